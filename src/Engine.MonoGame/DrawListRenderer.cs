/*
 * Turns a list of draw commands into sprite batch calls on a graphics device. Render walks the
 * list in order and hands each command to a fill, texture or text method, all of which add to the
 * one open batch. A clip change closes that batch and opens another, since the scissor applies to
 * a whole batch. Colours and uploaded pixels are premultiplied to suit the blend state. GPU copies
 * of textures are cached by object and version, and released after a long time without use.
 */
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaRect = Microsoft.Xna.Framework.Rectangle;
using XnaVector = Microsoft.Xna.Framework.Vector2;

namespace Engine.MonoGame;

/// <summary>Draws the engine's draw list with one sprite batch: rectangles (rounded through a
/// circle texture cut in nine), textures, text, and nested clipping by scissor.</summary>
public sealed class DrawListRenderer : IDisposable
{
    /// <summary>
    /// Radius in texture pixels: the circle texture is 128 by 128 and each corner uses a 64 by 64
    /// quarter of it.
    /// </summary>
    private const int CircleRadius = 64;
    private readonly GraphicsDevice _device;
    private readonly SpriteBatch _batch;
    private readonly FontSet _fonts;
    /// <summary>
    /// A single white pixel, stretched and tinted to make plain rectangles.
    /// </summary>
    private readonly Texture2D _white;
    private readonly Texture2D _circle;
    /// <summary>
    /// Keyed by object identity, so two textures with equal content have separate copies. The
    /// version tells whether a copy is out of date.
    /// </summary>
    private readonly Dictionary<Texture, (Texture2D texture, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture, int> _lastUsed = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Counts calls to Render, not time: while nothing is drawn, cached textures do not age.
    /// </summary>
    private int _frame;
    private readonly Stack<XnaRect> _clips = new();
    private readonly RasterizerState _scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    public DrawListRenderer(GraphicsDevice device, FontSet fonts)
    {
        _device = device;
        _fonts = fonts;
        _batch = new SpriteBatch(device);
        _white = new Texture2D(device, 1, 1);
        _white.SetData(new[] { XnaColor.White });
        _circle = MakeCircle(device, CircleRadius);
    }

    private static Texture2D MakeCircle(GraphicsDevice device, int radius)
    {
        var size = radius * 2;
        var data = new XnaColor[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = x + 0.5f - radius;
                var dy = y + 0.5f - radius;
                // Gives the edge a soft rim one pixel wide: with radius 64, a pixel centre at
                // distance 63.5 or less is full, one at 63.7 gets 0.8, and one at 64.5 or more is
                // empty.
                var coverage = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0, 1);
                data[y * size + x] = XnaColor.White * coverage;
            }
        var texture = new Texture2D(device, size, size);
        texture.SetData(data);
        return texture;
    }

    public void Render(DrawList list, int width, int height)
    {
        _frame++;
        if (_frame % 600 == 0) ForgetUnused(600);
        // Clips left over from a list with more pushes than pops must not affect this one.
        _clips.Clear();
        var full = new XnaRect(0, 0, width, height);
        Begin(full);
        foreach (var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Rect:
                    FillRect(command.Rect, ToXna(command.Color), command.CornerRadius);
                    break;
                case DrawKind.Texture:
                    DrawTexture(command);
                    break;
                case DrawKind.Text:
                    DrawText(command);
                    break;
                case DrawKind.PushClip:
                {
                    var r = command.Rect;
                    var rect = new XnaRect((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
                    var parent = _clips.Count > 0 ? _clips.Peek() : full;
                    // A nested clip can only narrow its parent; without this an inner area could
                    // draw outside the outer one.
                    rect = XnaRect.Intersect(rect, parent);
                    _clips.Push(rect);
                    // Deferred sprites reach the device at End, so those already queued must be
                    // flushed before Begin changes the scissor.
                    _batch.End();
                    Begin(rect);
                    break;
                }
                case DrawKind.PopClip:
                    // A pop without a matching push is tolerated and leaves the full area in
                    // force.
                    if (_clips.Count > 0) _clips.Pop();
                    _batch.End();
                    Begin(_clips.Count > 0 ? _clips.Peek() : full);
                    break;
            }
        }
        _batch.End();
    }

    private void Begin(XnaRect clip)
    {
        _device.ScissorRectangle = clip;
        _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, _scissor);
    }

    private static XnaColor ToXna(Color c) =>
        new XnaColor(c.R * c.A, c.G * c.A, c.B * c.A, c.A); // premultiplied, as AlphaBlend expects

