/*
 * Fills a data folder with the remains of interrupted work, lets the savers' first use under a
 * host repair it, and checks what is left. One test plants raw files and folders and triggers the
 * repair through the version record. The other writes deck files through SaveManager, ends that
 * host, and reads the user under a second host over the same folder. StorageSandbox supplies the
 * folder, so the planting must be finished before the savers are first used under the host that
 * repairs.
 */
using Engine;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Storage;

/// <summary>What the start-up repair removes of interrupted writes, and what it leaves alone.</summary>
public sealed class SaveRepairTests
{
    [Fact]
    public void Leftovers_of_interrupted_writes_and_deletions_are_removed_at_start_up()
    {
        using var sandbox = new StorageSandbox();
        var u = StorageSandbox.UserId;
        // Leftover names have a leading dot, the target file's name, eight hexadecimal digits and
        // .tmp.
        string[] leftovers =
        {
            "/.local.fc.0a1b2c3d.tmp",
            "/Users/" + u + "/.user.fc.99ffee00.tmp",
            "/Users/" + u + "/Study/.3.scard.12345678.tmp",
            "/Users/" + u + "/Decks/7/.7001.card.abcdef01.tmp",
            "/PlayersData/.LA.dat.00000000.tmp",
        };
        // Near misses: a dot file without the ending, an ending without the dot, and XYZ where
        // eight hexadecimal digits belong.
        string[] kept =
        {
            "/Users/" + u + "/Decks/7/7001.card",
            "/Users/" + u + "/.hidden",
            "/notes.tmp",
            "/Users/" + u + "/.user.fc.XYZ.tmp",
            // another writer's folder, which may be writing at this moment
            "/PortalServer/.accounts.json.0a1b2c3d.tmp",
        };
        foreach (var path in leftovers.Concat(kept))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(sandbox.PathOf(path))!);
            File.WriteAllText(sandbox.PathOf(path), "x");
        }
        var erased = sandbox.PathOf("/Users/.old-user.0badc0de.del/Study");
        Directory.CreateDirectory(erased);
        File.WriteAllText(Path.Combine(erased, "1.scard"), "{}");

        // the first use of the savers repairs the folder
        Assert.True(SaveManager.Version.Exists());

        Assert.All(leftovers, p => Assert.False(File.Exists(sandbox.PathOf(p)), p));
        Assert.All(kept, p => Assert.True(File.Exists(sandbox.PathOf(p)), p));
        Assert.False(Directory.Exists(sandbox.PathOf("/Users/.old-user.0badc0de.del")));
    }

    [Fact]
    public void A_deck_folder_the_index_does_not_list_joins_it_when_whole_and_goes_when_partial()
    {
        using var sandbox = new StorageSandbox();
        var u = StorageSandbox.UserId;
        // deck 7: every file written, the user record not yet; deck 8: stopped among its cards
        SaveManager.User.Read(u);
        SaveManager.Card.Write(u, 7, new CardSave { cardId = 71 });
        SaveManager.Deck.Write(u, new DeckSave { deckId = 7, cardIndex = new uint[] { 71 } });
        // Deck 8 gets a card file but no deck record, unlike deck 7, so it counts as partial.
        SaveManager.Card.Write(u, 8, new CardSave { cardId = 81 });
        sandbox.Host.Dispose();

        using var next = new Engine.Hosting.HeadlessHost(new DeviceSettings { PersistentDataPath = sandbox.Root });
        // Reading the user is what repairs the folder here, so it must come before the two folder
        // checks.
        Assert.Equal(new uint[] { 7 }, SaveManager.User.Read(u).deckIndex);
        Assert.True(SaveManager.Deck.FolderExists(u, 7));
        Assert.False(SaveManager.Deck.FolderExists(u, 8));
    }
}
