using Engine;
using Engine.Tweening;
using Engine.UI;
using FlashCards.Controller;
using Managers;

namespace FlashCards.View;

/// <summary>Adapts the welcome message, the header and the footer to the current tab's screen.</summary>
public sealed class ViewOverlay : Singleton<ViewOverlay>
{
    public GameObject? welcomeMessage;
    public HeaderManager? header;
    public TabsManager? footer;

    protected override void Awake()
    {
        welcomeMessage?.SetActive(true);
        EventsManager.EvtTabChange += OnTabChange;
    }

    protected override void OnDestroy()
    {
        EventsManager.EvtTabChange -= OnTabChange;
        base.OnDestroy();
    }

    public void OnTabChange()
    {
        var tab = footer?.currentTab ?? TabsManager.Instance?.currentTab ?? TabSelect.TAB_NONE;
        if (tab == TabSelect.TAB_NONE)
        {
            welcomeMessage?.SetActive(true);
            footer?.GameObject.SetActive(true);
            header?.SetActiveCloseButton(false);
            return;
        }
        welcomeMessage?.SetActive(false);
        var view = MainViewManager.Instance?.ScreenOf(tab);
        if (view == null)
        {
            Log.Warning("ViewOverlay ■ view is null");
            return;
        }
        footer?.GameObject.SetActive(view.overlayFooterVisible);
        header?.SetActiveCloseButton(view.overlayCloseButtonVisible);
    }
}

/// <summary>The header: the profile button and the close button that leads back to the welcome message.
/// Escape, when nothing above the screen takes it, presses the close button as a click would.</summary>
public sealed class HeaderManager : Behaviour
{
    public Button? profileButton;
    public Button? closeButton;
    private EventSystem? _events;

    protected override void Awake()
    {
        closeButton?.OnClick.AddListener(OnCanvasCloseButton);
    }

    protected override void OnEnable()
    {
        _events = EventSystem.Current;
        if (_events != null) _events.Back += OnBack;
    }

    protected override void OnDisable()
    {
        if (_events != null) _events.Back -= OnBack;
        _events = null;
    }

    private void OnBack()
    {
        // a page in the browser has its own back on Escape
        if (GameObject.FindObjectsOfType<Engine.Web.BrowserView>().Any(b => b.IsActiveAndEnabled)) return;
        closeButton?.Press();
    }

    public void OnCanvasCloseButton() => EventsManager.RaiseEvtCloseButton();

    public void SetActiveCloseButton(bool enable)
    {
        if (closeButton == null) return;
        closeButton.Interactable = enable;
        if (closeButton.TargetGraphic is { } picture) picture.Color = enable ? Color.White : Color.Clear;
        foreach (var label in closeButton.GameObject.GetComponentsInChildren<Label>(includeInactive: true))
            label.Color = label.Color.WithAlpha(enable ? 1 : 0);
    }

    public void DisplayCloseButton(bool on) { }
}

/// <summary>A footer button with its icon and caption, animated when its tab is chosen. It is not tinted,
/// so the chosen tab keeps its full colour while it cannot be pressed; Tab reaches it and Space or Enter press it.</summary>
public sealed class TabButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    public const string CLICK = "Click";
    public const string IDLE = "Idle";

    public Image? highlight;
    public Label? icon;
    public Label? caption;

    public UIEvent OnClick { get; } = new();
    public string LastAnimation { get; private set; } = IDLE;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    public void OnSubmit()
    {
        if (IsInteractable()) OnClick.Invoke();
    }

    // the colours are those of Play: no pressed or disabled tint
    protected override void LateUpdate() { }

    public void Play(string animation)
    {
        LastAnimation = animation;
        var chosen = animation == CLICK;
        var color = chosen ? Theme.Accent : Theme.TextMuted;
        if (icon != null) icon.Color = color;
        if (caption != null) caption.Color = color;
        if (highlight == null) return;
        Tween.Kill(highlight);
        var rect = highlight.RectTransform;
        if (chosen)
        {
            highlight.Color = Theme.Accent.WithAlpha(0.16f);
            Tween.To(() => rect.Scale, v => rect.Scale = v, Vector2.One, 0.25f).From(new Vector2(0.7f, 0.7f)).SetEase(Ease.OutBack).SetId(highlight);
        }
        else
        {
            highlight.Color = Color.Clear;
            rect.Scale = Vector2.One;
        }
    }
}

/// <summary>Marks the footer button of the current tab.</summary>
public sealed class KeepTabHighlight : Singleton<KeepTabHighlight>
{
    public List<TabButton> buttons = new();

    public Dictionary<TabSelect, int> tabNum = new()
    {
        [TabSelect.TAB_NONE] = -1,
        [TabSelect.TAB_DECKS] = 0,
        [TabSelect.TAB_CARDS] = 1,
        [TabSelect.TAB_DOWNLOAD] = 3,
        [TabSelect.TAB_REVISION_PLANNING] = 2,
        [TabSelect.TAB_SYNCHRO] = 4,
        [TabSelect.TAB_REVISION_PARAMETERS] = -1,
        [TabSelect.TAB_QUESTION_ANSWER] = -1,
    };

    public void Highlight(TabSelect tab) => Highlight(tabNum.TryGetValue(tab, out var index) ? index : -1);

    public void Highlight(int index)
    {
        for (var i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (i == index)
            {
                b.Play(TabButton.CLICK);
                b.Interactable = false;
            }
            else
            {
                b.Interactable = true;
                b.Play(TabButton.IDLE);
            }
        }
    }
}
