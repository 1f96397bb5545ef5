/*
 * Builds a main scene without a window and drives it as a student would, so that tests can compare
 * what the revision screens show with what is stored. The constructor opens the sandbox, resets
 * the static hooks, builds the screens and popups, and then hands them to the managers; that order
 * matters because each step uses objects from the one before. Tests store decks and profiles
 * through SaveManager, act through the host's clicks and keys, and read results from the views or
 * from storage. Event listeners, analytics and the deck name resolver are static, so dispose one
 * world before building the next.
 */
using Engine;
using Engine.UI;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.Scenes;
using FlashCards.Tests.Storage;
using FlashCards.View;
using Managers;
using Norvane.FlashCards;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.Tests.RevisionScreens;

/// <summary>A headless main screen reduced to what the revision screens need: the tabs, the screen manager,
/// the popup layer and the revision parameters screen, over a sandboxed save folder.</summary>
public sealed class RevisionWorld : IDisposable
{
    public const string User = StorageSandbox.UserId;

    public RevisionWorld()
    {
        Sandbox = new StorageSandbox();
        // Cleared before any screen is built: clearing later would also drop the listeners this
        // world's own views had registered.
        EventsManager.ClearAllListeners();
        StudyServices.Analytics = Analytics;
        // Replaces deck name lookup with a predictable text, so deck 7 is shown as "Paquet 7". The
        // hook is static, and Dispose puts the default back.
        ViewRevisionParameters.DeckName = (_, deckId) => "Paquet " + deckId;

        var canvas = UIFactory.Canvas("Main");
        // Keeps the header and footer heights free although neither bar is built here, so the
        // screens are laid out in the space left between them.
        var content = UIFactory.Empty(canvas, "Content").Stretch(0, MainSceneBuilder.HeaderHeight, 0, MainSceneBuilder.FooterHeight);
        Parameters = RevisionParametersScreenBuilder.Build(content);
        Parameters.GameObject.SetActive(false);
        Decks = Placeholder(content, "Decks");
        Planning = RevisionPlanningScreenBuilder.Build(content);
        Planning.GameObject.SetActive(false);

        var popups = UIFactory.Canvas("Popups", 100);
        popups.GameObject.AddComponent<CanvasGroup>();
        var dim = UIFactory.Image(popups, Theme.Overlay, name: "Background");
        var dimButton = dim.GameObject.AddComponent<Button>();
        Choice = MainSceneBuilder.BuildChoicePopup(popups, "ChoicePopup");
        var deckRoot = UIFactory.Empty(popups, "PlayDeckPopup");
        var profiles = UIFactory.Dropdown(deckRoot, Array.Empty<string>(), name: "ProfileDropdown").Anchor(0.5f, 0.5f, 800, 112);
        DeckPopup = SceneBuild.Add<PlayDeckPopupElement>(deckRoot, p => p.profileDropdown = profiles);
        deckRoot.GameObject.SetActive(false);
        SceneBuild.Add<ViewPopup>(popups, p =>
        {
            p.backgroundButton = dimButton;
            p.choicePopup = Choice;
            p.playDeckPopup = DeckPopup;
        });

        var shell = new GameObject("Shell");
        Tabs = shell.AddComponent<TabsManager>();
        // Only these three tabs get a screen in this world; a test that needs another tab has to
        // register its view here.
        SceneBuild.Add<MainViewManager>(shell, m =>
        {
            m.screens[TabSelect.TAB_REVISION_PARAMETERS] = Parameters;
            m.screens[TabSelect.TAB_DECKS] = Decks;
            m.screens[TabSelect.TAB_REVISION_PLANNING] = Planning;
        });
        // Lets the new components run their first frames before a test touches them.
        Host.RunFrames(2);
    }

