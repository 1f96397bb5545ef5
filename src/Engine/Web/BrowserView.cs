using Engine.UI;

namespace Engine.Web;

/// <summary>The browser widget: draws the page's frames into its rectangle and forwards the pointer,
/// the wheel and, once the page was pressed, the keyboard to the page.</summary>
public sealed class BrowserView : Graphic, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>CSS pixels of the page per layout unit when nothing else is asked.</summary>
    public const float DefaultResolution = 0.5f;

    private static readonly Key[] ForwardedKeys =
    {
        Key.Enter, Key.Backspace, Key.Tab, Key.Delete, Key.Left, Key.Right, Key.Up, Key.Down,
        Key.Home, Key.End, Key.PageUp, Key.PageDown,
    };

    private IEmbeddedBrowser? _browser;
    private bool _visible;
    private float _resolution = DefaultResolution;
    private Texture? _texture;
    private bool _pressed, _dragging, _hasFocus;
    private Vector2 _pressPoint;
    private (int width, int height) _viewport;

    /// <summary>The page's browser; made by <see cref="EmbeddedBrowsers.Factory"/> unless one is given.</summary>
    public IEmbeddedBrowser Browser => _browser ??= EmbeddedBrowsers.Factory();

    public void UseBrowser(IEmbeddedBrowser browser) => _browser = browser;

    public RectF ScreenRect => RectTransform.ScreenRect;
    /// <summary>Screen pixels per layout unit (the canvas scale).</summary>
    public float LayoutScale => GetComponentInParent<Canvas>()?.ScaleFactor is > 0 and var s ? s : 1f;

    /// <summary>CSS pixels of the page per layout unit: smaller shows the page bigger.</summary>
    public float Resolution
    {
        get => _resolution;
        set => _resolution = value > 0 ? value : DefaultResolution;
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            _visible = value;
            Browser.Visible = value;
            if (!value) _pressed = _dragging = _hasFocus = false;
        }
    }

    /// <summary>A press followed by a move scrolls the page instead of dragging in it.</summary>
    public bool DragToScroll { get; set; }
    /// <summary>Whether the page's text fields may raise an on-screen keyboard (none on desktop).</summary>
    public bool NativeKeyboardEnabled { get; set; }
    public Texture? Texture => _texture;
    /// <summary>The page was pressed last: keys go to it.</summary>
    public bool HasKeyboard => _hasFocus && _visible && IsActiveAndEnabled;
    /// <summary>The page's viewport in CSS pixels, from the rectangle, the layout scale and the resolution.</summary>
    public (int width, int height) Viewport => _viewport;

    public Task InitializeAsync(CancellationToken cancellation = default) => Browser.InitializeAsync(cancellation);

    protected internal override void Update()
    {
        var browser = Browser;
        if (!browser.IsReady) return;
        var rect = ScreenRect;
        if (rect.Width < 1 || rect.Height < 1) return;
        var cssPerPixel = Resolution / LayoutScale;
        var viewport = (Math.Max(1, (int)MathF.Round(rect.Width * cssPerPixel)), Math.Max(1, (int)MathF.Round(rect.Height * cssPerPixel)));
        if (viewport != _viewport)
        {
            _viewport = viewport;
            browser.SetViewport(viewport.Item1, viewport.Item2, rect.Width / viewport.Item1);
        }
        if (!_visible) return;
        if (browser.TakeFrame() is { } frame) Upload(frame);
        ForwardKeyboard();
    }

    private void Upload(BrowserFrame frame)
    {
        if (_texture != null && _texture.Width == frame.Width && _texture.Height == frame.Height) _texture.SetPixels(frame.Rgba);
        else _texture = new Texture(frame.Width, frame.Height, frame.Rgba) { Name = "page" };
    }

    private Vector2 ToPage(Vector2 point)
    {
        var rect = ScreenRect;
        return new((point.X - rect.X) / rect.Width * _viewport.width, (point.Y - rect.Y) / rect.Height * _viewport.height);
    }

    /// <summary>A hidden page takes no pointer input: what is under it gets it.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint) => _visible;

    private bool Live => _visible && Browser.IsReady && _viewport.width > 0;

    private void Pointer(BrowserPointerAction action, Vector2 point)
    {
        var at = ToPage(point);
        Browser.SendPointer(action, at.X, at.Y);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!Live) return;
        _pressed = true;
        _hasFocus = true;
        _dragging = false;
        _pressPoint = e.Position;
        // in drag-to-scroll mode the press waits: a drag scrolls, a press without one clicks
        if (!DragToScroll) Pointer(BrowserPointerAction.Down, e.Position);
    }

    public void OnBeginDrag(PointerEventData e) => _dragging = _pressed;

    public void OnDrag(PointerEventData e)
    {
        if (!Live || !_pressed) return;
        if (!DragToScroll)
        {
            Pointer(BrowserPointerAction.Move, e.Position);
            return;
        }
        var at = ToPage(e.Position);
        Browser.SendWheel(at.X, at.Y, -e.Delta.Y / ScreenRect.Height * _viewport.height);
    }

    public void OnEndDrag(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_pressed) return;
        _pressed = false;
        if (!Live) return;
        if (!DragToScroll)
        {
            Pointer(BrowserPointerAction.Up, e.Position);
        }
        else if (!_dragging)
        {
            Pointer(BrowserPointerAction.Down, _pressPoint);
            Pointer(BrowserPointerAction.Up, _pressPoint);
        }
        _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!Live) return;
        var at = ToPage(e.Position);
        // one wheel notch scrolls about three lines
        Browser.SendWheel(at.X, at.Y, -e.ScrollDelta * 100f);
    }

    private void ForwardKeyboard()
    {
        // a press anywhere else takes the keyboard away from the page
        if (Input.GetPointerDown() && !ReferenceEquals(EventSystem.Raycast(Input.PointerPosition), this)) _hasFocus = false;
        if (!_hasFocus) return;
        foreach (var e in EngineRuntime.Current.Input.KeyboardEvents)
        {
            if (e.IsText) Browser.SendText(e.Text!);
            else if ((e.Modifiers & KeyModifiers.Control) != 0) ForwardShortcut(e.Key);
            else if (Array.IndexOf(ForwardedKeys, e.Key) >= 0) Browser.SendKey(e.Key);
        }
    }

    /// <summary>Ctrl+V pastes the clipboard into the page's focused field; Ctrl+C and Ctrl+X copy its selection
    /// (cutting deletes it); Ctrl+A selects all.</summary>
    private void ForwardShortcut(Key key)
    {
        switch (key)
        {
            case Key.V when Clipboard.GetText() is { Length: > 0 } pasted:
                Browser.SendText(pasted);
                break;
            case Key.A:
                Browser.SelectAll();
                break;
            case Key.C or Key.X:
                _ = CopySelectionAsync(key == Key.X);
                break;
        }
    }

    private async Task CopySelectionAsync(bool cut)
    {
        var browser = Browser;
        var selected = await browser.GetSelectedTextAsync();
        if (selected == null || IsDestroyed) return;
        Clipboard.SetText(selected);
        if (cut) browser.SendKey(Key.Backspace);
    }

    protected internal override void Emit(UIDrawContext ctx)
    {
        if (!_visible || _texture == null) return;
        ctx.List.DrawTexture(ctx.Rect, _texture, EffectiveColor(ctx, Color), owner: this);
    }

    protected internal override void OnDestroy()
    {
        // the browser lives as long as its widget, which lives as long as the application
        _browser?.Dispose();
    }
}
