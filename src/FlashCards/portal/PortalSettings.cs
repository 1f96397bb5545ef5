namespace Norvane.Portal;

/// <summary>The "Portal" section of the application's settings: addresses and values fixed with the portal.</summary>
public sealed class PortalSettings
{
    public const string SECTION = "Portal";

    public string BaseUrl { get; set; } = "";
    public string PreprodBaseUrl { get; set; } = "";
    public bool ConnectToPreprod { get; set; }
    /// <summary>The client id on the portal, the game segment of API paths and the salt of the guest id.</summary>
    public string GameId { get; set; } = "";
    /// <summary>The application's URL scheme; the redirect URI is this followed by "://connect".</summary>
    public string AppName { get; set; } = "";
    /// <summary>The fixed state value of the sign-in query.</summary>
    public string State { get; set; } = "";
    /// <summary>Name of the sign-in query flag that makes the portal hand the code over by a page message.</summary>
    public string EmbeddedBrowserFlagKey { get; set; } = "";
    /// <summary>The key that enciphers the per-installation key file.</summary>
    public string KeyCypher { get; set; } = "";

    public static PortalSettings Current => global::FlashCards.AppSettings.Section<PortalSettings>(SECTION);
}
