/*
 * Filters the deck lines over several frames and reports when nothing is left. OnSearchStart shows
 * the indicator and hides the previous message, OnSearch passes the lines to SearchLine and counts
 * those shown, and OnSearchEnd uses that count to decide whether a message is needed. The steps
 * share SearchedDeckCount and the otherThings array, which OtherThings packs and Get reads by
 * position, so both must agree on the order.
 */
using System.Collections;
using Engine;
using Engine.UI;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.Search;

namespace FlashCards.View;

/// <summary>The download screen's search: a deck line stays when every search word occurs in its name or in
/// the name of one of its tags; the matches are highlighted in the line and in its panels' titles.</summary>
public sealed class SearchHandler_DownloadDecks : SearchHandler
{
    public const string NO_MATCH_TEXT = "Aucun paquet téléchargeable correspondant à la recherche";
    public const string TOO_SHORT_TEXT = "Veuillez entrer au moins 3 caractères alphanumériques par mot recherché pour effectuer une recherche";

    /// <summary>Decks shown by the last search.</summary>
    public uint SearchedDeckCount { get; private set; }

    /// <summary>The arguments the screen passes through, in order: the screen, its deck lines, its panels,
    /// the searching indicator, the message area, its text and the text of an empty catalogue.</summary>
    public static object[] OtherThings(ViewDownloadDecks view) => new object[]
    {
        view, view.decks, view.tags, view.searchIndicator!, view.errorIndicator!, view.errorLabel!, ViewDownloadDecks.ERROR_NO_DECK_DOWNLOADABLE,
    };

    protected override void OnSearchStart(string searchBeforeClean, string[] searchAfterClean, object[] otherThings)
    {
        Get<GameObject>(otherThings, 3)?.SetActive(true);
        Get<GameObject>(otherThings, 4)?.SetActive(false);
        Get<Label>(otherThings, 5)?.GameObject.SetActive(false);
    }

    protected override IEnumerator OnSearch(string searchBeforeClean, string[] searchAfterClean, object[] otherThings)
    {
        SearchedDeckCount = 0;
        var view = Get<ViewDownloadDecks>(otherThings, 0);
        var decks = Get<Dictionary<uint, ViewDeckDl>>(otherThings, 1);
        if (view == null || decks == null) yield break;
        // Iterates over a copy, because the dictionary may change between frames and that would
        // break a live enumeration.
        foreach (var line in decks.Values.ToList())
        {
            // One line is handled per frame to keep the screen responsive. The wait comes before
            // the destroyed check, so a line removed meanwhile is skipped, and outside the try,
            // since C# forbids yielding inside a try that has a catch.
            yield return null;
            if (line == null || line.IsDestroyed) continue;
            try
            {
                if (SearchLine(view, line, searchBeforeClean, searchAfterClean)) SearchedDeckCount++;
            }
            catch (Exception e)
            {
                // One failing deck is logged and not counted, and the search goes on with the
                // next.
                Log.Exception(e, "SearchHandler_DownloadDecks ■ deck #" + line.data.deckId + " skipped:");
            }
        }
    }

    protected override void OnSearchEnd(string searchBeforeClean, string[] searchAfterClean, object[] otherThings)
    {
        Get<GameObject>(otherThings, 3)?.SetActive(false);
        if (SearchedDeckCount > 0) return;
        var errorIndicator = Get<GameObject>(otherThings, 4);
        var errorLabel = Get<Label>(otherThings, 5);
        errorIndicator?.SetActive(true);
        if (errorLabel == null) return;
        errorLabel.GameObject.SetActive(true);
        // Usable words mean that nothing matched; typed text that cleaning reduced to no words
        // means the input was too short; an empty field shows every line it can, so a count of
        // zero points to an empty catalogue.
        errorLabel.Text = searchAfterClean.Length > 0 ? NO_MATCH_TEXT
            : !string.IsNullOrEmpty(searchBeforeClean) ? TOO_SHORT_TEXT
            : Get<string>(otherThings, 6) ?? ViewDownloadDecks.ERROR_NO_DECK_DOWNLOADABLE;
    }

