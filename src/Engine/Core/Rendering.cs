namespace Engine;

[Flags]
public enum FontStyle { Regular = 0, Bold = 1, Italic = 2, BoldItalic = Bold | Italic }

/// <summary>Font metrics for text layout; the host supplies the real fonts' measures.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(string text, float size, FontStyle style);
    /// <summary>Distance from one baseline to the next.</summary>
    float LineHeight(float size);
}

/// <summary>Metrics close to DejaVu Sans, for hosts without fonts (headless).</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(string text, float size, FontStyle style) =>
        text.Length * size * ((style & FontStyle.Bold) != 0 ? 0.62f : 0.56f);

    public float LineHeight(float size) => size * 1.17f;
}

/// <summary>An RGBA image in memory; the renderer uploads it again when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer does not match the size");
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public int Version { get; private set; }
    public string Name { get; set; } = "";

    /// <summary>Replaces the pixels (same size) and asks the renderer to upload them again.</summary>
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel buffer does not match the size");
        Pixels = rgba;
        Version++;
    }

    /// <summary>Decodes PNG or JPEG data.</summary>
    public static Texture Decode(byte[] encoded)
    {
        var image = StbImageSharp.ImageResult.FromMemory(encoded, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture(image.Width, image.Height, image.Data);
    }

    public static bool TryDecode(byte[] encoded, out Texture? texture)
    {
        try
        {
            texture = Decode(encoded);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            texture = null;
            return false;
        }
    }

    public byte[] EncodePng()
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(Pixels, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}

public enum DrawKind { Rect, Texture, Text, PushClip, PopClip }

/// <summary>One renderer-neutral drawing order, in screen pixels.</summary>
public readonly record struct DrawCommand(
    DrawKind Kind,
    RectF Rect,
    Color Color,
    float CornerRadius = 0,
    Texture? Texture = null,
    RectF Source = default,
    string? Text = null,
    float FontSize = 0,
    FontStyle Style = FontStyle.Regular,
    object? Owner = null);

/// <summary>What a frame draws, in order. The headless host keeps it for tests to read.</summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _commands = new();

    public IReadOnlyList<DrawCommand> Commands => _commands;

    public void Clear() => _commands.Clear();

    public void FillRect(RectF rect, Color color, float cornerRadius = 0, object? owner = null)
    {
        if (color.A <= 0) return;
        _commands.Add(new DrawCommand(DrawKind.Rect, rect, color, cornerRadius, Owner: owner));
    }

    /// <summary>Draws <paramref name="source"/> (texture pixels; empty = whole texture) into <paramref name="rect"/>.</summary>
    public void DrawTexture(RectF rect, Texture texture, Color tint, RectF source = default, object? owner = null)
    {
        if (tint.A <= 0) return;
        _commands.Add(new DrawCommand(DrawKind.Texture, rect, tint, Texture: texture, Source: source, Owner: owner));
    }

    /// <summary>One line of text; <paramref name="rect"/>'s top-left is the top of the line box.</summary>
    public void DrawText(RectF rect, string text, float size, FontStyle style, Color color, object? owner = null)
    {
        if (color.A <= 0 || text.Length == 0) return;
        _commands.Add(new DrawCommand(DrawKind.Text, rect, color, Text: text, FontSize: size, Style: style, Owner: owner));
    }

    public void PushClip(RectF rect) => _commands.Add(new DrawCommand(DrawKind.PushClip, rect, Color.Clear));
    public void PopClip() => _commands.Add(new DrawCommand(DrawKind.PopClip, default, Color.Clear));

    /// <summary>All the text drawn this frame, in drawing order.</summary>
    public IEnumerable<string> Texts => _commands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);
}

/// <summary>A component that adds to the frame's draw list (a canvas).</summary>
public interface IDrawSource
{
    int SortOrder { get; }
    void Emit(DrawList list);
}
