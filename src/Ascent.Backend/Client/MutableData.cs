using System.Text.Json.Nodes;

namespace Ascent.Backend.Client;

/// <summary>The current value handed to a transaction function, which sets the new one in place.</summary>
public sealed class MutableData
{
    internal MutableData(string? key, JsonNode? current)
    {
        Key = key;
        Value = JsonValues.ToObject(current);
    }

    public string? Key { get; }

    /// <summary>Text, long, double, bool, a map of children, or null for absent.</summary>
    public object? Value { get; set; }

    public bool HasChildren => Value is IDictionary<string, object?> { Count: > 0 };
}
