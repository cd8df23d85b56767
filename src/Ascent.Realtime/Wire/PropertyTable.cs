using System.Collections;

namespace Ascent.Realtime.Wire;

/// <summary>
/// A table of wire values keyed by strings that keeps the order in which keys were first set,
/// so that an update is applied and delivered key by key in the order it was written.
/// Values: null, int, long, bool, string, string[], nested PropertyTable, ActorRef or a member,
/// CustomValue, or an instance of a registered custom type (client side).
/// </summary>
public sealed class PropertyTable : IEnumerable<KeyValuePair<string, object?>>
{
    readonly List<string> m_order = new();
    readonly Dictionary<string, object?> m_values = new(StringComparer.Ordinal);

    public PropertyTable() { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> entries)
    {
        foreach (var (k, v) in entries)
            this[k] = v;
    }

    public int Count => m_order.Count;

    public IReadOnlyList<string> Keys => m_order;

    public object? this[string key]
    {
        get => m_values.TryGetValue(key, out var v) ? v : null;
        set
        {
            ArgumentNullException.ThrowIfNull(key);
            if (!m_values.ContainsKey(key))
                m_order.Add(key);
            m_values[key] = value;
        }
    }

    /// <summary>Collection initialiser support: <c>new PropertyTable { { "k", 1 } }</c>.</summary>
    public void Add(string key, object? value) => this[key] = value;

    public bool ContainsKey(string key) => m_values.ContainsKey(key);

    public bool TryGetValue(string key, out object? value) => m_values.TryGetValue(key, out value);

    public bool Remove(string key)
    {
        if (!m_values.Remove(key))
            return false;
        m_order.Remove(key);
        return true;
    }

    public void Clear()
    {
        m_order.Clear();
        m_values.Clear();
    }

    /// <summary>Applies a partial update: every key is set in update order; a null value deletes the key.</summary>
    public void Merge(PropertyTable update)
    {
        foreach (var key in update.m_order)
        {
            var value = update.m_values[key];
            if (value is null)
                Remove(key);
            else
                this[key] = value;
        }
    }

    /// <summary>A copy whose nested tables and arrays are copies too.</summary>
    public PropertyTable DeepCopy()
    {
        var copy = new PropertyTable();
        foreach (var key in m_order)
            copy[key] = CopyValue(m_values[key]);
        return copy;
    }

    static object? CopyValue(object? value) => value switch
    {
        PropertyTable t => t.DeepCopy(),
        string[] a => (string[])a.Clone(),
        _ => value,
    };

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator()
    {
        foreach (var key in m_order)
            yield return new KeyValuePair<string, object?>(key, m_values[key]);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public override string ToString() => "{" + string.Join(", ", this.Select(kv => kv.Key + "=" + Describe(kv.Value))) + "}";

    static string Describe(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        string[] a => "[" + string.Join(",", a) + "]",
        _ => v.ToString() ?? "",
    };
}
