using Engine;
using Engine.UI;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>One button of a choice popup: its label, what it runs when clicked, whether it can be pressed.</summary>
public struct ButtonEvent
{
    public string label;
    public List<Action> onClick;
    public bool interactable;

    public ButtonEvent(string label, bool interactable = true)
    {
        this.label = label;
        onClick = new List<Action>();
        this.interactable = interactable;
    }

    public ButtonEvent AddEvent(Action? action, bool interactable = true)
    {
        onClick ??= new List<Action>();
        if (action != null) onClick.Add(action);
        this.interactable = interactable;
        return this;
    }
}

/// <summary>A button of an input popup (it receives the typed text) or of a check-box popup (the box's state).</summary>
public struct ButtonEvent<T>
{
    public string label;
    public List<Action<T>> onClick;
    public bool interactable;
    /// <summary>Asked before the button acts: a reason (French) keeps the popup open and shows it by the field.</summary>
    public Func<T, string?>? refusal;

    public ButtonEvent(string label, bool interactable = true)
    {
        this.label = label;
        onClick = new List<Action<T>>();
        this.interactable = interactable;
    }

    public ButtonEvent<T> AddEvent(Action<T>? action, bool interactable = true)
    {
        onClick ??= new List<Action<T>>();
        if (action != null) onClick.Add(action);
        this.interactable = interactable;
        return this;
    }
}

/// <summary>The generic question popup: a title, then a text, a text input or a text with a check box, and one
/// or more buttons taken from a pool. Every helper-made button closes the popup before running its action, so an
/// action may open the popup again.</summary>
public sealed class ChoicePopupElement : PopupElement
{
    public const string CANCEL = "Annuler";
    /// <summary>Longest text the input takes (names of profiles): the field shows the count against it.</summary>
    public const int INPUT_MAX_LENGTH = Norvane.FlashCards.Save.SaveDataExtensions.PROFILE_NAME_MAX_LENGTH;
    public const string INPUT_LIMIT_FORMAT = "{0} / {1} caractères";

    public Label? headerLabel;
    public Label? actionDescriptionLabel;
    public InputField? inputField;
    /// <summary>Under the input: why the typed text was refused.</summary>
    public Label? inputErrorLabel;
    /// <summary>Under the input: how many characters are typed out of the limit.</summary>
    public Label? inputLimitLabel;
    public Toggle? toggle;
    public RectTransform? buttonContainer;
    /// <summary>The hidden template button; <see cref="buttonFactory"/> makes the copies.</summary>
    public Button? button;
    public Func<RectTransform, Button>? buttonFactory;
    public Vector2 minButtonContainerAnchor = new(0.25f, 0.75f);
    public Vector2 maxButtonContainerAnchor = new(0f, 1f);
    public float minThreshHold = 1;
    public float maxThreshHold = 3;
    public readonly List<Button> inactiveButtons = new();
    public readonly List<Button> activeButtons = new();
    /// <summary>Run once at the next clearing, then emptied.</summary>
    public readonly List<Action> OnClose = new();
    /// <summary>A button's click sound, before its action: given true for a button that only closes the popup.
    /// Added again with each button, since clearing the popup removes every click callback.</summary>
    public Action<bool>? buttonSound;

    private bool _registered;
    private Action? _close;
    private Action<string>? _closeWithText;
    private Action<bool>? _closeWithState;

    // one delegate per kind, so a button that does nothing but close can be told from the others
    private Action Close => _close ??= Cancel;
    private Action<string> CloseWithText => _closeWithText ??= _ => Cancel();
    private Action<bool> CloseWithState => _closeWithState ??= _ => Cancel();

    protected override void Awake() => Register();

    protected override Button? MainButton => activeButtons.LastOrDefault(b => b.Interactable);

