using System.Globalization;
using System.Text;

namespace Norvane.Search;

/// <summary>Text operations of the search box: normalising a typed text into search words, finding the
/// words in a text without regard to case or accents, and marking the matches with rich-text markup.</summary>
public static class SearchExtensions
{
    private static readonly char[] DefaultSeparator = { ',' };

    /// <summary>The text with its accents and other non-spacing marks removed (Écrit → Ecrit).</summary>
    public static string RemoveDiacritics(string s)
    {
        if (string.IsNullOrEmpty(s)) return s ?? "";
        var decomposed = s.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var rune in decomposed.EnumerateRunes())
            if (Rune.GetUnicodeCategory(rune) != UnicodeCategory.NonSpacingMark)
                sb.Append(rune.ToString());
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Keeps only letters, decimal digits and, unless <paramref name="removeSpaces"/>, white space.</summary>
    public static string RemoveNonLetterOrDigitCharacters(string s, bool removeSpaces = false)
    {
        if (string.IsNullOrEmpty(s)) return s ?? "";
        var decomposed = s.Normalize(NormalizationForm.FormD);
        var sb = new StringBuilder(decomposed.Length);
        foreach (var rune in decomposed.EnumerateRunes())
        {
            var keep = Rune.GetUnicodeCategory(rune) switch
            {
                UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter
                    or UnicodeCategory.DecimalDigitNumber => true,
                _ => !removeSpaces && Rune.IsWhiteSpace(rune),
            };
            if (keep) sb.Append(rune.ToString());
        }
        return sb.ToString().Normalize(NormalizationForm.FormC);
    }

    /// <summary>Splits a typed text into upper-case words without accents or punctuation.
    /// An empty separator set means a comma. Words keep their order and may be empty.</summary>
    public static string[] CleanAndSplit(string s, char[]? separator)
    {
        if (separator == null || separator.Length == 0) separator = DefaultSeparator;
        var text = Fold(s ?? "");
        return text.Split(separator, StringSplitOptions.RemoveEmptyEntries)
            .Select(piece => RemoveNonLetterOrDigitCharacters(piece, removeSpaces: true))
            .ToArray();
    }

    /// <summary>Looks for the words in <paramref name="s"/>; when any is found, <paramref name="highlightedSearch"/>
    /// is the text with its matches marked, otherwise the text unchanged.</summary>
    public static bool ContainsAtLeastOneArg(string s, string[] searchArgs, HighlightOptions highlightOptions,
        out string highlightedSearch, out List<int> foundArgIds, out List<int> notFoundArgIds)
    {
        if (ContainsArgs(s, searchArgs, false, out foundArgIds, out notFoundArgIds, out var ids))
        {
            highlightedSearch = HighlighSearch(s, ids, highlightOptions);
            return true;
        }
        highlightedSearch = s;
        return false;
    }

    /// <summary>Finds the first occurrence of each word. <paramref name="ids"/> gets a start and an end pair per
    /// found word, as positions in <paramref name="s"/>. With <paramref name="containsAll"/> false the result is
    /// whether any word was found; with it true, whether every word was found.</summary>
    public static bool ContainsArgs(string s, string[] searchArgs, bool containsAll, out List<int> foundArgIds,
        out List<int> notFoundArgIds, out List<(int position, bool isStart)> ids)
    {
        foundArgIds = new List<int>();
        notFoundArgIds = new List<int>();
        ids = new List<(int position, bool isStart)>();
        s ??= "";
        var folded = FoldWithPositions(s, out var startAt, out var endAt);
        for (var i = 0; i < searchArgs.Length; i++)
        {
            var word = searchArgs[i] ?? "";
            var p = folded.IndexOf(word, StringComparison.Ordinal);
            if (p >= 0)
            {
                ids.Add((startAt[p], true));
                ids.Add((endAt[p + word.Length], false));
                foundArgIds.Add(i);
            }
            else
            {
                notFoundArgIds.Add(i);
            }
        }
        return containsAll ? notFoundArgIds.Count == 0 && foundArgIds.Count > 0 : ids.Count > 0;
    }

    /// <summary>Inserts the highlight markup at the match pairs. Overlapping or nested matches merge into one
    /// stretch; matches that only touch stay separate. The text keeps its own case and accents.</summary>
    public static string HighlighSearch(string s, List<(int position, bool isStart)> ids, HighlightOptions highlightOptions)
    {
        s ??= "";
        if (ids == null || ids.Count == 0) return s;
        var sorted = ids.OrderBy(p => p.position).ToList(); // OrderBy is stable: equal positions keep their order
        var remove = new bool[sorted.Count];
        for (var k = 0; k < sorted.Count - 1; k++)
        {
            if (sorted[k].isStart && sorted[k + 1].isStart) remove[k + 1] = true;
            else if (!sorted[k].isStart && !sorted[k + 1].isStart) remove[k] = true;
        }
        var start = highlightOptions.HighlightStart;
        var end = highlightOptions.HighlightEnd;
        var sb = new StringBuilder(s.Length + (start.Length + end.Length) * (sorted.Count / 2 + 1));
        var copied = 0;
        for (var k = 0; k < sorted.Count; k++)
        {
            if (remove[k]) continue;
            // a position outside the text (a caller's stale pairs) is held to the text's bounds
            var at = Math.Clamp(sorted[k].position, copied, s.Length);
            sb.Append(s, copied, at - copied);
            copied = at;
            sb.Append(sorted[k].isStart ? start : end);
        }
        sb.Append(s, copied, s.Length - copied);
        return sb.ToString();
    }

    /// <summary>Accents removed, the joined letters œ and æ written out (cœur → COEUR), then upper case
    /// (language-neutral).</summary>
    private static string Fold(string s)
    {
        var folded = RemoveDiacritics(s).ToUpperInvariant();
        return folded.Contains('Œ') || folded.Contains('Æ') ? folded.Replace("Œ", "OE").Replace("Æ", "AE") : folded;
    }

    /// <summary>The folded text together with, for each of its positions, where it starts and ends in
    /// <paramref name="s"/>. Folding one base character with its marks at a time keeps the positions right even
    /// for a text in decomposed form, where the folded text is shorter than the original.</summary>
    private static string FoldWithPositions(string s, out int[] startAt, out int[] endAt)
    {
        var folded = new StringBuilder(s.Length);
        var starts = new List<int>(s.Length + 1);
        var ends = new List<int>(s.Length + 1) { 0 };
        var i = 0;
        while (i < s.Length)
        {
            var segmentStart = i;
            i += RuneLength(s, i);
            while (i < s.Length && IsMark(s, i)) i += RuneLength(s, i);
            var piece = Fold(s.Substring(segmentStart, i - segmentStart));
            foreach (var _ in piece)
            {
                starts.Add(segmentStart);
                ends.Add(i);
            }
            folded.Append(piece);
        }
        starts.Add(s.Length);
        startAt = starts.ToArray();
        endAt = ends.ToArray();
        return folded.ToString();
    }

    private static int RuneLength(string s, int i) =>
        char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;

    private static bool IsMark(string s, int i)
    {
        if (!Rune.TryGetRuneAt(s, i, out var rune)) return false;
        var category = Rune.GetUnicodeCategory(rune);
        return category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }
}
