/*
 * Runs the launcher scene headlessly and checks what its sign-in view shows with and without a
 * network. A test builds its own ShellWorld, prepares whatever must exist at launch, such as the
 * reachability or a saved account, and then calls OpenLauncher. From there it acts by clicking
 * visible text, or by running view methods inside a frame through InFrame. Results are read from
 * the visible texts, the view's panels and the PortalManager instance, which is fetched after the
 * scene has opened.
 */
using Engine;
using Norvane.Connection;
using Norvane.Portal;

namespace FlashCards.Tests.Screens;

public sealed class LoginViewTests
{
    /// <summary>
    /// Open has already run three frames after loading the scene; the two added here give the view
    /// more time before its state is read. A missing view is not reported here but at its first
    /// use.
    /// </summary>
    private static LoginView OpenLauncher(ShellWorld world)
    {
        world.Open(FlashCardsApp.LauncherScene);
        world.Host.RunFrames(2);
        return GameObject.FindObjectOfType<LoginView>()!;
    }

    [Fact]
    public void Offline_at_launch_the_explanation_shows_first_then_the_choice_and_a_missing_account_is_said()
    {
        using var world = new ShellWorld(reachability: NetworkReachability.NotReachable);
        var view = OpenLauncher(world);
        Assert.True(world.Visible("L'application est actuellement hors-ligne. Le bouton se connecter chargera les données de votre dernière connexion."));
        Assert.False(view._forceOfflineContainer!.ActiveInHierarchy, "no network at all: no force-offline switch");
        // Asks for a click point rather than visibility, because the choice must not be pressable
        // while the explanation is in front of it.
        Assert.False(UIQuery("Continuer en invité"), "the explanation covers the choice");
        world.Click("Retour");
        Assert.True(world.Visible("Continuer en invité") && world.Visible("Se connecter"));
        // The data folder is new and no account was written to it, so signing in offline can only
        // end with the message about missing information.
        world.Click("Se connecter");
        world.Host.RunFrames(3);
        Assert.True(world.Visible(PortalManager.NO_SAVED_INFORMATION));
    }

    [Fact]
    public void Offline_with_a_saved_account_the_second_text_shows_and_its_button_hides_the_screen()
    {
        using var world = new ShellWorld(reachability: NetworkReachability.NotReachable);
        // Both tokens expire one day ahead in UTC, in round-trip format, so the saved account is
        // still current when it is read.
        var expires = DateTime.UtcNow.AddDays(1).ToString("o");
        AccountModel.SaveFile("LastUserData", Newtonsoft.Json.Linq.JObject.Parse(
            "{\"idPortal\":\"10002\",\"pseudo\":\"Thomas\",\"accessToken\":{\"value\":\"a\",\"expiresAt\":\"" + expires +
            "\"},\"refreshToken\":{\"value\":\"r\",\"expiresAt\":\"" + expires + "\"}}"));
        // Set before the launcher opens, so that the automatic connection is attempted at launch.
        PlayerPrefs.SetInt(AccountModel.AUTO_CONNECT, 1);

        // auto-connect asks the unreachable portal first; then the sign-in button uses the saved copy
        var view = OpenLauncher(world);
        // The portal's failure arrives after an unknown number of frames, so the test waits for
        // its text instead of running a fixed count.
        Assert.True(world.Host.RunUntil(() => world.Visible("Pas de réponse du portail.")));
        world.Click("Retour");
        world.Click("Se connecter");
        world.Host.RunFrames(3);

        Assert.Equal(UserStatus.OfflineConnected, PortalManager.Instance!.GetUserStatus());
        Assert.True(world.Visible(LoginView.OFFLINE_CONNECTED));
        // the consent panel may already cover it: the error button is pressed directly
        world.InFrame(() => view._errorButton!.OnClick.Invoke());
        Assert.False(view._container!.ActiveInHierarchy);
    }

    /// <summary>
    /// Null means that nothing reachable shows the text, so a covered label counts as absent. The
    /// class name is qualified because this method has the same name.
    /// </summary>
    private static bool UIQuery(string text) => Engine.UI.UIQuery.FindClickPoint(text) != null;

    /// <summary>
    /// Offline mode not chosen: the explanation is expected. Offline mode chosen: the request goes
    /// on without it.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void With_network_the_error_area_offers_the_force_offline_switch_set_to_the_current_choice(bool forced, bool offlineTextExpected)
    {
        using var world = new ShellWorld();
        var view = OpenLauncher(world);
        Assert.True(world.Visible("Continuer en invité"));
        var portal = PortalManager.Instance!;
        portal.ForceOfflineMode(forced);
        world.InFrame(() => view.FailConnection("Le portail ne répond pas.", false));
        Assert.True(world.Visible("Le portail ne répond pas."));
        Assert.True(view._forceOfflineContainer!.ActiveInHierarchy);
        Assert.Equal(forced, view._forceOfflineTogle!.IsOn);
        // a sign-in request while offline shows the explanation unless the offline mode was chosen
        world.Click("Retour");
        world.InFrame(() => view.RequestConnection(true));
        Assert.Equal(offlineTextExpected, world.Visible("L'application est actuellement hors-ligne."));
        // the explanation comes once per activation of the screen
        world.Click(offlineTextExpected ? "Retour" : "Se connecter");
        world.InFrame(() => view.RequestConnection(true));
        Assert.False(world.Visible("L'application est actuellement hors-ligne."));
    }

    [Fact]
    public void The_waiting_state_replaces_the_choice_and_an_empty_code_is_an_error()
    {
        using var world = new ShellWorld();
        var view = OpenLauncher(world);
        world.InFrame(view.OpenWaitingPanel);
        Assert.True(view._waitingPanel!.ActiveInHierarchy);
        Assert.False(view._bodyPanel!.ActiveInHierarchy);
        // Run with no code received, this must both leave the waiting state and show the error, or
        // the user would be stuck on the waiting panel.
        world.InFrame(view.CheckEmptyAuthCode);
        Assert.False(view._waitingPanel.ActiveInHierarchy);
        Assert.True(world.Visible("Erreur de connection."));
    }

    [Fact]
    public void The_auto_connect_switch_goes_to_the_session_and_the_guest_button_connects_as_guest()
    {
        using var world = new ShellWorld();
        var view = OpenLauncher(world);
        var portal = PortalManager.Instance!;
        var guests = 0;
        portal.OnConnectAsGuest += _ => guests++;
        // The switch starts off on a new data folder, so the single click below has to turn it on.
        Assert.False(view._autoConnectToggle!.IsOn);
        world.Click("Connexion automatique");
        Assert.True(portal.Model.AutoConnect);
        world.Click("Continuer en invité");
        Assert.Equal(1, guests);
        Assert.False(view._container!.ActiveInHierarchy);
    }
}
