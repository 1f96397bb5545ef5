using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using FlashCards.Data;
using Norvane.SaveTools;

namespace Norvane.FlashCards.Save;

/// <summary>Brings the save folder back to a consistent state at start-up, before anything else reads it: every
/// operation that changes several files is either finished or undone here (the table of operations, files and
/// repairs is in docs/ARCHITECTURE.md, "Crash consistency").</summary>
public static partial class SaveRepair
{
    private const string LOG_TAG = "SaveRepair ■ ";

    /// <summary>The folders of the application's own records (other folders, such as an embedded server's, are
    /// written by others, possibly at this moment).</summary>
    private static readonly string[] OWN_FOLDERS = { "/Users", "/LoginData", "/PlayersData" };

    /// <summary>Leftover of an interrupted atomic write: ".{name}.{8 hex}.tmp".</summary>
    [GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.tmp$")]
    private static partial Regex TempFileName();

    /// <summary>A folder moved aside to be deleted: ".{name}.{8 hex}.del".</summary>
    [GeneratedRegex(@"^\.(.+)\.[0-9a-f]{8}\.del$")]
    private static partial Regex TrashName();

    /// <summary>Moves a folder aside in one step, so that its deletion is decided at once; whatever of it is
    /// left after an interruption is deleted at the next start.</summary>
    public static string MoveToTrash(string folderPath)
    {
        var slash = folderPath.LastIndexOf('/');
        var trash = folderPath[..(slash + 1)] + "." + folderPath[(slash + 1)..] + "." + Guid.NewGuid().ToString("N")[..8] + ".del";
        FileUtils.FolderMove(folderPath, trash);
        return trash;
    }

    /// <summary>Repairs of other subsystems' multi-file operations, run for each user after the storage's own.</summary>
    public static event Action<string>? RepairingUser;

    /// <summary>True while the repair runs: work that waits for a real start (a resumed installation) waits.</summary>
    public static bool Running { get; private set; }

    /// <summary>Repairs every user's records, then removes what interrupted writes and deletions left behind.</summary>
    public static void Run()
    {
        Running = true;
        try
        {
            foreach (var userId in KnownUsers())
            {
                RepairOthers(userId);
                RepairUser(userId);
            }
            RemoveLeftovers(FileUtils.FullPath("/"), recurse: false);
            foreach (var folder in OWN_FOLDERS)
                if (FileUtils.FolderExists(folder)) RemoveLeftovers(FileUtils.FullPath(folder), recurse: true);
            // the repairs wrote past the cache: the first real read goes to the files
            SaveManager.User.ClearCache();
        }
        catch (Exception e)
        {
            Log.Exception(e, LOG_TAG + "start-up repair stopped:");
        }
        finally
        {
            Running = false;
        }
    }

    private static void RepairOthers(string userId)
    {
        if (RepairingUser == null) return;
        foreach (var repair in RepairingUser.GetInvocationList().Cast<Action<string>>())
        {
            try
            {
                if (FileUtils.FileExists(SaveManager.User.GetPath(userId))) repair(userId);
            }
            catch (Exception e)
            {
                Log.Exception(e, LOG_TAG + "user " + userId + ":");
            }
        }
    }

    private static IEnumerable<string> KnownUsers()
    {
        var users = new List<string>();
        var local = SaveManager.Local;
        if (local.Exists())
        {
            try
            {
                users.AddRange(SaveUtils.ReadSync<LocalSave>(local.Path).userIndex);
            }
            catch (Exception e)
            {
                Log.Exception(e, LOG_TAG + "device record unreadable:");
            }
        }
        var folder = FileUtils.FullPath("/Users");
        if (Directory.Exists(folder))
            users.AddRange(Directory.EnumerateDirectories(folder).Select(Path.GetFileName).Where(n => n != null && !n.StartsWith('.'))!);
        return users.Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>One user's deck folders, study indexes, profiles and today's card lists made to agree.</summary>
    public static void RepairUser(string userId)
    {
        UserSave user;
        try
        {
            SavePathGuard.CheckId(userId, "user id");
            var path = SaveManager.User.GetPath(userId);
            if (!FileUtils.FileExists(path)) return;
            // read directly: reading through the saver would start work (a resumed pre-installation) too early
            user = SaveUtils.ReadSync<UserSave>(path);
        }
        catch (Exception e)
        {
            Log.Exception(e, LOG_TAG + "user " + userId + " not checked:");
            return;
        }
        var changed = false;
        var trash = new List<string>();
        try
        {
            RepairDeckUpdates(userId);
            changed |= RepairDecks(userId, user, trash);
            changed |= RepairStudyIndexes(userId, user);
            changed |= RepairProfiles(userId, user);
            RepairTodayLists(userId, user);
            // written past the saver's cache, so that the first real read still goes to the file (and resumes
            // an interrupted pre-installation)
            if (changed) SaveUtils.WriteSync(user, SaveManager.User.GetPath(userId));
            // deleted decks leave the index first, then their files
            foreach (var folder in trash) FileUtils.FolderDelete(folder);
        }
        catch (Exception e)
        {
            Log.Exception(e, LOG_TAG + "user " + userId + " partly repaired:");
        }
    }

    // A deck folder moved aside was being deleted: the deletion is finished. A deck folder that the index does
    // not list was being installed: a complete one (deck file and every card) joins the index, a partial one goes.
    private static bool RepairDecks(string userId, UserSave user, List<string> trash)
    {
        var decksFolder = SavePathGuard.Format("/Users/{0}/Decks", userId);
        if (!FileUtils.FolderExists(decksFolder)) return false;
        var changed = false;
        foreach (var full in Directory.EnumerateDirectories(FileUtils.FullPath(decksFolder)).ToList())
        {
            var name = Path.GetFileName(full);
            var relative = decksFolder + "/" + name;
            var moved = TrashName().Match(name);
            if (moved.Success)
            {
                if (uint.TryParse(moved.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var deleted) && user.deckIndex.Remove(deleted))
                {
                    Log.Warning(LOG_TAG + "finishing the deletion of deck " + deleted);
                    changed = true;
                }
                trash.Add(relative);
                continue;
            }
            if (!uint.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out var deckId) || user.deckIndex.Contains(deckId)) continue;
            if (IsCompleteDeck(userId, deckId))
            {
                Log.Warning(LOG_TAG + "finishing the installation of deck " + deckId);
                user.deckIndex.Add(deckId);
                changed = true;
            }
            else
            {
                Log.Warning(LOG_TAG + "removing the partly installed deck " + deckId);
                FileUtils.FolderDelete(relative);
            }
        }
        return changed;
    }

    // An update of an installed deck that was interrupted: its deck file says whether it got through.
    private static void RepairDeckUpdates(string userId)
    {
        foreach (var deckId in DeckUpdate.Open(userId))
        {
            Log.Warning(LOG_TAG + "ending the interrupted update of deck " + deckId);
            DeckUpdate.Repair(userId, deckId);
        }
    }

    private static bool IsCompleteDeck(string userId, uint deckId)
    {
        try
        {
            if (!SaveManager.Deck.Exists(userId, deckId)) return false;
            var deck = SaveManager.Deck.Read(userId, deckId);
            return deck.cardIndex.All(cardId => SaveManager.Card.Exists(userId, deckId, cardId));
        }
        catch (Exception e)
        {
            Log.Exception(e, LOG_TAG + "deck " + deckId + " unreadable:");
            return false;
        }
    }

    // Study records written by a synchronisation that stopped before the user record listed them.
    private static bool RepairStudyIndexes(string userId, UserSave user) =>
        AddListed(user.deckStudyIndex, SaveManager.DeckStudy.List(userId)) | AddListed(user.cardStudyIndex, SaveManager.CardStudy.List(userId));

    private static bool AddListed(List<uint> index, List<string> files)
    {
        var known = new HashSet<uint>(index);
        var changed = false;
        foreach (var file in files)
        {
            if (!uint.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var id) || !known.Add(id)) continue;
            index.Add(id);
            changed = true;
        }
        return changed;
    }

