using Engine;
using FlashCards.Data;
using Managers;
using Norvane.Portal;
using Norvane.Xapi;

namespace FlashCards.View;

/// <summary>Connects the shell's seams at start-up: the portal's client id for analytics and what the study
/// session asks of the shell.</summary>
public static class ShellServices
{
    public const string DECK_UNAVAILABLE_TEXT = "Ce paquet ne peut pas être ouvert pour le moment.";

    public static void ConnectPortal()
    {
        XAPIConfig.GameIdProvider = () => Session()?.GetGameId ?? "";
        StudyServices.Shell = new Shell();
    }

    private static PortalManager? Session() =>
        EngineRuntime.HasCurrent && !Application.IsQuitting ? PortalManager.Instance : null;

    /// <summary>The study session's requests to the shell.</summary>
    public sealed class Shell : IStudyShell
    {
        public void ShowQuestionTab() => TabsManager.Instance?.OnTabQuestionAnswer();

        public void PopupErrorCard() => MainViewManager.Instance?.PopupErrorCard();

        public void PopupDeckUnavailable() =>
            MainViewManager.OpenOk(GameDataManager.DECK_UNAVAILABLE_TITLE, DECK_UNAVAILABLE_TEXT, GameDataManager.POPUP_OK);
    }
}
