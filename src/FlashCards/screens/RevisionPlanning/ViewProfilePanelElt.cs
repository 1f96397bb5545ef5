using Engine;
using Engine.UI;
using FlashCards.Data;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.View;

/// <summary>The panel of one revision profile in the planning list: a collapsible category holding the decks
/// that use the profile, shown even when it holds none, with a settings button that opens the profile's
/// parameters and offers renaming and deletion.</summary>
public sealed class ViewProfilePanelElt : ViewCategory
{
    public const string DECK_NUMBER = "Nombre de paquets assignés à ce profil : {0}";
    public const string MODIFY_SETTINGS = "Modifier paramètres";
    public const string VIEW_SETTINGS = "Voir paramètres";
    public const string RENAME = "Renommer";
    public const string DELETE = "Effacer";
    public const string NEW_NAME = "Nom du profil de révision";
    public const string OK = "OK";
    public const string DELETE_HEADER = "Voulez-vous vraiment effacer le profil \"{0}\"";
    public const string DELETE_DESC_DECKS = "Ce profil est assigné à {0} paquets. Ils seront automatiquement assignés au profil par défaut.";
    public const string DELETE_DESC_NO_DECK = "Ce profil n'est pas utilisé.";

    public ViewDeckList? viewDeckListParent;
    public Button? settingsPopupButton;
    public ViewRevisionPlanning? viewRevisionPlanning;
    /// <summary>Told the deck count whenever it changes (the header shows it).</summary>
    public Action<int>? onDeckCountChanged;

    private bool _settingsConnected;

    /// <summary>Every profile but the default one can be renamed and deleted.</summary>
    public bool Interactable => Id != 0;

    public string PanelName => GameObject.Name;

    private static ChoicePopupElement? Popup => ViewPopup.Instance?.choicePopup;

    protected override void Start()
    {
        base.Start();
        ConnectSettingsButton();
    }

    public void ConnectSettingsButton()
    {
        if (_settingsConnected || settingsPopupButton == null) return;
        _settingsConnected = true;
        settingsPopupButton.OnClick.AddListener(OpenSettingsPopup);
    }

    public void SetView(string name)
    {
        GameObject.Name = name;
        SetName(name);
    }

    /// <summary>The stored profile of this panel for the current user.</summary>
    public ProfileSave profileSave => SaveManager.Profile.Read(GameDataManager.CurrentUserId, Id);

    public ViewProfilePanelElt? DefaultProfilePanel => GetProfilePanel(0);

    public ViewProfilePanelElt? GetProfilePanel(uint id) =>
        viewDeckListParent != null && viewDeckListParent.CategoryDictionary.TryGetValue(id, out var c) ? c as ViewProfilePanelElt : null;

    public override ViewDeckComplex InstantiateDeck(ViewDeckComplex.Data data)
    {
        if (deckClone == null) throw new InvalidOperationException("Profile panel " + GameObject.Name + " has no deck template");
        var element = deckClone(deckContainer ?? GameObject);
        element.GameObject.SetActive(true);
        element.GameObject.Name = GameObject.Name + data.name;
        element.SetView(data);
        GameObject.SetActive(true);
        Append(element);
        return element;
    }

    /// <summary>Moves a deck element under this panel.</summary>
    public void AddDeck(ViewDeckComplex deck)
    {
        deck.GameObject.SetParent(deckContainer ?? GameObject);
        deck.GameObject.SetActive(_isExpended);
        Append(deck);
    }

    private void Append(ViewDeckComplex deck)
    {
        if (_viewDeckList.Contains(deck)) return;
        _viewDeckList.Add(deck);
        viewDeckCount = _viewDeckList.Count;
        // a deleted deck leaves the panel, which stays shown
        deck.SafeDestroyed += () => Take(deck);
        onDeckCountChanged?.Invoke(_viewDeckList.Count);
    }

