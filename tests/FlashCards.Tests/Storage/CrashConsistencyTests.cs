/*
 * Replays storage operations against a simulated crash and checks what the next launch finds on
 * disk. The theory prepares a folder, copies it, runs the operation once under a counting
 * CrashSeam, then restores the copy and runs it again for each commit counted, crashing there.
 * After a run, CheckNextLaunch starts a new host without a seam, lets the repairs happen, applies
 * AssertConsistent and then the operation's own Expect. A separate fact covers an update that
 * fails without a crash. The fixtures below build the starting states.
 */
using System.Text.RegularExpressions;
using Data;
using Engine;
using FlashCards.Controller;
using FlashCards.Data;
using Managers;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Xunit.Abstractions;

namespace FlashCards.Tests.Storage;

/// <summary>Every operation that changes several files is interrupted at each of its commits in turn; the next
/// launch must find the user's records readable and agreeing with one another, in the state before or after.</summary>
public sealed class CrashConsistencyTests
{
    private const string U = CrashWorld.UserId;
    /// <summary>
    /// Not a packaged id. Its text is that of deck 101 with the deck id changed but the card ids
    /// kept, so the studied card belongs to both decks.
    /// </summary>
    private const uint Extra = 7;
    private readonly ITestOutputHelper _output;

    public CrashConsistencyTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// Prepare runs before the copy of the folder and outside any seam. Run must commit in the same
    /// order on each replay. Expect is called after complete and interrupted runs alike, so it has
    /// to accept the state before and the state after; its string labels the failing case.
    /// </summary>
    private sealed record Operation(Action<CrashWorld> Prepare, Action<CrashWorld, CrashSeam> Run, Action<CrashWorld, string> Expect);

