/*
 * Exercises the profile settings screen: data-sharing consent, the policy popup, sound switches,
 * outgoing pages, erasing the save and signing out. Every test builds its own SettingsWorld, acts
 * through its Click and Press helpers or directly on the popups, and disposes it at the end.
 * Results are then read back from the stores the screen writes to, namely the user record, the
 * xAPI consent, StatementManager and the local save, as well as from the widgets. Consent lives in
 * three of these places, which have to agree after an answer.
 */
using Engine;
using Engine.UI;
using FlashCards.View;
using Managers;
using Norvane.FlashCards.Save;
using Norvane.Xapi;

namespace FlashCards.Tests.SettingsScreens;

public sealed class ProfileScreenTests
{
    private const string UniversityId = "univ-7";

    /// <summary>
    /// Null means no answer is stored, which is different from a stored refusal. Assert.True and
    /// Assert.False both fail on null, so the tests using them also prove that an answer exists.
    /// </summary>
    private static bool? StoredConsent(SettingsWorld world) =>
        XAPIConfig.TryGettingUserEULA(out var consent) ? consent : null;

    private static bool Authorized => StatementManager.Instance!.authorizeToSendData;

    // ---- who the student is ----

    public static TheoryData<string, bool, string, bool, bool, string> Students() => new()
    {
        // student, guest, university, connected → data switch usable, create-cards shown, user name text
        { "guest", true, "", false, false, "Mode invité" },
        { "signed in", false, "", true, true, "" },
        { "partner university", false, UniversityId, true, false, "" },
        { "signed in, session offline and disconnected", false, "", false, false, "" },
    };

    /// <summary>
    /// The data switch is usable only for the connected student who is neither a guest nor from a
    /// partner university; the partner is connected and still finds it disabled. The create-cards
    /// block has no column of its own, as its expected state follows from the university being set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Students))]
    public void The_screen_fits_the_student(string student, bool guest, string university, bool connected, bool usable, string userName)
    {
        using var world = new SettingsWorld(guest: guest, universityId: university, connected: connected);
        var screen = world.Screen;
        Assert.Equal(userName, screen.userNameLabel!.Text);
        Assert.Equal(userName.Length > 0, world.Shows("Mode invité"));
        // Carries the student's description in the message, so a failure names the case.
        Assert.True(usable == screen.dataShare!.IsInteractable(), student + ": the data switch");
        Assert.Equal(usable ? 1f : 0.5f, screen.dataShareLabel!.Color.A);
        Assert.Equal(university.Length > 0, screen.createCardsContainer!.ActiveSelf);
        Assert.Equal(university.Length > 0, world.CanClick(ViewProfileParametersBuilder.CREATE_CARDS_LABEL));
    }

    /// <summary>
    /// Consent that was never given shows as off, the same as a refusal.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_data_switch_shows_the_stored_consent(bool? stored, bool shown)
    {
        using var world = new SettingsWorld(storedConsent: stored);
        Assert.Equal(shown, world.Screen.dataShare!.IsOn);
        // the state is read again each time the screen becomes active
        XAPIConfig.SetUserEULA(!shown);
        // The store was changed behind the screen's back, so only a fresh read in ViewEnable can
        // turn the switch over.
        world.Screen.ViewEnable();
        Assert.Equal(!shown, world.Screen.dataShare.IsOn);
    }

    // ---- data sharing ----

