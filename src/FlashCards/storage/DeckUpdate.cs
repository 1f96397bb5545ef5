using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Engine;
using FlashCards.Data;
using Norvane.SaveTools;

namespace Norvane.FlashCards.Save;

/// <summary>An update of an installed deck, done or undone as a whole. A record of the deck file as it was is
/// written first; each card file the update replaces is then moved beside it; the new deck file is the point of no
/// return. Whether the update ends in the run or at the next start, the deck file decides: still the old one, the
/// kept cards go back and the cards the update added go (the update is offered again); a new one, the kept cards
/// are dropped.</summary>
public sealed partial class DeckUpdate
{
    private const string LOG_TAG = "DeckUpdate ■ ";
    public const string PATH_FOLDER = "/Users/{0}/TempDeck/{1}";
    public const string PATH_RECORD = "/Users/{0}/TempDeck/{1}/update.fc";
    private const string PATH_KEPT_CARD = "/Users/{0}/TempDeck/{1}/{2}.card";

    /// <summary>A card's file or one of its pictures: "{card id}.card" or "{card id}_{image id}".</summary>
    [GeneratedRegex(@"^(\d+)(\.card$|_)")]
    private static partial Regex CardFileName();

    private readonly string _userId;
    private readonly uint _deckId;

    private DeckUpdate(string userId, uint deckId)
    {
        _userId = userId;
        _deckId = deckId;
    }

    /// <summary>Opens the update of <paramref name="deckId"/>; null when the deck is not installed (a first
    /// installation needs none: the start-up keeps a whole deck folder and removes a partial one).</summary>
    public static DeckUpdate? Begin(string userId, uint deckId)
    {
        if (!SaveManager.Deck.Exists(userId, deckId)) return null;
        // an update of this deck that stopped in this run without ending is ended first
        if (FileUtils.FolderExists(FolderPath(userId, deckId))) Repair(userId, deckId);
        SaveUtils.WriteSync(new DeckUpdateSave { deckId = deckId, deckFileHash = DeckFileHash(userId, deckId) }, Path(PATH_RECORD, userId, deckId));
        return new DeckUpdate(userId, deckId);
    }

    /// <summary>Moves the card's installed file aside, just before the new version is written over it.</summary>
    public void KeepCard(uint cardId)
    {
        var card = SaveManager.Card.GetPath(_userId, _deckId, cardId);
        var kept = Path(PATH_KEPT_CARD, _userId, _deckId, FileUtils.Decimal(cardId));
        // a card sent twice: the first move kept the old version
        if (!FileUtils.FileExists(card) || FileUtils.FileExists(kept)) return;
        FileUtils.FileMove(card, kept);
    }

    /// <summary>The installation ended, whole or not: the update is finished or undone now.</summary>
    public void End()
    {
        try
        {
            Repair(_userId, _deckId);
        }
        catch (Exception e)
        {
            Log.Exception(e, LOG_TAG + "deck " + _deckId + " left to the next start:");
        }
    }

    /// <summary>The decks of the user with an update left open (by an interruption).</summary>
    public static List<uint> Open(string userId)
    {
        var folder = FileUtils.FullPath(SavePathGuard.Format("/Users/{0}/TempDeck", SavePathGuard.CheckId(userId, "user id")));
        if (!Directory.Exists(folder)) return new List<uint>();
        var ids = new List<uint>();
        foreach (var name in Directory.EnumerateDirectories(folder).Select(System.IO.Path.GetFileName))
            if (uint.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) ids.Add(id);
        return ids;
    }

    /// <summary>Finishes or undoes the deck's open update, as its deck file decides, then removes its files.</summary>
    public static void Repair(string userId, uint deckId)
    {
        if (!FileUtils.FolderExists(FolderPath(userId, deckId))) return;
        var recordPath = Path(PATH_RECORD, userId, deckId);
        // a deck deleted since has nothing to go back to
        if (FileUtils.FileExists(recordPath) && SaveManager.Deck.Exists(userId, deckId))
        {
            DeckUpdateSave? record = null;
            try
            {
                record = SaveUtils.ReadSync<DeckUpdateSave>(recordPath);
            }
            catch (Exception e)
            {
                // only damage makes a whole record unreadable: the old versions kept are the safer state
                Log.Exception(e, LOG_TAG + "record of deck " + deckId + " unreadable:");
            }
            if (record == null || record.deckFileHash == DeckFileHash(userId, deckId)) RollBack(userId, deckId);
            else Log.Info(LOG_TAG + "deck " + deckId + " updated, replaced cards dropped");
        }
        // moved aside in one step, so the record never goes before the cards kept beside it
        FileUtils.FolderDelete(SaveRepair.MoveToTrash(FolderPath(userId, deckId)));
    }

    private static void RollBack(string userId, uint deckId)
    {
        Log.Warning(LOG_TAG + "deck " + deckId + " back to the version before its update");
        var kept = FileUtils.FullPath(FolderPath(userId, deckId));
        foreach (var file in Directory.EnumerateFiles(kept, "*.card"))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            if (!uint.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var cardId)) continue;
            FileUtils.FileMove(Path(PATH_KEPT_CARD, userId, deckId, name), SaveManager.Card.GetPath(userId, deckId, cardId));
        }
        // the cards the update added, with their pictures, were not there before it
        uint[] index;
        try
        {
            index = SaveManager.Deck.Read(userId, deckId).cardIndex;
        }
        catch (Exception e)
        {
            Log.Exception(e, LOG_TAG + "deck " + deckId + " unreadable, added cards kept:");
            return;
        }
        var listed = new HashSet<uint>(index);
        var deckFolder = SaveManager.Deck.GetFolderPath(userId, deckId);
        foreach (var file in Directory.EnumerateFiles(FileUtils.FullPath(deckFolder)))
        {
            var name = System.IO.Path.GetFileName(file);
            var match = CardFileName().Match(name);
            if (match.Success && uint.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var cardId) && !listed.Contains(cardId))
                FileUtils.FileDelete(deckFolder + "/" + name);
        }
    }

    private static string DeckFileHash(string userId, uint deckId) =>
        Convert.ToHexString(SHA256.HashData(FileUtils.ReadFileToBytes(SaveManager.Deck.GetPath(userId, deckId))));

    private static string FolderPath(string userId, uint deckId) => Path(PATH_FOLDER, userId, deckId);

    private static string Path(string pattern, string userId, uint deckId, string? cardId = null) =>
        SavePathGuard.Format(pattern, SavePathGuard.CheckId(userId, "user id"), FileUtils.Decimal(deckId), cardId ?? "");
}
