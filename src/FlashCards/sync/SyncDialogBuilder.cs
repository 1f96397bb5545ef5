/*
 * Builds the synchronisation popup once, in code, and hands it over hidden. Build lays out a card
 * (header, cloud with its status disc, version text, info bar, main button, conflict buttons),
 * then a sub-menu panel parented to the same card. It passes the pieces, colours and sizes to a
 * SyncPopupElement on the root. Texts that start empty are left for later, while the fixed labels
 * come from the constants. TallButtonOf makes the buttons whose labels may need two lines.
 */
using Engine;
using Engine.UI;
using FlashCards.Scenes;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>Builds the synchronisation dialog on the popup layer: the status card, and the sub-menu that
/// slides down over it.</summary>
public static class SyncDialogBuilder
{
    public const string TITLE = "Synchronisation";
    public const string CONFLICT_SEND_LABEL = "Garder les données\nde l'appareil";
    public const string CONFLICT_DOWNLOAD_LABEL = "Garder les données\ndu serveur";
    public const string REFRESH_LABEL = "Actualiser";
    public const string ERASE_LABEL = "Effacer les données du serveur";
    public const string RETURN_LABEL = "Retour";
    public const string SUB_MENU_TITLE = "Autres actions";

    public const float CardWidth = 1000;
    /// <summary>
    /// Height of the main, conflict and first sub-menu buttons; the conflict row uses it too, so
    /// the row and its buttons agree.
    /// </summary>
    private const float TallButton = 150;

