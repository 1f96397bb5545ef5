using Engine;
using FlashCards.Data;
using Norvane.FlashCards.Save;
using Norvane.Tools.Serializable;

namespace Managers;

public partial class DownloadManager
{
    public static readonly TempTag DEFAULT_COMPONENT = new() { id = 467, group = (uint)TagGroup.COMPONENT, name = "Composante par défaut" };
    public static readonly TempTag DEFAULT_DISCIPLINE = new() { id = 468, group = (uint)TagGroup.DISCIPLINE, name = "Discipline par défaut" };
    public static readonly TempTag DEFAULT_YEAR = new() { id = 469, group = (uint)TagGroup.YEAR, name = "Niveau d'étude par défaut" };
    public static readonly TempTag DEFAULT_UE = new() { id = 470, group = (uint)TagGroup.UE, name = "Matière par défaut" };

    public static readonly TempTag[] DEFAULT_TAGS = { DEFAULT_COMPONENT, DEFAULT_DISCIPLINE, DEFAULT_YEAR, DEFAULT_UE };

    /// <summary>Groups of the catalogue tree, from the root down.</summary>
    private static readonly TagGroup[] TREE_GROUPS = { TagGroup.COMPONENT, TagGroup.DISCIPLINE, TagGroup.YEAR, TagGroup.UE };

    /// <summary>Drops nameless tags and adds a default tag for each missing required group; a missing list
    /// becomes an empty one, stored back into the record.</summary>
    public static List<TempTag> ValidateTags(ref List<TempTag>? tagList)
    {
        if (tagList == null)
        {
            Log.Warning("TAG VALIDATION - Null TagList detected, creating empty one");
            tagList = new List<TempTag>();
        }
        for (var i = tagList.Count - 1; i >= 0; i--)
        {
            if (tagList[i] != null && !string.IsNullOrEmpty(tagList[i].name)) continue;
            Log.Warning("TAG VALIDATION - Null Tag Name detected, removing it.");
            tagList.RemoveAt(i);
        }
        foreach (var defaultTag in DEFAULT_TAGS)
        {
            if (ContainTagGroup(tagList, defaultTag.group)) continue;
            Log.Warning("TAG VALIDATION - Missing requiered Tag Group, adding default tag.");
            tagList.Add(defaultTag);
        }
        return tagList;
    }

    public static bool ContainTagGroup(IEnumerable<TempTag> tagList, TagGroup group) => ContainTagGroup(tagList, (uint)group);

    public static bool ContainTagGroup(IEnumerable<TempTag> tagList, uint group) => tagList.Any(t => t != null && t.group == group);

    /// <summary>The stored form of the tags, recording each name for the language in the localisation record.</summary>
    public static TagSave[] GenerateTagSaveArray(IEnumerable<TempTag> tagIDs, uint languageId)
    {
        var localization = LocalizationManager.Instance!.Localization;
        if (!localization.tagLocalization.TryGetValue(languageId, out var names))
            localization.tagLocalization[languageId] = names = new SerializableDictionary<string, string>();
        var saves = new List<TagSave>();
        foreach (var tag in tagIDs)
        {
            saves.Add(new TagSave(tag.group, tag.id));
            names[SaveDataExtensions.GetTagLocalisationKey(tag.group, tag.id)] = tag.name;
        }
        return saves.ToArray();
    }

    /// <summary>The catalogue as a tree: one map tag id → node for each of the groups component, discipline,
    /// year and teaching unit (index 0 = component); teaching units hold their decks' ids.</summary>
    public Dictionary<uint, DownloadTagData>[] SortAllDecksByTags(IEnumerable<TempDeck> decks)
    {
        var maps = TREE_GROUPS.Select(_ => new Dictionary<uint, DownloadTagData>()).ToArray();
        foreach (var deck in decks)
        {
            try
            {
                SortDeckByTags(maps, new List<TempTag>(deck.tags ?? new List<TempTag>()), deck);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                onTempDataWarning?.Invoke();
            }
        }
        return maps;
    }

    /// <summary>Links the deck's tags group to group and sets its trace (the ids of its last tag of each group).</summary>
    public static void SortDeckByTags(Dictionary<uint, DownloadTagData>[] dictionariesToSort, List<TempTag> tags, TempDeck tempDeck)
    {
        tempDeck.trace = "";
        var parents = new List<DownloadTagData>();
        for (var g = 0; g < TREE_GROUPS.Length; g++)
        {
            SortTagChildsAndParents(dictionariesToSort[g], tags, (uint)TREE_GROUPS[g], parents, out var sortedTags);
            if (sortedTags.Count > 0)
                tempDeck.trace += (tempDeck.trace.Length == 0 ? "" : "_") + sortedTags[0].id;
            parents = sortedTags;
        }
        foreach (var unit in parents) unit.AddChild(tempDeck.id);
    }

    /// <summary>Takes the group's tags out of <paramref name="tags"/> (last first) as nodes linked to the parents.</summary>
    public static void SortTagChildsAndParents(Dictionary<uint, DownloadTagData> dictionaryToSort, List<TempTag> tags, uint group,
        List<DownloadTagData> parents, out List<DownloadTagData> sortedTags)
    {
        sortedTags = new List<DownloadTagData>();
        for (var i = tags.Count - 1; i >= 0; i--)
        {
            var tag = tags[i];
            if (tag.group != group) continue;
            var node = GetDownloadTagData(tag.id, dictionaryToSort, group);
            foreach (var parent in parents)
            {
                node.AddParent(parent.id);
                parent.AddChild(tag.id);
            }
            dictionaryToSort[tag.id] = node;
            sortedTags.Add(node);
            tags.RemoveAt(i);
        }
    }

    /// <summary>The node of a tag id, or a new one of that group when the map has none.</summary>
    public static DownloadTagData GetDownloadTagData(uint key, Dictionary<uint, DownloadTagData> dictionary, uint group) =>
        dictionary.TryGetValue(key, out var node) ? node : new DownloadTagData(key, group);
}
