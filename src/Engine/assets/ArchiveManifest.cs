using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>One asset listed in an archive's manifest.</summary>
public sealed class ArchiveEntry
{
    /// <summary>Lower-case name of the asset, a relative path inside the archive ("ui/logo.png").</summary>
    public string Name { get; init; }
    public AssetKind Kind { get; init; }
    /// <summary>For sprites: the name of the texture entry they cut from.</summary>
    public string Texture { get; init; }
    /// <summary>For sprites: x, y, width, height in pixels from the texture's top-left corner; null for the whole texture.</summary>
    public float[] Rect { get; init; }
    /// <summary>For sprites: pivot as a fraction of the rectangle, from its bottom-left corner (0.5, 0.5 is the centre).</summary>
    public float[] Pivot { get; init; }
    /// <summary>For sprites: pixels per world unit (100 when not given).</summary>
    public float PixelsPerUnit { get; init; } = 100f;

    /// <summary>The file part of the name before its first dot ("ui/Panel.prefab" is keyed "panel").</summary>
    public string Stem => StemOf(Name);

    public static string StemOf(string name)
    {
        int slash = name.LastIndexOf('/');
        string file = slash >= 0 ? name[(slash + 1)..] : name;
        int dot = file.IndexOf('.');
        return dot >= 0 ? file[..dot] : file;
    }
}

/// <summary>
/// The list of assets of an archive, stored as the zip entry "manifest.json"-like reserved entry
/// <see cref="EntryName"/>. Asset data lives in zip entries named exactly like the assets.
/// </summary>
public static class ArchiveManifest
{
    /// <summary>Reserved zip entry that holds the manifest.</summary>
    public const string EntryName = "__archive__/manifest.json";
    public const string Format = "hall-asset-archive";
    public const int Version = 1;

