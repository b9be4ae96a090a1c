using System.Text;

namespace Engine;

/// <summary>Text or raw bytes taken from an archive (scripts, JSON, binary data).</summary>
public sealed class TextAsset : EngineObject
{
    readonly byte[] bytes;
    string text;

    public TextAsset(byte[] bytes, string name = "")
    {
        this.bytes = bytes ?? Array.Empty<byte>();
        Name = name;
    }

    public TextAsset(string text, string name = "") : this(Encoding.UTF8.GetBytes(text ?? ""), name) => this.text = text ?? "";

    /// <summary>The raw bytes, as stored.</summary>
    public byte[] Bytes => bytes;

    /// <summary>The bytes read as UTF-8 (a leading byte-order mark is dropped).</summary>
    public string Text
    {
        get
        {
            if (text == null)
            {
                ReadOnlySpan<byte> span = bytes;
                if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
                text = Encoding.UTF8.GetString(span);
            }
            return text;
        }
    }

    public override string ToString() => Text;
}
