using System.Globalization;

namespace FlashCards.View;

/// <summary>Natural order of deck names: runs of digits compare by value ("Deck 2" before "Deck 10"),
/// other runs with the device culture's ordering.</summary>
public sealed class AlphanumComparatorFast : IComparer<string?>
{
    public static readonly AlphanumComparatorFast Instance = new();

    public int Compare(string? x, string? y)
    {
        if (x == null || y == null) return 0;
        int ix = 0, iy = 0;
        while (ix < x.Length && iy < y.Length)
        {
            var cx = NextChunk(x, ref ix);
            var cy = NextChunk(y, ref iy);
            int result;
            if (char.IsAsciiDigit(cx[0]) && char.IsAsciiDigit(cy[0])) result = CompareDigits(cx, cy);
            else result = string.Compare(cx, cy, CultureInfo.CurrentCulture, CompareOptions.None);
            if (result != 0) return result;
        }
        return x.Length - y.Length;
    }

    private static string NextChunk(string s, ref int i)
    {
        var start = i;
        var digits = char.IsAsciiDigit(s[i]);
        while (i < s.Length && char.IsAsciiDigit(s[i]) == digits) i++;
        return s.Substring(start, i - start);
    }

    /// <summary>By value, for any length: without leading zeros a longer run is larger, and runs of the same
    /// length compare digit by digit. A run too long for an integer still gets its place.</summary>
    private static int CompareDigits(string a, string b)
    {
        var ta = a.TrimStart('0');
        var tb = b.TrimStart('0');
        if (ta.Length != tb.Length) return ta.Length < tb.Length ? -1 : 1;
        return Math.Sign(string.CompareOrdinal(ta, tb));
    }
}
