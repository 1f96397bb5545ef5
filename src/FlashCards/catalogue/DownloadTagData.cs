using System.Globalization;
using Managers;

namespace FlashCards.Data;

/// <summary>Names tags by group and id (the catalogue's tag names while the download screen is open).</summary>
public interface ITagNameGetter
{
    string GetTagName(uint group, uint id);
}

/// <summary>One node of the catalogue's tag tree: a tag with the tags of the previous group that share a deck
/// with it (parents) and those of the next group (childs; for a teaching unit, its decks).</summary>
public class DownloadTagData
{
    public uint id;
    public uint group;
    public uint cachedId;
    public uint cachedGroup;
    public string cachedKey = "0_0";
    public List<uint> parents = new();
    public List<uint> childs = new();
    private bool _keyComputed;

    public DownloadTagData() { }

    public DownloadTagData(uint id, uint group)
    {
        this.id = id;
        this.group = group;
    }

    /// <summary>The tag key "{group}_{id}", recomputed only when the id or group changed since the last read.</summary>
    public string Key
    {
        get
        {
            if (!_keyComputed || cachedId != id || cachedGroup != group)
            {
                cachedId = id;
                cachedGroup = group;
                cachedKey = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", group, id);
                _keyComputed = true;
            }
            return cachedKey;
        }
    }

    public string TagName => DownloadManager.Instance?.GetTagName(Key) ?? DownloadManager.MISSING_TAG_NAME;

    public string[] TagNames => new[] { TagName };

    public List<uint> Parents => parents;
    public List<uint> Childs => childs;

    public void AddParent(uint parentId)
    {
        if (!parents.Contains(parentId)) parents.Add(parentId);
    }

    public void AddChild(uint childId)
    {
        if (!childs.Contains(childId)) childs.Add(childId);
    }

    public bool HasParent(uint parentId) => parents.Contains(parentId);
    public bool HasChild(uint childId) => childs.Contains(childId);

    public override string ToString() => "DownloadTagData(" + Key + ")";
}
