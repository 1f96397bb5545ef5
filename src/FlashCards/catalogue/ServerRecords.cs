namespace FlashCards.Data;

/// <summary>An item with a portal version: one element of the version answer, and the base of every content record.</summary>
public class TempVersionnable
{
    public uint id;
    public string version = "";
}

/// <summary>Members shared by the portal's deck and card records.</summary>
public class TempFlash : TempVersionnable
{
    public string originUniversityID = "";
    public List<string>? availableUniversitiesID;
    public string author = "";
    public DateTime creationDateFormatted;
    public DateTime lastModificationDateFormatted;
    public List<TempTag>? tags;
}

/// <summary>One deck of the catalogue answer.</summary>
public class TempDeck : TempFlash
{
    public string name = "";
    public string description = "";
    public uint cardLength;
    public uint memory;
    /// <summary>Ids of the deck's last component, discipline, year and teaching unit, joined by "_" (set by the tag sorting).</summary>
    public string trace = "";
    public TempUngroupedTag[]? components;
    public TempUngroupedTag[]? disciplines;
    public TempUngroupedTag[]? levels;
    public TempUngroupedTag[]? subjects;

    /// <summary>Normalises the tags in place: ungrouped tags move to the free tags, empty names take the
    /// replacement text, and the component, discipline, year and teaching-unit arrays become grouped tags.</summary>
    public void ApplyUngroupedTags()
    {
        tags ??= new List<TempTag>();
        foreach (var tag in tags)
        {
            if (tag == null) continue;
            if (tag.group == (uint)TagGroup.UNKNOWN) tag.group = (uint)TagGroup.INTERDISCIPLINARY_TAGS;
            if (string.IsNullOrEmpty(tag.name)) tag.name = tag.tag;
        }
        Append(components, TagGroup.COMPONENT);
        Append(disciplines, TagGroup.DISCIPLINE);
        Append(levels, TagGroup.YEAR);
        Append(subjects, TagGroup.UE);
    }

    private void Append(TempUngroupedTag[]? ungrouped, TagGroup group)
    {
        if (ungrouped == null) return;
        foreach (var tag in ungrouped)
        {
            if (tag == null) continue;
            tags!.Add(new TempTag { id = tag.id, group = (uint)group, name = tag.name });
        }
    }
}

/// <summary>The full-deck answer: the deck and its cards, keyed by card id in the order sent.</summary>
public class TempFullDeck : TempDeck
{
    public OrderedDictionary<string, TempCard>? cards;
}

public class TempCard : TempFlash
{
    public string cardName = "";
    public List<TempSource>? sources;
    public uint entryDate;
    public bool reversible;
    public string question = "";
    public string questionTag = "";
    public string picture = "";
    public int expectedAnswers;
    public OrderedDictionary<string, TempAnswer>? answers;
    public string answerTag = "";
}

public class TempAnswer
{
    public string answer = "";
    public string picture = "";
}

public class TempSource
{
    public string text = "";
    public string url = "";
    public uint refYear;
}

/// <summary>A grouped tag as the portal sends it; <see cref="tag"/> stands in for an empty name.</summary>
public class TempTag
{
    public uint id;
    public uint group;
    public string name = "";
    public string tag = "";

    public TagGroup TagGroup => (TagGroup)group;

    public override string ToString() => "TempTag(" + group + "_" + id + " " + name + ")";
}

public class TempUngroupedTag
{
    public uint id;
    public string name = "";
}
