/*
 * Derives salted password hashes and checks passwords against them, with salt and hash kept as
 * Base64 text. The iteration count is not part of that text, so the caller must store it and pass
 * the same number to the check.
 */
using System.Security.Cryptography;
using System.Text;

namespace PortalServer;

/// <summary>PBKDF2 (HMAC-SHA256) password hashes with a per-account salt.</summary>
public static class PasswordHasher
{
    public const int DEFAULT_ITERATIONS = 210_000;
    /// <summary>
    /// Verify refuses hashes of another length, so changing this invalidates the stored ones.
    /// </summary>
    private const int HASH_BYTES = 32;
    private const int SALT_BYTES = 16;

    public static (string Salt, string Hash) Create(string password, int iterations = DEFAULT_ITERATIONS)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        return (Convert.ToBase64String(salt), Convert.ToBase64String(Derive(password, salt, iterations)));
    }

    public static bool Verify(string password, string salt, string hash, int iterations)
    {
        byte[] saltBytes, expected;
        try
        {
            saltBytes = Convert.FromBase64String(salt);
            expected = Convert.FromBase64String(hash);
        }
        catch (FormatException)
        {
            return false;
        }
        // Pbkdf2 throws on zero or negative iterations; an account without a count has 0 and is
        // simply refused.
        if (iterations <= 0 || expected.Length != HASH_BYTES) return false;
        return CryptographicOperations.FixedTimeEquals(Derive(password, saltBytes, iterations), expected);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HASH_BYTES);
}
