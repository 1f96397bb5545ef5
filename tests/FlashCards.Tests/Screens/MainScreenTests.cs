/*
 * Tests tab navigation in the main scene: the footer buttons, the highlight, keyboard focus, the
 * close button and the question asked before leaving a study session. The constructor replaces
 * three tab screens with RecordingView objects, opens the scene and then starts counting tab
 * changes. Tests move between tabs by clicks, keys or direct calls on TabsManager, and compare the
 * current tab with the marked button, the active screens and the recorded calls. Disposing the
 * world clears the listeners and screen builders, which are shared by the whole process.
 */
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Scenes;
using FlashCards.View;
using Managers;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.Tests.Screens;

/// <summary>A tab screen that writes down the calls it gets.</summary>
public sealed class RecordingView : ViewBase
{
    /// <summary>
    /// Kept in call order and never cleared, so an expected list covers the view's whole life since
    /// the scene was built.
    /// </summary>
    public readonly List<string> Calls = new();
    public override void ViewAwake() => Calls.Add("awake");
    public override void ViewEnable() => Calls.Add("enable");
    public override void ViewDisable() => Calls.Add("disable");
}

/// <summary>
/// The test framework creates a new instance for each test case, so the world, the recorded views
/// and the counter start afresh.
/// </summary>
public sealed class MainScreenTests : IDisposable
{
    private readonly ShellWorld _world = new();
    private readonly Dictionary<TabSelect, RecordingView> _views = new();
    private int _tabChanges;

    public MainScreenTests()
    {
        // The callback runs after the application has registered its scenes and before the main
        // scene loads. Set earlier or later, the builders could be overwritten or come too late to
        // be used.
        _world.Open(FlashCardsApp.MainScene, () =>
        {
            foreach (var tab in new[] { TabSelect.TAB_DECKS, TabSelect.TAB_DOWNLOAD, TabSelect.TAB_QUESTION_ANSWER })
            {
                var t = tab;
                MainSceneBuilder.ScreenBuilders[t] = parent =>
                {
                    var view = new GameObject("Recording " + t, parent.GameObject).AddComponent<RecordingView>();
                    // The question screen is the one recorded tab that asks for no footer; a later
                    // test relies on this.
                    view.overlayFooterVisible = t != TabSelect.TAB_QUESTION_ANSWER;
                    _views[t] = view;
                    return view;
                };
            }
        });
        // Subscribed after the scene has opened, so the count covers the changes a test makes and
        // not the tab chosen at start-up.
        EventsManager.EvtTabChange += () => _tabChanges++;
    }

    public void Dispose() => _world.Dispose();

    private static TabsManager Tabs => TabsManager.Instance!;
    private static KeepTabHighlight Highlight => KeepTabHighlight.Instance!;

    /// <summary>
    /// Reads the mark from the last animation each button played. The result is -1 when no button
    /// is marked, as on the welcome message or the question screen.
    /// </summary>
    private int HighlightedIndex() => Highlight.buttons.FindIndex(b => b.LastAnimation == TabButton.CLICK);

    [Fact]
    public void The_shell_starts_on_the_decks_tab_after_the_welcome_message()
    {
        Assert.Equal(TabSelect.TAB_DECKS, Tabs.currentTab);
        Assert.Equal(new[] { "awake", "enable" }, _views[TabSelect.TAB_DECKS].Calls);
        // A screen that has not been shown is awakened with the scene but not enabled.
        Assert.Equal(new[] { "awake" }, _views[TabSelect.TAB_DOWNLOAD].Calls);
        Assert.Equal(0, HighlightedIndex());
        Assert.False(ViewOverlay.Instance!.welcomeMessage!.ActiveSelf);
    }

    [Fact]
    public void Choosing_the_current_tab_again_changes_nothing()
    {
        var before = _views[TabSelect.TAB_DECKS].Calls.Count;
        // the current tab's button cannot be pressed, so no text query offers it: the click lands on it directly
        Assert.Null(UIQuery.FindClickPoint("Paquets"));
        // Tries both ways in: a real click at the centre of the button, then the handler called
        // directly. Neither may raise the change event or call the view again.
        _world.Host.Click(RectTransform.Of(Highlight.buttons[0].GameObject).ScreenRect.Center);
        Tabs.OnTabDecks();
        Assert.Equal(0, _tabChanges);
        Assert.Equal(before, _views[TabSelect.TAB_DECKS].Calls.Count);
    }

