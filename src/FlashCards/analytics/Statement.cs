/*
 * Models an xAPI statement as a tree of mutable classes that can copy itself in full. Statement is
 * the root, and its object slot takes a StatementTarget, specialised by subclasses as agent,
 * group, activity, statement reference or sub-statement. A copy starts at Statement.DeepClone and
 * walks down: null parts stay null, and virtual methods pick the runtime class of targets and
 * agents. Subclasses redeclare some base fields with "new", so one object can hold several slots
 * of the same name, and the static type of the reference decides which one is used. A field added
 * to a class must also be added to its copy code, or clones lose it without an error.
 */
using Newtonsoft.Json.Linq;

namespace Norvane.Xapi;

/// <summary>Marks a member that the JSON leaves out when it holds nothing (null, empty text, empty list or map).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OmitWhenEmptyAttribute : Attribute
{
}

/// <summary>One xAPI statement.</summary>
public class Statement
{
    /// <summary>
    /// Stays null when StatementBuilder.CreateStatement builds the statement; AsnwerCard then sets
    /// one, by which RecordAnswer and VoidAnswer find the answer in the waiting list.
    /// </summary>
    [OmitWhenEmpty] public Guid? id;
    /// <summary>
    /// StatementManager.CheckRightStatement refuses to queue a statement whose actor or verb is
    /// null.
    /// </summary>
    public Agent? actor;
    public Verb? verb;
    public StatementTarget? @object;
    [OmitWhenEmpty] public Result? result;
    [OmitWhenEmpty] public Context? context;
    public DateTime? timestamp;

    public Statement DeepClone() => new()
    {
        id = id,
        actor = actor?.DeepCloneAgent(),
        verb = verb?.DeepClone(),
        // virtual copy: the object keeps its own class (an activity stays an activity)
        @object = @object?.DeepCloneTarget(),
        result = result?.DeepClone(),
        context = context?.DeepClone(),
        timestamp = timestamp,
    };
}

/// <summary>What a statement is about: an activity, an agent or a sub-statement.</summary>
public class StatementTarget
{
    /// <summary>
    /// Has no default here, while the subclasses redeclare it with their own. Read through a
    /// StatementTarget reference, a new Activity gives null, not "Activity".
    /// </summary>
    public string? objectType;
    [OmitWhenEmpty] public Uri? id;
    [OmitWhenEmpty] public ActivityDefinition? definition;
    [OmitWhenEmpty] public Agent? actor;
    [OmitWhenEmpty] public Verb? verb;
    [OmitWhenEmpty] public StatementTarget? @object;
    [OmitWhenEmpty] public Result? result;

    /// <summary>
    /// A subclass must override this or inherit a fitting override, as LAGroup does from Agent;
    /// otherwise its clone is a plain StatementTarget without the subclass's own fields.
    /// </summary>
    public virtual StatementTarget DeepCloneTarget()
    {
        var copy = new StatementTarget();
        CopyBaseInto(copy);
        copy.objectType = objectType;
        return copy;
    }

    /// <summary>
    /// Fills only the slots declared in this class: an Activity's own id and definition are left to
    /// its override, and objectType to the caller. Nested targets are cloned recursively, so a
    /// chain of objects must not lead back to itself.
    /// </summary>
    protected void CopyBaseInto(StatementTarget copy)
    {
        copy.id = id;
        copy.definition = definition?.DeepClone();
        copy.actor = actor?.DeepCloneAgent();
        copy.verb = verb?.DeepClone();
        copy.@object = @object?.DeepCloneTarget();
        copy.result = result?.DeepClone();
    }

    /// <summary>
    /// One level is enough because keys and values are immutable strings. An empty map stays an
    /// empty map, not null.
    /// </summary>
    internal static Dictionary<string, string>? CopyMap(Dictionary<string, string>? map) =>
        map == null ? null : new Dictionary<string, string>(map);

    /// <summary>
    /// Extensions can nest mutable objects and arrays, so the whole token tree is cloned; the cast
    /// is needed because DeepClone is typed as JToken.
    /// </summary>
    internal static JObject? CopyExtensions(JObject? extensions) => (JObject?)extensions?.DeepClone();
}

public class Agent : StatementTarget
{
    public new string? objectType = "Agent";
    public string? name;
    [OmitWhenEmpty] public string? mbox;
    [OmitWhenEmpty] public string? mbox_sha1sum;
    [OmitWhenEmpty] public AgentAccount? account;
    [OmitWhenEmpty] public string? openid;

