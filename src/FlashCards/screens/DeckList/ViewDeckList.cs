/*
 * Loads the user's installed decks into category elements, then serves version checks, updates and
 * searches over them. The owner calls StartDeckLoading, then StartCheckingUpdates while the load
 * is still running; AsyncDeckLoading reads and checks one deck after another and hands it to
 * AddDeck, which registers it and queues it for AsyncVersionCheck. IsLoadingDecks ties the
 * routines together: the version check and the search both wait on it. UpdateDecks runs
 * separately, one deck after another, and keeps its state in fields until EndUpdatingAllDecks.
 * ResetList, also called on disable, stops the load and destroys the categories.
 */
using System.Collections;
using System.Security;
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Norvane.Search;
using Tools;

namespace FlashCards.View;

/// <summary>The installed decks of the current user, grouped into collapsible categories chosen by the owner
/// screen. Decks load one small step per frame; damaged decks are gathered in a category of their own; versions
/// are checked with the portal in batches; outdated decks can be updated; a search filters and highlights.</summary>
public class ViewDeckList : SearchHandler
{
    public const string LOADING_TEXT = "Chargement...";
    public const string NO_DECK_FOUND_TEXT = "Aucun paquet trouvé.";
    public const string SEARCHING_TEXT = "Recherche en cours...";
    public const string NO_SEARCH_RESULT_TEXT = "Aucun paquet correspondant à la recherche";
    public const string SEARCH_TOO_SHORT_TEXT = "Veuillez entrer au moins 3 caractères alphanumériques par mot recherché pour effectuer une recherche";
    public const string CORRUPTED_CATEGORY_NAME = "<color=red>CORRUPTED DECKS</color>";
    /// <summary>
    /// Number of decks asked about in one version request; a smaller batch is sent only once
    /// loading has ended.
    /// </summary>
    public const int UPDATE_CHECK_BATCH_COUNT = 5;
    /// <summary>Longest time one frame spends checking that a deck's card files exist.</summary>
    public const double STEP_BUDGET_MS = 6;

    public const string DECK_SECURITY_FAILED = "DECK_SECURITY_FAILED";
    public const string DECK_ERROR = "DECK_ERROR";
    public const string CARD_MISSING = "CARD_MISSING";
    public const string USER_DECK_STUDY_ERROR = "USER_DECK_STUDY_ERROR";
    public const string USER_PROFILE_ERROR = "USER_PROFILE_ERROR";
    public const string DISCIPLINE_TAG_MISSING = "DISCIPLINE_TAG_MISSING";
    public const string USER_CARD_STUDY_ERROR = "USER_CARD_STUDY_ERROR";
    public const string CATEGORY_CALLBACK_ERROR = "CATEGORY_CALLBACK_ERROR";

    public enum VersionCheckState { IDLE = 0, WORKING = 1, ERROR = 2 }

    /// <summary>What the owner's category callbacks see of the deck being loaded.</summary>
    public struct StepData
    {
        public ViewDeckComplex.Data viewDeckData;
        /// <summary>
        /// Set for every deck that reaches the category callbacks, while the two records below can
        /// still be null there, because a deck with an unreadable study record or profile goes
        /// through the same steps before it is set apart.
        /// </summary>
        public DeckSave? deckSave;
        public DeckStudySave? deckStudySave;
        public ProfileSave? profileSave;
    }

    public delegate uint CategoryIdDelegate(StepData stepData);
    public delegate string CategoryNameDelegate(StepData stepData);

    public Label? contentLabel;
    /// <summary>Builds a category element under the given parent.</summary>
    public Func<GameObject, ViewCategory>? categoryClone;
    public GameObject? categoryParent;
    public InputField? searchField;

    private Dictionary<uint, ViewDeckComplex> _deckDictionary = new();
    // the category each deck was put in (the damaged ones sit apart from their discipline)
    private readonly Dictionary<uint, ViewCategory> _deckCategory = new();
    /// <summary>
    /// Holds only the categories made by GetCategory; the one for damaged decks is kept in its own
    /// field, so its id 0 cannot clash with a category id chosen by the owner.
    /// </summary>
    private Dictionary<uint, ViewCategory> _categoryDictionary = new();
    private ViewCategory? _corruptedCategory;
    private Queue<uint> _updateCheckQueue = new();
    /// <summary>
    /// Filled from outside through AddDeckThatNeedUpdate; an entry leaves when its element raises
    /// SafeDestroyed.
    /// </summary>
    private List<ViewDeckComplex> _decksThatNeedUpdate = new();
    /// <summary>
    /// A request for one deck only: it is used up when that deck is displayed and dropped at the
    /// end of the load if the deck never came.
    /// </summary>
    private bool _autoPlayActive;
    private uint _autoPlayDeckId;
    private CategoryIdDelegate? _getCategoryId;
    private CategoryNameDelegate? _getCategoryName;
    private Routine? _loadingRoutine;
    private bool _isLoadingDecks;
    private VersionCheckState _isCheckingVersion = VersionCheckState.IDLE;

