/*
 * Drives the revision parameters screen from opening to leaving and compares three places that may
 * differ: what the widgets show, the working copy in currentProfile, and the profile in storage.
 * Every test builds its own RevisionWorld, seeds profiles and decks, then opens the screen either
 * for a profile (OpenProfile) or for a deck (EditDeckProfile). That choice matters later, since
 * validating or cancelling returns to the planning in the first case and validating returns to the
 * decks in the second. Field edits reach storage only after the validate popup is answered,
 * whereas choosing another profile for a deck takes effect at once.
 */
using Norvane.FlashCards.Save;
using Engine.UI;
using FlashCards.Data;
using FlashCards.View;
using Managers;
using Norvane.FlashCards;
using static Norvane.FlashCards.ProfileSettingType;

namespace FlashCards.Tests.RevisionScreens;

public class RevisionParametersTests
{
    /// <summary>
    /// Profile 0 is the default one. It can be looked at but not changed, so the only live controls
    /// are those that lead elsewhere: choosing or adding a profile, and unfolding the advanced
    /// panel.
    /// </summary>
    [Fact]
    public void TheDefaultProfileIsShownReadOnlyWithItsStepsKeptInOrder()
    {
        using var w = new RevisionWorld();
        w.OpenProfile(0);
        var p = w.Parameters;

        Assert.Equal(TabSelect.TAB_REVISION_PARAMETERS, w.Tabs.currentTab);
        Assert.Equal("Paramètres pour : Profil par défaut", p.headerLabel!.Text);
        Assert.All(p.inputTypePairs, pair => Assert.False(pair.field.Interactable, pair.setting + " is editable"));
        // Assert.All passes on an empty list, so this count is what proves that the read-only
        // check above really looked at the fields.
        Assert.Equal(30, p.inputTypePairs.Count);
        foreach (var b in new[] { p.revertPopup_Button, p.cancelPopup_Button, p.validatePopup_Button, p.deleteProfilePopup_Button,
                     p.renameProfilePopup_Button, p.addLearningStepButton, p.removeLearningStepButton, p.addLapseStepButton, p.removeLapseStepButton })
            Assert.False(b!.Interactable, b.Name + " is enabled");
        Assert.False(p.appearanceOrder!.Interactable);
        Assert.True(p.profileDropdown!.Interactable);
        Assert.True(p.addProfilePopup_Button!.Interactable);
        Assert.True(p.advanceSettingsPopup_Button!.Interactable);

        // the zero defaults beyond the used steps show as the last non-zero step
        Assert.Equal(new uint[] { 1, 10, 100, 500, 999, 999, 999, 999, 999, 999 },
            ProfileSettingTypeHelper.LEARNING_STEP_ARRAY.Select(w.Shown).ToArray());
        Assert.Equal(new uint[] { 10, 100, 500, 999, 999, 999, 999, 999, 999, 999 },
            ProfileSettingTypeHelper.LAPSE_STEP_ARRAY.Select(w.Shown).ToArray());
        // two learning steps and one lapse step in use
        Assert.Equal(new[] { true, true, false, false, false, false, false, false, false, false },
            p.learningStepContainers.Select(c => c!.ActiveSelf).ToArray());
        // One visible row although several lapse steps have non-zero values: visibility follows
        // the step count setting, not the numbers held in the rows.
        Assert.Equal(1, p.lapseStepContainers.Count(c => c!.ActiveSelf));
        Assert.Equal("au hasard", p.appearanceOrder.CaptionText!.Text);
        // nothing of the default profile was stored by showing it
        Assert.Equal(0u, w.StoredProfile(0).settings[LEARNING_STEP_5]);
    }

