using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.Tests.Storage;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

/// <summary>A sandbox with a recording shell and analytics, a fixed clock and helpers to install decks.</summary>
public sealed class SessionFixture : IDisposable
{
    public const string User = StorageSandbox.UserId;

    /// <summary>
    /// The sandbox comes first because the session manager is taken from its static instance
    /// afterwards. Listeners left in the static event manager are cleared before the new services
    /// are put in.
    /// </summary>
    public SessionFixture(string universityId = "")
    {
        Sandbox = new StorageSandbox();
        EventsManager.ClearAllListeners();
        StudyServices.Shell = Shell;
        StudyServices.Analytics = Analytics;
        StudyServices.User = new StorageSandbox.FixedUser(User, universityId);
        Now = new DateTime(2024, 6, 10, 12, 0, 0, DateTimeKind.Utc);
        // The lambda reads the property at each call, so a test moves the clock by assigning Now.
        StudyClock.Source = () => Now;
        Session = GameDataManager.Instance!;
    }

    public StorageSandbox Sandbox { get; }
    public RecordingShell Shell { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public GameDataManager Session { get; }
    public DateTime Now { get; set; }

    /// <summary>Installs a deck whose cards have content and the given study records (null: none stored).</summary>
    public DeckSave InstallDeck(uint deckId, params CardStudySave?[] studies)
    {
        // A null record still needs a card id, which is built from deck and position: the third
        // card of deck 1 becomes 103.
        var ids = studies.Select((s, i) => s?.cardId ?? (uint)(deckId * 100 + i + 1)).ToArray();
        var deck = new DeckSave { deckId = deckId, cardIndex = ids };
        deck.deckName[1] = "Paquet " + deckId;
        SaveManager.Deck.Write(User, deck);
        foreach (var id in ids)
        {
            var card = new CardSave { cardId = id };
            card.frontFace.text[1] = "Question " + id;
            SaveManager.Card.Write(User, deckId, card);
        }
        // A null entry leaves a card that belongs to the deck but has no study record on disk,
        // which differs from a stored record of an unseen card.
        foreach (var study in studies)
            if (study != null) SaveManager.CardStudy.Write(User, study);
        return deck;
    }

    /// <summary>
    /// The card is due at its last-seen time plus its interval, so the stamp is set back by the
    /// interval. With -60 and 4320 it was seen 4380 minutes ago and fell due an hour ago.
    /// </summary>
    public CardStudySave Seen(uint cardId, CardStatus status, double dueInMinutes, uint interval = 1440)
    {
        var study = new CardStudySave(cardId) { seenTime = 3, status = status, easeFactor = 250, currentInterval = interval, learningStep = 2 };
        study.LastSeenDateTime = Now.AddMinutes(dueInMinutes - interval);
        return study;
    }

    public static CardStudySave New(uint cardId) => new(cardId);

    public CardStudySave StoredCard(uint cardId) => SaveManager.CardStudy.Read(User, cardId);

    /// <summary>
    /// Reads the file itself instead of asking the deck study saver, so a test sees what has
    /// reached the disk.
    /// </summary>
    public DeckStudySave StoredDeck(uint deckId) => Norvane.SaveTools.SaveUtils.ReadSync<DeckStudySave>(SaveManager.DeckStudy.GetPath(User, deckId));

    /// <summary>
    /// Listeners go before the sandbox, so none is left to react once the storage is gone.
    /// </summary>
    public void Dispose()
    {
        MainController.Instance.RemoveListeners();
        EventsManager.ClearAllListeners();
        Sandbox.Dispose();
    }

    public sealed class RecordingShell : IStudyShell
    {
        public List<string> Calls { get; } = new();
        public void ShowQuestionTab() => Calls.Add("question");
        public void PopupErrorCard() => Calls.Add("quota");
        public void PopupDeckUnavailable() => Calls.Add("unavailable");
    }

    public sealed class RecordingAnalytics : IStudyAnalytics
    {
        public List<(ProfileStatementKind kind, IReadOnlyDictionary<string, string> data)> Profiles { get; } = new();
        public List<uint> Answers { get; } = new();
        public List<Guid> AnswerIds { get; } = new();
        public List<Guid> Voided { get; } = new();

        /// <summary>
        /// A new id is returned and kept for each answer, so a test can match it with the id later
        /// passed to VoidAnswer.
        /// </summary>
        public Guid? AnswerCard(uint cardId, float now)
        {
            Answers.Add(cardId);
            var id = Guid.NewGuid();
            AnswerIds.Add(id);
            return id;
        }

        public void VoidAnswer(Guid answerId) => Voided.Add(answerId);
        public void Profile(IReadOnlyDictionary<string, string> profileData, ProfileStatementKind kind) => Profiles.Add((kind, profileData));
        public void ManageDeck(uint deckId, bool added) { }
    }
}
