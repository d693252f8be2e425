using System.Globalization;
using System.Security.Cryptography;

namespace Slots.Cloud;

/// <summary>
/// Salted password hashes, PBKDF2 with HMAC-SHA256, kept as
/// "pbkdf2-sha256$ITERATIONS$SALT$HASH" (base64): a stored hash carries its own iteration
/// count and salt, so the count can be raised later without breaking the hashes made before.
/// </summary>
public static class PasswordHash
{
    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16, HashBytes = 32;

    /// <summary>A new hash of the password, with a random salt.</summary>
    public static string Make(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(salt), Convert.ToBase64String(Derive(password, salt, iterations)));
    }

    /// <summary>
    /// Whether the password is the one of the stored hash, compared in fixed time. A hash that
    /// cannot be read still costs one derivation, so a refusal takes as long either way.
    /// </summary>
    public static bool Matches(string password, string? stored, int iterations)
    {
        if (Parse(stored) is not { } s)
        {
            Derive(password, new byte[SaltBytes], iterations);
            return false;
        }
        return CryptographicOperations.FixedTimeEquals(Derive(password, s.salt, s.iterations), s.hash);
    }

    private static (int iterations, byte[] salt, byte[] hash)? Parse(string? stored)
    {
        var parts = stored?.Split('$');
        if (parts is not [Scheme, var count, var salt, var hash]
            || !int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < 1) return null;
        try { return (iterations, Convert.FromBase64String(salt), Convert.FromBase64String(hash)); }
        catch (FormatException) { return null; }
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
