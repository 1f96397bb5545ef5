/*
 * Builds the download tab, the choice popup and the loading overlay in a headless engine, on top
 * of a CatalogueWorld that provides the portal, the manager and the user. The constructor leaves
 * the tab unopened; a test calls Open, which shows the view and runs frames until the tree is
 * ready, and then uses Line, TopPanels and the popup properties to look at it. Deck and Untagged
 * produce the JSON that the portal serves. Time moves only when the Host is stepped, so helpers
 * that change the screen also run the frames needed for the change to settle.
 */
using Engine;
using Engine.UI;
using FlashCards.Scenes;
using FlashCards.Tests.Catalogue;
using FlashCards.View;
using Newtonsoft.Json.Linq;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.Tests.DownloadScreen;

/// <summary>The download screen as the main scene builds it, with the choice popup and the progress overlay,
/// over a portal server holding the given decks.</summary>
public sealed class DownloadScreenWorld : IDisposable
{
    /// <summary>
    /// With startPortal false the screen is still built, which serves tests of an unreachable
    /// server or of a lone line.
    /// </summary>
    public DownloadScreenWorld(IEnumerable<JObject>? decks = null, bool startPortal = true)
    {
        Catalogue = new CatalogueWorld(decks, startPortal: startPortal);
        _ = Catalogue.Manager;
        var canvas = UIFactory.Canvas("Main");
        View = (ViewDownloadDecks)DownloadScreenBuilder.Build(UIFactory.Empty(canvas, "Content"));

        var popups = UIFactory.Canvas("Popups", 100);
        popups.GameObject.AddComponent<CanvasGroup>();
        var dim = UIFactory.Image(popups, Theme.Overlay, name: "Background");
        var dimButton = dim.GameObject.AddComponent<Button>();
        Popup = MainSceneBuilder.BuildChoicePopup(popups, "ChoicePopup");
        // The popup element is built beforehand because the callback hands it to the ViewPopup
        // component, together with the dimmed background's button.
        SceneBuild.Add<ViewPopup>(popups, p =>
        {
            p.backgroundButton = dimButton;
            p.choicePopup = Popup;
        });

        var overlay = UIFactory.Canvas("Loading", 200);
        var background = UIFactory.Image(overlay, Theme.Overlay, name: "LoadingBackground");
        var label = UIFactory.Text(background, "", name: "LoadingLabel").TopBar(100, 200);
        var bar = UIFactory.Image(background, Theme.Accent, name: "ProgressBar").TopBar(20, 320);
        // The overlay receives this same button below, so a test that clicks Cancel acts on the
        // one the view controls.
        Cancel = UIFactory.Button(background, ChoicePopupElement.CANCEL, name: "CancelButton").TopBar(120, 400);
        Loading = SceneBuild.Add<ViewLoading>(overlay, v =>
        {
            v.loadingBackgroundAndContainer = background.GameObject;
            v.progressBar = bar;
            v.loadingLabel = label;
            v.cancelButton = Cancel;
        });
        Host.Step();
    }

    public CatalogueWorld Catalogue { get; }
    public ViewDownloadDecks View { get; }
    public ChoicePopupElement Popup { get; }
    public ViewLoading Loading { get; }
    public Button Cancel { get; }
    public Engine.Hosting.HeadlessHost Host => Catalogue.Host;

    /// <summary>Shows the tab and waits for the tree.</summary>
    public void Open()
    {
        // Activating the view starts the load. IsLoading is polled after one frame, and a last
        // frame lets the finished tree settle before a test reads it.
        View.GameObject.SetActive(true);
        Host.Step();
        Assert.True(Host.RunUntil(() => !View.IsLoading), "the catalogue did not load");
        Host.Step();
    }

    public void Close()
    {
        View.GameObject.SetActive(false);
        Host.Step();
    }

