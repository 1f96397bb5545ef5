/*
 * Turns statement objects into JSON text and back, once without type tags and once with them.
 * XapiJson's settings plug in the two shared helpers: the resolver picks and orders the fields of
 * model classes through reflection, and the binder translates between classes and "$type" names,
 * but only in the tagged form. Tagged starts from Plain, so both forms have the same fields in the
 * same order. Text written by SerializeTagged is meant to be read with DeserializeTagged using the
 * same T, because a tag appears only where the actual class differs from the declared one.
 */
using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Newtonsoft.Json.Serialization;

namespace Norvane.Xapi;

/// <summary>The statement JSON: public fields in declaration order with the subclass's own fields first,
/// a field hidden by a subclass replaced by the subclass's one, and empty optional members left out.</summary>
public sealed class XapiContractResolver : DefaultContractResolver
{
    /// <summary>
    /// One shared instance, because the base resolver caches the contracts it builds per instance;
    /// a new resolver per call would repeat the reflection.
    /// </summary>
    public static readonly XapiContractResolver Instance = new();

    /// <summary>
    /// Example: a base class declares a and b, and its subclass declares c and then hides b. The
    /// result is c, b, a, with b being the subclass's field. Public properties of model classes are
    /// not collected.
    /// </summary>
    protected override List<MemberInfo> GetSerializableMembers(Type objectType)
    {
        if (!IsModelType(objectType)) return base.GetSerializableMembers(objectType);
        var members = new List<MemberInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // most derived class first; a name already taken by a subclass hides the base's field
        for (var type = objectType; type != null && type != typeof(object); type = type.BaseType)
        {
            // GetFields promises no order, so the metadata token restores the declaration order
            // within one class.
            var declared = type.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in declared)
                if (names.Add(field.Name)) members.Add(field);
        }
        return members;
    }

    protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
    {
        if (!IsModelType(type)) return base.CreateProperties(type, memberSerialization);
        var properties = new List<JsonProperty>();
        var order = 0;
        foreach (var member in GetSerializableMembers(type))
        {
            var property = CreateProperty(member, memberSerialization);
            property.Order = order++;
            // Set explicitly so that a null field without OmitWhenEmpty is still written, as null.
            property.NullValueHandling = NullValueHandling.Include;
            if (member.GetCustomAttribute<OmitWhenEmptyAttribute>() != null)
            {
                // The cast holds because GetSerializableMembers returns only fields for a model
                // type.
                var field = (FieldInfo)member;
                property.ShouldSerialize = target => !IsEmpty(field.GetValue(target));
            }
            properties.Add(property);
        }
        return properties;
    }

    private static bool IsModelType(Type type) => type.Namespace is { } ns && ns.StartsWith("Norvane.Xapi", StringComparison.Ordinal);

    /// <summary>
    /// Zero and false count as values and are written. A collection lacking the non-generic
    /// ICollection, such as HashSet, is written even with no elements.
    /// </summary>
    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        string s => s.Length == 0,
        JContainer c => c.Count == 0,
        ICollection c => c.Count == 0,
        _ => false,
    };
}

/// <summary>Reads "$type" members only when they name a class of the statement model.</summary>
public sealed class XapiModelBinder : ISerializationBinder
{
    public static readonly XapiModelBinder Instance = new();

    /// <summary>
    /// A class that can sit in a member declared as another type must be listed here, or the tagged
    /// text cannot be read back.
    /// </summary>
    private static readonly Dictionary<string, Type> Allowed = new[]
    {
        typeof(Statement), typeof(StatementTarget), typeof(Agent), typeof(LAGroup), typeof(AgentAccount), typeof(Verb),
        typeof(Activity), typeof(ActivityDefinition), typeof(InteractionComponent), typeof(Result), typeof(Score),
        typeof(Context), typeof(ContextActivities), typeof(StatementRef), typeof(StatementRefTarget), typeof(SubStatement),
        typeof(List<Statement>), typeof(List<Agent>), typeof(List<Activity>),
    }.ToDictionary(t => t.FullName!, StringComparer.Ordinal);

    private static readonly string ModelAssembly = typeof(Statement).Assembly.GetName().Name!;

    public Type BindToType(string? assemblyName, string typeName)
    {
        // A tag without an assembly passes on its type name alone; a refused name throws, which
        // ends the read.
        if (Allowed.TryGetValue(typeName, out var type) && (assemblyName == null || assemblyName == ModelAssembly))
            return type;
        throw new JsonSerializationException("Type not allowed in a statement file: " + typeName);
    }

    public void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
    {
        assemblyName = serializedType.Assembly.GetName().Name;
        typeName = serializedType.FullName;
    }
}

/// <summary>Serialiser settings of the statement JSON.</summary>
public static class XapiJson
{
    /// <summary>Request bodies: plain statement JSON.</summary>
    public static JsonSerializerSettings Plain => new()
    {
        ContractResolver = XapiContractResolver.Instance,
        Formatting = Formatting.None,
        DateFormatHandling = DateFormatHandling.IsoDateFormat,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        FloatFormatHandling = FloatFormatHandling.DefaultValue,
        TypeNameHandling = TypeNameHandling.None,
    };

    /// <summary>Statement files: members whose class differs from the declared one carry "$type".</summary>
    public static JsonSerializerSettings Tagged
    {
        get
        {
            // Plain builds a new object at each access, so these changes do not reach Serialize.
            var settings = Plain;
            settings.TypeNameHandling = TypeNameHandling.Auto;
            settings.TypeNameAssemblyFormatHandling = TypeNameAssemblyFormatHandling.Simple;
            settings.SerializationBinder = XapiModelBinder.Instance;
            // With this handling "$type" has to come before the object's other members, which is
            // where the serialiser writes it.
            settings.MetadataPropertyHandling = MetadataPropertyHandling.Default;
            return settings;
        }
    }

    public static string Serialize(object? value) => JsonConvert.SerializeObject(value, Plain);

    /// <summary>
    /// Passing typeof(T) lets the root object carry a tag too, when value is a subclass of T.
    /// </summary>
    public static string SerializeTagged<T>(T value) => JsonConvert.SerializeObject(value, typeof(T), Tagged);

    /// <summary>
    /// Empty text or the JSON literal null gives null for a class T, while malformed JSON throws.
    /// </summary>
    public static T? DeserializeTagged<T>(string json) => JsonConvert.DeserializeObject<T>(json, Tagged);
}
