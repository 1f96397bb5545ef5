/*
 * Fills the tab each time it is enabled: OnEnable hooks up the search field and starts
 * InstantiateTagsAndDecks, which wipes the former tree, waits for the portal's decks and turns the
 * sorted tags into panels. InstantiateTagPanel calls itself one level deeper for each child tag
 * and, at level 3, hands the matching decks to InstantiateDeck. The results are recorded in tags
 * and decks; panels use tags to find a parent by key. Download trouble arrives as events during
 * the wait and is remembered in _warning, which decides the closing message. OnDisable removes the
 * listeners, even when the fill is unfinished.
 */
using System.Collections;
using Engine;
using Engine.UI;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;

namespace FlashCards.View;

/// <summary>The download tab: the portal's decks that the student has not installed, as a tree of collapsible
/// panels (component, discipline, year, teaching unit), with a search box. Rebuilt from a fresh catalogue every
/// time the tab opens.</summary>
public sealed class ViewDownloadDecks : ViewBase
{
    public const string ERROR_COMMUNICATION_SERVER = "Une erreur de communication empeche de récupérer les paquets en ligne.";
    public const string ERROR_NO_DECK_DOWNLOADABLE = "Aucun paquet téléchargeable actuellement disponible.";
    public const string TAG_KEY_TAKEN = "View Tag Dictionnary already have this key : {0}";

    /// <summary>Header colour per tree level (0 component, 1 discipline, 2 year, 3 teaching unit).</summary>
    public Color[] tagColors = { Theme.Accent, Theme.Orange, Theme.PanelRaised, Theme.Divider };
    /// <summary>
    /// Both templates must be set before the tab opens. A missing one throws while a component is
    /// built; the fill catches that, sets _warning and ends with the communication message if no
    /// component could be shown.
    /// </summary>
    public Func<RectTransform, ViewTagPanelElt>? tagClone;
    public Func<RectTransform, ViewDeckDl>? deckClone;
    /// <summary>
    /// Indent per tree level: with 28, panels at levels 0 to 3 start at 0, 28, 56 and 84, and deck
    /// lines at 4 × 28 = 112.
    /// </summary>
    public float foldoutLeftPadding = 28;
    public RectTransform? decksContainer;
    public GameObject? loadingIndicator;
    public GameObject? searchIndicator;
    public GameObject? errorIndicator;
    public Label? errorLabel;
    public InputField? searchField;
    public SearchHandler_DownloadDecks? searchHandler;

    /// <summary>Tag key "{group}_{id}" → panel.</summary>
    public Dictionary<string, ViewTagPanelElt> tags { get; } = new();

    /// <summary>Deck id → deck line.</summary>
    public readonly Dictionary<uint, ViewDeckDl> decks = new();

    /// <summary>
    /// Set by either download event or by a component that failed to build, and reset at the start
    /// of each fill.
    /// </summary>
    private bool _warning;
    /// <summary>
    /// Counts the component panels that ended up with something shown, not the panels created.
    /// </summary>
    private int _panelCount;
    /// <summary>
    /// The instance subscribed to in OnEnable, kept so that OnDisable unsubscribes from that same
    /// object even if the singleton has changed since.
    /// </summary>
    private DownloadManager? _manager;
    /// <summary>
    /// Non-null only while the fill's error and warning listeners are attached, so it also tells
    /// UnsubscribeCatalogue whether there is work to do.
    /// </summary>
    private DownloadManager? _catalogueManager;
    private Routine? _filling;

    /// <summary>Whether the catalogue is being fetched and the tree built.</summary>
    public bool IsLoading => _filling is { IsRunning: true };

    protected override void OnEnable()
    {
        _manager = DownloadManager.Instance;
        if (_manager != null) _manager.AvailableDecksCounted += CacheAvailableDeckCount;
        if (searchField != null)
        {
            // Emptied before the listeners are added and without notifying, so reopening the tab
            // does not launch a search on a tree not yet built.
            searchField.SetTextWithoutNotify("");
            searchField.OnEndEdit.AddListener(OnSearchEndEdit);
            searchField.OnValueChanged.AddListener(OnSearchChanged);
        }
        _filling = StartRoutine(InstantiateTagsAndDecks());
    }

    protected override void OnDisable()
    {
        if (_manager != null && !_manager.IsDestroyed) _manager.AvailableDecksCounted -= CacheAvailableDeckCount;
        _manager = null;
        if (searchField != null)
        {
            searchField.OnEndEdit.RemoveListener(OnSearchEndEdit);
            searchField.OnValueChanged.RemoveListener(OnSearchChanged);
        }
        // a fill stopped half-way must not leave its catalogue listeners behind
        UnsubscribeCatalogue();
        loadingIndicator?.SetActive(false);
    }

