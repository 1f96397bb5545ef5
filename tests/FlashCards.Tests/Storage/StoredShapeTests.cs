/*
 * Pins the exact JSON text of the stored records and how that text is read back. StoredShapeTests
 * compares StoredJson output with literal strings, then feeds it incomplete, odd or damaged text
 * to check defaults and repairs. QuickStudyReaderTests writes card study files by hand and
 * requires SaveManager.CardStudy.Read to agree with StoredJson on each. Files already on disk
 * depend on these shapes, so a changed member name, order or default shows up here as a failed
 * comparison.
 */
using Norvane.FlashCards;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Norvane.Tools.Serializable;

namespace FlashCards.Tests.Storage;

public class StoredShapeTests
{
    /// <summary>
    /// Keys 0 to 35 pair with the values by position: key 0 holds 2, key 12 holds 20 and key 33
    /// holds 1440. Adding, removing or reordering a setting changes this text.
    /// </summary>
    private const string DefaultProfileJson =
        "{\"profileId\":0,\"profileName\":\"Profil par défaut\",\"settings\":{\"m_keys\":[" +
        "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30,31,32,33,34,35" +
        "],\"m_values\":[2,1,10,100,500,999,0,0,0,0,0,1,20,1,4,250,200,130,100,365,1,10,1,10,100,500,999,0,0,0,0,0,0,1440,10,60]}," +
        "\"deckIds\":[]}";

    [Fact]
    public void DefaultProfileIsStoredByteForByte()
    {
        Assert.Equal(DefaultProfileJson, StoredJson.Serialize(new ProfileSave(0, "Profil par défaut")));
    }

