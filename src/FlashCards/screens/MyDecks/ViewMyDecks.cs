/*
 * Runs the tab of installed decks on top of a ViewDeckList, which does the loading, searching and
 * version checks. SetUp hooks this view to the list's events a single time; after that, each
 * enabling of the tab starts a fresh load and a fresh update check through StartDeckList. The list
 * reports back through its events, which end in RefreshLabels and
 * CheckUpdateAllButtonInteractable, so labels and button are derived from the list's state and not
 * stored here. A deck update resets the list and starts it again, but only while the tab is
 * active.
 */
using System.Globalization;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards.Save;

namespace FlashCards.View;

/// <summary>The my-decks tab: the installed decks by discipline, their counters and the update-all control.</summary>
public class ViewMyDecks : ViewBase
{
    public const string LIST_INFO_LOADING_TEXT = "Chargement des paquets...";
    public const string LIST_INFO_EMPTY_TEXT = "Aucun paquet disponible";
    /// <summary>
    /// {0} is the number of known decks, {1} the total and {2} the plural ending, used twice: 3 of
    /// 12 gives "3 paquets entamés / 12 total", 1 of 12 gives "1 paquet entamé / 12 total".
    /// </summary>
    public const string LIST_INFO_TEXT = "{0} paquet{2} entamé{2} / {1} total";
    public const string UPDATE_ALL_LOADING_TEXT = "Vérification de mises à jour";
    public const string UPDATE_ALL_EMPTY_TEXT = "Tous vos paquets sont à jour !";
    public const string UPDATE_ALL_ERROR_TEXT = "Mise à jour indisponible";
    public const string UPDATE_ALL_TEXT = "Mettre à jour {0} paquets";

    public Label? listInfoLabel;
    public GameObject? loadingIndicator;
    public GameObject? searchLoadingIndicator;
    public Button? importDecksButton;
    public Button? syncStudyButton;
    public Button? updateAllButton;
    public Label? updateAllLabel;
    public ViewDeckList? viewDeckList;
    public Label? themeTitle;

    /// <summary>
    /// Awake and OnEnable both call SetUp; this flag keeps a second call from adding each handler
    /// twice.
    /// </summary>
    private bool _setUp;

    protected override void Awake() => SetUp();