    // the update run
    private int _errorCount;
    /// <summary>
    /// Decks the run has gone through, failed ones included; failures are told apart by
    /// _errorCount.
    /// </summary>
    private int _updatePassedCount;
    /// <summary>
    /// Guards the end of a run, which can be reached both from the cancel handler and from
    /// UpdateProcess.
    /// </summary>
    private bool _processEnded;
    private string? _lastError;
    private CancelToken? _globalToken;
    private CancelToken? _deckToken;
    private ViewDeckComplex[] _updatingDecks = Array.Empty<ViewDeckComplex>();
    /// <summary>
    /// The loading view and the catalogue are kept for the whole run, so that the end detaches its
    /// handlers from the very objects they were attached to.
    /// </summary>
    private IStudyLoadingView? _runLoading;
    private IDeckCatalogue? _runCatalogue;
    private uint _updatingDeckId;
    public const string UPDATE_SEVERAL_TEXT = "Mise à jour de {0} paquets...\n\"{1}\" ({2}/{0})";

    public event Action<bool>? LoadingDecks;
    public event Action<bool>? SearchingDecks;
    public event Action<VersionCheckState>? CheckingVersion;
    public event Action<TempVersionnable>? ReceiveVersionData;
    public event Action<ViewDeckComplex>? DeckDisplayed;
    public event Action? DeckCountsUpdated;
    public event Action? DeckUpdated;
    public event Action? DeckUpdateError;
    public event Action? DeckUpdateCanceled;

    public IReadOnlyDictionary<uint, ViewDeckComplex> DeckDictionary => _deckDictionary;
    public IReadOnlyDictionary<uint, ViewCategory> CategoryDictionary => _categoryDictionary;
    public ViewCategory? CorruptedCategory => _corruptedCategory;
    public IReadOnlyList<ViewDeckComplex> DecksThatNeedUpdate => _decksThatNeedUpdate;
    public int NeedUpdateCount => _decksThatNeedUpdate.Count;
    public int DeckCount { get; private set; }
    /// <summary>
    /// Displayed decks whose isSeen was true when they were added; the placeholder of an unreadable
    /// deck has it false and counts only in DeckCount.
    /// </summary>
    public int KnownDeckCount { get; private set; }
    public int SearchedDeckCount { get; private set; }

    public bool IsLoadingDecks
    {
        get => _isLoadingDecks;
        private set
        {
            // The field is set before the event, so listeners read the new value. The event is
            // raised at each assignment, even without a change, for instance when ResetList runs
            // with no load going on.
            _isLoadingDecks = value;
            LoadingDecks?.Invoke(value);
        }
    }

    public VersionCheckState IsCheckingVersion
    {
        get => _isCheckingVersion;
        private set
        {
            _isCheckingVersion = value;
            CheckingVersion?.Invoke(value);
        }
    }


