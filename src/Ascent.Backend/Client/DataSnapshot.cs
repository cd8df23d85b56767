using System.Text.Json.Nodes;
using Ascent.Backend.Database;

namespace Ascent.Backend.Client;

/// <summary>An immutable copy of a node's value at one moment, with its children in query order.</summary>
public sealed class DataSnapshot
{
    readonly JsonNode? m_value;

    internal DataSnapshot(DatabaseReference reference, JsonNode? value)
    {
        Reference = reference;
        m_value = value;
    }

    public DatabaseReference Reference { get; }
    public string? Key => Reference.Key;
    public bool Exists => m_value is not null;
    public bool HasChildren => m_value is JsonObject { Count: > 0 };
    public long ChildrenCount => m_value is JsonObject o ? o.Count : 0;

    /// <summary>Text, long, double, bool, or an ordered map of children; null when absent.</summary>
    public object? Value => JsonValues.ToObject(m_value);

    public IEnumerable<DataSnapshot> Children =>
        m_value is JsonObject o ? o.Select(p => new DataSnapshot(Reference.Child(p.Key), p.Value)).ToList() : [];

    public DataSnapshot Child(string path)
    {
        var rel = DbPath.Parse(path);
        var v = m_value is JsonObject o ? JsonTree.GetAt(o, rel) : null;
        return new DataSnapshot(Reference.Child(path), v);
    }

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The value as JSON text (children in order); null when absent.</summary>
    public string? GetRawJsonValue() => m_value?.ToJsonString(JsonTree.Output);

    public override string ToString() => $"DataSnapshot({Reference.Path}: {GetRawJsonValue() ?? "null"})";
}
