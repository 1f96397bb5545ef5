using Engine;
using FlashCards.Data;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;

namespace FlashCards.View;

public partial class ViewDeckComplex
{
    public const string DEFAULT_CORRUPTION_REASON = "UNKNOWN_ERROR";
    public const string CORRUPTED_DECK_NAME = "CORRUPTED DECK #{0}";

    /// <summary>The summary of one listed deck, copied whenever it is passed on.</summary>
    public struct Data
    {
        public uint deckId;
        public uint profileId;
        public uint disciplineId;
        public uint categoryId;
        public List<TempTag> tags;
        public string name;
        public int totalCardCount;
        public int seenCardCount;
        public int newCardsSessionCount;
        public int reviewSessionCount;
        public int dutySessionCount;
        public long bytes;
        public bool isSeen;
        public string version;
        public bool corrupted;
        public string corruptionReason;
        public bool needUpdate;
        public int sessionCardsToLearn;
        public int sessionCardsToReview;

        private Dictionary<TagGroup, List<TempTag>>? _tagDictCache;

        public Data(uint deckId)
        {
            this.deckId = deckId;
            profileId = 0;
            disciplineId = 0;
            categoryId = 0;
            tags = new List<TempTag>();
            name = "";
            totalCardCount = 0;
            seenCardCount = 0;
            newCardsSessionCount = 0;
            reviewSessionCount = 0;
            dutySessionCount = 0;
            bytes = 0;
            isSeen = true;
            version = "";
            corrupted = false;
            corruptionReason = DEFAULT_CORRUPTION_REASON;
            needUpdate = false;
            sessionCardsToLearn = 0;
            sessionCardsToReview = 0;
            _tagDictCache = null;
        }

        /// <summary>The new and review cards of today's session under a profile's per-day limits, less what the
        /// deck has already shown today.</summary>
        public void SetSessionCounts(long newPerDay, long reviewPerDay, int newSeenToday, int reviewSeenToday)
        {
            newCardsSessionCount = ViewDeckList.ClampCount(Math.Min((long)totalCardCount - seenCardCount, newPerDay - newSeenToday));
            reviewSessionCount = ViewDeckList.ClampCount(Math.Min((long)sessionCardsToReview, reviewPerDay - reviewSeenToday));
            dutySessionCount = sessionCardsToLearn + sessionCardsToReview;
        }

        /// <summary>The counts again under the profile the deck now follows (it was moved to another one).</summary>
        public void SetSessionCounts(DeckStudySave deckStudy, ProfileSave profile) =>
            SetSessionCounts(profile.settings[ProfileSettingType.NEW_CARDS_PER_DAY], profile.settings[ProfileSettingType.MAX_REVIEW_PER_DAY],
                deckStudy.NewCardsSeenList.Count, deckStudy.ReviewCardsSeenList.Count);

        /// <summary>The short summary of a deck whose content record could not be read.</summary>
        public static Data CorruptedPlaceholder(uint deckId, string reason)
        {
            var data = new Data(deckId)
            {
                name = string.Format(CORRUPTED_DECK_NAME, deckId),
                isSeen = false,
            };
            data.SetDataCorrupted(reason);
            return data;
        }

        /// <summary>Tags grouped by tag group, each group in the order of <see cref="tags"/>; built once.</summary>
        public Dictionary<TagGroup, List<TempTag>> GetTagDictionary()
        {
            if (_tagDictCache != null) return _tagDictCache;
            var dict = new Dictionary<TagGroup, List<TempTag>>();
            foreach (var tag in tags ?? new List<TempTag>())
            {
                var group = (TagGroup)tag.group;
                if (!dict.TryGetValue(group, out var list)) dict[group] = list = new List<TempTag>();
                list.Add(tag);
            }
            return _tagDictCache = dict;
        }

        /// <summary>Marks the deck corrupted; only the first reason found is kept.</summary>
        public void SetDataCorrupted(string reason)
        {
            if (!corrupted) corruptionReason = reason;
            corrupted = true;
        }

        public void SetDataCorruptedWithException(Exception exception, string reason)
        {
            Log.Exception(exception, "Deck #" + deckId + " " + reason + ":");
            SetDataCorrupted(reason);
        }

        public override string ToString() => $"Data(deck={deckId}, name={name}, corrupted={corrupted} {corruptionReason})";
    }
}
