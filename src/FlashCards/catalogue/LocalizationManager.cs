using Engine;
using Data;
using FlashCards.Data;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;
using Norvane.Tools.Serializable;

namespace Managers;

/// <summary>The names of tags (and, one day, languages and universities) in the content language, kept in
/// "/localization.fc". Loaded once; changed in memory by each installation, which writes it.</summary>
public sealed class LocalizationManager : Singleton<LocalizationManager>
{
    private LocalizationSave? _localization;

    /// <summary>The language of every content request and stored name; nothing sets another.</summary>
    public uint CurrentLanguageID { get; private set; } = 1;

    public Dictionary<uint, string> Languages { get; } = new();

    public LocalizationSave Localization
    {
        get => _localization ??= Load();
        set => _localization = value;
    }

    public SerializableDictionary<string, string> TagLocalization => Localization.tagLocalization[CurrentLanguageID];

    public SerializableDictionary<uint, string> UniversitiesLocalization => Localization.universitiesLocalization[CurrentLanguageID];

    // loaded before the first frame; an installation asking earlier loads it at once
    protected override void Start() => _localization ??= Load();

    /// <summary>The stored name of a tag in the current language; fails when the language or the key is absent.</summary>
    public string GetTagName(uint groupId, uint tagId) =>
        TagLocalization[SaveDataExtensions.GetTagLocalisationKey(groupId, tagId)];

    public void Save() => SaveManager.Localization.Write(Localization);

    /// <summary>The name a rebuilt localisation gives a tag whose name is known nowhere on the device.</summary>
    public const string UNKNOWN_TAG_NAME = "Catégorie {0}";

    private static LocalizationSave Load()
    {
        try
        {
            if (SaveManager.Localization.Exists()) return SaveManager.Localization.Read();
        }
        catch (Exception e)
        {
            // an unreadable file must not make every installed deck look corrupted
            Log.Exception(e, "LocalizationManager ■ localisation file unreadable, rebuilt from the installed decks:");
        }
        var rebuilt = Rebuild(1);
        try
        {
            SaveManager.Localization.Write(rebuilt);
        }
        catch (Exception e)
        {
            Log.Exception(e, "LocalizationManager ■ rebuilt localisation not written:");
        }
        return rebuilt;
    }

    /// <summary>Names for the tags of every installed deck: from the packaged decks and the default tags where
    /// they are known, else a neutral name (a later installation of the deck stores the real one).</summary>
    public static LocalizationSave Rebuild(uint languageId)
    {
        var known = KnownTagNames();
        var names = new SerializableDictionary<string, string>();
        var localization = new LocalizationSave();
        foreach (var userId in UsersOnDevice())
        {
            List<uint> decks;
            try
            {
                decks = SaveManager.User.Exists(userId) ? SaveUtils.ReadSync<UserSave>(SaveManager.User.GetPath(userId)).deckIndex : new List<uint>();
            }
            catch (Exception e)
            {
                Log.Exception(e, "LocalizationManager ■ user " + userId + " skipped:");
                continue;
            }
            foreach (var deckId in decks)
            {
                try
                {
                    if (!SaveManager.Deck.Exists(userId, deckId)) continue;
                    foreach (var tag in SaveManager.Deck.Read(userId, deckId).tags)
                    {
                        var key = tag.TagKey;
                        if (names.ContainsKey(key)) continue;
                        names[key] = known.TryGetValue(key, out var name)
                            ? name
                            : string.Format(System.Globalization.CultureInfo.InvariantCulture, UNKNOWN_TAG_NAME, tag.id);
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, "LocalizationManager ■ deck " + deckId + " skipped:");
                }
            }
        }
        localization.tagLocalization[languageId] = names;
        if (names.Count > 0) Log.Warning("LocalizationManager ■ " + names.Count + " tag name(s) rebuilt from the installed decks");
        return localization;
    }

    private static IEnumerable<string> UsersOnDevice()
    {
        var users = new List<string>();
        try
        {
            if (SaveManager.Local.Exists()) users.AddRange(SaveUtils.ReadSync<LocalSave>(SaveManager.PATH_LOCAL).userIndex);
        }
        catch (Exception e)
        {
            Log.Exception(e, "LocalizationManager ■ device record unreadable:");
        }
        return users.Distinct(StringComparer.Ordinal);
    }

    private static Dictionary<string, string> KnownTagNames()
    {
        var known = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var tag in DownloadManager.DEFAULT_TAGS) known[SaveDataExtensions.GetTagLocalisationKey(tag.group, tag.id)] = tag.name;
        try
        {
            var folder = Path.Combine(Application.AssetsPath, CatalogueSettings.Current.PreinstalledFolder, PackagedDecks.DECKS_FOLDER);
            if (!Directory.Exists(folder)) return known;
            foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
            {
                var deck = Newtonsoft.Json.JsonConvert.DeserializeObject<TempFullDeck>(File.ReadAllText(file), DownloadManager.READING_SETTINGS);
                if (deck == null) continue;
                deck.ApplyUngroupedTags();
                foreach (var tag in deck.tags ?? new List<TempTag>())
                    if (!string.IsNullOrEmpty(tag.name)) known[SaveDataExtensions.GetTagLocalisationKey(tag.group, tag.id)] = tag.name;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "LocalizationManager ■ packaged tag names unreadable:");
        }
        return known;
    }
}
