/*
 * Checks that a session working from study records held in memory draws the same cards as one that
 * reads them from disk. The usual pattern is to start a session, change records through the
 * savers, the session or the clock, rebuild the lists and draw, then clear the view, put the
 * session back and do it again from the files. Answers must be on disk at once, while stamps of
 * unseen new cards may wait until frames run after the session ends. Comparisons therefore go
 * through both the saver, which may answer from memory, and the file itself.
 */
using Engine;
using FlashCards.Data;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace FlashCards.Tests.Study;

/// <summary>The in-memory view of the session deck's study records: never different from the stored records
/// (except the stamps of unseen new cards, which reach the disk later), whatever writes through the savers.</summary>
public class StudyRecordViewTests
{
    private const string User = SessionFixture.User;

    /// <summary>
    /// A mix that exercises the choice of card: two new ones, 13 overdue by 30 minutes, 16 by 2
    /// minutes, 14 due in an hour and 15 in 3000 minutes.
    /// </summary>
    private static DeckSave Deck(SessionFixture f) => f.InstallDeck(1,
        SessionFixture.New(11), SessionFixture.New(12), f.Seen(13, CardStatus.REVIEW, -30), f.Seen(14, CardStatus.LEARNING, 60, 10),
        f.Seen(15, CardStatus.REVIEW, 3000), f.Seen(16, CardStatus.LAPSE, -2, 10));

    /// <summary>
    /// Goes past the saver and its view, so the result is what the file holds.
    /// </summary>
    private static CardStudySave OnDisk(SessionFixture f, uint cardId) =>
        SaveUtils.ReadSync<CardStudySave>(SaveManager.CardStudy.GetPath(User, cardId));

    /// <summary>
    /// Turns a record into text so that two instances compare by content. A field added to
    /// CardStudySave has to be added here, or a difference in it goes unnoticed.
    /// </summary>
    private static string Shape(CardStudySave s) =>
        $"{s.cardId} {s.status} {s.seenTime} {s.easeFactor} {s.learningStep} {s.lapseStep} {s.LastSeenBinary} {s.currentInterval} {s.delayAnswer}";

    /// <summary>Lists and drawn card after a rebuild with the view, then the same from disk alone.</summary>
    private static void AssertRebuildMatchesDisk(SessionFixture f)
    {
        var s = f.Session;
        // Drawing replaces the current card. It is kept so that the second draw starts from the
        // same card as the first.
        var previous = s.currentCard;
        s.PrepareRandomLists();
        var drew = s.DrawNextCardToPlay();
        var viewed = (string.Join(",", s.remainingCardIdsToPlay), string.Join(",", s.remainingNewCardIdsToPlay), drew, s.currentCardId);

        // With the view cleared, the rebuild below has to take its records from the files, which
        // makes it the reference for the first one.
        SaveManager.CardStudy.ClearView();
        s.currentCard = previous;
        s.PrepareRandomLists();
        drew = s.DrawNextCardToPlay();
        Assert.Equal(viewed, (string.Join(",", s.remainingCardIdsToPlay), string.Join(",", s.remainingNewCardIdsToPlay), drew, s.currentCardId));
    }

    public enum Change { SyncDownload, ProfileChange, AnswerElsewhere, DeleteRecord, EraseUser, DeleteDeckFolder }

