/*
 * Builds the app's first two scenes in code and sizes the consent notice. SplashSceneBuilder.Build
 * queues the logo and names the launcher as the scene to follow. LauncherSceneBuilder.Build then
 * sets up the portal and its web view, the login card and the hidden consent panel, and passes
 * their controls to LoginView, EULAContainer and the controllers. The portal, the web view and
 * WebviewFixer are looked up before being made, as they may exist already. ConsentLayout keeps
 * working after the build, fitting the sheet to its text. Vertical offsets grow downward.
 */
using Engine;
using Engine.UI;
using FlashCards.View;
using Managers;
using Norvane.Connection;
using Norvane.Portal;
using Norvane.SplashScreen;
using Norvane.WebView.Embedded;
using Norvane.Xapi;

namespace FlashCards.Scenes;

/// <summary>The first scene: the logos, played while the launcher's scene loads behind them.</summary>
public static class SplashSceneBuilder
{
    public const string LogoFile = "Logos/flashcards-logo.png";

    /// <summary>
    /// Draws the black backdrop on each call, but sets up the transition manager only while its
    /// splash list is empty, so a second call does not queue the logo twice.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = UIFactory.Canvas("Splash");
        UIFactory.Panel(canvas, Color.Black, 0, "Background");
        if (SceneTransitionManager.Instance is { } existing && existing._splashes.Count > 0) return;
        var manager = SceneTransitionManager.Instance;
        manager._referenceResolution = new Vector2(1080, 1920);
        manager._backgroundColor = Theme.Background;
        manager._sceneToLoadAfterSplashes = FlashCardsApp.LauncherScene;
        manager._allowSkipLogos = true;
        manager._launchSplashesAtStart = true;
        // the audio manager lives from the first scene on: the logo has its sound, the menus their music
        _ = AudioManager.Instance;
        var logoSound = manager.GameObject.AddComponent<AnimationStatePlaySound>();
        manager._splashes.Add(new Splash { _logo = LoadLogo(LogoFile), _name = "flashcards-logo", _onStateEnter = logoSound.OnStateEnter });
    }

    /// <summary>A logo shipped with the application; none (a plain fade) when it cannot be read.</summary>
    public static Texture? LoadLogo(string relativePath)
    {
        // The catch takes every exception, so a damaged image is logged and ends as null, like a
        // missing file, which is not logged. BuildBrand tests for null and then leaves the picture
        // out.
        try
        {
            var path = Path.Combine(Application.AssetsPath, relativePath);
            if (!File.Exists(path)) return null;
            var texture = Texture.Decode(File.ReadAllBytes(path));
            texture.Name = Path.GetFileNameWithoutExtension(path);
            return texture;
        }
        catch (Exception e)
        {
            Log.Exception(e, "Splash ■ logo unreadable:");
            return null;
        }
    }
}

/// <summary>Builds the launcher scene: the portal session, the login screen, the consent panel and the web view.</summary>
public static class LauncherSceneBuilder
{
    public const string GUEST_BUTTON = "Continuer en invité";
    public const string CONNECT_BUTTON = "Se connecter";
    public const string AUTO_CONNECT = "Connexion automatique";
    public const string FORCE_OFFLINE = "Forcer le mode hors-ligne";
    public const string ERROR_BACK = "Retour";
    public const string WAITING = "Connexion en cours";
    public const string LOGIN_TITLE = "Bienvenue";
    public const string LOGIN_TEXT = "Connectez-vous avec votre compte du portail pour retrouver vos paquets, ou continuez en invité.";
    public const string CONSENT_TITLE = "Vos données";
    public const string TAGLINE = "Révisez vos cours, carte après carte";