    /// <summary>Normalises an asset name (lower case, forward slashes) or throws when it is a path rather than a name.</summary>
    public static string CheckName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArchiveException("archive entry without a name");
        string n = name.Replace('\\', '/').ToLowerInvariant();
        if (n.StartsWith('/') || Path.IsPathRooted(name) || (n.Length >= 2 && n[1] == ':'))
            throw new ArchiveException($"archive entry name is rooted: \"{name}\"");
        for (int at = n.IndexOf("..", StringComparison.Ordinal); at >= 0; at = n.IndexOf("..", at + 1, StringComparison.Ordinal))
            if ((at == 0 || n[at - 1] == '/') && (at + 2 == n.Length || n[at + 2] == '/'))
                throw new ArchiveException($"archive entry name leaves the archive: \"{name}\"");
        if (n == EntryName) throw new ArchiveException($"archive entry name is reserved: \"{name}\"");
        return n;
    }

    public static byte[] Write(IReadOnlyList<ArchiveEntry> entries)
    {
        var assets = new JsonArray();
        foreach (var e in entries)
        {
            var o = new JsonObject { ["name"] = e.Name, ["kind"] = AssetKinds.ToManifestName(e.Kind) };
            if (e.Kind == AssetKind.Sprite)
            {
                o["texture"] = e.Texture;
                if (e.Rect != null) o["rect"] = new JsonArray(e.Rect.Select(v => (JsonNode)v).ToArray());
                if (e.Pivot != null) o["pivot"] = new JsonArray(e.Pivot.Select(v => (JsonNode)v).ToArray());
                o["pixelsPerUnit"] = e.PixelsPerUnit;
            }
            assets.Add(o);
        }
        var root = new JsonObject { ["format"] = Format, ["version"] = Version, ["assets"] = assets };
        return JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Parses a manifest; every way it can be wrong (bad JSON, a field missing or of the wrong
    /// type, a number out of range) is an <see cref="ArchiveException"/> naming the field.
    /// </summary>
    public static List<ArchiveEntry> Read(ReadOnlySpan<byte> json)
    {
        try
        {
            return Parse(json);
        }
        catch (ArchiveException) { throw; }
        catch (JsonException ex) { throw new ArchiveException("archive manifest is not valid JSON: " + ex.Message, ex); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ArgumentException or OverflowException)
        {
            // A repeated key, for instance, only shows when the object is read.
            throw new ArchiveException("archive manifest is malformed: " + ex.Message, ex);
        }
    }

    static List<ArchiveEntry> Parse(ReadOnlySpan<byte> json)
    {
        // A document rather than nodes: large manifests (tens of thousands of sprites) parse in a fraction of the time.
        using var doc = JsonDocument.Parse(json.ToArray());
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != Format)
            throw new ArchiveException("archive manifest has no \"format\": \"" + Format + "\"");
        bool hasVersion = root.TryGetProperty("version", out var v);
        if (!hasVersion || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version < 1 || version > Version)
            throw new ArchiveException($"archive manifest \"version\" must be a whole number from 1 to {Version}, got {(hasVersion ? Show(v) : "nothing")}");
        if (!root.TryGetProperty("assets", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new ArchiveException("archive manifest has no \"assets\" list");
        var list = new List<ArchiveEntry>(arr.GetArrayLength());
        (string raw, string name) lastTexture = default;
        foreach (var a in arr.EnumerateArray())
        {
            if (a.ValueKind != JsonValueKind.Object) throw new ArchiveException("archive manifest entry is not an object: " + Show(a));
            string name = CheckName(Text(a, "name", null));
            string kindName = Text(a, "kind", name);
            if (!AssetKinds.TryParse(kindName, out var kind))
                throw new ArchiveException($"archive entry \"{name}\" has an unknown kind \"{kindName}\"");
            list.Add(new ArchiveEntry
            {
                Name = name,
                Kind = kind,
                Texture = kind == AssetKind.Sprite ? Texture(Text(a, "texture", name), ref lastTexture) : null,
                Rect = ReadFloats(a, 4, name, "rect"),
                Pivot = ReadFloats(a, 2, name, "pivot"),
                PixelsPerUnit = a.TryGetProperty("pixelsPerUnit", out var ppu) && ppu.ValueKind != JsonValueKind.Null
                    ? Number(ppu, name, "pixelsPerUnit") : 100f,
            });
        }
        return list;
    }

    /// <summary>Sprites of one atlas name the same texture: its name is checked once.</summary>
    static string Texture(string raw, ref (string raw, string name) last)
    {
        if (raw != null && raw == last.raw) return last.name;
        last = (raw, CheckName(raw));
        return last.name;
    }

    /// <summary>A text field; null when absent. <paramref name="entry"/> names the entry that has the field (null: the manifest or an unnamed entry).</summary>
    static string Text(JsonElement o, string field, string entry = null)
    {
        if (!o.TryGetProperty(field, out var n) || n.ValueKind == JsonValueKind.Null) return null;
        if (n.ValueKind == JsonValueKind.String) return n.GetString();
        string owner = entry == null ? "archive manifest" : $"archive entry \"{entry}\"";
        throw new ArchiveException($"{owner}: \"{field}\" must be a text, got {Show(n)}");
    }

    static float Number(JsonElement n, string entry, string field)
    {
        if (n.ValueKind == JsonValueKind.Number && n.TryGetDouble(out double d) && float.IsFinite((float)d)) return (float)d;
        throw new ArchiveException($"archive entry \"{entry}\" \"{field}\" must be a number, got {Show(n)}");
    }

    /// <summary>A JSON number that fits a float.</summary>
    internal static float Number(JsonNode n, string what)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && float.IsFinite((float)d))
            return (float)d;
        throw new ArchiveException($"{what} must be a number, got {Show(n)}");
    }

    static float[] ReadFloats(JsonElement o, int count, string name, string field)
    {
        if (!o.TryGetProperty(field, out var node) || node.ValueKind == JsonValueKind.Null) return null;
        if (node.ValueKind != JsonValueKind.Array || node.GetArrayLength() != count)
            throw new ArchiveException($"archive entry \"{name}\" \"{field}\" needs {count} numbers, got {Show(node)}");
        var f = new float[count];
        int i = 0;
        foreach (var x in node.EnumerateArray()) f[i++] = Number(x, name, field);
        return f;
    }

    static string Show(JsonElement e)
    {
        string s = e.GetRawText();
        return s.Length > 40 ? s[..40] + "..." : s;
    }

    /// <summary>A short form of a JSON value for messages.</summary>
    internal static string Show(JsonNode n)
    {
        string s = n is null ? "null" : n.ToJsonString();
        return s.Length > 40 ? s[..40] + "..." : s;
    }
}
