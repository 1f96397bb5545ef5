/*
 * Drives the launcher and main scenes in a headless shell to check who is asked for consent, what
 * is stored and when the main screen opens. Each test builds its own ShellWorld; the guest test
 * opens two in turn on one installation folder to show what survives a restart. RunUntil polls a
 * condition over many frames, while InFrame and Click carry out single actions.
 */
using Engine;
using Managers;
using Norvane.Portal;
using Norvane.Xapi;

namespace FlashCards.Tests.Screens;

public sealed class LaunchTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own.
    /// </summary>
    private readonly string _installation = Path.Combine(Path.GetTempPath(), "shell-install-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => ShellWorld.DeleteFolder(_installation);

    /// <summary>
    /// Inactive panels are searched too, so false covers both a scene without the panel and a panel
    /// that is there but hidden.
    /// </summary>
    private static bool ConsentShown() =>
        GameObject.FindObjectOfType<EULAContainer>(includeInactive: true) is { } panel && panel.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_guest_goes_from_the_logos_to_the_main_screen_and_is_asked_about_data_only_once()
    {
        // The block disposes the first world before the second opens the same folder, which makes
        // the pair act as a restart.
        using (var first = new ShellWorld(_installation))
        {
            first.Launch(guest: true);
            var consentSeen = false;
            Assert.True(first.Host.RunUntil(() =>
            {
                // Gathered at each poll, because the panel may be gone once the main screen ends
                // the wait.
                consentSeen |= ConsentShown() && first.Visible(EULAManager.POLICY_ANONYMOUS[..40]);
                return first.InScene(FlashCardsApp.MainScene) && first.Visible("Mes paquets");
            }, maxFrames: 60 * 30));
            Assert.True(consentSeen, "the anonymous notice was never shown");
            // The returned true says that an answer exists; the out value is the answer itself.
            Assert.True(XAPIConfig.TryGettingUserEULA(out var stored) && !stored, "a guest's answer is stored as false");
            Assert.StartsWith("anon_", XAPIConfig.GetUserId());
            // the main screen lets analytics send
            Assert.True(StatementManager.Instance!.isReadyToSendData);
            Assert.Equal(FlashCards.View.TabSelect.TAB_DECKS, TabsManager.Instance!.currentTab);
        }

        using var second = new ShellWorld(_installation);
        second.Launch(guest: true);
        var shownAgain = false;
        Assert.True(second.Host.RunUntil(() =>
        {
            // A single sighting at any poll is enough to fail the test.
            shownAgain |= ConsentShown();
            return second.InScene(FlashCardsApp.MainScene) && second.Visible("Mes paquets");
        }, maxFrames: 60 * 30));
        Assert.False(shownAgain, "the stored answer must skip the panel");
    }

    [Fact]
    public void Without_the_guest_switch_the_launcher_waits_on_the_login_choice()
    {
        using var world = new ShellWorld();
        world.Launch();
        Assert.True(world.Host.RunUntil(() => world.Visible("Continuer en invité"), maxFrames: 60 * 10));
        // The extra seconds show that the launcher stays put and does not move on by itself a
        // little later.
        world.Host.RunSeconds(3);
        Assert.True(world.InScene(FlashCardsApp.LauncherScene));
        Assert.True(world.Visible("Se connecter"));
        world.AssertTextsFit();
        // the student chooses the guest mode, then acknowledges the notice
        world.Click("Continuer en invité");
        Assert.True(world.Visible(EULAManager.POLICY_ANONYMOUS[..40]));
        // A guest can only acknowledge the notice, so the wording of the accept button must be
        // absent.
        Assert.False(world.Visible("autoriser"));
        world.AssertTextsFit();
        world.Click("OK");
        Assert.True(world.Host.RunUntil(() => world.InScene(FlashCardsApp.MainScene), maxFrames: 120));

        // the resize fixer made by the launcher lives on in the main scene and answers every load of the web view
        Assert.Single(GameObject.FindObjectsOfType<Norvane.WebView.Embedded.WebviewFixer>());
        var requested = new List<(int, int, bool)>();
        // Subscribed only now, so requests made during the launch are not in the list.
        EngineRuntime.Current.Screen.ResolutionRequested += (w, h, full) => requested.Add((w, h, full));
        world.InFrame(() => Norvane.WebView.Embedded.WebViewManager_Embedded.Instance!.LoadHtml("<p>aide</p>"));
        Assert.True(world.Logs.Contains(LogLevel.Information, "Resize fixer !"));
        // Exactly one request is expected, for the size and mode the screen already has.
        Assert.Equal(new[] { (Screen.Width, Screen.Height, Screen.FullScreen) }, requested);
    }

    [Fact]
    public void Signed_in_student_without_a_university_chooses_and_a_partner_student_is_only_informed()
    {
        using var world = new ShellWorld();
        world.Open(FlashCardsApp.LauncherScene);
        // the launcher would leave for the main scene on the first answer; this test stays on the panel
        GameObject.FindObjectOfType<FlashCards.View.LauncherController>()!.sceneToOpen = "";
        var controller = GameObject.FindObjectOfType<EULAController>()!;
        var panel = GameObject.FindObjectOfType<EULAContainer>(includeInactive: true)!;
        var portal = PortalManager.Instance!;
        var answers = new List<bool>();
        EULAController.OnEULAChangeValue += answers.Add;
        try
        {
            portal.Model.UserId.Set("10002");
            // Without a university name both buttons show; the name set further down hides the
            // decline button.
            portal.Model.UniversityName.Set("");
            world.InFrame(() => controller.OnConnected(new Dictionary<string, object>(), false));
            Assert.True(panel.GameObject.ActiveInHierarchy);
            Assert.True(panel.acceptButton!.GameObject.ActiveInHierarchy);
            Assert.True(panel.declineButton!.GameObject.ActiveInHierarchy);
            Assert.True(world.Visible("autoriser") && world.Visible("refuser"));
            Assert.Contains("Accepter la collection et la liaison à votre compte Norvane", panel.descriptionText!.Text);
            world.Click("refuser");
            // The list is not cleared during the test, so each later check spells out the whole
            // history: false, then false and true, then a third entry raised without a click.
            Assert.Equal(new[] { false }, answers);
            Assert.False(panel.GameObject.ActiveInHierarchy);

            portal.Model.UserId.Set("10003");
            portal.Model.UniversityName.Set("Université X");
            world.InFrame(() => controller.OnConnected(new Dictionary<string, object>(), false));
            Assert.True(world.Visible("autoriser"));
            Assert.False(panel.declineButton.GameObject.ActiveInHierarchy);
            var text = panel.descriptionText.Text;
            // The name fills two places in the text, and no unfilled marker may be left.
            Assert.Equal(2, CountOf(text, "Université X"));
            Assert.DoesNotContain("{0}", text);
            Assert.DoesNotContain("Accepter la collection", text);
            world.Click("autoriser");
            Assert.Equal(new[] { false, true }, answers);

            // the answers were stored per user: the next connection of each skips the panel and raises it again
            portal.Model.UserId.Set("10002");
            world.InFrame(() => controller.OnConnected(new Dictionary<string, object>(), false));
            Assert.False(panel.GameObject.ActiveInHierarchy);
            Assert.Equal(new[] { false, true, false }, answers);
        }
        finally
        {
            // The event is static and would keep the handler after the test. Naming answers.Add
            // again gives an equal delegate, as target and method are the same, so the removal
            // finds it.
            EULAController.OnEULAChangeValue -= answers.Add;
        }
    }

    /// <summary>
    /// Counts matches that do not overlap, since the search resumes after the end of each: "aa" in
    /// "aaaa" gives 2. The part must not be empty, or the search would not advance.
    /// </summary>
    private static int CountOf(string text, string part)
    {
        var count = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
