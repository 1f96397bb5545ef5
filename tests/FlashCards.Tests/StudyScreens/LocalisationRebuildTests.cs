/*
 * Checks that loading the deck list rebuilds tag names from the installed decks when the
 * localisation file is missing, cut off or empty. The file is harmed after the decks are installed
 * and before the screen opens, so the rebuild has to happen during loading.
 */
using Engine;
using FlashCards.Data;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.SaveTools;

namespace FlashCards.Tests.StudyScreens;

/// <summary>A lost or damaged localisation file must not make intact decks look corrupted.</summary>
public sealed class LocalisationRebuildTests
{
    [Theory]
    [InlineData("deleted")]
    [InlineData("damaged")]
    [InlineData("emptied")]
    public void Intact_decks_stay_listed_when_the_localisation_file_is_lost(string damage)
    {
        using var world = new StudyScreensWorld();
        world.SetTagNames((TagGroup.DISCIPLINE, 1, "Anatomie"));
        world.InstallDeck(1, "Cœur", 2, new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1) });
        // No name is registered for tag 468, yet it gets one below, because default tags are known
        // without the file.
        world.InstallDeck(2, "Sans discipline", 1, new[] { new TagSave((uint)TagGroup.DISCIPLINE, 468) });
        var path = world.DataPath(SaveManager.PATH_LOCALIZATION);
        switch (damage)
        {
            case "deleted": File.Delete(path); break;
            // JSON cut off in the middle of an object, so it cannot be parsed.
            case "damaged": File.WriteAllText(path, "{\"languageName\":{\"m_keys\":[1],"); break;
            default: File.WriteAllText(path, ""); break;
        }

        var list = world.OpenMyDecks().viewDeckList!;
        Assert.True(world.RunUntilLoaded(list));

        Assert.Null(list.CorruptedCategory);
        Assert.Equal(new uint[] { 1, 2 }, list.DeckDictionary.Keys.Order());
        Assert.All(list.DeckDictionary.Values, d => Assert.False(d.data.corrupted));
        // the default tags keep their names; others get a neutral one until the deck is downloaded again
        Assert.Equal("Discipline par défaut", LocalizationManager.Instance!.GetTagName((uint)TagGroup.DISCIPLINE, 468));
        // "Anatomie" was held only in the lost file. A deck stores the tag's group and id but not
        // its name, so the id is what remains for a neutral name.
        Assert.Equal("Catégorie 1", LocalizationManager.Instance!.GetTagName((uint)TagGroup.DISCIPLINE, 1));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "tag name(s) rebuilt from the installed decks"));
        // and the rebuilt names are stored
        Assert.Equal("Catégorie 1", SaveUtils.ReadSync<LocalizationSave>(SaveManager.PATH_LOCALIZATION).tagLocalization[1]["2_1"]);
    }
}
