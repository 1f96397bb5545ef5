using Newtonsoft.Json.Linq;
using Norvane.Xapi;
using Norvane.Xapi.StatementStructure;

namespace Norvane.Flashcards;

/// <summary>The statements of the flashcard application. Callers pass them to
/// <see cref="StatementManager.AddStatementToWaitingList"/>.</summary>
public static class LAStatementsExtend
{
    /// <summary>A revision profile created, changed or removed; <paramref name="profileData"/> in its own order.</summary>
    public static Statement StatementProfile(IEnumerable<KeyValuePair<string, string>> profileData, StatementVerb statementsVerbID)
    {
        var pieces = profileData.Select(p => "(" + p.Key + ":" + p.Value + ")").ToList();
        return Assemble(statementsVerbID, StatementsActivityIDsExtend_Flashcards.PROFILE_ACTIVITY, extensions =>
        {
            if (pieces.Count > 0)
                extensions[StatementsExtensionIDsExtend_FLashcards.PROFILE_DATA_STRING_LINE_EXTENSION.uri] = string.Join(";", pieces);
        });
    }

    public static Statement ManageDeck(uint deckID, bool AddOrDelete) =>
        Assemble(AddOrDelete ? StatementsVerbIDs.ADD_VERB : StatementsVerbIDs.DELETE_VERB,
            StatementsActivityIDsExtend_Flashcards.DECK_ACTIVITY,
            extensions => extensions[StatementsExtensionIDsExtend_FLashcards.DECK_ID_EXTENSION.uri] = deckID);

    /// <summary>A card's question shown; <paramref name="time"/> is the main-loop clock in seconds.</summary>
    public static Statement ShowCard(uint cardID, float time) => CardStatement(StatementsVerbIDs.VIEWED_VERB, cardID, time);

    /// <summary>The student's answer to a card processed; <paramref name="time"/> is the main-loop clock in seconds.
    /// It carries its own id, so that an undo can void it.</summary>
    public static Statement AsnwerCard(uint cardID, float time)
    {
        var statement = CardStatement(StatementsVerbIDs.ANSWERED_VERB, cardID, time);
        statement.id = Guid.NewGuid();
        return statement;
    }

    /// <summary>The verb that makes a store drop the statement named by the object.</summary>
    public static readonly StatementVerb VOIDED_VERB = new("http://adlnet.gov/expapi/verbs/voided", "voided", "a annulé");

    /// <summary>Voids an earlier statement: the object is a reference to its id, and nothing else is added.</summary>
    public static Statement VoidStatement(Guid voidedId) =>
        StatementBuilder.CreateStatement(StatementBuilder.CreateAgent(), StatementBuilder.CreateVerb(VOIDED_VERB),
            new StatementRefTarget { id = voidedId }, null, DateTime.Now);

    /// <summary>Queues the answer statement; its id when the waiting list took it (no consent or a full list: none).</summary>
    public static Guid? RecordAnswer(uint cardId, float now)
    {
        Guid? id = null;
        StatementManager.Record(() =>
        {
            var statement = AsnwerCard(cardId, now);
            id = statement.id;
            return statement;
        });
        var manager = StatementManager.HasInstance ? StatementManager.Instance : null;
        return id != null && manager != null && manager.listStatements.Any(s => s.id == id) ? id : null;
    }

    /// <summary>Takes an answer statement back through the waiting list and the sender of the application.</summary>
    public static void TakeBackAnswer(Guid answerId)
    {
        try
        {
            var manager = StatementManager.Instance;
            if (manager == null) return;
            var inFlight = StatementSender.HasInstance ? StatementSender.Instance!.listStatementsSent : new List<Statement>();
            VoidAnswer(manager, inFlight, answerId);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "LAStatementsExtend ■ answer not taken back:");
        }
    }

    /// <summary>Takes an answer back: removed from the waiting list when no request carries it yet, otherwise voided.</summary>
    public static void VoidAnswer(StatementManager manager, IReadOnlyCollection<Statement> inFlight, Guid answerId)
    {
        var waiting = manager.listStatements.FindIndex(s => s.id == answerId);
        if (waiting >= 0 && !inFlight.Any(s => ReferenceEquals(s, manager.listStatements[waiting])))
        {
            manager.listStatements.RemoveAt(waiting);
            return;
        }
        manager.AddStatementToWaitingList(VoidStatement(answerId));
    }

    private static Statement CardStatement(StatementVerb verb, uint cardID, float time) =>
        Assemble(verb, StatementsActivityIDsExtend_Flashcards.CARD_ACTIVITY, extensions =>
        {
            extensions[StatementsExtensionIDsExtend_FLashcards.CARD_ID_EXTENSION.uri] = cardID;
            extensions[StatementsExtensionIDs.TIMESTAMP_START_EXTENSION.uri] = time;
        });

    private static Statement Assemble(StatementVerb verbEntry, StatementActivity activityEntry, Action<JObject> addExtensions)
    {
        var actor = StatementBuilder.CreateAgent();
        var verb = StatementBuilder.CreateVerb(verbEntry);
        var activity = StatementBuilder.CreateActivity(activityEntry);
        activity.definition!.extensions = new JObject();
        addExtensions(activity.definition.extensions);
        return StatementBuilder.CreateStatement(actor, verb, activity, null, DateTime.Now);
    }
}
