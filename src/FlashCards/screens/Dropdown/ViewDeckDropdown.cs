/*
 * Loads the user's decks in the background and reports the one picked. A caller uses one of the
 * DropdownEnable overloads, which show a placeholder and start LoadDeckList; that routine reads
 * the saves, sorts them and replaces the options. Picks arrive in DropdownValueChanged, which
 * ignores them while _isLoadingDeckList is set and otherwise raises DeckSelected. Options and
 * _dropdownDecks share one order, shifted by one as long as the prompt occupies option 0, which
 * _hasDeckSelected tells. DropdownDisable stops the load and must come before another enable can
 * take effect.
 */
using System.Collections;
using Engine;
using Engine.UI;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.View;

/// <summary>The deck chooser of the cards tab: the user's decks sorted by discipline, UE, year and name, a
/// placeholder while loading and until a deck is chosen.</summary>
public class ViewDeckDropdown : Behaviour
{
    public const string SELECT_VALUE_LABEL = "Veuillez choisir un paquet";
    public const string NO_DECK_LABEL = "Aucun paquet disponible";
    public const string LOADING_LABEL = "<i>Chargement des paquets...</i>";

    /// <summary>
    /// Holds ready-made texts, so sorting and display need neither the save nor the localization
    /// again.
    /// </summary>
    public struct DropdownDeck
    {
        public string discipline;
        public string ue;
        public string year;
        public string name;
        public uint id;
    }

    public Dropdown? dropdown;

    private bool _enabled;
    private bool _isLoadingDeckList;
    /// <summary>
    /// False while option 0 is the prompt. Once true, an option's index equals its index in
    /// _dropdownDecks.
    /// </summary>
    private bool _hasDeckSelected;
    private DropdownDeck _selectedDeck;
    private List<DropdownDeck> _dropdownDecks = new();
    private Routine? _loadingRoutine;
    /// <summary>
    /// Caption during loading: the name of the preselected deck, or the prompt, which then also
    /// remains after loading.
    /// </summary>
    private string _defaultLoadingLabel = SELECT_VALUE_LABEL;
    private bool _connected;

    public event Action<uint>? DeckSelected;

    public bool IsEnabled => _enabled;
    public bool IsLoadingDeckList => _isLoadingDeckList;
    public IReadOnlyList<DropdownDeck> DropdownDecks => _dropdownDecks;

    protected override void Awake() => Connect();

    private void Connect()
    {
        // When the dropdown is not yet assigned, nothing is marked as connected, so the next
        // DropdownEnable tries again.
        if (_connected || dropdown == null) return;
        _connected = true;
        // Drops listeners that others added earlier; theirs must be added after this first
        // connection.
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.OnValueChanged.AddListener(DropdownValueChanged);
    }

    public void DropdownEnable(DeckSave selectedDeck)
    {
        // A second call is ignored even for a different deck: call DropdownDisable first to change
        // the preselection.
        if (_enabled) return;
        Connect();
        _isLoadingDeckList = true;
        _hasDeckSelected = true;
        _selectedDeck = MakeDropdownDeck(selectedDeck, StudyScreenServices.Localization);
        _defaultLoadingLabel = _selectedDeck.name;
        SetTemporaryDropdown();
        _loadingRoutine = StartRoutine(LoadDeckList());
        _enabled = true;
    }

    public void DropdownEnable()
    {
        if (_enabled) return;
        Connect();
        _isLoadingDeckList = true;
        _hasDeckSelected = false;
        _defaultLoadingLabel = SELECT_VALUE_LABEL;
        SetTemporaryDropdown();
        _loadingRoutine = StartRoutine(LoadDeckList());
        _enabled = true;
    }

    public void DropdownDisable()
    {
        if (!_enabled) return;
        StopRoutine(_loadingRoutine);
        _loadingRoutine = null;
        _isLoadingDeckList = false;
        _enabled = false;
    }

    protected override void OnDisable() => DropdownDisable();

    public void SetTemporaryDropdown()
    {
        if (dropdown == null) return;
        dropdown.ClearOptions();
        dropdown.AddOptions(new[] { LOADING_LABEL });
        SetCaption(_defaultLoadingLabel);
    }

    private void SetCaption(string text)
    {
        if (dropdown?.CaptionText != null) dropdown.CaptionText.Text = text;
    }

    public void DropdownValueChanged(int value)
    {
        // The only option is the loading label at this point, so a pick merely puts the caption
        // back.
        if (_isLoadingDeckList)
        {
            SetCaption(_defaultLoadingLabel);
            return;
        }
        if (!_hasDeckSelected)
        {
            if (_dropdownDecks.Count == 0)
            {
                SetCaption(NO_DECK_LABEL);
                return;
            }
            // First real pick: the prompt is removed and the index moves down by one. Picking
            // option 2 sets Value to 1, and that change calls this method again, which then
            // reports _dropdownDecks[1]. The flag must be set before Value, or the second call
            // would remove a deck's option as well.
            _hasDeckSelected = true;
            dropdown!.Options.RemoveAt(0);
            dropdown.Value = value - 1;
            return;
        }
        if (value >= 0 && value < _dropdownDecks.Count) DeckSelected?.Invoke(_dropdownDecks[value].id);
    }

