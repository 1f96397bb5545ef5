/*
 * Turns records into JSON text and back through one shared contract resolver, which decides by
 * reflection which fields make up a record. Writing asks that resolver for a contract, then reads
 * each field through a provider that substitutes an empty value for null. Reading runs the text
 * through a reader that checks property names against the names the resolver registered, so a
 * type's contract must be built before its member names are met. Contracts, field lists and names
 * live in static state for the life of the process, and the concurrent dictionaries let several
 * threads fill it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Norvane.Tools.Serializable;

namespace Norvane.SaveTools;

/// <summary>The JSON shape of stored records: compact, fields only (public ones and those marked
/// <see cref="StoredAttribute"/>), in declaration order with base members first, never null; unknown
/// members are ignored and absent ones keep the values set at construction.</summary>
public static class StoredJson
{
    private static readonly JsonSerializerSettings Settings = new()
    {
        ContractResolver = new StoredContractResolver(),
        Formatting = Formatting.None,
        NullValueHandling = NullValueHandling.Include,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    };

    /// <summary>
    /// Differs from the write settings mainly in ignoring nulls: a null in the text leaves the
    /// field as its constructor set it. The resolver instance is shared so each type's contract
    /// serves both directions. Static initialisers run in textual order, so this must stay below
    /// Settings and above Reader.
    /// </summary>
    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        ContractResolver = Settings.ContractResolver,
        NullValueHandling = NullValueHandling.Ignore,
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        MissingMemberHandling = MissingMemberHandling.Ignore,
        ConstructorHandling = ConstructorHandling.AllowNonPublicDefaultConstructor,
        DateParseHandling = DateParseHandling.None,
        TypeNameHandling = TypeNameHandling.None,
        MaxDepth = 64,
    };

    // built once: study records are read by the thousand on every list rebuild
    private static readonly JsonSerializer Writer = JsonSerializer.Create(Settings);
    private static readonly JsonSerializer Reader = CreateReader();

    private static JsonSerializer CreateReader()
    {
        var serializer = JsonSerializer.Create(ReadSettings);
        // Makes text left over after the record an error, so "{} {}" throws instead of yielding
        // the first object.
        serializer.CheckAdditionalContent = true;
        return serializer;
    }

    public static string Serialize(object record)
    {
        var text = new StringWriter(new System.Text.StringBuilder(256), System.Globalization.CultureInfo.InvariantCulture);
        using (var writer = new JsonTextWriter(text) { Formatting = Formatting.None })
            Writer.Serialize(writer, record);
        // Disposing the JSON writer flushes and closes the StringWriter, whose text can still be
        // read afterwards.
        return text.ToString();
    }

    /// <summary>
    /// Malformed text throws from the reader; empty text or a bare null gives a null result for a
    /// record class, which is turned into an exception here so callers never receive null.
    /// </summary>
    public static T Deserialize<T>(string json)
    {
        using var reader = new ExactNameReader(new StringReader(json)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
        var result = Reader.Deserialize<T>(reader);
        if (result is null) throw new JsonSerializationException("No " + typeof(T).Name + " record in the stored text");
        return result;
    }

    // every stored member name, exactly and ignoring case; filled as record types are first met
    private static readonly ConcurrentDictionary<string, byte> ExactNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set, like ExactNames; the byte values carry nothing. Both pool the names of every
    /// record type met so far, not one type's.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte> FoldedNames = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Matches member names exactly, as the fast study-record reader does: a name that differs
    /// from a stored member only in case is an unknown member (the serialiser alone would take it).</summary>
    private sealed class ExactNameReader : JsonTextReader
    {
        public ExactNameReader(TextReader reader) : base(reader) { }

        public override bool Read()
        {
            if (!base.Read()) return false;
            // With m_keys stored, "M_Keys" misses the exact set but hits the folded one, so it
            // becomes "\0M_Keys", matches no member, and its value is skipped. A name unknown in
            // any casing passes unchanged and is ignored later.
            if (TokenType == JsonToken.PropertyName && Value is string name && !ExactNames.ContainsKey(name) && FoldedNames.ContainsKey(name))
                SetToken(JsonToken.PropertyName, "\0" + name);
            return true;
        }
    }

    private sealed class StoredContractResolver : DefaultContractResolver
    {
        private static readonly ConcurrentDictionary<Type, List<FieldInfo>> FieldCache = new();

        /// <summary>
        /// Forces an object contract on the serializable collections, which the base resolver would
        /// otherwise treat as a plain dictionary or array. Their serialisation callbacks still run,
        /// filling the key and value arrays before the fields are read.
        /// </summary>
        protected override JsonContract CreateContract(Type objectType)
        {
            if (IsStoredObject(objectType)) return CreateObjectContract(objectType);
            return base.CreateContract(objectType);
        }

        private static bool IsStoredObject(Type type)
        {
            if (!type.IsClass || type == typeof(string) || type.IsArray) return false;
            if (type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>) ||
                                       type.GetGenericTypeDefinition() == typeof(SerializableHashSet<>))) return true;
            for (var t = type.BaseType; t != null; t = t.BaseType)
                if (t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>) ||
                                        t.GetGenericTypeDefinition() == typeof(SerializableHashSet<>))) return true;
            // Other enumerable classes, such as List, keep their usual collection form.
            return !typeof(IEnumerable).IsAssignableFrom(type);
        }

        protected override IList<JsonProperty> CreateProperties(Type type, MemberSerialization memberSerialization)
        {
            var properties = new List<JsonProperty>();
            foreach (var field in StoredFields(type))
            {
                var property = CreateProperty(field, memberSerialization);
                property.PropertyName = field.Name;
                // The default resolver marks unattributed private fields as neither readable nor
                // writable, so both flags are set by hand for the StoredAttribute ones.
                property.Readable = true;
                property.Writable = true;
                property.Ignored = false;
                property.ValueProvider = new NeverNullValueProvider(field);
                // Leaves the choice to the serializer in use: nulls are included when writing and
                // ignored when reading.
                property.NullValueHandling = null;
                properties.Add(property);
            }
            return properties;
        }

        /// <summary>
        /// Shared cached list, so callers must not change it. The factory also registers names; if
        /// two threads race and run it twice, the repeated TryAdd calls change nothing.
        /// </summary>
        private static List<FieldInfo> StoredFields(Type type) => FieldCache.GetOrAdd(type, static t =>
        {
            var chain = new List<Type>();
            for (var c = t; c != null && c != typeof(object); c = c.BaseType) chain.Add(c);
            // The walk goes from derived to base, so for C : B : A the list C, B, A is turned into
            // A, B, C.
            chain.Reverse();
            var fields = new List<FieldInfo>();
            foreach (var c in chain)
            {
                // the Dictionary/HashSet bases contribute nothing of their own
                if (c.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) continue;
                // Each level is queried separately because reflection on a derived type does not
                // return its bases' private fields. Read-only fields are left out, as are
                // auto-property backing fields, whose names contain '<'. Sorting by metadata token
                // gives declaration order, which GetFields does not promise.
                var declared = c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .Where(f => !f.IsDefined(typeof(NotStoredAttribute), false) && !f.IsInitOnly && !f.Name.Contains('<') &&
                                (f.IsPublic || f.IsDefined(typeof(StoredAttribute), false)))
                    .OrderBy(f => f.MetadataToken);
                fields.AddRange(declared);
            }
            foreach (var field in fields)
            {
                ExactNames.TryAdd(field.Name, 0);
                FoldedNames.TryAdd(field.Name, 0);
            }
            return fields;
        });
    }

    /// <summary>Writes an empty text, an empty array or a fresh record where a field holds null.</summary>
    private sealed class NeverNullValueProvider : IValueProvider
    {
        private readonly FieldInfo _field;
        private readonly ExpressionValueProvider _access;

        public NeverNullValueProvider(FieldInfo field)
        {
            _field = field;
            _access = new ExpressionValueProvider(field);
        }

        /// <summary>
        /// The substitute is only written out; the target's field stays null.
        /// </summary>
        public object? GetValue(object target) => _access.GetValue(target) ?? EmptyOf(_field.FieldType);

        public void SetValue(object target, object? value)
        {
            if (value is null) return;
            _access.SetValue(target, value);
        }

        /// <summary>
        /// Nullable value types, and types without a parameterless constructor such as interfaces,
        /// have no empty form here, so null is returned and written as null. Reading that back
        /// keeps the constructed value.
        /// </summary>
        private static object? EmptyOf(Type type)
        {
            if (type == typeof(string)) return "";
            if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, 0);
            if (type.IsValueType) return null;
            try
            {
                return Activator.CreateInstance(type, nonPublic: true);
            }
            catch (MissingMethodException)
            {
                return null;
            }
        }
    }
}
