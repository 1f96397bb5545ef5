/*
 * Drives the planning screen, where each profile has a panel holding the decks assigned to it. The
 * tests seed decks and profiles in a fresh RevisionWorld, open the planning, then act through a
 * panel's settings popup, the deck popup or the create button. They check that the panels and the
 * stored data change together without the screen being reopened. PanelLines sums up a screen as
 * one "name: deck ids" line per panel, in display order. Some tests go on to the parameters screen
 * to check what the planning hands over to it.
 */
using Norvane.FlashCards;
using Engine;
using Engine.UI;
using FlashCards.View;
using FlashCards.Controller;
using Managers;

namespace FlashCards.Tests.RevisionScreens;

/// <summary>
/// Profile ids follow the order of adding: the default is 0 and the first AddProfile gives 1, which
/// is why the tests can use literal ids.
/// </summary>
public class RevisionPlanningTests
{
    /// <summary>
    /// An empty profile still needs its panel, since that is where it can be opened, renamed or
    /// deleted.
    /// </summary>
    [Fact]
    public void EveryProfileHasAnExpandedPanelEvenWithoutDecks()
    {
        using var w = new RevisionWorld();
        w.AddProfile("Examens");
        w.AddProfile("Partiels");

        w.OpenPlanning();

        Assert.Equal(new[] { "Profil par défaut", "Examens", "Partiels" }, w.Panels.Select(p => p.Name).ToArray());
        Assert.All(w.Panels, p => Assert.Empty(p.Decks));
        foreach (var id in new uint[] { 0, 1, 2 })
        {
            Assert.True(w.Panel(id).GameObject.ActiveInHierarchy);
            Assert.True(w.Panel(id).IsExpended);
        }
        Assert.True(UIQuery.IsTextVisible("Partiels"));
        Assert.False(w.Panel(0).Interactable);
        Assert.True(w.Panel(1).Interactable);
    }

    [Fact]
    public void DecksAreGroupedUnderTheirProfiles()
    {
        using var w = new RevisionWorld();
        foreach (var (id, name) in new[] { (11u, "Anatomie"), (12u, "Droit"), (13u, "Chimie") }) w.InstallDeck(id, name);
        var exams = w.AddProfile("Examens");
        w.AddProfile("Vide");
        w.AttachDecks(exams.profileId, 12);

        w.OpenPlanning();

        // Decks 11 and 13 were attached to nothing and so appear under the default profile. An
        // empty panel leaves nothing after the colon and space.
        Assert.Equal(new[] { "Profil par défaut: 11,13", "Examens: 12", "Vide: " }, w.PanelLines);
        Assert.True(UIQuery.IsTextVisible("Droit"));
    }

    /// <summary>
    /// The existing deck element is moved to the other panel, not rebuilt, which is why it is
    /// fetched before the change and compared by reference afterwards.
    /// </summary>
    [Fact]
    public void ChangingADecksProfileInTheDeckPopupMovesItsElementAtOnce()
    {
        using var w = new RevisionWorld();
        w.InstallDeck(11, "Anatomie");
        w.InstallDeck(12, "Droit");
        w.AddProfile("Examens");
        w.OpenPlanning();
        var element = w.Panel(0).ViewDecks.First(d => d.data.deckId == 12);

        w.DeckPopup.Open(element.data);
        w.DeckPopup.profileDropdown!.Value = 1;
        w.Host.RunFrames(2);

        Assert.Equal(new[] { "Profil par défaut: 11", "Examens: 12" }, w.PanelLines);
        Assert.Same(element, w.Panel(1).ViewDecks.Single());
        Assert.Same(w.Panel(1).deckContainer, element.GameObject.Parent);
        Assert.Equal(1u, element.data.profileId);
        Assert.Equal(1u, w.DeckProfile(12));
        // The move must not leave a reload of the deck list running.
        Assert.False(w.Planning.viewDeckList!.IsLoadingDecks);

        // and back again, from the panel it now sits in
        w.DeckPopup.profileDropdown.Value = 0;
        w.Host.RunFrames(2);
        // Deck 12 returns behind 11, so the panel has its first order again.
        Assert.Equal(new uint[] { 11, 12 }, w.Panels[0].Decks);
    }

