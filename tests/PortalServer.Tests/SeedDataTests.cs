/*
 * Checks that SeedData.Load takes a well-formed folder and throws InvalidDataException for a
 * broken one. The constructor prepares a folder without decks, each test writes its own from
 * ValidDeck and loads it, and Dispose removes it. xUnit creates a new instance for each case, so
 * no deck reaches another case.
 */
using Newtonsoft.Json.Linq;

namespace PortalServer.Tests;

/// <summary>A broken seed folder stops the server at start instead of serving half a catalogue.</summary>
public sealed class SeedDataTests : IDisposable
{
    private readonly string _folder = TestPortal.NewFolder();

    public SeedDataTests()
    {
        // The accounts and the picture come from the real seed, so nephron.png must exist there or
        // every test here fails.
        var source = new PortalServerOptions().ResolveSeedFolder();
        Directory.CreateDirectory(Path.Combine(_folder, "decks"));
        Directory.CreateDirectory(Path.Combine(_folder, "images"));
        File.Copy(Path.Combine(source, "accounts.json"), Path.Combine(_folder, "accounts.json"));
        File.Copy(Path.Combine(source, "images", "nephron.png"), Path.Combine(_folder, "images", "nephron.png"));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Two links must hold for the load to succeed: the card's chapter 5 is a key in chapters, and
    /// its qPicture is the copied file. Each call builds a new object, so a test may alter it.
    /// </summary>
    private static JObject ValidDeck(uint id = 900) => new()
    {
        ["id"] = id, ["version"] = "1", ["name"] = "Paquet " + id, ["description"] = "d", ["author"] = "a",
        ["originUniversityID"] = "u", ["created"] = "01-02-2024", ["modified"] = "03-04-2024", ["entryDate"] = 2024,
        ["component"] = new JObject { ["id"] = 1, ["name"] = "C" }, ["discipline"] = new JObject { ["id"] = 2, ["name"] = "D" },
        ["level"] = new JObject { ["id"] = 3, ["name"] = "Y" }, ["subject"] = new JObject { ["id"] = 4, ["name"] = "U" },
        ["chapters"] = new JObject { ["5"] = "Chapitre" },
        ["cards"] = new JArray(new JObject { ["q"] = "Question ?", ["a"] = new JArray("Réponse."), ["chapter"] = 5, ["qPicture"] = "nephron.png" }),
    };

    private void Write(string name, JObject deck) => File.WriteAllText(Path.Combine(_folder, "decks", name), deck.ToString());

    [Fact]
    public void AValidDeck_Loads()
    {
        Write("a.json", ValidDeck());
        var deck = Assert.Single(SeedData.Load(_folder).Decks);
        Assert.Equal(900u, deck.Id);
    }

    /// <summary>
    /// Each row breaks one value. The path ../accounts.json names a file that does exist, so being
    /// present on disk is not enough for a picture.
    /// </summary>
    public static TheoryData<string, string> Breakages => new()
    {
        { "cards[0].qPicture", "absent.png" },
        { "cards[0].qPicture", "../accounts.json" },
        { "cards[0].chapter", "77" },
        { "created", "2024-02-01" },
        { "cards[0].q", "" },
        { "name", "" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void ABrokenDeck_StopsTheLoad(string path, string value)
    {
        var deck = ValidDeck();
        // The chapter is put back as a number, as in ValidDeck, so the load fails because 77 is
        // unknown and not because of its type.
        deck.SelectToken(path)!.Replace(path.EndsWith("chapter") ? new JValue(uint.Parse(value)) : new JValue(value));
        Write("a.json", deck);
        Assert.Throws<InvalidDataException>(() => SeedData.Load(_folder));
    }

    /// <summary>
    /// Both files are identical and load on their own, so only their presence together can cause
    /// the failure.
    /// </summary>
    [Fact]
    public void TwoDecksWithOneId_StopTheLoad()
    {
        Write("a.json", ValidDeck());
        Write("b.json", ValidDeck());
        Assert.Throws<InvalidDataException>(() => SeedData.Load(_folder));
    }
}
