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
        foreach (var part in n.Split('/'))
            if (part == "..")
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
        var root = JsonNode.Parse(json);
        if (root is not JsonObject obj || Text(obj, "format") != Format)
            throw new ArchiveException("archive manifest has no \"format\": \"" + Format + "\"");
        if (obj["version"] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int version) || version < 1 || version > Version)
            throw new ArchiveException($"archive manifest \"version\" must be a whole number from 1 to {Version}, got {Show(obj["version"])}");
        if (obj["assets"] is not JsonArray arr) throw new ArchiveException("archive manifest has no \"assets\" list");
        var list = new List<ArchiveEntry>(arr.Count);
        foreach (var node in arr)
        {
            if (node is not JsonObject a) throw new ArchiveException("archive manifest entry is not an object: " + Show(node));
            string name = CheckName(Text(a, "name", "an entry"));
            string kindName = Text(a, "kind", $"entry \"{name}\"");
            if (!AssetKinds.TryParse(kindName, out var kind))
                throw new ArchiveException($"archive entry \"{name}\" has an unknown kind \"{kindName}\"");
            list.Add(new ArchiveEntry
            {
                Name = name,
                Kind = kind,
                Texture = kind == AssetKind.Sprite ? CheckName(Text(a, "texture", $"sprite \"{name}\"")) : null,
                Rect = ReadFloats(a["rect"], 4, name, "rect"),
                Pivot = ReadFloats(a["pivot"], 2, name, "pivot"),
                PixelsPerUnit = a["pixelsPerUnit"] is { } ppu ? Number(ppu, $"archive entry \"{name}\" \"pixelsPerUnit\"") : 100f,
            });
        }
        return list;
    }

    /// <summary>A text field; null when absent. <paramref name="owner"/> names what has the field, for the message.</summary>
    static string Text(JsonObject o, string field, string owner = "archive manifest")
    {
        var n = o[field];
        if (n is null) return null;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new ArchiveException($"{owner}: \"{field}\" must be a text, got {Show(n)}");
    }

    /// <summary>A JSON number that fits a float.</summary>
    internal static float Number(JsonNode n, string what)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && float.IsFinite((float)d))
            return (float)d;
        throw new ArchiveException($"{what} must be a number, got {Show(n)}");
    }

    static float[] ReadFloats(JsonNode node, int count, string name, string field)
    {
        if (node is null) return null;
        string what = $"archive entry \"{name}\" \"{field}\"";
        if (node is not JsonArray a || a.Count != count)
            throw new ArchiveException($"{what} needs {count} numbers, got {Show(node)}");
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = Number(a[i], what);
        return f;
    }

    /// <summary>A short form of a JSON value for messages.</summary>
    internal static string Show(JsonNode n)
    {
        string s = n is null ? "null" : n.ToJsonString();
        return s.Length > 40 ? s[..40] + "..." : s;
    }
}
