/*
 * Tests the popups and the loading overlay of the main scene, then the cancel token on its own.
 * PopupTests opens the scene once per test case and works mostly on the single choice popup, which
 * is filled by Open with button events and reused from one opening to the next. Tests usually call
 * Settle before looking for texts or clicking, then check the callbacks, the active objects and,
 * for deck deletion, the saved data. CancelTokenTests needs no scene, only a host and a log sink
 * where a warning is expected.
 */
using FlashCards.Controller;
using FlashCards.Data;
using Engine;
using Engine.Hosting;
using Engine.UI;
using FlashCards.View;
using Norvane.FlashCards.UI.Popup;
using Tools;

namespace FlashCards.Tests.Screens;

public sealed class PopupTests : IDisposable
{
    private readonly ShellWorld _world = new();

    public PopupTests() => _world.Open(FlashCardsApp.MainScene);

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Looked up at each use, but it is the same popup object throughout a test, so state left by
    /// one opening can reach the next.
    /// </summary>
    private static ChoicePopupElement Popup => ViewPopup.Instance!.choicePopup!;

    /// <summary>
    /// Runs enough time for a popup to finish opening or closing; texts and click points are read
    /// after it.
    /// </summary>
    private void Settle() => _world.Host.RunSeconds(0.4);

    /// <summary>
    /// Makes captions numbered from 1, with no action attached, for tests that look only at the
    /// layout or the pool.
    /// </summary>
    private static ButtonEvent[] Buttons(ChoicePopupElement p, int count) =>
        Enumerable.Range(1, count).Select(i => p.AddButtonEvent("Choix " + i, null)).ToArray();

    /// <summary>
    /// Expected anchors: one button takes the middle half of the width (0.25 to 0.75), two take
    /// three quarters (0.125 to 0.875), and three already fill it, so five get the same range.
    /// </summary>
    [Theory]
    [InlineData(1, 0.25f, 0.75f)]
    [InlineData(2, 0.125f, 0.875f)]
    [InlineData(3, 0f, 1f)]
    [InlineData(5, 0f, 1f)]
    public void The_buttons_take_more_width_as_they_grow_in_number(int count, float min, float max)
    {
        Popup.Open("Titre", "Texte", Buttons(Popup, count));
        var container = Popup.buttonContainer!;
        Assert.Equal(min, container.AnchorMin.X, 4);
        Assert.Equal(max, container.AnchorMax.X, 4);
        Settle();
        for (var i = 1; i <= count; i++) Assert.True(_world.Visible("Choix " + i));
    }

    [Fact]
    public void Buttons_come_back_from_the_pool_before_new_ones_are_made()
    {
        Popup.Open("Une", "Un bouton", Buttons(Popup, 1));
        var first = Popup.activeButtons.Single();
        Popup.Open("Trois", "Trois boutons", Buttons(Popup, 3));
        Assert.Equal(3, Popup.activeButtons.Count);
        // The button of the first opening is reused, and two more are made to reach three.
        Assert.Same(first, Popup.activeButtons[0]);
        Assert.Empty(Popup.inactiveButtons);
        Popup.Open("Deux", "Deux boutons", Buttons(Popup, 2));
        Assert.Equal(2, Popup.activeButtons.Count);
        Assert.Single(Popup.inactiveButtons);
        // Two active plus one in reserve still makes three distinct buttons, so nothing was
        // created or lost when the number went down.
        Assert.Equal(3, Popup.activeButtons.Concat(Popup.inactiveButtons).Distinct().Count());
        // a reused button answers only to its new event
        var clicks = new List<string>();
        // These buttons served earlier openings. A single "B" in the list proves that old
        // callbacks were removed and that the click did not reach the other button.
        Popup.Open("Encore", "Texte", new[] { Popup.AddButtonEvent("A", () => clicks.Add("A")), Popup.AddButtonEvent("B", () => clicks.Add("B")) });
        Settle();
        _world.Click("B");
        Assert.Equal(new[] { "B" }, clicks);
    }

