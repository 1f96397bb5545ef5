/*
 * Exercises the operations a user record offers on study profiles (add, rename, delete, move a
 * deck) and checks each in several places: the returned result, the files read back through
 * SaveManager, the event raised and the analytics statements. Profile 0 exists as soon as the user
 * is read, so added profiles start at id 1. A deck's profile is held twice, in the deck's study
 * record and in the profile's deckIds, and a move must change both. The last tests cover the
 * analytics data and the tag helpers, which need no storage.
 */
using FlashCards.Controller;
using FlashCards.Data;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Study;

public class ProfileOperationTests
{
    private const string User = SessionFixture.User;

    /// <summary>
    /// The lowest gap is used, not the highest id plus one: 0,1,3 gives 2. The order of the list
    /// does not matter, as 2,0,1 gives 3, and an empty list gives 0.
    /// </summary>
    [Theory]
    [InlineData(new uint[] { 0, 1, 3 }, 2u)]
    [InlineData(new uint[] { 0 }, 1u)]
    [InlineData(new uint[0], 0u)]
    [InlineData(new uint[] { 2, 0, 1 }, 3u)]
    public void AvailableProfileIdIsTheSmallestFreeOne(uint[] profiles, uint expected)
    {
        var user = new UserSave("x") { profileList = profiles.ToList() };
        Assert.Equal(expected, user.GetAvailableProfileId());
    }

    [Fact]
    public void AddingAProfileWritesItRegistersItAndTellsListeners()
    {
        using var f = new SessionFixture();
        var user = SaveManager.User.Read(User);
        var added = new List<ProfileSave>();
        EventsManager.EvtProfileAdded += added.Add;
        // Only one setting is supplied; it replaces the default of 20 new cards per day.
        var edited = new Dictionary<ProfileSettingType, uint> { [ProfileSettingType.NEW_CARDS_PER_DAY] = 35 };

        Assert.True(user.TryAddProfile("Examens", out var profile, edited));

        Assert.Equal(1u, profile!.profileId);
        // Listeners receive the same object the caller gets, not a copy.
        Assert.Same(profile, Assert.Single(added));
        // Frames are run before the user's list is read back, so a registration that is written on
        // a later frame is counted too.
        f.Sandbox.Host.RunFrames(3);
        Assert.Equal(new uint[] { 0, 1 }, SaveManager.User.Read(User).profileList);
        var stored = SaveManager.Profile.Read(User, 1u);
        Assert.Equal(("Examens", 35u), (stored.profileName, stored.settings[ProfileSettingType.NEW_CARDS_PER_DAY]));
        var statement = Assert.Single(f.Analytics.Profiles);
        Assert.Equal(ProfileStatementKind.ADD, statement.kind);
        Assert.Equal("Examens", statement.data["PROFILE_NAME"]);
    }

    [Fact]
    public void NamesMustBeUniqueButCaseCounts()
    {
        using var f = new SessionFixture();
        var user = SaveManager.User.Read(User);
        // This is the exact name of the default profile, so the call is refused. The lower-case
        // spelling below differs in one letter and is accepted.
        Assert.False(user.TryAddProfile("Profil par défaut", out var clash));
        Assert.Null(clash);
        // A refused name must leave no file behind under the id the new profile would have had.
        Assert.False(SaveManager.Profile.Exists(User, 1u));
        Assert.Empty(f.Analytics.Profiles);
        Assert.True(user.TryAddProfile("profil par défaut", out _));
        // renaming to its own name fails too
        Assert.False(user.TryRenameProfile(1, "profil par défaut"));
        Assert.True(user.TryRenameProfile(1, "Révisions"));
        Assert.Equal("Révisions", SaveManager.Profile.Read(User, 1u).profileName);
        Assert.Equal(ProfileStatementKind.MODIFY, f.Analytics.Profiles[^1].kind);
    }