    private bool Take(ViewDeckComplex deck)
    {
        if (!_viewDeckList.Remove(deck)) return false;
        viewDeckCount = _viewDeckList.Count;
        onDeckCountChanged?.Invoke(_viewDeckList.Count);
        return true;
    }

    /// <summary>Moves this panel's element of a deck to the panel of its new profile.</summary>
    public void ChangeDeckProfile(uint deckId, uint newProfileId)
    {
        var deck = _viewDeckList.FirstOrDefault(d => d.data.deckId == deckId);
        if (deck == null) return;
        var target = GetProfilePanel(newProfileId);
        if (target == null || ReferenceEquals(target, this))
        {
            Log.Warning("ViewProfilePanelElt ■ no panel for profile " + newProfileId);
            return;
        }
        Take(deck);
        deck.data.profileId = newProfileId;
        target.AddDeck(deck);
    }

    // ---- popups ----

    public void OpenSettingsPopup()
    {
        var popup = Popup;
        if (popup == null) return;
        var text = string.Format(DECK_NUMBER, _viewDeckList.Count);
        if (!Interactable)
        {
            popup.Open(PanelName, text, new[] { popup.AddButtonEvent(VIEW_SETTINGS, OpenSettings) });
            return;
        }
        popup.Open(PanelName, text, new[]
        {
            popup.AddButtonEvent(MODIFY_SETTINGS, OpenSettings),
            popup.AddButtonEvent(RENAME, OpenRenamePopup),
            popup.AddButtonEvent(DELETE, OpenDeleteProfilePopup),
        });
    }

    private void OpenSettings()
    {
        var screen = viewRevisionPlanning?.revisionParameters;
        if (screen == null)
        {
            Log.Error("ViewProfilePanelElt ■ no revision parameters screen to open");
            return;
        }
        ProfileSave profile;
        try
        {
            profile = profileSave;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfilePanelElt ■ profile " + Id + " unreadable:");
            return;
        }
        screen.Open(profile, false);
    }

    public void OpenRenamePopup()
    {
        var popup = Popup;
        if (popup == null || !Interactable) return;
        popup.Open(NEW_NAME, PanelName, new[]
        {
            popup.DefaultInputCancelButtonEvent(),
            popup.AddInputButtonEvent(OK, Rename, refusal: name => ViewRevisionParameters.NameRefusal(name, Id)),
        });
    }

    public void Rename(string name)
    {
        // the default profile keeps its name: the profile operations alone would rename it
        if (!Interactable) return;
        bool renamed;
        try
        {
            renamed = GameDataManager.CurrentUser.TryRenameProfile(Id, name ?? "");
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfilePanelElt ■ profile " + Id + " not renamed:");
            return;
        }
        if (renamed) SetView(name ?? "");
    }

    public void OpenDeleteProfilePopup()
    {
        var popup = Popup;
        if (popup == null || !Interactable) return;
        var count = _viewDeckList.Count;
        popup.Open(string.Format(DELETE_HEADER, PanelName), count == 0 ? DELETE_DESC_NO_DECK : string.Format(DELETE_DESC_DECKS, count), new[]
        {
            popup.DefaultCancelButtonEvent(),
            popup.AddButtonEvent(OK, DeleteProfile),
        });
    }

    public void DeleteProfile()
    {
        if (!Interactable) return;
        bool deleted;
        try
        {
            deleted = GameDataManager.CurrentUser.TryDeleteProfile(Id);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewProfilePanelElt ■ profile " + Id + " not deleted:");
            return;
        }
        if (!deleted) return;
        var fallback = DefaultProfilePanel;
        foreach (var deck in _viewDeckList.ToArray())
        {
            Take(deck);
            if (fallback == null) continue;
            deck.data.profileId = 0;
            fallback.AddDeck(deck);
        }
        viewDeckListParent?.RemoveCategory(Id);
        GameObject.SetActive(false);
        GameObject.Destroy(GameObject);
    }
}
