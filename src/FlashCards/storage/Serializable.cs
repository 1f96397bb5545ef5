using System.Runtime.Serialization;

namespace Norvane.Tools.Serializable;

/// <summary>Marks a private field as part of the stored record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute { }

/// <summary>A dictionary stored as the parallel arrays <c>m_keys</c> and <c>m_values</c>, in enumeration order.</summary>
public class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue> where TKey : notnull
{
    [Stored] private TKey[] m_keys = Array.Empty<TKey>();
    [Stored] private TValue[] m_values = Array.Empty<TValue>();

    public SerializableDictionary() { }

    public SerializableDictionary(IDictionary<TKey, TValue> source) : base(source) { }

    [OnSerializing]
    private void OnSerializing(StreamingContext context)
    {
        m_keys = Keys.ToArray();
        m_values = Values.ToArray();
    }

    [OnSerialized]
    private void OnSerialized(StreamingContext context)
    {
        m_keys = Array.Empty<TKey>();
        m_values = Array.Empty<TValue>();
    }

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context)
    {
        Clear();
        // rebuilt only from two arrays of the same length; a later duplicate key wins
        if (m_keys != null && m_values != null && m_keys.Length == m_values.Length)
        {
            for (var i = 0; i < m_keys.Length; i++)
                if (m_keys[i] is not null) this[m_keys[i]] = m_values[i];
        }
        m_keys = Array.Empty<TKey>();
        m_values = Array.Empty<TValue>();
    }
}

/// <summary>A set stored as the array <c>m_keys</c>.</summary>
public class SerializableHashSet<T> : HashSet<T>
{
    [Stored] private T[] m_keys = Array.Empty<T>();

    [OnSerializing]
    private void OnSerializing(StreamingContext context) => m_keys = this.ToArray();

    [OnSerialized]
    private void OnSerialized(StreamingContext context) => m_keys = Array.Empty<T>();

    [OnDeserialized]
    private void OnDeserialized(StreamingContext context)
    {
        Clear();
        if (m_keys != null) foreach (var key in m_keys) Add(key);
        m_keys = Array.Empty<T>();
    }
}

/// <summary>Keeps a public field out of the stored record.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute { }
