/*
 * Checks the XXTEA text files of Util, the cipher XXTea itself and the name-based marker of
 * Tarvix_EncryptionFile, down to exact bytes. Each test gets a new instance from xUnit, so it has
 * its own temporary folder and its own list of log messages; Dispose undoes both. Failures on
 * these paths surface as an empty text, an empty array or null plus a log line, so the tests
 * compare return values and then search the collected lines. The shared collection keeps these
 * tests from running in parallel with others in it, which matters because the log and the current
 * directory are process-wide.
 */
using System.Text;
using HallCore;

namespace Hall.Tests;

[Collection(SerialTests.Name)]
public class ScrambledFileTests : IDisposable
{
    /// <summary>
    /// Ends with a slash because the tests build paths by plain concatenation, and the log checks
    /// expect that same spelling of the path.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("hall-scrambled").FullName + "/";
    readonly List<string> lines = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the log is static
    /// and would otherwise go on filling this list after the test.
    /// </summary>
    readonly Engine.LogHandler onLog;

    public ScrambledFileTests()
    {
        ResourceKit.Prepare();
        onLog = (m, _, _) => lines.Add(m);
        Engine.Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        Engine.Log.MessageLogged -= onLog;
        Directory.Delete(dir, true);
    }

    // Bodies computed once with a separate XXTEA implementation for the build's file key.
    [Theory]
    [InlineData("abc", "0e70ddb7790fa56c")]
    [InlineData("大厅账号 account=42", "be4c32f987425e34418982e84e40f5cadc80187eb564da84aa601133")]
    [InlineData("0123456789abcdef0123", "6db71022ef3ca9b46a085a3709186e331e9013a3f29bb5f6")]
    [InlineData("", "")]
    public void Saved_files_have_the_16_byte_head_and_the_known_body(string text, string body)
    {
        string path = dir + "sub/account.dat";   // the folder is created
        Util.SaveFileByXXTea(path, text);
        byte[] file = File.ReadAllBytes(path);
        Assert.Equal("EncryptXX", Encoding.ASCII.GetString(file, 0, 9));
        Assert.Equal(new byte[] { 0x00, 0xCC, 0xCC }, file[9..12]);
        // The head is 9 name bytes, 3 fixed bytes and a 4-byte body length. Two hex digits make a
        // byte, so "abc" gives 16 / 2 = 8: one padded data word plus the cipher's length word. The
        // empty text has no body at all, hence 0.
        Assert.Equal(body.Length / 2, BitConverter.ToInt32(file, 12));
        Assert.Equal(body, Convert.ToHexString(file[16..]).ToLowerInvariant());
        Assert.Equal(text, Util.LoadFileByXXTea(path));
    }

    [Fact]
    public void A_bare_file_name_is_saved_in_the_current_folder()
    {
        // The current directory belongs to the whole process, so the finally block must put it
        // back before Dispose deletes the folder it points to.
        string cwd = Environment.CurrentDirectory;
        Environment.CurrentDirectory = dir;
        try
        {
            Util.SaveFileByXXTea("account.dat", "账号");
            Assert.Equal("账号", Util.LoadFileByXXTea(dir + "account.dat"));
        }
        finally { Environment.CurrentDirectory = cwd; }
    }

    [Fact]
    public void Only_the_first_16_key_bytes_count_and_a_short_key_is_padded()
    {
        byte[] shortKey = XXTea.Encrypt(Encoding.ASCII.GetBytes("hello"), Encoding.ASCII.GetBytes("short"));
        // Five bytes pad to two words, and the length word makes three: 12 bytes, 24 hex digits.
        Assert.Equal("f952283bbd57a2299a23d8fd", Convert.ToHexString(shortKey).ToLowerInvariant());
        byte[] k16 = Encoding.ASCII.GetBytes("0123456789abcdef");
        Assert.Equal(XXTea.Encrypt(new byte[] { 1, 2, 3 }, k16), XXTea.Encrypt(new byte[] { 1, 2, 3 }, Encoding.ASCII.GetBytes("0123456789abcdefEXTRA")));
    }

