using Engine;
using Engine.UI;
using FlashCards.Scenes;
using Norvane.FlashCards.UI.Popup;
using Norvane.WebView.Embedded;

namespace FlashCards.View;

/// <summary>The second choice popup, which shows the data-collection policies: the same popup as the first,
/// with its text in a scrolling area so that a long policy keeps its buttons on screen.</summary>
public static class PolicyPopupBuilder
{
    public const float TextAreaHeight = 1040;

    public static ChoicePopupElement Build(Canvas canvas, string name = "ExtendedChoicePopup")
    {
        var root = UIFactory.Empty(canvas, name);
        var column = SceneBuild.Card(root, 1080 - 2 * Theme.Margin, "Container", spacing: 32, padding: 48);
        var group = root.GameObject.AddComponent<CanvasGroup>();
        var header = SceneBuild.Paragraph(column, "", 48, Theme.Text, TextAnchor.UpperCenter, FontStyle.Bold, "Header");
        var area = UIFactory.Empty(column, "TextArea");
        UIFactory.Layout(area).PreferredHeight = TextAreaHeight;
        var scroll = UIFactory.ScrollView(area, out var content, 0, new Padding(0, 0, 12, 0), scrollbar: true, name: "TextScroll");
        var description = SceneBuild.Paragraph(content, "", Theme.SmallSize, Theme.Text, name: "Description");
        // the policies carry links to the terms, the data authority and a mail address: opened as on the consent screen
        description.GameObject.AddComponent<TextLinkClicker>();
        var buttonArea = UIFactory.Empty(column, "ButtonArea");
        UIFactory.Layout(buttonArea).PreferredHeight = 132;
        var buttons = UIFactory.Row(buttonArea, Theme.Spacing, default, TextAnchor.MiddleCenter, "Buttons");
        buttons.ChildForceExpandWidth = true;
        var template = UIFactory.Button(buttons, "", name: "ButtonTemplate");
        template.GameObject.SetActive(false);
        description.GameObject.SetActive(false);
        var popup = SceneBuild.Add<ChoicePopupElement>(root, p =>
        {
            p.container = column.Rect();
            p.canvasGroup = group;
            p.headerLabel = header;
            p.actionDescriptionLabel = description;
            p.buttonContainer = buttons.Rect();
            p.button = template;
            p.buttonFactory = parent => UIFactory.Button(parent, "", name: "Button");
        });
        popup.Sound();
        popup.onCancel.Add(() => scroll.VerticalNormalizedPosition = 1);
        root.GameObject.SetActive(false);
        return popup;
    }
}
