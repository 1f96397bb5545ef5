using System.Globalization;

namespace Engine.Hosting;

/// <summary>Where the window was and how big, kept across runs in one line of text ("x y width height").</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    /// <summary>The smallest window the screens are laid out for.</summary>
    public const int MinimumWidth = 480;
    public const int MinimumHeight = 640;
    /// <summary>How much of a restored window must stay on the display to be reachable with the mouse.</summary>
    private const int VisibleMargin = 100;

    /// <summary>The stored placement, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var parts = File.ReadAllText(path).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (parts.Length != 4) return null;
            var v = new int[4];
            for (var i = 0; i < 4; i++)
                if (!int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v[i])) return null;
            if (v[2] <= 0 || v[3] <= 0) return null;
            return new WindowPlacement(v[0], v[1], v[2], v[3]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Save(string path)
    {
        try
        {
            AtomicFile.WriteAllText(path, string.Create(CultureInfo.InvariantCulture, $"{X} {Y} {Width} {Height}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("La position de la fenêtre n'a pas pu être enregistrée : " + e.Message);
        }
    }

    /// <summary>This placement made usable on a display of the given size: no smaller than the minimum, no larger
    /// than the display, and moved back when too little of it would be on the display.</summary>
    public WindowPlacement FitTo(int displayWidth, int displayHeight)
    {
        var w = Math.Max(MinimumWidth, Width);
        var h = Math.Max(MinimumHeight, Height);
        if (displayWidth > 0) w = Math.Min(w, Math.Max(MinimumWidth, displayWidth));
        if (displayHeight > 0) h = Math.Min(h, Math.Max(MinimumHeight, displayHeight));
        var x = X;
        var y = Y;
        if (displayWidth > 0 && (x + w < VisibleMargin || x > displayWidth - VisibleMargin)) x = Math.Max(0, (displayWidth - w) / 2);
        if (displayHeight > 0 && (y < 0 || y > displayHeight - VisibleMargin)) y = Math.Max(0, (displayHeight - h) / 2);
        return new WindowPlacement(x, y, w, h);
    }
}
