using Engine;
using Engine.UI;
using FlashCards.View;

namespace FlashCards.Scenes;

/// <summary>Helpers shared by the scene builders.</summary>
public static class SceneBuild
{
    /// <summary>Adds a component whose configured fields must be set before it wakes: the object is held
    /// inactive while the component is added and configured.</summary>
    public static T Add<T>(GameObject host, Action<T> configure) where T : Component, new()
    {
        var wasActive = host.ActiveSelf;
        host.SetActive(false);
        var component = host.AddComponent<T>();
        configure(component);
        host.SetActive(wasActive);
        return component;
    }

    public static T Add<T>(Component host, Action<T> configure) where T : Component, new() => Add(host.GameObject, configure);

    /// <summary>A label that wraps and grows with its text inside a column.</summary>
    public static Label Paragraph(UIParent parent, string text, float size = Theme.FontSize, Color? color = null,
        TextAnchor alignment = TextAnchor.UpperLeft, FontStyle style = FontStyle.Regular, string name = "Text")
    {
        var label = UIFactory.Text(parent, text, size, color, alignment, style, name);
        label.Wrap = true;
        return label;
    }

    /// <summary>A round-cornered card of the theme with a column inside; returns the column.</summary>
    public static VerticalLayoutGroup Card(UIParent parent, float width, string name, Color? color = null, float spacing = Theme.Spacing, float padding = 56)
    {
        var panel = UIFactory.Panel(parent, color ?? Theme.Panel, Theme.CornerRadius, name);
        panel.Anchor(0.5f, 0.5f, width, 0);
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = Padding.All(padding);
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandWidth = true;
        panel.FitContent();
        return column;
    }

    /// <summary>A click on the button first plays a sound through the UI audio of the button's object
    /// (added once): the sound comes before what the click opens, such as a popup and its own sound.</summary>
    public static Button Sound(this Button button, Action<UIAudio> play)
    {
        Sound(button.GameObject, button.OnClick, play);
        return button;
    }

    public static TabButton Sound(this TabButton button, Action<UIAudio> play)
    {
        Sound(button.GameObject, button.OnClick, play);
        return button;
    }

    private static void Sound(GameObject owner, UIEvent click, Action<UIAudio> play)
    {
        var audio = AudioOf(owner);
        click.AddListener(() => play(audio));
    }

    public static Button DefaultSound(this Button button) => button.Sound(a => a.PlayDefaultButtonSound());

    public static Button CancelSound(this Button button) => button.Sound(a => a.PlayCancelButtonSound());

    /// <summary>A fold-out header: the closing sound when it is open, the opening sound when it is closed.</summary>
    public static Button FoldoutSound(this Button button, Func<bool> isOpen) => button.Sound(a => a.PlayFoldoutSound(isOpen()));

    /// <summary>A switch or check box sounds like a button when it is flipped (a quiet set from code stays silent).</summary>
    public static Toggle Sound(this Toggle toggle)
    {
        var audio = AudioOf(toggle.GameObject);
        toggle.OnValueChanged.AddListener(_ => audio.PlayDefaultButtonSound());
        return toggle;
    }

    /// <summary>The popup's buttons: the closing sound for one that only closes it, the button sound otherwise.</summary>
    public static Norvane.FlashCards.UI.Popup.ChoicePopupElement Sound(this Norvane.FlashCards.UI.Popup.ChoicePopupElement popup)
    {
        var audio = AudioOf(popup.GameObject);
        popup.buttonSound = closesOnly =>
        {
            if (closesOnly) audio.PlayCancelButtonSound();
            else audio.PlayDefaultButtonSound();
        };
        return popup;
    }

    private static UIAudio AudioOf(GameObject owner) => owner.GetComponent<UIAudio>() ?? owner.AddComponent<UIAudio>();

    /// <summary>The list's opening and closing sounds.</summary>
    public static Dropdown Sound(this Dropdown dropdown)
    {
        var audio = AudioOf(dropdown.GameObject);
        dropdown.OnExpandedChanged.AddListener(audio.PlayDropdownSound);
        return dropdown;
    }
}
