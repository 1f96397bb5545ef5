/*
 * Builds one scrolling page that shows the UI widgets in titled sections, all with colours and
 * sizes from Theme. Register stores a callback that runs Build when the scene manager invokes it
 * and drops the returned Result; calling Build directly is how a caller gets hold of the canvas,
 * scroll view and slider. Build works from top to bottom: Section opens each panel, widgets are
 * created inside it, and the local function W tallies those that count. The filler step comes last
 * because it needs the tally of all the fixed sections.
 */
namespace Engine.UI.Gallery;

/// <summary>A scene showing every widget in the theme's look, for screenshots and the frame benchmark.</summary>
public static class WidgetGallery
{
    public const string SceneName = "Gallery";

    /// <summary>Registers the gallery as a scene.</summary>
    public static void Register(int minimumWidgets = 0) => SceneManager.Register(SceneName, _ => Build(minimumWidgets));

    /// <summary>
    /// WidgetCount is the tally kept by W, not the number of objects in the scene. Scroll is the
    /// page's outer scroll view, not the nested list, and SliderValue is the label that the
    /// slider's callback rewrites.
    /// </summary>
    public sealed record Result(Canvas Canvas, ScrollRect Scroll, int WidgetCount, Slider Slider, Label SliderValue);

    /// <summary>Builds the gallery on the active scene; filler rows are added until it holds at least
    /// <paramref name="minimumWidgets"/> widgets.</summary>
    public static Result Build(int minimumWidgets = 0)
    {
        var count = 0;
        // Counts a widget and hands it back with its own type, so calls such as Flexible or Fill
        // can be chained on the result. Anything created without W stays out of the total: section
        // titles, dividers, rows and backing boxes. Wrapping or unwrapping a call therefore
        // changes WidgetCount and the number of filler rows.
        T W<T>(T widget)
        {
            count++;
            return widget;
        }

        var canvas = UIFactory.Canvas("Gallery Canvas");
        UIFactory.Image(canvas, Theme.Background, name: "Background").RaycastTarget = false;
        var header = UIFactory.Image(canvas, Theme.Panel, name: "Header").TopBar(160);
        W(UIFactory.Text(header, "Galerie des widgets", Theme.TitleSize, Theme.Text, TextAnchor.MiddleCenter, FontStyle.Bold, "Title"));
        // The 160 passed to Fill matches the header's TopBar height, which keeps the page below
        // the header; change both together.
        var scroll = UIFactory.ScrollView(canvas, out var content, spacing: Theme.Spacing,
            padding: new Padding(Theme.Margin, Theme.Margin, Theme.Margin, Theme.Margin), scrollbar: true).Fill(0, 160, 0, 0);

        // Texts
        var texts = Section(content, "Textes");
        W(Paragraph(texts, "Texte simple : les cartes à réviser aujourd'hui, l'œuvre de l'élève, « guillemets » et accents âêîôû."));
        W(Paragraph(texts, "<b>Gras</b>, <i>italique</i>, <u>souligné</u>, <s>barré</s>, <color=#FA9419>orange</color>, " +
                           "<mark=#27D4B855>surligné</mark>, <size=52>grand</size>, <smallcaps>Petites Capitales</smallcaps>, " +
                           "<uppercase>majuscules</uppercase> et <link=demo><color=#27D4B8><u>un lien</u></color></link>."));
        // Exercises the rich text fallback with an unknown tag name and a tag that is never
        // closed.
        W(Paragraph(texts, "Balises inconnues affichées telles quelles : <inconnu>texte</inconnu> et <b sans fin."));
        var cut = W(UIFactory.Text(texts, "Un texte trop long pour sa boîte se termine par des points de suspension au lieu de déborder de son cadre.", Theme.FontSize, Theme.TextMuted));
        cut.Overflow = TextOverflow.Ellipsis;
        // The fixed height of 94 is what makes the text overflow. Left to report its own height,
        // as the paragraphs above do, the label would have nothing to cut.
        cut.Height(2 * 47);
        var aligned = UIFactory.Row(texts, spacing: 16).Height(60);
        foreach (var (caption, anchor) in new[] { ("Gauche", TextAnchor.MiddleLeft), ("Centre", TextAnchor.MiddleCenter), ("Droite", TextAnchor.MiddleRight) })
        {
            var box = UIFactory.Image(aligned, Theme.PanelRaised).Flexible(width: 1);
            box.CornerRadius = Theme.SmallRadius;
            W(UIFactory.Text(box, caption, Theme.SmallSize, Theme.Text, anchor)).Fill(16, 0, 16, 0);
        }

        // Buttons
        var buttons = Section(content, "Boutons");
        var row1 = UIFactory.Row(buttons).Height(120);
        W(UIFactory.Button(row1, "Réviser", style: ButtonStyle.Primary)).Flexible(width: 1);
        W(UIFactory.Button(row1, "Annuler", style: ButtonStyle.Secondary)).Flexible(width: 1);
        var row2 = UIFactory.Row(buttons).Height(120);
        W(UIFactory.Button(row2, "Mettre à jour", style: ButtonStyle.Warning)).Flexible(width: 1);
        W(UIFactory.Button(row2, "Supprimer", style: ButtonStyle.Danger)).Flexible(width: 1);
        var row3 = UIFactory.Row(buttons).Height(120);
        var disabled = W(UIFactory.Button(row3, "Désactivé", style: ButtonStyle.Primary)).Flexible(width: 1);
        disabled.Interactable = false;
        W(UIFactory.Button(row3, "Lien discret", style: ButtonStyle.Ghost)).Flexible(width: 1);

        // Toggles
        var toggles = Section(content, "Cases et interrupteurs");
        W(UIFactory.Toggle(toggles, "Case cochée", true));
        W(UIFactory.Toggle(toggles, "Case décochée", false));
        W(UIFactory.Toggle(toggles, "Connexion automatique", true, style: ToggleStyle.Switch));
        W(UIFactory.Toggle(toggles, "Partage des données", false, style: ToggleStyle.Switch));

        // Fields
        var fields = Section(content, "Champs de saisie");
        W(UIFactory.InputField(fields, "Nom du nouveau profil"));
        W(UIFactory.InputField(fields, "Nom", "Élève œuvre déjà là"));
        W(UIFactory.InputField(fields, "Mot de passe", "secret", contentType: ContentType.Password));

        // Dropdown
        var dropdowns = Section(content, "Liste déroulante");
        W(UIFactory.Dropdown(dropdowns, new[] { "Veuillez choisir un paquet", "Anatomie — UE 1", "Biochimie — UE 2", "Physiologie — UE 3", "Histologie", "Pharmacologie", "Sémiologie", "Immunologie" }));

        // Slider
        var sliders = Section(content, "Curseur");
        var value = W(UIFactory.Text(sliders, "Volume : 70 %", Theme.FontSize, Theme.Text));
        value.Height(56);
        // The callback captures the label, so the label has to be created first. Its starting text
        // is written by hand and must agree with the initial value of 70.
        var slider = W(UIFactory.Slider(sliders, 0, 100, 70, v => value.Text = $"Volume : {v:0} %", wholeNumbers: true));

        // Images
        var images = Section(content, "Images");
        var imageRow = UIFactory.Row(images, spacing: 24).Height(200);
        // Each call to RoundedRect generates a new texture. Radius 40 gives 82 by 82 pixels with
        // 40-pixel borders, leaving a 2-pixel middle to stretch.
        var sliced = W(UIFactory.Image(imageRow, Theme.Accent, Sprite.RoundedRect(40), "Neuf tranches")).Flexible(width: 2);
        W(UIFactory.Text(sliced, "9 tranches", Theme.SmallSize, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold));
        var rounded = W(UIFactory.Panel(imageRow, Theme.Orange, 100)).Flexible(width: 1);
        rounded.RaycastTarget = false;
        var outlined = W(UIFactory.Panel(imageRow, Theme.Panel, Theme.CornerRadius)).Flexible(width: 1);
        // An outline needs both a visible colour and a width above zero. Image then fills the
        // whole rectangle in the outline colour and draws the panel colour over it, inset by 6 on
        // each side.
        outlined.OutlineColor = Theme.Error;
        outlined.OutlineWidth = 6;
        var track = UIFactory.Panel(images, Theme.Divider, 16, "Progress").Height(32);
        var bar = W(UIFactory.Panel(track, Theme.Accent, 16, "Progress Fill"));
        // Image draws only the left 60 % of the bar's rectangle: 300 of 500 pixels, for example.
        // The rectangle itself keeps its size.
        bar.FillAmount = 0.6f;
        W(UIFactory.Text(images, "Erreur : le paquet n'a pas pu être téléchargé.", Theme.SmallSize, Theme.Error)).Height(48);

        // Nested scroll list
        var lists = Section(content, "Liste défilante");
        var listBox = UIFactory.Panel(lists, Theme.Background, Theme.SmallRadius, "List Box").Height(420);
        // Rows must be parented to the content returned in rows, not to listBox, in order to
        // scroll. The nested view adds 13 to the tally: itself and its twelve labels.
        var inner = W(UIFactory.ScrollView(listBox, out var rows, spacing: 12, padding: Padding.All(16), scrollbar: true));
        for (var i = 1; i <= 12; i++)
        {
            var rowPanel = UIFactory.Panel(rows, Theme.PanelRaised, Theme.SmallRadius, "Row").Height(Theme.TouchHeight);
            W(UIFactory.Text(rowPanel, $"Paquet n° {i} — {i * 7} cartes", Theme.FontSize, Theme.Text)).Fill(28, 0, 28, 0);
        }
        _ = inner;

        // Layout groups
        var layouts = Section(content, "Mise en page");
        var flex = UIFactory.Row(layouts, spacing: 16).Height(110);
        // The captions repeat the width shares by hand, so a changed share needs its caption
        // changed too.
        foreach (var (label, color, share) in new[] { ("1", Theme.Accent, 1f), ("2", Theme.Orange, 2f), ("1", Theme.Error, 1f) })
        {
            var block = UIFactory.Panel(flex, color, Theme.SmallRadius).Flexible(width: share);
            W(UIFactory.Text(block, "×" + label, Theme.FontSize, Theme.TextOnAccent, TextAnchor.MiddleCenter, FontStyle.Bold));
        }

        // Filler rows up to the asked number of widgets.
        var filler = minimumWidgets > count ? Section(content, "Lignes supplémentaires") : null;
        var n = 0;
        // filler is null when the fixed sections already reach the minimum, so no empty section
        // appears. The test runs once per row and each row adds three widgets, so the total can
        // pass the minimum by up to two: from 46 fixed widgets, a minimum of 50 gives two rows and
        // a count of 52.
        while (filler != null && count < minimumWidgets)
        {
            n++;
            var line = UIFactory.Row(filler, spacing: 16).Height(Theme.TouchHeight);
            W(UIFactory.Text(line, "Ligne " + n, Theme.FontSize, Theme.Text)).Flexible(width: 1);
            W(UIFactory.Toggle(line, "Active", n % 2 == 0)).Width(260);
            W(UIFactory.Button(line, "Ouvrir", style: ButtonStyle.Secondary)).Width(240);
        }

        return new Result(canvas, scroll, count, slider, value);
    }

    /// <summary>
    /// Adds a titled panel to the page and returns its layout group, which callers use as the
    /// parent for the section's widgets. The title and divider are created first so that they stay
    /// above whatever is added later.
    /// </summary>
    private static VerticalLayoutGroup Section(RectTransform content, string title)
    {
        var panel = UIFactory.Panel(content, Theme.Panel, Theme.CornerRadius, title);
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = Padding.All(32);
        column.Spacing = 20;
        column.ChildForceExpandWidth = true;
        UIFactory.Text(panel, title, 46, Theme.Accent, TextAnchor.MiddleLeft, FontStyle.Bold, "Section Title").Height(64);
        var divider = UIFactory.Image(panel, Theme.Divider, name: "Divider").Height(3);
        divider.RaycastTarget = false;
        return column;
    }

    private static Label Paragraph(UIParent parent, string text)
    {
        var label = UIFactory.Text(parent, text, Theme.FontSize, Theme.Text, TextAnchor.UpperLeft);
        // Height follows the wrapped text (no layout element: the label reports its own).
        return label;
    }
}
