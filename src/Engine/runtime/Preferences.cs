using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored key-value preferences (string, int and float values) in "preferences.json" in the persistent folder.
/// Changes are written at the end of the frame in which they were made, on <see cref="Save"/>, on pause and on quit;
/// the file is replaced atomically (written to a temporary file, then renamed).
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.json";

    static readonly object gate = new();
    static Dictionary<string, object> values;
    static bool dirty;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    static Dictionary<string, object> V
    {
        get
        {
            if (values == null) values = Read(FilePath);
            return values;
        }
    }

    public static bool HasKey(string key) { lock (gate) return key != null && V.ContainsKey(key); }

    public static void DeleteKey(string key) { lock (gate) { if (key != null && V.Remove(key)) dirty = true; } }

    public static void DeleteAll() { lock (gate) { V.Clear(); dirty = true; } }

    public static void SetString(string key, string value) => Set(key, value ?? "");
    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "")
    { lock (gate) return key != null && V.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }

    public static int GetInt(string key, int defaultValue = 0)
    { lock (gate) return key != null && V.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }

    public static float GetFloat(string key, float defaultValue = 0f)
    { lock (gate) return key != null && V.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }

    static void Set(string key, object value)
    {
        if (key == null) { Log.Error("Preferences: a key cannot be null"); return; }
        lock (gate) { V[key] = value; dirty = true; }
    }

    /// <summary>Writes the preferences now when anything changed.</summary>
    public static void Save()
    {
        lock (gate)
        {
            if (!dirty || values == null) return;
            if (Write(FilePath, values)) dirty = false;
        }
    }

    internal static void FlushIfDirty()
    {
        if (dirty) Save();
    }

    /// <summary>Drops the in-memory copy; the next access reads the file again (after a folder change).</summary>
    public static void Reload()
    {
        lock (gate) { values = null; dirty = false; }
    }

    static Dictionary<string, object> Read(string path)
    {
        var d = new Dictionary<string, object>();
        if (!File.Exists(path)) return d;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var e = p.Value;
                if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("t", out var t) || !e.TryGetProperty("v", out var v)) continue;
                switch (t.GetString())
                {
                    case "s": d[p.Name] = v.GetString() ?? ""; break;
                    case "i": d[p.Name] = v.GetInt32(); break;
                    case "f": d[p.Name] = float.Parse(v.GetString() ?? "0", CultureInfo.InvariantCulture); break;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error($"Preferences file '{path}' is unreadable and was ignored: {e.Message}");
        }
        return d;
    }

    static bool Write(string path, Dictionary<string, object> d)
    {
        string tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in d)
                {
                    w.WriteStartObject(k);
                    switch (v)
                    {
                        case string s: w.WriteString("t", "s"); w.WriteString("v", s); break;
                        case int i: w.WriteString("t", "i"); w.WriteNumber("v", i); break;
                        // floats as round-trip text, so NaN and infinities survive
                        case float f: w.WriteString("t", "f"); w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture)); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Preferences could not be written to '{path}': {e.Message}");
            try { File.Delete(tmp); } catch { }
            return false;
        }
    }
}