    /// <summary>Types into the search box as the student does and waits for the search to end.</summary>
    public void Search(string text)
    {
        View.searchField!.Text = text;
        // Time passes before IsBusy is polled, so the wait is not satisfied by the idle state that
        // may still hold just after the text was set.
        Host.RunSeconds(1.1);
        Assert.True(Host.RunUntil(() => !View.searchHandler!.IsBusy), "the search did not end");
        Host.Step();
    }

    /// <summary>The portal goes away: every later request fails to connect.</summary>
    public void StopPortal() => Catalogue.Portal!.StopAsync().GetAwaiter().GetResult();

    /// <summary>
    /// The map is filled when the tree loads, so Open must come first; installed decks have no
    /// entry.
    /// </summary>
    public ViewDeckDl Line(uint deckId) => View.decks[deckId];

    /// <summary>
    /// Takes direct children of the container, so nested panels are left out. OfType drops children
    /// without a panel component, and the last filter drops panels of an earlier tree that are
    /// already destroyed.
    /// </summary>
    public List<ViewTagPanelElt> TopPanels() =>
        View.decksContainer!.GameObject.Children.Select(c => c.GetComponent<ViewTagPanelElt>()).OfType<ViewTagPanelElt>()
            .Where(p => !p.GameObject.DestroyPending()).ToList();

    /// <summary>Keys of the panels above a line, nearest first.</summary>
    public static List<string> Chain(ViewDeckDl line)
    {
        var keys = new List<string>();
        // Ends at a top panel, whose ParentPanel is null. For a deck tagged 10, 20, 30, 40 it
        // yields 4_40, 3_30, 2_20, 1_10.
        for (var panel = line.ParentPanel; panel != null; panel = panel.ParentPanel) keys.Add(panel.data.tagKey);
        return keys;
    }

    public bool PopupOpen => Popup.GameObject.ActiveSelf;

    public string PopupTitle => Popup.headerLabel!.Text;

    public string PopupText => Popup.actionDescriptionLabel!.Text;

    /// <summary>
    /// Inactive buttons are skipped, so the list holds the labels a student can see.
    /// </summary>
    public List<string> PopupButtons => Popup.activeButtons.Where(b => b.GameObject.ActiveSelf).Select(b => UIFactory.LabelOf(b)!.Text).ToList();

    /// <summary>A catalogue deck with the four classifying tags, named.</summary>
    public static JObject Deck(uint id, string name, (uint id, string name) component, (uint id, string name) discipline,
        (uint id, string name) level, (uint id, string name) subject, string picture = "")
    {
        // SeedDeck creates the four tag objects from the ids, which must exist before their names
        // can be set below. The deck has one card with one answer, and an empty picture means that
        // the card carries no image name.
        var deck = CatalogueWorld.SeedDeck(id, component: component.id, discipline: discipline.id, level: level.id, subject: subject.id,
            cards: new[] { ("Question " + id, new[] { "Réponse " + id }, picture, "") });
        deck["name"] = name;
        deck["component"]!["name"] = component.name;
        deck["discipline"]!["name"] = discipline.name;
        deck["level"]!["name"] = level.name;
        deck["subject"]!["name"] = subject.name;
        return deck;
    }

    /// <summary>A catalogue deck without any classifying tag.</summary>
    public static JObject Untagged(uint id, string name)
    {
        var deck = CatalogueWorld.SeedDeck(id);
        deck["name"] = name;
        // Removes the members entirely instead of emptying them, so the client receives no
        // classifying tag and has to fill in its defaults.
        foreach (var member in new[] { "component", "discipline", "level", "subject" }) deck.Remove(member);
        return deck;
    }

    public void Dispose() => Catalogue.Dispose();
}

internal static class GameObjectTestExtensions
{
    /// <summary>
    /// True once the engine no longer counts the object as alive, even if it is still listed among
    /// its parent's children.
    /// </summary>
    public static bool DestroyPending(this GameObject obj) => !GameObject.IsAlive(obj);
}
