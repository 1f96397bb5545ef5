using Engine;
using Norvane.SaveTools;

namespace Norvane.FlashCards.Save;

/// <summary>The single entry point to every record kept on the device: one saver per kind, created on first
/// use. The save-folder version is checked (and the layout updated) before the first saver is handed out.</summary>
public static class SaveManager
{
    public const uint CURRENT_SAVE_VERSION = 1;

    public const string PATH_VERSION = "/version.fc";
    public const string PATH_LOCAL = "/local.fc";
    public const string PATH_LOCAL_SECURE = "/s_local.fc";
    public const string PATH_LOCALIZATION = "/localization.fc";
    public const string PATH_USER_FOLDER = "/Users/{0}";
    public const string PATH_USER = "/Users/{0}/user.fc";
    public const string PATH_DECK_FOLDER = "/Users/{0}/Decks/{1}";
    public const string PATH_DECK = "/Users/{0}/Decks/{1}/deck.fc";
    public const string PATH_CARD = "/Users/{0}/Decks/{1}/{2}.card";
    public const string PATH_IMAGE = "/Users/{0}/Decks/{1}/{2}_{3}";
    public const string PATH_STUDY_FOLDER = "/Users/{0}/Study";
    public const string PATH_PROFILE = "/Users/{0}/Study/{1}.pfl";
    public const string PATH_DECK_STUDY = "/Users/{0}/Study/{1}.sdeck";
    public const string PATH_CARD_STUDY = "/Users/{0}/Study/{1}.scard";
    /// <summary>Marks a pre-installation under way (a file of its own: the stored records keep their shape).</summary>
    public const string PATH_PREINSTALL_PROGRESS = "/Users/{0}/preinstall.fc";

    /// <summary>The password of "/s_local.fc" is the product name in upper case.</summary>
    public const string PRODUCT_NAME = "FlashCards";

    /// <summary>Installs the pre-installed decks for a user whose record was just created (set by the catalogue).</summary>
    public static Action<string>? InstallPreInstalledDecks { get; set; }

    private sealed class Savers
    {
        public StaticSaver<VersionSave>? Version;
        public StaticSaver<LocalSave>? Local;
        public SecureStaticSaver<LocalSecureSave>? LocalSecure;
        public StaticSaver<LocalizationSave>? Localization;
        public DeckSaver<DeckSave>? Deck;
        public CardSaver<CardSave>? Card;
        public UserSaver<UserSave>? User;
        public UserDataSaver<ProfileSave>? Profile;
        public UserDataSaver<DeckStudySave>? DeckStudy;
        public UserDataSaver<CardStudySave>? CardStudy;
        public FolderIdSaver? StudyFolder;
        public ImageSaver? Image;
        public UserSaver<PreinstallProgressSave>? PreinstallProgress;
        /// <summary>Users whose pre-installation was started or looked for in this run.</summary>
        public readonly HashSet<string> PreinstallChecked = new(StringComparer.Ordinal);
        public bool VersionChecked;
        public bool Checking;
    }

    private static EngineRuntime? _runtime;
    private static Savers _savers = new();

