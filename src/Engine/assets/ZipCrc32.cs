/*
 * Computes a checksum in one call through Of, or in pieces: begin with Start, feed each Update
 * result into the next, and apply Finish once after the last piece.
 */
namespace Engine;

/// <summary>The CRC-32 of zip entries (polynomial 0xEDB88320, reflected, initial and final XOR 0xFFFFFFFF).</summary>
static class ZipCrc32
{
    // Eight tables: eight bytes per step keep the check cheap next to inflating.
    static readonly uint[] table = Build();

    static uint[] Build()
    {
        var t = new uint[8 * 256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        // Entry s * 256 + i is byte i's remainder after s further zero bytes, so table 0 must be
        // complete first.
        for (int i = 0; i < 256; i++)
            for (int s = 1; s < 8; s++)
                t[s * 256 + i] = (t[(s - 1) * 256 + i] >> 8) ^ t[t[(s - 1) * 256 + i] & 0xFF];
        return t;
    }

    public const uint Start = 0xFFFFFFFFu;

    public static uint Finish(uint state) => ~state;

    public static uint Update(uint state, ReadOnlySpan<byte> data)
    {
        uint c = state;
        var t = table;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8)
        {
            // The 32-bit state overlaps only the first four bytes; hi needs no XOR.
            uint lo = c ^ (uint)(data[i] | data[i + 1] << 8 | data[i + 2] << 16 | data[i + 3] << 24);
            uint hi = (uint)(data[i + 4] | data[i + 5] << 8 | data[i + 6] << 16 | data[i + 7] << 24);
            // Each byte uses the table matching how many bytes follow it in the block: seven for
            // the first, none for the last.
            c = t[7 * 256 + (lo & 0xFF)] ^ t[6 * 256 + ((lo >> 8) & 0xFF)] ^ t[5 * 256 + ((lo >> 16) & 0xFF)] ^ t[4 * 256 + (lo >> 24)]
              ^ t[3 * 256 + (hi & 0xFF)] ^ t[2 * 256 + ((hi >> 8) & 0xFF)] ^ t[256 + ((hi >> 16) & 0xFF)] ^ t[hi >> 24];
        }
        // Takes the last 0 to 7 bytes singly.
        for (; i < data.Length; i++) c = t[(c ^ data[i]) & 0xFF] ^ (c >> 8);
        return c;
    }

    public static uint Of(ReadOnlySpan<byte> data) => Finish(Update(Start, data));
}