    /// <summary>
    /// Order matters here: the web view must exist before it is wrapped for the portal, and the
    /// login and consent views before the controller and the autopilot that use them.
    /// </summary>
    public static void Build(Scene scene)
    {
        // An existing portal manager is reused, so coming back to this scene does not make a
        // second one.
        var portal = PortalManager.HasInstance ? PortalManager.Instance! : new GameObject("PortalManager").AddComponent<PortalManager>();
        var options = FlashCardsApp.Options;
        // Without a PortalBaseUrl option the current settings are left alone; with one, only
        // BaseUrl is replaced before they are applied.
        if (!string.IsNullOrEmpty(options.PortalBaseUrl))
        {
            var settings = PortalSettings.Current;
            settings.BaseUrl = options.PortalBaseUrl;
            portal.ApplySettings(settings);
        }
        var webView = WebViewManager_Embedded.Instance ?? WebViewBuilder.BuildEmbedded();
        // kept across scenes once made
        if (GameObject.FindObjectOfType<WebviewFixer>() == null) new GameObject("WebviewFixer").AddComponent<WebviewFixer>();
        if (portal.WebView is not WebViewManagerPortalView) portal.WebView = new WebViewManagerPortalView(webView);
        ShellServices.ConnectPortal();

        var canvas = UIFactory.Canvas("Launcher");
        // UIAudio reads this flag in Start, so it has to be set before Start runs. Music is left
        // alone there when a menu clip is already playing.
        canvas.GameObject.AddComponent<UIAudio>().playMenuMusicOnStart = true;
        var background = UIFactory.Panel(canvas, Theme.Background, 0, "Background");
        BuildBrand(background);
        var login = BuildLogin(canvas, portal);
        var consent = BuildConsent();

        // the consent controller listens before the launcher, so the answer is stored before the scene changes
        new GameObject("EULAController").AddComponent<EULAController>()._eulaContainer = consent;
        new GameObject("LauncherController").AddComponent<LauncherController>().sceneToOpen = FlashCardsApp.MainScene;

        // The autopilot gets functions rather than buttons, so each field is read when its
        // function is called, not at this point.
        if (options.Guest)
            GuestAutopilot.Start(() => login._connectAsGuestButton, () => consent.declineButton);
    }

    /// <summary>
    /// Lays the brand in a band from 220 to 760 below the top edge. Inside it the logo takes 0 to
    /// 300, the title 320 to 450 and the tagline 450 to 520. Without a logo the texts keep their
    /// places, as their offsets are fixed.
    /// </summary>
    private static void BuildBrand(Component parent)
    {
        var brand = UIFactory.Empty(parent, "Brand");
        brand.AnchorMin = new Vector2(0, 0);
        brand.AnchorMax = new Vector2(1, 0);
        brand.Pivot = new Vector2(0.5f, 0);
        brand.OffsetMin = new Vector2(0, 220);
        brand.OffsetMax = new Vector2(0, 760);
        var logo = SplashSceneBuilder.LoadLogo(SplashSceneBuilder.LogoFile);
        if (logo != null)
        {
            var image = UIFactory.Image(brand, Color.White, new Sprite(logo), "Logo").Anchor(0.5f, 0, 300, 300);
            image.PreserveAspect = true;
        }
        UIFactory.Text(brand, FlashCardsApp.ApplicationName, 96, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold, "Title").TopBar(130, 320);
        UIFactory.Text(brand, TAGLINE, Theme.FontSize, Theme.Accent, TextAnchor.MiddleCenter, name: "Tagline").TopBar(70, 450);
    }

