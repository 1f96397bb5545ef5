/*
 * Rasterises small icons from line segments instead of loading image assets. Draw gives each pixel
 * an alpha taken from its distance to the nearest segment, which DistanceToSegment computes. Each
 * property draws on first read and keeps the sprite in its field, so later reads, such as those
 * made for further deck lines, share one texture.
 */
using Engine;
using Engine.UI;

namespace FlashCards.View;

/// <summary>The pictures of the download button, drawn once at run time in white (tint them with the image
/// colour): an arrow into a tray, and a check mark.</summary>
public static class DownloadIcons
{
    private const int Size = 96;
    private const float Stroke = 5.5f;

    private static Sprite? _download;
    private static Sprite? _check;

    public static Sprite Download => _download ??= Draw("download",
        (48, 14, 48, 60), (28, 42, 48, 62), (68, 42, 48, 62), (18, 64, 18, 80), (18, 80, 78, 80), (78, 80, 78, 64));

    public static Sprite Check => _check ??= Draw("check", (18, 50, 40, 72), (40, 72, 80, 26));

    private static Sprite Draw(string name, params (float X0, float Y0, float X1, float Y1)[] segments)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var px = x + 0.5f;
            var py = y + 0.5f;
            var distance = float.MaxValue;
            foreach (var s in segments) distance = MathF.Min(distance, DistanceToSegment(px, py, s.X0, s.Y0, s.X1, s.Y1));
            // Opaque up to 5 pixels from a segment, half covered at 5.5 and clear from 6, which
            // gives strokes about 11 pixels wide with one soft pixel at the edge.
            var coverage = Math.Clamp(Stroke - distance + 0.5f, 0, 1);
            var i = (y * Size + x) * 4;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
            pixels[i + 3] = (byte)MathF.Round(coverage * 255);
        }
        return new Sprite(new Texture(Size, Size, pixels) { Name = "icon-" + name });
    }

    private static float DistanceToSegment(float px, float py, float x0, float y0, float x1, float y1)
    {
        var dx = x1 - x0;
        var dy = y1 - y0;
        // Clamping t to 0..1 measures past an end to the end point itself, which rounds the
        // stroke's caps. The two ends must differ, because the squared length is the divisor.
        var t = Math.Clamp(((px - x0) * dx + (py - y0) * dy) / (dx * dx + dy * dy), 0, 1);
        var cx = x0 + t * dx - px;
        var cy = y0 + t * dy - py;
        return MathF.Sqrt(cx * cx + cy * cy);
    }
}
