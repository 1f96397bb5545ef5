/*
 * Exercises the savers of SaveManager against real files: creating missing records, the per-frame
 * user cache, enciphered content, updating an old data layout and refusing harmful ids. Each test
 * opens its own StorageSandbox before touching a saver, because the first use of the savers reads
 * the version file and may run the update. Tests that check the log or start from old files must
 * therefore prepare both before the first SaveManager call. Expected results are mostly read back
 * from disk with File, JObject or ReadEnciphered, so that a cached record cannot hide a wrong
 * file.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using FlashCards.Data;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace FlashCards.Tests.Storage;

public class SaveManagerTests
{
    private const string User = StorageSandbox.UserId;

    /// <summary>Deciphers a file from its layout alone (digest | IV | ciphertext), as an outside reader would.</summary>
    private static string ReadEnciphered(string fullPath, string password, string saltHex)
    {
        var bytes = File.ReadAllBytes(fullPath);
        // The stored digest is checked first, over the bytes from 64 on, which leaves out the IV.
        Assert.Equal(SHA256.HashData(bytes.AsSpan(64)), bytes[..32]);
        // Must keep the same parameters as the storage code (SHA-1, 100 rounds, 32 bytes);
        // deriving the key here without FileUtils makes a change of format show up as a failure.
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Convert.FromHexString(saltHex), 100, HashAlgorithmName.SHA1, 32);
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(false, new ParametersWithIV(new KeyParameter(key), bytes[32..64]));
        return Encoding.UTF8.GetString(cipher.DoFinal(bytes[64..]));
    }

    [Fact]
    public void FirstStartWritesVersionOneAndNoUpdateRuns()
    {
        using var sandbox = new StorageSandbox();
        // Opened before the first saver call; an update logged earlier than this would be missed
        // and the last check would pass for the wrong reason.
        using var log = new CaptureLogSink();
        Assert.Equal(1u, SaveManager.GetSaveVersion());
        Assert.Equal("{\"versionData\":1}", File.ReadAllText(sandbox.PathOf("/version.fc")));
        Assert.False(log.Contains(LogLevel.Information, "Updating Save Data"));
    }

    [Fact]
    public void UnknownUserIsCreatedWithDefaultProfileAndRegistered()
    {
        using var sandbox = new StorageSandbox();
        var installed = new List<string>();
        // The hook is static and would outlive the test, so the finally block clears it even when
        // an assertion fails.
        SaveManager.InstallPreInstalledDecks = installed.Add;
        try
        {
            // the sync listener reads the user record when the default profile is written
            var seenByListener = new List<UserSave>();
            // Runs while User.Read below is still creating the user. The nested read has to find
            // the record already registered and cached, otherwise it would start creating the same
            // user again.
            SaveManager.Profile.WriteOnDisk += (userId, _) => seenByListener.Add(SaveManager.User.Read(userId));
            var user = SaveManager.User.Read(User);
            Assert.Equal(User, user.UserId);
            Assert.Equal(new uint[] { 0 }, user.profileList);
            Assert.Equal(new[] { User }, SaveManager.Local.Read().userIndex);
            Assert.Equal(new[] { User }, installed);
            // One call means the default profile was written once, and the same instance shows
            // that the nested read and the outer one share a record.
            Assert.Same(user, Assert.Single(seenByListener));
            var profile = SaveManager.Profile.Read(User, 0u);
            Assert.Equal("Profil par défaut", profile.profileName);
            // Reads the file itself, since the cached record could be right while the stored one
            // is not.
            var stored = JObject.Parse(File.ReadAllText(sandbox.PathOf("/Users/u42/user.fc")));
            Assert.Equal(new[] { 0 }, stored["profileList"]!.Select(t => (int)t));
            Assert.Equal(User, (string?)stored["userId"]);
        }
        finally
        {
            SaveManager.InstallPreInstalledDecks = null;
        }
    }

    [Fact]
    public void MissingStudyRecordsAreMadeWrittenAndIndexed()
    {
        using var sandbox = new StorageSandbox();
        var writes = new List<(string, string)>();
        SaveManager.CardStudy.WriteOnDisk += (u, id) => writes.Add((u, id));

        var profile = SaveManager.Profile.Read(User, 3u);
        // Only profile 0 is made together with the user. Any other missing id, here 3, still gives
        // a usable profile, with this name and its full settings.
        Assert.Equal("CORRUPTED PROFILE", profile.profileName);
        Assert.Equal(36, profile.settings.Count);
        var deck = SaveManager.DeckStudy.Read(User, 10u);
        Assert.Equal(0u, deck.profileId);
        var card = SaveManager.CardStudy.Read(User, 20u);
        Assert.Equal(CardStatus.NEW, card.status);
        // Reading a missing card study writes it and raises the event once, with the id as decimal
        // text; the profile and deck study writes do not reach this handler.
        Assert.Equal(new[] { (User, "20") }, writes);

        sandbox.Host.RunFrames(3); // past the user cache
        var user = SaveManager.User.Read(User);
        // The 0 comes from the default profile made with the user, the 3 from the read above.
        Assert.Equal(new uint[] { 0, 3 }, user.profileList);
        Assert.Equal(new uint[] { 10 }, user.deckStudyIndex);
        Assert.Equal(new uint[] { 20 }, user.cardStudyIndex);
        Assert.True(File.Exists(sandbox.PathOf("/Users/u42/Study/3.pfl")));
        Assert.True(File.Exists(sandbox.PathOf("/Users/u42/Study/10.sdeck")));
        Assert.True(File.Exists(sandbox.PathOf("/Users/u42/Study/20.scard")));
        // One card study and one deck study, plus 1, give 3; the .pfl files in the same folder
        // must not be counted by either list.
        Assert.Equal(3, SaveManager.CardStudy.List(User).Count + SaveManager.DeckStudy.List(User).Count + 1);
    }

    [Fact]
    public void UserRecordIsSharedWithinTheFrameAndReadAgainLater()
    {
        using var sandbox = new StorageSandbox();
        var first = SaveManager.User.Read(User);
        // A mark kept in memory only: it survives as long as the cached instance is handed out and
        // is gone once the file is read again.
        first.availableDeckOnlineCount = 7; // not written
        Assert.Same(first, SaveManager.User.Read(User));
        sandbox.Host.Step();
        Assert.Same(first, SaveManager.User.Read(User)); // valid to the end of the next frame
        // Three frames have now passed since the first read, beyond the life of the cached record.
        sandbox.Host.RunFrames(2);
        var again = SaveManager.User.Read(User);
        Assert.NotSame(first, again);
        Assert.Equal(0, again.availableDeckOnlineCount);
    }

    [Fact]
    public void ResetDeletesTheUserFolderAndTheNextReadRecreatesIt()
    {
        using var sandbox = new StorageSandbox();
        var user = SaveManager.User.Read(User);
        // Deck 9 serves as a mark: if it appears in the later read, the old record came back from
        // the cache or the disk.
        user.deckIndex.Add(9);
        SaveManager.User.Write(user);
        SaveManager.User.FolderDelete(User);
        var fresh = SaveManager.User.Read(User); // same frame: the cache must not hand back the deleted record
        Assert.NotSame(user, fresh);
        Assert.Empty(fresh.deckIndex);
        // The user was created anew in full, default profile included, and not just given an empty
        // record.
        Assert.True(File.Exists(sandbox.PathOf("/Users/u42/Study/0.pfl")));
    }

    /// <summary>
    /// The deck password is the deck id in decimal; the card password is the sum of deck and card
    /// id as uint. So 10 + 20 gives "30", while 4294967295 + 2 wraps round to "1". A wider sum
    /// would make such files unreadable.
    /// </summary>
    public static TheoryData<uint, uint, string, string> Passwords => new()
    {
        { 10, 20, "10", "30" },
        { 4294967295, 2, "4294967295", "1" },
    };

    [Theory]
    [MemberData(nameof(Passwords))]
    public void ContentFilesAreEncipheredUnderTheirIds(uint deckId, uint cardId, string deckPassword, string cardPassword)
    {
        using var sandbox = new StorageSandbox();
        var deck = new DeckSave { deckId = deckId, cardIndex = new[] { cardId }, authorName = "Dr Lévêque" };
        deck.deckName[1] = "Anatomie";
        SaveManager.Deck.Write(User, deck);
        var card = new CardSave { cardId = cardId };
        card.frontFace.text[1] = "Question ?";
        SaveManager.Card.Write(User, deckId, card);
        // 2 x 3 pixels at 4 bytes each make 24 bytes; the values run from 0 to 230, so all differ
        // and a shifted or reordered pixel is noticed.
        var image = new Texture(2, 3, Enumerable.Range(0, 24).Select(i => (byte)(i * 10)).ToArray()) { Name = "img-7.png" };
        SaveManager.Image.Write(User, deckId, cardId, image);

        var deckJson = ReadEnciphered(sandbox.PathOf($"/Users/u42/Decks/{deckId}/deck.fc"), deckPassword, StorageSandbox.Salt);
        // Text set under key 1 is stored as the first entry of m_values, so the key is not the
        // position in the array.
        Assert.Equal("Anatomie", (string?)JObject.Parse(deckJson)["deckName"]!["m_values"]![0]);
        var cardJson = ReadEnciphered(sandbox.PathOf($"/Users/u42/Decks/{deckId}/{cardId}.card"), cardPassword, StorageSandbox.Salt);
        Assert.Equal("Question ?", (string?)JObject.Parse(cardJson)["frontFace"]!["text"]!["m_values"]![0]);

        Assert.Equal("Dr Lévêque", SaveManager.Deck.Read(User, deckId).authorName);
        Assert.Equal("Question ?", SaveManager.Card.Read(User, deckId, cardId).frontFace.text[1]);
        var back = SaveManager.Image.Read(User, deckId, cardId, "img-7.png");
        Assert.Equal((2, 3, "img-7.png"), (back.Width, back.Height, back.Name));
        Assert.Equal(image.Pixels, back.Pixels);
        Assert.True(SaveManager.Deck.FolderSize(User, deckId) > 0);
        SaveManager.Deck.FolderDelete(User, deckId);
        // Cards live in their deck's folder, so deleting that folder removes them too.
        Assert.False(SaveManager.Card.Exists(User, deckId, cardId));
    }

    [Fact]
    public void TamperedDeckFileIsReportedAsInvalidHash()
    {
        using var sandbox = new StorageSandbox();
        SaveManager.Deck.Write(User, new DeckSave { deckId = 5 });
        var path = sandbox.PathOf("/Users/u42/Decks/5/deck.fc");
        var bytes = File.ReadAllBytes(path);
        // The last byte belongs to the ciphertext, so the digest no longer matches and the read
        // fails with the hash error, not with a padding error.
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(path, bytes);
        Assert.Equal("Invalid Security Hash", Assert.Throws<InvalidSecurityHashException>(() => SaveManager.Deck.Read(User, 5)).Message);
    }

    [Fact]
    public void LocalSecureRecordDeciphersToAnEmptyObject()
    {
        using var sandbox = new StorageSandbox();
        SaveManager.LocalSecure.Write(new LocalSecureSave { userData = { ["token"] = "secret" } });
        // The password here is a fixed word and not an id. The entry put in userData does not
        // reach the disk: the stored object has no members.
        Assert.Equal("{}", ReadEnciphered(sandbox.PathOf("/s_local.fc"), "FLASHCARDS", StorageSandbox.Salt));
    }

    [Fact]
    public void FirstLayoutIsUpdatedFromTheStudyFileNames()
    {
        using var sandbox = new StorageSandbox();
        Directory.CreateDirectory(sandbox.PathOf("/Users/a/Study"));
        Directory.CreateDirectory(sandbox.PathOf("/Users/b/Study"));
        // An existing local.fc without a version.fc marks the data as version 0; with neither
        // present, as in the first-start test, version 1 is written and no update runs.
        File.WriteAllText(sandbox.PathOf("/local.fc"), "{\"userIndex\":[\"a\",\"b\"]}");
        File.WriteAllText(sandbox.PathOf("/Users/a/user.fc"), "{\"userId\":\"a\",\"deckIndex\":[3],\"profileList\":[0]}");
        File.WriteAllText(sandbox.PathOf("/Users/b/user.fc"), "{\"userId\":\"b\",\"profileList\":[0,1]}");
        // The file name before the extension is the id and the extension chooses the index: .sdeck
        // goes to deckStudyIndex, .scard to cardStudyIndex. The file contents play no part.
        foreach (var name in new[] { "3.sdeck", "41.scard", "42.scard", "0.pfl" }) File.WriteAllText(sandbox.PathOf("/Users/a/Study/" + name), "{}");
        File.WriteAllText(sandbox.PathOf("/Users/b/Study/7.scard"), "{}");
        using var log = new CaptureLogSink();

        // Returns the version found at the start, 0, although version.fc already holds 1 by then.
        Assert.Equal(0u, SaveManager.GetSaveVersion()); // first use of the savers ran the update already
        Assert.Equal("{\"versionData\":1}", File.ReadAllText(sandbox.PathOf("/version.fc")));
        Assert.True(log.Contains(LogLevel.Information, "Updating Save Data from V1 to V2..."));
        Assert.True(log.Contains(LogLevel.Information, "Updating Save Data complete."));
        var a = JObject.Parse(File.ReadAllText(sandbox.PathOf("/Users/a/user.fc")));
        Assert.Equal(new[] { 3 }, a["deckStudyIndex"]!.Select(t => (int)t));
        // Sorted before comparing, because the order in which a folder lists its files is not
        // guaranteed.
        Assert.Equal(new[] { 41, 42 }, a["cardStudyIndex"]!.Select(t => (int)t).Order());
        // Fields that were already in the user record must come through the update unchanged.
        Assert.Equal(new[] { 3 }, a["deckIndex"]!.Select(t => (int)t));
        var b = JObject.Parse(File.ReadAllText(sandbox.PathOf("/Users/b/user.fc")));
        Assert.Equal(new[] { 7 }, b["cardStudyIndex"]!.Select(t => (int)t));
        Assert.Equal(new[] { 0, 1 }, b["profileList"]!.Select(t => (int)t));
    }

    [Fact]
    public void UpdateFailsOnAStudyFileThatIsNotANumberAndRunsAgainNextTime()
    {
        using var sandbox = new StorageSandbox();
        Directory.CreateDirectory(sandbox.PathOf("/Users/a/Study"));
        File.WriteAllText(sandbox.PathOf("/local.fc"), "{\"userIndex\":[\"a\"]}");
        File.WriteAllText(sandbox.PathOf("/Users/a/user.fc"), "{\"userId\":\"a\"}");
        // The name before the extension has to parse as a number; this one makes the update fail.
        File.WriteAllText(sandbox.PathOf("/Users/a/Study/abc.scard"), "{}");
        using var log = new CaptureLogSink();
        SaveManager.GetSaveVersion();
        // The version stays 0 after a failure, and that is what makes the next call try the update
        // again.
        Assert.Equal("{\"versionData\":0}", File.ReadAllText(sandbox.PathOf("/version.fc")));
        Assert.True(log.Contains(LogLevel.Error, "Update Save Data failed"));
        Assert.True(log.Contains(LogLevel.Warning, "Updating Save Data failed : Process incomplete"));

        File.Delete(sandbox.PathOf("/Users/a/Study/abc.scard"));
        File.WriteAllText(sandbox.PathOf("/Users/a/Study/5.scard"), "{}");
        // The same process retries and succeeds once the bad name is gone. The return value is
        // again the version found before the update, so only the file shows the new one.
        Assert.Equal(0u, SaveManager.GetSaveVersion());
        Assert.Equal("{\"versionData\":1}", File.ReadAllText(sandbox.PathOf("/version.fc")));
    }

    [Fact]
    public void UpdateWithANonZeroVersionOnlyWritesIt()
    {
        using var sandbox = new StorageSandbox();
        // No user records are prepared, so the check is limited to the version file.
        SaveManager.UpdateDataFormat(1);
        Assert.Equal("{\"versionData\":1}", File.ReadAllText(sandbox.PathOf("/version.fc")));
    }

    /// <summary>
    /// Covers the empty id, the dot names, both kinds of slash and control characters, whatever the
    /// platform's own separator is.
    /// </summary>
    public static TheoryData<string> BadIds => new() { "", "..", ".", "a/b", "..\\x", "a\\b", "x\ny", "\u0007", "../../etc" };

    [Theory]
    [MemberData(nameof(BadIds))]
    public void IdsThatCouldLeaveTheirFolderAreRefused(string id)
    {
        using var sandbox = new StorageSandbox();
        // Forces the first-use files to be written now; otherwise they would be counted as left
        // behind by the refused calls.
        SaveManager.GetSaveVersion();
        var before = Directory.GetFileSystemEntries(sandbox.Root, "*", SearchOption.AllDirectories).Length;
        Assert.Throws<UnsafeSavePathException>(() => SaveManager.User.Read(id));
        Assert.Throws<UnsafeSavePathException>(() => SaveManager.CardStudy.Read(id, 1u));
        Assert.Throws<UnsafeSavePathException>(() => SaveManager.User.FolderDelete(id));
        // Here the user id is valid and the bad value is the image name, which also becomes part
        // of a path.
        Assert.Throws<UnsafeSavePathException>(() => SaveManager.Image.Read(User, 1, 2, id));
        Assert.Throws<UnsafeSavePathException>(() => SaveManager.Image.Write(User, 1, 2, new Texture(1, 1) { Name = id }));
        Assert.Throws<UnsafeSavePathException>(() => SaveManager.Deck.Write(id, new DeckSave { deckId = 1 }));
        var after = Directory.GetFileSystemEntries(sandbox.Root, "*", SearchOption.AllDirectories).Length;
        // An equal count shows that ids are checked before any folder or file is made, and that
        // the refused FolderDelete removed nothing.
        Assert.Equal(before, after);
    }
}