    [Fact]
    public void ChangingADeckProfileMovesItBetweenProfiles()
    {
        using var f = new SessionFixture();
        var user = SaveManager.User.Read(User);
        Assert.True(user.TryAddProfile("Examens", out _));
        var changed = new List<DeckStudySave>();
        EventsManager.EvtDeckProfileChanged += changed.Add;
        // Drops the statement sent for adding the profile, so the count below covers the moves
        // alone.
        f.Analytics.Profiles.Clear();

        Assert.True(user.TryChangeProfile(5, 1));
        Assert.False(user.TryChangeProfile(5, 1)); // already there: nothing written
        Assert.True(user.TryChangeProfile(7, 1));

        Assert.Equal(1u, SaveManager.DeckStudy.Read(User, 5u).profileId);
        Assert.Equal(new uint[] { 5, 7 }, SaveManager.Profile.Read(User, 1u).deckIds);
        // The default profile must give up both decks, or they would be listed under two profiles.
        Assert.Empty(SaveManager.Profile.Read(User, 0u).deckIds);
        Assert.Equal(2, changed.Count);
        // Each successful move reports the old and the new profile, so two moves give four
        // statements; the refused one adds none.
        Assert.Equal(4, f.Analytics.Profiles.Count);
        Assert.All(f.Analytics.Profiles, s => Assert.Equal(ProfileStatementKind.MODIFY, s.kind));
    }

    [Fact]
    public void DeletingAProfileHandsItsDecksToTheDefaultProfile()
    {
        using var f = new SessionFixture();
        var user = SaveManager.User.Read(User);
        Assert.True(user.TryAddProfile("A", out _));
        Assert.True(user.TryAddProfile("B", out _));
        // The ids follow the order of adding: A is 1 and B is 2, so both decks go to B.
        Assert.True(user.TryChangeProfile(5, 2));
        Assert.True(user.TryChangeProfile(7, 2));
        var deleted = new List<(uint, int)>();
        EventsManager.EvtProfileDeleted += (id, index) => deleted.Add((id, index));
        f.Analytics.Profiles.Clear();

        // The default profile cannot be deleted, as it takes over the decks of deleted ones.
        Assert.False(user.TryDeleteProfile(0));
        Assert.True(user.TryDeleteProfile(2));

        // The pair is the profile's id and its position in the list 0,1,2 before removal; both
        // happen to be 2.
        Assert.Equal(new[] { (2u, 2) }, deleted);
        Assert.Equal(0u, SaveManager.DeckStudy.Read(User, 5u).profileId);
        Assert.Equal(0u, SaveManager.DeckStudy.Read(User, 7u).profileId);
        Assert.Equal(new uint[] { 5, 7 }, SaveManager.Profile.Read(User, 0u).deckIds);
        Assert.False(SaveManager.Profile.Exists(User, 2u));
        f.Sandbox.Host.RunFrames(3);
        Assert.Equal(new uint[] { 0, 1 }, SaveManager.User.Read(User).profileList);
        // The removal is reported first, then the default profile once, although it received two
        // decks.
        Assert.Equal(new[] { ProfileStatementKind.REMOVE, ProfileStatementKind.MODIFY }, f.Analytics.Profiles.Select(s => s.kind));
    }

    [Fact]
    public void AListenerFailureAfterDeletionKeepsTheResult()
    {
        using var f = new SessionFixture();
        var user = SaveManager.User.Read(User);
        Assert.True(user.TryAddProfile("A", out _));
        // The event comes after the deletion has taken effect, so an exception in a listener must
        // neither reach the caller nor turn the result into false.
        EventsManager.EvtProfileDeleted += (_, _) => throw new InvalidOperationException("screen gone");
        Assert.True(user.TryDeleteProfile(1));
        Assert.False(SaveManager.Profile.Exists(User, 1u));
    }

