using FlashCards.Data;

namespace FlashCards.View;

/// <summary>One tag of a deck with its localised name.</summary>
public readonly record struct DeckTag(uint id, TagGroup group, string name);

/// <summary>The deck entry of the decks list; the part shared with the deck popup is its summary record.</summary>
public partial class ViewDeckComplex
{
    public const string DEFAULT_CORRUPTION_REASON = "UNKNOWN_ERROR";

    /// <summary>The summary of one listed deck (copied whenever it is passed).</summary>
    public struct Data
    {
        public uint deckId;
        public uint profileId;
        public uint disciplineId;
        public uint categoryId;
        public List<DeckTag> tags;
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

        public Data(uint deckId)
        {
            this = default;
            this.deckId = deckId;
            tags = new List<DeckTag>();
            name = "";
            isSeen = true;
            version = "";
            corruptionReason = DEFAULT_CORRUPTION_REASON;
        }
    }
}