    /// <summary>
    /// Each row gives a setting, the typed text and the number then expected in the working copy.
    /// Out-of-range numbers move to the nearest bound: for NEW_CARDS_PER_DAY 0 becomes 1 and 99
    /// becomes 40, while 35 stays. In the last two rows the expected number is simply the setting's
    /// default, because the entry is ignored.
    /// </summary>
    public static TheoryData<ProfileSettingType, string, uint> TypedValues => new()
    {
        { NEW_CARDS_PER_DAY, "0", 1 },
        { NEW_CARDS_PER_DAY, "99", 40 },
        { NEW_CARDS_PER_DAY, "35", 35 },
        { STARTING_EASE, "100", 250 },
        { GENERAL_IGNORE_DELAY, "500", 120 },
        { LAPSE_MINIMUM_INTERVAL, "60", 1440 },
        { REVIEW_MAXIMUM_INTERVAL, "730", 730 },
        { REVIEW_MAXIMUM_INTERVAL, "0", 1 },
        // only digits are kept while typing
        { MAX_REVIEW_PER_DAY, "-3a00", 300 },
        // an empty field or a number past the 32-bit range changes nothing
        { GRADUATING_INTERVAL_DAYS, "", 1 },
        { EASY_INTERVAL_DAYS, "99999999999", 4 },
    };

    /// <summary>
    /// Starts from a profile holding only default values, so a changed number can come only from
    /// the typed text, and an ignored entry shows up as the default.
    /// </summary>
    [Theory]
    [MemberData(nameof(TypedValues))]
    public void ATypedValueIsKeptWithinTheSettingsBounds(ProfileSettingType setting, string typed, uint stored)
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens");
        w.OpenProfile(profile.profileId);

        w.Enter(w.FieldOf(setting), typed);