    public StorageSandbox Sandbox { get; }
    /// <summary>
    /// Owned by the sandbox, which is why Dispose does not release it separately.
    /// </summary>
    public Engine.Hosting.HeadlessHost Host => Sandbox.Host;
    public RecordingAnalytics Analytics { get; } = new();
    public ViewRevisionParameters Parameters { get; }
    public ViewBase Decks { get; }
    public ViewRevisionPlanning Planning { get; }
    public PlayDeckPopupElement DeckPopup { get; private set; } = null!;
    public ChoicePopupElement Choice { get; }
    public TabsManager Tabs { get; }

    /// <summary>
    /// Gives the decks tab an empty, inactive view to switch to, which spares the tests from
    /// building the real decks screen.
    /// </summary>
    private static PlaceholderView Placeholder(RectTransform parent, string name)
    {
        var root = UIFactory.Empty(parent, name);
        var view = root.GameObject.AddComponent<PlaceholderView>();
        root.GameObject.SetActive(false);
        return view;
    }

    /// <summary>A deck with its cards installed for the user and listed in the deck index.</summary>
    public void InstallDeck(uint deckId, string name, int cardCount = 3)
    {
        // Card ids derive from the deck id: deck 7 with three cards gets 701, 702 and 703. Ids
        // stay distinct between decks up to 100 cards, since deck 7 then ends at 800 and deck 8
        // starts at 801.
        var cards = Enumerable.Range(0, cardCount).Select(i => deckId * 100 + (uint)i + 1).ToArray();
        var deck = new DeckSave
        {
            deckId = deckId,
            deckName = new Norvane.Tools.Serializable.SerializableDictionary<uint, string> { [1] = name },
            cardIndex = cards,
            version = "1",
            tags = new[] { new TagSave((uint)TagGroup.DISCIPLINE, 1) },
        };
        // Cards are written first, then the deck, then the user's index, so the index does not
        // list a deck before its files exist.
        foreach (var cardId in cards)
        {
            var card = new CardSave { cardId = cardId };
            card.frontFace.text[1] = "Question " + cardId;
            SaveManager.Card.Write(User, deckId, card);
        }
        SaveManager.Deck.Write(User, deck);
        var local = SaveManager.Localization.Read();
        // Added by the first deck only; an entry already present under key 1 is kept as it is.
        if (!local.tagLocalization.ContainsKey(1))
            local.tagLocalization[1] = new Norvane.Tools.Serializable.SerializableDictionary<string, string>
            {
                [SaveDataExtensions.GetTagLocalisationKey(TagGroup.DISCIPLINE, 1)] = "Médecine",
            };
        SaveManager.Localization.Write(local);
        // StoredUser calls Read at each access, so the record is held in a local: the object that
        // is changed must be the one written back.
        var user = StoredUser;
        // Installing the same deck twice rewrites its files but lists it once.
        if (!user.deckIndex.Contains(deckId)) user.deckIndex.Add(deckId);
        SaveManager.User.Write(user);
        Host.RunFrames(1);
    }

    /// <summary>Shows the planning tab and waits for its decks.</summary>
    public void OpenPlanning()
    {
        Tabs.OnTabRevisionPlanning();
        // Polls the loading flag with a limit, so a load that never ends fails with a message
        // instead of hanging the run.
        Assert.True(Host.RunUntil(() => !Planning.viewDeckList!.IsLoadingDecks, 2000), "the decks never loaded");
        Host.RunFrames(2);
    }

    /// <summary>
    /// Fails with the profile id when the panel is missing, which says more than a null reference
    /// later in the test.
    /// </summary>
    public ViewProfilePanelElt Panel(uint profileId)
    {
        var panel = Planning.Panel(profileId);
        Assert.True(panel != null, "no panel for profile " + profileId);
        return panel!;
    }

    /// <summary>The panels in the order they are listed, with the decks each holds.</summary>
    public (string Name, uint[] Decks)[] Panels => Planning.viewDeckList!.categoryParent!.Children
        .Select(c => c.GetComponent<ViewProfilePanelElt>())
        .Where(p => p != null && GameObject.IsAlive(p.GameObject))
        .Select(p => (p!.disciplineTitle!.Text, p.ViewDecks.Select(d => d.data.deckId).ToArray()))
        .ToArray();

