/*
 * Shows one deck of the list, keeps its counts and marks current and decides what a tap leads to.
 * SetView(Data) stores the data and connects the click and profile events; the other SetView only
 * swaps in highlighted texts. Version data coming from the ViewDeckList sets needUpdate, which
 * OnClick reads to choose between the play popup and the update offer. UpdateThenPlay listens to
 * the list's outcome events until one of them fires. SafeDestroy tells its listeners, such as the
 * owning category, before the object goes.
 */
using System.Text;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.View;

/// <summary>A deck entry of the deck list: name, due and new counts, tag line, the new-deck and update marks.
/// A tap opens the deck popup, or first offers the update or the repair of a corrupted deck.</summary>
public partial class ViewDeckComplex : ViewDeckElt
{
    public const string NO_TAG_TEXT = "Aucun";
    public const int TAG_LINE_MAX_LENGTH = 90;
    public static readonly Color DEFAULT_COLOR_VALUE = new(1, 1, 1, 1);
    public static readonly Color NULL_COLOR_VALUE = new(1, 1, 1, 0.8f);

    /// <summary>Groups of the tag line, in their order.</summary>
    public static readonly TagGroup[] TAG_LINE_GROUPS = { TagGroup.YEAR, TagGroup.UE, TagGroup.INTERDISCIPLINARY_TAGS };

    public Button? interactButton;
    public GameObject? updateNotification;
    public GameObject? newNotification;
    public Label? tagsLabel;
    public Color defaultTextName = Color.White;
    public Color corruptedTextName = Color.White;

    public Data data;
    /// <summary>
    /// Needed for updates: without it, UpdateThenPlay and the redownload button do nothing.
    /// </summary>
    public ViewDeckList? DeckList;

    private bool _subscribedToEvtDeckProfileChanged;
    private bool _clickConnected;

    public event Action? SafeDestroyed;

    public void SetView(Data newData)
    {
        data = newData;
        if (deckName != null)
        {
            deckName.Text = data.name ?? "";
            deckName.Color = data.corrupted ? corruptedTextName : defaultTextName;
        }
        SetCount(field1, data.dutySessionCount);
        SetCount(field2, data.newCardsSessionCount);
        if (tagsLabel != null) tagsLabel.Text = BuildTagLine(data, null);
        // The new mark is only touched while the decks tab is current; otherwise it keeps its
        // state, which the builder starts as hidden.
        if (StudyScreenServices.Shell.IsTabCurrent(ScreenTab.Decks) && newNotification != null) newNotification.SetActive(!data.isSeen);
        // SetView can run again on the same element. The two flags keep one tap from opening two
        // popups and one profile change from being handled twice.
        if (interactButton != null && !_clickConnected)
        {
            interactButton.OnClick.AddListener(OnClick);
            _clickConnected = true;
        }
        if (!_subscribedToEvtDeckProfileChanged)
        {
            EventsManager.EvtDeckProfileChanged += OnDeckProfileChanged;
            _subscribedToEvtDeckProfileChanged = true;
        }
    }

    /// <summary>Shows search highlights; absent or empty entries fall back to the plain texts.</summary>
    public void SetView(string? hDeck = null, List<string>? hYears = null, List<string>? hUe = null, List<string>? hInter = null)
    {
        if (deckName != null) deckName.Text = string.IsNullOrEmpty(hDeck) ? data.name ?? "" : hDeck;
        if (tagsLabel != null)
        {
            var highlights = new Dictionary<TagGroup, List<string>?>
            {
                [TagGroup.YEAR] = hYears,
                [TagGroup.UE] = hUe,
                [TagGroup.INTERDISCIPLINARY_TAGS] = hInter,
            };
            tagsLabel.Text = BuildTagLine(data, highlights);
        }
    }

    /// <summary>Year, UE and interdisciplinary tags separated by ", ", cut before a tag once the line reaches
    /// 90 characters; "Aucun" when empty.</summary>
    public static string BuildTagLine(Data data, IReadOnlyDictionary<TagGroup, List<string>?>? highlights)
    {
        var dict = data.GetTagDictionary();
        var line = new StringBuilder();
        foreach (var group in TAG_LINE_GROUPS)
        {
            if (!dict.TryGetValue(group, out var groupTags)) continue;
            List<string>? groupHighlights = null;
            highlights?.TryGetValue(group, out groupHighlights);
            for (var i = 0; i < groupTags.Count; i++)
            {
                // Checked before a tag is added, so the line can end up longer than the limit. At
                // 85 characters a 10-letter tag still goes in, giving 97 with its separator, and
                // the next tag ends the line, later groups included.
                if (line.Length >= TAG_LINE_MAX_LENGTH) return line.ToString();
                if (line.Length > 0) line.Append(", ");
                // Highlights are matched to tags by position, so each list must follow the order
                // of its group in the tag dictionary. Their full text counts towards the line
                // length.
                var text = groupHighlights != null && i < groupHighlights.Count && !string.IsNullOrEmpty(groupHighlights[i])
                    ? groupHighlights[i]
                    : groupTags[i].name;
                line.Append(text);
            }
        }
        return line.Length == 0 ? NO_TAG_TEXT : line.ToString();
    }