    [Theory]
    [InlineData(Change.SyncDownload)]
    [InlineData(Change.ProfileChange)]
    [InlineData(Change.AnswerElsewhere)]
    [InlineData(Change.DeleteRecord)]
    [InlineData(Change.EraseUser)]
    [InlineData(Change.DeleteDeckFolder)]
    public void AWriteThroughTheSaversDuringASessionReachesTheNextDraw(Change change)
    {
        using var f = new SessionFixture();
        Deck(f);
        f.Session.OnPlayDeck(1);
        // Card 13 is 30 minutes overdue against 2 for card 16, so it comes first.
        Assert.Equal(13u, f.Session.currentCardId);
        var user = SaveManager.User.Read(User);
        switch (change)
        {
            case Change.SyncDownload:
                // a downloaded record makes the far review card overdue and the overdue one later
                SaveManager.CardStudy.Write(User, f.Seen(15, CardStatus.REVIEW, -500));
                SaveManager.CardStudy.Write(User, f.Seen(13, CardStatus.REVIEW, 900));
                break;
            case Change.ProfileChange:
                // With a quota of 0 new cards the rebuilt list must follow the changed profile,
                // although no study record was touched.
                user.TryAddProfile("Intensif", out var profile, new Dictionary<ProfileSettingType, uint> { [ProfileSettingType.NEW_CARDS_PER_DAY] = 0 });
                Assert.True(user.TryChangeProfile(1, profile!.profileId));
                break;
            case Change.AnswerElsewhere:
                // Card 11 goes from new to learning outside the session, so it has to move from
                // one list to the other at the next rebuild.
                var study = SaveManager.CardStudy.Read(User, 11);
                study.seenTime = 1;
                study.status = CardStatus.LEARNING;
                study.currentInterval = 1;
                SaveManager.CardStudy.Write(User, study);
                break;
            case Change.DeleteRecord:
                // Card 16 stays in the deck while its record disappears, so the view must not go
                // on serving the old one.
                SaveManager.CardStudy.Delete(User, 16);
                break;
            case Change.EraseUser:
                SaveManager.User.FolderDelete(User);
                break;
            case Change.DeleteDeckFolder:
                SaveManager.Deck.FolderDelete(User, 1);
                break;
        }
        AssertRebuildMatchesDisk(f);
        // Deleted records have no file to compare, so only cards whose file still exists are
        // checked.
        foreach (var id in new uint[] { 13, 14, 15, 16 })
            if (File.Exists(f.Sandbox.PathOf(string.Format(SaveManager.PATH_CARD_STUDY, User, id))))
                Assert.Equal(Shape(OnDisk(f, id)), Shape(SaveManager.CardStudy.Read(User, id)));
    }

    [Fact]
    public void RecordsReadOffTheMainThreadGiveWhatWasWrittenMeanwhileAndKeepNoOlderCopy()
    {
        using var f = new SessionFixture();
        Deck(f);
        var ids = new uint[] { 13, 14, 15, 99 };
        // Starts the reads and returns before they are collected. Card 99 has no record, which
        // covers the absent case in the same batch.
        var reads = SaveManager.CardStudy.BeginReadManyIfStored(User, ids);
        // the files were read before the write: what they gave of card 14 is older than the disk now
        Assert.True(SpinWait.SpinUntil(() => reads.IsCompleted, TimeSpan.FromSeconds(20)));
        var changed = OnDisk(f, 14);
        changed.status = CardStatus.REVIEW;
        changed.currentInterval = 777;
        SaveManager.CardStudy.Write(User, changed);
        // Collecting has to prefer the write made since the reads began: card 14 must show 777,
        // not the interval its file had earlier.
        var got = SaveManager.CardStudy.EndReadManyIfStored(reads);
        Assert.Equal(777u, got[1]!.currentInterval);
        Assert.Null(got[3]);
        Assert.False(reads.IsUnreadable(3));
        // what is kept now is what is stored
        var again = SaveManager.CardStudy.ReadManyIfStored(User, ids);
        // This read may be answered from memory, so it shows whether the outdated copy of card 14
        // was kept there.
        Assert.Equal(ids.Take(3).Select(id => Shape(OnDisk(f, id))), again.Take(3).Select(r => Shape(r!)));
    }