    [Fact]
    public void A_button_closes_the_popup_before_its_action_which_may_open_it_again()
    {
        var seen = new List<string>();
        Popup.Open("Premier", "Texte", new[]
        {
            Popup.AddButtonEvent("Suivant", () =>
            {
                // Noted before the popup is opened again, so it records whether the closing came
                // first.
                seen.Add(Popup.GameObject.ActiveSelf ? "open" : "closed");
                Popup.Open("Second", "Autre texte", new[] { Popup.DefaultCancelButtonEvent(), Popup.AddButtonEvent("Fin", () => seen.Add("fin")) });
            }),
        });
        Settle();
        _world.Click("Suivant");
        Settle();
        Assert.Equal(new[] { "closed" }, seen);
        Assert.True(_world.Visible("Second") && _world.Visible("Annuler") && _world.Visible("Fin"));
        Assert.False(_world.Visible("Suivant"));
        // If closing came after the action, it would hide the second popup and clear the current
        // one.
        Assert.Same(Popup, ViewPopup.Instance!.CurrentPopup);
        _world.Click("Fin");
        Assert.Equal(new[] { "closed", "fin" }, seen);
        Assert.Null(ViewPopup.Instance.CurrentPopup);
    }

    [Fact]
    public void An_input_popup_hands_over_the_text_as_typed_and_hides_its_field_when_closed()
    {
        string? received = null;
        // With input events, the second argument becomes the starting text of the field instead of
        // a description.
        Popup.Open("Nom du profil", "Profil 2", new[] { Popup.DefaultInputCancelButtonEvent(), Popup.AddInputButtonEvent("OK", t => received = t) });
        Settle();
        Assert.True(Popup.inputField!.GameObject.ActiveInHierarchy);
        Assert.False(Popup.actionDescriptionLabel!.GameObject.ActiveInHierarchy);
        Assert.Equal("Profil 2", Popup.inputField.Text);
        // The click gives the field the focus, and End puts the caret after the existing text so
        // that the typing is appended.
        _world.Click("Profil 2");
        _world.Host.PressKey(Key.End);
        _world.Host.Type(" révisé");
        _world.Host.Step();
        _world.Click("OK");
        Assert.Equal("Profil 2 révisé", received);
        // The field belongs to the shared popup, so it must be hidden on closing or it would show
        // up in the next plain one.
        Assert.False(Popup.inputField.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_check_box_popup_hands_over_the_state_and_opens_unticked_next_time()
    {
        var states = new List<bool>();
        // Builds new events for each opening, both reporting to the same list.
        ButtonEvent<bool>[] Events() => new[] { Popup.DefaultCheckCancelButtonEvent(), Popup.AddCheckButtonEvent("Valider", states.Add) };
        Popup.Open("Partage", "Partager mes données", Events());
        Settle();
        Assert.True(Popup.toggle!.GameObject.ActiveInHierarchy && _world.Visible("Partager mes données"));
        // The box itself carries no text to search for, so the click goes to the centre of its
        // rectangle.
        _world.Host.Click(RectTransform.Of(Popup.toggle.GameObject).ScreenRect.Center);
        Assert.True(Popup.toggle.IsOn);
        _world.Click("Valider");
        Assert.Equal(new[] { true }, states);
        Assert.False(Popup.toggle.GameObject.ActiveSelf);
        Assert.False(Popup.actionDescriptionLabel!.GameObject.ActiveSelf);

        Popup.Open("Partage", "Partager mes données", Events());
        Settle();
        // The box was ticked when the popup last closed, so this proves that opening resets it;
        // the second value handed over is therefore false.
        Assert.False(Popup.toggle.IsOn);
        _world.Click("Valider");
        Assert.Equal(new[] { true, false }, states);
    }

    [Fact]
    public void Touching_the_dimmed_background_closes_the_current_popup_and_runs_its_cancel_callbacks()
    {
        var cancelled = 0;
        // The callback is added to the popup itself and not to a button, since a touch on the
        // background presses no button.
        Popup.onCancel.Add(() => cancelled++);
        Popup.Open("Titre", "Texte", new[] { Popup.DefaultCancelButtonEvent() });
        Settle();
        Assert.Same(Popup, ViewPopup.Instance!.CurrentPopup);
        // A point near the edge of the window, outside the popup, where the background receives
        // the touch.
        _world.Host.Click(new Vector2(270, 10));
        Assert.False(Popup.GameObject.ActiveSelf);
        Assert.Equal(1, cancelled);
        Assert.Null(ViewPopup.Instance.CurrentPopup);
        Assert.False(ViewPopup.Instance.backgroundButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Both answers run on the same stored data. The deck file, its entry in the user's list and
    /// the event depend on the answer; the study records must survive in either case.
    /// </summary>
    [Theory]
    [InlineData("Ok", true)]
    [InlineData("Annuler", false)]
    public void The_deck_deletion_question_removes_the_deck_only_when_confirmed_and_keeps_its_study(string answer, bool deleted)
    {
        var user = GameDataManager.CurrentUserId;
        var deck = new Norvane.FlashCards.Save.DeckSave { deckId = 7, cardIndex = new uint[] { 701 } };
        deck.deckName[1] = "Anatomie";
        Norvane.FlashCards.Save.SaveManager.Deck.Write(user, deck);
        var record = Norvane.FlashCards.Save.SaveManager.User.Read(user);
        // The deck is stored in two places, its own save and the user's index, and deletion has to
        // clear both.
        record.deckIndex.Add(7);
        Norvane.FlashCards.Save.SaveManager.User.Write(record);
        Norvane.FlashCards.Save.SaveManager.DeckStudy.Write(user, new Norvane.FlashCards.Save.DeckStudySave(7));
        Norvane.FlashCards.Save.SaveManager.CardStudy.Write(user, new Norvane.FlashCards.Save.CardStudySave(701));
        var raised = new List<uint>();
        EventsManager.EvtDeckDeleted += raised.Add;

        Settle();
        // The request goes through the event, as from a screen, so the wiring between the event
        // and the popup is tested too.
        _world.InFrame(() => EventsManager.RaiseEvtAskDeleteDeck(7));
        Settle();
        Assert.Equal("Voulez-vous vraiment effacer le paquet “Anatomie” ?", Popup.headerLabel!.Text);
        Assert.Equal("Vous pourrez le télécharger à nouveau et les données de délais associées à vos cartes ne seront pas réinitialisées.",
            Popup.actionDescriptionLabel!.Text);
        Assert.Equal(new[] { "Annuler", "Ok" }, Popup.activeButtons.Select(b => UIFactory.LabelOf(b)!.Text));
        _world.Click(answer);
        Settle();

        // Confirming raises the event once with id 7; cancelling raises nothing.
        Assert.Equal(deleted ? new uint[] { 7 } : Array.Empty<uint>(), raised);
        Assert.Equal(!deleted, Norvane.FlashCards.Save.SaveManager.User.Read(user).deckIndex.Contains(7u));
        Assert.Equal(!deleted, Norvane.FlashCards.Save.SaveManager.Deck.Exists(user, 7));
        Assert.True(Norvane.FlashCards.Save.SaveManager.DeckStudy.Exists(user, 7u));
        Assert.True(Norvane.FlashCards.Save.SaveManager.CardStudy.Exists(user, 701u));
    }

    [Fact]
    public void A_deck_no_longer_stored_gets_no_deletion_question()
    {
        var raised = 0;
        EventsManager.EvtDeckDeleted += _ => raised++;
        // Deck 99 was never written. The request must end in a logged error, with no popup and no
        // deletion event.
        _world.InFrame(() => EventsManager.RaiseEvtAskDeleteDeck(99));
        Settle();
        Assert.True(_world.Logs.Contains(LogLevel.Error, "Deck #99 not found, can't show delete popup."));
        Assert.False(Popup.GameObject.ActiveInHierarchy);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void A_deck_popup_without_tags_says_so_and_its_buttons_raise_their_events()
    {
        // No tags are set, which gives the "Aucun" text, and 2,500,000 bytes are expected as a
        // whole 3 Mo.
        var deck = new ViewDeckComplex.Data(42) { name = "Anatomie", newCardsSessionCount = 3, sessionCardsToLearn = 1, reviewSessionCount = 2, seenCardCount = 5, totalCardCount = 20, bytes = 2_500_000 };
        var played = new List<uint>();
        FlashCards.Controller.EventsManager.EvtPlayDeck += played.Add;
        var popup = ViewPopup.Instance!.playDeckPopup!;
        popup.Open(deck);
        Settle();
        Assert.True(_world.Visible("Tags : Aucun"));
        Assert.True(_world.Visible("Taille : 3 Mo"));
        Assert.True(_world.Visible("Inédites : 3"));
        _world.Click("Réviser");
        // The event carries the id of the deck the popup was opened with, and the popup closes as
        // well.
        Assert.Equal(new uint[] { 42 }, played);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The year is given first but listed after the discipline, and the UE tags come last. Inside a
    /// group the given order is kept: Cardiologie (id 4) stays before Anatomie (id 3).
    /// </summary>
    [Theory]
    [InlineData(new[] { DeckTagCase.Year, DeckTagCase.Discipline, DeckTagCase.Ue2, DeckTagCase.Ue1 }, "Tags : Médecine, L2, Cardiologie, Anatomie")]
    [InlineData(new DeckTagCase[0], "Tags : Aucun")]
    public void Tags_are_listed_group_by_group(DeckTagCase[] cases, string expected)
    {
        var tags = cases.Select(c => c switch
        {
            DeckTagCase.Year => Tag(1, FlashCards.Data.TagGroup.YEAR, "L2"),
            DeckTagCase.Discipline => Tag(2, FlashCards.Data.TagGroup.DISCIPLINE, "Médecine"),
            DeckTagCase.Ue1 => Tag(3, FlashCards.Data.TagGroup.UE, "Anatomie"),
            _ => Tag(4, FlashCards.Data.TagGroup.UE, "Cardiologie"),
        }).ToList();
        Assert.Equal(expected, PlayDeckPopupElement.TagsText(tags));
    }

    private static TempTag Tag(uint id, FlashCards.Data.TagGroup group, string name) => new() { id = id, group = (uint)group, name = name };

    /// <summary>
    /// Attribute arguments must be constants, so the test data names its tags with this enum and
    /// the test turns them into objects.
    /// </summary>
    public enum DeckTagCase { Year, Discipline, Ue1, Ue2 }

    /// <summary>
    /// The button appears after the first true and stays visible from then on; the last call
    /// decides whether it is enabled. True then false therefore gives a visible but disabled
    /// button.
    /// </summary>
    [Theory]
    [InlineData(new bool[0], false, false)]
    [InlineData(new[] { false }, false, false)]
    [InlineData(new[] { true }, true, true)]
    [InlineData(new[] { true, false }, true, false)]
    [InlineData(new[] { true, false, true }, true, true)]
    public void The_cancel_button_shows_once_cancellable_and_is_enabled_only_while_it_is(bool[] calls, bool shown, bool enabled)
    {
        var loading = ViewLoading.Instance!;
        loading.Open();
        foreach (var c in calls) loading.SetCancellable(c);
        _world.Host.Step();
        var button = loading.cancelButton!;
        Assert.Equal(shown, button.GameObject.ActiveInHierarchy);
        // The enabled state is checked only when the button is shown, as it means nothing on a
        // hidden one.
        if (shown) Assert.Equal(enabled, button.IsInteractable());
        Assert.False(loading.loadingLabel!.GameObject.ActiveInHierarchy, "the label stays hidden until set");
        loading.Close();
        Assert.False(button.GameObject.ActiveSelf);
        Assert.False(loading.IsOpen);
    }

    [Fact]
    public void The_loading_overlay_shows_its_label_and_bar_when_set_and_reports_the_cancel()
    {
        var loading = ViewLoading.Instance!;
        var cancels = 0;
        loading.UserCancel += () => cancels++;
        loading.Open();
        loading.SetLabel("Téléchargement du paquet");
        loading.SetProgress(0.4f);
        loading.SetCancellable(true);
        _world.Host.Step();
        Assert.True(_world.Visible("Téléchargement du paquet"));
        Assert.Equal(0.4f, loading.progressBar!.FillAmount, 3);
        _world.Click(ChoicePopupElement.CANCEL);
        Assert.Equal(1, cancels);
        // Opened again without closing first: the bar goes back to zero and the label is emptied,
        // so nothing remains from the previous operation.
        loading.Open();
        Assert.Equal(0, loading.progressBar.FillAmount);
        Assert.Equal("", loading.loadingLabel!.Text);
    }
}

public sealed class CancelTokenTests
{
    /// <summary>
    /// A token that is not cancellable still records the request and raises OnCancel; the one
    /// difference is the logged warning.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Cancel_always_requests_and_warns_when_not_cancellable(bool cancellable, bool warns)
    {
        using var host = new HeadlessHost();
        // Collects the log entries so that the warning can be looked for after the cancel.
        using var logs = new CaptureLogSink();
        var token = new CancelToken(cancellable);
        var cancelled = 0;
        token.OnCancel += () => cancelled++;
        Assert.False(token.IsCancellationRequested);
        token.Cancel();
        Assert.True(token.IsCancellationRequested);
        Assert.Equal(1, cancelled);
        Assert.Equal(warns, logs.Entries.Any(e => e.Message.Contains("You tried to cancel with a token that is not in a cancellable state. Cancel token may be ignored.")));
    }

    /// <summary>
    /// The setter does not compare with the old value: three writes give three reports, including
    /// the repeated true. A listener must accept the same state twice.
    /// </summary>
    [Fact]
    public void Every_write_of_the_cancellable_state_is_reported_even_unchanged()
    {
        var token = new CancelToken();
        var reported = new List<bool>();
        token.OnCancellable += reported.Add;
        token.CanBeCanceled = true;
        token.CanBeCanceled = true;
        token.CanBeCanceled = false;
        Assert.Equal(new[] { true, true, false }, reported);
        Assert.False(token.CanBeCanceled);
    }
}
