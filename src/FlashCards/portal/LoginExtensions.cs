using System.Security.Cryptography;
using System.Text;

namespace Norvane.Portal;

public static class LoginExtensions
{
    /// <summary>Capital letters without I, small letters, digits and eleven symbols: 72 characters.</summary>
    public const string ALPHABET = "ABCDEFGHJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789!@#$%^&*?_-";

    /// <summary>Characters drawn uniformly and independently from <see cref="ALPHABET"/> (a cryptographic source:
    /// the result serves as a key).</summary>
    public static string RandomString(int length = 10)
    {
        if (length <= 0) return "";
        var chars = new char[length];
        for (var i = 0; i < length; i++) chars[i] = ALPHABET[RandomNumberGenerator.GetInt32(ALPHABET.Length)];
        return new string(chars);
    }

    /// <summary>SHA-256 of the UTF-8 text followed by the salt, as 64 upper-case hex digits; the empty text gives "".</summary>
    public static string Hash(this string? text, string salt = "")
    {
        if (string.IsNullOrEmpty(text)) return "";
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text + salt)));
    }

    /// <summary>The UTC instant that many milliseconds after 1 January 1970 00:00 UTC.</summary>
    public static DateTime JavaTimeStampToDateTime(this double javaTimeStamp) =>
        DateTime.UnixEpoch.AddMilliseconds(javaTimeStamp);

    public static DateTime JavaTimeStampToDateTime(this long javaTimeStamp) =>
        DateTime.UnixEpoch.AddMilliseconds(javaTimeStamp);

    private static readonly double MinJavaTimeStamp = (DateTime.MinValue - DateTime.UnixEpoch).TotalMilliseconds;
    private static readonly double MaxJavaTimeStamp = (DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>As <see cref="JavaTimeStampToDateTime(double)"/>, false for a number with no date (not finite, or
    /// outside years 1 to 9999) instead of throwing.</summary>
    public static bool TryJavaTimeStampToDateTime(this double javaTimeStamp, out DateTime utc)
    {
        utc = default;
        if (!double.IsFinite(javaTimeStamp) || javaTimeStamp < MinJavaTimeStamp + 1 || javaTimeStamp > MaxJavaTimeStamp - 1) return false;
        utc = DateTime.UnixEpoch.AddMilliseconds(javaTimeStamp);
        return true;
    }
}