    [Fact]
    public void Unreadable_files_give_the_empty_text_and_log_their_path()
    {
        Assert.Equal("", Util.LoadFileByXXTea(dir + "missing.dat"));
        // A missing file is silent, unlike a damaged one. This check must stay ahead of the cases
        // below, which add lines to the same list.
        Assert.Empty(lines);

        // Ten bytes cannot hold even the 16-byte head.
        File.WriteAllBytes(dir + "short.dat", new byte[10]);
        Assert.Equal("", Util.LoadFileByXXTea(dir + "short.dat"));
        Assert.Contains(lines, l => l.Contains("\t[Error]read " + dir + "short.dat error:"));

        // the head is not checked: zeros in front of a valid body read normally
        Util.SaveFileByXXTea(dir + "ok.dat", "hall");
        byte[] file = File.ReadAllBytes(dir + "ok.dat");
        Array.Clear(file, 0, 16);
        File.WriteAllBytes(dir + "zeros.dat", file);
        Assert.Equal("hall", Util.LoadFileByXXTea(dir + "zeros.dat"));

        // a body whose length word reaches past its data does not decipher
        file[^1] ^= 0x55;
        File.WriteAllBytes(dir + "bad.dat", file);
        Assert.Equal("", Util.LoadFileByXXTea(dir + "bad.dat"));
        // Cutting the last byte also removes the one changed above, so what is tested here is the
        // length alone: the body of "hall" shrinks from 8 bytes to 7, no longer whole words.
        File.WriteAllBytes(dir + "odd.dat", file[..^1]);
        Assert.Equal("", Util.LoadFileByXXTea(dir + "odd.dat"));
    }

    [Fact]
    public void A_failed_save_leaves_the_old_file_whole()
    {
        string path = dir + "keep.dat";
        Util.SaveFileByXXTea(path, "old text");
        Directory.CreateDirectory(path + ".temp");   // the temporary file cannot be written
        Util.SaveFileByXXTea(path, "new text");
        Assert.Equal("old text", Util.LoadFileByXXTea(path));
        // The load above succeeded, so this line comes from the save, which logs its failure and
        // does not throw.
        Assert.Contains(lines, l => l.Contains("\t[Error]read " + path + " error:"));
    }

    [Fact]
    public void The_marker_is_the_name_xored_with_the_key_and_is_put_in_front_once()
    {
        Assert.Equal("Tarvix-Hall-Marker".Length, Tarvix_EncryptionFile.Key.Length);
        string path = dir + "ui.u3d";
        byte[] marker = Tarvix_EncryptionFile.Marker(path);
        // Just the file name counts, without its folder: "ui.u3d" has six characters, so the
        // marker has six bytes, each XORed with the key character at the same place.
        Assert.Equal(6, marker.Length);
        Assert.Equal(new byte[] { 'u' ^ 'T', 'i' ^ 'a', '.' ^ 'r', 'u' ^ 'v', '3' ^ 'i', 'd' ^ 'x' }, marker);
        Assert.Equal("ui.u3d", Tarvix_EncryptionFile.TextDecrypt(Tarvix_EncryptionFile.TextEncrypt("ui.u3d", "Tarvix-Hall-Marker"), "Tarvix-Hall-Marker"));

        byte[] archive = { 0x50, 0x4B, 3, 4, 9, 9, 9, 9 };
        File.WriteAllBytes(path, archive);
        // The file has no marker yet, but six of its eight bytes are dropped all the same, leaving
        // the last two.
        Assert.Equal(archive[6..], Tarvix_EncryptionFile.LoadEncryption(path));   // only the marker's length counts
        Tarvix_EncryptionFile.SaveEncryption(path);
        // The second call finds the marker, logs that and leaves the file at 6 + 8 = 14 bytes.
        Tarvix_EncryptionFile.SaveEncryption(path);
        Assert.Equal(marker.Concat(archive).ToArray(), File.ReadAllBytes(path));
        Assert.Contains(lines, l => l.EndsWith("\t[Log]已经加过密：" + path));
        Assert.Equal(archive, Tarvix_EncryptionFile.LoadEncryption(path));

        // a marker made with another key is dropped all the same; a file shorter than its marker holds nothing
        string other = dir + "other.u3d";
        // ASCII characters XORed together stay below 0x80, so UTF-8 writes one byte for each and
        // this marker is nine bytes long, like the name.
        File.WriteAllBytes(other, Encoding.UTF8.GetBytes(Tarvix_EncryptionFile.TextEncrypt("other.u3d", "another-marker-key")).Concat(archive).ToArray());
        Assert.Equal(archive, Tarvix_EncryptionFile.LoadEncryption(other));
        File.WriteAllBytes(other, new byte[] { 1, 2, 3 });
        Assert.Empty(Tarvix_EncryptionFile.LoadEncryption(other));

        // A missing file gives null, whereas one that is too short gives an empty array; callers
        // can tell the two apart.
        Assert.Null(Tarvix_EncryptionFile.LoadEncryption(dir + "none.u3d"));
        Assert.Contains(lines, l => l.EndsWith("\t[Log](EncryptionFile)文件不存在：" + dir + "none.u3d"));
    }
}
