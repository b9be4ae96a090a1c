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

    static PreferenceStore S => World.Current.Prefs;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key) { var p = S; lock (p.gate) return key != null && p.Values.ContainsKey(key); }

    public static void DeleteKey(string key) { var p = S; lock (p.gate) { if (key != null && p.Values.Remove(key)) p.dirty = true; } }

    public static void DeleteAll() { var p = S; lock (p.gate) { p.Values.Clear(); p.dirty = true; } }

    public static void SetString(string key, string value) => Set(key, value ?? "");
    public static void SetInt(string key, int value) => Set(key, value);
    public static void SetFloat(string key, float value) => Set(key, value);

    public static string GetString(string key, string defaultValue = "")
    { var p = S; lock (p.gate) return key != null && p.Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue; }

    public static int GetInt(string key, int defaultValue = 0)
    { var p = S; lock (p.gate) return key != null && p.Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue; }

    public static float GetFloat(string key, float defaultValue = 0f)
    { var p = S; lock (p.gate) return key != null && p.Values.TryGetValue(key, out var v) && v is float f ? f : defaultValue; }

    static void Set(string key, object value)
    {
        if (key == null) { Log.Error("Preferences: a key cannot be null"); return; }
        var p = S;
        lock (p.gate) { p.Values[key] = value; p.dirty = true; }
    }

    /// <summary>Writes the preferences now when anything changed.</summary>
    public static void Save() => S.Save();

    internal static void FlushIfDirty() => S.FlushIfDirty();

    /// <summary>Drops the in-memory copy; the next access reads the file again (after a folder change).</summary>
    public static void Reload()
    {
        var p = S;
        lock (p.gate) { p.values = null; p.dirty = false; }
    }

    internal static Dictionary<string, object> Read(string path)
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

    internal static bool Write(string path, Dictionary<string, object> d)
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

/// <summary>One world's copy of the stored preferences, read from the file on first use.</summary>
internal sealed class PreferenceStore
{
    internal readonly object gate = new();
    internal Dictionary<string, object> values;
    internal bool dirty;

    /// <summary>The values, read on first use; call under <see cref="gate"/>.</summary>
    internal Dictionary<string, object> Values => values ??= Preferences.Read(Preferences.FilePath);

    internal void Save()
    {
        lock (gate)
        {
            if (!dirty || values == null) return;
            if (Preferences.Write(Preferences.FilePath, values)) dirty = false;
        }
    }

    internal void FlushIfDirty()
    {
        if (dirty) Save();
    }
}
