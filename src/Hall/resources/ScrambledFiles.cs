using System.Buffers.Binary;
using System.Text;
using HallCore;

/// <summary>
/// "EncryptXX" files: a 16-byte head (the type text, 00, CC CC, the body length as signed 32-bit
/// little-endian) and a body that is the XXTEA encipherment of the text's UTF-8 bytes, with the
/// byte length appended as one more word. Reading never fails: it answers "" and logs.
/// </summary>
public static class Tarvix_XXTeaFile
{
    public static int s_nFileHeadLen = 16;
    /// <summary>The file key (43 ASCII characters; the first 16 bytes take part).</summary>
    public static string s_strKey = "Tarvix.Hall:EncryptXX-file-key/2022-10-24/1";
    public static string s_strFileType = "EncryptXX";

    /// <summary>The deciphered text, or "" when the file is missing or anything fails (logged).</summary>
    public static string LoadFileByXXTea(string path)
    {
        if (!File.Exists(path)) return "";
        try
        {
            byte[] all = File.ReadAllBytes(path);
            if (all.Length < s_nFileHeadLen) throw new InvalidDataException("the file is shorter than its " + s_nFileHeadLen + "-byte head");
            byte[] body = new byte[all.Length - s_nFileHeadLen];
            Buffer.BlockCopy(all, s_nFileHeadLen, body, 0, body.Length);
            return Encoding.UTF8.GetString(XXTea.Decrypt(body, KeyBytes()));
        }
        catch (Exception e)
        {
            Util.LogError("read " + path + " error:" + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Writes the text as an "EncryptXX" file, replacing any file there. The new file is written
    /// beside the old one and renamed over it, so a failed write leaves the old file whole.
    /// </summary>
    public static void SaveFileByXXTea(string path, string text)
    {
        Util.CreateDirectory(path);
        byte[] body = XXTea.Encrypt(Encoding.UTF8.GetBytes(text ?? ""), KeyBytes());
        byte[] file = new byte[s_nFileHeadLen + body.Length];
        byte[] type = Encoding.UTF8.GetBytes(s_strFileType);
        Buffer.BlockCopy(type, 0, file, 0, Math.Min(type.Length, 9));
        file[9] = 0x00;
        file[10] = 0xCC;
        file[11] = 0xCC;
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(12), body.Length);
        Buffer.BlockCopy(body, 0, file, s_nFileHeadLen, body.Length);
        try
        {
            PackageRelease.WriteReplacing(path, file);
        }
        catch (Exception e)
        {
            Util.LogError("read " + path + " error:" + e.Message);
        }
    }

    /// <summary>A block copy that logs a failure instead of passing it on (the target keeps what it had).</summary>
    public static void ByteCopy(byte[] source, int sourceIndex, ref byte[] target, int targetIndex, int length)
    {
        try
        {
            Buffer.BlockCopy(source, sourceIndex, target, targetIndex, length);
        }
        catch (Exception e)
        {
            Util.LogError("ByteCopy:" + e);
        }
    }

    static byte[] KeyBytes() => Encoding.UTF8.GetBytes(s_strKey ?? "");
}

/// <summary>
/// The XXTEA block cipher (corrected block TEA) over little-endian 32-bit words, with the
/// plaintext's byte length carried as a last word.
/// </summary>
internal static class XXTea
{
    const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return Array.Empty<byte>();
        uint[] v = ToWords(data, true);
        Encrypt(v, KeyWords(key));
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>Reverses <see cref="Encrypt"/>; a body that is not whole words or whose length word does not fit fails.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data.Length == 0) return Array.Empty<byte>();
        if (data.Length % 4 != 0 || data.Length < 8) throw new InvalidDataException("the body is not a whole number of cipher words");
        uint[] v = ToWords(data, false);
        Decrypt(v, KeyWords(key));
        uint length = v[^1];
        int room = (v.Length - 1) * 4;
        if (length > room) throw new InvalidDataException("the body does not decipher: its length word reaches past the data");
        return ToBytes(v, (int)length);
    }

