/*
 * Presents one deck and passes the player's choice on. Open stores the deck's data, fills the
 * labels and the profile dropdown from it, then makes the popup visible through the base class.
 * The button handlers take what they need from the data, close the popup and only then raise an
 * event or open the next screen. Choosing a profile keeps the popup open: it saves the change,
 * recomputes the counts in the shared data and tells listeners through OnDeckProfileChange.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;
using Tools;

namespace Norvane.FlashCards.UI.Popup;

/// <summary>The deck popup opened from a deck entry: its counts, size and tags, its revision profile, and the
/// buttons to play, see the cards, delete or edit the profile.</summary>
public sealed class PlayDeckPopupElement : PopupElement
{
    /// <summary>
    /// Filled in this order: new cards, cards to learn, cards to review, seen cards, total cards.
    /// </summary>
    public const string REVISION_TEXT = "Inédites : {0}\nÀ repasser : {1}\nÀ réviser : {2}\n{3} cartes vues / {4} total";
    public const string BYTES_TEXT = "Taille : {0} {1}";
    public const string NO_TAGS = "Tags : Aucun";
    public const string TAGS_PREFIX = "Tags : ";

    public Label? deckNameLabel;
    public Label? revisionDataLabel;
    public Label? byteLabel;
    public Label? tagsLabel;
    public ScrollRect? tagsScroll;
    public Dropdown? profileDropdown;
    public Button? editProfileButton;
    public Button? deleteDeckButton;
    public Button? seeCardsButton;
    public Button? statisticsButton;
    public Button? playButton;

    /// <summary>
    /// A placeholder for deck 0 until Open supplies the real deck; the handlers below read it when
    /// they run.
    /// </summary>
    public ViewDeckComplex.Data data = new(0);

    /// <summary>
    /// The base class makes this the modal's default button, so Enter starts the deck.
    /// </summary>
    protected override Button? MainButton => playButton;

    /// <summary>Deck id, old profile id, new profile id.</summary>
    public event Action<uint, uint, uint>? OnDeckProfileChange;

    /// <summary>
    /// Ids in dropdown order: the profile shown in row i has the id at index i, which is how
    /// OnProfileChosen turns a row into a profile.
    /// </summary>
    private List<uint> _profileIds = new();

    protected override void Awake()
    {
        editProfileButton?.OnClick.AddListener(OnEditProfile);
        deleteDeckButton?.OnClick.AddListener(OnDelete);
        seeCardsButton?.OnClick.AddListener(OnSeeCards);
        statisticsButton?.OnClick.AddListener(OnStatistics);
        playButton?.OnClick.AddListener(OnPlay);
        profileDropdown?.OnValueChanged.AddListener(OnProfileChosen);
    }

    public void Open(ViewDeckComplex.Data deck)
    {
        // Must come before ShowRevisionData, which reads this field and takes no argument.
        data = deck;
        if (deckNameLabel != null) deckNameLabel.Text = deck.name;
        ShowRevisionData();
        if (byteLabel != null) byteLabel.Text = string.Format(CultureInfo.InvariantCulture, BYTES_TEXT, ByteTextHelper.RoundBytes(deck.bytes), ByteTextHelper.GetByteMetric(deck.bytes));
        if (tagsLabel != null) tagsLabel.Text = TagsText(deck.tags);
        // Back to the start of the tags, as the last deck shown may have been left scrolled.
        if (tagsScroll != null) tagsScroll.VerticalNormalizedPosition = 1;
        FillProfiles(deck.profileId);
        // Last, so that the popup appears with its texts and profiles already filled in.
        SetVisible();
    }

    private void ShowRevisionData()
    {
        if (revisionDataLabel != null)
            revisionDataLabel.Text = string.Format(REVISION_TEXT, data.newCardsSessionCount, data.sessionCardsToLearn, data.reviewSessionCount, data.seenCardCount, data.totalCardCount);
    }

    /// <summary>"Tags : Aucun", or the tag names group by group in the order of the groups.</summary>
    public static string TagsText(IReadOnlyList<TempTag> tags)
    {
        if (tags.Count == 0) return NO_TAGS;
        // Sorts by the group's numeric value, then by position in the input. Tags B (group 2), A
        // (group 1), C (group 2) come out as "Tags : A, B, C".
        var ordered = tags.Select((t, i) => (t, i)).OrderBy(x => (uint)x.t.group).ThenBy(x => x.i).Select(x => x.t.name);
        return TAGS_PREFIX + string.Join(", ", ordered);
    }

    private void FillProfiles(uint selected)
    {
        if (profileDropdown == null) return;
        var names = new List<string>();
        _profileIds = new List<uint>();
        try
        {
            var userId = GameDataManager.CurrentUserId;
            foreach (var id in SaveManager.User.Read(userId).profileList)
            {
                _profileIds.Add(id);
                names.Add(SaveManager.Profile.Read(userId, id).profileName);
            }
        }
        catch (Exception e)
        {
            // Unreadable profiles are logged and don't stop the popup from opening.
            Log.Exception(e, "PlayDeckPopupElement ■ profiles unreadable:");
        }
        profileDropdown.ClearOptions();
        profileDropdown.AddOptions(names);
        // IndexOf gives -1 when the deck's profile isn't in the list; Math.Max turns that into 0,
        // so the first row is shown.
        var index = _profileIds.IndexOf(selected);
        // Set without notifying, since a notification would run OnProfileChosen and save a change
        // the player didn't make.
        profileDropdown.SetValueWithoutNotify(Math.Max(0, index));
        profileDropdown.RefreshShownValue();
    }

    private void OnProfileChosen(int index)
    {
        // Ignores rows with no matching id, such as a choice made when no profile was read.
        if (index < 0 || index >= _profileIds.Count) return;
        var newId = _profileIds[index];
        // Kept before data.profileId is overwritten, because the event reports both ids.
        var old = data.profileId;
        bool changed;
        try
        {
            changed = SaveManager.User.Read(GameDataManager.CurrentUserId).TryChangeProfile(data.deckId, newId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "PlayDeckPopupElement ■ profile change failed:");
            changed = false;
        }
        // A refused or failed change stops here, so the data keeps its old profile and listeners
        // hear nothing.
        if (!changed) return;
        data.profileId = newId;
        // The change is already saved at this point, so a failure to read the counts is caught
        // apart: the old figures stay on screen and the event is still raised.
        try
        {
            var userId = GameDataManager.CurrentUserId;
            data.SetSessionCounts(SaveManager.DeckStudy.Read(userId, data.deckId), SaveManager.Profile.Read(userId, newId));
            ShowRevisionData();
        }
        catch (Exception e)
        {
            Log.Exception(e, "PlayDeckPopupElement ■ counts under the new profile unreadable:");
        }
        OnDeckProfileChange?.Invoke(data.deckId, old, newId);
    }

    private void OnEditProfile()
    {
        // Taken before Cancel, because deactivating the popup runs its onCancel callbacks, which
        // are free to do other work; the other button handlers keep the same order.
        var deck = data;
        Cancel();
        ProfileSave profile;
        try
        {
            profile = SaveManager.Profile.Read(GameDataManager.CurrentUserId, deck.profileId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "PlayDeckPopupElement ■ profile unreadable:");
            // The popup is already closed here, so an unreadable profile ends in a log entry and
            // no editor.
            return;
        }
        EventsManager.RaiseEvtEditProfile(profile, deck.deckId);
    }

    private void OnDelete()
    {
        var id = data.deckId;
        Cancel();
        // Only asks for the deletion; the popup itself deletes nothing.
        EventsManager.RaiseEvtAskDeleteDeck(id);
    }

    private void OnSeeCards()
    {
        var id = data.deckId;
        Cancel();
        EventsManager.RaiseEvtSeeCards(id);
    }

    private void OnStatistics()
    {
        // The scope carries both id and name, and is built before the popup closes.
        var scope = StatisticsScope.Deck(data.deckId, data.name);
        Cancel();
        ViewStatistics.Open(scope);
    }

    private void OnPlay()
    {
        var id = data.deckId;
        Cancel();
        EventsManager.RaiseEvtPlayDeck(id);
    }
}
