/*
 * These tests pin how a deck's tags become a valid list, a stored form and a four-level tree. A
 * deck first has its separate component, discipline, level and subject entries folded into its tag
 * list, then validation drops nameless tags and appends a default for each of groups 1 to 4 that
 * is still absent. The tree tests take validated decks and check the links from group to group and
 * the trace written on the deck. Warnings matter as much as results here, so most expectations
 * pair a list with the exact log messages. Tests that need a log, localisation or a manager open a
 * CatalogueWorld first and dispose of it at the end.
 */
using Engine;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;

namespace FlashCards.Tests.Catalogue;

/// <summary>Normalising and validating tags, their stored form and names, and the catalogue's tag tree.</summary>
public sealed class TagTests
{
    private const string MissingGroup = "TAG VALIDATION - Missing requiered Tag Group, adding default tag.";
    private const string NullList = "TAG VALIDATION - Null TagList detected, creating empty one";
    private const string NullName = "TAG VALIDATION - Null Tag Name detected, removing it.";

    /// <summary>
    /// The last argument fills the tag field, not the name. ApplyUngroupedTags uses that text as
    /// the name when a group 0 tag has none, as in the "Pharmacologie" row.
    /// </summary>
    private static TempTag Tag(uint group, uint id, string name = "", string replacement = "") =>
        new() { group = group, id = id, name = name, tag = replacement };

    /// <summary>
    /// Renders tags as group_id:name in list order, so comparing two strings checks the order too.
    /// A discipline 20 named Médecine gives "2_20:Médecine".
    /// </summary>
    private static string Describe(IEnumerable<TempTag> tags) => string.Join(" ", tags.Select(t => t.group + "_" + t.id + ":" + t.name));

    /// <summary>
    /// Each row holds a case name, the deck, the expected tags and the expected warnings, with one
    /// MissingGroup per default added. Group 0 tags come out in group 6, and appended defaults
    /// follow the deck's own tags: in the nameless discipline row, 2_21 is removed first, which
    /// leaves group 2 empty, so 2_468 lands at the end and the two warnings appear in that order.
    /// </summary>
    public static TheoryData<string, TempDeck, string, string[]> Normalised() => new()
    {
        {
            "nothing at all", new TempDeck(),
            "1_467:Composante par défaut 2_468:Discipline par défaut 3_469:Niveau d'étude par défaut 4_470:Matière par défaut",
            new[] { MissingGroup, MissingGroup, MissingGroup, MissingGroup }
        },
        {
            "ungrouped tag named by its replacement text",
            new TempDeck { tags = new() { Tag(0, 9, "", "Pharmacologie") }, components = new[] { new TempUngroupedTag { id = 10, name = "Santé" } },
                disciplines = new[] { new TempUngroupedTag { id = 20, name = "Médecine" } }, levels = new[] { new TempUngroupedTag { id = 30, name = "L1" } },
                subjects = new[] { new TempUngroupedTag { id = 40, name = "Anatomie" } } },
            "6_9:Pharmacologie 1_10:Santé 2_20:Médecine 3_30:L1 4_40:Anatomie", Array.Empty<string>()
        },
        {
            "the only discipline has no name at all",
            new TempDeck { tags = new() { Tag(1, 10, "Santé"), Tag(2, 21), Tag(3, 30, "L1"), Tag(4, 40, "Anatomie") } },
            "1_10:Santé 3_30:L1 4_40:Anatomie 2_468:Discipline par défaut", new[] { NullName, MissingGroup }
        },
        {
            "grouped tags keep their names; a named tag of group 0 becomes a free tag",
            new TempDeck { tags = new() { Tag(5, 50, "Chapitre 1", "autre"), Tag(0, 60, "Concours") },
                components = new[] { new TempUngroupedTag { id = 10, name = "Santé" } }, levels = Array.Empty<TempUngroupedTag>() },
            "5_50:Chapitre 1 6_60:Concours 1_10:Santé 2_468:Discipline par défaut 3_469:Niveau d'étude par défaut 4_470:Matière par défaut",
            new[] { MissingGroup, MissingGroup, MissingGroup }
        },
    };