    private static void SetCount(Label? label, int value)
    {
        if (label == null) return;
        label.Text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A zero count is drawn at 80 % opacity, so decks with something to do stand out.
        label.Color = value != 0 ? DEFAULT_COLOR_VALUE : NULL_COLOR_VALUE;
    }

    /// <summary>
    /// Pass the same list that DeckList holds, because OnDestroy unsubscribes from DeckList.
    /// </summary>
    public void SubscribeForUpdateCheck(ViewDeckList list) => list.ReceiveVersionData += ReceiveVersionData;

    public void ReceiveVersionData(TempVersionnable versionData)
    {
        // The event brings the versions of other decks too, so the id is compared. Corrupted decks
        // are left out, as a tap offers them a fresh download instead.
        if (data.corrupted || versionData.id != data.deckId) return;
        // Versions are compared for equality, not order: "1.2" against "1.3" asks for an update
        // whichever side is newer.
        SetNeedUpdate(!string.Equals(versionData.version, data.version, StringComparison.Ordinal));
    }

    public void SetNeedUpdate(bool active)
    {
        data.needUpdate = active;
        updateNotification?.SetActive(active);
        if (active) DeckList?.AddDeckThatNeedUpdate(this);
    }

    /// <summary>The deck now follows another profile: its counts follow that profile's per-day limits at once.</summary>
    public void OnDeckProfileChanged(DeckStudySave deckStudySave)
    {
        if (data.corrupted || deckStudySave.deckId != data.deckId) return;
        data.profileId = deckStudySave.profileId;
        try
        {
            // Recomputes the counts inside data first; the labels below are then written from it.
            // If the profile can't be read, they keep their old numbers.
            data.SetSessionCounts(deckStudySave, SaveManager.Profile.Read(GameDataManager.CurrentUserId, deckStudySave.profileId));
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewDeckComplex ■ profile " + deckStudySave.profileId + " unreadable:");
            return;
        }
        SetCount(field1, data.dutySessionCount);
        SetCount(field2, data.newCardsSessionCount);
    }

    public void OnClick()
    {
        var shell = StudyScreenServices.Shell;
        // Tested before needUpdate, so a corrupted deck gets neither the play popup nor the
        // ordinary update offer.
        if (data.corrupted)
        {
            var deckId = data.deckId;
            shell.OpenChoicePopup(string.Format("Paquet \"{0}\" corrompu", data.name),
                string.Format("Ce paquet semble être corrompu.\n({0})", data.corruptionReason),
                new[]
                {
                    PopupButton.Cancel,
                    new PopupButton("Supprimer", () => EventsManager.RaiseEvtAskDeleteDeck(deckId)),
                    new PopupButton("Retélécharger", () => DeckList?.UpdateDecks(new[] { this })),
                });
            return;
        }
        if (!data.needUpdate)
        {
            shell.OpenPlayDeckPopup(data);
            return;
        }
        shell.OpenChoicePopup(string.Format("Mise à jour de \"{0}\"", data.name),
            "Une mise à jour pour ce paquet est disponible.\nVoulez-vous la télécharger ?",
            new[]
            {
                new PopupButton("Non", () => StudyScreenServices.Shell.OpenPlayDeckPopup(data)),
                new PopupButton("Oui", UpdateThenPlay),
            });
    }

    private void UpdateThenPlay()
    {
        var list = DeckList;
        if (list == null) return;
        // Connected before UpdateDecks starts, so that an outcome reported during that call is not
        // missed.
        list.DeckUpdated += OpenPlayPopupAfterUpdate;
        list.DeckUpdateError += RemoveDeckListUpdateCallbacks;
        list.DeckUpdateCanceled += RemoveDeckListUpdateCallbacks;
        list.UpdateDecks(new[] { this });
    }

    public void OpenPlayPopupAfterUpdate()
    {
        var list = DeckList;
        RemoveDeckListUpdateCallbacks();
        // Hands the list the deck id to play instead of opening the popup from this element.
        list?.SetAutoPlay(data.deckId);
    }

    /// <summary>
    /// Whichever outcome comes first removes all three handlers. One left behind would react to a
    /// later update of another deck, since these events are raised on the shared list.
    /// </summary>
    public void RemoveDeckListUpdateCallbacks()
    {
        var list = DeckList;
        if (list == null) return;
        list.DeckUpdated -= OpenPlayPopupAfterUpdate;
        list.DeckUpdateError -= RemoveDeckListUpdateCallbacks;
        list.DeckUpdateCanceled -= RemoveDeckListUpdateCallbacks;
    }

    public void SafeDestroy()
    {
        // Raised while the element still exists, so that ViewCategory can take it out of its list
        // before it is destroyed.
        SafeDestroyed?.Invoke();
        GameObject.Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        // The list and the static event can both outlive this element and would otherwise go on
        // calling it.
        if (DeckList != null) DeckList.ReceiveVersionData -= ReceiveVersionData;
        EventsManager.EvtDeckProfileChanged -= OnDeckProfileChanged;
        _subscribedToEvtDeckProfileChanged = false;
    }
}