    [Fact]
    public void AnUnreadableRecordIsToldApartFromAnAbsentOne()
    {
        using var f = new SessionFixture();
        Deck(f);
        // The file exists but is not valid JSON, unlike card 99, which has no file.
        File.WriteAllText(f.Sandbox.PathOf(SaveManager.CardStudy.GetPath(User, 15u)), "{ damaged");
        var reads = SaveManager.CardStudy.BeginReadManyIfStored(User, new uint[] { 13, 15, 99 });
        var got = SaveManager.CardStudy.EndReadManyIfStored(reads);
        Assert.NotNull(got[0]);
        // The argument is the position in the requested ids, not the card id: 1 is the damaged
        // card 15 and 2 is the absent card 99.
        Assert.Equal((true, false), (reads.IsUnreadable(1), reads.IsUnreadable(2)));
        Assert.NotNull(reads.FirstError);
    }

    [Fact]
    public void ARecordChangedButNotWrittenIsReadAgainAsStored()
    {
        using var f = new SessionFixture();
        Deck(f);
        f.Session.OnPlayDeck(1);
        // the card loses its front text: the answer is refused, its record in memory was changed all the same
        f.Session.currentCard!.save!.frontFace.text.Clear();
        var before = Shape(OnDisk(f, 13));
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 10);
        // The refused answer did change the session's own record. The two asserts below show that
        // this change reached neither later readers nor the file, so the view must not share that
        // changed object with them.
        Assert.NotEqual(before, Shape(f.Session.currentCard.studySave!));
        Assert.Equal(before, Shape(SaveManager.CardStudy.Read(User, 13)));
        Assert.Equal(before, Shape(OnDisk(f, 13)));
    }

    [Fact]
    public void AnswersAreStoredAtOnceAndStampsAfterTheSession()
    {
        using var f = new SessionFixture();
        // 103 and 104 have no record yet, 11 and 12 an old one
        f.InstallDeck(1, SessionFixture.New(11), SessionFixture.New(12), null, null);
        // The stamp on disk before the session, kept to show later that card 12's file was not
        // rewritten while the session ran. Both cards were installed with the same blank stamp.
        var old = OnDisk(f, 11).LastSeenBinary;
        f.Session.OnPlayDeck(1);
        // Starting the session lists 103 and 104 in the user's index even though their files are
        // not written until later.
        var index = SaveManager.User.Read(User).cardStudyIndex;
        Assert.Contains(103u, index);
        Assert.Contains(104u, index);
        Assert.Equal(11u, f.Session.currentCardId);
        // Moving the clock makes the stamps of the next rebuild differ from those of the session
        // start.
        f.Now = f.Now.AddMinutes(2);
        f.Session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 10);

        // the answered card and the deck are on disk as they are in memory
        Assert.Equal(Shape(f.Session.currentCard!.studySave!), Shape(OnDisk(f, 11)));
        Assert.Equal(new uint[] { 11 }, f.StoredDeck(1).NewCardsSeenList);
        f.Session.PrepareRandomLists();
        Assert.True(f.Session.DrawNextCardToPlay());
        Assert.Equal(12u, f.Session.currentCardId);
        // the stamps are in the view only
        Assert.Equal(f.Now, SaveManager.CardStudy.Read(User, 12).LastSeenDateTime);
        Assert.Equal(old, OnDisk(f, 12).LastSeenBinary);
        Assert.False(File.Exists(f.Sandbox.PathOf(string.Format(SaveManager.PATH_CARD_STUDY, User, 103))));

        // Ending the session lets the waiting stamps go to disk, which takes a few frames of the
        // host. LaterCount falls to 0 once none is waiting.
        f.Session.EndSession();
        f.Sandbox.Host.RunFrames(5);
        Assert.Equal(0, SaveManager.CardStudy.LaterCount);
        foreach (var id in new uint[] { 11, 12, 103, 104 })
            Assert.Equal(Shape(SaveManager.CardStudy.Read(User, id)), Shape(OnDisk(f, id)));
        Assert.Equal(f.Now, OnDisk(f, 104).LastSeenDateTime);
    }

    /// <summary>
    /// The unseen card is stamped at the start of the session, so it is due 600 minutes from now,
    /// after the learning card at 300. Treating new cards as due at once would draw 11.
    /// </summary>
    [Fact]
    public void ANewUnseenCardWithAnIntervalIsDueAfterItsStamp()
    {
        using var f = new SessionFixture();
        // odd but readable: new and unseen, due ten hours after its stamp; the learning card is due in five
        f.InstallDeck(1, new CardStudySave(11) { currentInterval = 600 }, f.Seen(12, CardStatus.LEARNING, 300, 10));
        f.Session.OnPlayDeck(1);
        Assert.Equal(12u, f.Session.currentCardId);
    }

    [Fact]
    public void StampsLostInACrashChangeNothingInTheNextSession()
    {
        using var f = new SessionFixture();
        f.InstallDeck(1, SessionFixture.New(11), SessionFixture.New(12), f.Seen(13, CardStatus.REVIEW, -30));
        f.Session.OnPlayDeck(1);
        var lists = (string.Join(",", f.Session.remainingCardIdsToPlay), string.Join(",", f.Session.remainingNewCardIdsToPlay), f.Session.currentCardId);
        // as after a crash: what was only in memory is gone
        SaveManager.CardStudy.ClearView();
        // Without a current card the second start is in the same position as the first, so the two
        // results can be compared.
        f.Session.currentCard = null;
        f.Session.OnPlayDeck(1);
        Assert.Equal(lists, (string.Join(",", f.Session.remainingCardIdsToPlay), string.Join(",", f.Session.remainingNewCardIdsToPlay), f.Session.currentCardId));
    }

    /// <summary>
    /// The sorted first part may be empty, the whole list or anything between. The fixed seeds make
    /// a failing round repeatable.
    /// </summary>
    [Theory]
    [InlineData(0, 12, 1)]
    [InlineData(12, 12, 2)]
    [InlineData(5, 12, 3)]
    [InlineData(7, 40, 4)]
    [InlineData(40, 40, 5)]
    public void OrderByDueIsAStableSortWithOrWithoutSortedRuns(int firstRun, int count, int seed)
    {
        var random = new Random(seed);
        for (var round = 0; round < 50; round++)
        {
            var ids = Enumerable.Range(0, count).Select(i => (uint)(100 + i)).ToList();
            // Only four different due values are used, so ties are frequent; without ties an
            // unstable sort would pass.
            var dues = Enumerable.Range(0, count).Select(_ => (long)random.Next(4)).ToList();
            // Even rounds hold two sorted runs: firstRun sorted values, then one value repeated.
            // Odd rounds are unsorted, so the result must be right even when firstRun does not
            // mark a sorted part.
            if (round % 2 == 0)
            {
                // the shape at a draw: both runs already in order, with equal dues across them
                dues = dues.Take(firstRun).OrderBy(d => d).Concat(Enumerable.Repeat((long)random.Next(4), count - firstRun)).ToList();
            }
            // The position as second key spells out stability: cards with equal dues keep their
            // order.
            var expected = ids.Select((id, i) => (id, i)).OrderBy(x => dues[x.i]).ThenBy(x => x.i).Select(x => x.id).ToList();
            Assert.Equal(expected, GameDataManager.StableOrderByDue(ids, dues, firstRun));
        }
    }

    /// <summary>One rebuild, availability check and draw, as after an answer.</summary>
    private static (string, string, bool, bool, uint) NextCard(SessionFixture f)
    {
        // One read scope spans the rebuild, the check and the draw, so the three steps run as a
        // single unit.
        using var reads = CardStudyReads.BeginScope();
        var s = f.Session;
        s.PrepareRandomLists();
        var available = s.AvailableCardToPlay();
        // The draw is only tried when a card is available, and both outcomes are returned so that
        // a difference in either is caught.
        var drew = available && s.DrawNextCardToPlay();
        return (string.Join(",", s.remainingCardIdsToPlay), string.Join(",", s.remainingNewCardIdsToPlay), available, drew, s.currentCardId);
    }

    /// <summary>
    /// Applies 60 random changes and after each compares lists kept up to date from changes with
    /// lists built again from the files. A failure can be repeated from its seed.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ListsFollowedFromChangesDrawAsListsReadAgainFromDisk(int seed)
    {
        using var f = new SessionFixture();
        var random = new Random(seed);
        var studies = new List<CardStudySave?>();
        // The kinds repeat every four cards: no record, a new record, a review card, then a
        // learning or lapse card. Cards without a record get ids from InstallDeck, such as 101 and
        // 105, not 500 and 504.
        for (var i = 0; i < 40; i++)
        {
            var id = (uint)(500 + i);
            studies.Add((i % 4) switch
            {
                0 => null,
                1 => SessionFixture.New(id),
                2 => f.Seen(id, CardStatus.REVIEW, random.Next(-3000, 3000)),
                _ => f.Seen(id, random.Next(2) == 0 ? CardStatus.LEARNING : CardStatus.LAPSE, random.Next(-60, 2000), 10),
            });
        }
        var deck = f.InstallDeck(1, studies.ToArray());
        f.Session.OnPlayDeck(1);
        for (var step = 0; step < 60; step++)
        {
            // Targets come from the deck's own index because the ids are not one continuous range.
            var target = deck.cardIndex[random.Next(deck.cardIndex.Length)];
            switch (random.Next(6))
            {
                case 0:
                case 1:
                    // Two of the six cases lead here, so answers are the commonest change. Next(4)
                    // covers the four ratings, 0 to 3.
                    f.Session.UpdateCurrentCardAndDeck((PlayerAnswer)random.Next(4), 10);
                    break;
                case 2:
                    // a downloaded or restored record
                    SaveManager.CardStudy.Write(User, random.Next(4) switch
                    {
                        0 => SessionFixture.New(target),
                        // odd but readable: new and unseen with an interval, so due after the stamp
                        1 => new CardStudySave(target) { currentInterval = (uint)random.Next(1, 600) },
                        _ => f.Seen(target, (CardStatus)random.Next(1, 4), random.Next(-2000, 2000), (uint)random.Next(1, 3000)),
                    });
                    break;
                case 3:
                    // Some cards have no file yet, because their stamps are only in memory, so
                    // there may be nothing to delete.
                    if (File.Exists(f.Sandbox.PathOf(string.Format(SaveManager.PATH_CARD_STUDY, User, target)))) SaveManager.CardStudy.Delete(User, target);
                    break;
                case 4:
                    f.Now = f.Now.AddMinutes(random.Next(1, 200));
                    break;
                default:
                    f.Session.EndSession();
                    // Runs one or two frames, since the upper bound is exclusive, so a later step
                    // can begin while stamps still wait to be written.
                    f.Sandbox.Host.RunFrames(random.Next(1, 3));
                    break;
            }
            // Both cards are kept because the first draw changes them, and the second run must
            // begin from the same state.
            var current = f.Session.currentCard;
            var previous = f.Session.previousCard;
            // the same draws of the random order in both runs
            GameRandom.InitState(step);
            var followed = NextCard(f);

            f.Session.currentCard = current;
            f.Session.previousCard = previous;
            // Drops the view, including stamps not yet on disk. The second run stamps the unseen
            // cards again at the same Now, so the results can still be equal.
            SaveManager.CardStudy.ClearView();
            GameRandom.InitState(step);
            Assert.Equal(NextCard(f), followed);

            // what readers see is what is stored, but for the stamps of unseen new cards
            foreach (var id in deck.cardIndex)
            {
                var seen = SaveManager.CardStudy.Read(User, id);
                var path = f.Sandbox.PathOf(string.Format(SaveManager.PATH_CARD_STUDY, User, id));
                // After the second rebuild an unseen new card carries the current time in memory,
                // whatever its file says. The others must match their files field by field.
                if (seen.status == CardStatus.NEW && seen.seenTime == 0) Assert.Equal(f.Now, seen.LastSeenDateTime);
                else Assert.Equal(Shape(OnDisk(f, id)), Shape(seen));
            }
        }
    }
}