    private static readonly Dictionary<string, Operation> Operations = new()
    {
        ["first launch"] = new(_ => { }, (w, seam) => RunUntilQuiet(w, seam, () => SaveManager.User.Read(U)),
            (w, at) => Assert.True(w.User.deckIndex.Order().SequenceEqual(CrashWorld.Packaged), at + ": the packaged decks")),
        ["deck download"] = new(Studied, (w, seam) => w.Run(Install(w, w.DeckText(101, Extra)), seam),
            (w, at) => AssertStudyKept(w, at)),
        ["deck update"] = new(w => { Studied(w); w.Run(Install(w, w.DeckText(101, Extra))); },
            (w, seam) => w.Run(Install(w, UpdatedDeckText(w)), seam),
            (w, at) =>
            {
                // The extra deck was installed before the copy was taken, so it must be there
                // whether the update was kept or undone.
                Assert.Contains(Extra, w.User.deckIndex);
                AssertWholeVersion(w, at);
                AssertStudyKept(w, at);
            }),
        ["deck deletion"] = new(w => { Studied(w); w.Run(Install(w, w.DeckText(101, Extra))); },
            (_, _) => SaveManager.DeleteDeck(U, Extra), (w, at) => AssertStudyKept(w, at)),
        ["erase"] = new(w => { Studied(w); w.Run(Install(w, w.DeckText(101, Extra))); },
            (w, seam) => RunUntilQuiet(w, seam, () => SaveManager.EraseUser(U)),
            (w, at) =>
            {
                var user = w.User;
                // The extra deck tells the two states apart: it was there before the erasure, and
                // a fresh user receives just the packaged decks.
                var before = user.deckIndex.Contains(Extra);
                if (before) AssertStudyKept(w, at);
                else
                {
                    Assert.True(user.deckIndex.Order().SequenceEqual(CrashWorld.Packaged), at + ": a fresh user has the packaged decks");
                    Assert.False(SaveManager.CardStudy.Exists(U, StudiedCard(w)), at + ": no study record of the old user");
                }
            }),
        ["erase during first launch"] = new(_ => { },
            (w, seam) => EraseMidInstall(w, seam, () => SaveManager.User.Read(U)),
            (w, at) => Assert.True(w.User.deckIndex.Order().SequenceEqual(CrashWorld.Packaged), at + ": the packaged decks")),
        ["erase during resumed pre-installation"] = new(InterruptedPreinstall,
            (w, seam) => EraseMidInstall(w, seam, () => SaveManager.User.Read(U)),
            (w, at) =>
            {
                Assert.True(w.User.deckIndex.Order().SequenceEqual(CrashWorld.Packaged), at + ": the packaged decks");
                // The record exists if the crash came before the erasure took hold, and then it
                // must be intact; after the erasure it may be absent.
                if (SaveManager.CardStudy.Exists(U, StudiedCard(w))) AssertStudyKept(w, at);
            }),
        ["profile add"] = new(Studied, (_, _) => SaveManager.User.Read(U).TryAddProfile("Intensif", out _), (w, at) => AssertStudyKept(w, at)),
        ["profile rename"] = new(WithProfile, (_, _) => SaveManager.User.Read(U).TryRenameProfile(1, "Examens"), (w, at) => AssertStudyKept(w, at)),
        ["profile change"] = new(WithProfile, (_, _) => SaveManager.User.Read(U).TryChangeProfile(205, 1), (w, at) => AssertStudyKept(w, at)),
        ["profile delete"] = new(w => { WithProfile(w); SaveManager.User.Read(U).TryChangeProfile(205, 1); },
            (_, _) => SaveManager.User.Read(U).TryDeleteProfile(1),
            (w, at) =>
            {
                // Before the deletion both decks are on profile 1 and afterwards both are on its
                // replacement; two distinct ids would mean that just one deck was moved.
                var profiles = CrashWorld.Packaged.Select(d => SaveUtils.ReadSync<DeckStudySave>(SaveManager.DeckStudy.GetPath(U, d)).profileId).Distinct().ToList();
                Assert.True(profiles.Count == 1, at + ": both decks on the same profile, before or after");
                AssertStudyKept(w, at);
            }),
        ["sync download"] = new(w =>
            {
                Studied(w);
                var sync = SyncManager.Instance!;
                var uploaded = false;
                sync.DataUploadedToServer += () => uploaded = true;
                sync.UploadStudyData();
                Assert.True(w.Host!.RunUntil(() => uploaded));
                // The server now holds a seen count of 4. Setting 9 locally afterwards makes the
                // downloaded data distinguishable from the local data.
                var study = SaveManager.CardStudy.Read(U, StudiedCard(w));
                study.seenTime = 9;
                SaveManager.CardStudy.Write(U, study);
            },
            (w, seam) =>
            {
                var sync = SyncManager.Instance!;
                var downloaded = false;
                sync.DataDownloadedFromServer += () => downloaded = true;
                sync.DownloadStudyData();
                // A crash must also end the wait, since the download event may then never be
                // raised.
                w.Host!.RunUntil(() => downloaded || seam.Crashed);
            },
            (w, at) =>
            {
                var seen = SaveManager.CardStudy.Read(U, StudiedCard(w)).seenTime;
                var synchronised = w.User.syncState == SyncState.SYNC;
                // The count and the sync state must change together: 4 with SYNC is after, 9
                // without it is before. A pair such as 4 without SYNC is a half-applied download.
                Assert.True((seen, synchronised) is (4, true) or (9, false), at + ": before or after the download, seen " + seen + ", sync " + synchronised);
                Assert.False(File.Exists(w.DataPath + SyncManager.GetApplyingPath(U)), at + ": download left unfinished");
            }),
        ["answer"] = new(Studied, (w, _) =>
            {
                var session = GameDataManager.Instance!;
                session.OnPlayDeck(101);
                session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 5000);
            },
            (w, at) => { }),
        ["answer after stamps flushed today"] = new(StampsFlushedToday, (w, _) =>
            {
                var session = GameDataManager.Instance!;
                session.OnPlayDeck(101);
                var card = SaveUtils.ReadSync<CardStudySave>(SaveManager.CardStudy.GetPath(U, session.currentCardId));
                // Checks the precondition of the case: a card never answered can still carry
                // today's date, so the date alone does not show that it was answered.
                Assert.True(card.seenTime == 0 && card.LastSeenDateTime >= w.Now.Date, "the card answered bears a stamp of today");
                session.UpdateCurrentCardAndDeck(PlayerAnswer.GOOD, 5000);
            },
            (w, at) => { }),
    };

    public static TheoryData<string> OperationNames => new(Operations.Keys);

    [Theory]
    [MemberData(nameof(OperationNames))]
    public void An_interruption_at_any_commit_is_repaired_at_the_next_launch(string name)
    {
        var operation = Operations[name];
        using var world = new CrashWorld();
        var before = Path.Combine(world.Root, "before");
        world.Start();
        operation.Prepare(world);
        world.Stop();
        // Copied after Stop, so what quitting writes is part of the starting state of each replay.
        world.CopyDataTo(before);

        int commits;
        // With the default of 0 the seam never crashes, because its count is at least 1 when it is
        // compared. It is set before Start, as in the replays, so that commit numbers match
        // between runs.
        using (var seam = new CrashSeam())
        {
            world.Start();
            operation.Run(world, seam);
            commits = seam.Commits.Count;
        }
        // what quitting writes (stamps of unseen cards, in a time budget) is not the operation's
        world.Stop();
        CheckNextLaunch(world, operation, name + ", uninterrupted");
        // Without a commit the loop below would not run and the case would pass without testing a
        // crash.
        Assert.True(commits > 0, name + " commits");

        // Commit k is refused, so k - 1 commits reach the disk. With three commits, the replays
        // leave none, one and two of them behind.
        for (var k = 1; k <= commits; k++)
        {
            world.RestoreDataFrom(before);
            using (var seam = new CrashSeam(k))
            {
                world.Start();
                try
                {
                    operation.Run(world, seam);
                }
                catch (SimulatedCrash)
                {
                }
                Assert.True(seam.Crashed, name + ": commit " + k + " reached");
                // Stopped while the seam is still in place, so that what the host writes on
                // quitting is refused as well. The seam is released before the next launch is
                // checked.
                world.Stop();
            }
            CheckNextLaunch(world, operation, name + ", crash before commit " + k + " of " + commits);
        }
        _output.WriteLine(name + ": " + commits + " crash points");
    }

    [Fact]
    public void An_update_that_fails_among_its_cards_is_undone_in_the_same_run()
    {
        using var world = new CrashWorld();
        world.Start();
        Studied(world);
        world.Run(Install(world, world.DeckText(101, Extra)));
        var deck = JObject.Parse(UpdatedDeckText(world));
        // the added card comes last and its picture is nowhere: the cards before it are already replaced
        deck["cards"]![AddedCard.ToString(System.Globalization.CultureInfo.InvariantCulture)]!["picture"] = "absente.png";
        var failures = new List<string>();
        DownloadManager.Instance!.onFailDeckDownload += failures.Add;
        world.Run(Install(world, deck.ToString()));

        // Exactly one failure is reported, and it names the image step.
        Assert.Equal(new[] { DownloadManager.DOWNLOAD_IMAGE }, failures);
        Assert.False(SaveManager.Deck.Read(U, Extra).version.StartsWith('9'));
        // No new launch happens in between: the cards already replaced must have been put back by
        // the running process itself.
        AssertWholeVersion(world, "after the failed update");
        Assert.Empty(DeckUpdate.Open(U));
        world.Stop();
    }

    private static void CheckNextLaunch(CrashWorld world, Operation operation, string at)
    {
        // Launch lets repairs and any resumed installation end before the folder is examined; the
        // general rules are checked before those of the operation.
        world.Start();
        world.Launch();
        AssertConsistent(world, at);
        operation.Expect(world, at);
        world.Stop();
    }

    // ---- fixtures ----

    private static System.Collections.IEnumerator Install(CrashWorld w, string text) =>
        DownloadManager.Instance!.DeserializeAndSaveFullDeck(U, text, 1, new PreinstallImageGetter(PackagedDecks.Load("PreinstalledDecks").Images));

    /// <summary>A launched user with the packaged decks, one card answered yesterday.</summary>
    private static void Studied(CrashWorld w)
    {
        w.Launch();
        var deck = SaveManager.Deck.Read(U, 101);
        var study = SaveManager.CardStudy.Read(U, deck.cardIndex[0]);
        study.status = CardStatus.REVIEW;
        study.currentInterval = 1440;
        study.seenTime = 4;
        // AssertStudyKept compares this date exactly, so a fixture that moves the world's clock
        // has to put it back.
        study.LastSeenDateTime = w.Now.AddDays(-1);
        SaveManager.CardStudy.Write(U, study);
        SaveManager.DeckStudy.Read(U, 205);
    }

    private const string NewQuestion = "Nouvelle question ?";
    private const uint AddedCard = 101900;

    /// <summary>Version 9 of the extra deck: every question changed, and a card added.</summary>
    private static string UpdatedDeckText(CrashWorld w)
    {
        var deck = JObject.Parse(w.DeckText(101, Extra, version: "9", question: NewQuestion));
        var cards = (JObject)deck["cards"]!;
        // A card without a picture is cloned, so the added card needs no image. The questions were
        // replaced beforehand, so the clone carries the new question too.
        var added = (JObject)cards.Properties().First(p => !p.Value.ToString().Contains(".png")).Value.DeepClone();
        added["id"] = AddedCard;
        // Added as the last property, an order on which the failed-update test relies.
        cards[AddedCard.ToString(System.Globalization.CultureInfo.InvariantCulture)] = added;
        return deck.ToString();
    }

    /// <summary>The extra deck is wholly at one version: its deck file's, with exactly its cards' files.</summary>
    private static void AssertWholeVersion(CrashWorld w, string at)
    {
        var deck = SaveManager.Deck.Read(U, Extra);
        var updated = deck.version.StartsWith('9');
        // Both sides are compared as booleans, so a new question under the old deck file fails
        // just as an old question under the new one does.
        foreach (var cardId in deck.cardIndex)
            Assert.True((SaveManager.Card.Read(U, Extra, cardId).frontFace.text[1] == NewQuestion) == updated,
                at + ": card " + cardId + " at the version of deck file " + deck.version);
        Assert.True(deck.cardIndex.Contains(AddedCard) == updated, at + ": added card listed only after the update");
        // Listing the files catches what the deck does not mention, such as 101900.card left
        // behind by an undone update.
        var files = Directory.EnumerateFiles(w.DataPath + "/Users/" + U + "/Decks/" + Extra, "*.card")
            .Select(f => uint.Parse(Path.GetFileNameWithoutExtension(f))).Order();
        Assert.True(files.SequenceEqual(deck.cardIndex.Order()), at + ": card files " + string.Join(",", files) + " against the deck's cards");
    }

    /// <summary>A session earlier today put ordering stamps of today on the deck's unseen new cards, on disk.</summary>
    private static void StampsFlushedToday(CrashWorld w)
    {
        Studied(w);
        // the card studied yesterday is not due: the session opens on a new card
        var review = SaveManager.CardStudy.Read(U, StudiedCard(w));
        // Ten days from yesterday's answer leaves the card nine days from being due.
        review.currentInterval = 10 * 1440;
        SaveManager.CardStudy.Write(U, review);
        var now = w.Now;
        // Two hours back from noon is still the same day, so the stamps this session writes are
        // dated today but earlier than the operation.
        w.Now = now.AddHours(-2);
        GameDataManager.Instance!.OnPlayDeck(101);
        GameDataManager.Instance!.EndSession();
        Assert.Equal(0, SaveManager.CardStudy.FlushLater());
        w.Now = now;
        // Read straight from the files, to prove that the stamps were really flushed and are not
        // just in memory.
        var stamped = SaveManager.Deck.Read(U, 101).cardIndex.Select(c => SaveUtils.ReadSync<CardStudySave>(SaveManager.CardStudy.GetPath(U, c)))
            .Count(c => c.seenTime == 0 && c.LastSeenDateTime >= now.Date);
        Assert.True(stamped > 0, "stamps of today on disk");
    }

    private static void WithProfile(CrashWorld w)
    {
        Studied(w);
        Assert.True(SaveManager.User.Read(U).TryAddProfile("Intensif", out var profile));
        // The operations name profile 1 literally, so the first profile added must receive that
        // id.
        Assert.Equal(1u, profile!.profileId);
        Assert.True(SaveManager.User.Read(U).TryChangeProfile(101, 1));
    }

    private static uint StudiedCard(CrashWorld w) => SaveManager.Deck.Read(U, 101).cardIndex[0];

    private static void AssertStudyKept(CrashWorld w, string at)
    {
        var study = SaveManager.CardStudy.Read(U, StudiedCard(w));
        Assert.True(study.seenTime == 4 && study.LastSeenDateTime == w.Now.AddDays(-1), at + ": yesterday's answer kept");
    }

    /// <summary>A studied user whose pre-installation stopped after its first deck: the next read resumes it.</summary>
    private static void InterruptedPreinstall(CrashWorld w)
    {
        Studied(w);
        // The finished installation is turned back into an interrupted one: deck 205 is removed
        // and the progress record lists 101 alone as handled.
        SaveManager.DeleteDeck(U, 205);
        SaveManager.PreinstallProgress.Write(new PreinstallProgressSave { userId = U, handledDecks = { 101 } });
    }

    /// <summary>Starts a pre-installation, then erases the user while the second packaged deck is being written.</summary>
    private static void EraseMidInstall(CrashWorld w, CrashSeam seam, Action start)
    {
        start();
        // Stops at the first commit inside deck 205's folder, when deck 101 has been dealt with
        // and the installer is still busy.
        w.Host!.RunUntil(() => seam.Crashed || seam.Commits.Any(c => c.Contains("/Decks/205/", StringComparison.Ordinal)), maxFrames: 5000);
        // The crash can come before the erasure is reached; the operation then ends here.
        if (seam.Crashed)
        {
            RunUntilQuiet(w, seam, () => { });
            return;
        }
        // If the installer had already ended, the erasure would not interrupt anything and the
        // case would prove nothing.
        Assert.NotNull(GameObject.FindObjectOfType<DeckPreInstaller>(includeInactive: true));
        var applied = 0;
        // Subscribed just before the erasure, so it counts the installations that end from then
        // on; two competing ones would give 2.
        EventsManager.EvtPreInstalledDecksApplied += () => applied++;
        SaveManager.EraseUser(U);
        RunUntilQuiet(w, seam, () => { });
        if (seam.Crashed) return;
        // one installation went on, into the fresh user, and gave the clock back when it ended
        Assert.Equal(1, applied);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// The start action comes first, so that an installer it creates exists before its absence is
    /// taken as the end.
    /// </summary>
    private static void RunUntilQuiet(CrashWorld w, CrashSeam seam, Action start)
    {
        start();
        w.Host!.RunUntil(() => seam.Crashed || GameObject.FindObjectOfType<DeckPreInstaller>(includeInactive: true) == null, maxFrames: 5000);
    }

    // ---- what every launch must find ----

    private static readonly Regex StudyFile = new(@"^(\d+)\.(pfl|sdeck|scard)$");

    /// <summary>
    /// Holds for both outcomes of an operation, so it compares records with one another and not
    /// with expected contents. Most files are read by path, to see what is on the disk.
    /// </summary>
    private static void AssertConsistent(CrashWorld w, string at)
    {
        var data = w.DataPath;
        Assert.True(!Directory.EnumerateFiles(data, "*.tmp", SearchOption.AllDirectories).Any(), at + ": temporary files left");
        Assert.True(!Directory.EnumerateDirectories(data, "*.del", SearchOption.AllDirectories).Any(), at + ": deleted folders left");
        Assert.False(SaveManager.PreinstallProgress.Exists(U), at + ": pre-installation left unfinished");
        // The folder itself may remain; it is content in it that betrays an unfinished update.
        Assert.False(Directory.Exists(data + "/Users/" + U + "/TempDeck") && Directory.EnumerateFileSystemEntries(data + "/Users/" + U + "/TempDeck").Any(),
            at + ": deck update left unfinished");

        var local = SaveUtils.ReadSync<LocalSave>(SaveManager.PATH_LOCAL);
        Assert.Contains(U, local.userIndex);
        var user = w.User;
        var localization = LocalizationManager.Instance!;

        // every deck the index lists is whole and named; every deck folder is listed
        var folders = Directory.Exists(data + "/Users/" + U + "/Decks")
            ? Directory.EnumerateDirectories(data + "/Users/" + U + "/Decks").Select(d => uint.Parse(Path.GetFileName(d))).Order().ToList()
            : new List<uint>();
        // Comparing the sorted lists catches both a listed deck without a folder and a folder that
        // no index entry names.
        Assert.True(user.deckIndex.Order().SequenceEqual(folders), at + ": deck index " + string.Join(",", user.deckIndex) + " against folders " + string.Join(",", folders));
        Assert.Equal(user.deckIndex.Count, user.deckIndex.Distinct().Count());
        foreach (var deckId in user.deckIndex)
        {
            var deck = SaveManager.Deck.Read(U, deckId);
            foreach (var cardId in deck.cardIndex) SaveManager.Card.Read(U, deckId, cardId);
            foreach (var tag in deck.tags) Assert.False(string.IsNullOrEmpty(localization.GetTagName(tag.group, tag.id)), at + ": tag " + tag.TagKey + " named");
        }

        // study records readable and listed; profiles agree with the decks that use them
        var study = data + "/Users/" + U + "/Study";
        // the review history sits beside the records and is only ever appended to
        var files = Directory.EnumerateFiles(study).Select(Path.GetFileName)
            .Where(n => n != Path.GetFileName(ReviewHistory.PATH_HISTORY)).Select(n => StudyFile.Match(n!)).ToList();
        Assert.True(files.All(m => m.Success), at + ": unexpected file in the study folder");
        var profiles = files.Where(m => m.Groups[2].Value == "pfl").Select(m => uint.Parse(m.Groups[1].Value)).Order().ToList();
        Assert.True(user.profileList.Order().SequenceEqual(profiles), at + ": profile list " + string.Join(",", user.profileList) + " against files " + string.Join(",", profiles));
        // Collects the decks per profile from the deck study files, to be compared below with the
        // list that each profile keeps itself.
        var decksOn = new Dictionary<uint, HashSet<uint>>();
        foreach (var m in files.Where(m => m.Groups[2].Value == "sdeck"))
        {
            var deckStudy = SaveUtils.ReadSync<DeckStudySave>(SaveManager.DeckStudy.GetPath(U, m.Groups[1].Value));
            Assert.Contains(deckStudy.deckId, user.deckStudyIndex);
            Assert.True(user.profileList.Contains(deckStudy.profileId), at + ": deck " + deckStudy.deckId + " on a listed profile");
            if (!decksOn.TryGetValue(deckStudy.profileId, out var set)) decksOn[deckStudy.profileId] = set = new HashSet<uint>();
            set.Add(deckStudy.deckId);
            // today's lists hold exactly the deck's cards answered today
            if (deckStudy.CardListExpirationDateTime.Ticks >= w.Now.Ticks && SaveManager.Deck.Exists(U, deckStudy.deckId))
            {
                // The lists cover the day that ends at their expiration: one expiring at the
                // coming midnight covers answers since the last.
                var dayStart = deckStudy.CardListExpirationDateTime.AddDays(-1);
                // A card counts as answered with a seen count above 0 and a date within that day,
                // so unseen cards with an ordering stamp are left out.
                var answered = SaveManager.Deck.Read(U, deckStudy.deckId).cardIndex
                    .Where(c => SaveManager.CardStudy.Exists(U, c) && SaveManager.CardStudy.Read(U, c) is { seenTime: > 0 } s && s.LastSeenDateTime >= dayStart).Order();
                // The two lists are joined without removing duplicates, so a card in both the new
                // and the review list fails too.
                Assert.True(answered.SequenceEqual(deckStudy.NewCardsSeenList.Concat(deckStudy.ReviewCardsSeenList).Order()),
                    at + ": today's cards of deck " + deckStudy.deckId + ": answered " + string.Join(",", answered) + ", listed "
                    + string.Join(",", deckStudy.NewCardsSeenList.Concat(deckStudy.ReviewCardsSeenList)));
            }
        }
        foreach (var m in files.Where(m => m.Groups[2].Value == "scard"))
            Assert.Contains(SaveUtils.ReadSync<CardStudySave>(SaveManager.CardStudy.GetPath(U, m.Groups[1].Value)).cardId, user.cardStudyIndex);
        // Profile 0 is left out of this comparison. A profile that no deck study names must have
        // an empty deck list.
        foreach (var profileId in profiles.Where(p => p != 0))
        {
            var profile = SaveUtils.ReadSync<ProfileSave>(SaveManager.Profile.GetPath(U, profileId));
            Assert.True(profile.deckIds.Order().SequenceEqual((decksOn.GetValueOrDefault(profileId) ?? new HashSet<uint>()).Order()),
                at + ": decks of profile " + profileId);
        }
    }
}
