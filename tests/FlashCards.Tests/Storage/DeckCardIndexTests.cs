/*
 * Checks when a deck's card index may be served from memory after a read, and when the deck file
 * has to be deciphered again. The tests seed a deck through SaveManager.Deck in a fresh
 * StorageSandbox. Two of them then swap the file for one with other ids but the same length and
 * time, so the ids returned by ReadCardIndex tell which path ran: 101 to 103 mean the kept index,
 * 201 to 203 a new deciphering. The order matters: read, swap, then ask for the index.
 */
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace FlashCards.Tests.Storage;

/// <summary>The card index a deck read leaves behind: a later <see cref="DeckSaver{T}.ReadCardIndex"/> does not
/// decipher the file again, unless the file or the data folder may have changed since.</summary>
public class DeckCardIndexTests
{
    private const string User = StorageSandbox.UserId;
    private const uint DeckId = 7;

    private static DeckSave Deck(params uint[] ids) => new() { deckId = DeckId, cardIndex = ids };

    // the deck file replaced behind the saver's back by one of the same length and time: only a new deciphering sees it
    private static void ReplaceUnseen(StorageSandbox sandbox, params uint[] ids)
    {
        var full = sandbox.PathOf(SaveManager.Deck.GetPath(User, DeckId));
        var info = new FileInfo(full);
        var (length, time) = (info.Length, info.LastWriteTimeUtc);
        // Goes through SaveUtils and not the deck saver, which would learn of its own write. The
        // password is the deck id in decimal, as the saver expects when it deciphers the file.
        SaveUtils.SecureWriteSync(Deck(ids), SaveManager.Deck.GetPath(User, DeckId), DeckId.ToString());
        File.SetLastWriteTimeUtc(full, time);
        // Three-digit ids replace three-digit ids, so the enciphered file keeps its size; with
        // another length, a new read would prove nothing about the kept index.
        Assert.Equal(length, new FileInfo(full).Length);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AReadOfTheDeckKeepsItsCardIndex(bool offTheMainThread)
    {
        using var sandbox = new StorageSandbox();
        SaveManager.Deck.Write(User, Deck(101, 102, 103));
        var read = offTheMainThread ? await SaveManager.Deck.ReadAsync(User, DeckId) : SaveManager.Deck.Read(User, DeckId);
        Assert.Equal(new uint[] { 101, 102, 103 }, read.cardIndex);
        ReplaceUnseen(sandbox, 201, 202, 203);

        var ids = SaveManager.Deck.ReadCardIndex(User, DeckId);

        Assert.Equal(new uint[] { 101, 102, 103 }, ids);
        // callers get copies
        ids[0] = 999;
        Assert.Equal(101u, SaveManager.Deck.ReadCardIndex(User, DeckId)[0]);
    }

    [Theory]
    [InlineData("a file removed under the data folder")]
    [InlineData("another deck written")]
    [InlineData("the file's time changed")]
    public void TheKeptIndexIsReadAgainWhenTheDeckMayHaveChanged(string change)
    {
        using var sandbox = new StorageSandbox();
        SaveManager.Deck.Write(User, Deck(101, 102, 103));
        SaveManager.Deck.Read(User, DeckId);
        ReplaceUnseen(sandbox, 201, 202, 203);

        switch (change)
        {
            case "a file removed under the data folder":
                // Created with File directly, so that the delete on the next line is the only step
                // of this case that passes through FileUtils.
                File.WriteAllText(sandbox.PathOf("/other.txt"), "x");
                FileUtils.FileDelete("/other.txt");
                break;
            case "another deck written":
                SaveManager.Deck.Write(User, new DeckSave { deckId = DeckId + 1, cardIndex = new uint[] { 5 } });
                break;
            default:
                // One minute ahead differs from the time seen at the read, while the length stays
                // equal, so the time alone must trigger the new read.
                File.SetLastWriteTimeUtc(sandbox.PathOf(SaveManager.Deck.GetPath(User, DeckId)), DateTime.UtcNow.AddMinutes(1));
                break;
        }

        Assert.Equal(new uint[] { 201, 202, 203 }, SaveManager.Deck.ReadCardIndex(User, DeckId));
    }

    [Fact]
    public void AWrittenDeckGivesItsNewIndexAndAMissingOneThrows()
    {
        using var sandbox = new StorageSandbox();
        SaveManager.Deck.Write(User, Deck(101, 102, 103));
        Assert.Equal(new uint[] { 101, 102, 103 }, SaveManager.Deck.ReadCardIndex(User, DeckId));
        SaveManager.Deck.Write(User, Deck(101, 102, 103, 104));
        Assert.Equal(new uint[] { 101, 102, 103, 104 }, SaveManager.Deck.ReadCardIndex(User, DeckId));

        SaveManager.Deck.Delete(User, DeckId);
        Assert.Throws<FileNotFoundException>(() => SaveManager.Deck.ReadCardIndex(User, DeckId));
    }
}
