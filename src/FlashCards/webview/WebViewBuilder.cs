/*
 * Assembles the object trees of the two web views in code and hands their parts to the manager of
 * each through its internal fields. In both trees the manager sits on the canvas, which stays
 * active, while everything visible hangs under a background that starts inactive. The managers
 * show and hide only that background, so they can still run routines and receive calls while the
 * panel is closed. Nothing starts the browser here; the manager does so at the first opening.
 */
using FlashCards.Scenes;
using Engine;
using Engine.UI;
using Engine.Web;
using Norvane.WebView.OpenSource;

namespace Norvane.WebView.Embedded;

/// <summary>Builds the web view panels: the embedded manager's full-screen panel and the light variant.</summary>
public static class WebViewBuilder
{
    /// <summary>
    /// In layout units. The browser area, waiting panel and error panel start below this height, so
    /// the bar and its close button stay uncovered.
    /// </summary>
    public const float TopBarHeight = 140;
    /// <summary>Above the application's screens and popups.</summary>
    public const int SortOrder = 900;

    /// <summary>The embedded web view on its own canvas; its browser comes from the engine's factory unless one is given.</summary>
    public static WebViewManager_Embedded BuildEmbedded(IEmbeddedBrowser? browser = null)
    {
        var canvas = UIFactory.Canvas("WebViewManager_Embedded", SortOrder);
        var background = UIFactory.Panel(canvas, Theme.Background, 0, "Background");

        var bar = UIFactory.Panel(background, Theme.Panel, 0, "TopBar").TopBar(TopBarHeight);
        // The 320 kept free on the right leaves room for the close button, which is 260 wide.
        UIFactory.Text(bar, "Portail", Theme.FontSize, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Fill(Theme.Margin, 0, 320, 0);
        var close = UIFactory.Button(bar, "Fermer", style: ButtonStyle.Secondary, name: "CloseButton").Anchor(1, 0.5f, 260, Theme.TouchHeight, -Theme.Spacing).CancelSound();

        var area = UIFactory.Empty(background, "BrowserArea");
        var view = area.GameObject.AddComponent<BrowserView>();
        // A given browser has to be in place before the manager initialises the widget.
        if (browser != null) view.UseBrowser(browser);
        // Both anchors sit at y = 0, so the area follows the parent's width but not its height.
        // The offsets give it a provisional height of 1000, from 140 to 1140; the manager's
        // ResizeCanvasWebView sets the real one at each opening that loads something.
        area.AnchorMin = new Vector2(0, 0);
        area.AnchorMax = new Vector2(1, 0);
        area.Pivot = new Vector2(0.5f, 0);
        area.OffsetMin = new Vector2(0, TopBarHeight);
        area.OffsetMax = new Vector2(0, TopBarHeight + 1000);

        // Left active, unlike the error panel: it stays unseen while the background is inactive,
        // and the manager's Init switches it on anyway.
        var waiting = UIFactory.Panel(background, Theme.Background, 0, "WaitingPanel").Fill(0, TopBarHeight, 0, 0);
        var waitingText = UIFactory.Text(waiting, "Chargement", Theme.FontSize, Theme.TextMuted, TextAnchor.MiddleCenter, name: "WaitingText");
        waitingText.GameObject.AddComponent<TextAnimation>();

        var errorPanel = UIFactory.Panel(background, Theme.Background, 0, "ErrorPanel").Fill(0, TopBarHeight, 0, 0);
        var column = UIFactory.Column(errorPanel, Theme.Spacing * 2, new Padding(Theme.Margin, Theme.Margin * 4, Theme.Margin, Theme.Margin), TextAnchor.UpperCenter);
        var message = UIFactory.Text(column, ErrorPanelHandler.DefaultText, Theme.FontSize, Theme.Text, TextAnchor.MiddleCenter, name: "ErrorText");
        message.FitContent();
        var errorClose = UIFactory.Button(column, "Fermer", name: "ErrorCloseButton").Height(120).CancelSound();
        var handler = errorPanel.GameObject.AddComponent<ErrorPanelHandler>();
        handler._closeButton = errorClose;
        handler._messageLabel = message;
        // Hidden until ErrorPanelHandler.Show activates it.
        errorPanel.GameObject.SetActive(false);

        var log = UIFactory.Text(background, "", Theme.SmallSize, Theme.TextMuted, TextAnchor.LowerLeft, name: "LogLabel").Fill(Theme.Spacing, TopBarHeight, Theme.Spacing, Theme.Spacing);
        // The label stretches over the page area, so it must not take the clicks meant for the
        // page.
        log.RaycastTarget = false;

        var manager = canvas.GameObject.AddComponent<WebViewManager_Embedded>();
        manager._background = background.GameObject;
        // The manager also finds the top bar through this button's parent to measure it, so the
        // button must remain a direct child of the bar.
        manager._closeButton = close;
        manager._canvasWebView = view;
        manager._waitingPanel = waiting.GameObject;
        manager._errorPanel = handler;
        manager._logLabel = log;
        // the portal covers the screens: Tab stays in it and the screens below see no keys; Escape is left to
        // the page's own keyboard handling (it gives the page its height back), "Fermer" closes it
        var modal = background.GameObject.AddComponent<Modal>();
        modal.Close = () => { };
        modal.EnterSubmits = false;
        background.GameObject.SetActive(false);
        return manager;
    }

    /// <summary>The light web view on its own canvas.</summary>
    public static WebViewManager_OpenSource BuildLight(IEmbeddedBrowser? browser = null)
    {
        // This tree has no bar and no close button: whoever opens the light view also has to call
        // CloseWebview.
        var canvas = UIFactory.Canvas("WebViewManager_OpenSource", SortOrder);
        var background = UIFactory.Panel(canvas, Theme.Overlay, 0, "Background");
        var area = UIFactory.Empty(background, "LightWebView");
        var view = area.GameObject.AddComponent<BrowserView>();
        if (browser != null) view.UseBrowser(browser);
        var light = area.GameObject.AddComponent<LightWebView>();
        // Must be set before LightWebView.Init runs, which otherwise reports that there is no
        // widget.
        light._view = view;

        var waiting = UIFactory.Panel(background, Theme.Background, 0, "WaitingPanel");
        UIFactory.Text(waiting, "Chargement", Theme.FontSize, Theme.TextMuted, TextAnchor.MiddleCenter, name: "WaitingText")
            .GameObject.AddComponent<TextAnimation>();
        // The manager shows this panel while the first page loads, and hides it when that load
        // ends or fails.
        waiting.GameObject.SetActive(false);

        var error = UIFactory.Panel(background, Theme.Panel, Theme.CornerRadius, "ErrorInternetPanel").Fill(Theme.Margin, 600, Theme.Margin, 600);
        var text = UIFactory.Text(error, "", Theme.FontSize, Theme.Text, TextAnchor.MiddleCenter, name: "ErrorMessageText").Fill(Theme.Margin, Theme.Margin, Theme.Margin, Theme.Margin);
        // Stays hidden until the manager's OnError fills in the text and activates it.
        error.GameObject.SetActive(false);

        var manager = canvas.GameObject.AddComponent<WebViewManager_OpenSource>();
        manager._lightWebView = light;
        manager._background = background.GameObject;
        manager._waitingPanel = waiting.GameObject;
        manager._errorInternetPanel = error.GameObject;
        manager._errorMessageText = text;
        background.GameObject.SetActive(false);
        return manager;
    }
}