    private void OnSearchEndEdit(string text) => searchHandler?.LaunchSearch(text, SearchHandler_DownloadDecks.OtherThings(this));

    private void OnSearchChanged(string text) => searchHandler?.LaunchSearchAfterWait(text, SearchHandler_DownloadDecks.OtherThings(this));

    /// <summary>Keeps the size of the portal's catalogue in the current user's record.</summary>
    public void CacheAvailableDeckCount(int deckCount)
    {
        // An exception here would travel back into the code that raised AvailableDecksCounted, so
        // a failed save is logged and the download goes on.
        try
        {
            var user = GameDataManager.CurrentUser;
            user.availableDeckOnlineCount = deckCount;
            SaveManager.User.Write(user);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewDownloadDecks ■ the catalogue size could not be kept:");
        }
    }

    public IEnumerator InstantiateTagsAndDecks()
    {
        _warning = false;
        _panelCount = 0;
        // Loops over copies, so the maps can change while objects are being destroyed. Objects
        // already destroyed are skipped.
        foreach (var panel in tags.Values.Distinct().ToList())
            if (!panel.IsDestroyed) GameObject.Destroy(panel.GameObject);
        foreach (var line in decks.Values.ToList())
            if (!line.IsDestroyed) GameObject.Destroy(line.GameObject);
        ClearContainer();
        tags.Clear();
        decks.Clear();
        loadingIndicator?.SetActive(true);
        errorIndicator?.SetActive(false);

        var manager = DownloadManager.Instance;
        if (manager == null)
        {
            ShowMessage(ERROR_COMMUNICATION_SERVER);
            loadingIndicator?.SetActive(false);
            yield break;
        }
        _catalogueManager = manager;
        manager.onTempDataError += OnTempDataError;
        manager.onTempDataWarning += OnTempDataWarning;

        var language = LocalizationManager.Instance?.CurrentLanguageID ?? 1;
        // The fill pauses here until the download ends; the listeners are attached beforehand so
        // that trouble during the wait reaches _warning. The yield stays outside the try below
        // because C# forbids yield return in a try block that has a catch.
        yield return manager.DownloadTempDecks(language);

        try
        {
            var tree = manager.SortAllDecksByTags(manager.TempDecks.Values);
            foreach (var node in tree[0].Values.ToList())
            {
                // Caught per component, so one bad branch does not stop the others from being
                // built.
                try
                {
                    var top = InstantiateTagPanel(tree, node, 0, decksContainer!, "", null);
                    // A component whose paths lead to no deck has hidden itself by now and is not
                    // counted, so a tree made only of such panels still gets the message below.
                    if (top.IsActive) _panelCount++;
                }
                catch (Exception e)
                {
                    Log.Exception(e, "ViewDownloadDecks ■ component " + node.id + " left out:");
                    _warning = true;
                }
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewDownloadDecks ■ the catalogue tree could not be built:");
            ShowMessage(ERROR_COMMUNICATION_SERVER);
        }

        // An empty tree after a warning is reported as a communication problem, without one as an
        // empty catalogue. If at least one component is shown, a mere warning stays silent.
        if (_panelCount == 0)
            ShowMessage(_warning ? ERROR_COMMUNICATION_SERVER : ERROR_NO_DECK_DOWNLOADABLE);

        UnsubscribeCatalogue();
        loadingIndicator?.SetActive(false);
    }

    /// <summary>
    /// Builds one panel and, depth first, all that lies below it. The trace grows by one id per
    /// level: component 3, discipline 12, year 5 and unit 40 give "3", "3_12", "3_12_5" and
    /// "3_12_5_40". The type must be the level of the node, since it picks the colour, the indent
    /// and the dictionary in which the children are looked up.
    /// </summary>
    public ViewTagPanelElt InstantiateTagPanel(Dictionary<uint, DownloadTagData>[] tagsTree, DownloadTagData downloadTagData, uint type,
        RectTransform container, string trace, ViewTagPanelElt? parent = null)
    {
        if (tagClone == null) throw new InvalidOperationException("No tag panel template");
        var panel = tagClone(container);
        var data = ViewTagPanelElt.NewData();
        data.tagId = downloadTagData.id;
        data.tagKey = downloadTagData.Key;
        data.tagName = downloadTagData.TagName ?? DownloadManager.MISSING_TAG_NAME;
        data.tagType = type;
        panel.GameObject.Name = "Tag " + data.tagKey;
        // Levels beyond the last colour reuse it: with two colours, levels 1, 2 and 3 all take
        // index 1. SetView also collapses the panel, so the tree opens closed.
        panel.SetView(data, tagColors.Length == 0 ? Theme.Panel : tagColors[Math.Min((int)type, tagColors.Length - 1)], parent);

        // The same tag can occur on several paths, such as one year under two disciplines. The
        // later panel takes the key while the earlier one stays on screen, reachable through its
        // children's ParentPanel.
        if (tags.ContainsKey(data.tagKey))
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, TAG_KEY_TAKEN, data.tagId));
        tags[data.tagKey] = panel;

