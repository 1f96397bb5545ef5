using System.Security.Cryptography;
using System.Text;

namespace Norvane.Xapi;

public static class XAPITools
{
    public static string NameToMail(string? name, string beforeName, string afterName)
    {
        var mail = name != null && IsValidEmail(name)
            ? beforeName + name
            : beforeName + (name ?? "anonyme") + afterName;
        return mail.Replace('=', '_');
    }

    public static bool IsValidEmail(string? email)
    {
        if (string.IsNullOrEmpty(email)) return false;
        var at = email.IndexOf('@');
        if (at < 0 || email.IndexOf('.') < 0) return false;
        if (email.IndexOf('@', at + 1) >= 0) return false;
        if (at == 0 || at == email.Length - 1) return false;
        if (email[at + 1] == '.' || email[at - 1] == '.') return false;
        return email.LastIndexOf('.') < email.Length - 1;
    }

    /// <summary>The seal of a text: two-key Triple DES (ECB, PKCS #7) under the MD5 of the configured key text, in Base64.</summary>
    public static string Encrypt(string input)
    {
        var keyText = XAPIConfig.Settings.SealKey;
        if (string.IsNullOrEmpty(keyText)) throw new InvalidOperationException("The analytics seal key is not configured");
        var key = MD5.HashData(Encoding.UTF8.GetBytes(keyText));
        using var des = TripleDES.Create();
        des.Key = key;
        des.Mode = CipherMode.ECB;
        des.Padding = PaddingMode.PKCS7;
        // an encryptor object: the one-shot ECB call refuses a 16-byte key on some platforms
        using var encryptor = des.CreateEncryptor();
        var plain = Encoding.UTF8.GetBytes(input);
        return Convert.ToBase64String(encryptor.TransformFinalBlock(plain, 0, plain.Length));
    }
}
