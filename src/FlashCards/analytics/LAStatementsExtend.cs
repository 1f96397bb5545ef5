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

    /// <summary>The student's answer to a card processed; <paramref name="time"/> is the main-loop clock in seconds.</summary>
    public static Statement AsnwerCard(uint cardID, float time) => CardStatement(StatementsVerbIDs.ANSWERED_VERB, cardID, time);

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