    /// <summary>The same, one "name: deck ids" line per panel.</summary>
    public string[] PanelLines => Panels.Select(p => p.Name + ": " + string.Join(",", p.Decks)).ToArray();

    /// <summary>
    /// This and the next two members read through SaveManager rather than from the views, so a test
    /// can tell a saved change from one that is merely displayed.
    /// </summary>
    public UserSave StoredUser => SaveManager.User.Read(User);
    public ProfileSave StoredProfile(uint id) => SaveManager.Profile.Read(User, id);
    public uint DeckProfile(uint deckId) => SaveManager.DeckStudy.Read(User, deckId).profileId;

    /// <summary>A profile stored with the given settings, listed under the user.</summary>
    public ProfileSave AddProfile(string name, params (ProfileSettingType Setting, uint Value)[] settings)
    {
        var user = StoredUser;
        Assert.True(user.TryAddProfile(name, out var profile));
        // Listed settings overwrite those the new profile came with, and the others keep their
        // values. If a setting is given twice, the last value wins.
        foreach (var (setting, value) in settings) profile!.settings[setting] = value;
        SaveManager.Profile.Write(User, profile!);
        Host.RunFrames(1);
        return profile!;
    }

    /// <summary>Decks attached to a profile through the profile operations.</summary>
    public void AttachDecks(uint profileId, params uint[] deckIds)
    {
        // The user is read again for each deck, so each change starts from storage and not from a
        // record held across the loop. The first refusal fails the test and leaves the remaining
        // decks unattached.
        foreach (var deckId in deckIds) Assert.True(StoredUser.TryChangeProfile(deckId, profileId));
        Host.RunFrames(1);
    }

    /// <summary>What the deck popup's edit button does.</summary>
    public void EditDeckProfile(uint deckId)
    {
        var profile = StoredProfile(DeckProfile(deckId));
        // Raises the event directly, so the deck popup does not have to be open.
        EventsManager.RaiseEvtEditProfile(profile, deckId);
        Host.RunFrames(2);
    }

    public void OpenProfile(uint profileId)
    {
        // Calls the screen itself instead of raising the edit event, with no deck attached to the
        // edit.
        Parameters.Open(StoredProfile(profileId), onDeck: false);
        Host.RunFrames(2);
    }

    public void Click(string text)
    {
        // One step first, so that the search for the text sees the current layout.
        Host.Step();
        var point = UIQuery.FindClickPoint(text);
        Assert.True(point != null, "nothing to press shows \"" + text + "\"");
        Host.Click(point!.Value);
        Host.RunFrames(2);
    }

    /// <summary>
    /// Takes the button itself where Click takes a label, which suits buttons without text or with
    /// a repeated one. The press goes through the pointer at the button's centre and not through
    /// OnClick, so a disabled or covered button fails the test.
    /// </summary>
    public void Press(Button? button)
    {
        Assert.NotNull(button);
        Assert.True(button!.IsInteractable(), button.Name + " cannot be pressed");
        Host.Step();
        Reveal(button);
        Host.Click(RectTransform.Of(button.GameObject).ScreenRect.Center);
        Host.RunFrames(2);
    }

    /// <summary>Scrolls the list holding a button until a press at its centre reaches it, as a student scrolls.</summary>
    private void Reveal(Button button)
    {
        // A button that can already be pressed leaves the scroll position untouched.
        if (Reaches(button)) return;
        var scroll = button.GetComponentInParent<ScrollRect>();
        Assert.True(scroll != null, button.Name + " is covered");
        scroll!.ScrollOffset = 0;
        Host.Step();
        // Tries offsets from 0 in steps of 40, up to 4000. Each move needs a step, because the
        // button's rectangle and the raycast depend on the updated layout.
        for (var i = 0; i < 100 && !Reaches(button); i++)
        {
            scroll.ScrollOffset += 40;
            Host.Step();
        }
        Assert.True(Reaches(button), button.Name + " cannot be reached");
    }

