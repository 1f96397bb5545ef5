namespace Engine.UI;

public enum Axis { Horizontal = 0, Vertical = 1 }

/// <summary>The rectangle of a UI object, placed in its parent's rectangle.
/// Coordinates are reference pixels with y growing downwards: anchor (0, 0) is the parent's top-left
/// corner, (1, 1) its bottom-right. <see cref="AnchoredPosition"/> is the pivot's offset from the anchor
/// reference point; <see cref="SizeDelta"/> is the size beyond the distance between the anchors.</summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Scale about the pivot; applies to the children too.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>The top-left corner's offset from the <see cref="AnchorMin"/> point.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>The bottom-right corner's offset from the <see cref="AnchorMax"/> point.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>The rectangle of this object in its parent's space (origin at the parent's top-left).</summary>
    public RectF LocalRect
    {
        get
        {
            if (ParentRect != null) return ComputeLocalRect(ParentRect.Size);
            var root = RootSize();
            return new RectF(0, 0, root.X, root.Y);
        }
    }

    /// <summary>Size in reference pixels (before <see cref="Scale"/>).</summary>
    public Vector2 Size
    {
        get
        {
            var r = LocalRect;
            return new Vector2(r.Width, r.Height);
        }
    }

    /// <summary>Where this object is on the screen, in screen pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            ComputeWorld(out var origin, out var scale, out var size);
            return new RectF(origin.X, origin.Y, size.X * scale.X, size.Y * scale.Y);
        }
    }

    // Layout values of the current pass, per axis.
    internal readonly float[] LayoutMin = new float[2];
    internal readonly float[] LayoutPreferred = new float[2];
    internal readonly float[] LayoutFlexible = new float[2];
    internal readonly int[] LayoutStamp = { -1, -1 };

    public RectTransform? ParentRect => GameObject.Parent?.GetComponent<RectTransform>();

    /// <summary>When positive, a wider rectangle narrows to this width about its centre (reading width on wide windows).</summary>
    public float MaxWidth { get; set; }

    internal RectF ComputeLocalRect(Vector2 parentSize)
    {
        float x0 = AnchorMin.X * parentSize.X, x1 = AnchorMax.X * parentSize.X;
        float y0 = AnchorMin.Y * parentSize.Y, y1 = AnchorMax.Y * parentSize.Y;
        var w = x1 - x0 + SizeDelta.X;
        var h = y1 - y0 + SizeDelta.Y;
        var px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        var py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        var left = px - Pivot.X * w;
        if (MaxWidth > 0 && w > MaxWidth)
        {
            left += (w - MaxWidth) / 2;
            w = MaxWidth;
        }
        return new RectF(left, py - Pivot.Y * h, w, h);
    }

    internal Vector2 ParentSize()
    {
        var parent = ParentRect;
        return parent != null ? parent.Size : RootSize();
    }

    private Vector2 RootSize()
    {
        var canvas = GetComponent<Canvas>();
        var k = canvas?.ScaleFactor ?? 1f;
        return new Vector2(Screen.Width / k, Screen.Height / k);
    }

    /// <summary>Screen-space origin (top-left), scale from local units to screen pixels, and local size.</summary>
    internal void ComputeWorld(out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        var parent = ParentRect;
        if (parent == null)
        {
            // A root: covers the screen, scaled by its canvas.
            var k = GetComponent<Canvas>()?.ScaleFactor ?? 1f;
            origin = Vector2.Zero;
            scale = new Vector2(k, k);
            size = new Vector2(Screen.Width / k, Screen.Height / k);
            return;
        }
        parent.ComputeWorld(out var po, out var ps, out var psize);
        ChildWorld(po, ps, psize, out origin, out scale, out size);
    }

    internal void ChildWorld(Vector2 parentOrigin, Vector2 parentScale, Vector2 parentSize, out Vector2 origin, out Vector2 scale, out Vector2 size)
    {
        var r = ComputeLocalRect(parentSize);
        size = new Vector2(r.Width, r.Height);
        var pivotShift = size * Pivot * (Vector2.One - Scale);
        origin = parentOrigin + parentScale * (new Vector2(r.X, r.Y) + pivotShift);
        scale = parentScale * Scale;
    }

    /// <summary>Stretches to fill the parent, with insets (left, top, right, bottom).</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>Places the object at a distance from an edge of the parent with a size, on one axis
    /// (as layout groups do): the anchors of that axis go to the parent's start edge.</summary>
    public void SetInsetAndSizeFromParentStart(Axis axis, float inset, float size)
    {
        var i = (int)axis;
        AnchorMin = With(AnchorMin, i, 0);
        AnchorMax = With(AnchorMax, i, 0);
        SizeDelta = With(SizeDelta, i, size);
        AnchoredPosition = With(AnchoredPosition, i, inset + size * Get(Pivot, i));
    }

    /// <summary>Sets the size on one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parentSize = ParentSize();
        var span = (Get(AnchorMax, i) - Get(AnchorMin, i)) * Get(parentSize, i);
        SizeDelta = With(SizeDelta, i, size - span);
    }

    /// <summary>Whether a screen point falls inside this rectangle.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>The rect transform of <paramref name="obj"/>, added when missing.</summary>
    public static RectTransform Of(GameObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
}
