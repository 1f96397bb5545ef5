using Engine;
using Engine.UI;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>The widgets of one object taken together: its text, button, picture, rectangle and fade group,
/// found on the object or its children on first use.</summary>
public sealed class UIComponentGroup : Behaviour
{
    private bool _found;
    private Label? _text;
    private Button? _button;
    private Image? _image;
    private RectTransform? _rect;
    private CanvasGroup? _canvasGroup;

    public Label? Label => Find()._text;
    public Button? Button => Find()._button;
    public Image? Image => Find()._image;
    public RectTransform RectTransform => Find()._rect!;
    public CanvasGroup? CanvasGroup => Find()._canvasGroup;

    public string text
    {
        get => Label?.Text ?? "";
        set
        {
            if (Label != null) Label.Text = value ?? "";
        }
    }

    /// <summary>The button's click event; null when the group holds no button.</summary>
    public UIEvent? onClick => Button?.OnClick;

    public void SetActive(bool value) => GameObject.SetActive(value);

    /// <summary>Finds the five widgets again (after the object's children changed).</summary>
    public void Reset()
    {
        _found = false;
        Find();
    }

    private UIComponentGroup Find()
    {
        if (_found) return this;
        _found = true;
        _text = GetComponentInChildren<Label>(includeInactive: true);
        _button = GetComponentInChildren<Button>(includeInactive: true);
        _image = GetComponentInChildren<Image>(includeInactive: true);
        _rect = Engine.UI.RectTransform.Of(GameObject);
        _canvasGroup = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        return this;
    }
}
