namespace Engine.UI;

/// <summary>Where a builder puts a new widget: an object or any component of it.</summary>
public readonly struct UIParent
{
    public UIParent(GameObject obj) => Object = obj;
    public GameObject Object { get; }
    public static implicit operator UIParent(GameObject obj) => new(obj);
    public static implicit operator UIParent(Component component) => new(component.GameObject);
}

public enum ButtonStyle { Primary, Secondary, Warning, Danger, Ghost }

/// <summary>Builds widgets in code with the theme's look. Each builder returns the widget's main component;
/// place it with the <see cref="UIPlacement"/> helpers (it fills its parent unless said otherwise).</summary>
public static partial class UIFactory
{
    /// <summary>A root canvas (and the event system if there is none yet); the whole portrait reference fits any window.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        EventSystem.Ensure();
        var obj = new GameObject(name);
        RectTransform.Of(obj);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = CanvasScaleMode.Expand;
        return canvas;
    }

    /// <summary>An empty object with a rectangle that fills its parent.</summary>
    public static RectTransform Empty(UIParent parent, string name = "Object")
    {
        var obj = new GameObject(name, parent.Object);
        return RectTransform.Of(obj).Stretch();
    }

    /// <summary>A rounded panel filling its parent.</summary>
    public static Image Panel(UIParent parent, Color? color = null, float radius = Theme.CornerRadius, string name = "Panel")
    {
        var image = Image(parent, color ?? Theme.Panel, name: name);
        image.CornerRadius = radius;
        return image;
    }

    public static Image Image(UIParent parent, Color color, Sprite? sprite = null, string name = "Image")
    {
        var rt = Empty(parent, name);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        if (sprite is { HasBorder: true }) image.Type = ImageType.Sliced;
        return image;
    }

    /// <summary>A label filling its parent.</summary>
    public static Label Text(UIParent parent, string text, float size = Theme.FontSize, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, FontStyle style = FontStyle.Regular, string name = "Text")
    {
        var rt = Empty(parent, name);
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color ?? Theme.Text;
        label.Alignment = alignment;
        label.FontStyle = style;
        return label;
    }

    /// <summary>A button with a centred label; at least a touch target high inside layout groups.</summary>
    public static Button Button(UIParent parent, string label, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, string name = "Button")
    {
        var (background, foreground) = Colors(style);
        var image = Image(parent, background, name: name);
        image.CornerRadius = Theme.CornerRadius;
        image.RectTransform.SizeDelta = new Vector2(480, 120);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var text = Text(image, label, Theme.FontSize, foreground, TextAnchor.MiddleCenter, FontStyle.Bold, "Label");
        text.Overflow = TextOverflow.Ellipsis;
        text.RectTransform.Stretch(24, 8, 24, 8);
        MinHeight(image, Theme.TouchHeight, 120);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    internal static (Color Background, Color Foreground) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Theme.Accent, Theme.TextOnAccent),
        ButtonStyle.Secondary => (Theme.PanelRaised, Theme.Text),
        ButtonStyle.Warning => (Theme.Orange, Theme.TextOnAccent),
        ButtonStyle.Danger => (Theme.Error, Theme.Text),
        _ => (Color.Clear, Theme.Accent),
    };

    /// <summary>Children stacked top to bottom, each as wide as the column.</summary>
    public static VerticalLayoutGroup Column(UIParent parent, float spacing = Theme.Spacing, Padding padding = default,
        TextAnchor alignment = TextAnchor.UpperCenter, string name = "Column")
    {
        var rt = Empty(parent, name);
        var group = rt.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = true;
        return group;
    }

    /// <summary>Children side by side, left to right, each as high as the row.</summary>
    public static HorizontalLayoutGroup Row(UIParent parent, float spacing = Theme.Spacing, Padding padding = default,
        TextAnchor alignment = TextAnchor.MiddleLeft, string name = "Row")
    {
        var rt = Empty(parent, name);
        var group = rt.GameObject.AddComponent<HorizontalLayoutGroup>();
        group.Spacing = spacing;
        group.Padding = padding;
        group.ChildAlignment = alignment;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = true;
        return group;
    }

    /// <summary>The layout element of a widget, added when missing.</summary>
    public static LayoutElement Layout(Component widget) =>
        widget.GetComponent<LayoutElement>() ?? widget.GameObject.AddComponent<LayoutElement>();

    private static void MinHeight(Component widget, float min, float preferred)
    {
        var element = Layout(widget);
        element.MinHeight = min;
        element.PreferredHeight = preferred;
    }

    /// <summary>The first label of a widget (a button's text).</summary>
    public static Label? LabelOf(Component widget) => widget.GetComponentInChildren<Label>(includeInactive: true);
}