    /// <summary>
    /// Forwards to the virtual DeepCloneAgent, so a group held in a StatementTarget slot is also
    /// copied as a group with its members.
    /// </summary>
    public override StatementTarget DeepCloneTarget() => DeepCloneAgent();

    public virtual Agent DeepCloneAgent()
    {
        var copy = new Agent();
        CopyAgentInto(copy);
        return copy;
    }

    /// <summary>
    /// The objectType written here is Agent's slot even when the copy is an LAGroup, which has a
    /// slot of its own.
    /// </summary>
    protected void CopyAgentInto(Agent copy)
    {
        CopyBaseInto(copy);
        copy.objectType = objectType;
        copy.name = name;
        copy.mbox = mbox;
        copy.mbox_sha1sum = mbox_sha1sum;
        copy.account = account?.DeepClone();
        copy.openid = openid;
    }
}

public class LAGroup : Agent
{
    public new string? objectType = "Group";
    public List<Agent>? member;

    public override Agent DeepCloneAgent()
    {
        var copy = new LAGroup();
        CopyAgentInto(copy);
        // CopyAgentInto has set only Agent's slot; this one belongs to LAGroup and would otherwise
        // fall back to "Group" if it had been changed.
        copy.objectType = objectType;
        // Members go through the virtual copy, so a group inside a group keeps its own members.
        // The list must not hold null entries.
        copy.member = member?.Select(m => m.DeepCloneAgent()).ToList();
        return copy;
    }
}

public class AgentAccount
{
    public Uri? homePage;
    public string? name;

    /// <summary>
    /// Uri and string are immutable, so the clone can share them with its source.
    /// </summary>
    public AgentAccount DeepClone() => new() { homePage = homePage, name = name };
}

public class Verb
{
    public Uri? id;
    public Dictionary<string, string>? display;

    public Verb DeepClone() => new() { id = id, display = StatementTarget.CopyMap(display) };
}

public class Activity : StatementTarget
{
    public new string? objectType = "Activity";
    [OmitWhenEmpty] public new Uri? id;
    public new ActivityDefinition? definition;

    public override StatementTarget DeepCloneTarget()
    {
        var copy = new Activity();
        CopyBaseInto(copy);
        copy.objectType = objectType;
        // CopyBaseInto has copied only the base slots of id and definition. Without these two
        // assignments, an activity from CreateActivity would lose both when cloned.
        copy.id = id;
        copy.definition = definition?.DeepClone();
        return copy;
    }
}

public class ActivityDefinition
{
    public Dictionary<string, string>? name;
    [OmitWhenEmpty] public Dictionary<string, string>? description;
    [OmitWhenEmpty] public string? type;
    [OmitWhenEmpty] public string? moreInfo;
    [OmitWhenEmpty] public string? interactionType;
    [OmitWhenEmpty] public List<InteractionComponent>? choices;
    [OmitWhenEmpty] public List<string>? correctResponsesPattern;
    [OmitWhenEmpty] public JObject? extensions;

    /// <summary>
    /// CreateActivity copies a catalogue entry's definition through this, so the extensions that
    /// Assemble or LostActivity then set on the activity do not change the entry shared by later
    /// statements.
    /// </summary>
    public ActivityDefinition DeepClone() => new()
    {
        name = StatementTarget.CopyMap(name),
        description = StatementTarget.CopyMap(description),
        type = type,
        moreInfo = moreInfo,
        interactionType = interactionType,
        choices = choices?.Select(c => c.DeepClone()).ToList(),
        correctResponsesPattern = correctResponsesPattern?.ToList(),
        extensions = StatementTarget.CopyExtensions(extensions),
    };
}

public class InteractionComponent
{
    public string? id;
    public Dictionary<string, string>? description;

    public InteractionComponent DeepClone() => new() { id = id, description = StatementTarget.CopyMap(description) };
}

public class Result
{
    /// <summary>
    /// Null means not stated, which differs from false; a clone keeps the distinction.
    /// </summary>
    [OmitWhenEmpty] public bool? success;
    [OmitWhenEmpty] public bool? completion;
    [OmitWhenEmpty] public string? duration;
    [OmitWhenEmpty] public string? response;
    [OmitWhenEmpty] public Score? score;
    [OmitWhenEmpty] public JObject? extensions;

