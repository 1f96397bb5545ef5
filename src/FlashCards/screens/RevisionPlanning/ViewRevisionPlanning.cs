/*
 * Shows one panel per revision profile in viewDeckList, filled with the user's decks. ViewEnable
 * loads the decks, adds a panel for each profile, then subscribes to the deck popup's
 * OnDeckProfileChange; ViewDisable removes that subscription, so the two must stay paired. A move
 * reported by the popup goes to the panel the deck is leaving, which carries out the change. The
 * create button, connected once in ViewAwake, opens a name popup that leads to CreateProfile,
 * which stores the profile, adds its panel and scrolls down to it.
 */
using System.Collections;
using Engine;
using Engine.UI;
using FlashCards.Data;
using Norvane.FlashCards.Save;
using Norvane.FlashCards.UI.Popup;

namespace FlashCards.View;

/// <summary>The student's decks grouped by revision profile: one panel per profile, also when it has no deck,
/// and a button that creates a profile.</summary>
public sealed class ViewRevisionPlanning : ViewBase
{
    public const string CREATE = "Nom du nouveau profil";
    public const string OK = "OK";
    public const float SCROLL_VAL = 0.1f;

    public Button? createProfileButton;
    public ViewDeckList? viewDeckList;
    public Scrollbar? scrollbar;
    /// <summary>The revision parameters screen, found when this screen becomes active.</summary>
    public ViewRevisionParameters? revisionParameters;

    private PlayDeckPopupElement? _deckPopup;
    private bool _createConnected;

    private static ChoicePopupElement? Popup => ViewPopup.Instance?.choicePopup;

    public override void ViewAwake()
    {
        // ViewAwake may run again without adding a second listener, which would open the popup
        // twice per click. While the button is null the flag stays false, so a later call can
        // still connect it.
        if (_createConnected || createProfileButton == null) return;
        _createConnected = true;
        createProfileButton.OnClick.AddListener(OpenCreatePopup);
    }

    private void OpenCreatePopup()
    {
        var popup = Popup;
        if (popup == null) return;
        popup.Open(CREATE, new[]
        {
            popup.DefaultInputCancelButtonEvent(),
            popup.AddInputButtonEvent(OK, CreateProfile, refusal: name => ViewRevisionParameters.NameRefusal(name, null)),
        });
    }

    public override void ViewEnable()
    {
        if (viewDeckList == null)
        {
            Log.Error("ViewRevisionPlanning ■ no deck list");
            return;
        }
        UserSave? user = null;
        try
        {
            user = GameDataManager.CurrentUser;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionPlanning ■ user unreadable:");
        }
        // GetProfileName accepts a null user, so deck loading starts even when the user can't be
        // read; the loop over the profiles and the popup subscription are skipped in that case.
        var names = user;
        viewDeckList.StartDeckLoading(step => step.viewDeckData.profileId, step => GetProfileName(step.viewDeckData.profileId, names));
        if (user == null)
        {
            Log.Warning("ViewRevisionPlanning ■ user null");
            return;
        }
        // Walks a copy, so a change to profileList during the loop can't break the enumeration.
        foreach (var profileId in user.profileList.ToArray())
        {
            var id = profileId;
            viewDeckList.GetCategory(id, () => GetProfileName(id, user), defaultActive: true);
        }
        _deckPopup = ViewPopup.Instance?.playDeckPopup;
        if (_deckPopup != null) _deckPopup.OnDeckProfileChange += OnDeckProfileChange;
        revisionParameters = GameObject.FindObjectOfType<ViewRevisionParameters>(includeInactive: true);
        if (revisionParameters == null) Log.Error("ViewRevisionPlanning ■ no revision parameters screen found");
    }

    public override void ViewDisable()
    {
        // After an early return in ViewEnable there is no popup to detach from. Clearing the field
        // makes a second call, such as the one from OnDestroy, do nothing.
        if (_deckPopup != null) _deckPopup.OnDeckProfileChange -= OnDeckProfileChange;
        _deckPopup = null;
    }

    protected override void OnDestroy() => ViewDisable();

    /// <summary>A deck moved to another profile from the deck popup: its element follows at once.</summary>
    public void OnDeckProfileChange(uint deckId, uint currentProfileId, uint newProfileId)
    {
        var panel = Panel(currentProfileId);
        if (panel == null)
        {
            Log.Warning("ViewRevisionPlanning ■ no panel for profile " + currentProfileId);
            return;
        }
        panel.ChangeDeckProfile(deckId, newProfileId);
    }

    public ViewProfilePanelElt? Panel(uint profileId) =>
        viewDeckList != null && viewDeckList.CategoryDictionary.TryGetValue(profileId, out var c) ? c as ViewProfilePanelElt : null;

    public static string GetProfileName(uint profileId, UserSave? user)
    {
        try
        {
            // The fallback to CurrentUserId is evaluated inside the try, so a failure there also
            // gives an empty name.
            return SaveManager.Profile.Read(user?.UserId ?? GameDataManager.CurrentUserId, profileId).profileName;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionPlanning ■ profile " + profileId + " unreadable:");
            return "";
        }
    }

    public void CreateProfile(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || viewDeckList == null) return;
        ProfileSave? profile;
        try
        {
            if (!GameDataManager.CurrentUser.TryAddProfile(name, out profile) || profile == null) return;
        }
        catch (Exception e)
        {
            Log.Exception(e, "ViewRevisionPlanning ■ profile \"" + name + "\" not created:");
            return;
        }
        var created = profile;
        // The title is the name just typed, whereas the panels made in ViewEnable read theirs from
        // the profile record.
        viewDeckList.GetCategory(created.profileId, () => name, defaultActive: true);
        StartRoutine(ScrollToEnd());
    }

    /// <summary>Once the new panel's size is laid out, the list glides down to its end.</summary>
    private IEnumerator ScrollToEnd()
    {
        yield return null;
        yield return null;
        if (scrollbar == null) yield break;
        // Takes 0.1 off per frame: 0.25 becomes 0.15, 0.05, then 0 through the Max, which ends the
        // loop.
        while (scrollbar.Value > 0)
        {
            var before = scrollbar.Value;
            scrollbar.Value = MathF.Max(before - SCROLL_VAL, 0);
            yield return null;
            // a list shorter than its view has nowhere to go
            if (scrollbar.Value >= before) yield break;
        }
    }
}