    protected override void OnEnable()
    {
        EventsManager.EvtDeckDeleted += OnDeckDeleted;
        if (searchField != null)
        {
            searchField.SetTextWithoutNotify("");
            searchField.OnEndEdit.AddListener(LaunchSearch);
            searchField.OnValueChanged.AddListener(LaunchSearchAfterWait);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        EventsManager.EvtDeckDeleted -= OnDeckDeleted;
        // Stops the load and destroys the categories, so enabling the component again does not
        // bring the list back; the owner has to call StartDeckLoading.
        ResetList();
        if (searchField != null)
        {
            searchField.OnEndEdit.RemoveListener(LaunchSearch);
            searchField.OnValueChanged.RemoveListener(LaunchSearchAfterWait);
        }
    }

    // ---- loading ----

    public void StartDeckLoading(CategoryIdDelegate getCategoryId, CategoryNameDelegate getCategoryName)
    {
        if (IsLoadingDecks)
        {
            Log.Error("ViewDeckList is already loading decks.");
            return;
        }
        _getCategoryId = getCategoryId;
        _getCategoryName = getCategoryName;
        // New collections only: the elements already on screen are not destroyed here, which is
        // the work of ResetList.
        _categoryDictionary = new Dictionary<uint, ViewCategory>();
        _deckDictionary = new Dictionary<uint, ViewDeckComplex>();
        _deckCategory.Clear();
        _decksThatNeedUpdate = new List<ViewDeckComplex>();
        DeckCount = 0;
        KnownDeckCount = 0;
        DeckCountsUpdated?.Invoke();
        // Set before the routine starts, since StartCheckingUpdates refuses to work without it and
        // a search uses it to know that it must wait.
        IsLoadingDecks = true;
        _loadingRoutine = StartRoutine(AsyncDeckLoading());
    }

    public void StartCheckingUpdates()
    {
        // Allowed only during a load, because AddDeck queues decks as they appear and
        // AddToUpdateCheckQueue ignores them unless the state is WORKING. Called late, it misses
        // the decks already displayed.
        if (!IsLoadingDecks)
        {
            Log.Error("ViewDeckList is not loading decks. Can't check updates.");
            return;
        }
        IsCheckingVersion = VersionCheckState.WORKING;
        StartRoutine(AsyncVersionCheck());
    }

    public ViewCategory GetCategory(uint categoryId, CategoryNameDelegate getCategoryName, StepData stepData, bool defaultActive = false) =>
        GetCategory(categoryId, () => getCategoryName(stepData), defaultActive);

    public ViewCategory GetCategory(uint categoryId, Func<string> getCategoryName, bool defaultActive = false)
    {
        if (_categoryDictionary.TryGetValue(categoryId, out var existing)) return existing;
        // The name is asked for only when the category is new, and before the element is built, so
        // a callback that throws leaves no half-made category behind.
        var name = getCategoryName();
        var category = NewCategory();
        var count = category.GameObject.Parent?.Children.Count ?? 1;
        // Places the new category just before the last child, which keeps its place at the end.
        // With 4 children counting the new one, the index is 2 and the former last child stays at
        // 3.
        category.GameObject.SetSiblingIndex(count - 2);
        category.GameObject.SetActive(defaultActive);
        category.SetNameAndId(name, categoryId, false);
        _categoryDictionary[categoryId] = category;
        return category;
    }

    /// <summary>Forgets a category (its owner destroys it).</summary>
    public bool RemoveCategory(uint categoryId) => _categoryDictionary.Remove(categoryId);

    private ViewCategory NewCategory()
    {
        if (categoryClone == null || categoryParent == null) throw new InvalidOperationException("ViewDeckList has no category template");
        var category = categoryClone(categoryParent);
        category.ConnectButton();
        return category;
    }

    public void ResetList()
    {
        // The routine is stopped before the collections are cleared, otherwise its next step would
        // add decks to an emptied list.
        if (_loadingRoutine != null)
        {
            _loadingRoutine.Stop();
            _loadingRoutine = null;
        }
        IsLoadingDecks = false;
        // Drops all subscribers at once, so a version answer still on its way reaches no deck of
        // the old list.
        ReceiveVersionData = null;
        // With no load and an empty queue, a running version check goes to IDLE when it next
        // reaches the top of its loop.
        _updateCheckQueue.Clear();
        // An owner may already have destroyed a category, hence the test before destroying it
        // here.
        foreach (var category in _categoryDictionary.Values)
            if (GameObject.IsAlive(category.GameObject)) DestroyCategory(category);
        if (_corruptedCategory != null && GameObject.IsAlive(_corruptedCategory.GameObject)) DestroyCategory(_corruptedCategory);
        _corruptedCategory = null;
        _categoryDictionary.Clear();
        _deckDictionary.Clear();
        _deckCategory.Clear();
    }

    private static void DestroyCategory(ViewCategory category)
    {
        // hidden at once so that nothing of it is laid out or drawn before the end of the frame
        category.GameObject.SetActive(false);
        GameObject.Destroy(category.GameObject);
    }

    /// <summary>
    /// Has to be called before the deck is displayed: AddDeck compares ids as it adds each one and
    /// does not go back to earlier decks.
    /// </summary>
    public void SetAutoPlay(uint deckId)
    {
        _autoPlayActive = true;
        _autoPlayDeckId = deckId;
    }

    public void AddToUpdateCheckQueue(ViewDeckComplex deck)
    {
        // Outside a check nothing would empty the queue; after an error, too, decks are no longer
        // accepted.
        if (IsCheckingVersion != VersionCheckState.WORKING) return;
        if (_updateCheckQueue.Contains(deck.data.deckId)) return;
        _updateCheckQueue.Enqueue(deck.data.deckId);
    }

    public void AddDeckThatNeedUpdate(ViewDeckComplex deck)
    {
        _decksThatNeedUpdate.Add(deck);
        DeckCountsUpdated?.Invoke();
        // The handler uses the field and not a captured list, so after a new load it looks in the
        // new list, where removing an absent deck does nothing.
        deck.SafeDestroyed += () =>
        {
            _decksThatNeedUpdate.Remove(deck);
            DeckCountsUpdated?.Invoke();
        };
    }

    public void OnDeckDeleted(uint id)
    {
        if (!_deckDictionary.TryGetValue(id, out var deck)) return;
        // DeckCount and KnownDeckCount are not touched here; they are lowered by the SafeDestroyed
        // handler that AddDeck attached to the element.
        deck.SafeDestroy();
        _deckDictionary.Remove(id);
        _deckCategory.Remove(id);
    }

    private IEnumerator AsyncDeckLoading()
    {
        if (contentLabel != null)
        {
            contentLabel.Text = LOADING_TEXT;
            contentLabel.GameObject.SetActive(true);
        }
        _updateCheckQueue = new Queue<uint>();
        var userId = GameDataManager.CurrentUserId;
        List<uint> deckIndex;
        try
        {
            // A copy of the index, because the loop below spans many frames and a change to the
            // user's own list would break the enumeration. An unreadable index gives an empty
            // list, and the load ends with the text for no deck.
            deckIndex = new List<uint>(SaveManager.User.Read(userId).deckIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewDeckList ■ deck index unreadable:");
            deckIndex = new List<uint>();
        }
        var universityId = StudyServices.User.UniversityId;
        var languageId = StudyScreenServices.Localization.CurrentLanguageID;
        yield return null;

        foreach (var deckId in deckIndex)
        {
            var step = new StepData { viewDeckData = new ViewDeckComplex.Data(deckId) };
            var reading = StartReadingDeck(userId, deckId);
            // A small deck comes back as a finished task and costs no extra frame; only a large
            // one is waited for.
            if (!reading.IsCompleted)
            {
                MainLoop.TrackInFlight(reading);
                yield return new WaitUntil(() => reading.IsCompleted);
            }
            var readable = ReadDeck(ref step, reading, userId, universityId, languageId, out var compatible);
            // A deck meant for another university is passed over in silence: no element, no count,
            // no damaged entry.
            if (!compatible) continue;
            if (!readable)
            {
                // Without a content record there is nothing more to check, so whatever was half
                // filled is dropped and only the reason goes into the placeholder.
                yield return AddCorruptedDeck(ViewDeckComplex.Data.CorruptedPlaceholder(deckId, step.viewDeckData.corruptionReason));
                continue;
            }
            var deck = step.deckSave!;

            // every card of the index on storage; a large deck's check is spread over frames
            var checkClock = System.Diagnostics.Stopwatch.StartNew();
            // ReadDeck has replaced a null index by an empty array. The loop stops at the first
            // missing card, as one is enough to mark the deck.
            foreach (var cardId in deck.cardIndex)
            {
                if (checkClock.Elapsed.TotalMilliseconds > STEP_BUDGET_MS)
                {
                    yield return null;
                    checkClock.Restart();
                }
                bool exists;
                try
                {
                    exists = SaveManager.Card.Exists(userId, deckId, cardId);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "ViewDeckList ■ card " + cardId + ":");
                    // A check that fails counts as a missing card, so the deck is marked damaged
                    // and the load goes on.
                    exists = false;
                }
                if (exists) continue;
                Log.Error(string.Format("Deck #{0} is corrupted : Card #{1} is not downloaded.", deckId, cardId));
                // From here on a damaged deck still goes through the remaining steps, so its entry
                // shows as much as could be read. The first reason is kept: a missing card
                // followed by an unreadable profile stays CARD_MISSING.
                step.viewDeckData.SetDataCorrupted(CARD_MISSING);
                break;
            }
            yield return null;

            // deck study record
            int newSeenToday = 0, reviewSeenToday = 0;
            try
            {
                var deckStudy = SaveManager.DeckStudy.Read(userId, deckId);
                step.deckStudySave = deckStudy;
                step.viewDeckData.isSeen = deckStudy.seenTime != 0;
                step.viewDeckData.profileId = deckStudy.profileId;
                newSeenToday = deckStudy.NewCardsSeenList.Count;
                reviewSeenToday = deckStudy.ReviewCardsSeenList.Count;
            }
            catch (Exception e)
            {
                step.viewDeckData.SetDataCorruptedWithException(e, USER_DECK_STUDY_ERROR);
            }
            yield return null;

            // profile and its per-day limits
            long newPerDay = 0, reviewPerDay = 0;
            try
            {
                // The profile id comes from the study record, so without it the profile is not
                // looked up. The reason given earlier, USER_DECK_STUDY_ERROR, stays the one
                // displayed.
                if (step.deckStudySave == null) throw new InvalidOperationException("No deck study record for deck " + deckId);
                var profile = SaveManager.Profile.Read(userId, step.viewDeckData.profileId);
                step.profileSave = profile;
                // The two step counts are read only so that a failure to get them marks the deck
                // here; their values are not used.
                _ = profile.settings[ProfileSettingType.LEARNING_STEP_COUNT];
                _ = profile.settings[ProfileSettingType.LAPSE_STEP_COUNT];
                newPerDay = profile.settings[ProfileSettingType.NEW_CARDS_PER_DAY];
                reviewPerDay = profile.settings[ProfileSettingType.MAX_REVIEW_PER_DAY];
            }
            catch (Exception e)
            {
                // The failure may come after the first limit was read, so both go back to zero and
                // the session counts of new and review cards come out as 0.
                newPerDay = 0;
                reviewPerDay = 0;
                step.viewDeckData.SetDataCorruptedWithException(e, USER_PROFILE_ERROR);
            }
            yield return null;

            // card study records, read side by side off the main thread; counted here
            var reads = SaveManager.CardStudy.BeginReadManyIfStored(userId, deck.cardIndex);
            MainLoop.TrackInFlight(reads.Task);
            // one frame at least, as every step of the load
            yield return new WaitUntil(() => reads.IsCompleted);
            CardStudySave?[] studies;
            try
            {
                studies = SaveManager.CardStudy.EndReadManyIfStored(reads);
                // One unreadable record marks the whole deck, yet the other records are still
                // returned and counted.
                if (reads.FirstError is { } unreadable) step.viewDeckData.SetDataCorruptedWithException(unreadable, USER_CARD_STUDY_ERROR);
            }
            catch (Exception e)
            {
                // With an empty array the loop below does not run and the card counts stay at
                // zero.
                studies = Array.Empty<CardStudySave?>();
                step.viewDeckData.SetDataCorruptedWithException(e, USER_CARD_STUDY_ERROR);
            }
            for (var i = 0; i < studies.Length; i++)
            {
                // an unreadable record marked the deck above and is not counted
                if (studies[i] == null && reads.IsUnreadable(i)) continue;
                // a card never studied counts as its default record; making that record (a durable
                // write and the user's index each time) is left to the first session of the deck
                var study = studies[i] ?? new CardStudySave(deck.cardIndex[i]);
                step.viewDeckData.totalCardCount++;
                if (study.IsSeen()) step.viewDeckData.seenCardCount++;
                if (study.IsDuty())
                {
                    // Of the cards that are due, those in LEARNING or LAPSE go to the learning
                    // count and all others to the review count, so the two never overlap and their
                    // sum is the duty count.
                    if (study.status is CardStatus.LEARNING or CardStatus.LAPSE) step.viewDeckData.sessionCardsToLearn++;
                    else step.viewDeckData.sessionCardsToReview++;
                }
            }

            // Needs the finished counts above. With 100 cards, 30 seen, a limit of 20 and 5 new
            // ones shown today, the new count is min(70, 15) = 15; with 12 reviews due, a limit of
            // 10 and 4 shown, the review count is min(12, 6) = 6.
            step.viewDeckData.SetSessionCounts(newPerDay, reviewPerDay, newSeenToday, reviewSeenToday);
            yield return null;

            // tags and category
            try
            {
                var localization = StudyScreenServices.Localization;
                foreach (var tag in deck.tags ?? Array.Empty<TagSave>())
                    step.viewDeckData.tags.Add(new TempTag { id = tag.id, group = tag.group, name = localization.GetTagName(tag.group, tag.id) });
                var disciplines = deck.GetTagsOfType(TagGroup.DISCIPLINE);
                if (disciplines.Count == 0)
                {
                    Log.Error(string.Format("Deck #{0} don't have discipline tag.", deckId));
                    step.viewDeckData.SetDataCorrupted(DISCIPLINE_TAG_MISSING);
                }
                else
                {
                    // A deck can carry several discipline tags; the first one stands for it, also
                    // when SearchDeck has to find a category again.
                    step.viewDeckData.disciplineId = disciplines[0];
                }
            }
            catch (Exception e)
            {
                step.viewDeckData.SetDataCorruptedWithException(e, USER_PROFILE_ERROR);
            }
            try
            {
                // Called after the tags and counts are filled, so the owner can group by any of
                // them. It also runs for decks already marked damaged, whose result is not used
                // for placement.
                step.viewDeckData.categoryId = _getCategoryId!(step);
            }
            catch (Exception e)
            {
                step.viewDeckData.SetDataCorruptedWithException(e, CATEGORY_CALLBACK_ERROR);
            }
            yield return null;

            // placement
            if (step.viewDeckData.corrupted)
            {
                yield return AddCorruptedDeck(step.viewDeckData);
                continue;
            }
            ViewCategory? category = null;
            try
            {
                var current = step;
                category = GetCategory(step.viewDeckData.categoryId, () => _getCategoryName!(current), defaultActive: false);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ViewDeckList ■ no category for deck " + deckId + ":");
                // Only the flag is set, so the reason stays at its default, UNKNOWN_ERROR; the
                // cause itself is in the log.
                step.viewDeckData.corrupted = true;
            }
            if (category == null) yield return AddCorruptedDeck(step.viewDeckData);
            else yield return AddDeck(category, step.viewDeckData);
        }

        if (contentLabel != null)
        {
            // DeckCount includes the damaged decks, so the text for an empty list appears only
            // when nothing at all was displayed.
            if (DeckCount > 0) contentLabel.GameObject.SetActive(false);
            else contentLabel.Text = NO_DECK_FOUND_TEXT;
        }
        // Cleared before the event of the next line, so that a listener which starts a new load
        // from it does not have its routine handle wiped.
        _loadingRoutine = null;
        IsLoadingDecks = false;
        _autoPlayActive = false;
        DeckCountsUpdated?.Invoke();
    }

    /// <summary>The content record and its size; false (with the reason kept) when it cannot be read.</summary>
    /// <summary>Deck files from this size on are read off the main thread: deciphering them takes longer than a
    /// frame. Smaller ones are read at once, so the loading keeps its pacing of one frame per step.</summary>
    public const long LARGE_DECK_BYTES = 16 * 1024;

    // the deck record and the size of its folder (a stat of every card file)
    private static Task<(DeckSave deck, long bytes)> StartReadingDeck(string userId, uint deckId)
    {
        try
        {
            // The limit itself counts as large: 16384 bytes goes to the background, 16383 is read
            // at once.
            if (SaveManager.Deck.Exists(userId, deckId) && SaveManager.Deck.Size(userId, deckId) >= LARGE_DECK_BYTES)
            {
                // The path is worked out here, before the background work starts; the continuation
                // then only lists files and adds up their lengths.
                var folder = FileUtils.FullPath(SaveManager.Deck.GetFolderPath(userId, deckId));
                // GetAwaiter().GetResult() rethrows the original exception instead of an
                // AggregateException, which lets ReadDeck recognise a SecurityException.
                // TaskScheduler.Default keeps the folder listing on the thread pool.
                return SaveManager.Deck.ReadAsync(userId, deckId).ContinueWith(t =>
                    (t.GetAwaiter().GetResult(), Directory.GetFiles(folder).Sum(f => new FileInfo(f).Length)), TaskScheduler.Default);
            }
            var deck = SaveManager.Deck.Read(userId, deckId);
            return Task.FromResult((deck, SaveManager.Deck.FolderSize(userId, deckId)));
        }
        catch (Exception e)
        {
            // A failure becomes a faulted task, so immediate and background reads report their
            // errors in the same place, the catch of ReadDeck.
            return Task.FromException<(DeckSave, long)>(e);
        }
    }

    /// <summary>
    /// Expects a finished task, since GetResult would otherwise block the frame. There are three
    /// outcomes: true for a usable record, false with compatible false for a deck to pass over, and
    /// false with compatible true for an unreadable one, whose reason is left in step.
    /// </summary>
    private static bool ReadDeck(ref StepData step, Task<(DeckSave deck, long bytes)> reading, string userId, string universityId, uint languageId, out bool compatible)
    {
        compatible = true;
        var deckId = step.viewDeckData.deckId;
        try
        {
            var (deck, bytes) = reading.GetAwaiter().GetResult();
            step.viewDeckData.bytes += bytes;
            if (!deck.IsUniversityCompatibleWithUser(universityId))
            {
                compatible = false;
                return false;
            }
            step.deckSave = deck;
            // No name in the current language, or a null one, gives an empty name and not an
            // error.
            step.viewDeckData.name = deck.deckName != null && deck.deckName.TryGetValue(languageId, out var name) ? name ?? "" : "";
            step.viewDeckData.version = deck.version ?? "";
            // Later steps that use the summary take the id written in the record; the placeholder
            // of an unreadable deck uses the one from the user's index.
            step.viewDeckData.deckId = deck.deckId;
            deck.cardIndex ??= Array.Empty<uint>();
            return true;
        }
        catch (Exception e)
        {
            step.viewDeckData.SetDataCorruptedWithException(e, e is SecurityException ? DECK_SECURITY_FAILED : DECK_ERROR);
            return false;
        }
    }

    /// <summary>
    /// Brings a difference back into the range of a count: with 20 new cards allowed and 25 already
    /// shown, -5 becomes 0.
    /// </summary>
    public static int ClampCount(long value) => (int)Math.Clamp(value, 0, int.MaxValue);

    private IEnumerator AddDeck(ViewCategory category, ViewDeckComplex.Data data)
    {
        var element = category.InstantiateDeck(data);
        _deckDictionary[data.deckId] = element;
        _deckCategory[data.deckId] = category;
        // Remembered for the handler below, so the same amount is taken off as was added, even if
        // isSeen changes in the meantime.
        var known = data.isSeen ? 1 : 0;
        DeckCount++;
        KnownDeckCount += known;
        DeckCountsUpdated?.Invoke();
        element.SafeDestroyed += () =>
        {
            DeckCount--;
            KnownDeckCount -= known;
            DeckCountsUpdated?.Invoke();
        };
        element.DeckList = this;
        // Damaged decks are listed but not checked for a newer version.
        if (!data.corrupted)
        {
            element.SubscribeForUpdateCheck(this);
            AddToUpdateCheckQueue(element);
        }
        // Raised once the element is registered and linked to this list, so listeners can already
        // look it up in DeckDictionary.
        DeckDisplayed?.Invoke(element);
        if (_autoPlayActive && data.deckId == _autoPlayDeckId)
        {
            // Cleared before the popup opens, so the request is answered only once.
            _autoPlayActive = false;
            StudyScreenServices.Shell.OpenPlayDeckPopup(element.data);
        }
        yield return null;
    }

    private IEnumerator AddCorruptedDeck(ViewDeckComplex.Data data)
    {
        // Made at the first damaged deck, so a healthy list has no such category; it goes first
        // among its siblings and takes a frame of its own.
        if (_corruptedCategory == null)
        {
            _corruptedCategory = NewCategory();
            _corruptedCategory.GameObject.SetAsFirstSibling();
            _corruptedCategory.GameObject.SetActive(false);
            _corruptedCategory.SetNameAndId(CORRUPTED_CATEGORY_NAME, 0, true);
            yield return null;
        }
        yield return AddDeck(_corruptedCategory, data);
    }

    // ---- version checks ----

    private IEnumerator AsyncVersionCheck()
    {
        while (true)
        {
            // The only normal way out: loading is over and nothing is left to ask. With 12 decks
            // the requests can be 5, 5 and then 2, the last one waiting for the end of the load to
            // be sent.
            if (!IsLoadingDecks && _updateCheckQueue.Count == 0)
            {
                IsCheckingVersion = VersionCheckState.IDLE;
                yield break;
            }
            while (_updateCheckQueue.Count <= UPDATE_CHECK_BATCH_COUNT - 1 && IsLoadingDecks) yield return null;
            var batch = new List<uint>();
            while (batch.Count < UPDATE_CHECK_BATCH_COUNT && _updateCheckQueue.Count > 0) batch.Add(_updateCheckQueue.Dequeue());
            // Loading ended while waiting and left the queue empty; the next turn of the loop then
            // finishes the check.
            if (batch.Count == 0) continue;
            yield return null;

            // Set by the two callbacks of the request, which runs as a routine of its own; this
            // one goes on only after one of them was called.
            var done = false;
            var failed = false;
            List<TempVersionnable>? records = null;
            StartRoutine(StudyScreenServices.Catalogue.FetchDecksVersion(batch.ToArray(),
                list => { records = list; done = true; },
                () => { failed = true; done = true; }));
            while (!done) yield return null;
            if (failed)
            {
                // One failed request ends the whole check: decks still queued are not asked about,
                // and the ERROR state keeps new ones out of the queue.
                IsCheckingVersion = VersionCheckState.ERROR;
                yield break;
            }
            foreach (var record in records ?? new List<TempVersionnable>())
            {
                // One record per frame, as each may make a deck redraw. The event is read after
                // the wait, so a reset in between is respected.
                yield return null;
                ReceiveVersionData?.Invoke(record);
            }
        }
    }

    // ---- updates ----

    public void UpdateDecks(ViewDeckComplex[] decks)
    {
        // Nothing opens for an empty request. The run's state lives in single fields, so one run
        // has to end before the next begins.
        if (decks == null || decks.Length == 0) return;
        _updatingDecks = decks;
        var loading = StudyScreenServices.Shell.Loading;
        _runLoading = loading;
        loading.Open();
        if (decks.Length == 1)
        {
            loading.SetLabel(string.Format("Mise à jour de \"{0}\"...", decks[0].data.name));
        }
        else
        {
            loading.SetLabel(string.Format("Mise à jour de {0} paquets...", decks.Length));
        }
        loading.SetProgress(0);
        _errorCount = 0;
        _updatePassedCount = 0;
        _processEnded = false;
        _lastError = null;
        _deckToken = null;
        var token = new CancelToken(false);
        _globalToken = token;
        // The handlers are attached before CanBeCanceled is set, so that a change notified by that
        // setting reaches the loading view. A user's cancel goes from the view to the token, and
        // from there to TryCancelActualDownload.
        token.OnCancellable += loading.SetCancellable;
        loading.UserCancel += token.Cancel;
        token.OnCancel += TryCancelActualDownload;
        token.CanBeCanceled = true;
        _runCatalogue = StudyScreenServices.Catalogue;
        _runCatalogue.onFailDeckDownload += IncrementErrorCount;
        _runCatalogue.onInstallProgress += OnUpdateInstallProgress;
        StartRoutine(UpdateProcess(decks, token));
    }

    private IEnumerator UpdateProcess(ViewDeckComplex[] decks, CancelToken globalToken)
    {
        var languageId = StudyScreenServices.Localization.CurrentLanguageID;
        foreach (var deck in decks)
        {
            // Each deck gets its own token, so a download can be cancelled by itself, while
            // globalToken stands for the whole run.
            var deckToken = new CancelToken(false);
            _deckToken = deckToken;
            _updatingDeckId = deck.data.deckId;
            // The position is the number of decks passed plus one: the second of three shows
            // (2/3).
            if (decks.Length > 1)
                _runLoading?.SetLabel(string.Format(UPDATE_SEVERAL_TEXT, decks.Length, deck.data.name, _updatePassedCount + 1));
            yield return _runCatalogue!.DownloadDeck(deck.data.deckId, languageId, deckToken);
            // TryCancelActualDownload may already have closed the run, hence the test before
            // ending it.
            if (deckToken.IsCancellationRequested)
            {
                if (!_processEnded) EndUpdatingAllDecks();
                yield break;
            }
            _updatePassedCount++;
            _runLoading?.SetProgress(Math.Min(1f, _updatePassedCount / (float)decks.Length));
            yield return null;
            // Covers a cancel that came while the current download could not be interrupted: that
            // deck is finished first and the remaining ones are left out.
            if (globalToken.IsCancellationRequested)
            {
                if (!_processEnded) EndUpdatingAllDecks();
                yield break;
            }
        }
        if (!_processEnded) EndUpdatingAllDecks();
    }

    /// <summary>The bar follows the cards and pictures installed: of the deck, or of the whole run when there are several.</summary>
    private void OnUpdateInstallProgress(uint deckId, int done, int total)
    {
        // Ignores progress of a deck that is not the current one and progress arriving after the
        // end, which would move the bar of a closed run.
        if (deckId != _updatingDeckId || _processEnded || _updatingDecks.Length == 0) return;
        // A deck with nothing to install counts as complete, which also avoids dividing by zero.
        // With 4 decks, 1 passed and 5 of 10 items installed, the bar stands at (1 + 0.5) / 4 =
        // 0.375.
        var share = total <= 0 ? 1f : Math.Clamp(done / (float)total, 0f, 1f);
        _runLoading?.SetProgress(Math.Min(1f, (_updatePassedCount + share) / _updatingDecks.Length));
    }

    private void IncrementErrorCount(string reason)
    {
        Log.Error("Failed to update a deck because of error " + reason);
        // Only the latest reason is kept, as the final popup quotes it just when there was a
        // single error.
        _lastError = reason;
        _errorCount++;
    }

    private void TryCancelActualDownload()
    {
        // One request is enough, so further cancelling is turned off for the run.
        if (_globalToken != null) _globalToken.CanBeCanceled = false;
        // If the current download accepts it, the run ends at once; if not, or before the first
        // deck, UpdateProcess sees the global token and ends it later.
        if (_deckToken is { CanBeCanceled: true } current)
        {
            current.Cancel();
            if (!_processEnded) EndUpdatingAllDecks();
        }
    }

    private void EndUpdatingAllDecks()
    {
        // Set first, so that progress or a second ending set off by the calls below is ignored.
        _processEnded = true;
        _runLoading?.Close();
        var shell = StudyScreenServices.Shell;
        var total = _updatingDecks.Length;
        // Errors take precedence over a cancel: a run with both shows only the error popup. A run
        // with neither closes without a popup.
        if (_errorCount > 0)
        {
            DeckUpdateError?.Invoke();
            var text = _errorCount > 1
                ? string.Format("{0} paquets n'ont pas pus être mis à jour à cause d'erreurs.", _errorCount)
                : "Un paquet n'a pas pu être mis à jour.\n(" + _lastError + ")";
            shell.OpenChoicePopup("Erreur de mise à jour", text, new[] { new PopupButton("Ok") });
        }
        else if (_globalToken is { IsCancellationRequested: true })
        {
            DeckUpdateCanceled?.Invoke();
            // Cancelled after 2 of 5 decks, 3 are left and the text says 3 out of 5.
            var left = total - _updatePassedCount;
            var header = left > 1 ? "Mises à jour annulées" : "Mise à jour annulée";
            var text = left >= 2 ? string.Format("{0} sur {1} paquets n'ont pas été mis à jour.", left, total) : "Un paquet n'a pas été mis à jour.";
            shell.OpenChoicePopup(header, text, new[] { new PopupButton("Ok") });
        }
        if (_globalToken != null && _runLoading != null)
        {
            // Removal works because a delegate to the same method of the same token compares
            // equal; the fields must therefore still hold the objects of this run.
            _runLoading.UserCancel -= _globalToken.Cancel;
            _globalToken.OnCancellable -= _runLoading.SetCancellable;
        }
        if (_runCatalogue != null)
        {
            // Left attached, these handlers would count an error or a step twice in the next run.
            _runCatalogue.onFailDeckDownload -= IncrementErrorCount;
            _runCatalogue.onInstallProgress -= OnUpdateInstallProgress;
        }
        // Comes last and also after an error or a cancel, provided at least one deck was gone
        // through, so the owner can refresh what has changed.
        if (_updatePassedCount > 0) DeckUpdated?.Invoke();
    }

    // ---- search ----

    protected override void OnSearchStart(string searchBeforeClean, string[] searchAfterClean, object[] otherThings)
    {
        SearchingDecks?.Invoke(true);
        if (contentLabel != null)
        {
            contentLabel.Text = SEARCHING_TEXT;
            contentLabel.GameObject.SetActive(true);
        }
    }

    protected override IEnumerator OnSearch(string searchBeforeClean, string[] searchAfterClean, object[] otherThings)
    {
        while (IsLoadingDecks) yield return null;
        // Reset only after the wait, just before counting; OnSearchEnd picks its text from this
        // number.
        SearchedDeckCount = 0;
        // Works on a copy, because a deck can be deleted during the frames between two steps; the
        // test below passes over those already destroyed.
        foreach (var deck in _deckDictionary.Values.ToArray())
        {
            yield return null;
            if (!GameObject.IsAlive(deck.GameObject)) continue;
            try
            {
                SearchDeck(deck, searchBeforeClean, searchAfterClean);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ViewDeckList ■ search of deck " + deck.data.deckId + " failed:");
            }
        }
    }

    private void SearchDeck(ViewDeckComplex deck, string raw, string[] words)
    {
        var data = deck.data;
        var localization = StudyScreenServices.Localization;
        // Uses the category the deck was put in, which for a damaged deck is not that of its
        // discipline. Only when that one is unknown or destroyed is a category found or made from
        // the discipline.
        var category = _deckCategory.TryGetValue(data.deckId, out var holder) && GameObject.IsAlive(holder.GameObject)
            ? holder
            : GetCategory(data.disciplineId, () => localization.GetTagName((uint)TagGroup.DISCIPLINE, data.disciplineId), defaultActive: false);
        var apart = ReferenceEquals(category, _corruptedCategory);
        category.Expend(true);
        // An emptied search field brings back the plain list: each deck is shown and counted,
        // without highlights.
        if (string.IsNullOrEmpty(raw))
        {
            category.SetName();
            category.ActiveDeck(deck, true);
            deck.SetView();
            SearchedDeckCount++;
            return;
        }
        // Something was typed but no usable word remained, so the deck is hidden and not counted,
        // which leads OnSearchEnd to its text about short words.
        if (words.Length == 0)
        {
            category.ActiveDeck(deck, false);
            return;
        }
        // Indexes of the words not found yet. Each may be found in a different place: with two
        // words, one in the deck's name and the other in a UE tag, the set becomes empty and the
        // deck is shown.
        var left = new HashSet<int>(Enumerable.Range(0, words.Length));
        var options = defaultHighlightOptions;
        SearchExtensions.ContainsAtLeastOneArg(data.name ?? "", words, options, out var hDeck, out var found, out _);
        left.ExceptWith(found);
        string? hDiscipline = null;
        var hYears = new List<string>();
        var hUe = new List<string>();
        var hInter = new List<string>();
        foreach (var tag in data.tags ?? new List<TempTag>())
        {
            var group = (TagGroup)tag.group;
            // Tags of other groups are neither searched nor highlighted.
            if (group is not (TagGroup.DISCIPLINE or TagGroup.YEAR or TagGroup.UE or TagGroup.INTERDISCIPLINARY_TAGS)) continue;
            SearchExtensions.ContainsAtLeastOneArg(tag.name ?? "", words, options, out var highlighted, out var tagFound, out _);
            left.ExceptWith(tagFound);
            switch (group)
            {
                case TagGroup.DISCIPLINE: hDiscipline = highlighted; break;
                case TagGroup.YEAR: hYears.Add(highlighted); break;
                case TagGroup.UE: hUe.Add(highlighted); break;
                default: hInter.Add(highlighted); break;
            }
        }
        var shown = left.Count == 0;
        category.ActiveDeck(deck, shown);
        // A hidden deck leaves the name of its category as it was.
        if (!shown) return;
        // The category of damaged decks holds several disciplines, so it keeps its own name
        // instead of taking the highlighted one of this deck.
        if (apart) category.SetName();
        else category.SetName(hDiscipline);
        deck.SetView(hDeck, hYears, hUe, hInter);
        SearchedDeckCount++;
    }

    /// <summary>
    /// A search cut short only reports that it is over; the label is settled by OnSearchEnd alone.
    /// </summary>
    protected override void OnSearchStopped(string searchBeforeClean, string[] searchAfterClean, object[] otherThings) =>
        SearchingDecks?.Invoke(false);

    protected override void OnSearchEnd(string searchBeforeClean, string[] searchAfterClean, object[] otherThings)
    {
        SearchingDecks?.Invoke(false);
        if (contentLabel == null) return;
        if (SearchedDeckCount == 0)
        {
            // Typed text that left no usable word gets the advice about length; usable words
            // without a match, or an empty field over an empty list, get the text for no result.
            contentLabel.Text = searchAfterClean.Length > 0 || string.IsNullOrEmpty(searchBeforeClean) ? NO_SEARCH_RESULT_TEXT : SEARCH_TOO_SHORT_TEXT;
            contentLabel.GameObject.SetActive(true);
        }
        else
        {
            contentLabel.GameObject.SetActive(false);
        }
    }
}