    public Result DeepClone() => new()
    {
        success = success,
        completion = completion,
        duration = duration,
        response = response,
        score = score?.DeepClone(),
        extensions = StatementTarget.CopyExtensions(extensions),
    };
}

/// <summary>
/// Null means not given: a raw of 0 is a real score and is copied as 0.
/// </summary>
public class Score
{
    [OmitWhenEmpty] public double? scaled;
    [OmitWhenEmpty] public double? raw;
    [OmitWhenEmpty] public double? min;
    [OmitWhenEmpty] public double? max;

    public Score DeepClone() => new() { scaled = scaled, raw = raw, min = min, max = max };
}

public class Context
{
    [OmitWhenEmpty] public Guid? registration;
    [OmitWhenEmpty] public Agent? instructor;
    /// <summary>
    /// May hold an LAGroup, since that derives from Agent; the virtual copy then keeps its member
    /// list.
    /// </summary>
    [OmitWhenEmpty] public Agent? team;
    [OmitWhenEmpty] public ContextActivities? contextActivities;
    [OmitWhenEmpty] public string? revision;
    [OmitWhenEmpty] public string? platform;
    [OmitWhenEmpty] public string? language;
    [OmitWhenEmpty] public StatementRef? statement;
    [OmitWhenEmpty] public JObject? extensions;

    public Context DeepClone() => new()
    {
        registration = registration,
        instructor = instructor?.DeepCloneAgent(),
        team = team?.DeepCloneAgent(),
        contextActivities = contextActivities?.DeepClone(),
        revision = revision,
        platform = platform,
        language = language,
        statement = statement?.DeepClone(),
        extensions = StatementTarget.CopyExtensions(extensions),
    };
}

public class ContextActivities
{
    [OmitWhenEmpty] public List<Activity>? parent;
    [OmitWhenEmpty] public List<Activity>? grouping;
    [OmitWhenEmpty] public List<Activity>? category;
    [OmitWhenEmpty] public List<Activity>? other;

    public ContextActivities DeepClone() => new()
    {
        parent = Copy(parent),
        grouping = Copy(grouping),
        category = Copy(category),
        other = Copy(other),
    };

    /// <summary>
    /// The cast holds because Activity's override returns an Activity; a subclass of Activity whose
    /// override returned another kind of target would make it throw.
    /// </summary>
    private static List<Activity>? Copy(List<Activity>? list) => list?.Select(a => (Activity)a.DeepCloneTarget()).ToList();
}

/// <summary>
/// Serves as Context.statement and is not a StatementTarget, so it cannot be a statement's object;
/// StatementRefTarget fills that role.
/// </summary>
public class StatementRef
{
    public string? objectType = "StatementRef";
    public Guid? id;

    public StatementRef DeepClone() => new() { objectType = objectType, id = id };
}

/// <summary>A statement as the object of another (the voiding statement's object): its id is a UUID, not an IRI.</summary>
public sealed class StatementRefTarget : StatementTarget
{
    public new string? objectType = "StatementRef";
    /// <summary>
    /// Hides the base Uri id with a Guid. VoidStatement sets this slot, and the base one stays
    /// null, so code must hold a StatementRefTarget reference to read the voided id.
    /// </summary>
    public new Guid? id;

    public override StatementTarget DeepCloneTarget()
    {
        var copy = new StatementRefTarget();
        CopyBaseInto(copy);
        copy.objectType = objectType;
        copy.id = id;
        return copy;
    }
}

/// <summary>
/// Redeclares the base parts, leaving actor, verb and object without the OmitWhenEmpty mark they
/// carry in StatementTarget. An actor set through a StatementTarget reference lands in the base
/// slot, not here; cloning copies both, the base slots by CopyBaseInto and these by the assignments
/// after it.
/// </summary>
public class SubStatement : StatementTarget
{
    public new string? objectType = "SubStatement";
    public new Agent? actor;
    public new Verb? verb;
    public new StatementTarget? @object;
    [OmitWhenEmpty] public new Result? result;

    public override StatementTarget DeepCloneTarget()
    {
        var copy = new SubStatement();
        CopyBaseInto(copy);
        copy.objectType = objectType;
        copy.actor = actor?.DeepCloneAgent();
        copy.verb = verb?.DeepClone();
        copy.@object = @object?.DeepCloneTarget();
        copy.result = result?.DeepClone();
        return copy;
    }
}