    private void FillRect(RectF r, XnaColor color, float radius)
    {
        // Corners cannot take more than half the shorter side: a 40 by 20 rectangle with radius 15
        // is drawn with 10. Below half a pixel the rounding is dropped.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius < 0.5f)
        {
            _batch.Draw(_white, new XnaVector(r.X, r.Y), null, color, 0, XnaVector.Zero, new XnaVector(r.Width, r.Height), SpriteEffects.None, 0);
            return;
        }
        float x0 = r.X, y0 = r.Y, x1 = r.Right, y1 = r.Bottom;
        var d = radius;
        var c = CircleRadius;
        // Shrinks or enlarges a quarter to the wanted radius: 16 on screen gives 16 / 64 = 0.25.
        var scale = new XnaVector(d / c, d / c);
        // corners: quarters of the circle
        _batch.Draw(_circle, new XnaVector(x0, y0), new XnaRect(0, 0, c, c), color, 0, XnaVector.Zero, scale, SpriteEffects.None, 0);
        _batch.Draw(_circle, new XnaVector(x1 - d, y0), new XnaRect(c, 0, c, c), color, 0, XnaVector.Zero, scale, SpriteEffects.None, 0);
        _batch.Draw(_circle, new XnaVector(x0, y1 - d), new XnaRect(0, c, c, c), color, 0, XnaVector.Zero, scale, SpriteEffects.None, 0);
        _batch.Draw(_circle, new XnaVector(x1 - d, y1 - d), new XnaRect(c, c, c, c), color, 0, XnaVector.Zero, scale, SpriteEffects.None, 0);
        // middle column and the two side bands
        Band(x0 + d, y0, r.Width - 2 * d, r.Height, color);
        // The pieces touch but do not overlap, or a translucent colour would be blended twice. For
        // 100 by 60 with radius 10, the middle is 80 by 60 and each side band 10 by 40, between
        // the corners.
        Band(x0, y0 + d, d, r.Height - 2 * d, color);
        Band(x1 - d, y0 + d, d, r.Height - 2 * d, color);
    }

    private void Band(float x, float y, float w, float h, XnaColor color)
    {
        // Nothing is left for a band when the corners use up the whole width or height, as in a
        // circle.
        if (w <= 0 || h <= 0) return;
        _batch.Draw(_white, new XnaVector(x, y), null, color, 0, XnaVector.Zero, new XnaVector(w, h), SpriteEffects.None, 0);
    }

    private void DrawTexture(in DrawCommand command)
    {
        var texture = Upload(command.Texture!);
        var src = command.Source;
        // An empty source means the whole texture. The scale is target size over source size: 50
        // pixels drawn 100 wide gives 2.
        XnaRect? source = src.Width > 0 && src.Height > 0 ? new XnaRect((int)src.X, (int)src.Y, (int)src.Width, (int)src.Height) : null;
        var sw = source?.Width ?? texture.Width;
        var sh = source?.Height ?? texture.Height;
        var r = command.Rect;
        _batch.Draw(texture, new XnaVector(r.X, r.Y), source, ToXna(command.Color), 0, XnaVector.Zero,
            new XnaVector(r.Width / sw, r.Height / sh), SpriteEffects.None, 0);
    }

    /// <summary>
    /// Returns the GPU copy, refreshing it when the version differs. The existing copy is refilled
    /// if the size is the same and replaced otherwise.
    /// </summary>
    private Texture2D Upload(Texture texture)
    {
        // Noted before the early return, so a texture served from the cache still counts as used.
        _lastUsed[texture] = _frame;
        if (_textures.TryGetValue(texture, out var cached) && cached.version == texture.Version) return cached.texture;
        if (cached.texture == null || cached.texture.Width != texture.Width || cached.texture.Height != texture.Height)
        {
            cached.texture?.Dispose();
            cached.texture = new Texture2D(_device, texture.Width, texture.Height);
        }
        // premultiply so the alpha blend matches the rest of the drawing
        var pixels = texture.Pixels;
        var data = new byte[pixels.Length];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            var a = pixels[i + 3];
            // Integer arithmetic rounds down: 200 with alpha 128 becomes 25600 / 255 = 100.
            data[i] = (byte)(pixels[i] * a / 255);
            data[i + 1] = (byte)(pixels[i + 1] * a / 255);
            data[i + 2] = (byte)(pixels[i + 2] * a / 255);
            data[i + 3] = a;
        }
        cached.texture.SetData(data);
        _textures[texture] = (cached.texture, texture.Version);
        return cached.texture;
    }

    private void DrawText(in DrawCommand command)
    {
        var font = _fonts.Get(command.FontSize, command.Style);
        // Whole-pixel positions keep the glyphs from being blurred by linear sampling.
        font.DrawText(_batch, command.Text, new XnaVector(MathF.Round(command.Rect.X), MathF.Round(command.Rect.Y)), ToXna(command.Color));
    }

    // GPU copies of pictures not drawn for a while are released
    private void ForgetUnused(int frames)
    {
        // Loops over a copy because entries are removed on the way. Checked at multiples of 600:
        // at frame 1200 a texture last used at 600 goes, while one used at 601 stays until 1800.
        foreach (var (texture, last) in _lastUsed.ToArray())
        {
            if (_frame - last < frames) continue;
            _lastUsed.Remove(texture);
            if (_textures.Remove(texture, out var cached)) cached.texture.Dispose();
        }
    }

    /// <summary>
    /// Releases what this class created; the device and the fonts came from the caller and are left
    /// alone.
    /// </summary>
    public void Dispose()
    {
        foreach (var (texture, _) in _textures.Values) texture.Dispose();
        _textures.Clear();
        _white.Dispose();
        _circle.Dispose();
        _batch.Dispose();
        _scissor.Dispose();
    }
}