    private IEnumerator LoadDeckList()
    {
        var decks = new List<DropdownDeck>();
        // User and university are read once, so the whole load concerns one user even though it
        // spans many frames.
        var universityId = StudyServices.User.UniversityId;
        var userId = GameDataManager.CurrentUserId;
        List<uint> index;
        try
        {
            // Copied because the loop below pauses between decks, and a list changed during a
            // foreach would make it throw.
            index = new List<uint>(SaveManager.User.Read(userId).deckIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewDeckDropdown ■ deck index unreadable:");
            index = new List<uint>();
        }
        var localization = StudyScreenServices.Localization;
        foreach (var deckId in index)
        {
            // One deck per frame keeps the screen responsive. A deck that cannot be read is logged
            // and skipped without ending the load.
            yield return null;
            try
            {
                var deck = SaveManager.Deck.Read(userId, deckId);
                if (deck.IsUniversityCompatibleWithUser(universityId)) decks.Add(MakeDropdownDeck(deck, localization));
            }
            catch (Exception e)
            {
                Log.Exception(e, "ViewDeckDropdown ■ deck " + deckId + " left out:");
            }
        }
        // stable sorts, least significant key first: the result is ordered by discipline, UE, year, then name
        var comparer = AlphanumComparatorFast.Instance;
        // For example, within one discipline and UE, B (year 2), Z (year 1) and A (year 1) become
        // A, B, Z by name, then A, Z, B by year: equal years keep their name order.
        decks = decks.OrderBy(d => d.name, comparer).ToList();
        yield return null;
        decks = decks.OrderBy(d => d.year, comparer).ToList();
        yield return null;
        decks = decks.OrderBy(d => d.ue, comparer).ToList();
        yield return null;
        decks = decks.OrderBy(d => d.discipline, comparer).ToList();
        yield return null;
        // Replaced in one go, so readers of DropdownDecks never see a half-sorted list.
        _dropdownDecks = decks;
        yield return null;

        if (dropdown != null)
        {
            var options = new List<string>();
            // The extra first line exists only without a preselected deck; it is the offset that
            // DropdownValueChanged later removes.
            if (!_hasDeckSelected) options.Add(decks.Count == 0 ? NO_DECK_LABEL : SELECT_VALUE_LABEL);
            options.AddRange(decks.Select(d => d.name));
            dropdown.ClearOptions();
            dropdown.AddOptions(options);
            if (_hasDeckSelected)
            {
                var at = decks.FindIndex(d => d.id == _selectedDeck.id);
                // Set without notifying, so DeckSelected is not raised for the deck the caller
                // already passed in. If that deck is not in the list, the caption is left blank.
                if (at >= 0) dropdown.SetValueWithoutNotify(at);
                else SetCaption("");
            }
            else
            {
                SetCaption(decks.Count == 0 ? NO_DECK_LABEL : _defaultLoadingLabel);
            }
            // A list opened during loading still shows the loading line; closing and reopening it
            // brings in the new options.
            if (dropdown.IsExpanded)
            {
                dropdown.Hide();
                dropdown.Show();
            }
        }
        // Cleared last, so a value change raised while the options are replaced is not taken for a
        // pick.
        _isLoadingDeckList = false;
        _loadingRoutine = null;
    }

    /// <summary>Shown in place of a discipline, UE or year the deck has no tag for.</summary>
    public const string NO_TAG_LABEL = "Non classé";

    /// <summary>The deck's first discipline, UE and year tag names (the neutral label for a missing one) and its name.</summary>
    public static DropdownDeck MakeDropdownDeck(DeckSave deck, IContentLocalization localization)
    {
        // Only the first tag counts: a deck with two disciplines is listed under the first one
        // alone.
        string First(TagGroup group)
        {
            var ids = deck.GetTagsOfType(group);
            return ids.Count == 0 ? NO_TAG_LABEL : localization.GetTagName((uint)group, ids[0]);
        }
        // Unlike a missing tag, a name that is missing in the current language becomes empty text,
        // not the neutral label.
        return new DropdownDeck
        {
            discipline = First(TagGroup.DISCIPLINE),
            ue = First(TagGroup.UE),
            year = First(TagGroup.YEAR),
            name = deck.deckName != null && deck.deckName.TryGetValue(localization.CurrentLanguageID, out var n) ? n ?? "" : "",
            id = deck.deckId,
        };
    }
}
