/*
 * Loads the seed folder once, checks it, and turns each deck file into JSON texts that requests
 * can read without rebuilding them. Load reads the accounts, indexes the avatars by file name,
 * then hands each deck file to Add, which validates it, builds the cards, works out ids and size,
 * and registers the deck with its pictures. A bad deck throws and so ends the load. The
 * dictionaries are filled only while Load runs; the Find methods then look them up and return null
 * for an unknown key.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>Everything the server serves from its seed folder, checked and prepared once at start.</summary>
public sealed partial class SeedData
{
    public const uint COMPONENT = 1, DISCIPLINE = 2, YEAR = 3, UE = 4, CHAPTER = 5;

    /// <summary>One deck ready to send: the catalogue entry, the full deck, and its pictures by card.</summary>
    public sealed class Deck
    {
        public required uint Id { get; init; }
        public required string Version { get; init; }
        public required IReadOnlyList<string> AvailableUniversities { get; init; }
        /// <summary>
        /// Catalogue entry as a live tree shared by its readers, so a caller that wants to change
        /// it must clone it first; Full, by contrast, gives a new tree at each call.
        /// </summary>
        public required JObject Summary { get; init; }
        /// <summary>The full deck, read again from its text: a large deck is not kept twice, as text and as a tree.</summary>
        public JObject Full => JObject.Parse(FullJson);
        /// <summary>The two answers serialised once: requests only read these texts.</summary>
        public required string SummaryJson { get; init; }
        public required string FullJson { get; init; }
        public bool IsRestricted => AvailableUniversities.Count > 0;

        /// <summary>
        /// A restricted deck needs an exact, case-sensitive match: with the list ["12"], "12" is
        /// let in, while "13", null and an empty id are refused. An empty list lets everyone in,
        /// even without an id.
        /// </summary>
        public bool IsOpenTo(string? universityId) =>
            !IsRestricted || (!string.IsNullOrEmpty(universityId) && AvailableUniversities.Contains(universityId));
    }

    public sealed record Picture(string File, string ContentType, Deck Deck);

    private readonly Dictionary<uint, Deck> _decks = [];
    /// <summary>
    /// Keyed by card and image together, so a picture is found only through a card that shows it,
    /// and the same file may serve several cards.
    /// </summary>
    private readonly Dictionary<(uint Card, string Image), Picture> _pictures = [];
    private readonly Dictionary<string, string> _avatars = new(StringComparer.Ordinal);

    private SeedData(AccountDirectory accounts) => Accounts = accounts;

    public AccountDirectory Accounts { get; }

    /// <summary>Decks in id order.</summary>
    public IEnumerable<Deck> Decks => _decks.Values.OrderBy(d => d.Id);

    public Deck? FindDeck(uint id) => _decks.GetValueOrDefault(id);

    public Picture? FindPicture(uint cardId, string imageId) => _pictures.GetValueOrDefault((cardId, imageId));

    public string? FindAvatar(string name) => _avatars.GetValueOrDefault(name);

    public static SeedData Load(string folder)
    {
        if (!Directory.Exists(folder))
            throw new DirectoryNotFoundException($"Seed folder not found: {folder}");
        var seed = new SeedData(AccountDirectory.Load(Path.Combine(folder, "accounts.json")));

        var avatarFolder = Path.Combine(folder, "avatars");
        if (Directory.Exists(avatarFolder))
            foreach (var file in Directory.EnumerateFiles(avatarFolder))
                seed._avatars[Path.GetFileName(file)] = file;

        var imageFolder = Path.Combine(folder, "images");
        // Ordinal order makes the load the same across file systems: when two files share an id,
        // the later name is the one reported.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(folder, "decks"), "*.json").Order(StringComparer.Ordinal))
        {
            SeedDeck source;
            try
            {
                source = JsonConvert.DeserializeObject<SeedDeck>(File.ReadAllText(file))
                    ?? throw new InvalidDataException("empty file");
            }
            catch (JsonException e)
            {
                // Wrapped so that the message names the file, and so that Program, which catches
                // InvalidDataException but not JsonException, can report it and exit with 1.
                throw new InvalidDataException($"Seed deck {Path.GetFileName(file)}: {e.Message}", e);
            }
            seed.Add(source, imageFolder, Path.GetFileName(file));
        }
        return seed;
    }

    private void Add(SeedDeck source, string imageFolder, string fileName)
    {
        // Always throws, but the compiler cannot know that, hence the chapterName! further down.
        void Fail(string why) => throw new InvalidDataException($"Seed deck {fileName}: {why}");

        if (source.Id == 0 || _decks.ContainsKey(source.Id)) Fail($"missing or repeated id {source.Id}");
        if (string.IsNullOrWhiteSpace(source.Name)) Fail("no name");
        if (source.Cards.Count == 0) Fail("no card");
        foreach (var date in new[] { source.Created, source.Modified })
            if (!DateTime.TryParseExact(date, "dd-MM-yyyy", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                Fail($"date '{date}' is not dd-MM-yyyy");

        // Fields that the deck and each of its cards carry alike; Merge copies them into both. The
        // university list is left out when the deck is open to all.
        var common = new JObject
        {
            ["originUniversityID"] = source.OriginUniversityId,
        };
        if (source.AvailableUniversities.Count > 0)
            common["availableUniversitiesID"] = new JArray(source.AvailableUniversities);
        common["author"] = source.Author;
        common["creationDateFormatted"] = source.Created;
        common["lastModificationDateFormatted"] = source.Modified;

        var deckTags = (JArray)source.Tags.DeepClone();
        var deckHead = new JObject { ["id"] = source.Id, ["version"] = source.Version };
        deckHead.Merge(common);
        deckHead["tags"] = deckTags;
        deckHead["name"] = source.Name;
        deckHead["description"] = source.Description;

        var cards = new JObject();
        // Gathered here and registered only at the end, because a Picture needs the finished Deck.
        var pictures = new List<(uint Card, string Image)>();
        long pictureBytes = 0;
        for (var i = 0; i < source.Cards.Count; i++)
        {
            var card = source.Cards[i];
            // Ids come from the position: deck 12 gives its first card 12001 and its third 12003.
            // Up to 1000 cards fit before the numbers run into the next deck's (12 * 1000 + 1000 =
            // 13000, and deck 13 starts at 13001).
            var cardId = source.Id * 1000 + (uint)i + 1;
            if (string.IsNullOrWhiteSpace(card.Question) || card.Answers.Count == 0 || card.Answers.Any(string.IsNullOrWhiteSpace))
                Fail($"card {i + 1} needs a question and answers");

            var tags = new JArray(
                Tag(source.Component.Id, COMPONENT, source.Component.Name),
                Tag(source.Discipline.Id, DISCIPLINE, source.Discipline.Name),
                Tag(source.Level.Id, YEAR, source.Level.Name),
                Tag(source.Subject.Id, UE, source.Subject.Name));
            // Chapter 0 means none; another number must be a key of the deck's chapters.
            if (card.Chapter != 0)
            {
                if (!source.Chapters.TryGetValue(card.Chapter, out var chapterName)) Fail($"card {i + 1}: unknown chapter {card.Chapter}");
                tags.Add(Tag(card.Chapter, CHAPTER, chapterName!));
            }

            foreach (var image in new[] { card.QuestionPicture, card.AnswerPicture }.Where(p => p.Length > 0))
            {
                if (!ImageIdPattern().IsMatch(image)) Fail($"card {i + 1}: bad picture id '{image}'");
                var path = Path.Combine(imageFolder, image);
                if (!File.Exists(path)) Fail($"card {i + 1}: picture '{image}' not found");
                pictures.Add((cardId, image));
                pictureBytes += new FileInfo(path).Length;
            }

            var answers = new JObject();
            for (var k = 0; k < card.Answers.Count; k++)
            {
                // The answer picture rides on the first answer.
                var picture = k == 0 && card.AnswerPicture.Length > 0 ? card.AnswerPicture : "NULL";
                // Same scheme as the card ids, one digit further: card 12001 gets answers 120011,
                // 120012 and so on, which stay apart for up to ten answers a card.
                answers[(cardId * 10 + (uint)k + 1).ToString(CultureInfo.InvariantCulture)] =
                    new JObject { ["answer"] = card.Answers[k], ["picture"] = picture };
            }

            var json = new JObject { ["id"] = cardId, ["version"] = card.Version };
            json.Merge(common);
            json["tags"] = tags;
            json["cardName"] = $"{source.Name} — {i + 1}";
            json["sources"] = JArray.FromObject(source.Sources);
            json["entryDate"] = source.EntryDate;
            json["reversible"] = card.Reversible;
            json["question"] = card.Question;
            json["questionTag"] = card.QuestionPicture.Length > 0 ? "image" : "texte";
            json["picture"] = card.QuestionPicture.Length > 0 ? card.QuestionPicture : "NULL";
            json["expectedAnswers"] = card.Answers.Count;
            json["answers"] = answers;
            json["answerTag"] = card.AnswerPicture.Length > 0 ? "image" : "texte";
            cards[cardId.ToString(CultureInfo.InvariantCulture)] = json;
        }

        var ungrouped = new JObject
        {
            ["cardLength"] = source.Cards.Count,
            ["memory"] = 0,
            ["components"] = new JArray(Named(source.Component)),
            ["disciplines"] = new JArray(Named(source.Discipline)),
            ["levels"] = new JArray(Named(source.Level)),
            ["subjects"] = new JArray(Named(source.Subject)),
        };

        var full = (JObject)deckHead.DeepClone();
        full.Merge(ungrouped);
        full["cards"] = cards;
        // Measured while "memory" still holds its placeholder 0, since the figure cannot count its
        // own digits. A text of 5000 bytes with 20000 bytes of pictures gives 25000, sent in both
        // the full deck and the summary.
        var memory = Encoding.UTF8.GetByteCount(full.ToString(Formatting.None)) + pictureBytes;
        full["memory"] = memory;

        var summary = (JObject)deckHead.DeepClone();
        summary.Merge(ungrouped);
        summary["memory"] = memory;

        var deck = new Deck
        {
            Id = source.Id,
            Version = source.Version,
            AvailableUniversities = source.AvailableUniversities,
            Summary = summary,
            SummaryJson = summary.ToString(Formatting.None),
            FullJson = full.ToString(Formatting.None),
        };
        _decks.Add(deck.Id, deck);
        // The indexer rather than Add: a card showing one picture on both sides yields the same
        // key twice.
        foreach (var (card, image) in pictures)
            _pictures[(card, image)] = new Picture(Path.Combine(imageFolder, image),
                image.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg", deck);
    }

    private static JObject Tag(uint id, uint group, string name) =>
        new() { ["id"] = id, ["group"] = group, ["name"] = name, ["tag"] = "" };

    private static JObject Named(SeedDeck.NamedTag tag) => new() { ["id"] = tag.Id, ["name"] = tag.Name };

    /// <summary>
    /// Lower-case names without a folder separator, ending in .png or .jpg: "arm-2.png" passes,
    /// "Arm.png", "a/b.png" and "arm.jpeg" do not. The content type chosen in Add relies on there
    /// being just these two endings.
    /// </summary>
    [GeneratedRegex(@"^[a-z0-9][a-z0-9_-]*\.(png|jpg)$")]
    private static partial Regex ImageIdPattern();
}
