namespace Engine.UI;

/// <summary>A drop-down list of text options. Clicking opens the list above everything else; picking an
/// option sets <see cref="Value"/> (raising <see cref="OnValueChanged"/> when it changed) and closes it;
/// clicking outside, or Escape, closes it without a change. While it is open, Up, Down, Page Up, Page Down, Home
/// and End move the keyboard focus among its options and Enter picks the focused one.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    private GameObject? _popup;
    private readonly List<Button> _items = new();

    public List<string> Options { get; } = new();
    /// <summary>Shows the chosen option; screens may also write their own caption into it.</summary>
    public Label? CaptionText { get; set; }
    /// <summary>Height of one option of the list, reference pixels.</summary>
    public float ItemHeight { get; set; } = 112;
    /// <summary>Most options visible at once before the list scrolls.</summary>
    public float MaxVisibleItems { get; set; } = 6.5f;

    public UIEvent<int> OnValueChanged { get; } = new();
    /// <summary>Told true when the list of options opens and false when it closes.</summary>
    public UIEvent<bool> OnExpandedChanged { get; } = new();
    /// <summary>The widget was clicked (before its list opens or closes).</summary>
    public UIEvent OnClick { get; } = new();
    /// <summary>The list of options was made and shown; it is destroyed when it closes.</summary>
    public event Action<GameObject>? ListShown;

    public bool IsExpanded => _popup != null && !_popup.IsDestroyed && !_popup.DestroyPending();

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value)
        {
            RefreshShownValue();
            return;
        }
        _value = value;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option into the caption.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = _value < Options.Count ? Options[_value] : "";
    }

    protected internal override void Start() => RefreshShownValue();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>From the keyboard: opens the list with the chosen option focused, or closes it.</summary>
    public void OnSubmit()
    {
        if (IsExpanded)
        {
            Hide();
            return;
        }
        Show();
        FocusChosenOption();
    }

    /// <summary>Opens the list of options under the widget (above it when there is no room below).</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var root = GameObject.GetComponentInParent<Canvas>();
        while (root != null && !root.IsRoot) root = root.GameObject.Parent?.GetComponentInParent<Canvas>();
        if (root == null) return;

        var popup = new GameObject("Dropdown List", root.GameObject);
        RectTransform.Of(popup).Stretch();
        var canvas = popup.AddComponent<Canvas>();
        canvas.SortOrder = root.SortOrder + 1000;
        _popup = popup;

        // A blocker over the whole screen: a click outside the list closes it.
        var blocker = UIFactory.Image(popup, Color.Clear, name: "Blocker");
        blocker.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);

        var scale = root.ScaleFactor;
        var own = RectTransform.Of(GameObject).ScreenRect;
        var canvasHeight = root.RectTransform.Size.Y;
        var top = own.Y / scale;
        var bottom = own.Bottom / scale;
        var listHeight = MathF.Min(Options.Count, MaxVisibleItems) * ItemHeight + 16;
        var below = canvasHeight - bottom;
        var y = below >= listHeight || below >= top ? bottom + 8 : MathF.Max(0, top - listHeight - 8);
        listHeight = MathF.Min(listHeight, MathF.Max(ItemHeight, below >= top ? below - 8 : top - 8));

        var panel = UIFactory.Panel(popup, Theme.PanelRaised, Theme.SmallRadius, "List").At(own.X / scale, y, own.Width / scale, listHeight);
        panel.OutlineColor = Theme.Divider;
        panel.OutlineWidth = 2;
        var scroll = UIFactory.ScrollView(panel, out var content, spacing: 0, padding: new Padding(0, 8, 0, 8));
        _items.Clear();
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var selected = i == _value;
            var item = UIFactory.Image(content, selected ? Theme.Accent.WithAlpha(0.18f) : Color.Clear, name: "Item " + i).Height(ItemHeight);
            var button = item.GameObject.AddComponent<Button>();
            button.OnClick.AddListener(() => Pick(index));
            _items.Add(button);
            var label = UIFactory.Text(item, Options[i], Theme.FontSize, selected ? Theme.Accent : Theme.Text, name: "Item Label");
            label.Overflow = TextOverflow.Ellipsis;
            label.Wrap = false;
            label.Fill(32, 0, 32, 0);
        }
        // Open on the chosen option.
        var offset = _value * ItemHeight - (listHeight - ItemHeight) / 2;
        root.UpdateLayout();
        scroll.ScrollOffset = MathF.Max(0, offset);
        OnExpandedChanged.Invoke(true);
        ListShown?.Invoke(panel.GameObject);
    }

    public void Hide()
    {
        if (_popup == null) return;
        var popup = _popup;
        _popup = null;
        _items.Clear();
        // the focus was on an option: it goes back to the widget, so Tab goes on from there
        var events = EventSystem.Current;
        var focusBack = events?.Selected is { } focused && Modal.IsInside(focused.GameObject, popup);
        var keyboard = events?.KeyboardFocus ?? false;
        popup.SetActive(false);
        if (focusBack && IsActiveAndEnabled) events!.SetSelected(this, keyboard);
        GameObject.Destroy(popup);
        OnExpandedChanged.Invoke(false);
    }

    /// <summary>Moves the keyboard focus among the open list's options, starting from the chosen one;
    /// false for a key that does not move it.</summary>
    internal bool MoveFocusByKey(Key key)
    {
        if (!IsExpanded || _items.Count == 0) return false;
        var events = EventSystem.Ensure();
        var at = events.Selected is Button b ? _items.IndexOf(b) : -1;
        var page = Math.Max(1, (int)MaxVisibleItems - 1);
        int? to = key switch
        {
            Key.Up => at < 0 ? _value : at - 1,
            Key.Down => at < 0 ? _value : at + 1,
            Key.PageUp => (at < 0 ? _value : at) - page,
            Key.PageDown => (at < 0 ? _value : at) + page,
            Key.Home => 0,
            Key.End => _items.Count - 1,
            _ => null,
        };
        if (to == null) return false;
        events.SetSelected(_items[Math.Clamp(to.Value, 0, _items.Count - 1)], keyboard: true);
        return true;
    }

    /// <summary>Gives the keyboard focus to the chosen option of the open list.</summary>
    internal void FocusChosenOption()
    {
        if (IsExpanded && _value < _items.Count) EventSystem.Ensure().SetSelected(_items[_value], keyboard: true);
    }

    private void Pick(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>The object of the list open now, if any.</summary>
    internal static GameObject? Expanded() => Open()?._popup;

    /// <summary>The dropdown whose list is open now, if any.</summary>
    internal static Dropdown? Open() => GameObject.FindObjectsOfType<Dropdown>().FirstOrDefault(d => d.IsExpanded);

    /// <summary>Closes an open list (the Escape key does this before anything else).</summary>
    internal static bool HideAnyOpen()
    {
        var closed = false;
        foreach (var d in GameObject.FindObjectsOfType<Dropdown>())
            if (d.IsExpanded)
            {
                d.Hide();
                closed = true;
            }
        return closed;
    }
}

internal static class GameObjectExtensions
{
    public static bool DestroyPending(this GameObject obj) => !GameObject.IsAlive(obj);
}
