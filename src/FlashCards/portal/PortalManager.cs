/*
 * Signs a student in to the portal and keeps the resulting account, tokens and status for the rest
 * of the program. A manual sign-in runs from StartConnection through the web view's message to
 * CheckAuthCode and GetPortalInfo; an automatic one starts in RequestConnection with a stored
 * token. Both end in ReceiveUserData, as does the offline path through GetLocalInfo, and that
 * method fills the holders, sets the status and raises OnConnectAsUser. Failed requests reach
 * listeners through OnFailConnection. Start must run before StartConnection, since it hooks up the
 * listening for web view messages.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;
using Engine.Net;
using Engine.Web;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Norvane.Portal;

/// <summary>The one object that knows who the student is: portal sign-in by authorisation code through the web
/// view, tokens kept valid against the portal's clock, the account copy on the device, guest mode and sign-out.</summary>
public sealed partial class PortalManager : Singleton<PortalManager>
{
    public const string PREFIX = WebRequestAsyncExtensions.PREFIX;
    public const string LOGOUT_PATH = "/api/logout";
    public const string UTC_PATH = "/utc";
    public const string ERROR_HEADER = "norvane-error";
    public const string NO_ANSWER = "Pas de réponse du portail.";
    public const string NO_INFORMATION = "Pas d'information reçue.";
    public const string NO_SAVED_INFORMATION = "Pas d'information sauvegardée sur la machine.";
    public const string BROWSER_FAILED = "Le navigateur intégré n'a pas pu s'ouvrir.";
    public const string GUEST_NAME = "Invité";
    public const string INVALID_ACCOUNT_ID = "Identifiant de compte refusé : il ne peut pas être enregistré sur cet appareil.";
    private const char ZERO_WIDTH_SPACE = '\u200B';

    public enum TokenState { Error = 0, Expired = 1, Valid = 2 }

    public delegate void ConnectEvent(bool offline);
    public delegate void ConnectAsUserEvent(Dictionary<string, object> userData, bool offline);
    public delegate void ErrorEvent(string error, bool offline);
    public delegate void ReceivedRefreshedTokenEvent(bool success);

    /// <summary>
    /// Keys are the error text as it stands after TranslateError has cut its first nine characters,
    /// and they must match exactly, case included.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> COMMON_ERRORS = new Dictionary<string, string>
    {
        ["403 Invalid client"] = "Utilisateur introuvable ou invalide.",
        ["401 No user found, please re-connect through oAuth"] = "Utilisateur introuvable, merci de vous reconnecter.",
    };

    private PortalSettings _settings = new();
    private string _gameId = "";
    private string _appName = "";
    private bool _connectToPreprod;
    private AccountModel _model = AccountModel.WithEveryPieceEnabled();
    private Texture? _defaultAvatar;

    /// <summary>
    /// The second argument is the JSON member name, looked up both in portal answers and in the
    /// saved account.
    /// </summary>
    private readonly LoginToken _accessToken = new("AccessToken", "accessToken");
    private readonly LoginToken _refreshToken = new("RefreshToken", "refreshToken");
    /// <summary>
    /// Changed by ReceiveUserData, ConnectAsGuest and DisconnectCurrentUser, in each case before
    /// the matching event is raised, so listeners read the new status.
    /// </summary>
    private UserStatus _currentUserStatus = UserStatus.None;
    private bool _forceOffline;
    private string _deviceGuestId = "";
    private Texture? _userAvatar;
    /// <summary>
    /// Tells "not looked up yet" from "looked up without success", which _userAvatar alone cannot
    /// do.
    /// </summary>
    private bool _hasSearchedAvatar;
    private IPortalWebView? _webView;
    /// <summary>
    /// True while the two web view handlers are attached; it keeps them from being added twice or
    /// removed when absent.
    /// </summary>
    private bool _receivingMessages;

    public event ConnectEvent? OnRequestConnection;
    public event ConnectEvent? OnConnectAsGuest;
    public event ConnectAsUserEvent? OnConnectAsUser;
    public event ConnectEvent? OnDisconnectUser;
    public event ConnectEvent? OnUserStatusChanged;
    public event ErrorEvent? OnFailConnection;
    public event ReceivedRefreshedTokenEvent? OnReceiveRefreshedToken;
    public event Action? OnCheckAuthCode;
    public event Action? OnCheckEmptyAuthCode;
    public event Action? OnStartConnection;

    protected override void Awake()
    {
        // a second session destroys its own object; the first one stays for the whole run
        if (GameObject.FindObjectsOfType<PortalManager>(includeInactive: true).Any(p => !ReferenceEquals(p, this) && !p.IsDestroyed))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        ApplySettings(PortalSettings.Current);
        _model.Session = this;
    }

    protected override void Start()
    {
        // Handlers run in the order they were added, so those attached to the connect and
        // disconnect events before Start are called ahead of OnUserStatusChanged.
        OnStartConnection += EnableReceiveMessage;
        OnConnectAsGuest += RaiseUserStatusChanged;
        OnConnectAsUser += (_, offline) => RaiseUserStatusChanged(offline);
        OnDisconnectUser += RaiseUserStatusChanged;
    }

    protected override void OnDestroy()
    {
        // Detaches from the web view, which would otherwise keep a reference to this destroyed
        // session and go on calling it.
        DisableReceiveMessage();
        base.OnDestroy();
    }

    private void RaiseUserStatusChanged(bool offline) => OnUserStatusChanged?.Invoke(!IsOnline);

    /// <summary>Replaces the portal settings (the executable's embedded portal puts in its own address).</summary>
    public void ApplySettings(PortalSettings settings)
    {
        _settings = settings;
        _gameId = settings.GameId;
        _appName = settings.AppName;
        _connectToPreprod = settings.ConnectToPreprod;
    }

    internal PortalSettings Settings => _settings;

    /// <summary>The web view the sign-in and sign-out pages open in; by default the engine's embedded browser.</summary>
    public IPortalWebView WebView
    {
        get => _webView ??= new EmbeddedBrowserWebView();
        set
        {
            // Handlers must come off the old view while _webView still points to it. A sign-in
            // under way stops being heard; the next OnStartConnection attaches to the new view.
            DisableReceiveMessage();
            _webView = value;
        }
    }

    public Texture? DefaultAvatar
    {
        get => _defaultAvatar;
        set => _defaultAvatar = value;
    }

    // ---- settings and state ----

    public string GET_BASE_PORTAL_URL => (_connectToPreprod ? _settings.PreprodBaseUrl : _settings.BaseUrl).TrimEnd('/');
    public string GetGameId => _gameId;
    public string GetAppName => _appName;
    public bool ConnectToPreprod => _connectToPreprod;
    public AccountModel Model => _model;
    public bool ForceOffline => _forceOffline;
    /// <summary>
    /// Worked out again on each read, so two reads around an await can differ.
    /// </summary>
    public bool IsOnline => UserStatusUtility.IsOnline(_forceOffline);
    /// <summary>
    /// Sent as redirect_uri in the token exchanges. OAuth 2.0 expects the same value there as in
    /// the authorisation request, so the sign-in link and this must agree.
    /// </summary>
    public string RedirectUri => _appName + "://connect";

    public string DeviceGuestId
    {
        get
        {
            // Hashes the device identifier with the game id as salt and keeps the result, so
            // settings applied after the first read do not change the guest id.
            if (_deviceGuestId.Length == 0) _deviceGuestId = "anon_" + Application.DeviceUniqueIdentifier.Hash(_gameId);
            return _deviceGuestId;
        }
    }

    /// <summary>
    /// Falls back to the guest id when the account holds no id, so callers get a usable identifier
    /// before sign-in as well.
    /// </summary>
    public string GetUserId() => _model.UserId.Get ?? DeviceGuestId;
    public string GetUsername() => _model.Username.Get ?? GUEST_NAME;
    public string GetUserUniversityId() => _model.UniversityId.Get ?? "";
    public string GetUserUniversityName() => _model.UniversityName.Get ?? "";
    public UserStatus GetUserStatus() => _currentUserStatus;

    /// <summary>The tokens as held in memory (their values never reach a log line).</summary>
    public LoginToken AccessToken => _accessToken;
    public LoginToken RefreshToken => _refreshToken;

    public void ForceOfflineMode(bool value) => _forceOffline = value;
    public void SetAutoConnect(bool value) => _model.AutoConnect = value;

    private static string Yellowed(string tag) => string.Format("<color=yellow>[{0}]</color>", tag);
    private static string Tagged(string tag) => PREFIX + Yellowed(tag);

    // ---- start of a session ----

    /// <summary>At launch with <paramref name="autoConnect"/>: signs in again from the stored tokens when the
    /// auto-connect choice is on; otherwise asks for a sign-in.</summary>
    public void RequestConnection(bool autoConnect = false)
    {
        // The stored choice is read just when the caller asks for auto-connect. Run takes the
        // task, so this method returns before the sign-in has ended.
        if (autoConnect && _model.AutoConnect)
        {
            Run(CheckAccessTokenForConnection(), "Connection");
            return;
        }
        CallOnRequestConnection();
    }

    private async Task CheckAccessTokenForConnection()
    {
        try
        {
            // The token may come from memory, from the saved account or from a refresh made during
            // this call.
            var (ok, token) = await TryGetAccessToken();
            if (ok) await GetPortalInfo_AccessToken(token);
            else CallOnRequestConnection();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // whatever the portal answered, the student gets the login choice instead of the logo for ever
            Log.Exception(e, Tagged("Connection") + " The automatic sign-in failed:");
            CallOnFailConnection(NO_ANSWER);
            CallOnRequestConnection();
        }
    }

    public void CallOnRequestConnection()
    {
        Log.Info(Tagged("Authentification") + " Connection requested");
        OnRequestConnection?.Invoke(!IsOnline);
    }

    private Task GetPortalInfo_AccessToken(string accessToken)
    {
        Log.Info(Tagged("Authentification") + " Using the stored access token");
        // With saveData false, the account file written by the earlier code exchange stays as it
        // is.
        return GetPortalInfo(() => GetAccessRequest(accessToken), saveData: false);
    }

    // ---- sign-in with the web view ----

    public async Task StartConnection()
    {
        // True means the device is offline and the saved account was accepted, so OnConnectAsUser
        // has already been raised and no page is needed.
        if (await GetLocalInfo()) return;
        // Raised before the page opens: EnableReceiveMessage listens to this event, and a message
        // sent before it had run would be lost.
        OnStartConnection?.Invoke();
        Log.Info(Tagged("Connection") + " Opening Web View");
        try
        {
            await WebView.OpenUrl(GET_BASE_PORTAL_URL + _model.SIGN_IN_LINK_SUFFIXE, true, 0.3f);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception(e, Tagged("Connection") + " The web view could not be opened:");
            // A view that failed to open may never raise Closed, so the handlers are taken off
            // here.
            DisableReceiveMessage();
            CallOnFailConnection(BROWSER_FAILED);
        }
    }

    private void EnableReceiveMessage()
    {
        if (_receivingMessages) return;
        _receivingMessages = true;
        WebView.MessageReceived += OnReceivedAuthCode;
        // Closing the view ends the listening, whether the student closed it or OnReceivedAuthCode
        // did.
        WebView.Closed += DisableReceiveMessage;
    }

    private void DisableReceiveMessage()
    {
        // Reads the field, not the WebView property, whose getter would create a browser just to
        // detach from it.
        if (!_receivingMessages || _webView == null) return;
        _receivingMessages = false;
        _webView.MessageReceived -= OnReceivedAuthCode;
        _webView.Closed -= DisableReceiveMessage;
    }

    /// <summary>True when <paramref name="origin"/> is the portal's own origin (scheme, host and port).</summary>
    public bool IsPortalOrigin(string? origin)
    {
        if (string.IsNullOrEmpty(origin)) return false;
        // Paths are not compared. Uri fills in a scheme's default port, so an https origin without
        // a port equals one that names 443, while http against https fails. IdnHost brings
        // international host names to one form before the comparison. A base address or origin
        // that is not an absolute URI gives false.
        if (!Uri.TryCreate(GET_BASE_PORTAL_URL, UriKind.Absolute, out var portal)) return false;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var sender)) return false;
        return string.Equals(portal.Scheme, sender.Scheme, StringComparison.OrdinalIgnoreCase)
            && string.Equals(portal.IdnHost, sender.IdnHost, StringComparison.OrdinalIgnoreCase)
            && portal.Port == sender.Port;
    }

    private void OnReceivedAuthCode(BrowserMessage message)
    {
        // Checked before the text is parsed, so that a page of another origin cannot supply a
        // code. The view stays open and listening for the portal's own message.
        if (!IsPortalOrigin(message.Origin))
        {
            Log.Warning(Tagged("Auth Code") + " Message from a page outside the portal ignored (origin " + message.Origin + ")");
            return;
        }
        var data = PortalJson.ParseObject(message.Text);
        if (data == null || !data.TryGetValue(AccountModel.DL_KEY_AUTH_CODE, out var member))
        {
            Log.Error(Tagged("Auth Code") + " Not received.");
            return;
        }
        _ = WebView.Close();
        // A string is passed on without its JSON quotes, and JSON null becomes null, which
        // CheckAuthCode reports as an empty code. Other types go on as compact JSON, so the number
        // 123 becomes "123".
        CheckAuthCode(member.Type == JTokenType.String ? (string?)member : member.Type == JTokenType.Null ? null : member.ToString(Formatting.None));
    }

    /// <summary>Starts the exchange of a received authorisation code.</summary>
    public void CheckAuthCode(string? authCode)
    {
        if (string.IsNullOrEmpty(authCode))
        {
            Log.Error(Tagged("Auth Code") + " Error: code missing");
            OnCheckEmptyAuthCode?.Invoke();
            return;
        }
        Log.Info(Tagged("Auth Code") + " Starting...");
        // Raised before the exchange starts, so the waiting panel is already open if the exchange
        // fails at once and closes it.
        OnCheckAuthCode?.Invoke();
        // Removes one trailing zero-width space, which is invisible and would make the code differ
        // from the one the portal issued.
        if (authCode[^1] == ZERO_WIDTH_SPACE) authCode = authCode[..^1];
        Run(GetPortalInfoWith_AuthCode(authCode), "Auth Code");
    }

    private async Task GetPortalInfoWith_AuthCode(string code)
    {
        Log.Info(Tagged("Authentification") + " Exchanging an authorisation code");
        // At a first sign-in the status is not OnlineConnected, so this gives the device
        // identifier. With an account already connected online it can refresh that account's token
        // first.
        var gameToken = await GetGameToken();
        await GetPortalInfo(() => GetAuthRequest(code, gameToken), saveData: true);
    }

    /// <summary>
    /// Common end of both online sign-ins, which differ in the request and in whether the answer is
    /// saved. Each failing step raises OnFailConnection once and returns. The request is built by a
    /// callback, so TryAwait decides when to create it.
    /// </summary>
    private async Task GetPortalInfo(Func<WebRequest> getRequest, bool saveData)
    {
        var attempt = await WebRequestAsyncExtensions.TryAwait(getRequest, 3, 10);
        // Disposed when the method ends; the failure calls below read its error and text before
        // that.
        using var request = attempt.request;
        if (!attempt.success || !request.IsDone)
        {
            Log.Error(Tagged("Authentification") + " No response from portal.");
            CallOnFailConnection(request);
            return;
        }
        if (!string.IsNullOrEmpty(request.Error))
        {
            Log.Error(Tagged("Authentification") + " Error: " + request.Error + " => " + request.Text);
            CallOnFailConnection(request);
            return;
        }
        Log.Info(Tagged("Authentification") + " Answer received from portal");
        var data = PortalJson.ParseObject(request.Text);
        if (data == null)
        {
            Log.Error(Tagged("Authentification") + " No information received");
            CallOnFailConnection(NO_INFORMATION);
            return;
        }
        Log.Info(Tagged("Authentification") + " Done: information received!");
        // The result can be dropped, because a refused account has already raised its own failure.
        ReceiveUserData(data, saveData);
    }

    /// <summary>
    /// Takes in an account from the portal or from the saved copy. The id is checked before the
    /// other pieces are read, the status is set before the event, and the event comes last so that
    /// listeners find the holders filled. Yields false just when the id is refused; a missing id is
    /// let through.
    /// </summary>
    private bool ReceiveUserData(JObject data, bool saveData)
    {
        SetInformation(data, _model.UserId);
        // the id names files on the device: one that could leave its folder refuses the account, nothing written
        if (_model.UserId.Get is { } id && !Norvane.FlashCards.Save.SavePathGuard.IsSafeId(id))
        {
            Log.Error(Tagged("Authentification") + " Account refused: its id cannot name a file");
            // The refused id is already in its holder, so the model is emptied, and the tokens
            // with it, before listeners hear of the failure.
            _model.ClearAll();
            _accessToken.Clear();
            _refreshToken.Clear();
            CallOnFailConnection(INVALID_ACCOUNT_ID);
            return false;
        }
        _currentUserStatus = UserStatusUtility.Connected(IsOnline);
        // A member missing from the answer leaves its holder unchanged, as SetInformation clears
        // nothing on its own account.
        SetInformation(data, _accessToken);
        SetInformation(data, _refreshToken);
        SetInformation(data, _model.Username);
        SetInformation(data, _model.UniversityId);
        SetInformation(data, _model.UniversityName);
        SetInformation(data, _model.Avatar);
        SetInformation(data, _model.Status);
        SetInformation(data, _model.UEList);
        SetInformation(data, _model.FriendList);
        // GetLocalInfo passes false, so a copy just loaded from the device is not written back.
        if (saveData && IsOnline)
        {
            try
            {
                // Writes the whole answer, tokens included, and not the holders. CheckTokenState
                // and GetLocalInfo later read their members from this file. A storage failure is
                // logged and the sign-in goes on.
                AccountModel.SaveFile(AccountModel.LAST_USER_DATA, data);
            }
            catch (Exception e) when (IsStorageFailure(e))
            {
                Log.Exception(e, PREFIX + " The account could not be saved on the device:");
            }
        }
        OnConnectAsUser?.Invoke(ToDictionary(data), !IsOnline);
        return true;
    }

    /// <summary>
    /// Plain values are unwrapped and JSON null becomes "", so no entry is null. Objects and arrays
    /// are copied, so a listener that changes one does not alter data. For example,
    /// {"a":null,"b":[1]} gives "" for a and a separate JArray for b.
    /// </summary>
    private static Dictionary<string, object> ToDictionary(JObject data)
    {
        var result = new Dictionary<string, object>();
        foreach (var property in data.Properties())
            result[property.Name] = property.Value is JValue value ? value.Value ?? "" : property.Value.DeepClone();
        return result;
    }

    /// <summary>
    /// A disabled holder is skipped silently. A missing or unreadable member is logged and the old
    /// value kept, whereas an explicit JSON null empties the holder.
    /// </summary>
    private void SetInformation<T>(JObject received, LoginInformation<T> holder) where T : class
    {
        if (!holder.Enabled) return;
        if (!received.TryGetValue(holder.Id, out var member))
        {
            Log.Warning(string.Format("{0} {1} Not received", PREFIX, Yellowed(holder.Id)));
            return;
        }
        try
        {
            if (typeof(T) == typeof(string))
            {
                // text pieces are JSON strings: a number or a flag in their place is not taken
                object? text = member.Type switch
                {
                    JTokenType.String => (string?)member,
                    JTokenType.Null or JTokenType.Undefined => null,
                    _ => throw new JsonSerializationException("not a text: " + member.Type),
                };
                // The detour through object is needed because C# has no direct conversion from
                // string to an open type parameter; the typeof test above makes the cast valid.
                holder.Set((T?)text);
            }
            else
            {
                holder.Set(member.Type == JTokenType.Null ? null : member.ToObject<T>(PortalJson.Serializer));
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidCastException or ArgumentException)
        {
            Log.Warning(string.Format("{0} {1} Unreadable: {2}", PREFIX, Yellowed(holder.Id), e.Message));
            return;
        }
        // Logs the holder's ToString, which for most pieces is that of the value itself. What a
        // token type prints there ends up in the log.
        Log.Info(string.Format("{0} {1} {2}", PREFIX, Yellowed(holder.Id), holder));
    }

    /// <summary>The saved account answer, or null (missing, or unreadable: then logged).</summary>
    private static JObject? LoadSavedAccount()
    {
        try
        {
            // A missing file and a failed read both give null, so callers have one case to handle.
            return AccountModel.TryLoadFile<JObject>(AccountModel.LAST_USER_DATA, out var saved) ? saved : null;
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Exception(e, PREFIX + " The saved account could not be read:");
            return null;
        }
    }

    /// <summary>
    /// Failures that saving, loading or erasing the account may survive: file access, permissions,
    /// decryption, parsing and a refused path. Another exception type passes through to the caller.
    /// </summary>
    private static bool IsStorageFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or CryptographicException or JsonException
            or InvalidOperationException or System.Security.SecurityException or Norvane.SaveTools.UnsafeSavePathException
            or Org.BouncyCastle.Crypto.CryptoException;

    // ---- offline ----

    /// <summary>Offline only: connects from the saved account copy. Yields whether it did.</summary>
    public Task<bool> GetLocalInfo()
    {
        // False here raises no event, whereas false further down comes after OnFailConnection.
        // Callers cannot tell the two apart from the result.
        if (IsOnline) return Task.FromResult(false);
        Log.Info(Tagged("Authentification") + " Offline: trying to load saved information...");
        var saved = LoadSavedAccount();
        if (saved != null)
        {
            Log.Info(Tagged("Authentification") + " Done: information loaded!");
            return Task.FromResult(ReceiveUserData(saved, false));
        }
        Log.Error(Tagged("Authentification") + " Loading error: no information saved on device");
        CallOnFailConnection(NO_SAVED_INFORMATION);
        return Task.FromResult(false);
    }

    // ---- guest ----

    public void ConnectAsGuest()
    {
        // Set before the event, so that GetUserStatus already reports the guest when listeners
        // ask.
        _currentUserStatus = UserStatusUtility.Anonymous(IsOnline);
        Log.Info(PREFIX + " Starting anonymous mode...");
        OnConnectAsGuest?.Invoke(!IsOnline);
    }

    // ---- tokens ----

    public async Task<(TokenState state, string token)> CheckTokenState(LoginToken loginToken)
    {
        if (loginToken.Get == null)
        {
            var saved = LoadSavedAccount();
            if (saved != null) SetInformation(saved, loginToken);
        }
        var token = loginToken.Get;
        if (token == null)
        {
            Log.Info(PREFIX + " No token saved.");
            return (TokenState.Error, "");
        }
        if (string.IsNullOrEmpty(token.value))
        {
            Log.Error(PREFIX + " Saved token has no value.");
            return (TokenState.Error, "");
        }
        // Online, the portal's clock decides, so a wrong device clock does not change the verdict;
        // this costs a request per check. Offline, the device's clock has to do.
        var reference = IsOnline ? await GetPortalUtc() : DateTime.UtcNow;
        // The comparison is strict: a token that expires at 12:00:00 is still Valid at a reference
        // of 12:00:00 and Expired one second later.
        return token.expiresAt.ToUniversalTime() < reference ? (TokenState.Expired, "") : (TokenState.Valid, token.value);
    }

    /// <summary>A valid access token, refreshed with the refresh token when it has expired.</summary>
    public async Task<(bool ok, string token)> TryGetAccessToken()
    {
        Log.Info(Tagged("Access Token") + " Checking...");
        var (state, token) = await CheckTokenState(_accessToken);
        // Both cases return, so the code below the switch runs for Expired alone.
        switch (state)
        {
            case TokenState.Valid:
                Log.Info(Tagged("Access Token") + " State: Valid");
                return (true, token);
            case TokenState.Error:
                ReportTokenError("Access Token", TokenState.Error);
                return (false, "");
        }
        Log.Info(Tagged("Access Token") + " State: Expired");
        Log.Info(Tagged("Refresh Token") + " Checking...");
        var (refreshState, refreshValue) = await CheckTokenState(_refreshToken);
        if (refreshState != TokenState.Valid)
        {
            ReportTokenError("Refresh Token", refreshState);
            return (false, "");
        }
        // RefreshAccessToken puts the new token in _accessToken, and it is read from there without
        // another clock check.
        return await RefreshAccessToken(refreshValue) ? (true, _accessToken.Get?.value ?? "") : (false, "");
    }

    private void ReportTokenError(string tokenName, TokenState state)
    {
        Log.Info(Yellowed(tokenName) + " State: " + state);
        // Online, a token failure thus brings up the sign-in request by itself, even when the
        // token was wanted for an ordinary portal call.
        if (IsOnline) CallOnRequestConnection();
    }

    /// <summary>One refresh exchange; the bearer is the device identifier, so a refresh never starts another.</summary>
    public async Task<bool> RefreshAccessToken(string refreshToken)
    {
        // Offline with a saved account, that account is connected instead and the result is false,
        // since no token was refreshed.
        if (await GetLocalInfo()) return false;
        // GetGameToken must not be used here: it calls TryGetAccessToken, which would find the
        // same expired token and come back to this method.
        var gameToken = Application.DeviceUniqueIdentifier;
        var attempt = await WebRequestAsyncExtensions.TryAwait(() => GetAccessTokWithRefreshTokRequest(refreshToken, gameToken), 3, 10);
        using var request = attempt.request;
        if (!attempt.success || !string.IsNullOrEmpty(request.Error))
        {
            Log.Error(Tagged("Refresh Token") + " Connection error: " + request.Error);
            OnReceiveRefreshedToken?.Invoke(false);
            return false;
        }
        if (!request.IsDone)
        {
            OnReceiveRefreshedToken?.Invoke(false);
            return false;
        }
        var data = PortalJson.ParseObject(request.Text);
        if (data == null)
        {
            Log.Error(Tagged("Refresh Token") + "  Empty info send from portal");
            return false;
        }
        SetInformation(data, _accessToken);
        // If the answer carries no new refresh token, the present one stays in use.
        SetInformation(data, _refreshToken);
        OnReceiveRefreshedToken?.Invoke(true);
        return true;
    }

    /// <summary>The bearer of portal requests: the access token when signed in online, else the device identifier.</summary>
    public async Task<string> GetGameToken()
    {
        // Guests and offline accounts take this path, so no token check or clock request is made
        // for them.
        if (_currentUserStatus != UserStatus.OnlineConnected) return Application.DeviceUniqueIdentifier;
        var (ok, token) = await TryGetAccessToken();
        // A failed refresh falls back to the device identifier, so the caller still has a bearer
        // to send.
        return ok ? token : Application.DeviceUniqueIdentifier;
    }

    // ---- requests ----

    public WebRequest GetPostRequest(string grandType, KeyValuePair<string, string> specialFormField, string gameToken, int timeout = 60)
    {
        var request = WebRequest.Post(_model.PostUrl(false), new[]
        {
            new KeyValuePair<string, string>("grant_type", grandType),
            new KeyValuePair<string, string>("redirect_uri", RedirectUri),
            new KeyValuePair<string, string>("client_id", _gameId),
            specialFormField,
        });
        request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        request.SetRequestHeader("Authorization", "Bearer " + gameToken);
        request.Timeout = timeout;
        return request;
    }

    public WebRequest GetAuthRequest(string code, string gameToken) =>
        GetPostRequest("authorization_code", new("code", code), gameToken);

    public WebRequest GetAccessTokWithRefreshTokRequest(string refreshToken, string gameToken) =>
        GetPostRequest("refresh_token", new("refresh_token", refreshToken), gameToken);

    /// <summary>
    /// Here the access token itself is the bearer, which tells the portal whose information to
    /// send; no form is needed.
    /// </summary>
    public WebRequest GetAccessRequest(string accessToken)
    {
        var request = WebRequest.Get(_model.GetUserInfo);
        request.SetRequestHeader("Authorization", "Bearer " + accessToken);
        request.Timeout = 60;
        return request;
    }

    // ---- portal clock ----

    /// <summary>The portal's time, less half the round trip; the device's time when the portal does not answer.</summary>
    public async Task<DateTime> GetPortalUtc()
    {
        // Taken before the first attempt, so the measured time also covers attempts that had to be
        // repeated.
        var t0 = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var attempt = await WebRequestAsyncExtensions.TryAwait(() => WebRequest.Get(GET_BASE_PORTAL_URL + UTC_PATH), 3, 5);
        using var request = attempt.request;
        if (attempt.success && request.IsDone && string.IsNullOrEmpty(request.Error))
        {
            var utc = PortalJson.ParseObject(request.Text)?["utc"];
            // With t0 = 1000, t1 = 1400 and an answer of 5000, half of 400 is taken off and the
            // result is the instant 4800. The halving is integer division, so 401 also takes off
            // 200.
            var t1 = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // a number with no date (huge, negative beyond year 1, past 9999) is an unreadable answer, like text
            if (Milliseconds(utc) is { } ms && (ms - (t1 - t0) / 2).TryJavaTimeStampToDateTime(out var portalUtc)) return portalUtc;
            Log.Error(Tagged("Portal Utc") + " Error: unreadable answer => " + Shortened(request.Text));
            // Falling back to the device's clock lets token checks go on without the portal's
            // time.
            return DateTime.UtcNow;
        }
        if (!string.IsNullOrEmpty(request.Error)) Log.Error(Tagged("Portal Utc") + " Error: " + request.Error + " => " + SafeText(request));
        else Log.Error(Tagged("Portal Utc") + " No response from portal.");
        return DateTime.UtcNow;
    }

    /// <summary>
    /// Takes JSON numbers alone; the text "123" gives null. Newtonsoft holds integers too large for
    /// long as BigInteger, and these become a double whose range TryJavaTimeStampToDateTime then
    /// checks.
    /// </summary>
    private static double? Milliseconds(JToken? member) => member is JValue { Type: JTokenType.Integer or JTokenType.Float } value
        ? value.Value switch
        {
            long l => l,
            double d => d,
            decimal m => (double)m,
            System.Numerics.BigInteger b => (double)b,
            _ => null,
        }
        : null;

    /// <summary>
    /// Keeps log lines short: 250 characters become the first 200 and an ellipsis, while 200 or
    /// fewer stay whole.
    /// </summary>
    private static string Shortened(string? text) => text == null ? "" : text.Length <= 200 ? text : text[..200] + "…";

    /// <summary>
    /// Gives "" for a disposed request without touching its text, so that writing the log line does
    /// not become a failure of its own.
    /// </summary>
    private static string SafeText(WebRequest request) => request.IsDisposed ? "" : request.Text ?? "";

    // ---- avatar ----

    public async Task<Texture?> GetUserAvatar()
    {
        // Returns before the search flag is set, so a guest who signs in later still gets the
        // account's picture looked up.
        if (!UserStatusUtility.IsConnected(_currentUserStatus)) return _defaultAvatar;
        if (_hasSearchedAvatar) return _userAvatar;
        // Set before the download is awaited, so a second call meanwhile starts no other download
        // and gets the default picture. A failed download is not tried again until sign-out.
        _hasSearchedAvatar = true;
        _userAvatar = _defaultAvatar;
        var url = _model.Avatar.Get;
        // Accepts absolute http and https addresses; a relative path or a file address leaves the
        // default picture.
        if (!string.IsNullOrEmpty(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            var attempt = await WebRequestAsyncExtensions.TryAwait(() => WebRequest.GetTexture(url), 3, 10);
            using var request = attempt.request;
            if (attempt.success && request.Result == WebRequestResult.Success) _userAvatar = request.Texture;
        }
        return _userAvatar;
    }

    // ---- sign-out ----

    public async Task DisconnectCurrentUser(bool requestConnection = false)
    {
        if (!UserStatusUtility.IsConnected(_currentUserStatus))
        {
            Log.Info(PREFIX + " Disconnection failed: no user connected.");
            return;
        }
        try
        {
            // Opens the portal's sign-out page unseen, inside the web view, where the sign-in page
            // was also opened.
            await WebView.OpenUrl(GET_BASE_PORTAL_URL + LOGOUT_PATH, visible: false);
            await WebView.Close();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the account on the device is cleared even when the portal's page could not be reached
            Log.Exception(e, PREFIX + " The sign-out page could not be opened:");
        }
        // Lets the next account have its own picture looked up.
        _hasSearchedAvatar = false;
        // Cleared before the events, so listeners to OnDisconnectUser find no trace of the former
        // account in the model or tokens.
        ClearUserData();
        Log.Info(PREFIX + " Disconnect current user.");
        if (requestConnection)
        {
            // None leaves nobody chosen while the login screen is asked for; the other branch
            // turns the player into a guest at once.
            _currentUserStatus = UserStatus.None;
            OnDisconnectUser?.Invoke(!IsOnline);
            CallOnRequestConnection();
        }
        else
        {
            _currentUserStatus = UserStatusUtility.Anonymous(IsOnline);
            OnDisconnectUser?.Invoke(!IsOnline);
        }
    }

    private void ClearUserData()
    {
        // Memory is emptied first, so a folder that cannot be deleted still leaves no account in
        // the running program. The folder matters too, because CheckTokenState would reload the
        // tokens from it.
        _model.ClearAll();
        _accessToken.Clear();
        _refreshToken.Clear();
        _userAvatar = null;
        try
        {
            AccountModel.EraseFolder();
        }
        catch (Exception e) when (IsStorageFailure(e))
        {
            Log.Exception(e, PREFIX + " The account folder could not be deleted:");
        }
    }

    // ---- errors ----

    public void CallOnFailConnection(string error) => OnFailConnection?.Invoke(error, !IsOnline);

    /// <summary>Raises the failure with the French message for a failed request.</summary>
    public void CallOnFailConnection(WebRequest? www) => CallOnFailConnection(TranslateError(www));

    /// <summary>The student's message for a failed request: the portal's own translation, a known error, or the
    /// message of the status range.</summary>
    public static string TranslateError(WebRequest? www)
    {
        var message = NO_ANSWER;
        if (www == null) return message;
        // With this header the status ranges are not consulted: the answer is the translation in
        // the body, or NO_ANSWER when that is missing, empty or not a string.
        if (www.GetResponseHeader(ERROR_HEADER) is { } header)
        {
            Log.Error(PREFIX + " error: " + Yellowed(header));
            var translation = www.IsDisposed ? null : PortalJson.ParseObject(www.Text)?["translation"];
            if (translation is JValue { Type: JTokenType.String } text && !string.IsNullOrEmpty((string?)text)) message = (string)text!;
            return message;
        }
        var error = www.Error;
        if (error == null || error.Length <= 9) return message;
        // Cuts a nine-character prefix: "HTTP/1.1 403 Invalid client" becomes "403 Invalid
        // client", a key of COMMON_ERRORS. Text of nine characters or fewer has returned above, so
        // something is always left.
        error = error[9..];
        Log.Error(PREFIX + " error: " + Yellowed(error));
        if (COMMON_ERRORS.TryGetValue(error, out var known)) return known;
        // Joins the digit runs into one number: "404 Not Found" gives 404, but "500 at 12" gives
        // 50012, which is in no range. No digits at all, or too many for an int, give the general
        // message.
        var digits = string.Concat(Digits().Matches(error).Select(m => m.Value));
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var code)) return message;
        return code switch
        {
            >= 400 and <= 417 => "La demande n'a pas pu aboutir.",
            >= 444 and <= 499 => "Le serveur n'a pas pu être contacté.",
            >= 500 and <= 511 => "Erreur du serveur.",
            _ => message,
        };
    }

    /// <summary>
    /// Written as 0-9 because \d would also match digits of other scripts, which int.TryParse
    /// rejects.
    /// </summary>
    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    /// <summary>
    /// Watches a task nobody awaits. An exception that left an async void method could not be
    /// caught by the caller and might end the process, so whatever the task throws is logged here.
    /// </summary>
    private static async void Run(Task task, string tag)
    {
        try
        {
            await task;
        }
        catch (Exception e)
        {
            Log.Exception(e, Tagged(tag) + " failed:");
        }
    }
}