    /// <summary>
    /// The new cards shown are the smaller of the deck's 30 cards and the profile's daily limit: 20
    /// under the default profile, 5 under "Examens".
    /// </summary>
    [Fact]
    public void ADeckMovedToAnotherProfileCountsItsNewCardsUnderThatProfileAtOnce()
    {
        using var w = new RevisionWorld();
        w.InstallDeck(12, "Droit", cardCount: 30);
        w.AddProfile("Examens", (ProfileSettingType.NEW_CARDS_PER_DAY, 5));
        w.OpenPlanning();
        var element = w.Panel(0).ViewDecks.Single();
        var defaultNew = w.StoredProfile(0).settings[ProfileSettingType.NEW_CARDS_PER_DAY];
        Assert.Equal(Math.Min(30, defaultNew).ToString(), element.field2!.Text);

        w.DeckPopup.Open(element.data);
        w.DeckPopup.profileDropdown!.Value = 1;
        w.Host.RunFrames(2);

        Assert.Equal("5", element.field2.Text);
        Assert.Equal(5, element.data.newCardsSessionCount);
        // The open popup's data has to follow too, or it would show a count from the former
        // profile.
        Assert.Equal(5, w.DeckPopup.data.newCardsSessionCount);

        w.DeckPopup.profileDropdown.Value = 0;
        w.Host.RunFrames(2);
        Assert.Equal(Math.Min(30, defaultNew).ToString(), element.field2.Text);
    }

    /// <summary>
    /// An accepted profile gets the last panel and the list scrolls down to it. A taken or blank
    /// name adds nothing and leaves the list where it was.
    /// </summary>
    [Theory]
    [InlineData("Révisions", true)]
    [InlineData("Examens", false)]
    [InlineData("  ", false)]
    public void CreatingAProfileAddsItsPanelAndScrollsToIt(string name, bool added)
    {
        using var w = new RevisionWorld();
        for (uint i = 0; i < 8; i++) w.InstallDeck(20 + i, "Paquet " + i);
        w.AddProfile("Examens");
        w.OpenPlanning();
        var scrollbar = w.Planning.scrollbar!;
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, scrollbar.Value);

        w.Press(w.Planning.createProfileButton);
        Assert.Equal("Nom du nouveau profil", w.PopupTitle);
        Assert.Equal(new[] { "Annuler", "OK" }, w.PopupButtons);
        w.AnswerInput(name, "OK");
        // Gives the scrolling enough frames to reach its end before the position is read.
        w.Host.RunFrames(30);

