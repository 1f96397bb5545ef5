using System.Globalization;
using FlashCards.Data;
using Norvane.Tools.Serializable;

namespace FlashCards.Data
{
    /// <summary>Groups of the portal's tags.</summary>
    public enum TagGroup : uint
    {
        UNKNOWN = 0,
        COMPONENT = 1,
        DISCIPLINE = 2,
        YEAR = 3,
        UE = 4,
        CHAPTER = 5,
        INTERDISCIPLINARY_TAGS = 6,
        TO_REPLACE_TAGS = 7,
    }
}

namespace Norvane.FlashCards.Save
{
    /// <summary>Layout version of the save folder.</summary>
    public class VersionSave
    {
        public uint versionData;
    }

    /// <summary>Device-wide settings.</summary>
    public class LocalSave
    {
        public List<string> userIndex = new();
        public bool isMusicEnabled = true;
        public bool areSoundEffectsEnabled = true;
    }

    /// <summary>Device-wide secrets; written empty at log-out, never read.</summary>
    public class LocalSecureSave
    {
        // not storable in the record shape, so left out of the file
        [NotStored] public Dictionary<string, object> userData = new();
    }

    /// <summary>Names of the server-side vocabulary, per language id.</summary>
    public class LocalizationSave
    {
        public SerializableDictionary<uint, string> languageName = new();
        public SerializableDictionary<uint, SerializableDictionary<string, string>> tagLocalization = new();
        public SerializableDictionary<uint, SerializableDictionary<uint, string>> universitiesLocalization = new();
    }

    public enum SyncState
    {
        DISCONNECTED = 0,
        SYNC = 1,
        UNSYNC = 2,
    }

    /// <summary>One user's record: installed decks, profiles, study indexes and sync state.</summary>
    public class UserSave
    {
        [Stored] private string userId = "";
        public List<uint> deckIndex = new();
        public List<uint> profileList = new() { 0 };
        public int availableDeckOnlineCount;
        public bool isSharingData;
        public List<uint> deckStudyIndex = new();
        public List<uint> cardStudyIndex = new();
        [Stored] private long lastSyncTime;
        public SyncState syncState = SyncState.DISCONNECTED;

        public UserSave() { }

        public UserSave(string userId) => this.userId = userId ?? "";

        public string UserId => userId;

        /// <summary>The last synchronisation (binary date-time form, kind kept).</summary>
        public DateTime LastSyncDateTime
        {
            get => DateTime.FromBinary(lastSyncTime);
            set => lastSyncTime = value.ToBinary();
        }

        public override string ToString() => "UserSave(" + userId + ")";
    }

    /// <summary>Members shared by the deck and card content records.</summary>
    public class FlashSave
    {
        public string authorName = "";
        public string authorUniversityId = "";
        public string[] availableUniversitiesIndex = Array.Empty<string>();
        public string creationDate = "";
        public string lastModificationDate = "";
        public string version = "";
        public TagSave[] tags = Array.Empty<TagSave>();
    }

    public class DeckSave : FlashSave
    {
        public uint deckId;
        public SerializableDictionary<uint, string> deckName = new();
        public SerializableDictionary<uint, string> description = new();
        public uint[] cardIndex = Array.Empty<uint>();

        public override string ToString() => "DeckSave(" + deckId + ")";
    }

    public class CardSave : FlashSave
    {
        public uint cardId;
        public SerializableDictionary<uint, string> cardName = new();
        public FaceSave frontFace = new();
        public FaceSave backFace = new();
        public int totalAnswers;
        public int expectedAnswers;
        public bool reversible;
        public uint writingYear;
        public SourceSave[] sources = Array.Empty<SourceSave>();

        public override string ToString() => "CardSave(" + cardId + ")";
    }

    public class FaceSave
    {
        public string faceTag = "";
        public SerializableDictionary<uint, string> text = new();
        public string imageId = "";
    }

    public class SourceSave
    {
        public string text = "";
        public string url = "";
        public uint refYear;
    }

    public class TagSave
    {
        public uint group;
        public uint id;

        public TagSave() { }

        public TagSave(uint group, uint id)
        {
            this.group = group;
            this.id = id;
        }

        public TagGroup TagGroup => (TagGroup)group;
        public string GroupKey => group.ToString(CultureInfo.InvariantCulture);
        public string TagKey => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", group, id);
    }

    /// <summary>A new user's pre-installation still under way: its record exists from before the user record is
    /// written until the last packaged deck was handled, so an interrupted one resumes at the next start.</summary>
    public class PreinstallProgressSave
    {
        public string userId = "";
        /// <summary>Packaged decks already handled (installed or failed), never installed again.</summary>
        public List<uint> handledDecks = new();
    }

    /// <summary>An update of an installed deck under way: the deck file as it was before (its SHA-256, in hex),
    /// in a file of its own beside the card files the update replaced.</summary>
    public class DeckUpdateSave
    {
        public uint deckId;
        public string deckFileHash = "";
    }
}