    static uint[] ToWords(byte[] data, bool withLength)
    {
        int n = (data.Length + 3) / 4;
        uint[] v = new uint[withLength ? n + 1 : n];
        for (int i = 0; i < data.Length; i++) v[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        if (withLength) v[n] = (uint)data.Length;
        return v;
    }

    static byte[] ToBytes(uint[] v, int length)
    {
        byte[] b = new byte[length];
        for (int i = 0; i < length; i++) b[i] = (byte)(v[i >> 2] >> ((i & 3) << 3));
        return b;
    }

    static uint[] KeyWords(byte[] key)
    {
        uint[] k = new uint[4];
        for (int i = 0; i < key.Length && i < 16; i++) k[i >> 2] |= (uint)key[i] << ((i & 3) << 3);
        return k;
    }

    static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    static void Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return;
        uint z = v[n], y, sum = 0;
        int q = 6 + 52 / (n + 1);
        while (q-- > 0)
        {
            sum = unchecked(sum + Delta);
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }
            y = v[0];
            z = v[n] = unchecked(v[n] + Mx(sum, y, z, p, e, k));
        }
    }

    static void Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return;
        uint z, y = v[0];
        int q = 6 + 52 / (n + 1);
        uint sum = unchecked((uint)q * Delta);
        while (sum != 0)
        {
            uint e = (sum >> 2) & 3;
            int p;
            for (p = n; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }
            z = v[n];
            y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - Delta);
        }
    }
}

/// <summary>
/// The file-name marker: bytes computed from an archive file's own name and put in front of the
/// archive's bytes. The marker is the UTF-8 form of the name with each UTF-16 unit XORed with the
/// marker key's unit at the same place (modulo the key's length).
/// </summary>
public static class Tarvix_EncryptionFile
{
    /// <summary>The marker key (18 ASCII characters).</summary>
    public static string Key = "Tarvix-Hall-Marker";

    /// <summary>The marker bytes for a file path: its last component, with its extension.</summary>
    public static byte[] Marker(string path) => Encoding.UTF8.GetBytes(TextEncrypt(Path.GetFileName(path) ?? "", Key));

    /// <summary>
    /// The file's bytes after the marker's length; null when the file does not exist. The leading
    /// bytes are not compared with the marker, so an archive marked with another build's key reads
    /// the same; a file no longer than its marker holds no bytes.
    /// </summary>
    public static byte[] LoadEncryption(string path)
    {
        if (!File.Exists(path))
        {
            Util.Log("(EncryptionFile)文件不存在：" + path);
            return null;
        }
        int skip = Marker(path).Length;
        byte[] all = File.ReadAllBytes(path);
        return all.Length <= skip ? Array.Empty<byte>() : all[skip..];
    }

    /// <summary>Puts the marker in front of the file's bytes unless it is there already.</summary>
    public static void SaveEncryption(string path)
    {
        if (!File.Exists(path))
        {
            Util.Log("(EncryptionFile)文件不存在：" + path);
            return;
        }
        byte[] marker = Marker(path);
        byte[] all = File.ReadAllBytes(path);
        if (all.Length > marker.Length && StartsWith(all, marker))
        {
            Util.Log("已经加过密：" + path);
            return;
        }
        byte[] marked = new byte[marker.Length + all.Length];
        Buffer.BlockCopy(marker, 0, marked, 0, marker.Length);
        Buffer.BlockCopy(all, 0, marked, marker.Length, all.Length);
        PackageRelease.WriteReplacing(path, marked);
    }

    public static string TextEncrypt(string content, string key)
    {
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(key)) return content ?? "";
        var sb = new StringBuilder(content.Length);
        for (int i = 0; i < content.Length; i++) sb.Append((char)(content[i] ^ key[i % key.Length]));
        return sb.ToString();
    }

    public static string TextDecrypt(string content, string key) => TextEncrypt(content, key);

    static bool StartsWith(byte[] data, byte[] prefix) => data.Length >= prefix.Length && data.AsSpan(0, prefix.Length).SequenceEqual(prefix);
}
