using Engine;
using FlashCards.Data;
using Managers;
using Norvane.Portal;
using Norvane.Xapi;

namespace FlashCards.View;

/// <summary>Connects the subsystems' seams at start-up: who the user is (the portal session), where the consent
/// answers live (the account files), and what the study session asks of the shell.</summary>
public static class ShellServices
{
    public const string DECK_UNAVAILABLE_TEXT = "Ce paquet ne peut pas être ouvert pour le moment.";

    public static void ConnectPortal()
    {
        XAPIConfig.AccountStore = new ConsentAccountStore();
        XAPIConfig.UserIdProvider = () => Session()?.GetUserId() ?? "";
        XAPIConfig.GameIdProvider = () => Session()?.GetGameId ?? "";
        StudyServices.User = new PortalUser();
        StudyServices.Shell = new Shell();
    }

    private static PortalManager? Session() =>
        EngineRuntime.HasCurrent && !Application.IsQuitting ? PortalManager.Instance : null;

    private sealed class PortalUser : IStudyUserSource
    {
        public string GetUserId() => Session()?.GetUserId() ?? "";
        public bool IsGuest => UserStatusUtility.IsGuest(Session()?.GetUserStatus() ?? UserStatus.None);
        public string UniversityId => Session()?.GetUserUniversityId() ?? "";
    }

    /// <summary>The study session's requests to the shell.</summary>
    public sealed class Shell : IStudyShell
    {
        public void ShowQuestionTab() => TabsManager.Instance?.OnTabQuestionAnswer();

        public void PopupErrorCard() => MainViewManager.Instance?.PopupErrorCard();

        public void PopupDeckUnavailable() =>
            MainViewManager.OpenOk(GameDataManager.DECK_UNAVAILABLE_TITLE, DECK_UNAVAILABLE_TEXT, GameDataManager.POPUP_OK);
    }
}
