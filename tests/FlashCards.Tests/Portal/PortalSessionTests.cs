/*
 * Runs a portal session through sign-in, token refresh, offline use, guest use and sign-out, with
 * a LocalPortal answering over HTTP and a ScriptedBrowser playing the page. A test calls Start for
 * a launched application, often SignIn to pass a code through the page, then alters one condition
 * (the portal's clock, the network, an answer changed by a proxy) and checks status, tokens, logs
 * and recorded events. Launches within a test share one installation folder, so a second Start
 * plays a restart that finds what the first one saved. Calls that wait for the network go through
 * the fixture's Run, InFrame or RunUntil, which turn the frames.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.Web;
using Newtonsoft.Json.Linq;
using Norvane.Portal;

namespace FlashCards.Tests.Portal;

/// <summary>The session against the development portal on a loopback port, the web view played by a scripted browser.</summary>
public sealed class PortalSessionTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit builds a new instance
    /// for each test case, so a clock offset set in one test does not reach another.
    /// </summary>
    private LocalPortal _portal = null!;
    /// <summary>
    /// Launches of the current test, oldest first: Start shuts their hosts, DisposeAsync disposes
    /// the fixtures themselves.
    /// </summary>
    private readonly List<PortalFixture> _fixtures = new();
    /// <summary>
    /// The random suffix keeps an account saved by one test case from being found by the next, as
    /// each has its own instance and folder.
    /// </summary>
    private readonly string _installation = Path.Combine(Path.GetTempPath(), "portal-install-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        _portal = LocalPortal.Start();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Order matters: the fixtures are disposed before the folder they work in is deleted, and the
    /// portal stops last, after its clients.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var f in _fixtures) f.Dispose();
        PortalFixture.DeleteFolder(_installation);
        await _portal.DisposeAsync();
    }

    /// <summary>
    /// What a test sees of one launch. Events keeps the order in which the session raised them, so
    /// tests can compare whole sequences; error texts go to Failures instead. Connected is set by
    /// the user event alone and stays false for a guest.
    /// </summary>
    private sealed class Launch
    {
        public required PortalFixture Fixture;
        public required PortalManager Session;
        public required ScriptedBrowser Browser;
        public readonly List<string> Events = new();
        public readonly List<string> Failures = new();
        public bool Connected;
    }

    /// <summary>A launch of the application on the test's installation folder.</summary>
    private Launch Start(NetworkReachability? reachability = null, string? baseUrl = null)
    {
        // The earlier application ends before the next begins, as in a real restart. Only its host
        // is disposed here; the installation folder stays, so files the first launch saved can
        // still be read.
        foreach (var old in _fixtures) old.Host.Dispose();
        var fixture = new PortalFixture(baseUrl ?? _portal.BaseUrl, reachability, _installation);
        _fixtures.Add(fixture);
        var browser = new ScriptedBrowser();
        var session = new GameObject("portal").AddComponent<PortalManager>();
        // The factory returns this same browser, so the launch can inspect the pages the session
        // loads and send messages back from them.
        session.WebView = new EmbeddedBrowserWebView(() => browser);
        var launch = new Launch { Fixture = fixture, Session = session, Browser = browser };
        // Handlers are attached before the first frame is stepped, so events raised from that
        // frame on are recorded. Each entry is a name and the flag passed with it: "user:False" is
        // a student connected online, "user:True" one connected offline.
        session.OnRequestConnection += off => launch.Events.Add("request:" + off);
        session.OnConnectAsUser += (data, off) => { launch.Events.Add("user:" + off); launch.Connected = true; };
        session.OnConnectAsGuest += off => launch.Events.Add("guest:" + off);
        session.OnDisconnectUser += off => launch.Events.Add("disconnect:" + off);
        session.OnUserStatusChanged += off => launch.Events.Add("status:" + off);
        session.OnFailConnection += (error, off) => launch.Failures.Add(error);
        session.OnReceiveRefreshedToken += ok => launch.Events.Add("refreshed:" + ok);
        session.OnCheckAuthCode += () => launch.Events.Add("check");
        session.OnCheckEmptyAuthCode += () => launch.Events.Add("empty");
        fixture.Host.Step();
        return launch;
    }

    /// <summary>The sign-in button, the student signing in on the page, and the page's message.</summary>
    private string SignIn(Launch launch, string login = LocalPortal.StudentLogin)
    {
        // StartConnection has to load the page first, because the portal issues the code for the
        // address that page was opened with.
        launch.Fixture.Run(() => launch.Session.StartConnection());
        var url = launch.Browser.LoadedUrls.Last();
        var code = _portal.CodeFor(login, url);
        launch.Fixture.InFrame(() => launch.Browser.SendFromPage(new JObject { ["authCode"] = code }.ToString(), _portal.BaseUrl));
        // Waiting for either outcome ends the wait as soon as the sign-in fails, and the next
        // assertion then shows the error text instead of a bare timeout. The code is returned so
        // that callers can check it was not logged.
        Assert.True(launch.Fixture.Host.RunUntil(() => launch.Connected || launch.Failures.Count > 0));
        Assert.Empty(launch.Failures);
        return code;
    }

    /// <summary>
    /// Empty secrets are skipped because every string contains the empty string, which would make
    /// the check fail whatever was logged.
    /// </summary>
    private void AssertNoSecretLogged(Launch launch, params string[] secrets)
    {
        var text = launch.Fixture.AllLogText;
        foreach (var secret in secrets.Where(s => !string.IsNullOrEmpty(s))) Assert.DoesNotContain(secret, text);
    }

    [Fact]
    public void Sign_in_with_a_code_connects_the_student_and_saves_the_account()
    {
        var launch = Start();
        var code = SignIn(launch);
        var session = launch.Session;

        // Single also checks that exactly one page was loaded for the whole sign-in.
        var url = new Uri(launch.Browser.LoadedUrls.Single());
        Assert.Equal(_portal.BaseUrl + "/v2/api/oauthFromApp", url.GetLeftPart(UriPartial.Path));
        Assert.Equal("?state=abcdefg&scope=read.write&client_id=flashcards-test&os=13&embedded=1&redirect_uri=FlashCardsTest%3A%2F%2Fconnect", url.Query);
        // The browser is hidden again once the code has been received.
        Assert.False(launch.Browser.Visible);

        Assert.Equal(UserStatus.OnlineConnected, session.GetUserStatus());
        Assert.Equal("10002", session.GetUserId());
        Assert.Equal("Thomas Durand", session.GetUsername());
        Assert.Equal("univ-valcourt", session.GetUserUniversityId());
        Assert.Equal("Université de Valcourt", session.GetUserUniversityName());
        Assert.Equal(StatusType.STUDENT, session.Model.Status.GetStatusTypeValue);
        // MED2-PHY comes second and carries the unregistered flag: such an entry is kept in the
        // list, marked, rather than dropped.
        Assert.Equal(new[] { "MED3-SEM", "MED2-PHY" }, session.Model.UEList.Get!.Select(u => u.UE_CODE));
        Assert.True(session.Model.UEList.Get![1].unregistered);
        // The code is noticed first, then the user is connected, then the status change is told.
        // No "request" entry appears, because the test calls StartConnection directly.
        Assert.Equal(new[] { "check", "user:False", "status:False" }, launch.Events);

        var access = session.AccessToken.Get!;
        var refresh = session.RefreshToken.Get!;
        Assert.NotEmpty(access.value);
        Assert.Equal(DateTimeKind.Utc, access.expiresAt.Kind);
        // The portal's offset is zero here, so both lifetimes can be measured on the device clock:
        // about one hour for the access token and thirty days for the refresh token, with margins
        // for the time the test takes.
        Assert.InRange(access.expiresAt - DateTime.UtcNow, TimeSpan.FromMinutes(55), TimeSpan.FromMinutes(61));
        Assert.InRange(refresh.expiresAt - DateTime.UtcNow, TimeSpan.FromDays(29), TimeSpan.FromDays(31));

        // Loading the file back shows that the account on disk holds the same access token as the
        // session in memory.
        Assert.True(AccountModel.TryLoadFile<JObject>("LastUserData", out var saved));
        Assert.Equal(access.value, (string?)saved!["accessToken"]!["value"]);
        // The check covers more than the code and the tokens: the account file's key and the
        // fixture's KeyCypher must not appear in the logs either.
        AssertNoSecretLogged(launch, code, access.value, refresh.value, AccountModel.GET_KEY, PortalFixture.KeyCypher);

        // the avatar of the account is downloaded once per session
        var avatar = launch.Fixture.Run(() => session.GetUserAvatar());
        Assert.NotNull(avatar);
        Assert.Equal((3, 2), (avatar!.Width, avatar.Height));
    }

    [Fact]
    public void Code_ending_with_a_zero_width_space_is_exchanged_without_it()
    {
        var launch = Start();
        launch.Fixture.Run(() => launch.Session.StartConnection());
        var code = _portal.CodeFor(LocalPortal.TeacherLogin, launch.Browser.LoadedUrls.Last());
        // The C# escape puts a real zero-width space behind the code inside the JSON. The sender's
        // address has a path this time, so the origin check has to accept a page below the
        // portal's address and not only the bare base URL.
        launch.Fixture.InFrame(() => launch.Browser.SendFromPage("{\"authCode\":\"" + code + "\u200B\"}", _portal.BaseUrl + "/v2/api/oauthFromApp"));
        Assert.True(launch.Fixture.Host.RunUntil(() => launch.Connected || launch.Failures.Count > 0));
        Assert.Empty(launch.Failures);
        Assert.Equal("20001", launch.Session.GetUserId());
        Assert.Equal(StatusType.TEACHER, launch.Session.Model.Status.GetStatusTypeValue);
    }

    /// <summary>
    /// Each row gives the message, its origin, the expected events and whether the page stays open.
    /// CODE and PORTAL are placeholders: the real code and the portal's address exist only once the
    /// test runs, after this static data is built.
    /// </summary>
    public static TheoryData<string, string, string[], bool> IgnoredMessages() => new()
    {
        // a page outside the portal cannot hand a code over
        { "{\"authCode\":\"CODE\"}", "http://127.0.0.2:80", Array.Empty<string>(), true },
        { "{\"authCode\":\"CODE\"}", "https://evil.example", Array.Empty<string>(), true },
        { "{\"authCode\":\"CODE\"}", "", Array.Empty<string>(), true },
        // from the portal but without a code: the page stays open and nothing happens
        { "{\"other\":1}", "PORTAL", Array.Empty<string>(), true },
        { "not json", "PORTAL", Array.Empty<string>(), true },
        // an empty code closes the page and is reported as such
        { "{\"authCode\":\"\"}", "PORTAL", new[] { "empty" }, false },
    };

    [Theory]
    [MemberData(nameof(IgnoredMessages))]
    public void Messages_without_a_usable_code_change_nothing(string text, string origin, string[] events, bool pageOpen)
    {
        var launch = Start();
        launch.Fixture.Run(() => launch.Session.StartConnection());
        // A genuine code is used, so that the rows with a foreign origin can be refused for their
        // origin alone.
        var code = _portal.CodeFor(LocalPortal.StudentLogin, launch.Browser.LoadedUrls.Last());
        launch.Fixture.InFrame(() => launch.Browser.SendFromPage(text.Replace("CODE", code), origin == "PORTAL" ? _portal.BaseUrl : origin));
        // An ignored message raises nothing to wait for, so the test lets a fixed number of frames
        // pass and then checks that nothing changed.
        launch.Fixture.Host.RunFrames(30);

        Assert.Equal(events, launch.Events);
        Assert.Equal(UserStatus.None, launch.Session.GetUserStatus());
        Assert.Equal(pageOpen, ((EmbeddedBrowserWebView)launch.Session.WebView).IsOpen);
        AssertNoSecretLogged(launch, code);
    }

    [Fact]
    public void A_code_the_portal_refuses_shows_the_portals_translation()
    {
        var launch = Start();
        launch.Fixture.Run(() => launch.Session.StartConnection());
        // The message comes from the portal's own address, so it passes the origin check and the
        // refusal is the portal's answer to the code.
        launch.Fixture.InFrame(() => launch.Browser.SendFromPage("{\"authCode\":\"forged-code\"}", _portal.BaseUrl));
        Assert.True(launch.Fixture.Host.RunUntil(() => launch.Failures.Count > 0));
        Assert.Equal("Code de connexion invalide, merci de vous reconnecter.", launch.Failures.Single());
        Assert.Equal(UserStatus.None, launch.Session.GetUserStatus());
        AssertNoSecretLogged(launch, "forged-code");
    }

    /// <summary>Answers of the token endpoint that hold no information, or pieces of the wrong kind.</summary>
    [Theory]
    [InlineData("null", PortalManager.NO_INFORMATION, false)]
    [InlineData("", PortalManager.NO_INFORMATION, false)]
    [InlineData("{\"idPortal\":42,\"pseudo\":\"Léa\"}", null, false)]
    [InlineData("{\"idPortal\":\"42\",\"pseudo\":\"Léa\"}", null, true)]
    public async Task Answers_of_the_token_endpoint_are_read_as_sent(string body, string? failure, bool idTaken)
    {
        // This server plays the whole portal, so the page's message must carry its address as
        // origin. A null failure in the data means that the sign-in is expected to succeed.
        await using var server = new FlakyServer { TokenBody = body };
        var launch = Start(baseUrl: server.BaseUrl);
        launch.Fixture.Run(() => launch.Session.StartConnection());
        launch.Fixture.InFrame(() => launch.Browser.SendFromPage("{\"authCode\":\"c0de\"}", server.BaseUrl));
        Assert.True(launch.Fixture.Host.RunUntil(() => launch.Connected || launch.Failures.Count > 0));

        if (failure != null)
        {
            // Comparing the whole list shows that the failure is reported once, not once per
            // missing piece.
            Assert.Equal(new[] { failure }, launch.Failures);
            Assert.Equal(UserStatus.None, launch.Session.GetUserStatus());
            return;
        }
        Assert.Equal("Léa", launch.Session.GetUsername());
        // a number is not a text piece: it is left out, and said
        Assert.Equal(idTaken, launch.Session.Model.UserId.Get == "42");
        // The warning and the id exclude each other: 42 as a number gives a warning and no id,
        // "42" as text gives the id and no warning. The sign-in succeeds in both cases.
        Assert.Equal(!idTaken, launch.Fixture.Logs.Contains(LogLevel.Warning, "Unreadable"));
    }

    [Fact]
    public void A_browser_that_cannot_start_is_a_connection_failure()
    {
        var launch = Start();
        // Set after the launch but before StartConnection, so it is the opening of the page that
        // meets the failure.
        launch.Browser.FailInitialization = true;
        launch.Fixture.Run(() => launch.Session.StartConnection());
        Assert.Equal(new[] { PortalManager.BROWSER_FAILED }, launch.Failures);
        Assert.Equal(UserStatus.None, launch.Session.GetUserStatus());
    }

    [Fact]
    public void A_refused_refresh_leaves_both_tokens_as_they_were()
    {
        var launch = Start();
        SignIn(launch);
        // Only the copy in memory is replaced, by a value the portal does not know, so the refresh
        // is attempted and refused.
        launch.Session.RefreshToken.Get!.value = "revoked";
        var access = launch.Session.AccessToken.Get!.value;
        // Two hours is beyond the access token's one-hour life but well within the refresh token's
        // thirty days, which makes a refresh the way to go.
        _portal.Clock.Offset = TimeSpan.FromHours(2);
        launch.Events.Clear();

        var (ok, token) = launch.Fixture.Run(() => launch.Session.TryGetAccessToken());

        Assert.False(ok);
        Assert.Equal("", token);
        // Finding "revoked" still in place shows that a refused refresh overwrites neither token,
        // not even with an empty value.
        Assert.Equal((access, "revoked"), (launch.Session.AccessToken.Get!.value, launch.Session.RefreshToken.Get!.value));
        Assert.Contains("refreshed:False", launch.Events);
    }

    [Fact]
    public void A_token_without_value_is_no_token()
    {
        var launch = Start();
        SignIn(launch);
        // The expiry date is left alone, so the missing value is the only reason to reject the
        // token.
        launch.Session.AccessToken.Get!.value = "";
        launch.Events.Clear();

        var (ok, token) = launch.Fixture.Run(() => launch.Session.TryGetAccessToken());

        Assert.Equal((false, ""), (ok, token));
        Assert.True(launch.Fixture.Logs.Contains(LogLevel.Error, "Saved token has no value."));
        // The full list holds no "refreshed" entry: an empty token leads straight to a sign-in
        // request, without reporting a refresh or a failure.
        Assert.Equal(new[] { "request:False" }, launch.Events);
        Assert.Empty(launch.Failures);
    }

    [Fact]
    public void Auto_connect_with_a_valid_token_opens_no_page_and_keeps_the_saved_copy()
    {
        var first = Start();
        // The setting has to outlive this launch: without it RequestConnection(autoConnect: true)
        // only asks for a sign-in, as Auto_connect_off_asks_for_a_sign_in_at_once shows.
        first.Session.SetAutoConnect(true);
        SignIn(first);
        var savedFile = first.Fixture.DataFolder + AccountModel.GetPath("LastUserData");
        // Kept as raw bytes and compared after the second launch, so any change auto-connect made
        // to the file's content would show.
        var savedBytes = File.ReadAllBytes(savedFile);

        var next = Start();
        // in a frame, as the shell calls it: the sign-in tasks resume on the main loop
        next.Fixture.InFrame(() => next.Session.RequestConnection(autoConnect: true));
        Assert.True(next.Fixture.Host.RunUntil(() => next.Connected || next.Failures.Count > 0));
        Assert.Empty(next.Failures);
        Assert.Empty(next.Browser.LoadedUrls);
        Assert.Equal(UserStatus.OnlineConnected, next.Session.GetUserStatus());
        Assert.Equal("Thomas Durand", next.Session.GetUsername());
        Assert.DoesNotContain(next.Events, e => e.StartsWith("request"));
        Assert.Equal(savedBytes, File.ReadAllBytes(savedFile));
    }

    /// <summary>
    /// The rows fail in different ways: the long run of nines overflows a long, the two extreme
    /// long values fit a long but no DateTime, 1e308 is a finite double far beyond any date, and
    /// the last two are a word and an array where an object with a number is expected.
    /// </summary>
    [Theory]
    [InlineData("{\"utc\":99999999999999999999999999999999999}")]
    [InlineData("{\"utc\":9223372036854775807}")]
    [InlineData("{\"utc\":-9223372036854775808}")]
    [InlineData("{\"utc\":-1e308}")]
    [InlineData("{\"utc\":1e308}")]
    [InlineData("{\"utc\":253402400000000}")]
    [InlineData("{\"utc\":\"demain\"}")]
    [InlineData("[1,2]")]
    public void A_clock_answer_with_no_date_counts_as_no_answer_and_auto_connect_goes_on(string clockAnswer)
    {
        var first = Start();
        first.Session.SetAutoConnect(true);
        SignIn(first);

        // Requests pass through to the real portal; a null from Rewrite leaves the answer as it
        // is, so only the clock is spoiled.
        using var proxy = new FlashCards.Robustness.LoopbackProxy(_portal.BaseUrl)
        {
            Rewrite = (target, answer) => target.StartsWith("/utc") ? new() { Body = System.Text.Encoding.UTF8.GetBytes(clockAnswer) } : null,
        };
        // The address differs from the one used for the sign-in, yet the saved account is still
        // found: it belongs to the installation folder, not to the portal's address.
        var next = Start(baseUrl: proxy.BaseUrl);
        // With no usable answer the device clock is taken instead, hence a result within a minute
        // of now.
        var clock = next.Fixture.Run(() => next.Session.GetPortalUtc());
        Assert.InRange(clock, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));

        next.Fixture.InFrame(() => next.Session.RequestConnection(autoConnect: true));
        Assert.True(next.Fixture.Host.RunUntil(() => next.Connected || next.Failures.Count > 0));
        Assert.Empty(next.Failures);
        Assert.Equal(UserStatus.OnlineConnected, next.Session.GetUserStatus());
        // Logged entries may carry no exception or a WebRequestFailedException. An overflow or
        // parsing exception that reached the log would fail here.
        Assert.DoesNotContain(next.Fixture.Logs.Entries, e => e.Exception is not (null or WebRequestFailedException));
        Assert.Contains(next.Fixture.Logs.Entries, e => e.Message.Contains("unreadable answer"));
    }

    [Fact]
    public void A_clock_answer_with_no_date_and_no_portal_behind_gives_the_login_choice_with_its_message()
    {
        // The first launch uses the working portal, so that the second one has a saved account and
        // the auto-connect setting to start from.
        var first = Start();
        first.Session.SetAutoConnect(true);
        SignIn(first);

        // the clock answers nonsense, every other address fails as an unreachable portal does
        using var proxy = new FlashCards.Robustness.LoopbackProxy(FlakyServer.UnreachableUrl().Replace("/ok", ""))
        {
            Rewrite = (target, answer) => target.StartsWith("/utc") ? new() { Body = "{\"utc\":1e308}"u8.ToArray() } : null,
        };
        var next = Start(baseUrl: proxy.BaseUrl);
        next.Fixture.InFrame(() => next.Session.RequestConnection(autoConnect: true));
        // Auto-connect has to end with a reported failure rather than wait for ever, and Single
        // then checks that the user gets one message, not one per failed request.
        Assert.True(next.Fixture.Host.RunUntil(() => next.Failures.Count > 0));
        Assert.Equal("Erreur du serveur.", next.Failures.Single());
        Assert.Equal(UserStatus.None, next.Session.GetUserStatus());
        Assert.DoesNotContain(next.Fixture.Logs.Entries, e => e.Exception is not (null or WebRequestFailedException));
    }

    /// <summary>
    /// The first two ids climb out of the account folder, the third only adds a subfolder: a
    /// separator is enough for an id to be refused.
    /// </summary>
    [Theory]
    [InlineData("/../UserData")]
    [InlineData("../../Users/x")]
    [InlineData("a/b")]
    public void An_account_whose_id_could_name_a_file_elsewhere_is_refused_and_nothing_is_written(string hostileId)
    {
        using var proxy = new FlashCards.Robustness.LoopbackProxy(_portal.BaseUrl)
        {
            Rewrite = (target, answer) =>
            {
                // Only the token answer is touched. It is the portal's real answer with one piece
                // replaced, so the id is the sole cause of the refusal.
                if (!target.Contains("/oauth/token")) return null;
                var data = JObject.Parse(System.Text.Encoding.UTF8.GetString(answer.Body));
                data["idPortal"] = hostileId;
                answer.Body = System.Text.Encoding.UTF8.GetBytes(data.ToString());
                return answer;
            },
        };
        var launch = Start(baseUrl: proxy.BaseUrl);
        launch.Fixture.Run(() => launch.Session.StartConnection());
        // The page was opened at the proxy's address, which the portal does not know as its own,
        // so the address is turned back before asking for a code. The message below keeps the
        // proxy's address, which is the portal as far as this session knows.
        var code = _portal.CodeFor(LocalPortal.StudentLogin, launch.Browser.LoadedUrls.Last().Replace(proxy.BaseUrl, _portal.BaseUrl));
        launch.Fixture.InFrame(() => launch.Browser.SendFromPage(new JObject { ["authCode"] = code }.ToString(), proxy.BaseUrl));
        Assert.True(launch.Fixture.Host.RunUntil(() => launch.Connected || launch.Failures.Count > 0));

        Assert.Equal(PortalManager.INVALID_ACCOUNT_ID, launch.Failures.Single());
        Assert.False(launch.Connected);
        Assert.Equal(UserStatus.None, launch.Session.GetUserStatus());
        // The id is checked before anything is kept: no token stays in memory and the account
        // folder is not even created.
        Assert.Null(launch.Session.AccessToken.Get);
        Assert.False(Directory.Exists(launch.Fixture.DataFolder + AccountModel.FOLDER_PATH));
    }

    [Fact]
    public void Auto_connect_off_asks_for_a_sign_in_at_once()
    {
        var launch = Start(NetworkReachability.NotReachable);
        // Called without running a frame: the request event is raised before RequestConnection
        // returns. Its True flag says that the device is offline.
        launch.Session.RequestConnection(autoConnect: true);
        Assert.Equal(new[] { "request:True" }, launch.Events);
    }

    [Fact]
    public void Access_token_expired_on_the_portal_clock_is_refreshed()
    {
        var launch = Start();
        SignIn(launch);
        var before = launch.Session.AccessToken.Get!.value;
        // the device still thinks the token is valid; the portal's clock says it expired
        _portal.Clock.Offset = TimeSpan.FromHours(2);

        var (ok, token) = launch.Fixture.Run(() => launch.Session.TryGetAccessToken());
        Assert.True(ok);
        Assert.NotEqual(before, token);
        Assert.Equal(token, launch.Session.AccessToken.Get!.value);
        Assert.Contains("refreshed:True", launch.Events);
        // The new expiry counts from the portal's clock: two hours of offset plus one hour of life
        // is about three hours ahead of the device, so it lies beyond now plus two. A token dated
        // from the device clock would fail.
        Assert.True(launch.Session.AccessToken.Get!.expiresAt > DateTime.UtcNow.AddHours(2));
        AssertNoSecretLogged(launch, before, token, launch.Session.RefreshToken.Get!.value);

        // the new token is accepted by the portal
        var again = launch.Fixture.Run(() => launch.Session.TryGetAccessToken());
        // Getting the same token again shows that the second call found it valid and did not
        // refresh once more.
        Assert.Equal((true, token), again);
    }

    [Fact]
    public void Refresh_token_expired_asks_for_a_new_sign_in()
    {
        var launch = Start();
        SignIn(launch);
        var tokens = (launch.Session.AccessToken.Get!.value, launch.Session.RefreshToken.Get!.value);
        // One day past the refresh token's thirty days, so neither token can be used any longer.
        _portal.Clock.Offset = TimeSpan.FromDays(31);
        launch.Events.Clear();

        var (ok, token) = launch.Fixture.Run(() => launch.Session.TryGetAccessToken());
        Assert.False(ok);
        Assert.Equal("", token);
        // No "refreshed" entry: the refresh token's expiry is enough to ask for a sign-in. The old
        // tokens are left in place, not cleared.
        Assert.Equal(new[] { "request:False" }, launch.Events);
        Assert.Equal(tokens, (launch.Session.AccessToken.Get!.value, launch.Session.RefreshToken.Get!.value));
    }

    [Fact]
    public void Offline_with_a_saved_account_connects_from_the_copy_without_a_page()
    {
        // An online launch signs in first, only to leave a saved account behind; the next Start
        // shuts it down.
        SignIn(Start());
        var launch = Start(NetworkReachability.NotReachable);
        launch.Fixture.Run(() => launch.Session.StartConnection());
        Assert.Equal(UserStatus.OfflineConnected, launch.Session.GetUserStatus());
        Assert.Equal("10002", launch.Session.GetUserId());
        Assert.Empty(launch.Browser.LoadedUrls);
        // No "check" entry, because no code is involved; True marks both events as offline.
        Assert.Equal(new[] { "user:True", "status:True" }, launch.Events);
    }

    [Fact]
    public void Offline_without_a_saved_account_says_so_and_still_opens_the_page()
    {
        var launch = Start(NetworkReachability.NotReachable);
        launch.Fixture.Run(() => launch.Session.StartConnection());
        // The failure is reported and the page is opened as well: the missing copy does not end
        // the attempt.
        Assert.Equal(new[] { "Pas d'information sauvegardée sur la machine." }, launch.Failures);
        Assert.Single(launch.Browser.LoadedUrls);
        Assert.Equal(UserStatus.None, launch.Session.GetUserStatus());
    }

    [Fact]
    public void Offline_the_saved_token_is_checked_against_the_device_clock()
    {
        SignIn(Start());
        var launch = Start(NetworkReachability.NotReachable);
        // the device's own clock is the reference offline; the saved access token expires within the hour
        var (ok, _) = launch.Fixture.Run(() => launch.Session.TryGetAccessToken());
        Assert.True(ok);
        // Reading a token from the saved account does not connect anyone: the status stays None
        // until a connection is asked for.
        Assert.Equal(UserStatus.None, launch.Session.GetUserStatus());
    }

    [Fact]
    public void Guest_has_an_id_derived_from_the_device()
    {
        var launch = Start();
        var session = launch.Session;
        Assert.Matches(new Regex("^anon_[0-9A-F]{64}$"), session.GetUserId());
        // The id depends on the device identifier and the game id only, so the same device gets
        // the same guest id again at the next launch.
        Assert.Equal("anon_" + Application.DeviceUniqueIdentifier.Hash(PortalFixture.GameId), session.GetUserId());
        Assert.Equal("Invité", session.GetUsername());
        Assert.Equal("", session.GetUserUniversityName());

        session.ConnectAsGuest();
        Assert.Equal(UserStatus.OnlineAnonymous, session.GetUserStatus());
        session.ForceOfflineMode(true);
        session.ConnectAsGuest();
        Assert.Equal(UserStatus.OfflineAnonymous, session.GetUserStatus());
        // ForceOfflineMode raises no event itself; the switch shows only in the True flags of the
        // second guest connection.
        Assert.Equal(new[] { "guest:False", "status:False", "guest:True", "status:True" }, launch.Events);

        // signing out a guest only logs
        launch.Fixture.Run(() => session.DisconnectCurrentUser());
        Assert.True(launch.Fixture.Logs.Contains(LogLevel.Information, " Disconnection failed: no user connected."));
        Assert.Empty(launch.Browser.LoadedUrls);
    }

    /// <summary>
    /// Without a connection request the user becomes an online guest, with no "guest" event; with
    /// one the status stays at None and a sign-in is asked for last.
    /// </summary>
    [Theory]
    [InlineData(false, UserStatus.OnlineAnonymous, new[] { "disconnect:False", "status:False" })]
    [InlineData(true, UserStatus.None, new[] { "disconnect:False", "status:False", "request:False" })]
    public void Sign_out_clears_the_account_and_its_folder(bool requestConnection, UserStatus after, string[] events)
    {
        var launch = Start();
        SignIn(launch);
        launch.Events.Clear();
        launch.Fixture.Run(() => launch.Session.DisconnectCurrentUser(requestConnection));

        Assert.Equal(after, launch.Session.GetUserStatus());
        Assert.Equal(events, launch.Events);
        // Signing out also loads the portal's logout page in the browser, so the portal's own
        // session is addressed as well as the local account.
        Assert.Equal(_portal.BaseUrl + "/api/logout", launch.Browser.LoadedUrls.Last());
        Assert.False(Directory.Exists(launch.Fixture.DataFolder + AccountModel.FOLDER_PATH));
        Assert.Null(launch.Session.AccessToken.Get);
        Assert.Null(launch.Session.Model.Username.Get);
        // The stored name is null by now; the getter falls back to the guest's name, as GetUserId
        // does to the guest's id.
        Assert.Equal("Invité", launch.Session.GetUsername());
        Assert.StartsWith("anon_", launch.Session.GetUserId());
    }

    [Fact]
    public void A_second_session_destroys_its_own_object()
    {
        var launch = Start();
        var second = new GameObject("portal-2").AddComponent<PortalManager>();
        // The second component removes itself while this frame runs, and the first one remains the
        // Instance.
        launch.Fixture.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(launch.Session, PortalManager.Instance);
    }

    [Fact]
    public void Portal_clock_is_read_from_the_portal()
    {
        var launch = Start();
        // Three days cannot be mistaken for the device clock, so the result must come from the
        // portal; the minute on each side covers the request's duration.
        _portal.Clock.Offset = TimeSpan.FromDays(3);
        var utc = launch.Fixture.Run(() => launch.Session.GetPortalUtc());
        Assert.Equal(DateTimeKind.Utc, utc.Kind);
        Assert.InRange(utc - DateTime.UtcNow, TimeSpan.FromDays(3) - TimeSpan.FromMinutes(1), TimeSpan.FromDays(3) + TimeSpan.FromMinutes(1));
    }
}