    /// <summary>A popup that asks for a text has its field ready for typing.</summary>
    protected override Selectable? FocusOnOpen => inputField is { GameObject.ActiveSelf: true } input ? input : null;

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        onCancel.Add(OnCancel);
    }

    // ---- opening ----

    public void Open(string headerText, string actionDescriptionText, ButtonEvent[] buttonEvents)
    {
        Register();
        OnCancel();
        ShowDescription(actionDescriptionText);
        LayoutButtonContainer(buttonEvents.Length);
        foreach (var e in buttonEvents)
        {
            var ev = e;
            AddButton(ev.label, ev.interactable, ClosesOnly(ev.onClick, Close), () => Run(ev.onClick));
        }
        Open(headerText);
    }

    public void Open(string headerText, string inputText, ButtonEvent<string>[] buttonEvents)
    {
        Register();
        OnCancel();
        if (actionDescriptionLabel != null) actionDescriptionLabel.GameObject.SetActive(false);
        if (inputField != null)
        {
            inputField.GameObject.SetActive(true);
            var field = inputField;
            field.CharacterLimit = INPUT_MAX_LENGTH;
            var limit = inputLimitLabel;
            void ShowCount(string text)
            {
                if (limit != null) limit.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, INPUT_LIMIT_FORMAT, new System.Globalization.StringInfo(text).LengthInTextElements, INPUT_MAX_LENGTH);
            }
            limit?.GameObject.SetActive(true);
            field.OnValueChanged.AddListener(ShowCount);
            OnClose.Add(() =>
            {
                field.OnValueChanged.RemoveListener(ShowCount);
                field.GameObject.SetActive(false);
                limit?.GameObject.SetActive(false);
            });
            field.SetTextWithoutNotify(inputText ?? "");
            // a new try clears the reason of the last refusal
            Action<string> clear = _ => ShowInputError(null);
            field.OnValueChanged.AddListener(clear);
            OnClose.Add(() => field.OnValueChanged.RemoveListener(clear));
            ShowCount(field.Text);
        }
        ShowInputError(null);
        LayoutButtonContainer(buttonEvents.Length);
        foreach (var e in buttonEvents)
        {
            var ev = e;
            AddButton(ev.label, ev.interactable, ClosesOnly(ev.onClick, CloseWithText), () =>
            {
                var text = inputField?.Text ?? "";
                if (ev.refusal?.Invoke(text) is { } reason)
                {
                    ShowInputError(reason);
                    return;
                }
                Run(ev.onClick, text);
            });
        }
        Open(headerText);
    }

    public void Open(string headerText, ButtonEvent<string>[] buttonEvents) => Open(headerText, "", buttonEvents);

    public void Open(string headerText, string actionDescriptionText, ButtonEvent<bool>[] buttonEvents)
    {
        Register();
        OnCancel();
        if (toggle != null)
        {
            toggle.GameObject.SetActive(true);
            var box = toggle;
            OnClose.Add(() => box.GameObject.SetActive(false));
            OnClose.Add(() => box.SetIsOnWithoutNotify(false));
        }
        ShowDescription(actionDescriptionText);
        LayoutButtonContainer(buttonEvents.Length);
        foreach (var e in buttonEvents)
        {
            var ev = e;
            AddButton(ev.label, ev.interactable, ClosesOnly(ev.onClick, CloseWithState), () =>
            {
                var state = toggle?.IsOn ?? false;
                Run(ev.onClick, state);
            });
        }
        Open(headerText);
    }

    /// <summary>Sets the title and shows the popup.</summary>
    public void Open(string headerText)
    {
        if (headerLabel != null) headerLabel.Text = headerText ?? "";
        SetVisible();
    }

    // ---- button helpers ----

    public ButtonEvent DefaultCancelButtonEvent() => CustomCancelButtonEvent(CANCEL);

    public ButtonEvent CustomCancelButtonEvent(string label) => new ButtonEvent(label).AddEvent(Close);

    public ButtonEvent AddButtonEvent(string label, Action? onClick, bool interactable = true) =>
        new ButtonEvent(label).AddEvent(Close).AddEvent(onClick, interactable);

    public ButtonEvent<string> DefaultInputCancelButtonEvent() => new ButtonEvent<string>(CANCEL).AddEvent(CloseWithText);

    public ButtonEvent<string> AddInputButtonEvent(string label, Action<string>? onClick, bool interactable = true,
        Func<string, string?>? refusal = null)
    {
        var e = new ButtonEvent<string>(label).AddEvent(CloseWithText).AddEvent(onClick, interactable);
        e.refusal = refusal;
        return e;
    }

    /// <summary>The reason a typed text was refused, shown under the field; null hides it.</summary>
    public void ShowInputError(string? reason)
    {
        if (inputErrorLabel == null) return;
        inputErrorLabel.Text = reason ?? "";
        inputErrorLabel.GameObject.SetActive(reason != null);
    }

    public ButtonEvent<bool> DefaultCheckCancelButtonEvent() => new ButtonEvent<bool>(CANCEL).AddEvent(CloseWithState);

    public ButtonEvent<bool> AddCheckButtonEvent(string label, Action<bool>? onClick, bool interactable = true) =>
        new ButtonEvent<bool>(label).AddEvent(CloseWithState).AddEvent(onClick, interactable);

    // ---- clearing and buttons ----

    /// <summary>Returns every button to the pool, then runs and forgets the close callbacks.</summary>
    public void OnCancel()
    {
        for (var i = activeButtons.Count - 1; i >= 0; i--)
        {
            var b = activeButtons[i];
            b.OnClick.RemoveAllListeners();
            b.GameObject.SetActive(false);
            inactiveButtons.Add(b);
        }
        activeButtons.Clear();
        ShowInputError(null);
        var callbacks = OnClose.ToArray();
        OnClose.Clear();
        foreach (var callback in callbacks) callback();
    }

    /// <summary>The container's horizontal anchors for a number of buttons: narrow for one, full width from three.</summary>
    public (float Min, float Max) ButtonContainerAnchors(int count)
    {
        var span = maxThreshHold - minThreshHold;
        var t = span == 0 ? 1f : Math.Clamp((count - minThreshHold) / span, 0f, 1f);
        return (Lerp(minButtonContainerAnchor.X, maxButtonContainerAnchor.X, t), Lerp(minButtonContainerAnchor.Y, maxButtonContainerAnchor.Y, t));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void LayoutButtonContainer(int count)
    {
        if (buttonContainer == null) return;
        var (min, max) = ButtonContainerAnchors(count);
        buttonContainer.AnchorMin = buttonContainer.AnchorMin with { X = min };
        buttonContainer.AnchorMax = buttonContainer.AnchorMax with { X = max };
    }

    private void ShowDescription(string text)
    {
        if (actionDescriptionLabel == null) return;
        var label = actionDescriptionLabel;
        label.GameObject.SetActive(true);
        OnClose.Add(() => label.GameObject.SetActive(false));
        label.Text = text ?? "";
    }

    private static bool ClosesOnly<T>(List<T>? callbacks, T close) where T : Delegate =>
        callbacks is { Count: > 0 } && callbacks.All(c => c.Equals(close));

    private void AddButton(string label, bool interactable, bool closesOnly, Action onClick)
    {
        Button b;
        if (inactiveButtons.Count > 0)
        {
            b = inactiveButtons[0];
            inactiveButtons.RemoveAt(0);
            b.GameObject.SetAsLastSibling();
        }
        else
        {
            if (buttonContainer == null || buttonFactory == null) throw new InvalidOperationException("choice popup without a button container");
            b = buttonFactory(buttonContainer);
        }
        if (UIFactory.LabelOf(b) is { } text) text.Text = label ?? "";
        b.GameObject.SetActive(true);
        activeButtons.Add(b);
        if (buttonSound is { } sound) b.OnClick.AddListener(() => sound(closesOnly));
        b.OnClick.AddListener(onClick);
        b.Interactable = interactable;
    }

    private static void Run(List<Action>? callbacks)
    {
        if (callbacks == null) return;
        foreach (var c in callbacks.ToArray()) c();
    }

    private static void Run<T>(List<Action<T>>? callbacks, T value)
    {
        if (callbacks == null) return;
        foreach (var c in callbacks.ToArray()) c(value);
    }
}
