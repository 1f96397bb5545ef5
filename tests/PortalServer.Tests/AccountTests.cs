using System.Globalization;
using System.Net;
using Newtonsoft.Json.Linq;
using static PortalServer.Tests.DemoLogins;

namespace PortalServer.Tests;

public class AccountTests
{
    private static DateTime ReadExpiry(JToken token) =>
        DateTime.Parse((string)token["expiresAt"]!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

    [Fact]
    public async Task SignInPage_CarriesTheQueryIntoTheForm()
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync("/v2/api/oauthFromApp" + TestPortal.SignInQuery());
        var page = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("lang=\"fr\"", page);
        Assert.Contains("name=\"login\"", page);
        Assert.Contains("name=\"password\" type=\"password\"", page);
        Assert.Contains("Se connecter", page);
        Assert.Contains("name=\"client_id\" value=\"flashcards\"", page);
        Assert.Contains("name=\"redirect_uri\" value=\"FlashCards://connect\"", page);
        Assert.Contains("name=\"state\" value=\"abcdefg\"", page);
    }

    [Fact]
    public async Task SignInPage_EscapesWhatTheQueryCarries()
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync("/v2/api/oauthFromApp" + TestPortal.SignInQuery(state: "\"><script>alert(1)</script>"));
        var page = await response.Content.ReadAsStringAsync();

