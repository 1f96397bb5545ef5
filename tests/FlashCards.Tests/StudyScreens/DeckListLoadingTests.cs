/*
 * Tests how the decks screen loads its list, one deck after another and one step per frame, from
 * the stored index, decks, cards and study records. OpenMyDecks starts the loading, so files,
 * study records and the current user must be set up before that call, and results are read once
 * RunUntilLoaded returns. The tests cover the counts shown for a deck, the reason given for each
 * kind of damage, the filter on universities and the number of frames spent. A version check
 * follows the loading and is waited for separately.
 */
using Engine;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.StudyScreens;

public class DeckListLoadingTests
{
    private static readonly TagSave Anatomy = new((uint)TagGroup.DISCIPLINE, 1);

    /// <summary>
    /// The only tag names known to these tests. Any other id, such as UE 77 further down, has no
    /// name and makes its deck count as damaged.
    /// </summary>
    private static StudyScreensWorld WorldWithNames()
    {
        var world = new StudyScreensWorld();
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"), (TagGroup.DISCIPLINE, 2, "Biochimie"),
            (TagGroup.YEAR, 1, "PASS"), (TagGroup.UE, 3, "UE3 Organisation"), (TagGroup.INTERDISCIPLINARY_TAGS, 4, "Transversal"),
            (TagGroup.CHAPTER, 5, "Chapitre cœur"));
        return world;
    }

    [Fact]
    public void AnEmptyIndexEndsAfterOneFrameWithItsLabel()
    {
        using var world = WorldWithNames();
        var view = world.OpenMyDecks();
        var list = view.viewDeckList!;
        var countsRaised = 0;
        // Subscribed after opening but before the first frame, which is early enough because the
        // counts are raised during that frame.
        list.DeckCountsUpdated += () => countsRaised++;
        Assert.True(list.IsLoadingDecks);
        world.Host.Step();
        Assert.False(list.IsLoadingDecks);
        Assert.Equal(0, list.DeckCount);
        Assert.Equal(1, countsRaised);
        Assert.Equal(ViewDeckList.NO_DECK_FOUND_TEXT, list.contentLabel!.Text);
        // The version check outlives the loading, and the labels and the disabled button below are
        // its outcome when there is nothing to update.
        world.Host.RunUntil(() => list.IsCheckingVersion == ViewDeckList.VersionCheckState.IDLE, 20);
        Assert.Equal("Aucun paquet disponible", view.listInfoLabel!.Text);
        Assert.Equal("Tous vos paquets sont à jour !", view.updateAllLabel!.Text);
        Assert.False(view.updateAllButton!.Interactable);
    }

    [Fact]
    public void CountsFollowTheStudyRecordsAndTheDailyLimits()
    {
        using var world = WorldWithNames();
        // One instant serves for all the records, so the due times keep fixed distances from each
        // other.
        var now = DateTime.UtcNow;
        var deck = world.InstallDeck(1, "Os du crâne", 12, new[] { Anatomy });
        // two learning cards due, one review due, one review not due, one lapse due, the rest unseen
        world.WriteCardStudy(deck.cardIndex[0], CardStatus.LEARNING, now.AddMinutes(-20), 10);
        // Due time is last seen plus the interval in minutes. The learning cards fell due 10 and
        // 19 minutes ago, the first review a day ago and the lapse 20 minutes ago, while 14400
        // minutes puts the second review ten days ahead.
        world.WriteCardStudy(deck.cardIndex[1], CardStatus.LEARNING, now.AddMinutes(-20), 1);
        world.WriteCardStudy(deck.cardIndex[2], CardStatus.REVIEW, now.AddDays(-2), 1440);
        world.WriteCardStudy(deck.cardIndex[3], CardStatus.REVIEW, now, 14400);
        world.WriteCardStudy(deck.cardIndex[4], CardStatus.LAPSE, now.AddMinutes(-30), 10);
        var study = SaveManager.DeckStudy.Read(world.UserId, 1);
        // An expiry still in the future keeps the list of new cards in force for today, so its
        // three entries count against the daily limit.
        study.CardListExpirationDateTime = now.AddDays(1);
        study.NewCardsSeenList = new List<uint> { 90, 91, 92 };
        SaveManager.DeckStudy.Write(world.UserId, study);

        var list = world.OpenMyDecks().viewDeckList!;
        Assert.True(world.RunUntilLoaded(list));
        var data = list.DeckDictionary[1].data;
        Assert.False(data.corrupted);
        Assert.Equal(12, data.totalCardCount);
        Assert.Equal(5, data.seenCardCount);
        // Two learning cards plus the lapse make 3 to learn; with the one review due, the duty
        // count is 4. The review that is not due counts as seen but in neither group.
        Assert.Equal(3, data.sessionCardsToLearn);
        Assert.Equal(1, data.sessionCardsToReview);
        Assert.Equal(4, data.dutySessionCount);
        // 7 unseen cards, 20 a day with 3 seen today
        Assert.Equal(7, data.newCardsSessionCount);
        Assert.Equal(1, data.reviewSessionCount);
        Assert.Equal("Os du crâne", data.name);
        Assert.Equal("1", data.version);
        Assert.Equal(1u, data.disciplineId);
        Assert.True(data.bytes > 0);
        Assert.Equal("Anatomie", list.CategoryDictionary[1].disciplineTitle!.Text);
    }

    /// <summary>
    /// The result is the smaller of the unseen cards and what is left of 20 a day, floored at zero:
    /// 20 - 3 = 17 is capped at 10, 20 - 15 leaves 5, and 20 - 25 = -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(3, 10, 10)]
    [InlineData(15, 10, 5)]
    [InlineData(25, 10, 0)]
    public void NewCardsForTodayNeverGoBelowZero(int seenToday, int unseen, int expected)
    {
        using var world = WorldWithNames();
        world.InstallDeck(1, "Deck", unseen, new[] { Anatomy });
        var study = SaveManager.DeckStudy.Read(world.UserId, 1);
        study.CardListExpirationDateTime = DateTime.UtcNow.AddDays(1);
        study.NewCardsSeenList = Enumerable.Range(500, seenToday).Select(i => (uint)i).ToList();
        SaveManager.DeckStudy.Write(world.UserId, study);
        var list = world.OpenMyDecks().viewDeckList!;
        Assert.True(world.RunUntilLoaded(list));
        Assert.Equal(expected, list.DeckDictionary[1].data.newCardsSessionCount);
    }

    /// <summary>
    /// Each value names one way to spoil deck 2. A new value needs a row in Damages and, unless the
    /// default setup suffices, a branch in one of the switches of the test.
    /// </summary>
    public enum Damage { UnreadableDeck, TamperedDeck, MissingCard, NoDiscipline, UnreadableDeckStudy, UnreadableCardStudy, UnreadableProfile, UnknownTagName, CategoryCallbackFails }

    /// <summary>
    /// Pairs each damage with the reason the element must show. A profile that cannot be read and a
    /// tag without a name share one reason.
    /// </summary>
    public static TheoryData<Damage, string> Damages => new()
    {
        { Damage.UnreadableDeck, "DECK_ERROR" },
        { Damage.TamperedDeck, "DECK_SECURITY_FAILED" },
        { Damage.MissingCard, "CARD_MISSING" },
        { Damage.NoDiscipline, "DISCIPLINE_TAG_MISSING" },
        { Damage.UnreadableDeckStudy, "USER_DECK_STUDY_ERROR" },
        { Damage.UnreadableCardStudy, "USER_CARD_STUDY_ERROR" },
        { Damage.UnreadableProfile, "USER_PROFILE_ERROR" },
        { Damage.UnknownTagName, "USER_PROFILE_ERROR" },
        { Damage.CategoryCallbackFails, "CATEGORY_CALLBACK_ERROR" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedDeckIsListedFirstAmongCorruptedDecksWithItsReason(Damage damage, string reason)
    {
        using var world = WorldWithNames();
        // A healthy neighbour, to show that damage to deck 2 neither stops the loading nor
        // spreads.
        world.InstallDeck(1, "Sain", 3, new[] { Anatomy });
        // Except where the tags are themselves the damage, deck 2 gets valid ones, so only one
        // thing is wrong at a time.
        var tags = damage switch
        {
            Damage.NoDiscipline => new[] { new TagSave((uint)TagGroup.YEAR, 1) },
            Damage.UnknownTagName => new[] { Anatomy, new TagSave((uint)TagGroup.UE, 77) },
            _ => new[] { Anatomy, new TagSave((uint)TagGroup.YEAR, 1) },
        };
        var deck = world.InstallDeck(2, "Abîmé", 6, tags);
        var userId = world.UserId;
        switch (damage)
        {
            case Damage.UnreadableDeck:
                File.Delete(world.DataPath($"/Users/{userId}/Decks/2/deck.fc"));
                break;
            case Damage.TamperedDeck:
                var path = world.DataPath($"/Users/{userId}/Decks/2/deck.fc");
                var bytes = File.ReadAllBytes(path);
                // XOR with a nonzero value is sure to change the byte while the length stays the
                // same. The file is still there, and the reason differs from that of a missing
                // one.
                bytes[^5] ^= 0x5A;
                File.WriteAllBytes(path, bytes);
                break;
            case Damage.MissingCard:
                // Removes one card file of six while the deck still lists it, which leaves the
                // five cards that the count below allows for.
                File.Delete(world.DataPath($"/Users/{userId}/Decks/2/{deck.cardIndex[4]}.card"));
                break;
            case Damage.UnreadableDeckStudy:
                SaveManager.DeckStudy.Read(userId, 2);
                File.WriteAllText(world.DataPath($"/Users/{userId}/Study/2.sdeck"), "{ broken");
                break;
            case Damage.UnreadableCardStudy:
                // A card without a record simply counts as unseen, so the damage needs a record
                // that exists but cannot be parsed.
                world.WriteCardStudy(deck.cardIndex[2], CardStatus.REVIEW, DateTime.UtcNow, 10);
                File.WriteAllText(world.DataPath($"/Users/{userId}/Study/{deck.cardIndex[2]}.scard"), "{ broken");
                break;
            case Damage.UnreadableProfile:
                var study = SaveManager.DeckStudy.Read(userId, 2);
                // The deck study has to point to profile 4 first, otherwise the broken profile
                // file would have no bearing on deck 2. Deck 1 is left on its own profile.
                study.profileId = 4;
                SaveManager.DeckStudy.Write(userId, study);
                SaveManager.Profile.Write(userId, new ProfileSave(4, "Cassé"));
                File.WriteAllText(world.DataPath($"/Users/{userId}/Study/4.pfl"), "{ broken");
                break;
        }

        var view = world.OpenMyDecks();
        var list = view.viewDeckList!;
        if (damage == Damage.CategoryCallbackFails)
        {
            // the screen's own callbacks are replaced by one that fails for deck 2
            list.ResetList();
            // The first callback returns the category id of a deck, the second the title. Throwing
            // for deck 2 alone leaves deck 1 to load normally.
            list.StartDeckLoading(s => s.viewDeckData.deckId == 2 ? throw new InvalidOperationException("no category") : s.viewDeckData.disciplineId,
                s => "Anatomie");
        }
        Assert.True(world.RunUntilLoaded(list));

        // The damaged deck still counts and stays in the dictionary; only its category differs.
        Assert.Equal(2, list.DeckCount);
        var damaged = list.DeckDictionary[2];
        Assert.True(damaged.data.corrupted);
        Assert.Equal(reason, damaged.data.corruptionReason);
        Assert.False(list.DeckDictionary[1].data.corrupted);
        var corrupted = list.CorruptedCategory!;
        Assert.Equal("<color=red>CORRUPTED DECKS</color>", corrupted.disciplineTitle!.Text);
        Assert.True(corrupted.Corrupted);
        Assert.Equal(0, corrupted.GameObject.GetSiblingIndex());
        Assert.Same(damaged, corrupted.ViewDecks.Single());
        // When the deck file itself fails there is nothing to show, so the name is built from the
        // id and the other fields keep empty values.
        if (damage is Damage.UnreadableDeck or Damage.TamperedDeck)
        {
            Assert.Equal("CORRUPTED DECK #2", damaged.data.name);
            Assert.Equal(0, damaged.data.totalCardCount);
            Assert.Empty(damaged.data.tags);
            Assert.Equal(0L, damaged.data.bytes);
            Assert.False(damaged.data.isSeen);
        }
        else
        {
            // later steps still ran: the element shows what could be read
            Assert.Equal("Abîmé", damaged.data.name);
            Assert.True(damaged.data.totalCardCount >= 5);
        }
        if (damage == Damage.MissingCard)
        {
            // The discipline is still known although the deck is listed under the corrupted
            // category and not under Anatomie.
            Assert.Equal(1u, damaged.data.disciplineId);
            Assert.Contains(world.Logs.Messages(LogLevel.Error), m => m == $"Deck #2 is corrupted : Card #{deck.cardIndex[4]} is not downloaded.");
        }
        if (damage == Damage.NoDiscipline)
        {
            Assert.Equal(0u, damaged.data.disciplineId);
            Assert.Contains("Deck #2 don't have discipline tag.", world.Logs.Messages(LogLevel.Error));
        }

        // a corrupted deck is never version-checked
        world.Host.RunUntil(() => list.IsCheckingVersion == ViewDeckList.VersionCheckState.IDLE, 50);
        // Flattening the batches also shows that deck 1 was asked for exactly once.
        Assert.Equal(new uint[] { 1 }, world.Catalogue.VersionBatches.SelectMany(b => b));

        // its tap only offers deletion or a fresh download
        damaged.OnClick();
        var popup = world.Shell.LastPopup;
        Assert.Equal($"Paquet \"{damaged.data.name}\" corrompu", popup.Header);
        Assert.Equal("Ce paquet semble être corrompu.\n(" + reason + ")", popup.Text);
        Assert.Equal(new[] { "Annuler", "Supprimer", "Retélécharger" }, popup.Labels);
        Assert.Empty(world.Shell.PlayPopups);
    }

    [Fact]
    public void ADeckOfAnotherUniversityIsLeftOutSilently()
    {
        using var world = WorldWithNames();
        // Without a university list a deck is open to everyone; the next two are each limited to
        // one university.
        world.InstallDeck(1, "Pour tous", 2, new[] { Anatomy });
        world.InstallDeck(2, "Réservé", 2, new[] { Anatomy }, universities: new[] { "univ-nord" });
        world.InstallDeck(3, "Pour nous", 2, new[] { Anatomy }, universities: new[] { "univ-sud" });
        // Must come before OpenMyDecks, since loading filters by the current user. Being declared
        // after the world, it is also disposed before it.
        using var other = new StudyScreensWorldUser(world, "univ-sud");
        var list = world.OpenMyDecks().viewDeckList!;
        Assert.True(world.RunUntilLoaded(list));
        // Sorted because a dictionary promises no order of its keys.
        Assert.Equal(new uint[] { 1, 3 }, list.DeckDictionary.Keys.Order());
        Assert.Equal(2, list.DeckCount);
        // A deck left out for its university is not treated as damaged, so no corrupted category
        // appears.
        Assert.Null(list.CorruptedCategory);
    }

    [Fact]
    public void LoadingStepsOneFramePerStepAndTheCardRecordsOfADeckInOne()
    {
        using var world = WorldWithNames();
        world.InstallDeck(1, "Petit", 1, new[] { Anatomy });
        world.InstallDeck(2, "Petit bis", 1, new[] { Anatomy });
        world.InstallDeck(3, "Grand", 11, new[] { Anatomy });
        var list = world.OpenMyDecks().viewDeckList!;
        var shownAt = new List<int>();
        // Records the frame at which each deck appears. Comparing neighbours cancels the frames
        // spent before the first deck, leaving the cost of a single one.
        list.DeckDisplayed += _ => shownAt.Add(Time.FrameCount);
        Assert.True(world.RunUntilLoaded(list));
        // a deck of one card: content, deck study, profile, the card records, counts, tags, then placement's own frame
        Assert.Equal(7, shownAt[1] - shownAt[0]);
        // eleven cards are read side by side off the main thread, in the same one frame (the host waits for them)
        Assert.Equal(7, shownAt[2] - shownAt[1]);
    }
}

/// <summary>Swaps the session's user for one of a university for the length of a test.</summary>
public sealed class StudyScreensWorldUser : IDisposable
{
    private readonly IStudyUserSource _previous;

    /// <summary>
    /// Keeps the same user id and changes only the university, so decks installed earlier for that
    /// user are still found.
    /// </summary>
    public StudyScreensWorldUser(StudyScreensWorld world, string universityId)
    {
        _previous = StudyServices.User;
        StudyServices.User = new Tests.Storage.StorageSandbox.FixedUser(world.UserId, universityId);
    }

    /// <summary>
    /// The user lives in a static service, so skipping this would carry the swapped user into later
    /// tests.
    /// </summary>
    public void Dispose() => StudyServices.User = _previous;
}
