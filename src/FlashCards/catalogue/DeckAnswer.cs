using System.Text;
using FlashCards.Data;
using Newtonsoft.Json;

namespace Managers;

/// <summary>A full-deck answer read for installation: the deck without its cards, and each card's JSON kept as
/// UTF-8 bytes in one buffer, read into its record only at its own step. A deck of thousands of cards is then
/// not held as hundreds of thousands of live objects, which every collection during the install would copy.</summary>
public sealed class DeckAnswer
{
    private static readonly JsonSerializer Serializer = JsonSerializer.Create(DownloadManager.READING_SETTINGS);

    private byte[] _buffer = Array.Empty<byte>();
    private int[] _starts = Array.Empty<int>();
    private int[] _lengths = Array.Empty<int>();
    private List<TempCard>? _cards;

    private DeckAnswer(TempFullDeck deck) => Deck = deck;

    /// <summary>The deck's own members; its <see cref="TempFullDeck.cards"/> stay null.</summary>
    public TempFullDeck Deck { get; }

    /// <summary>The cards sent, null entries left out.</summary>
    public int Count { get; private set; }

    /// <summary>The pictures the cards bring (<see cref="DownloadManager"/>'s count for each card).</summary>
    public int Pictures { get; private set; }

    /// <summary>Whether the cards are kept as bytes (false: the answer was read the general way).</summary>
    internal bool IsCompact => _cards == null;

    /// <summary>The card at <paramref name="index"/>, read again from its bytes: each call gives a fresh record.</summary>
    public TempCard Card(int index)
    {
        if (_cards != null) return _cards[index];
        return ReadCard(_buffer, _starts[index], _lengths[index])
               ?? throw new JsonSerializationException("Card " + index + " no longer reads");
    }

    /// <summary>Drops the kept cards once they are installed.</summary>
    public void Release()
    {
        _buffer = Array.Empty<byte>();
        _starts = Array.Empty<int>();
        _lengths = Array.Empty<int>();
        _cards = null;
    }

    /// <summary>Reads an answer, off the main thread. An answer whose shape is anything but a plain JSON object
    /// with an object of cards is read the general way, so odd answers keep their reading exactly.</summary>
    public static DeckAnswer Read(string json, Func<TempCard, int> pictureCount)
    {
        try
        {
            return ReadCompact(json, pictureCount);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            return ReadWhole(json, pictureCount);
        }
    }

    private static DeckAnswer ReadWhole(string json, Func<TempCard, int> pictureCount)
    {
        var deck = JsonConvert.DeserializeObject<TempFullDeck>(json, DownloadManager.READING_SETTINGS)
                   ?? throw new JsonSerializationException("The deck answer is not a JSON object");
        var cards = deck.cards?.Values.Where(c => c != null).ToList() ?? new List<TempCard>();
        deck.cards = null;
        return new DeckAnswer(deck) { _cards = cards, Count = cards.Count, Pictures = cards.Sum(pictureCount) };
    }

    private static DeckAnswer ReadCompact(string json, Func<TempCard, int> pictureCount)
    {
        using var reader = new JsonTextReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None };
        if (!reader.Read() || reader.TokenType != JsonToken.StartObject) throw new InvalidDataException("not an object");

        // the deck's members, copied as they came (order and repeats kept), without the cards
        var head = new StringWriter();
        using var headWriter = new JsonTextWriter(head);
        headWriter.WriteStartObject();
        // card key → index in order sent: a repeated key keeps its place and takes the later card, as a dictionary does
        var keys = new Dictionary<string, int>(StringComparer.Ordinal);
        var ranges = new List<(int Start, int Length, int Pictures)>();
        var buffer = new MemoryStream(json.Length);
        using var text = new StreamWriter(buffer, new UTF8Encoding(false), 4096, leaveOpen: true);
        while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
        {
            var name = (string)reader.Value!;
            if (!reader.Read()) throw new InvalidDataException("cut answer");
            // member names match without case, as the general reading does
            if (!string.Equals(name, "cards", StringComparison.OrdinalIgnoreCase))
            {
                headWriter.WritePropertyName(name);
                headWriter.WriteToken(reader);
                continue;
            }
            if (reader.TokenType == JsonToken.Null)
            {
                keys.Clear();
                ranges.Clear();
                continue;
            }
            if (reader.TokenType != JsonToken.StartObject) throw new InvalidDataException("cards not an object");
            keys.Clear();
            ranges.Clear();
            while (reader.Read() && reader.TokenType == JsonToken.PropertyName)
            {
                var key = (string)reader.Value!;
                if (!reader.Read()) throw new InvalidDataException("cut answer");
                var start = (int)buffer.Length;
                using (var cardWriter = new JsonTextWriter(text) { CloseOutput = false }) cardWriter.WriteToken(reader);
                text.Flush();
                var length = (int)buffer.Length - start;
                // read here once: an entry that does not read is left out, as the general reading does
                var card = ReadCard(buffer.GetBuffer(), start, length);
                if (card == null)
                {
                    buffer.SetLength(start);
                    continue;
                }
                var range = (start, length, pictureCount(card));
                if (keys.TryGetValue(key, out var index)) ranges[index] = range;
                else
                {
                    keys[key] = ranges.Count;
                    ranges.Add(range);
                }
            }
            if (reader.TokenType != JsonToken.EndObject) throw new InvalidDataException("cards not closed");
        }
        if (reader.TokenType != JsonToken.EndObject) throw new InvalidDataException("answer not closed");
        if (reader.Read()) throw new InvalidDataException("content after the answer");
        headWriter.WriteEndObject();
        headWriter.Flush();

        var deck = Serializer.Deserialize<TempFullDeck>(new JsonTextReader(new StringReader(head.ToString())) { DateParseHandling = DateParseHandling.None })
                   ?? throw new InvalidDataException("no deck");
        deck.cards = null;
        return new DeckAnswer(deck)
        {
            _buffer = buffer.GetBuffer(),
            _starts = ranges.Select(r => r.Start).ToArray(),
            _lengths = ranges.Select(r => r.Length).ToArray(),
            Count = ranges.Count,
            Pictures = ranges.Sum(r => r.Pictures),
        };
    }

    private static TempCard? ReadCard(byte[] buffer, int start, int length)
    {
        using var reader = new JsonTextReader(new StreamReader(new MemoryStream(buffer, start, length, writable: false), Encoding.UTF8))
        {
            DateParseHandling = DateParseHandling.None,
        };
        return Serializer.Deserialize<TempCard>(reader);
    }
}