        Assert.Equal(added ? 3 : 2, w.StoredUser.profileList.Count);
        Assert.Equal(added ? new[] { "Profil par défaut", "Examens", name } : new[] { "Profil par défaut", "Examens" },
            w.Panels.Select(p => p.Name).ToArray());
        Assert.Equal(added ? 0f : 1f, scrollbar.Value);
        if (added) Assert.True(UIQuery.IsTextVisible(name));
    }

    /// <summary>
    /// The default profile can only be viewed, so its popup has a single button; other profiles add
    /// renaming and deleting. The first button leads to the parameters in both cases.
    /// </summary>
    [Theory]
    [InlineData(0u, new[] { "Voir paramètres" })]
    [InlineData(1u, new[] { "Modifier paramètres", "Renommer", "Effacer" })]
    public void ThePanelsSettingsButtonOffersWhatTheProfileAllows(uint profileId, string[] buttons)
    {
        using var w = new RevisionWorld();
        w.InstallDeck(11, "Anatomie");
        w.InstallDeck(12, "Droit");
        w.AddProfile("Examens");
        // Deck 12 stays with the default profile, so both cases expect a count of 1.
        w.AttachDecks(1, 11);
        w.OpenPlanning();

        w.Press(w.Panel(profileId).settingsPopupButton);

        Assert.Equal(profileId == 0 ? "Profil par défaut" : "Examens", w.PopupTitle);
        Assert.Equal("Nombre de paquets assignés à ce profil : 1", w.PopupText);
        Assert.Equal(buttons, w.PopupButtons);

        w.Click(buttons[0]);
        Assert.Equal(TabSelect.TAB_REVISION_PARAMETERS, w.Tabs.currentTab);
        Assert.Equal(profileId, w.Parameters.currentProfile!.profileId);
        Assert.False(w.Parameters.onDeck);
        Assert.Equal(profileId != 0, w.Parameters.validatePopup_Button!.Interactable);

        // leaving the parameters, nothing changed, comes back to the planning without a question
        if (profileId == 0) return;
        // Only the editable profile gets this far, because the cancel button is disabled on the
        // default one.
        w.Press(w.Parameters.cancelPopup_Button);
        Assert.False(w.PopupOpen);
        Assert.Equal(TabSelect.TAB_REVISION_PLANNING, w.Tabs.currentTab);
    }

    /// <summary>
    /// A row where typed and shown differ is a refusal: the popup stays open, and both the panel
    /// and storage keep "Examens".
    /// </summary>
    [Theory]
    [InlineData("Concours", "Concours")]
    [InlineData("Profil par défaut", "Examens")]
    [InlineData("", "Examens")]
    public void RenamingFromThePanelNeedsOnlyAnUnusedName(string typed, string shown)
    {
        using var w = new RevisionWorld();
        w.AddProfile("Examens");
        w.OpenPlanning();

        w.Press(w.Panel(1).settingsPopupButton);
        w.Click("Renommer");
        Assert.Equal("Nom du profil de révision", w.PopupTitle);
        Assert.Equal("Examens", w.Choice.inputField!.Text);
        w.AnswerInput(typed, "OK");

        // a refused name keeps the popup open with its reason
        Assert.Equal(typed != shown, w.PopupOpen);
        if (w.PopupOpen) Assert.False(string.IsNullOrEmpty(w.Choice.inputErrorLabel!.Text));
        Assert.Equal(shown, w.Panel(1).disciplineTitle!.Text);
        Assert.Equal(shown, w.StoredProfile(1).profileName);
    }

    /// <summary>
    /// Calls the panel's methods directly, past the disabled button, so each of them has to turn
    /// down the default profile by itself.
    /// </summary>
    [Fact]
    public void TheDefaultPanelCanBeNeitherRenamedNorDeleted()
    {
        using var w = new RevisionWorld();
        w.OpenPlanning();
        var panel = w.Panel(0);
        Assert.False(panel.Interactable);

        panel.OpenRenamePopup();
        Assert.False(w.PopupOpen);
        panel.OpenDeleteProfilePopup();
        Assert.False(w.PopupOpen);
        panel.Rename("Autre nom");
        panel.DeleteProfile();
        w.Host.RunFrames(2);

        Assert.Equal("Profil par défaut", w.StoredProfile(0).profileName);
        // The same panel object must still be there; an equal-looking replacement would mean that
        // it had been deleted and rebuilt.
        Assert.Same(panel, w.Panel(0));
        Assert.True(w.Panel(0).GameObject.ActiveSelf);
    }

    /// <summary>
    /// Deck 10 starts on the default profile, so the final order 10, 11, 12 shows that the moved
    /// decks join those already there.
    /// </summary>
    [Theory]
    [InlineData(new uint[0], "Ce profil n'est pas utilisé.")]
    [InlineData(new uint[] { 11, 12 }, "Ce profil est assigné à 2 paquets. Ils seront automatiquement assignés au profil par défaut.")]
    public void DeletingFromThePanelMovesItsDecksToTheDefaultPanel(uint[] decks, string text)
    {
        using var w = new RevisionWorld();
        foreach (var id in new uint[] { 10, 11, 12 }) w.InstallDeck(id, "Paquet " + id);
        w.AddProfile("Examens");
        w.AttachDecks(1, decks);
        w.OpenPlanning();
        var panel = w.Panel(1);
        Assert.Equal(decks, panel.ViewDecks.Select(d => d.data.deckId).ToArray());

        w.Press(panel.settingsPopupButton);
        w.Click("Effacer");
        Assert.Equal("Voulez-vous vraiment effacer le profil \"Examens\"", w.PopupTitle);
        Assert.Equal(text, w.PopupText);
        Assert.Equal(new[] { "Annuler", "OK" }, w.PopupButtons);
        w.Click("OK");

        Assert.Equal(new[] { "Profil par défaut: 10,11,12" }, w.PanelLines);
        // Either sign of removal is accepted: the panel marked as destroyed, or its game object no
        // longer alive.
        Assert.True(panel.IsDestroyed || !GameObject.IsAlive(panel.GameObject));
        Assert.False(w.Planning.viewDeckList!.CategoryDictionary.ContainsKey(1));
        Assert.Equal(new uint[] { 0 }, w.StoredUser.profileList);
        Assert.All(decks, d => Assert.Equal(0u, w.DeckProfile(d)));
    }

    [Fact]
    public void TheDeckPopupsEditButtonTitlesTheParametersWithTheDecksName()
    {
        using var w = new RevisionWorld();
        // DeckName is static and outlives a RevisionWorld. Resetting it ensures that the title
        // checked below comes from this test's deck.
        ViewRevisionParameters.DeckName = ViewRevisionParameters.DefaultDeckName;
        w.InstallDeck(11, "Anatomie du cœur");
        w.OpenPlanning();

        // Raises the edit event directly, with the profile and the deck id; the id is what makes
        // the screen show the deck's name.
        EventsManager.RaiseEvtEditProfile(w.StoredProfile(0), 11);
        w.Host.RunFrames(2);

        Assert.Equal(TabSelect.TAB_REVISION_PARAMETERS, w.Tabs.currentTab);
        Assert.Equal("Paramètres pour : Anatomie du cœur", w.Parameters.headerLabel!.Text);
        Assert.True(w.Parameters.onDeck);
        Assert.Equal(11u, w.Parameters.currentDeckId);
    }

    /// <summary>
    /// Opening the parameters first fills the dropdown with the old names. The rename, creation and
    /// deletion then happen on the planning, and the list must reflect all three on the next
    /// opening.
    /// </summary>
    [Fact]
    public void TheParametersProfileListFollowsChangesMadeFromThePanels()
    {
        using var w = new RevisionWorld();
        w.AddProfile("Examens");
        w.AddProfile("Partiels");
        w.OpenProfile(2);
        w.OpenPlanning();

        w.Press(w.Panel(1).settingsPopupButton);
        w.Click("Renommer");
        w.AnswerInput("Concours", "OK");
        w.Press(w.Planning.createProfileButton);
        w.AnswerInput("Oraux", "OK");
        w.Press(w.Panel(2).settingsPopupButton);
        w.Click("Effacer");
        w.Click("OK");
        Assert.Equal(TabSelect.TAB_REVISION_PLANNING, w.Tabs.currentTab);

        // The new profile has id 3, and deleting profile 2 does not renumber it, although it is
        // now third in the list at position 2.
        w.Press(w.Panel(3).settingsPopupButton);
        w.Click("Modifier paramètres");

        Assert.Equal(new[] { "Profil par défaut", "Concours", "Oraux" }, w.Parameters.profileDropdown!.Options);
        Assert.Equal("Oraux", w.Parameters.profileDropdown.CaptionText!.Text);
        Assert.Equal(3u, w.Parameters.currentProfile!.profileId);
    }
}