    /// <summary>
    /// A stopped search only hides the indicator: lines already handled keep their new state, and
    /// no message appears.
    /// </summary>
    protected override void OnSearchStopped(string searchBeforeClean, string[] searchAfterClean, object[] otherThings) =>
        Get<GameObject>(otherThings, 3)?.SetActive(false);

    /// <summary>Applies the search to one line; true when the line is shown.</summary>
    private bool SearchLine(ViewDownloadDecks view, ViewDeckDl line, string typed, string[] words)
    {
        // An empty field resets the line: it is shown again, and SetName without an argument
        // restores the plain name in place of a highlighted one.
        if (string.IsNullOrEmpty(typed))
        {
            line.Active(view, true);
            line.SetName();
            foreach (var panel in PanelsOfTags(view, line)) panel.Value.SetName();
            return true;
        }
        // Text was typed but no word survived cleaning, so the line is hidden, unlike with an
        // empty field.
        if (words.Length == 0)
        {
            line.Active(view, false);
            return false;
        }

        // Holds the indexes of the words not found yet. For "bio" and "2024", a name containing
        // "bio" leaves {1}; a tag containing "2024" then empties the set and the line is shown.
        var missing = new HashSet<int>(Enumerable.Range(0, words.Length));
        SearchExtensions.ContainsAtLeastOneArg(line.data.deckName, words, defaultHighlightOptions, out var highlightedName, out var found, out _);
        missing.ExceptWith(found);
        var highlightedTags = new Dictionary<string, string>();
        var names = DownloadManager.Instance;
        foreach (var tag in line.data.tags)
        {
            if (tag == null) continue;
            // Without a manager or a known name, the placeholder name is searched like any other.
            var tagName = names?.GetTagName(tag.group, tag.id) ?? DownloadManager.MISSING_TAG_NAME;
            SearchExtensions.ContainsAtLeastOneArg(tagName, words, defaultHighlightOptions, out var highlightedTag, out var tagFound, out _);
            missing.ExceptWith(tagFound);
            highlightedTags[SaveDataExtensions.GetTagLocalisationKey(tag.group, tag.id)] = highlightedTag;
        }

        var shown = missing.Count == 0;
        // Active informs the panel only when the line's visibility really changes, so repeating a
        // search does not count the line twice.
        line.Active(view, shown);
        if (!shown) return false;
        foreach (var (key, panel) in PanelsOfTags(view, line))
            if (highlightedTags.TryGetValue(key, out var text)) panel.SetName(text);
        // Written only for shown lines; a hidden line gets its text renewed by the next search
        // that shows it.
        line.SetName(highlightedName);
        return true;
    }

    /// <summary>The panels named after the line's tags: those of the chain that holds the line, and the panel
    /// registered under each tag's key.</summary>
    private static IEnumerable<KeyValuePair<string, ViewTagPanelElt>> PanelsOfTags(ViewDownloadDecks view, ViewDeckDl line)
    {
        var keys = new HashSet<string>(line.data.tags.Where(t => t != null).Select(t => SaveDataExtensions.GetTagLocalisationKey(t.group, t.id)));
        var panels = new List<KeyValuePair<string, ViewTagPanelElt>>();
        var seen = new HashSet<ViewTagPanelElt>();
        // Walks up from the line's own panel. Recording each visited panel in seen ends the walk
        // if the chain loops, and keeps the second pass from adding a panel twice.
        for (var panel = line.ParentPanel; panel != null && !panel.IsDestroyed && seen.Add(panel); panel = panel.ParentPanel)
            if (keys.Contains(panel.data.tagKey)) panels.Add(new(panel.data.tagKey, panel));
        // The panel registered under a key may differ from the one in the chain, so the same key
        // can occur twice in the result; hence a list of pairs and not a dictionary.
        foreach (var key in keys)
            if (view.tags.TryGetValue(key, out var panel) && seen.Add(panel)) panels.Add(new(key, panel));
        return panels;
    }

    /// <summary>
    /// Gives null for a missing array, a position past its end or a value of another type, so
    /// callers must handle null.
    /// </summary>
    private static T? Get<T>(object[] otherThings, int index) where T : class =>
        otherThings != null && index < otherThings.Length ? otherThings[index] as T : null;
}