    private static bool Reaches(Button button)
    {
        var hit = EventSystem.Raycast(RectTransform.Of(button.GameObject).ScreenRect.Center);
        // The ray may hit a child such as the label, so the click handler found from the hit is
        // compared with the button, not the hit object itself.
        return hit != null && ReferenceEquals(EventSystem.FindHandler<IPointerClickHandler>(hit.GameObject), button);
    }

    /// <summary>Types into a field as a student does, then leaves it with Enter.</summary>
    public void Enter(InputField? field, string text)
    {
        Assert.NotNull(field);
        // the advanced settings are typed into once their panel is open
        if (!field!.GameObject.ActiveInHierarchy && !Parameters.IsAdvancedPanelOpen) Press(Parameters.advanceSettingsPopup_Button);
        Assert.True(field.IsInteractable(), field.GameObject.Parent?.Name + " cannot be typed into");
        field.ActivateInputField();
        // The field must hold the keyboard before keys are sent, hence a step between activation
        // and typing.
        Host.Step();
        // Emptied first, because typing "25" into a field holding "10" would otherwise mix both
        // numbers.
        field.Text = "";
        Host.Type(text);
        Host.PressKey(Key.Enter);
        Host.RunFrames(1);
    }

    /// <summary>Types into the open popup's input (it has the keyboard as the popup opens), then presses the
    /// button labelled <paramref name="button"/>; Enter would press the main button itself.</summary>
    public void AnswerInput(string text, string button)
    {
        var field = Choice.inputField!;
        Assert.True(field.GameObject.ActiveInHierarchy, "the popup has no input");
        // Focus is checked and not given here, so a popup that opens without taking the keyboard
        // fails the test.
        Assert.True(field.IsFocused, "the popup's input does not have the keyboard");
        field.Text = "";
        Host.Type(text);
        Click(button);
    }

    public string[] PopupButtons => Choice.activeButtons.Select(b => UIFactory.LabelOf(b)!.Text).ToArray();
    public bool PopupOpen => Choice.GameObject.ActiveInHierarchy;
    public string PopupTitle => Choice.headerLabel!.Text;
    public string PopupText => Choice.actionDescriptionLabel!.Text;

    public uint Shown(ProfileSettingType setting)
    {
        // Reads the text on screen and not the stored profile. An empty or non-numeric field
        // throws in the parse, and a setting without a field throws in First.
        var field = Parameters.inputTypePairs.First(p => p.setting == setting).field;
        return uint.Parse(field.Text);
    }

    public InputField FieldOf(ProfileSettingType setting) => Parameters.inputTypePairs.First(p => p.setting == setting).field;

    public void Dispose()
    {
        ViewRevisionParameters.DeckName = ViewRevisionParameters.DefaultDeckName;
        // Listeners go before the sandbox does, so none of this world's views reacts to an event
        // during the teardown.
        EventsManager.ClearAllListeners();
        Sandbox.Dispose();
    }

    /// <summary>
    /// Keeps profile statements in the order they were sent and ignores answers and deck changes.
    /// The dictionary is stored as passed, so a later change by the caller would show in the
    /// record.
    /// </summary>
    public sealed class RecordingAnalytics : IStudyAnalytics
    {
        public List<(ProfileStatementKind Kind, IReadOnlyDictionary<string, string> Data)> Profiles { get; } = new();
        public Guid? AnswerCard(uint cardId, float now) => null;
        public void Profile(IReadOnlyDictionary<string, string> profileData, ProfileStatementKind kind) => Profiles.Add((kind, profileData));
        public void ManageDeck(uint deckId, bool added) { }
    }
}
