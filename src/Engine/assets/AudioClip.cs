namespace Engine;

public enum AudioFormat { Unknown, Wav, Ogg }

/// <summary>An encoded sound (WAV or Ogg Vorbis). Decoding happens in the audio backend.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(byte[] encodedBytes, string name = "")
    {
        EncodedBytes = encodedBytes ?? throw new ArgumentNullException(nameof(encodedBytes));
        Name = name;
        ReadOnlySpan<byte> b = encodedBytes;
        Format = b.StartsWith("RIFF"u8) ? AudioFormat.Wav : b.StartsWith("OggS"u8) ? AudioFormat.Ogg : AudioFormat.Unknown;
        if (MediaHeaders.TryReadAudioLength(b, out float len, out int rate, out int ch))
        {
            Length = len;
            Frequency = rate;
            Channels = ch;
        }
    }

    public byte[] EncodedBytes { get; }
    public AudioFormat Format { get; }
    /// <summary>Length in seconds; 0 when the header does not tell.</summary>
    public float Length { get; }
    /// <summary>Samples per second; 0 when unknown.</summary>
    public int Frequency { get; }
    public int Channels { get; }

    /// <summary>File extension the decoder expects (".wav", ".ogg").</summary>
    public string FileExtension => Format == AudioFormat.Ogg ? ".ogg" : ".wav";

    /// <summary>Backend-side decoded sound; owned by the audio backend.</summary>
    public object NativeHandle { get; set; }

    /// <summary>Raised when any clip is destroyed, so that the audio backend can free its sound.</summary>
    // kept process-wide: the audio backend frees any world's sounds
    public static event Action<AudioClip> Released;

    protected override void OnDestroyed() => Released?.Invoke(this);
}