    /// <summary>Subscriptions and buttons, once.</summary>
    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        if (viewDeckList != null)
        {
            viewDeckList.DeckCountsUpdated += RefreshLabels;
            viewDeckList.LoadingDecks += on => loadingIndicator?.SetActive(on);
            viewDeckList.SearchingDecks += on => searchLoadingIndicator?.SetActive(on);
            viewDeckList.CheckingVersion += CheckUpdateAllButtonInteractable;
            viewDeckList.DeckUpdated += OnDeckUpdate;
        }
        // Stays subscribed while the tab is disabled, and is removed in OnDestroy, so deletions
        // made from another screen are still handled.
        EventsManager.EvtDeckDeleted += OnDeckDeleted;
        if (updateAllButton != null)
        {
            // Off until a version check reports IDLE with at least one deck to update.
            updateAllButton.Interactable = false;
            updateAllButton.OnClick.AddListener(OnButtonUpdateDecks);
        }
        importDecksButton?.OnClick.AddListener(OnButtonImportDeck);
        syncStudyButton?.OnClick.AddListener(OnButtonSyncStudy);
    }

    protected override void OnEnable()
    {
        // Handlers must be in place before the list starts, or events raised during loading would
        // be missed.
        SetUp();
        StartDeckList();
        // Held only while the tab is enabled; OnDisable takes it off so that repeated openings
        // don't stack up handlers.
        EventsManager.EvtPreInstalledDecksApplied += OnDeckUpdate;
    }

    protected override void OnDisable() => EventsManager.EvtPreInstalledDecksApplied -= OnDeckUpdate;

    protected override void OnDestroy()
    {
        EventsManager.EvtDeckDeleted -= OnDeckDeleted;
        // Normally already removed by OnDisable; removing a handler that isn't subscribed does
        // nothing.
        EventsManager.EvtPreInstalledDecksApplied -= OnDeckUpdate;
    }

    public void StartDeckList()
    {
        if (viewDeckList == null) return;
        // The first function gives a step's discipline id, the second turns that same id into the
        // name to display.
        viewDeckList.StartDeckLoading(step => step.viewDeckData.disciplineId, step => DisciplineName(step.viewDeckData.disciplineId));
        viewDeckList.StartCheckingUpdates();
        // Shows the state of the new run at once instead of waiting for the list's first event.
        RefreshLabels();
    }

    /// <summary>The discipline's name in the stored tag names.</summary>
    public static string DisciplineName(uint disciplineId)
    {
        // Looked up by current language first, then by a key made from the tag group and the
        // discipline id.
        var names = SaveManager.Localization.Read().tagLocalization[StudyScreenServices.Localization.CurrentLanguageID];
        return names[SaveDataExtensions.GetTagLocalisationKey(TagGroup.DISCIPLINE, disciplineId)];
    }

    public void OnDeckUpdate()
    {
        // A disabled tab can skip the reload, because OnEnable starts the list again anyway.
        if (viewDeckList == null || !IsActiveAndEnabled) return;
        viewDeckList.ResetList();
        StartDeckList();
    }

    public void OnDeckDeleted(uint deckId) => SaveDataExtensions.LearningAnalytics_DeleteDeck(deckId);

    public void OnButtonImportDeck() => StudyScreenServices.Shell.OpenTab(ScreenTab.Download);

    public void RefreshLabels()
    {
        var list = viewDeckList;
        if (list == null) return;
        if (listInfoLabel != null)
        {
            // A count above zero wins over the loading text, so the figures show even while
            // loading goes on.
            if (list.DeckCount > 0)
                listInfoLabel.Text = string.Format(LIST_INFO_TEXT, list.KnownDeckCount, list.DeckCount, list.KnownDeckCount > 1 ? "s" : "");
            else
                listInfoLabel.Text = list.IsLoadingDecks ? LIST_INFO_LOADING_TEXT : LIST_INFO_EMPTY_TEXT;
        }
        if (updateAllLabel != null)
        {
            // An error or a running check hides the update count; in the other states the count
            // decides between the offer and the up-to-date text.
            updateAllLabel.Text = list.IsCheckingVersion switch
            {
                ViewDeckList.VersionCheckState.ERROR => UPDATE_ALL_ERROR_TEXT,
                ViewDeckList.VersionCheckState.WORKING => UPDATE_ALL_LOADING_TEXT,
                _ => list.NeedUpdateCount > 0
                    ? string.Format(UPDATE_ALL_TEXT, list.NeedUpdateCount.ToString(CultureInfo.InvariantCulture))
                    : UPDATE_ALL_EMPTY_TEXT,
            };
        }
    }

    public void CheckUpdateAllButtonInteractable(ViewDeckList.VersionCheckState state)
    {
        // A missing list counts as zero decks to update, which leaves the button off.
        if (updateAllButton != null)
            updateAllButton.Interactable = state == ViewDeckList.VersionCheckState.IDLE && (viewDeckList?.NeedUpdateCount ?? 0) > 0;
        // RefreshLabels reads the check state from the list, not from the argument, so the list
        // must hold its new state before it raises the event.
        RefreshLabels();
    }

    public void OnButtonUpdateDecks()
    {
        var list = viewDeckList;
        if (list == null) return;
        // Copied when the popup opens, so confirming updates the decks that were offered even if
        // the list changes meanwhile.
        var decks = list.DecksThatNeedUpdate.ToArray();
        var n = list.NeedUpdateCount;
        var header = n > 1 ? string.Format("{0} mises à jour !", n) : "Une mise à jour !";
        var text = n > 1
            ? string.Format("Des mises à jour sont disponibles pour {0} paquets.\nFaire toutes les mises à jour ?", n)
            : "Un paquet a une mise à jour disponible.\nFaire la mise à jour ?";
        // Nothing is updated until the second button runs its callback.
        StudyScreenServices.Shell.OpenChoicePopup(header, text, new[]
        {
            PopupButton.Cancel,
            new PopupButton("Mettre à jour", () => list.UpdateDecks(decks)),
        });
    }

    public void OnButtonSyncStudy()
    {
        // The debug entry is added in development builds only; other builds show just the return
        // button.
        var buttons = new List<PopupButton> { new("Retour") };
        if (Application.IsDevelopmentBuild) buttons.Add(new PopupButton("Ouvrir debug", StudyScreenServices.Shell.OpenSyncPopup));
        StudyScreenServices.Shell.OpenChoicePopup("Synchronisation", "Fonctionnalité en cours de développement.", buttons);
    }
}
