namespace Hall.Tests;

/// <summary>WAV files for the tests that need a sound.</summary>
static class Wav
{
    /// <summary>A tenth of a second of silence: 16-bit mono at 44.1 kHz.</summary>
    public static byte[] Silence()
    {
        int samples = 4410;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8.ToArray()); w.Write(36 + samples * 2); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(44100); w.Write(88200); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        return ms.ToArray();
    }
}
