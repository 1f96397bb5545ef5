using System.Security.Cryptography;
using System.Text;
using Engine;
using FlashCards;

namespace Norvane.Xapi;

/// <summary>The "Analytics" section of the settings.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>Key text of the statement-file seals (32 ASCII letters and digits).</summary>
    public string SealKey { get; set; } = "";
    /// <summary>Domain of generated mail addresses; "{0}" is replaced by the portal client id.</summary>
    public string MailDomain { get; set; } = "{0}.learners.norvane.example";
    /// <summary>The maker's IRI base of its own verbs, activities and extensions.</summary>
    public string IriBase { get; set; } = "https://xapi.norvane.example";
    /// <summary>The portal's analytics base URL used when neither the connection nor "portail_urls.conf" gives one.</summary>
    public string DefaultXapiUrl { get; set; } = "";
    /// <summary>The maker's portal URL.</summary>
    public string ServerConnectionUrl { get; set; } = "";
    /// <summary>Analytics base URL set by the host (the in-process portal of the embedded default); wins over the file.</summary>
    public string XapiUrl { get; set; } = "";
}

/// <summary>Constants and settings of the analytics module.</summary>
public static class XAPIConfig
{
    public const string SECTION = "Analytics";
    public const string BASE_XAPI_VERSION = "1.0.3";
    public const string STATEMENT_FORMAT_VERSION = "0.1";
    public const string SAVE_FILE_NAME = "LA.dat";
    public const string PLAYERPREF_LA_HASH_KEY = "LAHashKey";
    public const string MAIL_TO = "mailto:";
    public const string EULA_PATH = "eula_";
    public const string SERVER_STATEMENTS_ID_VERB_SUFFIXE = "/xapi/verb";
    public const string SERVER_STATEMENTS_ID_ACTIVITY_SUFFIXE = "/xapi/activity";
    public const string SERVER_STATEMENTS_ID_EXTENSION_SUFFIXE = "/xapi/extension";

    public static AnalyticsSettings Settings => AppSettings.Section<AnalyticsSettings>(SECTION);

    /// <summary>The portal client id; the portal session's value once it is wired in.</summary>
    public static Func<string> GameIdProvider { get; set; } = () => AppSettings.Get("Portal:GameId") ?? "";

    /// <summary>The current portal user id (the account's, or the device's guest id).</summary>
    public static Func<string> UserIdProvider { get; set; } = DefaultGuestId;

    /// <summary>Account-file storage of the consent answer; set by the portal module.</summary>
    public static IAccountFileStore? AccountStore { get; set; }

    public static string GetGameId() => GameIdProvider() ?? "";

    public static string GetUserId() => UserIdProvider() ?? "";

    public static string MAIL => "@" + string.Format(System.Globalization.CultureInfo.InvariantCulture, Settings.MailDomain, GetGameId());

    public static string SERVER_STATEMENTS_ID_URL => Settings.IriBase.TrimEnd('/');

    public static string SERVER_CONNECTION_URL => Settings.ServerConnectionUrl;

    public static string GetEulaPath => EULA_PATH + GetUserId();

    public static bool TryGettingUserEULA(out bool userEULA)
    {
        userEULA = false;
        var store = AccountStore;
        if (store == null || !store.TryLoadFile<bool>(GetEulaPath, out var stored)) return false;
        userEULA = stored;
        return true;
    }

    public static void SetUserEULA(bool userEULA)
    {
        var store = AccountStore ?? throw new InvalidOperationException("No account store to keep the consent answer");
        store.SaveFile(GetEulaPath, userEULA);
    }

    /// <summary>A guest id of the device, used until the portal session gives its own.</summary>
    private static string DefaultGuestId()
    {
        var text = Application.DeviceUniqueIdentifier + GetGameId();
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return "anon_" + Convert.ToHexString(hash);
    }
}

/// <summary>The enciphered per-user account files (kept by the portal module).</summary>
public interface IAccountFileStore
{
    bool TryLoadFile<T>(string fileName, out T data);
    void SaveFile<T>(string fileName, T data);
}