    [Fact]
    public void Switching_sharing_on_stores_it_everywhere()
    {
        using var world = new SettingsWorld(storedConsent: false);
        // Set to false first, so that the later check proves the switch itself grants the
        // authorization.
        StatementManager.Instance!.authorizeToSendData = false;
        world.Press(world.Screen.dataShare!);
        Assert.True(world.Screen.dataShare!.IsOn);
        Assert.True(world.UserRecord().isSharingData);
        Assert.True(StoredConsent(world));
        Assert.True(Authorized);
        Assert.False(world.Choice.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Oui, continuer à envoyer mes données", true)]
    [InlineData("Non, ne rien envoyer", false)]
    public void Switching_sharing_off_asks_first(string answer, bool sharing)
    {
        using var world = new SettingsWorld(storedConsent: true);
        // the shared popup's buttons, as another question leaves them
        world.Choice.Open("Question", "Texte", new[] { world.Choice.DefaultCancelButtonEvent(), world.Choice.DefaultCancelButtonEvent() });
        // Taken before the stop-sharing question opens, because that question gives the shared
        // buttons another font size for its long answers.
        var ownSize = UIFactory.LabelOf(world.Choice.activeButtons[0])!.FontSize;
        world.Choice.Cancel();
        world.Host.Step();
        world.Press(world.Screen.dataShare!);
        Assert.Equal("Arrêter d'envoyer mes données", world.Choice.headerLabel!.Text);
        Assert.Equal(ViewProfileParameters.STOP_SHARING_TEXT, world.Choice.actionDescriptionLabel!.Text);
        Assert.Equal(2, world.Choice.activeButtons.Count);
        world.Host.RunSeconds(0.4);
        // Both answers are long sentences on shared buttons, so each must fit its button without
        // being cut.
        foreach (var button in world.Choice.activeButtons)
            Assert.False(UIFactory.LabelOf(button)!.CurrentLayout.Truncated, UIFactory.LabelOf(button)!.Text + " is cut");
        world.Click(answer);
        // the shared buttons are back to their own size for the next question
        Assert.All(world.Choice.inactiveButtons, b => Assert.Equal(ownSize, UIFactory.LabelOf(b)!.FontSize));

        Assert.False(world.Choice.GameObject.ActiveSelf);
        // Pressing the switch had already turned it off. The "Oui" answer must therefore turn it
        // back on, while "Non" leaves it and stores the refusal in all three places.
        Assert.Equal(sharing, world.Screen.dataShare!.IsOn);
        Assert.Equal(sharing, world.UserRecord().isSharingData);
        Assert.Equal(sharing, StoredConsent(world));
        Assert.Equal(sharing, Authorized);
    }

    [Fact]
    public void Closing_the_stop_sharing_question_by_its_background_changes_nothing_stored()
    {
        using var world = new SettingsWorld(storedConsent: true);
        world.Press(world.Screen.dataShare!);
        world.Host.RunSeconds(0.4);
        // Closing this way gives no answer, so the switch shows off while the stored consent stays
        // on. The two agree again when the screen next becomes active and reads the store.
        world.Popups.backgroundButton!.OnClick.Invoke();
        world.Host.Step();
        Assert.False(world.Choice.GameObject.ActiveSelf);
        Assert.False(world.Screen.dataShare!.IsOn); // as the student left it
        Assert.True(StoredConsent(world));
        Assert.True(Authorized);
    }

    // ---- the data-collection policy ----

    [Fact]
    public void A_guest_reads_the_anonymous_policy_with_one_button()
    {
        using var world = new SettingsWorld(guest: true, connected: false, storedConsent: true);
        world.Click("Politique de collecte des données");
        Assert.Equal("Information de collecte anonyme des données d'utilisation du jeu", world.Extended.headerLabel!.Text);
        Assert.Equal(EULAManager.POLICY_ANONYMOUS, world.Extended.actionDescriptionLabel!.Text);
        Assert.Single(world.Extended.activeButtons);
        world.Click(EULAManager.BTN_OK);
        Assert.False(world.Extended.GameObject.ActiveSelf);
        // The single button only closes the popup: the consent stored beforehand is neither
        // withdrawn nor rewritten.
        Assert.True(StoredConsent(world));
    }

    /// <summary>
    /// A null second value means nothing may be opened outside the game. This holds for the web
    /// page and for the javascript link alike; only the mail address leaves.
    /// </summary>
    [Theory]
    [InlineData("dpo@norvane.test", "mailto:dpo@norvane.test")]
    [InlineData("https://cnil.test/droits", null)]
    [InlineData("javascript:alert(1)", null)]
    public void The_policy_links_open_as_on_the_consent_screen(string link, string? outside)
    {
        using var world = new SettingsWorld(guest: true, connected: false, storedConsent: true);
        world.Click("Politique de collecte des données");
        var text = world.Extended.actionDescriptionLabel!;
        Assert.NotNull(text.GetComponent<Norvane.WebView.Embedded.TextLinkClicker>());
        // Posted to the main loop so that the link handler runs within a host frame, as a real
        // click would. The two frames after it let the handler finish.
        MainLoop.Post(() => text.LinkClicked.Invoke(link));
        world.Host.RunFrames(2);
        // a mail address goes to the mail program; web pages open in the web view, never outside
        Assert.Equal(outside == null ? Array.Empty<string>() : new[] { outside }, world.OpenedUrls);
    }

    [Fact]
    public void Policy_links_read_at_least_four_and_a_half_to_one_on_the_popup()
    {
        using var world = new SettingsWorld(universityId: UniversityId, storedConsent: false);
        world.Click("Politique de collecte des données");
        var links = RichText.Parse(world.Extended.actionDescriptionLabel!.Text).Where(span => span.Style.Link != null).ToList();
        // Counts styled spans, so a link broken up by another style inside it would raise the
        // number. The check also keeps the loop below from passing on an empty list.
        Assert.Equal(3, links.Count);
        foreach (var link in links)
        {
            Assert.NotNull(link.Style.Color);
            Assert.True(Contrast(link.Style.Color!.Value, Theme.Panel) >= 4.5, link.Text + " lacks contrast");
        }
        // the consent screen shows the same texts on its light sheet
        foreach (var link in RichText.Parse(EULAManager.POLICY_GUEST).Where(span => span.Style.Link != null))
            Assert.True(Contrast(link.Style.Color!.Value, Color.FromHex("#F4F6F9")) >= 4.5, link.Text + " lacks contrast on the sheet");
    }

    /// <summary>The contrast ratio of two opaque colours as the accessibility guidelines define it.</summary>
    private static double Contrast(Color a, Color b)
    {
        // Undoes the sRGB curve to get linear light, with a straight segment for very dark values.
        // Expects channels from 0 to 1.
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        // The weights add up to 1, so white has luminance 1 and black 0.
        static double Luminance(Color c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
        var (la, lb) = (Luminance(a), Luminance(b));
        // The lighter colour goes on top, so the order of the arguments doesn't matter. Black on
        // white gives (1 + 0.05) / (0 + 0.05) = 21, and two equal colours give 1.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void A_partner_student_reads_the_university_policy_and_can_only_close_it()
    {
        using var world = new SettingsWorld(universityId: UniversityId, storedConsent: false);
        world.Click("Politique de collecte des données");
        Assert.Equal("Information de collecte des données d'utilisation du jeu", world.Extended.headerLabel!.Text);
        Assert.Contains("Université de Test", world.Extended.actionDescriptionLabel!.Text);
        // The policy text is a format string, and the university's name must have replaced its
        // placeholder.
        Assert.DoesNotContain("{0}", world.Extended.actionDescriptionLabel.Text);
        Assert.Single(world.Extended.activeButtons);
        world.Click(EULAManager.BTN_ACCEPT);
        Assert.False(world.Extended.GameObject.ActiveSelf);
        // Although the button carries the accept label, it gives no consent for a partner student:
        // the refusal stored at the start remains.
        Assert.False(StoredConsent(world));
        Assert.False(world.UserRecord().isSharingData);
    }

    [Theory]
    [InlineData(EULAManager.BTN_ACCEPT, true)]
    [InlineData(EULAManager.BTN_DECLINE, false)]
    public void A_signed_in_student_answers_the_policy(string button, bool sharing)
    {
        // Starts from the opposite of the expected answer, so a button that stored nothing would
        // fail.
        using var world = new SettingsWorld(storedConsent: !sharing);
        world.Click("Politique de collecte des données");
        Assert.Equal("Accord de collecte des données d'utilisation du jeu", world.Extended.headerLabel!.Text);
        // The popup must show the policy as OnDarkPanel returns it, not the raw text, whose link
        // colours are meant for a light sheet.
        Assert.Equal(EULAManager.OnDarkPanel(EULAManager.POLICY_GUEST), world.Extended.actionDescriptionLabel!.Text);
        Assert.Equal(2, world.Extended.activeButtons.Count);
        world.Click(button);
        Assert.Equal(sharing, world.Screen.dataShare!.IsOn);
        Assert.Equal(sharing, StoredConsent(world));
        Assert.Equal(sharing, world.UserRecord().isSharingData);
        Assert.Equal(sharing, Authorized);
    }

    // ---- sound ----

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_sound_switch_applies_at_once_and_is_there_after_a_restart(bool music, bool soundEffects)
    {
        using var world = new SettingsWorld();
        var audio = AudioManager.Instance!;
        world.Host.Step();
        // The two flags say which switch is pressed, not which sound is on. Both sounds start
        // enabled.
        var toggle = music ? world.Screen.music! : world.Screen.soundEffects!;
        var level = music ? AudioManager.MUSIC_VOLUME : AudioManager.SFX_VOLUME;
        var other = music ? AudioManager.SFX_VOLUME : AudioManager.MUSIC_VOLUME;
        Assert.True(toggle.IsOn);

        world.Press(toggle);
        Assert.True(audio.audioMixer.GetFloat(level, out var muted));
        Assert.Equal(AudioManager.MUTED_VOLUME, muted);
        audio.audioMixer.GetFloat(other, out var untouched);
        // The two mixer levels are independent: muting one must leave the other audible.
        Assert.NotEqual(AudioManager.MUTED_VOLUME, untouched);
        var local = SaveManager.Local.Read();
        // The pressed switch is stored as off and the other as on. Pressing music, for example,
        // gives isMusicEnabled false and areSoundEffectsEnabled true.
        Assert.Equal(!music, local.isMusicEnabled);
        Assert.Equal(!soundEffects, local.areSoundEffectsEnabled);

        // a screen built on the next start shows the stored state
        var canvas = UIFactory.Canvas("Again");
        // A second screen built from the same local save plays the part of a restart, since its
        // switches can only get their state from what was stored.
        var again = (ViewProfileParameters)ViewProfileParametersBuilder.Build(canvas.RectTransform);
        world.Host.Step();
        Assert.Equal(!music, again.music!.IsOn);
        Assert.Equal(!soundEffects, again.soundEffects!.IsOn);
        // Hides the second screen so that the first is the only one active for the next press.
        canvas.GameObject.SetActive(false);

        world.Press(toggle);
        audio.audioMixer.GetFloat(level, out var restored);
        Assert.NotEqual(AudioManager.MUTED_VOLUME, restored);
        Assert.True(SaveManager.Local.Read().isMusicEnabled && SaveManager.Local.Read().areSoundEffectsEnabled);
    }

    // ---- pages ----

    [Fact]
    public void Contact_opens_the_support_page_in_the_web_view_and_create_cards_the_applications_page_outside()
    {
        // A partner university is needed here because the create-cards button is shown only to its
        // students.
        using var world = new SettingsWorld(universityId: UniversityId);
        world.Click("Nous contacter");
        Assert.Equal(new[] { "webview https://site.test/footer/support" }, world.Account.Calls);
        world.Click(ViewProfileParametersBuilder.CREATE_CARDS_LABEL);
        // The list holds this one address, which also proves that the support page was not opened
        // outside.
        Assert.Equal(new[] { "https://site.test/games/gamesList" }, world.OpenedUrls);
    }

    // ---- erasing the save ----

    [Fact]
    public void Erasing_the_save_empties_the_user_folder_behind_the_overlay_and_reinstalls_the_decks()
    {
        using var world = new SettingsWorld();
        var user = world.UserRecord();
        // Fills the save with a deck, a consent and a card study, so that every later check for
        // empty or false shows a real change.
        user.deckIndex.Add(55);
        user.isSharingData = true;
        SaveManager.User.Write(user);
        var study = SaveManager.CardStudy.Read(SettingsWorld.UserId, 900);
        study.seenTime = 12;
        SaveManager.CardStudy.Write(SettingsWorld.UserId, study);
        var cardFile = world.Root + string.Format(SaveManager.PATH_CARD_STUDY, SettingsWorld.UserId, 900);
        Assert.True(File.Exists(cardFile));
        // Forgets installs made while the world was set up, so the list later holds only the one
        // caused by the erase.
        world.Installed.Clear();

        world.Click("Effacer la sauvegarde");
        Assert.Equal("Effacer la sauvegarde", world.Choice.headerLabel!.Text);
        Assert.Equal("Veux-tu vraiment effacer ta sauvegarde ? L'ensemble de ta progression sera perdue.", world.Choice.actionDescriptionLabel!.Text);
        world.Click("Effacer");
        Assert.True(world.Loading.IsOpen);
        Assert.Equal("Suppression en cours des données de l'utilisateur...", world.Loading.loadingLabel!.Text);
        // Stays under the half-second wait; the 0.2 s that follows brings the total to 0.6 s, past
        // it.
        world.Host.RunSeconds(0.4);
        Assert.True(File.Exists(cardFile)); // nothing erased before the first half second

        world.Host.RunSeconds(0.2);
        Assert.False(File.Exists(cardFile));
        Assert.Equal(new[] { SettingsWorld.UserId }, world.Installed);
        var fresh = world.UserRecord();
        Assert.Empty(fresh.deckIndex);
        Assert.Empty(fresh.cardStudyIndex);
        Assert.False(fresh.isSharingData);
        // The overlay outlasts the erase and the reinstall, then must close by itself within 60
        // frames.
        Assert.True(world.Loading.IsOpen);
        Assert.True(world.Host.RunUntil(() => !world.Loading.IsOpen, 60));
    }

    [Fact]
    public void Cancelling_the_erase_question_keeps_everything()
    {
        using var world = new SettingsWorld();
        var user = world.UserRecord();
        user.deckIndex.Add(55);
        SaveManager.User.Write(user);
        world.Click("Effacer la sauvegarde");
        world.Click("Annuler");
        // Runs far beyond the half-second wait, so an erase that was merely delayed would still be
        // noticed.
        world.Host.RunSeconds(2);
        Assert.False(world.Loading.IsOpen);
        Assert.Equal(new uint[] { 55 }, world.UserRecord().deckIndex);
    }

    // ---- signing out ----

    [Fact]
    public void Signing_out_forgets_the_account_on_the_device_and_quits_once_the_session_has_signed_out()
    {
        // Created before the world so that it is listening throughout, and disposed after it.
        using var log = new CaptureLogSink();
        using var world = new SettingsWorld();
        // Holds the account's disconnect open until the test completes it, which makes the time
        // between signing out and quitting observable.
        var pending = new TaskCompletionSource();
        world.Account.PendingDisconnect = pending;
        world.Click("Se déconnecter");
        Assert.Equal("Déconnexion", world.Choice.headerLabel!.Text);
        Assert.Equal("Veux-tu vraiment te déconnecter ? Le jeu quittera pour le prendre en compte.", world.Choice.actionDescriptionLabel!.Text);
        var popupButtons = world.Choice.activeButtons.Select(b => UIFactory.LabelOf(b)!.Text).ToArray();
        Assert.Equal(new[] { "Annuler", "Se déconnecter" }, popupButtons);
        // The screen's button and the popup's confirm button share this text. The first click
        // opened the question, and this one has to reach the popup.
        world.Click("Se déconnecter");

        // Confirming writes this file at once, without waiting for the disconnect; after a
        // cancelled question it must not exist.
        Assert.True(File.Exists(world.Root + SaveManager.PATH_LOCAL_SECURE));
        Assert.Contains(log.Messages(LogLevel.Information), m => m == "LogOut **** " + SettingsWorld.UserId);
        Assert.Equal(new[] { "disconnect False" }, world.Account.Calls);
        world.Host.RunFrames(3);
        // The disconnect has been requested but not completed, so the game must still be running
        // after three frames.
        Assert.False(world.Host.Runtime.QuitRequested);

        pending.SetResult();
        Assert.True(world.Host.RunUntil(() => world.Host.Runtime.QuitRequested, 60));
    }

    [Fact]
    public void Cancelling_the_sign_out_question_keeps_the_session()
    {
        using var world = new SettingsWorld();
        world.Click("Se déconnecter");
        world.Click("Annuler");
        world.Host.RunFrames(5);
        Assert.Empty(world.Account.Calls);
        Assert.False(world.Host.Runtime.QuitRequested);
        Assert.False(File.Exists(world.Root + SaveManager.PATH_LOCAL_SECURE));
    }
}