    /// <summary>Each operation meets a damaged record or a profile the user does not list: it logs and
    /// answers false (changing a deck whose old profile is damaged still answers true: the move was begun).</summary>
    [Theory]
    [InlineData("rename, profile damaged", false, "TryRenameProfile ■")]
    [InlineData("delete, profile damaged", false, "TryDeleteProfile ■")]
    [InlineData("delete, profile not listed", false, "not in the user's profile list")]
    [InlineData("change, deck record damaged", false, "TryChangeProfile ■ deck 5")]
    [InlineData("change, old profile damaged", true, "TryChangeProfile ■")]
    public void ProfileOperationErrorsAreLoggedAndReported(string situation, bool expected, string logged)
    {
        using var f = new SessionFixture();
        using var log = new Engine.CaptureLogSink();
        var user = SaveManager.User.Read(User);
        Assert.True(user.TryAddProfile("A", out _));
        // Puts deck 7 in profile 1, which the last situation needs as the old profile.
        Assert.True(user.TryChangeProfile(7, 1));
        // Writes JSON that breaks off after a member name, so parsing fails. PathOf settles
        // pending writes first, so none of them can replace the damaged text afterwards.
        void Damage(string relative) => File.WriteAllText(f.Sandbox.PathOf(relative), "{\"profileId\":");
        var deleted = new List<uint>();
        EventsManager.EvtProfileDeleted += (id, _) => deleted.Add(id);

        bool result;
        switch (situation)
        {
            case "rename, profile damaged":
                Damage(SaveManager.Profile.GetPath(User, 1u));
                result = user.TryRenameProfile(1, "Neuf");
                // the name check skips the unreadable profile and says so
                Assert.True(log.Contains(Engine.LogLevel.Exception, "TryNameProfile ■ profile 1 unreadable"));
                break;
            case "delete, profile damaged":
                Damage(SaveManager.Profile.GetPath(User, 1u));
                result = user.TryDeleteProfile(1);
                break;
            case "delete, profile not listed":
                // The list holds uint, so this removes the id 1 and not the entry at index 1. The
                // profile's file stays, which gives a profile that exists but is not listed.
                user.profileList.Remove(1);
                result = user.TryDeleteProfile(1);
                Assert.True(SaveManager.Profile.Exists(User, 1u));
                break;
            case "change, deck record damaged":
                // A valid record is written first so that the folder and file exist to be damaged.
                SaveManager.DeckStudy.Write(User, new DeckStudySave(5));
                Damage(SaveManager.DeckStudy.GetPath(User, 5u));
                result = user.TryChangeProfile(5, 1);
                break;
            default:
                // Deck 7 leaves profile 1, whose file is now unreadable. The failure is logged,
                // yet the answer is true.
                Damage(SaveManager.Profile.GetPath(User, 1u));
                result = user.TryChangeProfile(7, 0);
                break;
        }

        Assert.Equal(expected, result);
        // Holds for the whole set of situations: a failed deletion must not announce one.
        Assert.Empty(deleted);
        Assert.True(log.Contains(Engine.LogLevel.Exception, logged), string.Join("\n", log.Messages(Engine.LogLevel.Exception)));
    }

    [Fact]
    public void ProfileDataListsIdNameSettingsAndDecks()
    {
        var profile = new ProfileSave(0, "Profil par défaut") { deckIds = { 3, 8 } };
        var data = SaveDataExtensions.LearningAnalytics_ProfileData(profile);
        // 39 entries are the id, the name, the 36 settings and the deck list.
        Assert.Equal(39, data.Count);
        Assert.Equal(new[] { "PROFILE_ID", "PROFILE_NAME", "LEARNING_STEP_COUNT" }, data.Keys.Take(3));
        Assert.Equal("20", data["NEW_CARDS_PER_DAY"]);
        // Deck ids are joined by commas in the last entry. A profile without decks still has the
        // entry, with an empty text.
        Assert.Equal(("DECK_IDS", "3,8"), (data.Keys.Last(), data["DECK_IDS"]));
        Assert.Equal("", SaveDataExtensions.LearningAnalytics_ProfileData(new ProfileSave(1, "x"))["DECK_IDS"]);
    }

    [Fact]
    public void TagHelpers()
    {
        var card = new CardSave { tags = new[] { new TagSave(1, 467), new TagSave(3, 12), new TagSave(1, 5) } };
        // Tags of group 1 come back as bare ids in the order of the array: 467, then 5.
        Assert.Equal(new uint[] { 467, 5 }, card.GetTagsOfType(TagGroup.COMPONENT));
        Assert.Equal(new uint[] { 12 }, card.GetTagsOfType(3u));
        // The key is the group's number, an underscore and the id. YEAR is group 3, so id 12 gives
        // 3_12.
        Assert.Equal("3_12", SaveDataExtensions.GetTagLocalisationKey(TagGroup.YEAR, 12));
        Assert.Equal("1_467", SaveDataExtensions.GetTagLocalisationKey(card.tags[0]));
        Assert.Equal("1_467", card.tags[0].TagKey);
    }
}