        Assert.Equal(stored, w.Parameters.currentProfile!.settings[setting]);
        // The widget is compared only for texts of one to nine characters. The empty row and the
        // eleven-digit row check the working copy alone.
        if (typed.Length > 0 && typed.Length < 10) Assert.Equal(stored, w.Shown(setting));
        // the working copy only: storage keeps the default until validated
        Assert.Equal(ProfileSettingTypeHelper.GetDefaultValue(setting), w.StoredProfile(profile.profileId).settings[setting]);
    }

    /// <summary>
    /// Steps of one list never decrease. An entry below its predecessor is undone, while an entry
    /// above its successors is accepted and lifts them to the same value.
    /// </summary>
    [Fact]
    public void AStepShorterThanTheOneBeforeIsRefusedAndALongerOneRaisesTheRest()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens", (LEARNING_STEP_0, 10), (LEARNING_STEP_1, 15), (LEARNING_STEP_COUNT, 4));
        w.OpenProfile(profile.profileId);
        // Held across the entries below, so the assertions rely on edits changing this same
        // collection instead of replacing it.
        var settings = w.Parameters.currentProfile!.settings;

        // 5 is below the previous step of 10, so both the working copy and the field go back to
        // 15.
        w.Enter(w.FieldOf(LEARNING_STEP_1), "5");
        Assert.Equal(15u, settings[LEARNING_STEP_1]);
        Assert.Equal(15u, w.Shown(LEARNING_STEP_1));

        w.Enter(w.FieldOf(LEARNING_STEP_1), "200");
        // 200 passes the check against 10, then lifts the next step from its default 100 to 200.
        // The step of 500 is already longer and stays. The steps past 999 read 999 in the working
        // copy too, although their stored default is zero.
        Assert.Equal(new uint[] { 10, 200, 200, 500, 999, 999, 999, 999, 999, 999 },
            ProfileSettingTypeHelper.LEARNING_STEP_ARRAY.Select(s => settings[s]).ToArray());
        Assert.Equal(new uint[] { 10, 200, 200, 500, 999, 999, 999, 999, 999, 999 },
            ProfileSettingTypeHelper.LEARNING_STEP_ARRAY.Select(w.Shown).ToArray());

        // the lapse list is a list of its own
        w.Enter(w.FieldOf(LAPSE_STEP_0), "5000");
        // 5000 is longer than all the lapse steps after it, so it carries through to the last one.
        // The learning steps keep their own values, which shows that the lift stops at the end of
        // its list.
        Assert.Equal(5000u, settings[LAPSE_STEP_9]);
        Assert.Equal(10u, settings[LEARNING_STEP_0]);
    }

    /// <summary>
    /// Covers reaching the upper limit (9 to 10 disables plus), reaching the lower limit (2 to 1
    /// disables minus) and a move between them (5 to 6 leaves both enabled). The number of visible
    /// rows has to follow the count each time.
    /// </summary>
    [Theory]
    [InlineData(9u, 1, 10u, false, true, 10)]
    [InlineData(2u, -1, 1u, true, false, 1)]
    [InlineData(5u, 1, 6u, true, true, 6)]
    public void TheStepCountStaysBetweenOneAndTen(uint start, int presses, uint count, bool plusEnabled, bool minusEnabled, int shown)
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens", (LEARNING_STEP_COUNT, start));
        w.OpenProfile(profile.profileId);
        var p = w.Parameters;

        // Only the sign of presses matters: it picks the button, which is pressed once.
        w.Press(presses > 0 ? p.addLearningStepButton : p.removeLearningStepButton);

        Assert.Equal(count, p.currentProfile!.settings[LEARNING_STEP_COUNT]);
        Assert.Equal(count.ToString(), p.learningStepCount!.Text);
        Assert.Equal(plusEnabled, p.addLearningStepButton!.Interactable);
        Assert.Equal(minusEnabled, p.removeLearningStepButton!.Interactable);
        Assert.Equal(shown, p.learningStepContainers.Count(c => c!.ActiveSelf));
    }

    /// <summary>
    /// The count in the question leaves out the deck being edited: with 3 decks on the profile the
    /// text speaks of 2 others. With a single deck nobody else is affected, so the question is a
    /// plain save and the button for creating a separate profile is absent.
    /// </summary>
    [Theory]
    [InlineData(3, "Ce profil est utilisé par 2 autres paquets. Préférez-vous modifier le profil (ce changement impactera tous les paquets qui l’utilisent), ou créer un nouveau profil spécifiquement pour ce paquet ?", true)]
    [InlineData(2, ViewRevisionParameters.VALIDATE_DESC_DECK, true)]
    [InlineData(1, "Voulez-vous sauvegarder les modifications faites au profil \"Examens\" ?", false)]
    public void ValidatingADecksProfileTellsHowManyOtherDecksShareIt(int decks, string text, bool offersNewProfile)
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens");
        // Ids run upwards from 11, so deck 11, the one opened below, is on the profile in each
        // case.
        w.AttachDecks(profile.profileId, Enumerable.Range(1, decks).Select(i => (uint)(10 + i)).ToArray());
        w.EditDeckProfile(11);
        Assert.Equal("Paramètres pour : Paquet 11", w.Parameters.headerLabel!.Text);

        w.Press(w.Parameters.validatePopup_Button);

        Assert.Equal("Quitter les paramètres", w.PopupTitle);
        Assert.Equal(text, w.PopupText);
        Assert.Equal(offersNewProfile ? new[] { "Annuler", "OK", "Créer un nouveau profil" } : new[] { "Annuler", "OK" }, w.PopupButtons);
    }

    /// <summary>
    /// Entering through a deck makes validation return to the decks tab. The same step from a
    /// profile opened on its own returns to the planning.
    /// </summary>
    [Fact]
    public void ValidatingStoresTheEditsAndReturnsToTheDecks()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens");
        w.AttachDecks(profile.profileId, 11);
        w.EditDeckProfile(11);
        w.Enter(w.FieldOf(NEW_CARDS_PER_DAY), "30");
        // Drops whatever was recorded while seeding and editing, so that Assert.Single counts only
        // what validation sends.
        w.Analytics.Profiles.Clear();

        w.Press(w.Parameters.validatePopup_Button);
        w.Click("OK");

        Assert.False(w.PopupOpen);
        Assert.Equal(30u, w.StoredProfile(profile.profileId).settings[NEW_CARDS_PER_DAY]);
        // Saving writes the edited profile back, and its link to the deck has to survive that.
        Assert.Equal(new uint[] { 11 }, w.StoredProfile(profile.profileId).deckIds);
        var statement = Assert.Single(w.Analytics.Profiles);
        // The statement carries the value as text under the setting's name, hence "30" and not 30.
        Assert.Equal((ProfileStatementKind.MODIFY, "30"), (statement.Kind, statement.Data["NEW_CARDS_PER_DAY"]));
        Assert.Equal(TabSelect.TAB_DECKS, w.Tabs.currentTab);
    }

    /// <summary>
    /// The edit lives in the working copy only, so dropping it needs no change in storage.
    /// Reopening must build a fresh copy, or the abandoned 30 would come back.
    /// </summary>
    [Fact]
    public void CancellingDropsTheEditsAndReturnsToThePlanning()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens");
        w.OpenProfile(profile.profileId);
        w.Enter(w.FieldOf(NEW_CARDS_PER_DAY), "30");

        w.Press(w.Parameters.cancelPopup_Button);
        Assert.Equal("Voulez-vous quitter sans sauvegarder les modifications faites au profil \"Examens\" ?", w.PopupText);
        w.Click("OK");

        // 20 is the default the profile was created with.
        Assert.Equal(20u, w.StoredProfile(profile.profileId).settings[NEW_CARDS_PER_DAY]);
        Assert.Equal(TabSelect.TAB_REVISION_PLANNING, w.Tabs.currentTab);
        // coming back shows the stored values, not the dropped ones
        w.OpenProfile(profile.profileId);
        Assert.Equal(20u, w.Shown(NEW_CARDS_PER_DAY));
    }

    /// <summary>
    /// In the expected text {0} is a bound of the setting and {1} the previous step; a null reason
    /// means that no hint appears. The first and third rows both name the maximum but differ in
    /// wording: 99999 can be read and is lowered, while 99999999999 does not fit in 32 bits. The
    /// flag max chooses which bound fills {0} and has no effect on the last row, whose text uses
    /// only {1}.
    /// </summary>
    [Theory]
    [InlineData(NEW_CARDS_PER_DAY, "99999", "Ramené à {0}, la valeur la plus haute permise.", true)]
    [InlineData(NEW_CARDS_PER_DAY, "20", null, false)]
    [InlineData(NEW_CARDS_PER_DAY, "99999999999", "Nombre trop grand : {0} au plus.", true)]
    [InlineData(LEARNING_STEP_2, "0", "Refusé : une étape ne peut pas être plus courte que la précédente ({1}).", false)]
    public void ANumberChangedToItsBoundsOrRefusedSaysWhyUnderItsField(ProfileSettingType setting, string typed, string? reason, bool max)
    {
        using var w = new RevisionWorld();
        // A count of 3 puts the row of LEARNING_STEP_2 in use, and the step of 5 before it is the
        // number expected in the refusal.
        var profile = w.AddProfile("Examens", (LEARNING_STEP_COUNT, 3), (LEARNING_STEP_1, 5), (LEARNING_STEP_2, 10));
        w.OpenProfile(profile.profileId);
        var field = w.FieldOf(setting);
        var hint = w.Parameters.fieldHints[field];

        w.Enter(field, typed);

        var bound = max ? ProfileSettingTypeHelper.GetMaxValue(setting) : ProfileSettingTypeHelper.GetMinValue(setting);
        // ActiveInHierarchy also requires the parents to be active, so this checks that the hint
        // can be seen, not just that it was switched on.
        Assert.Equal(reason != null, hint.GameObject.ActiveInHierarchy);
        if (reason != null) Assert.Equal(string.Format(reason, bound, 5), hint.Text);
        // a value within its bounds clears the reason
        w.Enter(field, "12");
        // 12 suits both settings used here: it lies between 1 and 40 new cards, and it is not
        // shorter than the previous step of 5.
        Assert.False(hint.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Whether there is something to lose is decided by comparing values, not by whether a field
    /// was touched.
    /// </summary>
    [Fact]
    public void CancellingWithNothingChangedLeavesWithoutAsking()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens");
        w.OpenProfile(profile.profileId);
        // typing the stored value again is no change
        w.Enter(w.FieldOf(NEW_CARDS_PER_DAY), "20");

        w.Press(w.Parameters.cancelPopup_Button);

        Assert.False(w.PopupOpen);
        Assert.Equal(TabSelect.TAB_REVISION_PLANNING, w.Tabs.currentTab);
    }

    /// <summary>
    /// Leaving by the footer asks the same question as the cancel button, but a confirmed exit goes
    /// to the chosen tab instead of the planning.
    /// </summary>
    [Theory]
    [InlineData(false)] // "Annuler" in the question: the student stays with the edits
    [InlineData(true)]  // "OK": the edits are dropped and the chosen tab opens
    public void LeavingThroughAFooterTabWithUnsavedEditsAsksFirst(bool confirm)
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens");
        w.OpenProfile(profile.profileId);
        w.Enter(w.FieldOf(NEW_CARDS_PER_DAY), "30");

        w.Tabs.OnTabDownload();

        Assert.True(w.PopupOpen);
        Assert.Equal("Voulez-vous quitter sans sauvegarder les modifications faites au profil \"Examens\" ?", w.PopupText);
        // The tab change waits for the answer, so the parameters are still current while the popup
        // is open.
        Assert.Equal(TabSelect.TAB_REVISION_PARAMETERS, w.Tabs.currentTab);
        w.Click(confirm ? "OK" : "Annuler");

        Assert.False(w.PopupOpen);
        Assert.Equal(confirm ? TabSelect.TAB_DOWNLOAD : TabSelect.TAB_REVISION_PARAMETERS, w.Tabs.currentTab);
        // Storage keeps 20 under either answer, since neither of them saves.
        Assert.Equal(20u, w.StoredProfile(profile.profileId).settings[NEW_CARDS_PER_DAY]);
        if (!confirm) Assert.Equal(30u, w.Shown(NEW_CARDS_PER_DAY));
    }

    /// <summary>
    /// The two ways in which no unsaved edit remains: nothing was typed, or the typed value has
    /// just been stored.
    /// </summary>
    [Fact]
    public void LeavingThroughAFooterTabWithNothingChangedOrAfterValidatingDoesNotAsk()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Examens");
        w.OpenProfile(profile.profileId);
        w.Tabs.OnTabDownload();
        Assert.False(w.PopupOpen);
        Assert.Equal(TabSelect.TAB_DOWNLOAD, w.Tabs.currentTab);

        w.OpenProfile(profile.profileId);
        w.Enter(w.FieldOf(NEW_CARDS_PER_DAY), "30");
        w.Press(w.Parameters.validatePopup_Button);
        w.Click("OK");
        // Validation itself changes tab. No second question may appear on that way out, so the
        // edits must already count as saved by then.
        Assert.False(w.PopupOpen);
        Assert.Equal(TabSelect.TAB_REVISION_PLANNING, w.Tabs.currentTab);
        Assert.Equal(30u, w.StoredProfile(profile.profileId).settings[NEW_CARDS_PER_DAY]);
    }

    /// <summary>
    /// Restoring acts like typing the defaults into the fields: it changes what is shown, and
    /// storage waits for validation.
    /// </summary>
    [Fact]
    public void RestoringPutsTheDefaultsInTheWorkingCopyOnly()
    {
        using var w = new RevisionWorld();
        // All three seeds differ from the defaults (20 cards, 2 steps, random order), so each
        // restored widget proves a real change.
        var profile = w.AddProfile("Examens", (NEW_CARDS_PER_DAY, 33), (LEARNING_STEP_COUNT, 5), (APPEARANCE_ORDER, 0));
        w.OpenProfile(profile.profileId);
        Assert.Equal("dans l'ordre d'ajout", w.Parameters.appearanceOrder!.CaptionText!.Text);

        w.Press(w.Parameters.revertPopup_Button);
        Assert.Equal("Restaurer les valeurs par défaut du profil \"Examens\"", w.PopupTitle);
        w.Click("OK");

        Assert.Equal(20u, w.Shown(NEW_CARDS_PER_DAY));
        Assert.Equal("2", w.Parameters.learningStepCount!.Text);
        Assert.Equal("au hasard", w.Parameters.appearanceOrder.CaptionText.Text);
        // Still the seeded 33, although the screen now shows 20.
        Assert.Equal(33u, w.StoredProfile(profile.profileId).settings[NEW_CARDS_PER_DAY]);
    }

    /// <summary>
    /// Splitting a deck off a shared profile: the new profile takes the values as edited, unsaved
    /// ones included, and the other decks go on with the old one unchanged.
    /// </summary>
    [Fact]
    public void ANewProfileForTheDeckCopiesTheEditedValuesAndTakesTheDeck()
    {
        using var w = new RevisionWorld();
        var shared = w.AddProfile("Commun");
        w.AttachDecks(shared.profileId, 11, 12, 13);
        w.EditDeckProfile(11);
        w.Enter(w.FieldOf(NEW_CARDS_PER_DAY), "7");

        w.Press(w.Parameters.validatePopup_Button);
        w.Click("Créer un nouveau profil");
        Assert.Equal("Nom du nouveau profil", w.PopupTitle);
        // The name offered is built from the deck's name and can be accepted as it stands.
        Assert.Equal("Paquet 11 - Profile", w.Choice.inputField!.Text);
        w.Click("OK");

        // The default profile has id 0 and the shared one id 1, so the new profile gets id 2.
        var created = w.StoredProfile(2);
        Assert.Equal(("Paquet 11 - Profile", 7u), (created.profileName, created.settings[NEW_CARDS_PER_DAY]));
        Assert.Equal(2u, w.DeckProfile(11));
        // Deck 11 must leave the old profile's list as well as join the new one, otherwise it
        // would belong to both.
        Assert.Equal(new uint[] { 12, 13 }, w.StoredProfile(shared.profileId).deckIds);
        // the shared profile itself keeps its stored values
        Assert.Equal(20u, w.StoredProfile(shared.profileId).settings[NEW_CARDS_PER_DAY]);
        // The screen moves on to the new profile, so further edits go there and not to the shared
        // one.
        Assert.Equal(2u, w.Parameters.currentProfile!.profileId);
        Assert.Equal("Paquet 11 - Profile", w.Parameters.profileDropdown!.CaptionText!.Text);
        Assert.Equal(7u, w.Shown(NEW_CARDS_PER_DAY));
    }

    /// <summary>
    /// A refused name, whether spaces only or one already in use, leaves the list, the dropdown and
    /// the shown profile as they were.
    /// </summary>
    [Theory]
    [InlineData("Partiels", true)]
    [InlineData("   ", false)]
    [InlineData("Profil par défaut", false)]
    public void AddingAProfileOpensItUnlessTheNameIsBlankOrTaken(string name, bool added)
    {
        using var w = new RevisionWorld();
        w.OpenProfile(0);

        w.Press(w.Parameters.addProfilePopup_Button);
        Assert.Equal("Nom du nouveau profil", w.PopupTitle);
        Assert.Equal(new[] { "Annuler", "Créer le nouveau profil" }, w.PopupButtons);
        w.AnswerInput(name, "Créer le nouveau profil");

        // The default profile is part of the list, hence 2 after adding and 1 after a refusal.
        Assert.Equal(added ? 2 : 1, w.StoredUser.profileList.Count);
        Assert.Equal(added ? 2 : 1, w.Parameters.profileDropdown!.Options.Count);
        Assert.Equal(added ? 1u : 0u, w.Parameters.currentProfile!.profileId);
        // The validate button is disabled on the default profile, so its state tells which kind of
        // profile is open.
        Assert.Equal(added, w.Parameters.validatePopup_Button!.Interactable);
    }

    /// <summary>
    /// Unlike a typed value, the choice in the dropdown is stored without validation, and the
    /// screen then shows the chosen profile.
    /// </summary>
    [Fact]
    public void ChoosingAnotherProfileForADeckMovesTheDeckAtOnce()
    {
        using var w = new RevisionWorld();
        var other = w.AddProfile("Partiels");
        w.EditDeckProfile(11);
        // Deck 11 was attached to nothing, and a deck without a profile of its own falls under the
        // default one.
        Assert.Equal(0u, w.Parameters.currentProfile!.profileId);

        // The value is a position in the dropdown, not a profile id: 0 is the default profile and
        // 1 the one added above.
        w.Parameters.profileDropdown!.Value = 1;
        w.Host.RunFrames(1);

        Assert.Equal(other.profileId, w.DeckProfile(11));
        Assert.Equal(new uint[] { 11 }, w.StoredProfile(other.profileId).deckIds);
        Assert.Equal(other.profileId, w.Parameters.currentProfile!.profileId);
        Assert.True(w.Parameters.validatePopup_Button!.Interactable);
    }

    /// <summary>
    /// The decks of a deleted profile fall back to profile 0, and so does the screen, which would
    /// otherwise go on editing something no longer stored.
    /// </summary>
    [Fact]
    public void DeletingTheShownProfileOpensTheDefaultOne()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Partiels");
        w.AttachDecks(profile.profileId, 11);
        w.OpenProfile(profile.profileId);

        w.Press(w.Parameters.deleteProfilePopup_Button);
        Assert.Equal("Voulez-vous vraiment effacer le profil \"Partiels\" ?", w.PopupTitle);
        Assert.Equal(ViewRevisionParameters.DELETE_DESC, w.PopupText);
        w.Click("OK");

        Assert.Equal(new uint[] { 0 }, w.StoredUser.profileList);
        Assert.Equal(0u, w.DeckProfile(11));
        Assert.Equal(0u, w.Parameters.currentProfile!.profileId);
        Assert.Equal(new[] { "Profil par défaut" }, w.Parameters.profileDropdown!.Options);
        Assert.False(w.Parameters.deleteProfilePopup_Button!.Interactable);
    }

    /// <summary>
    /// The working copy was made while the profile was still called "Partiels". Validating it later
    /// must not write that old name back, and the rename in turn must not lose the pending 12.
    /// </summary>
    [Fact]
    public void ARenameSurvivesValidatingTheWorkingCopy()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Partiels");
        w.OpenProfile(profile.profileId);
        w.Enter(w.FieldOf(NEW_CARDS_PER_DAY), "12");

        w.Press(w.Parameters.renameProfilePopup_Button);
        Assert.Equal("Partiels", w.Choice.inputField!.Text);
        w.AnswerInput("Examens", "OK");
        Assert.Equal("Examens", w.Parameters.profileDropdown!.CaptionText!.Text);
        Assert.Equal("Paramètres pour : Examens", w.Parameters.headerLabel!.Text);

        w.Press(w.Parameters.validatePopup_Button);
        w.Click("OK");

        var stored = w.StoredProfile(profile.profileId);
        Assert.Equal(("Examens", 12u), (stored.profileName, stored.settings[NEW_CARDS_PER_DAY]));
    }

    /// <summary>
    /// The limit applies to text put in the field by code as well as to typed text: a stored name
    /// far over it is cut to 60 when the popup opens.
    /// </summary>
    [Fact]
    public void ATypedNameStopsAtSixtyCharactersAndTheFieldShowsTheCount()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile(new string('p', 1_000_000));
        w.OpenProfile(profile.profileId);
        w.Host.RunFrames(2);

        w.Press(w.Parameters.renameProfilePopup_Button);
        Assert.Equal(60, w.Choice.inputField!.Text.Length);
        Assert.Equal("60 / 60 caractères", w.Choice.inputLimitLabel!.Text);
        Assert.True(w.Choice.inputLimitLabel.GameObject.ActiveInHierarchy);
        // typed into the focused field; Enter would answer the popup
        w.Choice.inputField.Text = "";
        // The counter counts characters, not bytes: "Révisions" makes 9 with its accented letter
        // counted once.
        w.Host.Type("Révisions");
        Assert.Equal("9 / 60 caractères", w.Choice.inputLimitLabel.Text);
        // The field cuts these 100 letters to 60 before the name is checked, so the answer is
        // accepted and not refused as too long.
        w.AnswerInput(new string('é', 100), "OK");
        Assert.False(w.Choice.inputLimitLabel.GameObject.ActiveInHierarchy);

        w.Press(w.Parameters.validatePopup_Button);
        w.Click("OK");
        Assert.Equal(new string('é', 60), w.StoredProfile(profile.profileId).profileName);
    }

    /// <summary>
    /// The parameters screen has already listed "Partiels" when the data goes away, so its dropdown
    /// must be filled again on opening instead of keeping the earlier options.
    /// </summary>
    [Fact]
    public void AfterAnErasedSaveTheProfileListOffersOnlyWhatIsStored()
    {
        using var w = new RevisionWorld();
        var profile = w.AddProfile("Partiels");
        w.OpenProfile(profile.profileId);
        Assert.Contains("Partiels", w.Parameters.profileDropdown!.Options);

        w.OpenPlanning();
        // what "Effacer la sauvegarde" does to the stored data
        SaveManager.User.FolderDelete(RevisionWorld.User);
        // Reading after the deletion leaves a user with the default profile alone, which both
        // screens must then show.
        SaveManager.User.Read(RevisionWorld.User);
        w.OpenProfile(0);
        Assert.Equal(new[] { ProfileSave.DEFAULT_PROFILE_NAME }, w.Parameters.profileDropdown.Options);
        w.OpenPlanning();
        Assert.Equal(new[] { ProfileSave.DEFAULT_PROFILE_NAME }, w.Panels.Select(p => p.Name));
    }

    /// <summary>
    /// "Examens" exists only to cause the name clash; "Partiels" is the profile being renamed.
    /// </summary>
    [Fact]
    public void ABlankOrTakenNameLeavesTheProfileAsItWas()
    {
        using var w = new RevisionWorld();
        w.AddProfile("Examens");
        var profile = w.AddProfile("Partiels");
        w.OpenProfile(profile.profileId);

        // refused names keep the popup open and say why under the field; typing again clears the reason
        foreach (var (name, reason) in new[]
        {
            (" ", "Le nom du profil ne peut pas être vide."),
            ("Examens", "Un autre profil porte déjà ce nom."),
        })
        {
            w.Press(w.Parameters.renameProfilePopup_Button);
            w.AnswerInput(name, "OK");
            Assert.True(w.PopupOpen);
            Assert.True(w.Choice.inputErrorLabel!.GameObject.ActiveInHierarchy);
            Assert.Equal(reason, w.Choice.inputErrorLabel.Text);
            // This text is never confirmed. It only shows that the reason disappears on a change,
            // and "Annuler" then discards it.
            w.Choice.inputField!.Text = "Partiels 2";
            w.Host.RunFrames(1);
            Assert.False(w.Choice.inputErrorLabel.GameObject.ActiveInHierarchy);
            w.Click("Annuler");
        }
        // the field stops at the limit; a longer name reaching the check another way is refused
        w.Press(w.Parameters.renameProfilePopup_Button);
        // The 61 letters are cut to 60 and accepted, so the profile really bears that long name
        // until it is renamed back below.
        w.AnswerInput(new string('x', 61), "OK");
        Assert.Equal(SaveDataExtensions.PROFILE_NAME_MAX_LENGTH, w.StoredProfile(profile.profileId).profileName.Length);
        // Asks the check directly, since the field cannot hold 61 characters. The profile's own id
        // is passed along so that its current name does not count as taken.
        Assert.Equal("Le nom du profil ne peut pas dépasser 60 caractères.", w.StoredUser.ProfileNameRefusal(new string('x', 61), profile.profileId));
        w.Press(w.Parameters.renameProfilePopup_Button);
        w.AnswerInput("Partiels", "OK");
        Assert.False(w.PopupOpen);

        // its own name is no clash: the popup closes
        w.Press(w.Parameters.renameProfilePopup_Button);
        w.AnswerInput("Partiels", "OK");
        Assert.False(w.PopupOpen);

        Assert.Equal("Partiels", w.StoredProfile(profile.profileId).profileName);
        Assert.Equal(new[] { "Profil par défaut", "Examens", "Partiels" }, w.Parameters.profileDropdown!.Options);
    }

    /// <summary>
    /// The arrow's angle goes with the panel: 0 when closed, -90 when open.
    /// </summary>
    [Fact]
    public void TheAdvancedPanelOpensAndClosesWithItsArrow()
    {
        using var w = new RevisionWorld();
        w.OpenProfile(0);
        var p = w.Parameters;
        Assert.False(p.advanceSettingsPopup!.ActiveSelf);

        w.Press(p.advanceSettingsPopup_Button);
        Assert.True(p.advanceSettingsPopup.ActiveSelf);
        Assert.True(p.closeAdvanceSettingsPopup_Button!.GameObject.ActiveSelf);
        Assert.Equal(-90f, p.AdvanceSettingsArrowAngle);
        Assert.True(w.FieldOf(GRADUATING_INTERVAL_DAYS).GameObject.ActiveInHierarchy);

        // The method toggles: this call closes the panel opened by the button, and the next one
        // opens it again so that reopening the screen has something to reset.
        p.OpenprofileOptions();
        Assert.False(p.advanceSettingsPopup.ActiveSelf);
        Assert.False(p.closeAdvanceSettingsPopup_Button.GameObject.ActiveSelf);
        Assert.Equal(0f, p.AdvanceSettingsArrowAngle);

        // every opening starts closed
        p.OpenprofileOptions();
        w.OpenProfile(0);
        Assert.False(p.advanceSettingsPopup.ActiveSelf);
    }
}
