/*
 * Loads four font faces from a folder and serves them by size and style, so that drawing and text
 * measurement share the same fonts and agree on widths.
 */
using FontStashSharp;

namespace Engine.MonoGame;

/// <summary>The four DejaVu Sans faces, loaded at run time; also the engine's text metrics.</summary>
public sealed class FontSet : ITextMeasurer
{
    private readonly FontSystem[] _systems = new FontSystem[4];

    public FontSet(string fontFolder)
    {
        string[] files = { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf", "DejaVuSans-BoldOblique.ttf" };
        for (var i = 0; i < 4; i++)
        {
            var system = new FontSystem(new FontSystemSettings { FontResolutionFactor = 1, KernelWidth = 1, KernelHeight = 1 });
            var path = Path.Combine(fontFolder, files[i]);
            // A missing face falls back to the regular one; if that is missing too, reading it
            // throws.
            if (!File.Exists(path)) path = Path.Combine(fontFolder, files[0]);
            system.AddFont(File.ReadAllBytes(path));
            _systems[i] = system;
        }
    }

    /// <summary>
    /// The low two style bits index the constructor's file order. Size 13.6 becomes 14, and 0.2
    /// becomes 1.
    /// </summary>
    public SpriteFontBase Get(float size, FontStyle style) =>
        _systems[(int)style & 3].GetFont(MathF.Max(1, MathF.Round(size)));

    public float MeasureWidth(string text, float size, FontStyle style) =>
        text.Length == 0 ? 0 : Get(size, style).MeasureString(text).X;

    public float LineHeight(float size) => Get(size, FontStyle.Regular).LineHeight;
}