    /// <summary>
    /// Stacks three panels in one card: the choice, the waiting text and the error. The last two
    /// are created after the choice, so they cover it when shown, and both start inactive.
    /// </summary>
    private static LoginView BuildLogin(Canvas canvas, PortalManager portal)
    {
        var screen = UIFactory.Empty(canvas, "LoginScreen");
        var container = UIFactory.Empty(screen, "Container");
        var cardArea = UIFactory.Empty(container, "CardArea");
        // Anchored to the bottom edge: offsets -1060 and -120 make an area 940 high that ends 120
        // above the bottom, whatever the screen's height.
        cardArea.AnchorMin = new Vector2(0, 1);
        cardArea.AnchorMax = new Vector2(1, 1);
        cardArea.Pivot = new Vector2(0.5f, 1);
        cardArea.OffsetMin = new Vector2(Theme.Margin, -1060);
        cardArea.OffsetMax = new Vector2(-Theme.Margin, -120);
        // a wide window keeps the card at the phone's width, centred
        cardArea.MaxWidth = 1080 - 2 * Theme.Margin;
        var card = UIFactory.Panel(cardArea, Theme.Panel, Theme.CornerRadius, "Card");

        // choice: the two buttons and the auto-connect switch
        var body = UIFactory.Column(card, 36, Padding.All(56), TextAnchor.UpperCenter, "Body");
        UIFactory.Text(body, LOGIN_TITLE, Theme.TitleSize, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold, "Title").Height(90);
        SceneBuild.Paragraph(body, LOGIN_TEXT, Theme.FontSize, Theme.TextMuted, TextAnchor.UpperCenter, name: "Explanation");
        UIFactory.Spacer(body, 8);
        var connect = UIFactory.Button(body, CONNECT_BUTTON, name: "ConnectButton").Height(132).DefaultSound();
        var guest = UIFactory.Button(body, GUEST_BUTTON, style: ButtonStyle.Secondary, name: "GuestButton").Height(132).DefaultSound();
        UIFactory.Spacer(body, 8);
        var auto = UIFactory.Toggle(body, AUTO_CONNECT, false, style: ToggleStyle.Switch, name: "AutoConnectToggle").Sound();

        // waiting while the code is exchanged
        var waiting = UIFactory.Panel(card, Theme.Panel, Theme.CornerRadius, "WaitingPanel");
        var waitingText = UIFactory.Text(waiting, WAITING, Theme.FontSize, Theme.Text, TextAnchor.MiddleCenter, name: "WaitingText");
        var dots = waitingText.GameObject.AddComponent<TextAnimation>();
        dots.textFrames = new[] { WAITING, WAITING + ".", WAITING + "..", WAITING + "..." };
        waiting.GameObject.SetActive(false);

        // errors, over the choice
        var error = UIFactory.Panel(card, Theme.Panel, Theme.CornerRadius, "ErrorPanel");
        var errorColumn = UIFactory.Column(error, 36, Padding.All(56), TextAnchor.MiddleCenter, "ErrorColumn");
        UIFactory.Text(errorColumn, "!", 96, Theme.Orange, TextAnchor.MiddleCenter, FontStyle.Bold, "ErrorIcon").Height(120);
        var errorLabel = SceneBuild.Paragraph(errorColumn, "", Theme.FontSize, Theme.Text, TextAnchor.UpperCenter, name: "ErrorLabel");
        var errorButton = UIFactory.Button(errorColumn, ERROR_BACK, name: "ErrorButton").Height(132).CancelSound();
        var offline = UIFactory.Empty(errorColumn, "ForceOfflineContainer");
        UIFactory.Layout(offline).PreferredHeight = Theme.TouchHeight;
        var offlineToggle = UIFactory.Toggle(offline, FORCE_OFFLINE, false, style: ToggleStyle.Switch, name: "ForceOfflineToggle").Sound();
        error.GameObject.SetActive(false);

        return SceneBuild.Add<LoginView>(screen, v =>
        {
            v._manager = portal;
            v._container = container.GameObject;
            v._waitingPanel = waiting.GameObject;
            v._bodyPanel = body.GameObject;
            v._connectAsGuestButton = guest;
            v._autoConnectToggle = auto;
            v._connectButton = connect;
            v._errorPanel = error.GameObject;
            v._errorLabel = errorLabel;
            v._errorButton = errorButton;
            v._forceOfflineContainer = offline.GameObject;
            v._forceOfflineTogle = offlineToggle;
        });
    }

    /// <summary>The consent panel: a title, the policy on a light sheet (its links are blue), the buttons.</summary>
    private static EULAContainer BuildConsent()
    {
        var canvas = UIFactory.Canvas("ConsentCanvas", 5);
        var panel = UIFactory.Panel(canvas, Theme.Background, 0, "EULAContainer");
        // The positions given here to the title, sheet and buttons hold only until ConsentLayout
        // first places them. It overwrites anchors, pivot and offsets but leaves MaxWidth as set
        // below.
        var title = UIFactory.Text(panel, CONSENT_TITLE, Theme.TitleSize, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold, "Title").TopBar(120, 80);
        var sheet = UIFactory.Panel(panel, Color.FromHex("#F4F6F9"), Theme.CornerRadius, "Sheet").Fill(Theme.Margin, 240, Theme.Margin, 300);
        // SheetPadding is shared with ConsentLayout, which subtracts it when measuring the text.
        // Another padding here would make the sheet too tall or too short for its notice.
        var scroll = UIFactory.ScrollView(sheet, out var content, 0, Padding.All(ConsentLayout.SheetPadding), scrollbar: true, name: "DescriptionScroll");
        var text = SceneBuild.Paragraph(content, "", Theme.FontSize, Color.FromHex("#1B2430"), name: "DescriptionText");
        text.GameObject.AddComponent<TextLinkClicker>();
        var row = UIFactory.Row(panel, Theme.Spacing * 1.5f, default, TextAnchor.MiddleCenter, "Buttons").BottomBar(132, 110, Theme.Margin, Theme.Margin);
        // a wide window reads the notice at a reading width, centred
        sheet.Rect().MaxWidth = MainSceneBuilder.ReadingWidth - 2 * Theme.Margin;
        // The same cap as the sheet, so the buttons line up with its edges. ConsentLayout also
        // reads the sheet's cap to know where the text wraps.
        row.Rect().MaxWidth = MainSceneBuilder.ReadingWidth - 2 * Theme.Margin;
        SceneBuild.Add<ConsentLayout>(panel, l =>
        {
            l.title = title.Rect();
            l.sheet = sheet.Rect();
            l.buttons = row.Rect();
            l.text = text;
        });
        row.ChildForceExpandWidth = true;
        var decline = UIFactory.Button(row, EULAManager.BTN_DECLINE, style: ButtonStyle.Secondary, name: "DeclineButton").DefaultSound();
        var accept = UIFactory.Button(row, EULAManager.BTN_ACCEPT, name: "AcceptButton").DefaultSound();
        var container = panel.GameObject.AddComponent<EULAContainer>();
        container.acceptButton = accept;
        container.declineButton = decline;
        container.descriptionText = text;
        container.descriptionScroll = scroll;
        // The notice is still empty when the panel is hidden. Showing the panel runs
        // ConsentLayout.OnEnable, which places everything for the text it has by then.
        panel.GameObject.SetActive(false);
        return container;
    }
}

