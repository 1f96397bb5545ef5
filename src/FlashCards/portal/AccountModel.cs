using Engine;
using Newtonsoft.Json;
using Norvane.SaveTools;

namespace Norvane.Portal;

/// <summary>The account as the application knows it, and the enciphered account folder on the device.</summary>
[Serializable]
public sealed class AccountModel
{
    public const string PATH = "/LoginData/{0}.fs";
    public const string FOLDER_PATH = "/LoginData";
    public const string KEY_FILE = "UserData";
    public const string LAST_USER_DATA = "LastUserData";
    public const string AUTO_CONNECT = "AutoConnect";
    public const string DL_KEY_AUTH_CODE = "authCode";

    private LoginString _userId = new("UserId", "idPortal");
    private LoginString _username = new("Username", "pseudo");
    private LoginString _universityId = new("UniversityId", "external_id_provider");
    private LoginString _universityName = new("UniversityName", "universityName");
    private LoginString _avatar = new("Avatar", "avatarUrl");
    private LoginStatus _status = new("Status", "status");
    private LoginUEList _ueList = new("UEList", "ueList");
    private LoginFriendList _friendList = new("FriendList", "friendList");

    /// <summary>The session whose base URL, client id and status the URLs use.</summary>
    [NonSerialized] internal PortalManager? Session;

    /// <summary>An account whose eight pieces are all filled from portal answers under their default keys.</summary>
    public static AccountModel WithEveryPieceEnabled()
    {
        var model = new AccountModel();
        foreach (var (id, enabled, configure) in model.Pieces()) configure(id, true);
        return model;
    }

    private IEnumerable<(string id, bool enabled, Action<string, bool> configure)> Pieces()
    {
        yield return (_userId.Id, _userId.Enabled, _userId.Configure);
        yield return (_username.Id, _username.Enabled, _username.Configure);
        yield return (_universityId.Id, _universityId.Enabled, _universityId.Configure);
        yield return (_universityName.Id, _universityName.Enabled, _universityName.Configure);
        yield return (_avatar.Id, _avatar.Enabled, _avatar.Configure);
        yield return (_status.Id, _status.Enabled, _status.Configure);
        yield return (_ueList.Id, _ueList.Enabled, _ueList.Configure);
        yield return (_friendList.Id, _friendList.Enabled, _friendList.Configure);
    }

    public LoginString UserId => _userId;
    public LoginString Username => _username;
    public LoginString UniversityId => _universityId;
    public LoginString UniversityName => _universityName;
    public LoginString Avatar => _avatar;
    public LoginStatus Status => _status;
    public LoginUEList UEList => _ueList;
    public LoginFriendList FriendList => _friendList;

    /// <summary>Forgets every piece of the account.</summary>
    public void ClearAll()
    {
        _userId.Clear();
        _username.Clear();
        _universityId.Clear();
        _universityName.Clear();
        _avatar.Clear();
        _status.Clear();
        _ueList.Clear();
        _friendList.Clear();
    }

    /// <summary>The key that enciphers the key file; a setting.</summary>
    public static string KEY_CYPHER
    {
        get
        {
            var key = PortalSettings.Current.KeyCypher;
            if (string.IsNullOrEmpty(key)) throw new InvalidOperationException("The setting Portal:KeyCypher is missing");
            return key;
        }
    }

    public bool AutoConnect
    {
        get => PlayerPrefs.GetInt(AUTO_CONNECT, 0) == 1;
        set => PlayerPrefs.SetInt(AUTO_CONNECT, value ? 1 : 0);
    }

    /// <summary>The file's path; a name that could leave the account folder (it may hold an outside id) is refused.</summary>
    public static string GetPath(string fileName) => string.Format(PATH, Norvane.FlashCards.Save.SavePathGuard.CheckId(fileName, "account file name", 240));

    /// <summary>The per-installation key: read from the key file, or made and stored on first use. A damaged key
    /// file is replaced, and the files it protected (account, consent answers) are dropped: they count as absent.</summary>
    public static string GET_KEY
    {
        get
        {
            var path = GetPath(KEY_FILE);
            if (FileUtils.FileExists(path))
            {
                string? key = null;
                try
                {
                    key = FileUtils.DecipherString(FileUtils.ReadFileToBytes(path), KEY_CYPHER);
                }
                catch (Exception e) when (IsDamage(e))
                {
                    Log.Warning(PortalManager.PREFIX + " The key file is damaged (" + e.GetType().Name + ")");
                }
                if (key is { Length: > 0 and <= 64 } && !key.Any(char.IsControl)) return key;
                DropFolderFiles();
            }
            else if (FileUtils.FolderExists(path))
            {
                DropFolderFiles();
            }
            var fresh = LoginExtensions.RandomString(10);
            FileUtils.WriteFile(FileUtils.CipherString(fresh, KEY_CYPHER), path);
            return fresh;
        }
    }