    // Savers live as long as the engine runtime (the whole process in the application; one test in the suite).
    private static Savers Current
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (!ReferenceEquals(runtime, _runtime))
            {
                _runtime = runtime;
                _savers = new Savers();
            }
            var savers = _savers;
            if (!savers.VersionChecked && !savers.Checking)
            {
                savers.Checking = true;
                try
                {
                    GetSaveVersion();
                    SaveRepair.Run();
                }
                finally
                {
                    savers.Checking = false;
                    savers.VersionChecked = true;
                }
            }
            return savers;
        }
    }

    public static StaticSaver<VersionSave> Version => Current.Version ??= new StaticSaver<VersionSave>
    {
        Path = PATH_VERSION,
        GetDefaultValue = () => new VersionSave { versionData = CURRENT_SAVE_VERSION },
    };

    public static StaticSaver<LocalSave> Local => Current.Local ??= new StaticSaver<LocalSave>
    {
        Path = PATH_LOCAL,
        GetDefaultValue = () => new LocalSave(),
    };

    public static SecureStaticSaver<LocalSecureSave> LocalSecure => Current.LocalSecure ??= new SecureStaticSaver<LocalSecureSave>
    {
        Path = PATH_LOCAL_SECURE,
        GetKey = () => PRODUCT_NAME.ToUpperInvariant(),
        GetDefaultValue = () => new LocalSecureSave(),
    };

    public static StaticSaver<LocalizationSave> Localization => Current.Localization ??= new StaticSaver<LocalizationSave>
    {
        Path = PATH_LOCALIZATION,
        GetDefaultValue = () => new LocalizationSave(),
    };

    public static DeckSaver<DeckSave> Deck => Current.Deck ??= new DeckSaver<DeckSave>
    {
        Path = PATH_DECK,
        FolderPath = PATH_DECK_FOLDER,
        GetId = d => FileUtils.Decimal(d.deckId),
        CardIndexOf = d => d.cardIndex,
    };

    public static CardSaver<CardSave> Card => Current.Card ??= new CardSaver<CardSave>
    {
        Path = PATH_CARD,
        GetId = c => c.cardId,
    };

    public static UserSaver<UserSave> User => Current.User ??= new UserSaver<UserSave>
    {
        Path = PATH_USER,
        FolderPath = PATH_USER_FOLDER,
        GetId = u => u.UserId,
        GetDefaultValue = CreateUser,
        PostDefaultWrite = id => InstallPreInstalledDecks?.Invoke(id),
        PostRead = ResumePreinstallation,
    };

    /// <summary>Progress of a pre-installation under way, one file per user.</summary>
    public static UserSaver<PreinstallProgressSave> PreinstallProgress => Current.PreinstallProgress ??= new UserSaver<PreinstallProgressSave>
    {
        Path = PATH_PREINSTALL_PROGRESS,
        FolderPath = PATH_USER_FOLDER,
        GetId = p => p.userId,
    };

    // an existing user whose pre-installation was interrupted gets the rest of it, once per run
    private static void ResumePreinstallation(string userId)
    {
        if (InstallPreInstalledDecks == null || SaveRepair.Running || !Current.PreinstallChecked.Add(userId)) return;
        try
        {
            if (!PreinstallProgress.Exists(userId)) return;
        }
        catch (Exception e)
        {
            Log.Exception(e, "SaveManager ■ pre-installation progress unreadable:");
            return;
        }
        Log.Warning("SaveManager ■ resuming the interrupted pre-installation of user " + userId);
        InstallPreInstalledDecks(userId);
    }

    public static UserDataSaver<ProfileSave> Profile => Current.Profile ??= new UserDataSaver<ProfileSave>
    {
        Path = PATH_PROFILE,
        GetId = p => FileUtils.Decimal(p.profileId),
        GetDefaultValue = CreateProfile,
    };

    public static UserDataSaver<DeckStudySave> DeckStudy => Current.DeckStudy ??= new UserDataSaver<DeckStudySave>
    {
        Path = PATH_DECK_STUDY,
        GetId = d => FileUtils.Decimal(d.deckId),
        GetDefaultValue = CreateDeckStudy,
    };

    public static UserDataSaver<CardStudySave> CardStudy => Current.CardStudy ??= new UserDataSaver<CardStudySave>
    {
        Path = PATH_CARD_STUDY,
        GetId = c => FileUtils.Decimal(c.cardId),
        GetDefaultValue = CreateCardStudy,
        FastRead = FastStudyReader.TryReadCardStudy,
        // read by the thousand at every list rebuild and deck count
        Copy = c => c.Clone(),
        // the list rebuild's stamp of every new unseen card of the session deck
        Stampable = c => c.status == global::FlashCards.Data.CardStatus.NEW && c.seenTime == 0,
        ApplyStamp = (c, binary) => c.LastSeenBinary = binary,
    };

    public static FolderIdSaver StudyFolder => Current.StudyFolder ??= new FolderIdSaver { FolderPath = PATH_STUDY_FOLDER };

    public static ImageSaver Image => Current.Image ??= new ImageSaver { Path = PATH_IMAGE };

    private static UserSave CreateUser(string userId)
    {
        var user = new UserSave(userId);
        var local = Local.Read();
        if (!local.userIndex.Contains(userId))
        {
            local.userIndex.Add(userId);
            Local.Write(local);
        }
        // the pre-installation is marked as under way before the user exists, so it cannot be lost
        if (InstallPreInstalledDecks != null)
        {
            Current.PreinstallChecked.Add(userId);
            PreinstallProgress.Write(new PreinstallProgressSave { userId = userId });
        }
        // The record is on disk (and cached) before the default profile is written, so a listener of that
        // write that reads the user record finds this one instead of creating another.
        User.Write(user);
        Profile.Write(userId, new ProfileSave(0, ProfileSave.DEFAULT_PROFILE_NAME));
        if (!user.profileList.Contains(0)) user.profileList.Add(0);
        return user;
    }

    private static ProfileSave CreateProfile(string userId, string id)
    {
        var profileId = uint.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
        var user = User.Read(userId);
        if (!user.profileList.Contains(profileId))
        {
            user.profileList.Add(profileId);
            User.Write(user);
        }
        return new ProfileSave(profileId, profileId == 0 ? ProfileSave.DEFAULT_PROFILE_NAME : ProfileSave.CORRUPTED_PROFILE_NAME);
    }

    private static DeckStudySave CreateDeckStudy(string userId, string id)
    {
        var deckId = uint.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
        var user = User.Read(userId);
        if (!user.deckStudyIndex.Contains(deckId))
        {
            user.deckStudyIndex.Add(deckId);
            User.Write(user);
        }
        return new DeckStudySave(deckId);
    }

    private static CardStudySave CreateCardStudy(string userId, string id)
    {
        var cardId = uint.Parse(id, System.Globalization.CultureInfo.InvariantCulture);
        IndexCardStudies(userId, new[] { cardId });
        return new CardStudySave(cardId);
    }

    /// <summary>Removes a deck from the user's decks with its folder (cards and images); the study records stay.
    /// The folder is moved aside first, so the start-up repair finishes a deletion interrupted after that.</summary>
    public static void DeleteDeck(string userId, uint deckId)
    {
        var user = User.Read(userId);
        var trash = Deck.FolderExists(userId, deckId) ? SaveRepair.MoveToTrash(Deck.GetFolderPath(userId, deckId)) : null;
        user.deckIndex.Remove(deckId);
        User.Write(user);
        if (trash != null) FileUtils.FolderDelete(trash);
    }

    /// <summary>Erases everything kept for a user and makes a fresh record (which installs the packaged decks).
    /// The folder is moved aside in one step, so an interruption never leaves half of it.</summary>
    public static void EraseUser(string userId)
    {
        var trash = User.FolderExists(userId) ? SaveRepair.MoveToTrash(User.GetFolderPath(userId)) : null;
        User.ClearCache();
        PreinstallProgress.ClearCache();
        User.Read(userId);
        if (trash != null) FileUtils.FolderDelete(trash);
    }

    /// <summary>Adds card study ids to the user's index, with one write of the user record when any was missing.</summary>
    public static void IndexCardStudies(string userId, IReadOnlyCollection<uint> cardIds)
    {
        var user = User.Read(userId);
        var known = new HashSet<uint>(user.cardStudyIndex);
        var added = false;
        foreach (var cardId in cardIds)
        {
            if (!known.Add(cardId)) continue;
            user.cardStudyIndex.Add(cardId);
            added = true;
        }
        if (added) User.Write(user);
    }

    /// <summary>The layout version of the save folder; a folder of the first layout is updated.</summary>
    public static uint GetSaveVersion()
    {
        if (!FileUtils.FileExists(PATH_VERSION) && FileUtils.FileExists(PATH_LOCAL))
            Version.Write(new VersionSave { versionData = 0 });
        var version = Version.Read().versionData;
        if (version == 0) UpdateDataFormat(0);
        return version;
    }

    /// <summary>Rebuilds every user's study indexes from the study file names (first layout to second).</summary>
    public static void UpdateDataFormat(uint localDataVersion)
    {
        if (localDataVersion != 0)
        {
            Version.Write(new VersionSave { versionData = localDataVersion });
            Log.Info("Updating Save Data complete.");
            return;
        }
        Log.Info("Updating Save Data from V1 to V2...");
        try
        {
            foreach (var userId in Local.Read().userIndex.ToList())
            {
                var user = User.Read(userId);
                user.deckStudyIndex = DeckStudy.List(userId).Select(IdOfFile).ToList();
                user.cardStudyIndex = CardStudy.List(userId).Select(IdOfFile).ToList();
                User.Write(user);
            }
            Version.Write(new VersionSave { versionData = CURRENT_SAVE_VERSION });
            Log.Info("Updating Save Data complete.");
        }
        catch (Exception e)
        {
            Log.Error("Update Save Data failed");
            Log.Exception(e);
            Log.Warning("Updating Save Data failed : Process incomplete");
        }
    }

    private static uint IdOfFile(string fullPath) =>
        uint.Parse(System.IO.Path.GetFileNameWithoutExtension(fullPath), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture);
}