        Assert.DoesNotContain("<script>alert(1)</script>", page);
        Assert.DoesNotContain("\"><script", page);
    }

    [Fact]
    public async Task SignInPage_RefusesAnUnknownApplication()
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync("/v2/api/oauthFromApp" + TestPortal.SignInQuery(clientId: "other-game"));
        var page = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.DoesNotContain("<form", page);
    }

    [Fact]
    public async Task FullSignIn_FormCodeTokenUserInfos()
    {
        await using var portal = await TestPortal.StartAsync();
        var (status, page) = await portal.PostSignInAsync(PARTNER_STUDENT, PARTNER_STUDENT_PASSWORD);
        Assert.Equal(HttpStatusCode.OK, status);
        var code = TestPortal.CodeOf(page);
        Assert.False(string.IsNullOrEmpty(code));
        // The page hands the code to the application's bridge, and shows it when there is none.
        Assert.Contains("window.appBridge.postMessage(message)", page);
        Assert.Contains($"JSON.stringify({{ authCode: \"{code}\" }})", page);

        using var tokenResponse = await portal.PostTokenAsync(TestPortal.CodeGrant(code!));
        Assert.Equal(HttpStatusCode.OK, tokenResponse.StatusCode);
        var answer = JObject.Parse(await tokenResponse.Content.ReadAsStringAsync());

        Assert.Equal("10002", (string?)answer["idPortal"]);
        Assert.Equal("Thomas Durand", (string?)answer["pseudo"]);
        Assert.Equal("univ-valcourt", (string?)answer["external_id_provider"]);
        Assert.Equal("Université de Valcourt", (string?)answer["universityName"]);
        Assert.Equal(portal.Host.BaseUrl + "/assets/avatars/thomas.png", (string?)answer["avatarUrl"]);
        Assert.Equal("student", (string?)answer["status"]);
        var ue = Assert.IsType<JArray>(answer["ueList"]);
        Assert.All(ue, u => Assert.Equal(["UE_CODE", "UE_name", "unregistered"], ((JObject)u).Properties().Select(p => p.Name)));
        var friend = Assert.Single(Assert.IsType<JArray>(answer["friendList"]));
        Assert.Equal(["idPortal", "pseudo", "avatarUrl"], ((JObject)friend).Properties().Select(p => p.Name));

        var access = answer["accessToken"]!;
        var refresh = answer["refreshToken"]!;
        Assert.Equal(TestPortal.START.UtcDateTime.AddHours(1), ReadExpiry(access));
        Assert.Equal(TestPortal.START.UtcDateTime.AddDays(30), ReadExpiry(refresh));
        Assert.NotEqual((string?)access["value"], (string?)refresh["value"]);

        using var infoResponse = await portal.GetAsync("/v2/api/at/game/flashcards/userInfos", (string)access["value"]!);
        Assert.Equal(HttpStatusCode.OK, infoResponse.StatusCode);
        var info = JObject.Parse(await infoResponse.Content.ReadAsStringAsync());
        foreach (var key in new[] { "idPortal", "pseudo", "external_id_provider", "universityName", "avatarUrl", "status", "ueList", "friendList" })
            Assert.True(JToken.DeepEquals(answer[key], info[key]), key);
        Assert.True(JToken.DeepEquals(access, info["accessToken"]));

        using var avatar = await portal.GetAsync(new Uri((string)answer["avatarUrl"]!).AbsolutePath);
        Assert.Equal("image/png", avatar.Content.Headers.ContentType?.MediaType);
    }

    public static TheoryData<string, string, string, string?> DemoAccounts => new()
    {
        { FREE_STUDENT, FREE_STUDENT_PASSWORD, "student", null },
        { PARTNER_STUDENT, PARTNER_STUDENT_PASSWORD, "student", "univ-valcourt" },
        { TEACHER, TEACHER_PASSWORD, "teacher", "univ-valcourt" },
    };

    [Theory]
    [MemberData(nameof(DemoAccounts))]
    public async Task DemoAccounts_SignInWithTheirReadmePasswords(string login, string password, string status, string? university)
    {
        await using var portal = await TestPortal.StartAsync();
        var answer = await portal.SignInAsync(login, password);

        Assert.Equal(status, (string?)answer["status"]);
        // A student of no member university gets no university keys at all.
        Assert.Equal(university, (string?)answer["external_id_provider"]);
        Assert.Equal(university != null, answer.ContainsKey("universityName"));
        Assert.All(new[] { "idPortal", "pseudo", "avatarUrl", "status" }, key => Assert.Equal(JTokenType.String, answer[key]?.Type));
    }

    [Theory]
    [InlineData(PARTNER_STUDENT, "wrong-password")]
    [InlineData(PARTNER_STUDENT, "")]
    [InlineData("nobody", "fiches-thomas")]
    [InlineData(PARTNER_STUDENT, "FICHES-THOMAS")]
    public async Task SignIn_WithBadCredentials_ShowsTheFormAgainWithoutCode(string login, string password)
    {
        await using var portal = await TestPortal.StartAsync();
        var (status, page) = await portal.PostSignInAsync(login, password);

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Null(TestPortal.CodeOf(page));
        Assert.Contains("Identifiant ou mot de passe incorrect.", page);
        // The form comes back ready for another try: the sign-in query is still carried, the login kept.
        Assert.Contains("name=\"client_id\" value=\"flashcards\"", page);
        Assert.Contains("name=\"redirect_uri\" value=\"FlashCards://connect\"", page);
        Assert.Contains($"name=\"login\" type=\"text\" value=\"{login}\"", page);
        Assert.DoesNotContain(password.Length > 0 ? $"value=\"{password}\"" : "type=\"password\" value=", page);
    }

    [Fact]
    public async Task Refresh_GivesANewAccessTokenAndKeepsTheRefreshToken()
    {
        await using var portal = await TestPortal.StartAsync();
        var answer = await portal.SignInAsync(FREE_STUDENT, FREE_STUDENT_PASSWORD);
        var oldAccess = (string)answer["accessToken"]!["value"]!;
        var refresh = (string)answer["refreshToken"]!["value"]!;

        portal.Clock.Advance(TimeSpan.FromHours(2));
        using (var stale = await portal.GetAsync("/v2/api/at/game/flashcards/userInfos", oldAccess))
            await TestPortal.AssertPortalErrorAsync(stale, HttpStatusCode.Unauthorized);

        using var refreshed = await portal.PostTokenAsync(TestPortal.RefreshGrant(refresh));
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        var renewed = JObject.Parse(await refreshed.Content.ReadAsStringAsync());
        var newAccess = (string)renewed["accessToken"]!["value"]!;
        Assert.NotEqual(oldAccess, newAccess);
        Assert.Equal(portal.Clock.Now.UtcDateTime.AddHours(1), ReadExpiry(renewed["accessToken"]!));
        Assert.True(JToken.DeepEquals(answer["refreshToken"], renewed["refreshToken"]));
        Assert.Equal("10001", (string?)renewed["idPortal"]);

        using var info = await portal.GetAsync("/v2/api/at/game/flashcards/userInfos", newAccess);
        Assert.Equal(HttpStatusCode.OK, info.StatusCode);

        // Two refreshes started together both succeed: the refresh token is not used up.
        using var again = await portal.PostTokenAsync(TestPortal.RefreshGrant(refresh));
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
    }

    [Fact]
    public async Task AccessToken_IsValidUpToItsExpiryInstant()
    {
        await using var portal = await TestPortal.StartAsync();
        var answer = await portal.SignInAsync(FREE_STUDENT, FREE_STUDENT_PASSWORD);
        var access = (string)answer["accessToken"]!["value"]!;

        portal.Clock.Advance(TimeSpan.FromHours(1));
        using (var atExpiry = await portal.GetAsync("/v2/api/at/game/flashcards/userInfos", access))
            Assert.Equal(HttpStatusCode.OK, atExpiry.StatusCode);

        portal.Clock.Advance(TimeSpan.FromMilliseconds(1));
        using var after = await portal.GetAsync("/v2/api/at/game/flashcards/userInfos", access);
        await TestPortal.AssertPortalErrorAsync(after, HttpStatusCode.Unauthorized);
    }

    public enum CodeCase { Reused, Expired, Unknown, WrongRedirect, Missing }

    [Theory]
    [InlineData(CodeCase.Reused)]
    [InlineData(CodeCase.Expired)]
    [InlineData(CodeCase.Unknown)]
    [InlineData(CodeCase.WrongRedirect)]
    [InlineData(CodeCase.Missing)]
    public async Task CodeExchange_Refused(CodeCase which)
    {
        await using var portal = await TestPortal.StartAsync();
        var code = await portal.GetCodeAsync(TEACHER, TEACHER_PASSWORD);
        var grant = TestPortal.CodeGrant(code);
        switch (which)
        {
            case CodeCase.Reused:
                using (var first = await portal.PostTokenAsync(grant)) Assert.Equal(HttpStatusCode.OK, first.StatusCode);
                break;
            case CodeCase.Expired:
                portal.Clock.Advance(TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(1));
                break;
            case CodeCase.Unknown:
                grant["code"] = code[..^1] + (code[^1] == 'A' ? 'B' : 'A');
                break;
            case CodeCase.WrongRedirect:
                grant["redirect_uri"] = "Other://connect";
                break;
            case CodeCase.Missing:
                grant.Remove("code");
                break;
        }

        using var response = await portal.PostTokenAsync(grant);
        await TestPortal.AssertPortalErrorAsync(response, HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task CodeExchange_ACodeRefusedOnceIsGone()
    {
        await using var portal = await TestPortal.StartAsync();
        var code = await portal.GetCodeAsync(TEACHER, TEACHER_PASSWORD);
        var bad = TestPortal.CodeGrant(code);
        bad["redirect_uri"] = "Other://connect";
        using (var refused = await portal.PostTokenAsync(bad))
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);

        using var retried = await portal.PostTokenAsync(TestPortal.CodeGrant(code));
        await TestPortal.AssertPortalErrorAsync(retried, HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task Refresh_RefusedWhenExpiredUnknownOrAnAccessToken()
    {
        await using var portal = await TestPortal.StartAsync();
        var answer = await portal.SignInAsync(FREE_STUDENT, FREE_STUDENT_PASSWORD);
        var refresh = (string)answer["refreshToken"]!["value"]!;
        var access = (string)answer["accessToken"]!["value"]!;

        using (var unknown = await portal.PostTokenAsync(TestPortal.RefreshGrant("not-a-token")))
            await TestPortal.AssertPortalErrorAsync(unknown, HttpStatusCode.BadRequest);
        using (var wrongKind = await portal.PostTokenAsync(TestPortal.RefreshGrant(access)))
            await TestPortal.AssertPortalErrorAsync(wrongKind, HttpStatusCode.BadRequest);

        portal.Clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromSeconds(1));
        using var expired = await portal.PostTokenAsync(TestPortal.RefreshGrant(refresh));
        var message = await TestPortal.AssertPortalErrorAsync(expired, HttpStatusCode.BadRequest);
        Assert.Equal("Votre session a expiré, merci de vous reconnecter.", message);
    }

    [Fact]
    public async Task TokenEndpoint_RefusesOtherApplicationsAndGrants()
    {
        await using var portal = await TestPortal.StartAsync();
        var code = await portal.GetCodeAsync(TEACHER, TEACHER_PASSWORD);

        using (var otherPath = await portal.PostTokenAsync(TestPortal.CodeGrant(code), clientId: "other-game"))
        {
            await TestPortal.AssertPortalErrorAsync(otherPath, HttpStatusCode.Forbidden);
            Assert.Equal(PortalError.INVALID_CLIENT_REASON, otherPath.ReasonPhrase);
        }

        var otherField = TestPortal.CodeGrant(code);
        otherField["client_id"] = "other-game";
        using (var response = await portal.PostTokenAsync(otherField))
            await TestPortal.AssertPortalErrorAsync(response, HttpStatusCode.Forbidden);

        var password = TestPortal.CodeGrant(code);
        password["grant_type"] = "password";
        using (var response = await portal.PostTokenAsync(password))
            await TestPortal.AssertPortalErrorAsync(response, HttpStatusCode.BadRequest);

        // None of the refusals above used the code up.
        using var ok = await portal.PostTokenAsync(TestPortal.CodeGrant(code));
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("device-1234")]
    public async Task UserInfos_WithoutAValidAccessToken_AsksToReconnect(string? bearer)
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync("/v2/api/at/game/flashcards/userInfos", bearer);

        var message = await TestPortal.AssertPortalErrorAsync(response, HttpStatusCode.Unauthorized);
        Assert.Equal("Utilisateur introuvable, merci de vous reconnecter.", message);
        Assert.Equal(PortalError.NO_USER_REASON, response.ReasonPhrase);
    }

    [Fact]
    public async Task Sessions_SurviveARestart_AndTokensAreNotStoredInTheClear()
    {
        var folder = TestPortal.NewFolder();
        try
        {
            var clock = new ManualClock(TestPortal.START);
            string access;
            await using (var first = await TestPortal.StartAsync(folder, clock))
            {
                var answer = await first.SignInAsync(FREE_STUDENT, FREE_STUDENT_PASSWORD);
                access = (string)answer["accessToken"]!["value"]!;
                var stored = await File.ReadAllTextAsync(Path.Combine(folder, TokenStore.FILE_NAME));
                Assert.DoesNotContain(access, stored);
                Assert.DoesNotContain((string)answer["refreshToken"]!["value"]!, stored);
            }

            await using var second = await TestPortal.StartAsync(folder, clock);
            using var info = await second.GetAsync("/v2/api/at/game/flashcards/userInfos", access);
            Assert.Equal(HttpStatusCode.OK, info.StatusCode);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task Utc_IsThePortalClockInMilliseconds()
    {
        await using var portal = await TestPortal.StartAsync();
        portal.Clock.Now = new DateTimeOffset(2026, 5, 1, 12, 0, 0, 250, TimeSpan.Zero);
        using var response = await portal.GetAsync("/utc");
        var body = JObject.Parse(await response.Content.ReadAsStringAsync());

        Assert.Equal(JTokenType.Integer, body["utc"]?.Type);
        Assert.Equal(portal.Clock.Now.ToUnixTimeMilliseconds(), (long)body["utc"]!);
    }

    [Fact]
    public async Task Logout_IsAPageThatAnswers()
    {
        await using var portal = await TestPortal.StartAsync();
        using var response = await portal.GetAsync("/api/logout");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.Contains("déconnecté", await response.Content.ReadAsStringAsync());
    }
}
