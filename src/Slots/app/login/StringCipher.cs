using System.Security.Cryptography;
using System.Text;
using Slots.Core;

namespace Slots.App;

/// <summary>
/// AES-256-CBC with PKCS#7 padding and a Base64 result; the key is derived from a pass phrase by
/// PBKDF1 (SHA-1, 100 rounds, no salt) stretched to 32 bytes, the IV is the 16-byte IV text.
/// Both texts are settings of the build record.
/// </summary>
public static class StringCipher
{
    public const int Iterations = 100, KeyBytes = 32, IvBytes = 16;

    public static string Encrypt(string plainText, string passPhrase) => Encrypt(plainText, passPhrase, GameConfData.Instance.m_PromoIV);

    public static string Encrypt(string plainText, string passPhrase, string ivText)
    {
        using var aes = Create(passPhrase, ivText);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), aes.IV, PaddingMode.PKCS7));
    }

    public static string Decrypt(string cipherText, string passPhrase) => Decrypt(cipherText, passPhrase, GameConfData.Instance.m_PromoIV);

    public static string Decrypt(string cipherText, string passPhrase, string ivText)
    {
        using var aes = Create(passPhrase, ivText);
        return Encoding.UTF8.GetString(aes.DecryptCbc(Convert.FromBase64String(cipherText), aes.IV, PaddingMode.PKCS7));
    }

    private static Aes Create(string passPhrase, string ivText)
    {
        var iv = Encoding.UTF8.GetBytes(ivText);
        if (iv.Length != IvBytes) throw new ArgumentException($"the IV text must be {IvBytes} bytes of UTF-8", nameof(ivText));
        var aes = Aes.Create();
        aes.Key = Key(passPhrase);
        aes.IV = iv;
        return aes;
    }

    /// <summary>
    /// The first 20 bytes are the pass phrase hashed 100 times; the other 12 come from hashing
    /// "1" followed by the 99-times hashed value (the well-known PBKDF1 extension past one hash).
    /// </summary>
    private static byte[] Key(string passPhrase)
    {
        var hash = Encoding.UTF8.GetBytes(passPhrase);
        for (var i = 0; i < Iterations - 1; i++) hash = SHA1.HashData(hash);
        var last = SHA1.HashData(hash);
        var extra = SHA1.HashData([(byte)'1', .. hash]);
        return [.. last, .. extra.AsSpan(0, KeyBytes - last.Length)];
    }
}