/// <summary>Placement helpers; all sizes are reference pixels, y downwards from the parent's top-left.</summary>
public static class UIPlacement
{
    public static RectTransform Rect(this Component c) => RectTransform.Of(c.GameObject);

    /// <summary>A fixed rectangle from the parent's top-left corner.</summary>
    public static T At<T>(this T c, float x, float y, float width, float height) where T : Component
    {
        var rt = c.Rect();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(width, height);
        return c;
    }

    /// <summary>Fills the parent with insets.</summary>
    public static T Fill<T>(this T c, float left = 0, float top = 0, float right = 0, float bottom = 0) where T : Component
    {
        c.Rect().Stretch(left, top, right, bottom);
        return c;
    }

    /// <summary>Anchors to a point of the parent (0..1 each way) with the same pivot, at an offset, with a size.</summary>
    public static T Anchor<T>(this T c, float anchorX, float anchorY, float width, float height, float offsetX = 0, float offsetY = 0) where T : Component
    {
        var rt = c.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(anchorX, anchorY);
        rt.AnchoredPosition = new Vector2(offsetX, offsetY);
        rt.SizeDelta = new Vector2(width, height);
        return c;
    }

    /// <summary>Stretches across the parent's width at the top, with a height.</summary>
    public static T TopBar<T>(this T c, float height, float top = 0, float left = 0, float right = 0) where T : Component
    {
        var rt = c.Rect();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(0.5f, 0);
        rt.OffsetMin = new Vector2(left, top);
        rt.OffsetMax = new Vector2(-right, top + height);
        return c;
    }

    /// <summary>Stretches across the parent's width at the bottom, with a height.</summary>
    public static T BottomBar<T>(this T c, float height, float bottom = 0, float left = 0, float right = 0) where T : Component
    {
        var rt = c.Rect();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.OffsetMin = new Vector2(left, -bottom - height);
        rt.OffsetMax = new Vector2(-right, -bottom);
        return c;
    }

    /// <summary>Preferred height inside a layout group.</summary>
    public static T Height<T>(this T c, float preferred, float min = -1) where T : Component
    {
        var e = UIFactory.Layout(c);
        e.PreferredHeight = preferred;
        if (min >= 0) e.MinHeight = min;
        return c;
    }

    /// <summary>Preferred width inside a layout group.</summary>
    public static T Width<T>(this T c, float preferred, float min = -1) where T : Component
    {
        var e = UIFactory.Layout(c);
        e.PreferredWidth = preferred;
        if (min >= 0) e.MinWidth = min;
        return c;
    }

    /// <summary>Share of the room left inside a layout group.</summary>
    public static T Flexible<T>(this T c, float width = -1, float height = -1) where T : Component
    {
        var e = UIFactory.Layout(c);
        if (width >= 0) e.FlexibleWidth = width;
        if (height >= 0) e.FlexibleHeight = height;
        return c;
    }

    /// <summary>Makes the object as high (and/or wide) as its content.</summary>
    public static T FitContent<T>(this T c, bool vertical = true, bool horizontal = false) where T : Component
    {
        var fitter = c.GetComponent<ContentSizeFitter>() ?? c.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = vertical ? FitMode.PreferredSize : FitMode.Unconstrained;
        fitter.HorizontalFit = horizontal ? FitMode.PreferredSize : FitMode.Unconstrained;
        return c;
    }
}
