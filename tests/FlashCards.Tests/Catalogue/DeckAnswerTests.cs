/*
 * Holds DeckAnswer.Read against a plain JsonConvert reading of the same text with the download
 * manager's settings. Each row is put together from shared fragments of a deck and two cards, and
 * both readings must either fail or give the same deck, cards and picture count. A second test
 * covers the life of the card records that DeckAnswer hands out.
 */
using FlashCards.Data;
using Managers;
using Newtonsoft.Json;

namespace FlashCards.Tests.Catalogue;

/// <summary>The install's reading of a deck answer, cards kept as bytes, against the general reading of the whole answer.</summary>
public sealed class DeckAnswerTests
{
    /// <summary>
    /// Has no outer braces, so that a row can put the cards before or after these members.
    /// </summary>
    private const string Head = "\"id\":7,\"version\":\"3\",\"name\":\"Cœur\",\"creationDateFormatted\":\"01-09-2024\",\"tags\":[{\"id\":4,\"group\":4,\"name\":\"UE\"}]";
    private const string Card1 = "{\"id\":7001,\"question\":\"Quelle cavité ?\",\"picture\":\"a.png\",\"answers\":{\"1\":{\"answer\":\"L'oreillette\",\"picture\":\"NULL\"}}}";
    private const string Card2 = "{\"id\":7002,\"question\":\"Deux valves ?\",\"creationDateFormatted\":\"02-09-2024\",\"answers\":{\"1\":{\"answer\":\"Tricuspide\",\"picture\":\"b.jpg\"},\"2\":{\"answer\":\"Mitrale\"}}}";

    /// <summary>
    /// The flag is the expected IsCompact and is compared only when a reading succeeds. In the
    /// repeated key row, a, b, a gives two entries: a keeps first place but holds the second card,
    /// followed by b.
    /// </summary>
    public static TheoryData<string, string, bool> Answers => new()
    {
        { "plain", "{" + Head + ",\"cards\":{\"7001\":" + Card1 + ",\"7002\":" + Card2 + "}}", true },
        { "cards first", "{\"cards\":{\"7001\":" + Card1 + ",\"7002\":" + Card2 + "}," + Head + "}", true },
        { "member name in another case", "{" + Head + ",\"Cards\":{\"7001\":" + Card1 + "}}", true },
        { "repeated key keeps its place, takes the later card", "{" + Head + ",\"cards\":{\"a\":" + Card1 + ",\"b\":" + Card2 + ",\"a\":" + Card2 + "}}", true },
        { "entry that is not a card left out", "{" + Head + ",\"cards\":{\"x\":5,\"7001\":" + Card1 + ",\"y\":null,\"z\":[1]}}", true },
        { "null cards", "{" + Head + ",\"cards\":null}", true },
        { "no cards", "{" + Head + "}", true },
        { "card member of a wrong type skipped", "{" + Head + ",\"cards\":{\"7001\":{\"id\":\"abc\",\"entryDate\":{\"x\":1},\"question\":\"Q\"}}}", true },
        { "accents and escapes", "{" + Head + ",\"cards\":{\"1\":{\"id\":1,\"question\":\"« œ » \\u00e9\\n\\\"x\\\"\"}}}", true },
        { "cards not an object", "{" + Head + ",\"cards\":[" + Card1 + "]}", false },
        { "cut answer", "{" + Head + ",\"cards\":{\"7001\":" + Card1, false },
        { "not an object", "[1,2,3]", false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Reads_what_the_general_reading_reads(string _, string json, bool compact)
    {
        TempFullDeck? whole = null;
        Exception? wholeError = null;
        try
        {
            // A null result counts as a failure here, so DeckAnswer.Read has to throw for it as
            // well.
            whole = JsonConvert.DeserializeObject<TempFullDeck>(json, DownloadManager.READING_SETTINGS)
                    ?? throw new JsonSerializationException("null");
        }
        catch (Exception e)
        {
            wholeError = e;
        }

        DeckAnswer? read = null;
        Exception? readError = null;
        try
        {
            // The callback gives each card's share of the picture count, here 1 for a question
            // picture; the sum is checked below as Pictures.
            read = DeckAnswer.Read(json, c => c.picture.Length > 0 ? 1 : 0);
        }
        catch (Exception e)
        {
            readError = e;
        }
        // Only whether each reading failed is compared, so the two may throw different exceptions.
        Assert.Equal(wholeError == null, readError == null);
        if (read == null) return;
        Assert.Equal(compact, read.IsCompact);

        // Null entries are dropped because DeckAnswer leaves out what is not a card: x, y and z
        // go, and only 7001 counts.
        var expected = whole!.cards?.Values.Where(c => c != null).ToList() ?? new List<TempCard>();
        Assert.Equal(expected.Count, read.Count);
        // Comparing serialized text covers the serialized members at once, and going by index also
        // checks the order.
        for (var i = 0; i < read.Count; i++) Assert.Equal(JsonConvert.SerializeObject(expected[i]), JsonConvert.SerializeObject(read.Card(i)));
        Assert.Equal(expected.Sum(c => c.picture.Length > 0 ? 1 : 0), read.Pictures);
        // DeckAnswer gives its cards apart from the deck, so they are removed here before the rest
        // is compared; expected already holds its own list.
        whole.cards = null;
        Assert.Equal(JsonConvert.SerializeObject(whole), JsonConvert.SerializeObject(read.Deck));
    }

    [Fact]
    public void Each_card_is_a_fresh_record_and_released_cards_are_gone()
    {
        var read = DeckAnswer.Read("{" + Head + ",\"cards\":{\"7001\":" + Card1 + "}}", _ => 0);
        var first = read.Card(0);
        // Changes only the record in hand: the next call to Card builds another from the kept
        // bytes.
        first.question = "changé";
        Assert.Equal("Quelle cavité ?", read.Card(0).question);
        read.Release();
        Assert.ThrowsAny<Exception>(() => read.Card(0));
    }
}
