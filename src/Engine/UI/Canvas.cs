using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>The root of a UI tree. Its rectangle covers the screen in reference pixels: the scaler maps a
/// portrait reference resolution onto the screen, either blending width and height matching or expanding (the
/// whole reference always fits; the extra room goes to the longer side). Each frame it runs the
/// layout pass and emits its widgets, in hierarchy order, into the draw list in screen pixels.
/// A canvas below another canvas draws separately with its own sort order (popups above the rest).</summary>
public sealed class Canvas : Behaviour, IDrawSource
{
    private static readonly ConditionalWeakTable<EngineRuntime, List<Canvas>> Registry = new();

    private readonly List<UINode> _nodes = new();
    private int _nodesFrame = -1;
    private bool _nodesValid;

    public int SortOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height, 0.5 blends both (logarithmically).</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;

    public RectTransform RectTransform => RectTransform.Of(GameObject);
    public bool IsRoot => GameObject.Parent?.GetComponent<RectTransform>() == null;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsRoot) return GetComponentInParentCanvas()?.ScaleFactor ?? 1f;
            return ScaleMode == CanvasScaleMode.Expand
                ? ComputeExpandScale(Screen.Width, Screen.Height, ReferenceResolution)
                : ComputeScale(Screen.Width, Screen.Height, ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>The largest scale at which the whole reference rectangle fits the screen.</summary>
    public static float ComputeExpandScale(float screenWidth, float screenHeight, Vector2 reference)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        return MathF.Min(screenWidth / reference.X, screenHeight / reference.Y);
    }

    public static float ComputeScale(float screenWidth, float screenHeight, Vector2 reference, float match)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return 1f;
        var logW = MathF.Log2(screenWidth / reference.X);
        var logH = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * Math.Clamp(match, 0, 1));
    }

    private Canvas? GetComponentInParentCanvas() => GameObject.Parent?.GetComponentInParent<Canvas>();

    internal static List<Canvas> All(EngineRuntime runtime) => Registry.GetOrCreateValue(runtime);

    /// <summary>Active canvases, the one drawn last (on top) first.</summary>
    internal static List<Canvas> TopmostFirst()
    {
        var list = All(EngineRuntime.Current).Where(c => c.IsActiveAndEnabled).ToList();
        // Stable sort by sort order, then reversed: later-drawn canvases come first.
        var ordered = list.OrderBy(c => c.SortOrder).ThenBy(c => c.Order).ToList();
        ordered.Reverse();
        return ordered;
    }

    protected internal override void Awake()
    {
        RectTransform.Of(GameObject);
    }

    protected internal override void OnEnable() => All(EngineRuntime.Current).Add(this);
    protected internal override void OnDisable() => All(EngineRuntime.Current).Remove(this);

    public void Emit(DrawList list)
    {
        Rebuild();
        var ctx = new UIDrawContext(list);
        foreach (var node in _nodes)
        {
            switch (node.Kind)
            {
                case UINodeKind.PushClip:
                    list.PushClip(node.Clip);
                    break;
                case UINodeKind.PopClip:
                    list.PopClip();
                    break;
                default:
                    if (node.Rect.Width <= 0 && node.Rect.Height <= 0) continue;
                    if (!Overlaps(node.Rect, node.Clip) && !node.Graphic!.DrawsOutsideRect) continue;
                    ctx.Set(node);
                    node.Graphic!.Emit(ctx);
                    break;
            }
        }
        _nodesValid = false; // widgets may change before the next query
    }

    private static bool Overlaps(RectF a, RectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>Runs the layout pass of this canvas's tree (layout groups, fitters).</summary>
    public void UpdateLayout()
    {
        if (!IsRoot) return;
        LayoutPass.Run(RectTransform);
        ScrollRect.ClampAll(EngineRuntime.Current);
    }

    /// <summary>The graphics of this canvas in drawing order, with their screen rectangles; rebuilt when stale.</summary>
    internal IReadOnlyList<UINode> Nodes
    {
        get
        {
            if (!_nodesValid || _nodesFrame != Time.FrameCount) Rebuild();
            return _nodes;
        }
    }

    internal void Rebuild()
    {
        UpdateLayout();
        _nodes.Clear();
        var rt = RectTransform;
        rt.ComputeWorld(out var origin, out var scale, out var size);
        var alpha = 1f;
        var blocks = true;
        for (var p = GameObject.Parent; p != null; p = p.Parent)
            if (p.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                if (g.IgnoreParentGroups) break;
            }
        var screen = new RectF(0, 0, Screen.Width, Screen.Height);
        Walk(GameObject, origin, scale, size, alpha, screen, blocks);
        _nodesFrame = Time.FrameCount;
        _nodesValid = true;
    }

    private void Walk(GameObject obj, Vector2 origin, Vector2 scale, Vector2 size, float alpha, RectF clip, bool blocks)
    {
        var rect = new RectF(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
        var components = obj.Components;
        RectMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is CanvasGroup group && group.IsActiveAndEnabled)
            {
                alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
                blocks = group.IgnoreParentGroups ? group.BlocksRaycasts : blocks && group.BlocksRaycasts;
            }
            else if (c is RectMask m && m.IsActiveAndEnabled) mask = m;
        }
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                _nodes.Add(new UINode(UINodeKind.Graphic, g, rect, scale, alpha, clip, blocks));
        if (mask != null)
        {
            clip = clip.Intersect(mask.Padded(rect, scale));
            _nodes.Add(new UINode(UINodeKind.PushClip, null, rect, scale, alpha, clip, blocks));
        }
        var children = obj.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            var crt = child.GetComponent<RectTransform>();
            if (crt == null) continue;
            if (child.GetComponent<Canvas>() is { } sub && sub.IsActiveAndEnabled) continue; // draws itself
            crt.ChildWorld(origin, scale, size, out var co, out var cs, out var csize);
            Walk(child, co, cs, csize, alpha, clip, blocks);
        }
        if (mask != null) _nodes.Add(new UINode(UINodeKind.PopClip, null, rect, scale, alpha, clip, blocks));
    }
}