    [Theory]
    [MemberData(nameof(Normalised))]
    public void A_deck_normalised_and_validated_holds_every_required_group(string name, TempDeck deck, string expected, string[] warnings)
    {
        using var world = new CatalogueWorld(startPortal: false);
        // Must run before validation, otherwise groups filled through the separate entries would
        // look missing and receive defaults.
        deck.ApplyUngroupedTags();
        var tags = DownloadManager.ValidateTags(ref deck.tags);

        // The list is passed by ref and also returned; both must be the same object, or callers
        // using one would miss changes made to the other.
        Assert.Same(deck.tags, tags);
        Assert.True(expected == Describe(tags), name + ": " + Describe(tags));
        Assert.Equal(warnings, world.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_card_without_a_tag_list_gets_one_with_the_default_tags()
    {
        using var world = new CatalogueWorld(startPortal: false);
        var card = new TempCard();
        var tags = DownloadManager.ValidateTags(ref card.tags);

        Assert.Same(card.tags, tags);
        Assert.Equal(DownloadManager.DEFAULT_TAGS, tags);
        // The shared default object itself is inserted, not a copy, so changing a default tag
        // through one card would show in the others that hold it.
        Assert.Same(DownloadManager.DEFAULT_DISCIPLINE, tags[1]);
        Assert.Equal(new[] { NullList, MissingGroup, MissingGroup, MissingGroup, MissingGroup }, world.Logs.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_group_is_found_by_its_kind_or_its_number()
    {
        var tags = new List<TempTag> { Tag(4, 1, "UE") };
        Assert.True(DownloadManager.ContainTagGroup(tags, TagGroup.UE));
        Assert.True(DownloadManager.ContainTagGroup(tags, 4u));
        Assert.False(DownloadManager.ContainTagGroup(tags, TagGroup.YEAR));
    }

    [Fact]
    public void Stored_tags_record_their_names_for_the_language_keeping_other_languages()
    {
        using var world = new CatalogueWorld(startPortal: false);
        var localization = LocalizationManager.Instance!.Localization;
        localization.tagLocalization[2] = new() { ["1_10"] = "Health" };

        var saves = DownloadManager.GenerateTagSaveArray(new[] { Tag(1, 10, "Santé"), Tag(2, 20, "Médecine") }, 1);
        // Storing 2_20 again in language 1 replaces its name, while the untouched 1_10 entry
        // stays.
        DownloadManager.GenerateTagSaveArray(new[] { Tag(2, 20, "Médecine générale") }, 1);

        Assert.Equal(new[] { "1_10", "2_20" }, saves.Select(s => s.TagKey));
        Assert.Equal("Santé", localization.tagLocalization[1]["1_10"]);
        Assert.Equal("Médecine générale", LocalizationManager.Instance.GetTagName(2, 20));
        Assert.Equal("Health", localization.tagLocalization[2]["1_10"]);
        // An unknown tag throws instead of returning an empty name, so callers need to know that
        // the key exists.
        Assert.ThrowsAny<Exception>(() => LocalizationManager.Instance.GetTagName(2, 99));
    }

    [Fact]
    public void A_node_key_is_computed_on_first_use_and_follows_changes()
    {
        // The constructor takes the id before the group, while the key puts the group first: (470,
        // 4) becomes "4_470".
        var node = new DownloadTagData(470, 4);
        // Has to be checked before Key is read, because that read fills the cache.
        Assert.Equal("0_0", node.cachedKey);
        Assert.Equal("4_470", node.Key);
        node.id = 12;
        Assert.Equal("4_12", node.Key);
        node.AddChild(3);
        node.AddChild(3);
        Assert.Equal(new uint[] { 3 }, node.Childs);
    }

    /// <summary>
    /// Validates the deck on the way out, so groups left out by the caller hold defaults: Deck(3)
    /// carries 467, 468, 469 and 470.
    /// </summary>
    private static TempDeck Deck(uint id, params TempTag[] tags)
    {
        var deck = new TempDeck { id = id, tags = tags.ToList() };
        DownloadManager.ValidateTags(ref deck.tags);
        return deck;
    }

    [Fact]
    public void The_tree_links_each_group_to_the_next_and_traces_the_last_tag_of_each()
    {
        using var world = new CatalogueWorld(startPortal: false);
        var cardiology = Deck(1, Tag(1, 10, "Santé"), Tag(2, 20, "Médecine"), Tag(2, 21, "Pharmacie"), Tag(3, 30, "L1"), Tag(4, 40, "Anatomie"));
        var law = Deck(2, Tag(1, 11, "Droit"), Tag(2, 22, "Droit privé"), Tag(3, 30, "L1"), Tag(4, 41, "Contrats"), Tag(6, 60, "Libre"));
        var plain = Deck(3);

        var tree = world.Manager.SortAllDecksByTags(new[] { cardiology, law, plain });

        // Two disciplines were given, 20 then 21, and the trace keeps the later one. The free tag
        // 60 of the second deck is likewise absent from its trace, which covers groups 1 to 4.
        Assert.Equal("10_21_30_40", cardiology.trace);
        Assert.Equal("11_22_30_41", law.trace);
        Assert.Equal("467_468_469_470", plain.trace);
        // The array index is the group number minus one.
        var (components, disciplines, years, units) = (tree[0], tree[1], tree[2], tree[3]);
        Assert.Equal(new uint[] { 10, 11, 467 }, components.Keys.Order());
        Assert.Equal(new uint[] { 21, 20 }, components[10].Childs);
        Assert.Empty(components[10].Parents);
        Assert.Equal(new uint[] { 10 }, disciplines[20].Parents);
        Assert.Equal(new uint[] { 30 }, disciplines[20].Childs);
        Assert.Equal(new uint[] { 30 }, disciplines[21].Childs);
        // Year 30 is one node shared by both faculties, so it gathers the parents and children of
        // every deck that passes through it.
        Assert.Equal(new uint[] { 21, 20, 22 }, years[30].Parents);
        Assert.Equal(new uint[] { 40, 41 }, years[30].Childs);
        // At the last level the children are deck ids rather than tag ids.
        Assert.Equal(new uint[] { 1 }, units[40].Childs);
        Assert.Equal(new uint[] { 2 }, units[41].Childs);
        Assert.Equal(new uint[] { 3 }, units[470].Childs);
        Assert.Equal(5, cardiology.tags!.Count);
        Assert.DoesNotContain("warning", world.Events);
    }

    [Fact]
    public void A_deck_that_cannot_be_sorted_is_left_out_with_a_warning()
    {
        using var world = new CatalogueWorld(startPortal: false);
        // Built by hand instead of through Deck, so the null entry reaches the sort without
        // validation.
        var broken = new TempDeck { id = 1, tags = new List<TempTag> { Tag(1, 10, "Santé"), null!, Tag(2, 20, "Médecine") } };
        var sound = Deck(2, Tag(1, 11, "Droit"));

        var tree = world.Manager.SortAllDecksByTags(new[] { broken, sound });

        Assert.Equal(new[] { "warning" }, world.Events);
        Assert.Equal("11_468_469_470", sound.trace);
        // The sound deck is still linked after the broken one failed, so one bad deck does not
        // stop the loop.
        Assert.Equal(new uint[] { 2 }, tree[3][470].Childs);
    }
}
