using Engine;
using FlashCards.Controller;
using FlashCards.Data;
using FlashCards.View;
using Norvane.FlashCards.UI.Popup;

namespace Managers;

/// <summary>Holds the current tab and changes it; it is also the footer. Leaving a study session that still
/// has a card to play asks first, as does leaving a screen that guards its leaving (unsaved edits).</summary>
public sealed class TabsManager : Singleton<TabsManager>
{
    public const string LEAVE_TITLE = "Questions restantes";
    public const string LEAVE_TEXT = "Voulez-vous quitter la session de questions en cours ?";
    public const string LEAVE_NO = "Non";
    public const string LEAVE_YES = "Oui";

    public TabSelect currentTab = TabSelect.TAB_NONE;

    /// <summary>Whether the study session still has a playable card; the session's own answer unless replaced.</summary>
    public Func<bool> cardPlayable = () => GameDataManager.HasInstance && GameDataManager.Instance?.AvailableCardToPlay() == true;

    /// <summary>A screen's say before its tab is left: given the leaving to run later, it returns true when it
    /// takes over (it asks the student first), false to let the tab change at once.</summary>
    public readonly Dictionary<TabSelect, Func<Action, bool>> leaveGuards = new();

    protected override void Awake()
    {
        currentTab = TabSelect.TAB_NONE;
        EventsManager.EvtCloseButton += OnCloseButton;
    }

    protected override void OnDestroy()
    {
        EventsManager.EvtCloseButton -= OnCloseButton;
        base.OnDestroy();
    }

    public void OnTabDecks() => OnChangeTab(TabSelect.TAB_DECKS);
    public void OnTabCards() => OnChangeTab(TabSelect.TAB_CARDS);
    public void OnTabDownload() => OnChangeTab(TabSelect.TAB_DOWNLOAD);
    public void OnTabRevisionPlanning() => OnChangeTab(TabSelect.TAB_REVISION_PLANNING);
    public void OnTabRevisionParameters() => OnChangeTab(TabSelect.TAB_REVISION_PARAMETERS);
    public void OnTabSynchro() => OnChangeTab(TabSelect.TAB_SYNCHRO);
    public void OnTabQuestionAnswer() => OnChangeTab(TabSelect.TAB_QUESTION_ANSWER);

    public void OnCloseButton() => OnChangeTab(TabSelect.TAB_NONE);

    public void OnChangeTab(TabSelect newTab)
    {
        if (newTab == currentTab) return;
        if (currentTab == TabSelect.TAB_QUESTION_ANSWER && SafePlayable())
        {
            LeaveQuestionAnswerConfirmationPopup(newTab);
            return;
        }
        if (leaveGuards.TryGetValue(currentTab, out var guard) && Guarded(guard, newTab)) return;
        LeaveQuestionAnswer(newTab);
    }

    public void LeaveQuestionAnswerConfirmationPopup(TabSelect newTab)
    {
        var popup = ViewPopup.Instance?.choicePopup;
        if (popup == null)
        {
            // no popup layer to ask with: keep the session rather than drop it silently
            Log.Warning("TabsManager ■ no choice popup to confirm leaving the session");
            return;
        }
        popup.Open(LEAVE_TITLE, LEAVE_TEXT, new[]
        {
            popup.CustomCancelButtonEvent(LEAVE_NO),
            popup.AddButtonEvent(LEAVE_YES, () => LeaveQuestionAnswer(newTab)),
        });
    }

    public void LeaveQuestionAnswer(TabSelect newTab)
    {
        currentTab = newTab;
        KeepTabHighlight.Instance?.Highlight(newTab);
        EventsManager.RaiseEvtTabChange();
    }

    private bool Guarded(Func<Action, bool> guard, TabSelect newTab)
    {
        var from = currentTab;
        try
        {
            // the leaving runs only if the student is still on the guarded tab when the answer comes
            return guard(() => { if (currentTab == from) LeaveQuestionAnswer(newTab); });
        }
        catch (Exception e)
        {
            Log.Exception(e, "TabsManager ■ leave check failed:");
            return false;
        }
    }

    private bool SafePlayable()
    {
        try
        {
            return cardPlayable();
        }
        catch (Exception e)
        {
            Log.Exception(e, "TabsManager ■ playable card check failed:");
            return false;
        }
    }
}