/// <summary>Sizes the consent sheet to its text, up to the room the screen has, and centres the title,
/// the sheet and the buttons as one block: a short notice is not lost at the top of an empty sheet.</summary>
public sealed class ConsentLayout : Behaviour
{
    public const float SheetPadding = 48;
    private const float TitleHeight = 120;
    private const float TitleGap = 40;
    private const float ButtonsGap = 64;
    private const float ButtonsHeight = 132;
    private const float ScrollbarRoom = 28;
    /// <summary>
    /// Least distance from the block to the top edge; it is counted at the bottom too when the room
    /// for the sheet is worked out.
    /// </summary>
    private const float EdgeRoom = 80;
    /// <summary>
    /// Wins over the room left: on a screen less than 756 high the sheet stays at 240 and the block
    /// takes some of the bottom edge room.
    /// </summary>
    private const float SmallestSheet = 240;

    public RectTransform? title;
    public RectTransform? sheet;
    public RectTransform? buttons;
    public Label? text;

    // placed as soon as the panel shows, and again once its text may have changed: buttons never jump under a finger
    protected override void OnEnable() => Place();
    protected override void Update() => Place();
    protected override void LateUpdate() => Place();

    /// <summary>
    /// Measures the text at the width it will have, fits the sheet to it and centres the block. On
    /// a screen 1920 high, a text of 600 wants 600 + 96 = 696; the room is 1404, so the sheet gets
    /// 696, the block is 1052 and starts at 434. The title then spans 434 to 554, the sheet 594 to
    /// 1290 and the buttons 1354 to 1486.
    /// </summary>
    private void Place()
    {
        if (title == null || sheet == null || buttons == null || text == null) return;
        var size = RectTransform.Of(GameObject).Size;
        // A panel with no size gives nothing to centre in, so the earlier offsets stay until a
        // later call.
        if (size.X <= 0 || size.Y <= 0) return;
        var sheetWidth = size.X - 2 * Theme.Margin;
        if (sheet.MaxWidth > 0) sheetWidth = MathF.Min(sheetWidth, sheet.MaxWidth);
        var textWidth = sheetWidth - 2 * SheetPadding - ScrollbarRoom;
        // On a very narrow panel textWidth can drop to zero or below, so at least 1 is passed to
        // the measuring call.
        var wanted = text.PreferredHeightFor(MathF.Max(1, textWidth)) + 2 * SheetPadding;
        var room = size.Y - 2 * EdgeRoom - TitleHeight - TitleGap - ButtonsGap - ButtonsHeight;
        // On the same 1920 screen a text of 2000 wants 2096 but gets the 1404 of room, and the
        // rest is reached by scrolling. The block is then 1760 high and starts at 80.
        var sheetHeight = MathF.Max(SmallestSheet, MathF.Min(wanted, room));
        var block = TitleHeight + TitleGap + sheetHeight + ButtonsGap + ButtonsHeight;
        var top = MathF.Max(EdgeRoom, (size.Y - block) / 2);
        Place(title, top, TitleHeight);
        Place(sheet, top + TitleHeight + TitleGap, sheetHeight, Theme.Margin);
        Place(buttons, top + TitleHeight + TitleGap + sheetHeight + ButtonsGap, ButtonsHeight, Theme.Margin);
    }

    private static void Place(RectTransform rt, float top, float height, float side = 0)
    {
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        var min = new Vector2(side, top);
        var max = new Vector2(-side, top + height);
        // Update and LateUpdate both lead here, so offsets that have not changed are not written
        // again.
        if (rt.OffsetMin != min) rt.OffsetMin = min;
        if (rt.OffsetMax != max) rt.OffsetMax = max;
    }
}
