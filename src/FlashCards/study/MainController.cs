/*
 * Connects the question screen's events to the study session held by GameDataManager. Between
 * AddListeners and RemoveListeners, an answer goes first to analytics and then to the session,
 * while a request draws a card and announces it. Without a session both handlers do nothing.
 */
using Engine;
using FlashCards.Data;

namespace FlashCards.Controller;

/// <summary>Turns the question screen's two events (an answer, a request for the next card) into session operations.</summary>
public sealed class MainController
{
    private static MainController? _instance;
    private bool _listening;

    private MainController() { }

    public static MainController Instance => _instance ??= new MainController();

    /// <summary>The clock of answer delays: the question screen stamps its start time with the same one.</summary>
    public static float Now => Time.Elapsed;

    public void AddListeners()
    {
        // A second subscription would run both handlers twice per event, so one answer would be
        // processed twice.
        if (_listening) return;
        _listening = true;
        EventsManager.EvtRequestNextCard += EvtRequestNextCard;
        EventsManager.EvtProcessPlayerAnswer += EvtProcessPlayerAnswer;
    }

    public void RemoveListeners()
    {
        if (!_listening) return;
        _listening = false;
        EventsManager.EvtRequestNextCard -= EvtRequestNextCard;
        EventsManager.EvtProcessPlayerAnswer -= EvtProcessPlayerAnswer;
    }

    public void EvtProcessPlayerAnswer(PlayerAnswer answer, float startTime)
    {
        var session = GameDataManager.Instance;
        if (session == null) return;
        var now = Now;
        // Stays null when the statement fails; the answer is still passed on to the session.
        Guid? statementId = null;
        try
        {
            statementId = StudyServices.Analytics.AnswerCard(session.currentCardId, now);
        }
        catch (Exception e)
        {
            // analytics never blocks the study flow
            Log.Exception(e, "MainController ■ answer statement failed:");
        }
        var elapsed = now - startTime;
        // Zero, negative and NaN delays become 0 and huge ones uint.MaxValue, since casting a
        // float outside the uint range gives no dependable result; 3.9 becomes 3.
        var delay = elapsed <= 0 || float.IsNaN(elapsed) ? 0u : elapsed >= uint.MaxValue ? uint.MaxValue : (uint)elapsed;
        session.UpdateCurrentCardAndDeck(answer, delay, statementId);
    }

    public void EvtRequestNextCard()
    {
        var session = GameDataManager.Instance;
        if (session == null) return;
        using (CardStudyReads.BeginScope())
        {
            session.PrepareRandomLists();
            if (!session.AvailableCardToPlay())
            {
                StudyServices.Shell.PopupErrorCard();
                return;
            }
            session.DrawNextCardToPlay();
        }
        // Raised once the scope is closed, and not at all when no card was available.
        EventsManager.RaiseEvtNewCardToPlay();
    }
}