    /// <summary>Whether a failure to read a stored account file means the file is damaged (not a missing setting).</summary>
    internal static bool IsDamage(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException
            or System.Security.SecurityException or JsonException or Org.BouncyCastle.Crypto.CryptoException
            or FormatException or InvalidCastException or OverflowException or ArgumentException;

    private static void DropFolderFiles()
    {
        Log.Warning(PortalManager.PREFIX + " The key file was replaced; the account and consent files it protected are dropped");
        var folder = FileUtils.FullPath(FOLDER_PATH);
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
        {
            if (Directory.Exists(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
    }

    public static void SaveFile<T>(string fileName, T data)
    {
        var json = JsonConvert.SerializeObject(data, Formatting.None);
        FileUtils.WriteFile(FileUtils.CipherString(json, GET_KEY), GetPath(fileName));
    }

    /// <summary>False only when the file is missing; a file that cannot be deciphered or read throws.</summary>
    public static bool TryLoadFile<T>(string fileName, out T? data)
    {
        var path = GetPath(fileName);
        if (!FileUtils.FileExists(path))
        {
            data = default;
            return false;
        }
        var json = FileUtils.DecipherString(FileUtils.ReadFileToBytes(path), GET_KEY);
        data = JsonConvert.DeserializeObject<T>(json, PortalJson.Settings);
        return true;
    }

    public static void EraseFile(string fileName)
    {
        var path = GetPath(fileName);
        if (FileUtils.FileExists(path)) FileUtils.FileDelete(path);
    }

    /// <summary>Deletes the whole account folder, key file included.</summary>
    public static void EraseFolder()
    {
        if (FileUtils.FolderExists(FOLDER_PATH)) FileUtils.FolderDelete(FOLDER_PATH);
    }

    private PortalManager RequireSession => Session ?? throw new InvalidOperationException("The account model has no session");

    /// <summary>The sign-in path and query, with the client id, the platform number and the URL scheme put in.</summary>
    public string SIGN_IN_LINK_SUFFIXE
    {
        get
        {
            var session = RequireSession;
            var settings = session.Settings;
            var query = new (string key, string value)[]
            {
                ("state", settings.State),
                ("scope", "read.write"),
                ("client_id", session.GetGameId),
                ("os", PlatformNumber(Application.Platform).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                (settings.EmbeddedBrowserFlagKey, "1"),
                ("redirect_uri", session.GetAppName + "://connect"),
            };
            return "/v2/api/oauthFromApp?" + string.Join("&", query.Select(q => Uri.EscapeDataString(q.key) + "=" + Uri.EscapeDataString(q.value)));
        }
    }

    /// <summary>The platform numbers the portal knows (11 Android, 8 iOS).</summary>
    public static int PlatformNumber(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => 11,
        RuntimePlatform.IPhonePlayer => 8,
        RuntimePlatform.WindowsPlayer => 2,
        RuntimePlatform.OSXPlayer => 1,
        _ => 13,
    };

    public string PostUrl(bool checkIfConnected = true)
    {
        var session = RequireSession;
        var segment = checkIfConnected && session.GetUserStatus() == UserStatus.OnlineConnected ? "at" : "jt";
        return session.GET_BASE_PORTAL_URL + "/v2/api/" + segment + "/game/" + session.GetGameId + "/oauth/token";
    }

    public string GetUrl => RequireSession.GET_BASE_PORTAL_URL + "/v2/api/at/game/" + RequireSession.GetGameId;

    public string GetUserInfo => GetUrl + "/userInfos";
}

/// <summary>Lenient reading of portal answers: dates stay texts until a member asks for a date, then read as UTC.</summary>
internal static class PortalJson
{
    public static readonly JsonSerializerSettings Settings = new()
    {
        DateParseHandling = DateParseHandling.None,
        DateTimeZoneHandling = DateTimeZoneHandling.Utc,
        MissingMemberHandling = MissingMemberHandling.Ignore,
    };

    public static readonly JsonSerializer Serializer = JsonSerializer.Create(Settings);

    /// <summary>The text as a JSON object, or null (empty text, another kind of value, or not JSON).</summary>
    public static Newtonsoft.Json.Linq.JObject? ParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            var token = Newtonsoft.Json.Linq.JToken.ReadFrom(reader);
            return token as Newtonsoft.Json.Linq.JObject;
        }
        catch (JsonReaderException)
        {
            return null;
        }
    }
}