    [Fact]
    public void DefaultProfileFileCreatedWithTheUserHoldsTheExactShape()
    {
        using var sandbox = new StorageSandbox();
        SaveManager.User.Read(StorageSandbox.UserId);
        // Reading a user in an empty folder has already created profile 0. Comparing bytes rather
        // than text also shows that the file has no byte order mark and that the accented letter
        // is stored as plain UTF-8, not as an escape.
        var bytes = File.ReadAllBytes(sandbox.PathOf("/Users/u42/Study/0.pfl"));
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(DefaultProfileJson), bytes);
    }

    /// <summary>
    /// Each row pairs a freshly built record with its whole expected text, so member order, number
    /// form and empty values are all compared at once. Enums appear as numbers and dictionaries as
    /// two parallel arrays.
    /// </summary>
    public static TheoryData<object, string> Shapes => new()
    {
        { new CardStudySave(7), "{\"cardId\":7,\"seenTime\":0,\"easeFactor\":0,\"learningStep\":0,\"lapseStep\":0,\"lastSeenTime\":0,\"currentInterval\":0,\"status\":0,\"delayAnswer\":0}" },
        { new DeckStudySave(3), "{\"deckId\":3,\"profileId\":0,\"seenTime\":0,\"newCardsSeenList\":[],\"reviewCardsSeenList\":[],\"cardListExpirationDate\":0}" },
        { new UserSave("abc"), "{\"userId\":\"abc\",\"deckIndex\":[],\"profileList\":[0],\"availableDeckOnlineCount\":0,\"isSharingData\":false,\"deckStudyIndex\":[],\"cardStudyIndex\":[],\"lastSyncTime\":0,\"syncState\":0}" },
        { new VersionSave { versionData = 1 }, "{\"versionData\":1}" },
        { new LocalSave(), "{\"userIndex\":[],\"isMusicEnabled\":true,\"areSoundEffectsEnabled\":true}" },
        { new LocalSecureSave(), "{}" },
        { new LocalizationSave(), "{\"languageName\":{\"m_keys\":[],\"m_values\":[]},\"tagLocalization\":{\"m_keys\":[],\"m_values\":[]},\"universitiesLocalization\":{\"m_keys\":[],\"m_values\":[]}}" },
        { new TagSave(1, 467), "{\"group\":1,\"id\":467}" },
        // base members first; nulls written as empty texts, arrays and records
        { new CardSave { cardId = 5, authorName = null!, tags = null!, frontFace = null!, sources = null! },
          "{\"authorName\":\"\",\"authorUniversityId\":\"\",\"availableUniversitiesIndex\":[],\"creationDate\":\"\",\"lastModificationDate\":\"\",\"version\":\"\",\"tags\":[]," +
          "\"cardId\":5,\"cardName\":{\"m_keys\":[],\"m_values\":[]},\"frontFace\":{\"faceTag\":\"\",\"text\":{\"m_keys\":[],\"m_values\":[]},\"imageId\":\"\"}," +
          "\"backFace\":{\"faceTag\":\"\",\"text\":{\"m_keys\":[],\"m_values\":[]},\"imageId\":\"\"},\"totalAnswers\":0,\"expectedAnswers\":0,\"reversible\":false,\"writingYear\":0,\"sources\":[]}" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void RecordsAreWrittenCompactInDeclarationOrder(object record, string expected)
    {
        Assert.Equal(expected, StoredJson.Serialize(record));
    }

    [Fact]
    public void NestedDictionariesAndDeckFieldsRoundTrip()
    {
        var localization = new LocalizationSave();
        // The value is itself a dictionary, so the m_keys and m_values pair must appear again
        // inside the outer m_values.
        localization.tagLocalization[1] = new SerializableDictionary<string, string> { ["1_467"] = "Médecine", ["2_3"] = "Anatomie" };
        var json = StoredJson.Serialize(localization);
        Assert.Contains("\"tagLocalization\":{\"m_keys\":[1],\"m_values\":[{\"m_keys\":[\"1_467\",\"2_3\"],\"m_values\":[\"Médecine\",\"Anatomie\"]}]}", json);
        var back = StoredJson.Deserialize<LocalizationSave>(json);
        Assert.Equal("Anatomie", back.tagLocalization[1]["2_3"]);
        // Writing the parsed copy again must give the same text, which covers the members not
        // checked one by one.
        Assert.Equal(StoredJson.Serialize(back), json);
    }

    /// <summary>
    /// Three keys with two values, or keys with no values at all, give an empty dictionary instead
    /// of a partial one. A repeated key is no error: keys 1,1 with values a,b leave one entry, and
    /// the later value b wins.
    /// </summary>
    public static TheoryData<string, int> DictionaryTexts => new()
    {
        { "{\"m_keys\":[1,2,3],\"m_values\":[\"a\",\"b\",\"c\"]}", 3 },
        { "{\"m_keys\":[1,2,3],\"m_values\":[\"a\",\"b\"]}", 0 },
        { "{\"m_keys\":[1,2]}", 0 },
        { "{\"m_keys\":[1,1],\"m_values\":[\"a\",\"b\"]}", 1 },
        { "{}", 0 },
    };

    [Theory]
    [MemberData(nameof(DictionaryTexts))]
    public void DictionaryIsRebuiltOnlyFromArraysOfEqualLength(string json, int expectedCount)
    {
        var dict = StoredJson.Deserialize<SerializableDictionary<uint, string>>(json);
        Assert.Equal(expectedCount, dict.Count);
        if (expectedCount == 1) Assert.Equal("b", dict[1]);
    }

    [Fact]
    public void ReadingIgnoresUnknownMembersAndKeepsConstructionDefaults()
    {
        // Covers three cases in one text: an unknown nested object is skipped, a null for a bool
        // does not throw, and profileList, which is absent, keeps the list holding 0 that the
        // constructor gave it.
        var user = StoredJson.Deserialize<UserSave>("{\"userId\":\"x\",\"unknown\":{\"a\":[1,2]},\"deckIndex\":[4],\"syncState\":2,\"isSharingData\":null}");
        Assert.Equal("x", user.UserId);
        Assert.Equal(new uint[] { 4 }, user.deckIndex);
        Assert.Equal(new uint[] { 0 }, user.profileList);
        Assert.Equal(SyncState.UNSYNC, user.syncState);
        Assert.Empty(user.cardStudyIndex);

        // The default of areSoundEffectsEnabled is true, so a reader that filled absent members
        // with false would be caught here.
        var local = StoredJson.Deserialize<LocalSave>("{\"isMusicEnabled\":false}");
        Assert.False(local.isMusicEnabled);
        Assert.True(local.areSoundEffectsEnabled);

        // a stored list replaces the default instead of being appended to it
        var other = StoredJson.Deserialize<UserSave>("{\"profileList\":[0,3]}");
        Assert.Equal(new uint[] { 0, 3 }, other.profileList);
    }

    [Fact]
    public void PrivateStudyMembersRoundTrip()
    {
        var deck = new DeckStudySave(9) { profileId = 2 };
        deck.CardListExpirationDateTime = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The two lists are filled through methods and read through properties, so this shows that
        // the serializer reaches the members behind them.
        deck.RecordNewCard(4);
        deck.RecordReviewCard(5);
        var back = StoredJson.Deserialize<DeckStudySave>(StoredJson.Serialize(deck));
        Assert.Equal(new uint[] { 4 }, back.NewCardsSeenList);
        Assert.Equal(new uint[] { 5 }, back.ReviewCardsSeenList);
        Assert.Equal(deck.CardListExpirationDateTime, back.CardListExpirationDateTime);
    }

    /// <summary>
    /// Columns are the text, the expected learning step count and the expected lapse step count.
    /// Setting 0 is the learning count and 22 the lapse count: stored values 0 and 55 become 1 and
    /// 10, while 4 and 3 are in range and stay. With no settings at all the defaults 2 and 1 apply.
    /// </summary>
    public static TheoryData<string, uint, uint> DamagedProfiles => new()
    {
        // settings absent: every default
        { "{\"profileId\":4,\"profileName\":\"P\"}", 2, 1 },
        // counts outside 1 to 10 are clamped
        { "{\"profileId\":4,\"settings\":{\"m_keys\":[0,22],\"m_values\":[0,55]}}", 1, 10 },
        { "{\"profileId\":4,\"settings\":{\"m_keys\":[0,22],\"m_values\":[4,3]}}", 4, 3 },
    };

    [Theory]
    [MemberData(nameof(DamagedProfiles))]
    public void DamagedProfileIsRepairedOnRead(string json, uint learningCount, uint lapseCount)
    {
        var profile = StoredJson.Deserialize<ProfileSave>(json);
        // Even a text with only two settings must come back with all 36, the missing ones filled
        // from the defaults.
        Assert.Equal(36, profile.settings.Count);
        Assert.Equal(learningCount, profile.settings[ProfileSettingType.LEARNING_STEP_COUNT]);
        Assert.Equal(lapseCount, profile.settings[ProfileSettingType.LAPSE_STEP_COUNT]);
        Assert.Equal(1440u, profile.settings[ProfileSettingType.LAPSE_MINIMUM_INTERVAL]);
    }
}

/// <summary>
/// Holds the reader behind SaveManager.CardStudy.Read to the behaviour of the general one: same
/// record for the same text, and a failure wherever the general reader fails.
/// </summary>
public class QuickStudyReaderTests
{
    public static TheoryData<string> Texts => new()
    {
        "{\"cardId\":7,\"seenTime\":3,\"easeFactor\":235,\"learningStep\":2,\"lapseStep\":1,\"lastSeenTime\":5250082658427387904,\"currentInterval\":1440,\"status\":2,\"delayAnswer\":61}",
        "{\"status\":3,\"extra\":{\"a\":[1,{\"b\":2}]},\"cardId\":9}",
        "{\"cardId\":9,\"seenTime\":null}",
        "\uFEFF{\"cardId\":9}",
        "{\"cardId\":\"12\"}",
        "{\"cardId\":1.5}",
        "{\"card\\u0049d\":4}",
        "{\"CardId\":5,\"STATUS\":2}",
        "{}",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void QuickAndGeneralReadersAgree(string json)
    {
        using var sandbox = new StorageSandbox();
        var path = sandbox.PathOf("/Users/u42/Study/1.scard");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The encoding adds no byte order mark of its own, so only the row that begins with one
        // puts it in the file.
        File.WriteAllText(path, json, new System.Text.UTF8Encoding(false));
        Exception? generalError = null;
        string? general = null;
        try
        {
            // The mark is trimmed for the general reader, which gets a string; the file keeps it,
            // so the file reader must cope with it.
            general = Norvane.SaveTools.StoredJson.Serialize(Norvane.SaveTools.StoredJson.Deserialize<CardStudySave>(json.TrimStart('\uFEFF')));
        }
        catch (Exception e)
        {
            generalError = e;
        }
        // The expected outcome comes from the general reader, not from the row. If it threw, the
        // file reader must throw too, though the exception type may differ.
        if (generalError != null)
        {
            Assert.ThrowsAny<Exception>(() => SaveManager.CardStudy.Read(StorageSandbox.UserId, 1u));
            return;
        }
        Assert.Equal(general, Norvane.SaveTools.StoredJson.Serialize(SaveManager.CardStudy.Read(StorageSandbox.UserId, 1u)));
    }

    /// <summary>
    /// A name in another letter case counts as unknown: cardId and status keep their defaults,
    /// while the correctly spelled seenTime is still read.
    /// </summary>
    [Fact]
    public void MemberNamesAreMatchedExactly()
    {
        var card = Norvane.SaveTools.StoredJson.Deserialize<CardStudySave>("{\"CardId\":5,\"STATUS\":2,\"seenTime\":3}");
        Assert.Equal((0u, FlashCards.Data.CardStatus.NEW, 3ul), (card.cardId, card.status, card.seenTime));
        var profile = Norvane.SaveTools.StoredJson.Deserialize<ProfileSave>("{\"ProfileName\":\"x\",\"profileId\":4}");
        Assert.Equal(4u, profile.profileId);
        Assert.NotEqual("x", profile.profileName);
    }
}
