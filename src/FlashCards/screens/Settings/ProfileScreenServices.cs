using Engine;
using FlashCards;
using Norvane.Portal;
using Norvane.WebView.Embedded;

namespace FlashCards.View;

/// <summary>The maker's web site, home of the support page and of the list of its applications.</summary>
public sealed class WebsiteSettings
{
    public const string SECTION = "Website";
    public const string SUPPORT_PATH = "/footer/support";
    public const string GAMES_LIST_PATH = "/games/gamesList";

    public string BaseUrl { get; set; } = "https://www.norvane.example";

    public string SupportUrl => BaseUrl.TrimEnd('/') + SUPPORT_PATH;
    public string GamesListUrl => BaseUrl.TrimEnd('/') + GAMES_LIST_PATH;

    public static WebsiteSettings Current => AppSettings.Section<WebsiteSettings>(SECTION);
}

/// <summary>What the profile screen asks of the portal session and of the embedded web view.</summary>
public interface IProfileAccount
{
    /// <summary>Whether a student is signed in (online or offline).</summary>
    bool IsConnected { get; }

    /// <summary>The name of the student's partner university, or its id when the name is not known.</summary>
    string UniversityName { get; }

    Task DisconnectCurrentUser(bool requestConnection);

    Task OpenWebView(string url);
}

/// <summary>The profile screen's seam; the portal session and the web view manager stand behind it unless a
/// test puts its own.</summary>
public static class ProfileScreenServices
{
    private static IProfileAccount _account = new PortalAccount();

    public static IProfileAccount Account
    {
        get => _account;
        set => _account = value ?? new PortalAccount();
    }

    public static void Reset() => _account = new PortalAccount();

    private sealed class PortalAccount : IProfileAccount
    {
        private static PortalManager? Session => EngineRuntime.HasCurrent && !Application.IsQuitting ? PortalManager.Instance : null;

        public bool IsConnected => Session is { } s && UserStatusUtility.IsConnected(s.GetUserStatus());

        public string UniversityName
        {
            get
            {
                var session = Session;
                if (session == null) return "";
                var name = session.GetUserUniversityName();
                return string.IsNullOrEmpty(name) ? session.GetUserUniversityId() : name;
            }
        }

        public Task DisconnectCurrentUser(bool requestConnection) => Session?.DisconnectCurrentUser(requestConnection) ?? Task.CompletedTask;

        public Task OpenWebView(string url)
        {
            var manager = Application.IsQuitting ? null : WebViewManager_Embedded.Instance;
            return manager?.OpenWebView_Url(url) ?? Task.CompletedTask;
        }
    }
}