    // The user's profile list decides: a deck on an unlisted profile goes back to the default profile, a profile
    // file the list does not name is removed, and each profile lists exactly the decks that use it.
    private static bool RepairProfiles(string userId, UserSave user)
    {
        var changed = false;
        if (!user.profileList.Contains(0))
        {
            user.profileList.Insert(0, 0);
            changed = true;
        }
        var listed = new HashSet<uint>(user.profileList);
        // a user record written just before its default profile
        if (!SaveManager.Profile.Exists(userId, 0u))
        {
            Log.Warning(LOG_TAG + "default profile written again");
            SaveManager.Profile.Write(userId, new ProfileSave(0, ProfileSave.DEFAULT_PROFILE_NAME));
        }
        var decksOf = new Dictionary<uint, List<uint>>();
        var movedToDefault = new List<uint>();
        foreach (var deckId in user.deckStudyIndex)
        {
            var study = ReadStudy<DeckStudySave>(SaveManager.DeckStudy.GetPath(userId, deckId));
            if (study == null) continue;
            if (!listed.Contains(study.profileId))
            {
                Log.Warning(LOG_TAG + "deck " + deckId + " back on the default profile");
                study.profileId = 0;
                SaveManager.DeckStudy.Write(userId, study);
                movedToDefault.Add(deckId);
            }
            if (!decksOf.TryGetValue(study.profileId, out var list)) decksOf[study.profileId] = list = new List<uint>();
            list.Add(deckId);
        }
        var files = new List<uint>();
        foreach (var file in SaveManager.Profile.List(userId))
            if (uint.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out var id)) files.Add(id);
        // an unlisted profile was being deleted (or added): the decks it named belong to the default profile now
        var orphans = files.Where(id => !listed.Contains(id)).ToList();
        foreach (var orphan in orphans)
        {
            var profile = ReadStudy<ProfileSave>(SaveManager.Profile.GetPath(userId, orphan));
            if (profile != null) movedToDefault.AddRange(profile.deckIds);
        }
        foreach (var profileId in files.Where(listed.Contains))
        {
            var profile = ReadStudy<ProfileSave>(SaveManager.Profile.GetPath(userId, profileId));
            if (profile == null) continue;
            var users = decksOf.GetValueOrDefault(profileId) ?? new List<uint>();
            var kept = profile.deckIds.Where(users.Contains).Distinct().ToList();
            // the default profile does not list the decks that never left it
            kept.AddRange(users.Where(d => !kept.Contains(d) && (profileId != 0 || movedToDefault.Contains(d))));
            if (kept.SequenceEqual(profile.deckIds)) continue;
            Log.Warning(LOG_TAG + "decks of profile " + profileId + " made to agree with the decks' records");
            profile.deckIds = kept;
            SaveManager.Profile.Write(userId, profile);
        }
        foreach (var orphan in orphans)
        {
            Log.Warning(LOG_TAG + "removing profile " + orphan + ", not in the profile list");
            SaveManager.Profile.Delete(userId, orphan);
        }
        return changed;
    }

    // An answer writes the deck's list of today's cards first, then the card: a card listed for today that was
    // not answered since the day began is the answer in flight, which did not happen.
    private static void RepairTodayLists(string userId, UserSave user)
    {
        var now = StudyClock.UtcNow;
        foreach (var deckId in user.deckStudyIndex)
        {
            var study = ReadStudy<DeckStudySave>(SaveManager.DeckStudy.GetPath(userId, deckId));
            if (study == null || study.CardListExpirationDateTime.Ticks < now.Ticks) continue;
            var dayStart = study.CardListExpirationDateTime.AddDays(-1);
            var removed = study.NewCardsSeenList.RemoveAll(id => !AnsweredSince(userId, id, dayStart))
                + study.ReviewCardsSeenList.RemoveAll(id => !AnsweredSince(userId, id, dayStart));
            if (removed == 0) continue;
            Log.Warning(LOG_TAG + "deck " + deckId + ": " + removed + " card(s) of today's list not answered");
            SaveManager.DeckStudy.Write(userId, study);
        }
    }

    private static bool AnsweredSince(string userId, uint cardId, DateTime since)
    {
        var card = ReadStudy<CardStudySave>(SaveManager.CardStudy.GetPath(userId, cardId));
        // a new card put in today's lists is dated too, but not yet seen
        return card != null && card.seenTime > 0 && card.LastSeenDateTime.Ticks >= since.Ticks;
    }

    private static T? ReadStudy<T>(string path) where T : class
    {
        try
        {
            return FileUtils.FileExists(path) ? SaveUtils.ReadSync<T>(path) : null;
        }
        catch (Exception e)
        {
            Log.Exception(e, LOG_TAG + path + " unreadable:");
            return null;
        }
    }

    /// <summary>Removes the temporary files of interrupted writes and the folders moved aside for deletion.</summary>
    private static void RemoveLeftovers(string folder, bool recurse)
    {
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (!TempFileName().IsMatch(Path.GetFileName(file))) continue;
            try
            {
                File.Delete(file);
            }
            catch (IOException e)
            {
                Log.Exception(e, LOG_TAG + "temporary file not removed:");
            }
        }
        if (!recurse) return;
        foreach (var sub in Directory.EnumerateDirectories(folder))
        {
            if (TrashName().IsMatch(Path.GetFileName(sub)))
            {
                Log.Info(LOG_TAG + "removing " + Path.GetFileName(sub));
                AtomicFile.Committing(sub);
                Directory.Delete(sub, recursive: true);
            }
            else RemoveLeftovers(sub, recurse: true);
        }
    }
}