public enum CanvasScaleMode
{
    /// <summary>Blends width and height matching (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The reference fits whole: a landscape or large window gains room instead of magnifying.</summary>
    Expand,
}

internal enum UINodeKind { Graphic, PushClip, PopClip }

/// <summary>One graphic as the last walk of its canvas placed it.</summary>
internal readonly record struct UINode(UINodeKind Kind, Graphic? Graphic, RectF Rect, Vector2 Scale, float Alpha, RectF Clip, bool BlocksRaycasts);

/// <summary>What a graphic needs to emit itself: where it is on the screen, its scale and inherited alpha.</summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(DrawList list) => List = list;

    public DrawList List { get; }
    /// <summary>The graphic's rectangle in screen pixels.</summary>
    public RectF Rect { get; private set; }
    /// <summary>Screen pixels per reference pixel, on each axis.</summary>
    public Vector2 Scale { get; private set; }
    public float Alpha { get; private set; }
    /// <summary>The clipping rectangle in force (screen pixels).</summary>
    public RectF Clip { get; private set; }

    internal void Set(UINode node)
    {
        Rect = node.Rect;
        Scale = node.Scale;
        Alpha = node.Alpha;
        Clip = node.Clip;
    }

    public Color Apply(Color color) => color with { A = color.A * Alpha };
}

/// <summary>Fades a subtree and decides whether it takes pointer input.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, the widgets below ignore input (they still hide what is below them).</summary>
    public bool Interactable { get; set; } = true;
    /// <summary>When false, pointer input passes through the subtree to what lies beneath.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether every group above <paramref name="obj"/> (itself included) lets it be interacted with.</summary>
    public static bool AllowsInteraction(GameObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            foreach (var c in o.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    if (!g.Interactable) return false;
                    if (g.IgnoreParentGroups) return true;
                }
        }
        return true;
    }
}

/// <summary>Clips the children to this object's rectangle (scroll viewports, input fields).</summary>
public sealed class RectMask : Behaviour
{
    /// <summary>Inset of the clip rectangle (reference pixels): left, top, right, bottom.</summary>
    public float PaddingLeft { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingBottom { get; set; }

    internal RectF Padded(RectF rect, Vector2 scale) =>
        new(rect.X + PaddingLeft * scale.X, rect.Y + PaddingTop * scale.Y,
            MathF.Max(0, rect.Width - (PaddingLeft + PaddingRight) * scale.X),
            MathF.Max(0, rect.Height - (PaddingTop + PaddingBottom) * scale.Y));
}
