using System.Security.Cryptography;
using System.Text;

namespace HallCore
{
    /// <summary>Hashes and ciphers as the server speaks them; hex digits are lowercase, cipher texts Base64.</summary>
    internal static class Crypto
    {
        internal static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

        internal static string Md5(byte[] bytes) => Hex(MD5.HashData(bytes));

        /// <summary>MD5 of the file's whole content; any failure is raised as "md5file() fail, error:" and its message.</summary>
        internal static string Md5OfFile(string path)
        {
            try
            {
                using var file = File.OpenRead(path);
                return Hex(MD5.HashData(file));
            }
            catch (Exception e)
            {
                throw new Exception("md5file() fail, error:" + e.Message);
            }
        }

        /// <summary>HMAC-SHA-256 of the input's UTF-8 bytes under the key's (none counts as "").</summary>
        internal static string HmacSha256(string input, string key) =>
            Hex(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key ?? ""), Encoding.UTF8.GetBytes(input)));

        /// <summary>The AES-128 key: the password's first 16 UTF-8 bytes, padded with zeros.</summary>
        static byte[] AesKey(string password)
        {
            var key = new byte[16];
            byte[] raw = Encoding.UTF8.GetBytes(password ?? "");
            Array.Copy(raw, key, Math.Min(raw.Length, key.Length));
            return key;
        }

        /// <summary>AES-128-ECB with PKCS#7 padding over the text's UTF-8 bytes.</summary>
        internal static string AesEncrypt(string text, string password)
        {
            using var aes = Aes.Create();
            aes.Key = AesKey(password);
            return Convert.ToBase64String(aes.EncryptEcb(Encoding.UTF8.GetBytes(text), PaddingMode.PKCS7));
        }

        internal static string AesDecrypt(string text, string password)
        {
            using var aes = Aes.Create();
            aes.Key = AesKey(password);
            return Encoding.UTF8.GetString(aes.DecryptEcb(Convert.FromBase64String(text), PaddingMode.PKCS7));
        }

        /// <summary>RSA with PKCS#1 v1.5 padding over the text's UTF-16 bytes; the key in the XML key format.</summary>
        internal static string RsaEncrypt(string keyXml, string text)
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(keyXml);
            return Convert.ToBase64String(rsa.Encrypt(Encoding.Unicode.GetBytes(text), RSAEncryptionPadding.Pkcs1));
        }

        internal static string RsaDecrypt(string keyXml, string text)
        {
            using var rsa = RSA.Create();
            rsa.FromXmlString(keyXml);
            return Encoding.Unicode.GetString(rsa.Decrypt(Convert.FromBase64String(text), RSAEncryptionPadding.Pkcs1));
        }
    }
}
