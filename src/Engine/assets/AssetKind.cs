namespace Engine;

/// <summary>What an archive entry holds; written in lower case in the manifest.</summary>
public enum AssetKind
{
    /// <summary>Text or raw bytes (.txt .lua .bytes .json): loads as <see cref="TextAsset"/>.</summary>
    Text,
    /// <summary>An encoded PNG or JPEG picture: loads as <see cref="Texture"/>.</summary>
    Texture,
    /// <summary>A rectangle of a texture with a pivot: loads as <see cref="Sprite"/>.</summary>
    Sprite,
    /// <summary>Encoded WAV or OGG sound: loads as <see cref="AudioClip"/>.</summary>
    Audio,
    /// <summary>A TrueType or OpenType font: loads as <see cref="Font"/>.</summary>
    Font,
    /// <summary>A scene template in JSON.</summary>
    Template,
    /// <summary>A glTF 2.0 model (.glb, or .gltf with its buffers inside): loads as <see cref="Model"/>.</summary>
    Model,
    /// <summary>A skeleton in our JSON format (.skel.json) naming its atlas picture in the same archive: loads as <see cref="Engine.Skeletons.SkeletonData"/>.</summary>
    Skeleton,
}

public static class AssetKinds
{
    public static string ToManifestName(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Texture => "texture",
        AssetKind.Sprite => "sprite",
        AssetKind.Audio => "audio",
        AssetKind.Font => "font",
        AssetKind.Template => "template",
        AssetKind.Model => "model",
        AssetKind.Skeleton => "skeleton",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static bool TryParse(string text, out AssetKind kind)
    {
        switch (text)
        {
            case "text": kind = AssetKind.Text; return true;
            case "texture": kind = AssetKind.Texture; return true;
            case "sprite": kind = AssetKind.Sprite; return true;
            case "audio": kind = AssetKind.Audio; return true;
            case "font": kind = AssetKind.Font; return true;
            case "template": kind = AssetKind.Template; return true;
            case "model": kind = AssetKind.Model; return true;
            case "skeleton": kind = AssetKind.Skeleton; return true;
            default: kind = default; return false;
        }
    }

    /// <summary>
    /// The kind a file gets from its name when packed, or null for files that are not assets
    /// (sprite sidecars and unknown extensions).
    /// </summary>
    public static AssetKind? FromFileName(string fileName)
    {
        string n = fileName.ToLowerInvariant();
        if (n.EndsWith(ArchivePacker.SpriteSidecarSuffix, StringComparison.Ordinal)) return null;
        if (n.EndsWith(".skel.json", StringComparison.Ordinal)) return AssetKind.Skeleton;
        if (n.EndsWith(".template.json", StringComparison.Ordinal) || n.EndsWith(".prefab", StringComparison.Ordinal)) return AssetKind.Template;
        string ext = Path.GetExtension(n);
        return ext switch
        {
            ".txt" or ".lua" or ".bytes" or ".json" => AssetKind.Text,
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.Audio,
            ".ttf" or ".otf" => AssetKind.Font,
            ".glb" or ".gltf" => AssetKind.Model,
            _ => null,
        };
    }
}
