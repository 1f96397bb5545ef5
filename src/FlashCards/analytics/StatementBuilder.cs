using Newtonsoft.Json.Linq;

namespace Norvane.Xapi.StatementStructure;

/// <summary>The steps shared by every statement: actor, verb, activity, assembly.</summary>
public static class StatementBuilder
{
    public static Agent CreateAgent()
    {
        var userId = XAPIConfig.GetUserId();
        return new Agent { name = userId, mbox = XAPITools.NameToMail(userId, XAPIConfig.MAIL_TO, XAPIConfig.MAIL) };
    }

    public static Verb CreateVerb(StatementVerb statementVerb) => new()
    {
        id = new Uri(statementVerb.uri, UriKind.Absolute),
        display = new Dictionary<string, string>(statementVerb.display),
    };

    public static Activity CreateActivity(StatementActivity statementActivity) => new()
    {
        id = new Uri(statementActivity.uri, UriKind.Absolute),
        definition = statementActivity.definition.DeepClone(),
    };

    /// <summary>Assembles a statement. <paramref name="statementGUID"/> is ignored: the stores assign statement ids.</summary>
    public static Statement CreateStatement(Agent actor, Verb verb, StatementTarget target, Context? context = null,
        DateTime? timestamp = null, Guid? statementGUID = null)
    {
        var statement = new Statement { actor = actor, verb = verb, @object = target };
        if (context != null) statement.context = context;
        if (timestamp != null) statement.timestamp = timestamp;
        return statement;
    }

    /// <summary>The summary of statements lost while the waiting list was full (count 0, started and stopped now).</summary>
    public static Statement LostStatement()
    {
        var now = DateTime.Now;
        return CreateStatement(CreateAgent(), CreateVerb(StatementReader.Verb(nameof(StatementsVerbIDs.LOSE_VERB))),
            LostActivity(0, now, now), timestamp: now);
    }

    /// <summary>A statement activity that counts lost statements over a span of time.</summary>
    public static Activity LostActivity(long count, DateTime start, DateTime stop)
    {
        var activity = CreateActivity(StatementReader.Activity(nameof(StatementsActivityIDs.STATEMENT_ACTIVITY)));
        activity.definition!.extensions = new JObject
        {
            [StatementReader.Extension(nameof(StatementsExtensionIDs.QUANTITY_EXTENSION)).uri] = count,
            [StatementReader.Extension(nameof(StatementsExtensionIDs.TIMESTAMP_START_EXTENSION)).uri] = start,
            [StatementReader.Extension(nameof(StatementsExtensionIDs.TIMESTAMP_STOP_EXTENSION)).uri] = stop,
        };
        return activity;
    }
}