    /// <summary>
    /// Expects a canvas to parent to and returns the popup with its root inactive, so the caller
    /// has to activate it.
    /// </summary>
    public static SyncPopupElement Build(Canvas canvas)
    {
        var root = UIFactory.Empty(canvas, "SyncPopup");
        var group = root.GameObject.AddComponent<CanvasGroup>();
        // the card is as high as the buttons of the status need
        var body = SceneBuild.Card(root, CardWidth, "Container", spacing: 28, padding: 48);
        // Card and body are one object: body is its layout column, card its image. The mask added
        // here clips the sub-menu while it waits above the card.
        var card = body.GetComponent<Image>()!;
        card.GameObject.AddComponent<RectMask>();

        var header = UIFactory.Row(body, Theme.Spacing, default, TextAnchor.MiddleLeft, "Header").Height(104);
        // Without forced expansion the flexible title takes the spare width and the menu button
        // keeps its 112.
        header.ChildForceExpandWidth = false;
        UIFactory.Text(header, TITLE, 52, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Flexible(1);
        var openSubMenu = UIFactory.Button(header, "☰", style: ButtonStyle.Secondary, name: "OpenSubMenu").Width(112, 112).DefaultSound();

        var iconArea = UIFactory.Empty(body, "Icon");
        UIFactory.Layout(iconArea).PreferredHeight = 280;
        var logo = UIFactory.Text(iconArea, "☁", 250, Color.White, TextAnchor.MiddleCenter, name: "CloudLogo").Anchor(0.5f, 0.5f, 400, 280);
        var disc = UIFactory.Image(iconArea, Theme.Orange, name: "IconDisc").Anchor(0.5f, 0.5f, 128, 128, 110, 60);
        // Half of the 128 side, which turns the square image into a circle.
        disc.CornerRadius = 64;
        // The disc is only a picture, so it must not take pointer events.
        disc.RaycastTarget = false;
        var discGroup = disc.GameObject.AddComponent<UIComponentGroup>();
        var big = UIFactory.Text(disc, "", 72, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "BigIcon");
        var small = UIFactory.Text(disc, "✓", 56, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "SmallIcon");
        // The small icon starts transparent and the big one has no text, so the disc shows no
        // glyph at first. Only the alpha changes, which keeps the theme's colour for when it is
        // made visible.
        small.Color = small.Color.WithAlpha(0);

        var version = UIFactory.Text(body, "", Theme.FontSize, Theme.Text, TextAnchor.MiddleCenter, name: "ServerSave").Height(112);
        version.Wrap = true;

        var bar = UIFactory.Panel(body, Theme.Orange, Theme.SmallRadius, "InfoBar").Height(80);
        // A group of its own lets the bar be faded apart from the rest of the popup.
        bar.GameObject.AddComponent<CanvasGroup>();
        UIFactory.Text(bar, "", Theme.FontSize, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold, "Text").Fill(24, 0, 24, 0);
        var barGroup = bar.GameObject.AddComponent<UIComponentGroup>();

        var main = TallButtonOf(body, "", ButtonStyle.Primary, "MainButton");
        var mainGroup = main.GameObject.AddComponent<UIComponentGroup>();

        var conflictRow = UIFactory.Row(body, Theme.Spacing, default, TextAnchor.MiddleCenter, "ConflictButtons").Height(TallButton);
        // The two buttons share the width inside the card: 1000 less 48 of padding on each side
        // leaves 904, less the gap between them.
        conflictRow.ChildForceExpandWidth = true;
        var conflictSend = TallButtonOf(conflictRow, CONFLICT_SEND_LABEL, ButtonStyle.Primary, "ConflictSend");
        var conflictDownload = TallButtonOf(conflictRow, CONFLICT_DOWNLOAD_LABEL, ButtonStyle.Primary, "ConflictDownload");

        // the sub-menu covers the whole card when shown and waits above it, masked, when hidden
        var subMenu = UIFactory.Panel(card, Theme.Panel, Theme.CornerRadius, "SubMenu");
        // The panel is a child of the card, whose column would otherwise stack it as one more row
        // and grow the card.
        UIFactory.Layout(subMenu).IgnoreLayout = true;
        // This column needs 822: rows of 104, 150 and three of 120, four gaps of 28 and 96 of
        // padding. The card with its main button and no conflict row has 934, so the menu fits
        // inside it.
        var subColumn = UIFactory.Column(subMenu, 28, Padding.All(48), name: "Buttons");
        subColumn.ChildForceExpandHeight = false;
        UIFactory.Text(subColumn, SUB_MENU_TITLE, 52, Theme.Text, TextAnchor.MiddleLeft, FontStyle.Bold, "Title").Height(104);
        var first = TallButtonOf(subColumn, "", ButtonStyle.Warning, "FirstSubButton");
        var firstGroup = first.GameObject.AddComponent<UIComponentGroup>();
        var second = UIFactory.Button(subColumn, REFRESH_LABEL, style: ButtonStyle.Secondary, name: "SecondSubButton").Height(120).DefaultSound();
        var third = UIFactory.Button(subColumn, ERASE_LABEL, style: ButtonStyle.Danger, name: "ThirdSubButton").Height(120).DefaultSound();
        var back = UIFactory.Button(subColumn, RETURN_LABEL, style: ButtonStyle.Secondary, name: "ReturnSubButton").Height(120).CancelSound();

        var popup = SceneBuild.Add<SyncPopupElement>(root, p =>
        {
            // The container is the card alone, while the canvas group sits on the root and so acts
            // on the whole popup.
            p.container = card.Rect();
            p.canvasGroup = group;
            p.serverSaveLabel = version;
            p.openSubMenuButton = openSubMenu;
            p.subMenuContainer = subMenu.Rect();
            p.mainButtonGroup = mainGroup;
            p.conflictSendButton = conflictSend;
            p.conflictDownloadButton = conflictDownload;
            p.conflictButtonsContainer = conflictRow.GameObject;
            p.firstSubButtonGroup = firstGroup;
            p.secondSubButton = second;
            p.thirdSubButton = third;
            p.returnSubButton = back;
            p.cloudIconBackgroundGroup = discGroup;
            p.infoBarGroup = barGroup;
            p.validColor = Theme.Accent;
            p.warningColor = Theme.Orange;
            p.conflictColor = Theme.Error;
            p.invalidColor = Theme.TextMuted;
            p.validSize = new Vector2(96, 96);
            // Equals the size the disc was built with, so the disc starts at its larger,
            // not-in-step size.
            p.invalidSize = new Vector2(128, 128);
            p.cloudBigIcon = big;
            p.cloudSmallIcon = small;
            p.cloudLogo = logo;
        });
        // Hidden last, once the pieces are built and handed over.
        root.GameObject.SetActive(false);
        return popup;
    }

    /// <summary>A button with room for a label of two lines.</summary>
    private static Button TallButtonOf(UIParent parent, string text, ButtonStyle style, string name)
    {
        var button = UIFactory.Button(parent, text, style: style, name: name).Height(TallButton).DefaultSound();
        // A button without a label is returned as it is.
        if (UIFactory.LabelOf(button) is { } label)
        {
            label.Wrap = true;
            label.Overflow = TextOverflow.Overflow;
        }
        return button;
    }
}
