using Engine;
using Newtonsoft.Json.Linq;

namespace Data;

/// <summary>Decks shipped with the application: full-deck JSON texts ("decks/*.json", in name order) and the
/// pictures they refer to ("images/", named by image id), in a folder of the packaged assets.</summary>
public sealed class PackagedDecks
{
    public const string DECKS_FOLDER = "decks";
    public const string IMAGES_FOLDER = "images";

    public List<string> Decks { get; } = new();
    public Dictionary<string, Texture> Images { get; } = new(StringComparer.Ordinal);
    public string Folder { get; private init; } = "";

    /// <summary>Reads the folder (relative to the packaged assets); a missing folder gives an empty set.</summary>
    public static PackagedDecks Load(string folder)
    {
        var full = Path.Combine(Application.AssetsPath, folder);
        var set = new PackagedDecks { Folder = full };
        var decks = Path.Combine(full, DECKS_FOLDER);
        if (Directory.Exists(decks))
            foreach (var file in Directory.EnumerateFiles(decks, "*.json").Order(StringComparer.Ordinal))
                set.Decks.Add(File.ReadAllText(file));
        else
            Log.Warning("PackagedDecks ■ no packaged decks in " + folder);
        var images = Path.Combine(full, IMAGES_FOLDER);
        if (Directory.Exists(images))
        {
            foreach (var file in Directory.EnumerateFiles(images).Order(StringComparer.Ordinal))
            {
                if (Texture.TryDecode(File.ReadAllBytes(file), out var picture) && picture != null)
                    set.Images[Path.GetFileName(file)] = picture;
                else
                    Log.Warning("PackagedDecks ■ unreadable picture " + Path.GetFileName(file));
            }
        }
        return set;
    }

    /// <summary>The deck id of a packaged full-deck text (its "id" member).</summary>
    public static uint DeckIdOf(string json) => JObject.Parse(json).Value<uint>("id");
}
