namespace Engine.UI;

/// <summary>Something a canvas draws. It also decides whether pointer input can land on it.</summary>
public abstract class Graphic : Behaviour
{
    private RectTransform? _rect;

    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointer input can land on this graphic (its alpha does not matter).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into <see cref="Color"/>; widgets use it for their pressed and disabled states.</summary>
    public Color Tint { get; set; } = Color.White;

    public RectTransform RectTransform => _rect ??= RectTransform.Of(GameObject);

    /// <summary>True for graphics that may draw beyond their rectangle (they are not culled by it).</summary>
    protected internal virtual bool DrawsOutsideRect => false;

    protected internal override void Awake() => _rect = RectTransform.Of(GameObject);

    /// <summary>Adds this graphic's drawing to the frame.</summary>
    protected internal abstract void Emit(UIDrawContext ctx);

    /// <summary>Refines the rectangle test for a screen point already inside the rectangle.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;

    protected Color EffectiveColor(UIDrawContext ctx, Color color) =>
        ctx.Apply(new Color(color.R * Tint.R, color.G * Tint.G, color.B * Tint.B, color.A * Tint.A));
}

/// <summary>A region of a texture, with 9-slice borders in texture pixels (left, top, right, bottom).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF source = default, float borderLeft = 0, float borderTop = 0, float borderRight = 0, float borderBottom = 0)
    {
        Texture = texture;
        Source = source.Width > 0 ? source : new RectF(0, 0, texture.Width, texture.Height);
        BorderLeft = borderLeft;
        BorderTop = borderTop;
        BorderRight = borderRight;
        BorderBottom = borderBottom;
    }

    public Texture Texture { get; }
    public RectF Source { get; }
    public float BorderLeft { get; }
    public float BorderTop { get; }
    public float BorderRight { get; }
    public float BorderBottom { get; }
    public bool HasBorder => BorderLeft > 0 || BorderTop > 0 || BorderRight > 0 || BorderBottom > 0;

    /// <summary>A white rounded rectangle made at run time, sliced at its corners; tint it with the image colour.</summary>
    public static Sprite RoundedRect(int radius)
    {
        radius = Math.Clamp(radius, 1, 256);
        var size = radius * 2 + 2;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance from the nearest corner centre, anti-aliased over one pixel.
            var cx = Math.Clamp(x + 0.5f, radius, size - radius);
            var cy = Math.Clamp(y + 0.5f, radius, size - radius);
            var dx = x + 0.5f - cx;
            var dy = y + 0.5f - cy;
            var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
            var i = (y * size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)MathF.Round(coverage * 255);
        }
        var texture = new Texture(size, size, pixels) { Name = "rounded-" + radius };
        return new Sprite(texture, default, radius, radius, radius, radius);
    }
}

public enum ImageType { Simple, Sliced }

/// <summary>A coloured rectangle (optionally rounded or outlined) or a sprite, whole or 9-sliced.</summary>
public sealed class Image : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Keeps a simple sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius of a plain rectangle, in reference pixels.</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in reference pixels, drawn inside the rectangle.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Horizontal fill from the left, 0 to 1 (progress bars).</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = Math.Clamp(value, 0, 1);
    }

    protected internal override void Emit(UIDrawContext ctx)
    {
        var rect = ctx.Rect;
        if (_fill < 1f) rect = rect with { Width = rect.Width * _fill };
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = EffectiveColor(ctx, Color);
        var k = MathF.Min(ctx.Scale.X, ctx.Scale.Y);
        if (Sprite == null)
        {
            var radius = MathF.Min(CornerRadius * k, MathF.Min(rect.Width, rect.Height) / 2);
            if (OutlineWidth > 0 && OutlineColor.A > 0)
            {
                ctx.List.FillRect(rect, EffectiveColor(ctx, OutlineColor), radius, this);
                var w = OutlineWidth * k;
                var inner = new RectF(rect.X + w, rect.Y + w, MathF.Max(0, rect.Width - 2 * w), MathF.Max(0, rect.Height - 2 * w));
                if (inner.Width > 0 && inner.Height > 0) ctx.List.FillRect(inner, color, MathF.Max(0, radius - w), this);
            }
            else
            {
                ctx.List.FillRect(rect, color, radius, this);
            }
            return;
        }
        if (Type == ImageType.Sliced && Sprite.HasBorder)
        {
            EmitSliced(ctx.List, rect, Sprite, color, k);
            return;
        }
        if (PreserveAspect)
        {
            var aspect = Sprite.Source.Width / Sprite.Source.Height;
            var w = MathF.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            rect = new RectF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        ctx.List.DrawTexture(rect, Sprite.Texture, color, Sprite.Source, this);
    }

    private void EmitSliced(DrawList list, RectF rect, Sprite sprite, Color color, float k)
    {
        var src = sprite.Source;
        // Borders keep their size on screen (reference pixels = texture pixels), shrunk when the rectangle is too small.
        float l = sprite.BorderLeft * k, r = sprite.BorderRight * k, t = sprite.BorderTop * k, b = sprite.BorderBottom * k;
        var fitX = l + r > rect.Width ? rect.Width / (l + r) : 1f;
        var fitY = t + b > rect.Height ? rect.Height / (t + b) : 1f;
        l *= fitX; r *= fitX; t *= fitY; b *= fitY;
        float[] dx = { rect.X, rect.X + l, rect.Right - r, rect.Right };
        float[] dy = { rect.Y, rect.Y + t, rect.Bottom - b, rect.Bottom };
        float[] sx = { src.X, src.X + sprite.BorderLeft, src.Right - sprite.BorderRight, src.Right };
        float[] sy = { src.Y, src.Y + sprite.BorderTop, src.Bottom - sprite.BorderBottom, src.Bottom };
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var dest = new RectF(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            var source = new RectF(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            if (dest.Width <= 0 || dest.Height <= 0 || source.Width <= 0 || source.Height <= 0) continue;
            list.DrawTexture(dest, sprite.Texture, color, source, this);
        }
    }
}