        panel.SetIndent(type * foldoutLeftPadding);

        var panelTrace = trace + (trace.Length > 0 ? "_" : "") + downloadTagData.id;
        if (type < 3)
        {
            var next = tagsTree[type + 1];
            foreach (var childId in downloadTagData.childs.ToList())
            {
                // A child id with no node on the next level is passed over without a warning.
                if (!next.TryGetValue(childId, out var childNode)) continue;
                var child = InstantiateTagPanel(tagsTree, childNode, type + 1, panel.Container!, panelTrace, panel);
                // Added only once the child is complete: AddChild counts it by its own active
                // flag, which HideWhenEmpty has settled by then. The collapsed container does not
                // affect that flag.
                panel.AddChild(child);
            }
        }
        else
        {
            var catalogue = DownloadManager.Instance?.TempDecks;
            foreach (var deckId in downloadTagData.childs.ToList())
            {
                // Tags are shared between decks, so a unit may list a deck that belongs to another
                // path. Only a deck whose full trace equals this panel's is placed: one with
                // "3_12_5_40" is refused under "3_12_6_40".
                if (catalogue == null || !catalogue.TryGetValue(deckId, out var deck) || deck.trace != panelTrace) continue;
                var line = InstantiateDeck(deckId, panel.Container!, panel.data.tagKey);
                line.ParentPanel = panel;
                panel.AddChild(line);
            }
        }
        // paths that link tags of different decks may lead to no deck at all: such panels stay out of sight
        panel.HideWhenEmpty();
        return panel;
    }

    /// <summary>
    /// Needs a live DownloadManager whose TempDecks holds the id, otherwise it throws;
    /// InstantiateTagPanel checks this before calling.
    /// </summary>
    public ViewDeckDl InstantiateDeck(uint deckId, RectTransform container, string parentKey)
    {
        if (deckClone == null) throw new InvalidOperationException("No deck line template");
        var deck = DownloadManager.Instance!.TempDecks[deckId];
        var line = deckClone(container);
        line.GameObject.Name = "Deck " + deckId;
        // The tag list is copied, so adding to or removing from the line's list leaves the
        // catalogue's own list as it was.
        line.SetView(new ViewDeckDl.Data
        {
            deckId = deck.id,
            deckName = deck.name ?? "",
            tags = deck.tags != null ? new List<TempTag>(deck.tags) : new List<TempTag>(),
            cardNumber = deck.cardLength,
            memory = deck.memory,
            parentKey = parentKey,
        });
        line.SetIndent(4 * foldoutLeftPadding);
        decks[deckId] = line;
        return line;
    }

    private void OnTempDataError()
    {
        // Shown at once, and also remembered, so that the closing step of the fill repeats this
        // message instead of announcing an empty catalogue.
        _warning = true;
        ShowMessage(ERROR_COMMUNICATION_SERVER);
    }

    private void OnTempDataWarning() => _warning = true;

    // the message text sits inside the message area: both show together
    private void ShowMessage(string text)
    {
        if (errorLabel != null)
        {
            errorLabel.Text = text;
            errorLabel.GameObject.SetActive(true);
        }
        errorIndicator?.SetActive(true);
    }

    private void UnsubscribeCatalogue()
    {
        // Runs both at the end of the fill and in OnDisable; the null check makes the second call
        // harmless.
        if (_catalogueManager == null) return;
        _catalogueManager.onTempDataError -= OnTempDataError;
        _catalogueManager.onTempDataWarning -= OnTempDataWarning;
        _catalogueManager = null;
    }

    // panels of an earlier tree whose key was taken by a later one are no longer in the map
    private void ClearContainer()
    {
        if (decksContainer == null) return;
        // Destroys only children that carry a panel component, so anything else placed in the
        // container survives a refill.
        foreach (var child in decksContainer.GameObject.Children.ToList())
            if (child.GetComponent<ViewTagPanelElt>() != null) GameObject.Destroy(child);
    }
}