    /// <summary>
    /// The last value is the button's position in the highlight list: decks 0, cards 1, planning 2,
    /// download 3, profile 4.
    /// </summary>
    [Theory]
    [InlineData("Télécharger", TabSelect.TAB_DOWNLOAD, 3)]
    [InlineData("Planning", TabSelect.TAB_REVISION_PLANNING, 2)]
    [InlineData("Profil", TabSelect.TAB_SYNCHRO, 4)]
    [InlineData("Cartes", TabSelect.TAB_CARDS, 1)]
    public void A_footer_button_shows_its_screen_and_stays_marked(string caption, TabSelect tab, int index)
    {
        _world.Click(caption);
        Assert.Equal(tab, Tabs.currentTab);
        Assert.Equal(1, _tabChanges);
        Assert.Equal(index, HighlightedIndex());
        Assert.False(Highlight.buttons[index].Interactable);
        // The chosen button is disabled and the others stay enabled, which is what stops a second
        // press on the current tab.
        Assert.All(Highlight.buttons.Where((_, i) => i != index), b => Assert.True(b.Interactable));
        Assert.Equal(new[] { "awake", "enable", "disable" }, _views[TabSelect.TAB_DECKS].Calls);
        // Goes through the whole screen table, including tabs without a recording view, to prove
        // that no second screen stays active.
        foreach (var (t, screen) in MainViewManager.Instance!.screens)
            Assert.Equal(t == tab, screen!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Tab_reaches_the_footer_buttons_after_the_screen_and_Enter_or_Space_changes_tab()
    {
        var order = EventSystem.FocusOrder();
        var footer = order.OfType<TabButton>().ToList();
        // every tab but the current one, left to right, and last of all
        Assert.Equal(new[] { 1, 2, 3, 4 }, footer.Select(b => Highlight.buttons.IndexOf(b)));
        Assert.Equal(footer, order.TakeLast(4));

        var events = EventSystem.Current!;
        // Going backwards starts from the end of the order, so three steps pass buttons 4 and 3
        // and stop on 2, the planning tab.
        Chord(Key.Tab, Key.LeftShift);
        Chord(Key.Tab, Key.LeftShift);
        Chord(Key.Tab, Key.LeftShift);
        Assert.Same(Highlight.buttons[2], events.Selected);
        _world.Host.PressKey(Key.Enter);
        Assert.Equal(TabSelect.TAB_REVISION_PLANNING, Tabs.currentTab);
        Assert.Equal(2, HighlightedIndex());

        // the chosen tab is no stop now; Space presses another one
        Assert.DoesNotContain(Highlight.buttons[2], EventSystem.FocusOrder());
        // Button 0 can be selected again because the planning tab is now the current one.
        events.SetSelected(Highlight.buttons[0], keyboard: true);
        _world.Host.PressKey(Key.Space);
        Assert.Equal(TabSelect.TAB_DECKS, Tabs.currentTab);
        // One change came from Enter and one from Space.
        Assert.Equal(2, _tabChanges);
    }

    /// <summary>
    /// The modifier is held on the input while the host plays the key, then released. Without the
    /// release, Shift would still be down for the keys pressed later in the test.
    /// </summary>
    private void Chord(Key key, Key modifier)
    {
        _world.Host.Input.PressKey(modifier);
        _world.Host.PressKey(key);
        _world.Host.Input.ReleaseKey(modifier);
    }

    [Fact]
    public void The_close_button_leads_to_the_welcome_message_with_no_tab_marked()
    {
        var header = GameObject.FindObjectOfType<HeaderManager>()!;
        Assert.True(header.closeButton!.Interactable);
        _world.Click("✕");
        Assert.Equal(TabSelect.TAB_NONE, Tabs.currentTab);
        Assert.Equal(-1, HighlightedIndex());
        Assert.True(ViewOverlay.Instance!.welcomeMessage!.ActiveInHierarchy);
        Assert.False(header.closeButton.Interactable);
        // The button is also made transparent, so it disappears from view as well as refusing
        // presses.
        Assert.Equal(Color.Clear, header.closeButton.TargetGraphic!.Color);
        Assert.True(Tabs.GameObject.ActiveInHierarchy, "the footer stays under the welcome message");
    }

    [Fact]
    public void Escape_presses_the_close_button_and_asks_first_during_a_session()
    {
        // Replaces the check that decides whether leaving the question screen needs a
        // confirmation.
        Tabs.cardPlayable = () => true;
        Tabs.OnTabQuestionAnswer();
        _world.Host.Step();
        _world.Host.PressKey(Key.Escape);
        // Gives the popup half a second to appear before its text is looked for.
        _world.Host.RunSeconds(0.5);
        Assert.True(_world.Visible(TabsManager.LEAVE_TEXT));
        // the next Escape closes the question, as "Non" does
        _world.Host.PressKey(Key.Escape);
        _world.Host.RunSeconds(0.5);
        Assert.False(_world.Visible(TabsManager.LEAVE_TEXT));
        Assert.Equal(TabSelect.TAB_QUESTION_ANSWER, Tabs.currentTab);

        // With no playable card, the same key leaves at once: the tab is checked without running
        // any extra time.
        Tabs.cardPlayable = () => false;
        _world.Host.PressKey(Key.Escape);
        Assert.Equal(TabSelect.TAB_NONE, Tabs.currentTab);
        Assert.True(ViewOverlay.Instance!.welcomeMessage!.ActiveInHierarchy);
        // nothing left to close: Escape does nothing more
        _world.Host.PressKey(Key.Escape);
        Assert.Equal(TabSelect.TAB_NONE, Tabs.currentTab);
    }

    [Fact]
    public void Leaving_the_question_screen_asks_only_while_a_card_is_playable()
    {
        // The delegate reads this variable at each call, so setting it to false later changes the
        // answer without assigning the delegate again.
        var playable = true;
        Tabs.cardPlayable = () => playable;
        Tabs.OnTabQuestionAnswer();
        _world.Host.Step();
        Assert.False(Tabs.GameObject.ActiveInHierarchy, "the question screen runs without the footer");
        Assert.Equal(-1, HighlightedIndex());

        Tabs.OnTabDownload();
        _world.Host.RunSeconds(0.5);
        Assert.True(_world.Visible(TabsManager.LEAVE_TEXT));
        // The tab must not change while the question is still open; the move waits for the answer.
        Assert.Equal(TabSelect.TAB_QUESTION_ANSWER, Tabs.currentTab);
        _world.Click("Non");
        Assert.Equal(TabSelect.TAB_QUESTION_ANSWER, Tabs.currentTab);
        Assert.False(_world.Visible(TabsManager.LEAVE_TEXT));

        Tabs.OnTabDownload();
        _world.Host.RunSeconds(0.5);
        _world.Click("Oui");
        Assert.Equal(TabSelect.TAB_DOWNLOAD, Tabs.currentTab);
        Assert.True(_views[TabSelect.TAB_DOWNLOAD].GameObject.ActiveSelf);

        // Third visit, now with nothing left to play: the tab changes during the call and no popup
        // is opened.
        Tabs.OnTabQuestionAnswer();
        playable = false;
        Tabs.OnTabDecks();
        Assert.Equal(TabSelect.TAB_DECKS, Tabs.currentTab);
        Assert.Null(ViewPopup.Instance!.CurrentPopup);
    }

    [Fact]
    public void The_end_of_quota_goes_back_to_the_decks_and_congratulates_without_asking()
    {
        // The quota is finished, so no card is playable and the return to the decks must not raise
        // the leaving question.
        Tabs.cardPlayable = () => false;
        Tabs.OnTabQuestionAnswer();
        new ShellServices.Shell().PopupErrorCard();
        _world.Host.RunSeconds(0.5);
        Assert.Equal(TabSelect.TAB_DECKS, Tabs.currentTab);
        Assert.True(_world.Visible("Bravo !"));
        Assert.True(_world.Visible("Vous avez révisé tout votre quota de cartes pour aujourd'hui !"));
        Assert.False(_world.Visible(TabsManager.LEAVE_TITLE));
        _world.Click("Ok");
        Assert.False(_world.Visible("Bravo !"));
    }

    [Fact]
    public void Every_text_of_the_main_screen_fits_inside_the_window()
    {
        // Three portrait windows of the same 9:16 shape at different scales, then a wide one,
        // where the layout has the least height for its width.
        foreach (var size in new[] { (540, 960), (1080, 1920), (720, 1280), (960, 700) })
        {
            _world.Host.Runtime.Screen.Width = size.Item1;
            _world.Host.Runtime.Screen.Height = size.Item2;
            // Lets the layout follow the new size before the texts are measured.
            _world.Host.RunFrames(2);
            _world.AssertTextsFit();
        }
    }
}
