/*
 * Mirrors the JSON of one seed file, read by SeedData.Load through Newtonsoft and then checked and
 * expanded by SeedData.Add. Nothing is validated here: a property missing from the file keeps its
 * default, and Add decides which defaults are acceptable.
 */
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace PortalServer;

/// <summary>A deck as written in the seed files: shorter than what the portal sends.</summary>
public sealed class SeedDeck
{
    public sealed class NamedTag
    {
        [JsonProperty("id")] public uint Id { get; set; }
        [JsonProperty("name")] public string Name { get; set; } = "";
    }

    /// <summary>
    /// Also written back out: Add serialises the sources into each card, so renaming a JSON
    /// property here changes both the seed format and what is sent.
    /// </summary>
    public sealed class Source
    {
        [JsonProperty("text")] public string Text { get; set; } = "";
        [JsonProperty("url")] public string Url { get; set; } = "";
        [JsonProperty("refYear")] public uint RefYear { get; set; }
    }

    public sealed class Card
    {
        [JsonProperty("q")] public string Question { get; set; } = "";
        /// <summary>
        /// Needs at least one entry and no blank one; their number is sent as "expectedAnswers".
        /// </summary>
        [JsonProperty("a")] public List<string> Answers { get; set; } = [];
        [JsonProperty("chapter")] public uint Chapter { get; set; }
        [JsonProperty("qPicture")] public string QuestionPicture { get; set; } = "";
        /// <summary>
        /// Sent with the first answer only, and sets the card's answerTag to "image".
        /// </summary>
        [JsonProperty("aPicture")] public string AnswerPicture { get; set; } = "";
        [JsonProperty("reversible")] public bool Reversible { get; set; }
        [JsonProperty("version")] public string Version { get; set; } = "1";
    }

    [JsonProperty("id")] public uint Id { get; set; }
    [JsonProperty("version")] public string Version { get; set; } = "1";
    [JsonProperty("name")] public string Name { get; set; } = "";
    [JsonProperty("description")] public string Description { get; set; } = "";
    [JsonProperty("author")] public string Author { get; set; } = "";
    [JsonProperty("originUniversityID")] public string OriginUniversityId { get; set; } = "";
    /// <summary>Absent or empty: open to everyone.</summary>
    [JsonProperty("availableUniversitiesID")] public List<string> AvailableUniversities { get; set; } = [];
    [JsonProperty("created")] public string Created { get; set; } = "";
    [JsonProperty("modified")] public string Modified { get; set; } = "";
    [JsonProperty("entryDate")] public uint EntryDate { get; set; }
    [JsonProperty("component")] public NamedTag Component { get; set; } = new();
    [JsonProperty("discipline")] public NamedTag Discipline { get; set; } = new();
    [JsonProperty("level")] public NamedTag Level { get; set; } = new();
    [JsonProperty("subject")] public NamedTag Subject { get; set; } = new();
    /// <summary>Further tags of the deck, sent as they are (free tags, a tag with only a replacement text).</summary>
    [JsonProperty("tags")] public JArray Tags { get; set; } = [];
    /// <summary>
    /// Keyed by the number a card gives in "chapter"; an entry under 0 is never looked up.
    /// </summary>
    [JsonProperty("chapters")] public Dictionary<uint, string> Chapters { get; set; } = [];
    [JsonProperty("sources")] public List<Source> Sources { get; set; } = [];
    /// <summary>
    /// Order matters: card ids come from the position, so a card inserted in the middle shifts the
    /// ids of those after it.
    /// </summary>
    [JsonProperty("cards")] public List<Card> Cards { get; set; } = [];
}
