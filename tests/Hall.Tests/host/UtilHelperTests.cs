/*
 * Compares the Util helpers with known answers, directly from C# and through the script binding,
 * and then tests the blocking HTTP request against a small server of its own. Direct calls check
 * values; calls through a DelegateVm check argument counts, conversions, multiple results and
 * error texts. Helpers that need a VM owner get a HostRun, which boots the scripts. The HTTP class
 * starts one server per test on a free loopback port, and the requested path selects how it
 * answers. Static limits and settings that a test lowers are put back in finally.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Engine;
using HallCore;
using LuaRuntime;

namespace Hall.Tests;

/// <summary>The helpers the scripts call on HallCore.Util. Known answers come from openssl, md5sum, iconv and gzip.</summary>
public class UtilHelperTests
{
    /// <summary>
    /// A static constructor runs before the first test of the class, so the folder is set before a
    /// helper can use a path or a preference.
    /// </summary>
    static UtilHelperTests()
    {
        // the path table and the preferences under the tests' data folder, never the user's
        HostRun.UseTestDataFolder();
    }

    // ------------------------------------------------------------------
    // Formatting
    // ------------------------------------------------------------------

    [Theory]
    [InlineData(0L, "0")]
    [InlineData(12_345_678L, "12,345,678")]
    [InlineData(123_456_789L, "123.46M")]
    [InlineData(12_345_678_901L, "12345.68M")]
    [InlineData(123_456_789_012L, "123.46B")]
    [InlineData(999_999_999_999_999L, "1000.00T")]
    [InlineData(100_000_000_000_000_000L, "99999.99T")]
    [InlineData(-1_234_567L, "-1,234,567")]
    [InlineData(-12_345_678L, "-12.35M")]          // the sign counts in the length
    [InlineData(-1_234_567_890_123L, "-1234.57B")]
    [InlineData(-100_000_000_000_000_000L, "-99999.99T")]
    [InlineData(long.MinValue, "-99999.99T")]
    [InlineData(100_125_000L, "100.13M")]           // halves away from zero
    [InlineData(-100_125_000L, "-100.13M")]
    public void MergeChip_groups_small_amounts_and_gives_larger_ones_a_unit(long value, string text) =>
        Assert.Equal(text, Util.MergeChip(value));

    /// <summary>
    /// Days come from whole division by 86400, and the hours of the remainder are rounded up. 3601
    /// s is a little over one hour and gives 2. 86399 s gives 24 hours, which are not carried into
    /// a day. For -1 rounding up means towards zero, hence 0 hours. Text that is not a whole number
    /// gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("0", "0天0小时")]
    [InlineData("3600", "0天1小时")]
    [InlineData("3601", "0天2小时")]
    [InlineData("86399", "0天24小时")]
    [InlineData("86400", "1天0小时")]
    [InlineData("90000", "1天1小时")]
    [InlineData("-1", "0天0小时")]
    [InlineData("-90000", "-1天-1小时")]                      // the remainder keeps the sign
    [InlineData("12.5", "")]
    [InlineData("abc", "")]
    [InlineData(null, "")]
    public void GetTimeFormat_gives_days_and_hours_rounded_up(string seconds, string text) =>
        Assert.Equal(text, Util.GetTimeFormat(seconds));

    /// <summary>
    /// Only a carriage return ends a line. Lines are trimmed, empty ones dropped, and each one kept
    /// is written back with "\n". A header opens its section and another header closes it. In the
    /// last case "x=0\n[a]" is one line and so no header, which leaves nothing to collect.
    /// </summary>
    [Theory]
    [InlineData("[a]\rx=1\r\ry=2\r[b]\rz=3", "a", "x=1\ny=2\n")]
    [InlineData("[a]\rx=1\r\ry=2\r[b]\rz=3", "b", "z=3\n")]
    [InlineData("[a]\rx=1\r\ry=2\r[b]\rz=3", "c", "")]
    [InlineData("[a]\r\n  x=1  \r\n[b]\r\nz=3\r\n", "a", "x=1\n")]       // CR LF: the "\n" starts the next line and is trimmed
    [InlineData("[a]\rx=1\r[b]\r[a]\ry=2", "a", "x=1\ny=2\n")]          // a section met twice is collected twice
    [InlineData("[a]\rx=1\r[a]\ry=2", "a", "x=1\ny=2\n")]               // its own header right after re-opens it
    [InlineData("x=0\n[a]\rx=1", "a", "")]                               // "\n" alone does not end a line
    public void GetAllSectionsItems_collects_the_lines_of_one_section(string text, string section, string items) =>
        Assert.Equal(items, Util.GetAllSectionsItems(text, section));

    /// <summary>
    /// Each UTF-16 unit above ASCII becomes a backslash, u and four lower-case hex digits, while
    /// ASCII stays as it is.
    /// </summary>
    [Theory]
    [InlineData("plain ascii", "plain ascii")]
    [InlineData("金币 100", "\\u91d1\\u5e01 100")]
    [InlineData("é", "\\u00e9")]
    [InlineData("😀", "\\ud83d\\ude00")]                               // two UTF-16 units, two escapes
    public void Non_ascii_escapes_round_trip(string text, string escaped)
    {
        Assert.Equal(escaped, Util.EncodeNonAsciiCharacters(text));
        Assert.Equal(text, Util.DecodeEncodedNonAsciiCharacters(escaped));
    }

    [Fact]
    public void Decoding_escapes_leaves_the_rest_and_refuses_digits_beyond_f()
    {
        Assert.Equal("a\\u12 b中c", Util.DecodeEncodedNonAsciiCharacters("a\\u12 b\\u4E2Dc"));
        // Four letters or digits are enough to be taken for an escape, so zz fails in the number
        // parsing instead of being left as text.
        Assert.Throws<FormatException>(() => Util.DecodeEncodedNonAsciiCharacters("\\u00zz"));
    }

    // ------------------------------------------------------------------
    // Hashes and encodings
    // ------------------------------------------------------------------

    [Fact]
    public void Hashes_match_known_answers()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.Md5(""));
        Assert.Equal("28251344f0303f110929e0bae4d2bd03", Util.Md5("中文abc"));
        // The same text as the line above with another hash: Md5 works on the UTF-8 bytes and
        // Md5_GB on those of the Chinese code page.
        Assert.Equal("ebef11822aaf0ae4e960c880640587d2", Util.Md5_GB("中文abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.Md5_GB("abc"));
        // The two agree on ASCII text, whose bytes are the same in both encodings.
        Assert.Equal(Util.Md5("abc"), Util.Md5_GB("abc"));
        Assert.Equal("f7bc83f430538424b13298e6aa6fb143ef4d59a14946175997479dbc2d1a3cd8",
            Util.HmacSHA256("The quick brown fox jumps over the lazy dog", "key"));
        // A null key still gives a hash and does not raise.
        Assert.Equal("eb08c1f56d5ddee07f7bdf80468083da06b64cf4fac64fe3a90883df5feacae4", Util.HmacSHA256("message", null));
    }

    [Fact]
    public void md5file_hashes_the_content_and_names_its_failure()
    {
        string path = Path.Combine(Directory.CreateTempSubdirectory("md5").FullName, "f.txt");
        File.WriteAllText(path, "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
        File.Delete(path);
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(path));
        // The message puts the helper's own prefix in front of the system's text, so a script can
        // see which call failed.
        Assert.StartsWith("md5file() fail, error:Could not find file", e.Message);
    }

    [Fact]
    public void Encodings_write_the_bytes_of_their_code_page()
    {
        // Each byte is escaped, letters included: a becomes %61, and a blank becomes %20 instead
        // of a plus sign.
        Assert.Equal("%61%20%62", Util.UrlEncode("a b", "utf-8"));
        Assert.Equal("%D6%D0%CE%C4", Util.UrlEncode("中文", "gb2312"));
        // The same four bytes as in the gb2312 case above, this time as an array: two per
        // character.
        Assert.Equal(new byte[] { 0xd6, 0xd0, 0xce, 0xc4 }, Util.StrEncode("中文"));
        Assert.ThrowsAny<ArgumentException>(() => Util.UrlEncode("a", "no-such-code-page"));
        // The nine UTF-8 bytes, three for each Chinese character and one for each letter, make
        // twelve Base64 characters without padding.
        Assert.Equal("5Lit5paHYWJj", Util.Base64("中文abc"));
        Assert.Equal("5Lit5paHYWJj", Util.EncodeBase64("中文abc"));
        Assert.Equal("中文abc", Util.DecodeBase64("5Lit5paHYWJj"));
        Assert.Throws<FormatException>(() => Util.DecodeBase64("not base64!"));
        Assert.Equal("中文", Util.FromUTF8Bytes(Util.ToUTF8Bytes("中文")));
    }

    // ------------------------------------------------------------------
    // Ciphers
    // ------------------------------------------------------------------

    [Fact]
    public void AES_matches_ECB_with_PKCS7_under_the_zero_padded_password()
    {
        // openssl enc -aes-128-ecb -K 73656372657400000000000000000000 ("secret" and ten zero bytes)
        Assert.Equal("/hpG4Vn8SWlbQhGZNwPeqx==", Util.AESEncrypt("你好, world", "secret"));
        Assert.Equal("你好, world", Util.AESDecrypt("/hpG4Vn8SWlbQhGZNwPeqx==", "secret"));
        // a longer password is cut after 16 bytes: -K of "0123456789abcdef"
        Assert.Equal("DbwcQPOGeNoW2zbiSt3AaA==", Util.AESEncrypt("chips=100", "0123456789abcdefIGNORED"));
        // The 16-character password opens what the 23-character one sealed, because the seven
        // characters after the 16th were cut off.
        Assert.Equal("chips=100", Util.AESDecrypt("DbwcQPOGeNoW2zbiSt3AaA==", "0123456789abcdef"));
        // The wrong password is noticed by the padding check on the decrypted block. Input and
        // password are fixed, so the outcome is the same in each run.
        Assert.ThrowsAny<CryptographicException>(() => Util.AESDecrypt("DbwcQPOGeNoW2zbiSt3AaA==", "wrong"));
    }

    // A throwaway 1024-bit key made with openssl genrsa for these tests, in the XML key format.
    const string PublicKey = "<RSAKeyValue><Modulus>qF4GyrjWH1z8rd9brZDPk76m+qQuV2M8+dlwapc/rgxKTYfr/wUKy1sRCi6PLoloGUQ9dB7F5haAfsNc9QMgpcPItCAlAkuXe9Lq6IYX7XC2JXqaZ/LXTmS5FEtoczZrvIghmGxlVZolIr6hU5+DGaYvYpE3In/f8C1sJp79TTc=</Modulus><Exponent>AQAB</Exponent></RSAKeyValue>";
    /// <summary>
    /// Has the same modulus as PublicKey. The two constants and the fixed ciphertext in the RSA
    /// test belong together, and replacing one means replacing all three.
    /// </summary>
    const string PrivateKey = "<RSAKeyValue><Modulus>qF4GyrjWH1z8rd9brZDPk76m+qQuV2M8+dlwapc/rgxKTYfr/wUKy1sRCi6PLoloGUQ9dB7F5haAfsNc9QMgpcPItCAlAkuXe9Lq6IYX7XC2JXqaZ/LXTmS5FEtoczZrvIghmGxlVZolIr6hU5+DGaYvYpE3In/f8C1sJp79TTc=</Modulus><Exponent>AQAB</Exponent><P>1HgMTklELvmGf/mncrZok4ZG7ubd215dmFMVvv2h8w9YjhLQYXDLV4r3IJZ77S4dLeuF7IK/LjQ7kBOc03obHQ==</P><Q>ytzbL85AfjJZnkg63TLqr5FfUkdY90IhtWUL6o2lcO21N/XRWV2nBkfprhxycWZHUwxs8pK/7l1GI+oks25FYw==</Q><DP>jvoyHcSEE7Bq6FfSbQl/Gjd0KHRHu8Wm6kiPC7WWdABRsVnLzKagz8p+PvnFb3hmvm4N83iQusD/jBcGo/E5qQ==</DP><DQ>ZIwxK7G775C/MJ+2ZVrOTbTtHRf19Z/Wm1T5IgmQ/bckQhdZ60Rq+8b7AOxioOhD49rdySGJdfjPQg/UnwbB5w==</DQ><InverseQ>zKf+aNsySzvEWfMs+Zd/xP2Vk52SjRIWd3E7Xg8l2d4vKlFqzZYeU3jAeq2K+Bv9mHX72kXrer6YlLNKcw0rOw==</InverseQ><D>FJiT+h6MSv/kBR0KqPvK+MbcxFJrPNNt9R5tSwy/hHoKaNuUufiS7ndwaS9y4n16l4Sqg9bz3IaqJ1ecungseQfghorYXaKQhVafSpw8LS4hcmzC2GuZaNHmksfMN30hfw1NYngs/hU19szz+7zqtowb8PT4enU+dfMy1vkQLjk=</D></RSAKeyValue>";

    [Fact]
    public void RSA_reads_what_openssl_encrypted_with_PKCS1_and_round_trips()
    {
        // openssl pkeyutl -encrypt -pkeyopt rsa_padding_mode:pkcs1 over the UTF-16LE bytes of "密码123"
        Assert.Equal("密码123", Util.RSADecrypt(PrivateKey, "ifxJ+vMQ3y09mcCyWnMEep7L6ygn4iVXGJ99yqDuKYsttuxcCDMNGJ6FJfuF6jtW/8FY+8ds4Pvz9e88+Nbvp9FDCUNBgm7bpHGFHmdnfvySoz2TsURyzv5GuxtKkoFo+oMvGbvrT10gudFj7qN42A+NgRdxCXoNA8eYFrHGmDe="));
        // PKCS1 encryption padding is random, so the sealed text differs from call to call and can
        // be checked only by its length and by decrypting it.
        string sealedText = Util.RSAEncrypt(PublicKey, "房间 42");
        // A 1024-bit key gives blocks of 1024 / 8 = 128 bytes.
        Assert.Equal(128, Convert.FromBase64String(sealedText).Length);
        Assert.Equal("房间 42", Util.RSADecrypt(PrivateKey, sealedText));
        // The text is encrypted as UTF-16, so 59 characters take 118 bytes, and PKCS1 leaves 128 -
        // 11 = 117 for content. 58 characters would still fit.
        Assert.ThrowsAny<CryptographicException>(() => Util.RSAEncrypt(PublicKey, new string('x', 59)));   // 118 bytes > 117
        Assert.ThrowsAny<Exception>(() => Util.RSAEncrypt("<RSAKeyValue><Modulus>broken</Modulus></RSAKeyValue>", "x"));
    }

    [Fact]
    public void DecompressGZip_inflates_refuses_damage_and_stops_at_its_bound()
    {
        // printf 'line one\n二行\n' | gzip -n
        byte[] packed = Convert.FromBase64String("H4sIAAAAAAAAA8vJzEtVyM9L5Xqyq+fFwh4uAMkuMwUQAAAA");
        Assert.Equal("line one\n二行\n", Encoding.UTF8.GetString(Util.DecompressGZip(packed)));
        // The first 12 bytes keep the ten-byte gzip header intact, so the damage is met in the
        // compressed data and not at the signature.
        Assert.ThrowsAny<InvalidDataException>(() => Util.DecompressGZip(packed[..12].Concat(new byte[20]).ToArray()));

        var big = new MemoryStream();
        // The last argument leaves the memory stream open. The gzip stream must be closed before
        // big is read, since closing it writes the end of the data.
        using (var gz = new System.IO.Compression.GZipStream(big, System.IO.Compression.CompressionLevel.Fastest, true))
            gz.Write(new byte[10_000]);
        int limit = Util.GZipOutputLimit;
        // 10000 equal bytes pack into far fewer, so it is the size of the output that meets the
        // bound of 4096, not that of the input.
        Util.GZipOutputLimit = 4096;
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => Util.DecompressGZip(big.ToArray()));
            Assert.Equal("DecompressGZip: the content is larger than 4096 bytes", e.Message);
        }
        finally { Util.GZipOutputLimit = limit; }
        // With the former bound back the same bytes inflate in full, so it was the limit that
        // refused them.
        Assert.Equal(10_000, Util.DecompressGZip(big.ToArray()).Length);
    }

    // ------------------------------------------------------------------
    // Through the binding
    // ------------------------------------------------------------------

    [Fact]
    public void Conversions_take_any_script_value()
    {
        using var vm = DelegateVm.New();
        // Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and -2.5 gives -2. Text is
        // parsed, booleans become 1 and 0, and nil becomes 0.
        Assert.Equal(new object[] { 2.0, 4.0, -2.0, 42.0, 1.0, 0.0, 0.0 }, vm.Eval(@"local U = HallCore.Util
            return U.Int(2.5), U.Int(3.5), U.Int(-2.5), U.Int('42'), U.Int(true), U.Int(false), U.Int(nil)", 7));
        // Float keeps two decimals, and 0.125 goes to the even 0.12. Its result is single
        // precision, so 1.23 comes back as about 1.23000002; the rounding to five places below
        // removes that. Long takes 2^40, which an int cannot hold.
        Assert.Equal(new object[] { 1.23, 0.12, 2.5, "number", 1099511627776.0 }, vm.Eval(@"local U = HallCore.Util
            return U.Float('1.234'), U.Float(0.125), U.Float(2.5), type(U.Long(2^40)), U.Long('1099511627776')", 5)
            .Select(o => o is double d && d < 1e6 ? Math.Round(d, 5) : o).ToArray());
        Assert.Equal(new object[] { "", "3", "1.5", "x" }, vm.Eval(@"local U = HallCore.Util
            return U.String(nil), U.String(3), U.String(1.5), U.String('x')", 4));
        // Text has to be a whole number already: '1.5' is refused, although the number 2.5 is
        // rounded.
        Assert.StartsWith("The input string '1.5' was not in a correct format", vm.ErrorOf("HallCore.Util.Int('1.5')"));
        // 2^40 is beyond the largest int, 2147483647, and raises instead of wrapping round.
        Assert.Contains("Value was either too large or too small", vm.ErrorOf("HallCore.Util.Int(2^40)"));
        Assert.Equal(new object[] { true, true, false }, vm.Eval(@"local U = HallCore.Util
            return U.IsNullOrEmpty(nil), U.IsNullOrEmpty(''), U.IsNullOrEmpty(' ')", 3));
    }

    [Fact]
    public void Random_stays_in_its_range()
    {
        for (int i = 0; i < 200; i++)
        {
            int r = Util.Random(3, 6);
            // The upper bound is exclusive: Random(3, 6) gives 3, 4 or 5.
            Assert.InRange(r, 3, 5);
            Assert.InRange(Util.RandomF(-1f, 1f), -1f, 1f);
        }
        // An empty range gives its lower bound and does not raise.
        Assert.Equal(7, Util.Random(7, 7));
        Assert.Equal(0.5f, Util.RandomF(0.5f, 0.5f));
    }

    /// <summary>
    /// The texts fall into three groups. Methods with several argument forms report invalid
    /// arguments, those with one form report the expected count, and calls that fit but fail in the
    /// host give the host's message. ParseIpFromHost counts two arguments because its out parameter
    /// comes back as a second result instead of being passed.
    /// </summary>
    [Theory]
    [InlineData("HallCore.Util.ClearChild()", "invalid arguments to method: HallCore.Util.ClearChild")]
    [InlineData("HallCore.Util.ClearChild(nil, false, 1)", "invalid arguments to method: HallCore.Util.ClearChild")]
    [InlineData("HallCore.Util.DeleteSomeKindFiles('x')", "invalid arguments to method: HallCore.Util.DeleteSomeKindFiles")]
    [InlineData("HallCore.Util.GetTimeStamp(true, 1)", "invalid arguments to method: HallCore.Util.GetTimeStamp")]
    [InlineData("HallCore.Util.CaptureScreenShot(nil, 1)", "invalid arguments to method: HallCore.Util.CaptureScreenShot")]
    [InlineData("HallCore.Util.ParseIpFromHost('127.0.0.1')", "invalid number of arguments: 2 expected, got 1")]
    [InlineData("HallCore.Util.Md5()", "invalid number of arguments: 1 expected, got 0")]
    [InlineData("HallCore.Util.CallMethod('_G')", "invalid number of arguments: at least 2 expected, got 1")]
    [InlineData("HallCore.Util.CaptureScreenShot()", "CaptureScreenShot: there is no CaptureScreenUtil in the scene")]
    [InlineData("HallCore.Util.CopyToClipboard('x')", "there is no clipboard without a window")]
    [InlineData("HallCore.Util.ClearMemory()", "ClearMemory: there is no VM owner")]
    [InlineData("HallCore.Util.Md5(nil)", "Value cannot be null")]
    public void Wrong_calls_raise_script_errors(string chunk, string start)
    {
        using var vm = DelegateVm.New();
        Assert.StartsWith(start, vm.ErrorOf(chunk));
    }

    [Fact]
    public void Clocks_count_from_1970_in_plain_numbers()
    {
        using var vm = DelegateVm.New();
        // GetTime and GetTimeStamp(false) count milliseconds; GetTimeStamp without an argument or
        // with true counts seconds.
        object[] r = vm.Eval(@"local U = HallCore.Util
            local t = U.GetTime() local ms = U.GetTimeStamp(false)
            return t, ms, U.GetTimeStamp(), U.GetTimeStamp(true), type(t), type(ms)", 6);
        double t = (double)r[0], ms = (double)r[1];
        Assert.Equal(new object[] { "number", "number" }, r[4..]);
        // ms was read after t, so the difference is not negative, and the two calls should lie
        // less than a second apart.
        Assert.InRange(ms - t, 0, 1000);
        // The seconds carry no fraction, so scaled up they may be off by up to 1000 ms either way.
        Assert.InRange((double)r[2] * 1000 - ms, -1000, 1000);
        // The second may change between the two calls, hence 0 or 1.
        Assert.InRange((double)r[3] - (double)r[2], 0, 1);
        Assert.InRange(t, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
    }

    [Fact]
    public void Bytes_cross_as_host_arrays_and_as_script_strings()
    {
        using var vm = DelegateVm.New();
        // ToUTF8Bytes hands the script a host array as userdata. ByteToPlexim turns that into a
        // script string and PleximToByte goes the other way, while FromUTF8Bytes also accepts a
        // script string directly.
        Assert.Equal(new object[] { "userdata", "string", "ab", "userdata", "ab" }, vm.Eval(@"local U = HallCore.Util
            local b = U.ToUTF8Bytes('ab') local s = U.ByteToPlexim(b)
            return type(b), type(s), s, type(U.PleximToByte(s)), U.FromUTF8Bytes('ab')", 5));
    }

    [Fact]
    public void ParseIpFromHost_returns_a_literal_as_it_is_and_logs_a_failed_name()
    {
        using var vm = DelegateVm.New();
        var lines = new List<string>();
        // Kept in a variable so that the same delegate can be removed again; the log event is
        // static and would go on filling the list.
        LogHandler onLog = (m, _, _) => lines.Add(m);
        Engine.Log.MessageLogged += onLog;
        try
        {
            object[] r = vm.Eval("return HallCore.Util.ParseIpFromHost('127.0.0.1', nil)", 2);
            Assert.Equal(true, r[0]);
            Assert.Equal(IPAddress.Loopback, r[1]);
            Assert.True(Util.ParseIpFromHost("::1", null, out IPAddress v6));
            Assert.Equal(IPAddress.IPv6Loopback, v6);
            // Literal addresses of both families are parsed without a lookup line in the log.
            Assert.Empty(lines);

            // The top-level name "invalid" is reserved and does not resolve, so the lookup fails
            // on any machine. The script gets false and nil, not an error.
            Assert.Equal(new object[] { false, null }, vm.Eval("return HallCore.Util.ParseIpFromHost('no-such-host.invalid', 0)", 2));
            Assert.Single(lines);
            Assert.Contains("\t[Error]", lines[0]);

            lines.Clear();
            Assert.True(Util.ParseIpFromHost("localhost", null, out IPAddress local));
            // localhost may resolve to the IPv4 or the IPv6 loopback address depending on the
            // machine, so neither is assumed, and the expected log line is built from the family
            // found.
            Assert.True(IPAddress.IsLoopback(local));
            Assert.Contains(lines, l => l.EndsWith("serali addressipv6=" + local.AddressFamily));
        }
        finally { Engine.Log.MessageLogged -= onLog; }
    }

    /// <summary>
    /// 169.254.x.x and fe80:: are link-local, and the IPv6 addresses are refused by an IPv4 check
    /// in any case.
    /// </summary>
    [Theory]
    [InlineData("10.1.2.3", true)]
    [InlineData("192.168.0.7", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("169.254.10.20", false)]
    [InlineData("::1", false)]
    [InlineData("fe80::1", false)]
    public void The_device_address_skips_loopback_and_link_local(string address, bool usable)
    {
        Assert.Equal(usable, HostAddresses.IsUsableIPv4(IPAddress.Parse(address)));
        string found = Util.GetIPAddress();
        // A machine without a usable address gives an empty string, so both outcomes pass and the
        // test does not depend on the network.
        Assert.True(found == "" || HostAddresses.IsUsableIPv4(IPAddress.Parse(found)));
    }

    [Fact]
    public void ClearChild_destroys_the_children_at_the_end_of_the_frame_or_at_once()
    {
        // The driver is needed to end a frame, which is when the deferred destruction happens.
        var driver = new HeadlessDriver();
        var parent = new SceneObject("parent");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(parent.Transform);
        Util.ClearChild(parent.Transform);
        // Still three: the children are only marked until the frame ends, so code that counts them
        // straight after the call sees the old number.
        Assert.Equal(3, parent.Transform.childCount);
        driver.Step();
        Assert.Equal(0, parent.Transform.childCount);

        for (int i = 0; i < 3; i++) new SceneObject("d" + i).Transform.SetParent(parent.Transform);
        Util.ClearChild(parent.Transform, true);
        // With true they are gone without a frame step.
        Assert.Equal(0, parent.Transform.childCount);
        using var vm = DelegateVm.New();
        // Handed to the script before the object is destroyed, so that the script later holds
        // references to something dead.
        vm.SetGlobal("go", parent);
        vm.SetGlobal("tr", parent.Transform);
        Assert.Equal(false, vm.Eval("return HallCore.Util.UObjectDestroyed(go)"));
        EngineObject.DestroyImmediate(parent);
        vm.DoString("HallCore.Util.ClearChild(tr) HallCore.Util.ClearChild(nil, true)");   // destroyed or none: nothing happens
        // A destroyed object and nil both count as destroyed, so a script needs a single test for
        // the two.
        Assert.Equal(new object[] { true, true }, vm.Eval("return HallCore.Util.UObjectDestroyed(go), HallCore.Util.UObjectDestroyed(nil)", 2));
    }

    [Fact]
    public void Preferences_keep_texts_and_give_an_empty_one_for_a_missing_key()
    {
        Util.SaveToPlayerPrefs("util.test.key", "值");
        Assert.Equal("值", Util.GetFromPlayerPrefs("util.test.key"));
        Assert.Equal("", Util.GetFromPlayerPrefs("util.test.missing"));
        // Preferences outlive the test, so the key is removed again.
        Preferences.DeleteKey("util.test.key");
    }

    /// <summary>
    /// The scheme is compared without regard to case. A bare host name has no scheme and is
    /// refused, and null gives false instead of raising.
    /// </summary>
    [Fact]
    public void CheckHttpUrl_takes_absolute_http_and_https_only()
    {
        Assert.True(Util.CheckHttpUrl("http://example.com/a?b=1"));
        Assert.True(Util.CheckHttpUrl("HTTPS://example.com"));
        Assert.False(Util.CheckHttpUrl("ftp://example.com"));
        Assert.False(Util.CheckHttpUrl("/relative/path"));
        Assert.False(Util.CheckHttpUrl("example.com"));
        Assert.False(Util.CheckHttpUrl(null));
    }

    [Fact]
    public void CallMethod_and_ClearMemory_go_through_the_VM_owner()
    {
        Assert.Null(Util.CallMethod("_G", "anything"));    // no VM owner yet, or a closed one
        // CallMethod finds its table by global name, so the module registers itself as Doubler.
        // With a run booted there is now a VM owner.
        using var run = new HostRun(("main.lua", "local M = {} function M.Init() end function M.Start() end function M.Twice(x) return x * 2, 'ok' end _G.Doubler = M return M"));
        // All results of the script function come back in one array.
        Assert.Equal(new object[] { 42.0, "ok" }, Util.CallMethod("Doubler", "Twice", 21.0));
        // A missing function gives null, like a missing VM owner, and not an error.
        Assert.Null(Util.CallMethod("Doubler", "Missing"));
        // The script receives the results as a host array, which is indexed from 0, unlike a Lua
        // table.
        Assert.Equal(new object[] { true }, run.Lua("return HallCore.Util.CallMethod('Doubler', 'Twice', 2)[0] == 4"));
        Util.ClearMemory();
    }

    [Fact]
    public void Endless_recursion_through_CallMethod_ends_in_a_script_error_the_script_can_catch()
    {
        // Each Down goes through the host to call the next, so host and script frames pile up
        // together. deepest records the last level that was entered.
        using var run = new HostRun(("main.lua", @"local M = {} function M.Init() end function M.Start() end
            function M.Down(n) deepest = n return HallCore.Util.CallMethod('Deep', 'Down', n + 1) end
            _G.Deep = M return M"));
        // The pattern keeps the first line of the error, without its traceback; the extra
        // parentheses cut the match to one value.
        object[] r = run.Lua(@"local ok, err = pcall(Deep.Down, 1) return ok, deepest, (string.match(err, '^[^\n]*'))", 3);
        Assert.Equal(false, r[0]);
        // The outermost call counts as level 1, so the last n that got in equals the limit, and
        // the next level is refused.
        Assert.Equal((double)LuaHost.DefaultMaxCallNesting, r[1]);
        Assert.Contains($"nested deeper than {LuaHost.DefaultMaxCallNesting} levels", (string)r[2]);
        // The VM still runs chunks, so the nesting count was unwound along with the error.
        Assert.Equal(new object[] { 42.0, "ok" }, run.Lua("return 42, 'ok'", 2));
    }
}

/// <summary>The blocking GET against a small HTTP server on the loopback address.</summary>
public sealed class BlockingHttpTests : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers of different tests do not collide;
    /// root is built from the port it chose.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly string root;
    /// <summary>
    /// Written by the test's thread in Dispose and read by the accepting thread, hence volatile.
    /// </summary>
    volatile bool stopping;

    public BlockingHttpTests()
    {
        listener.Start();
        root = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
        // A background thread does not keep the process alive if the accept loop is still waiting.
        new Thread(Serve) { IsBackground = true }.Start();
    }

    void Serve()
    {
        while (!stopping)
        {
            TcpClient c;
            // Accept blocks without a time limit. Stopping the listener makes it throw, and that
            // is how the loop ends while it waits.
            try { c = listener.AcceptTcpClient(); }
            catch { return; }
            // Each connection is answered on a pool thread, so a silent or endless answer does not
            // hold up the next request.
            ThreadPool.QueueUserWorkItem(_ => Answer(c));
        }
    }

    static void Answer(TcpClient c)
    {
        using (c)
        {
            var stream = c.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            string request = reader.ReadLine() ?? "";
            string cookie = "";
            // Reads the headers up to the blank line and keeps only the cookie, whose value starts
            // after the seven characters of "Cookie:".
            for (string h; !string.IsNullOrEmpty(h = reader.ReadLine());)
                if (h.StartsWith("Cookie:", StringComparison.OrdinalIgnoreCase)) cookie = h[7..].Trim();
            // The path is the second word of a request line such as "GET /ok HTTP/1.1".
            string path = request.Split(' ').ElementAtOrDefault(1) ?? "/";
            (string status, string headers, string body) = path switch
            {
                "/ok" => ("200 OK", "", "好的"),
                "/missing" => ("404 Not Found", "", "no such room"),
                "/redirect" => ("302 Found", "Location: /cookie\r\nSet-Cookie: session=abc; Path=/\r\n", ""),
                "/cookie" => ("200 OK", "", "cookie=" + cookie),
                "/silent" => (null, null, null),
                "/endless" => ("", null, null),
                _ => ("500 Internal Server Error", "", "boom"),
            };
            // A null status means no answer. The connection stays open for 3 s, which must be
            // longer than the one-second limit in the timeout test.
            if (status == null) { Thread.Sleep(3000); return; }
            // An empty status, unlike null, marks the endless body.
            if (status == "")
            {
                // a body without a length that ends only when the client hangs up
                stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nConnection: close\r\n\r\n"));
                var chunk = new byte[65536];
                Array.Fill(chunk, (byte)'x');
                try { while (true) stream.Write(chunk); }
                catch (IOException) { return; }
            }
            // The length has to be counted in bytes: the two characters of "好的" take six.
            byte[] b = Encoding.UTF8.GetBytes(body);
            // The header claims iso-8859-1 although the body is UTF-8, so a client that followed
            // the header would garble the Chinese text. Extra headers are inserted as they stand
            // and must bring their own line ends.
            byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{headers}Content-Type: text/plain; charset=iso-8859-1\r\nContent-Length: {b.Length}\r\nConnection: close\r\n\r\n");
            stream.Write(head);
            stream.Write(b);
        }
    }

    public void Dispose()
    {
        stopping = true;
        // Needed besides the flag, because the loop does not look at the flag while it waits in
        // accept.
        listener.Stop();
    }

    [Fact]
    public void A_success_status_gives_the_body_read_as_UTF8()
    {
        Assert.True(Util.BlockingGet(root + "ok", out string body));
        Assert.Equal("好的", body);
    }

    [Fact]
    public void An_error_status_gives_its_body_to_the_error_path()
    {
        using var vm = DelegateVm.New();
        // The unused variable stays nil, which shows that just one of the two functions was
        // called. The request blocks, so both are settled when it returns.
        Assert.Equal(new object[] { null, "no such room" }, vm.Eval($@"local ok, err
            HallCore.Util.HttpWebRequest('{root}missing', function(t) ok = t end, function(t) err = t end)
            return ok, err", 2));
        Assert.Equal(new object[] { "好的", null }, vm.Eval($@"local ok, err
            HallCore.Util.HttpWebRequest('{root}ok', function(t) ok = t end, function(t) err = t end)
            return ok, err", 2));
    }

    [Fact]
    public void Redirects_are_followed_with_the_cookies_they_set()
    {
        Assert.True(Util.BlockingGet(root + "redirect", out string body));
        // The server answers with "cookie=" and the header it got, so the cookie set by the
        // redirect was sent along to the second address.
        Assert.Equal("cookie=session=abc", body);
        Assert.True(Util.BlockingGet(root + "cookie", out body));   // each request starts with no cookies
        Assert.Equal("cookie=", body);
    }

    [Fact]
    public void No_answer_raises_and_calls_neither_function()
    {
        // Swaps the port for a free one on which nothing listens, so the connection is refused at
        // once and no timeout is involved.
        string closed = root.Replace(((IPEndPoint)listener.LocalEndpoint).Port.ToString(), Loopback.FreePort().ToString());
        using var vm = DelegateVm.New();
        string error = vm.ErrorOf($"HallCore.Util.HttpWebRequest('{closed}x', function() called = true end, function() called = true end)");
        Assert.StartsWith("HttpWebRequest: Connection refused", error);
        // Both functions would set called, so nil covers the two of them.
        Assert.Null(vm.Eval("return called"));
        Assert.StartsWith("HttpWebRequest: not an http or https URL: ftp://127.0.0.1/", vm.ErrorOf("HallCore.Util.HttpWebRequest('ftp://127.0.0.1/', nil, nil)"));
    }

    [Fact]
    public void A_body_over_the_size_setting_raises_and_calls_neither_function()
    {
        // The endless body announces no length, so the limit can only take effect while the body
        // is being read.
        PlatformSettings.Set("http.maxBodyBytes", "1000000");
        try
        {
            using var vm = DelegateVm.New();
            string error = vm.ErrorOf($"HallCore.Util.HttpWebRequest('{root}endless', function() called = true end, function() called = true end)");
            Assert.StartsWith($"HttpWebRequest: the body from {root}endless is larger than 1000000 bytes", error);
            Assert.Null(vm.Eval("return called"));
            Assert.True(Util.BlockingGet(root + "ok", out string body));   // a small one still passes
            Assert.Equal("好的", body);
        }
        finally { PlatformSettings.Reload(); }
    }

    [Fact]
    public void A_server_that_never_answers_times_out_after_the_setting()
    {
        int saved = Tarvix_AppConst.HttpRequestTimeout;
        // One second is the smallest whole step of the setting and well below the 3 s for which
        // the server keeps silent.
        Tarvix_AppConst.HttpRequestTimeout = 1;
        try
        {
            var e = Assert.Throws<TimeoutException>(() => Util.BlockingGet(root + "silent", out _));
            Assert.Equal($"HttpWebRequest: no answer from {root}silent within 1 s", e.Message);
        }
        finally { Tarvix_AppConst.HttpRequestTimeout = saved; }
    }
}
