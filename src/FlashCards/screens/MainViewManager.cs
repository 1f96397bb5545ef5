using Engine;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.UI.Popup;

namespace Managers;

/// <summary>Shows the screen of the current tab and owns the end-of-quota popup.</summary>
public sealed class MainViewManager : Singleton<MainViewManager>
{
    public const string QUOTA_TITLE = "Bravo !";
    public const string QUOTA_TEXT = "Vous avez révisé tout votre quota de cartes pour aujourd'hui !";
    public const string QUOTA_OK = "Ok";
    public const string QUOTA_UNDO = "Annuler la réponse";

    /// <summary>The screen of each tab (configured with the scene).</summary>
    public Dictionary<TabSelect, ViewBase?> screens = new();

    protected override void Awake()
    {
        EventsManager.EvtTabChange += OnTabChange;
        foreach (var screen in screens.Values)
        {
            if (screen == null) continue;
            try
            {
                screen.ViewAwake();
            }
            catch (Exception e)
            {
                Log.Exception(e, "MainViewManager ■ " + screen.GetType().Name + ".ViewAwake failed:");
            }
        }
    }

    protected override void OnDestroy()
    {
        EventsManager.EvtTabChange -= OnTabChange;
        base.OnDestroy();
    }

    public ViewBase? ScreenOf(TabSelect tab) => screens.TryGetValue(tab, out var screen) ? screen : null;

    public void OnTabChange()
    {
        var current = TabsManager.Instance?.currentTab ?? TabSelect.TAB_NONE;
        foreach (var (tab, screen) in screens)
        {
            if (screen == null || screen.IsDestroyed) continue;
            var shouldBeActive = tab == current;
            var isActive = screen.GameObject.ActiveSelf;
            if (shouldBeActive == isActive) continue;
            screen.GameObject.SetActive(shouldBeActive);
            try
            {
                if (shouldBeActive) screen.ViewEnable();
                else screen.ViewDisable();
            }
            catch (Exception e)
            {
                Log.Exception(e, "MainViewManager ■ " + screen.GetType().Name + " failed to switch:");
            }
        }
    }

    /// <summary>The study session's end of quota: back to the decks, then the congratulation. After a session's
    /// last rating the popup also offers to take it back.</summary>
    public void PopupErrorCard()
    {
        TabsManager.Instance?.OnTabDecks();
        var popup = ViewPopup.Instance?.choicePopup;
        if (popup == null || !GameDataManager.HasInstance || GameDataManager.Instance?.undo.CanUndo != true)
        {
            OpenOk(QUOTA_TITLE, QUOTA_TEXT);
            return;
        }
        popup.Open(QUOTA_TITLE, QUOTA_TEXT, new[] { popup.CustomCancelButtonEvent(QUOTA_OK), popup.AddButtonEvent(QUOTA_UNDO, UndoLastRating) });
    }

    /// <summary>Takes the session's last rating back and shows that card's question again.</summary>
    private static void UndoLastRating()
    {
        var session = GameDataManager.HasInstance ? GameDataManager.Instance : null;
        if (session == null || !session.UndoLastAnswer()) return;
        TabsManager.Instance?.OnTabQuestionAnswer();
    }

    /// <summary>A one-button notice through the shared choice popup.</summary>
    public static void OpenOk(string title, string text, string ok = QUOTA_OK)
    {
        var popup = ViewPopup.Instance?.choicePopup;
        if (popup == null)
        {
            Log.Warning("MainViewManager ■ no choice popup for \"" + title + "\"");
            return;
        }
        popup.Open(title, text, new[] { popup.CustomCancelButtonEvent(ok) });
    }
}
