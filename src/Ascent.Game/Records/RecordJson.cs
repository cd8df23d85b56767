using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Game.Online;

namespace Ascent.Game.Records;

/// <summary>
/// Reading and writing stored records: keys pass through the abbreviation map one by one (values are
/// never rewritten, so a name that contains an abbreviation stays as typed), and numbers read leniently:
/// a number stored as text, or a whole number stored with a fraction, still reads, always in the
/// invariant culture. Anything unreadable reads as the default.
/// </summary>
public static class RecordJson
{
    /// <summary>Parses stored JSON text and expands every object key to its full name; null when it is not an object.</summary>
    public static JsonObject? ParseExpanded(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            return Expand(JsonNode.Parse(json)) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A copy of the node with every object key expanded to its full name.</summary>
    public static JsonNode? Expand(JsonNode? node) => MapKeys(node, UtilityFunctions.MapVariableToFull);

    /// <summary>A copy of the node with every object key abbreviated.</summary>
    public static JsonNode? Abbreviate(JsonNode? node) => MapKeys(node, UtilityFunctions.MapVariableToAbbreviation);

    public static string Key(string fullName) => UtilityFunctions.MapVariableToAbbreviation(fullName);

    // Record trees are a few levels deep and built by this app; the walk keeps an explicit stack anyway.
    static JsonNode? MapKeys(JsonNode? node, Func<string, string> map)
    {
        if (node is null)
            return null;
        var rootCopy = Shallow(node);
        var stack = new Stack<(JsonNode From, JsonNode To)>();
        stack.Push((node, rootCopy));
        while (stack.Count > 0)
        {
            var (from, to) = stack.Pop();
            if (from is JsonObject fo && to is JsonObject tobj)
            {
                foreach (var (k, v) in fo)
                {
                    var copy = v is null ? null : Shallow(v);
                    tobj[map(k)] = copy;
                    if (v is not null && copy is not null)
                        stack.Push((v, copy));
                }
            }
            else if (from is JsonArray fa && to is JsonArray ta)
            {
                foreach (var v in fa)
                {
                    var copy = v is null ? null : Shallow(v);
                    ta.Add(copy);
                    if (v is not null && copy is not null)
                        stack.Push((v, copy));
                }
            }
        }
        return rootCopy;
    }

    static JsonNode Shallow(JsonNode n) => n switch
    {
        JsonObject => new JsonObject(),
        JsonArray => new JsonArray(),
        _ => n.DeepClone(),
    };

    public static int ReadInt(JsonNode? parent, string key, int fallback = 0)
    {
        var d = ReadDouble(parent, key, double.NaN);
        if (double.IsNaN(d))
            return fallback;
        d = Math.Truncate(d);
        return d > int.MaxValue ? int.MaxValue : d < int.MinValue ? int.MinValue : (int)d;
    }

    public static double ReadDouble(JsonNode? parent, string key, double fallback = 0)
    {
        if (parent is not JsonObject o || !o.TryGetPropertyValue(key, out var node) || node is not JsonValue v)
            return fallback;
        return ToDouble(v) is { } d ? d : fallback;
    }

    /// <summary>A JSON number, or a text holding one (invariant culture); null for anything else.</summary>
    public static double? ToDouble(JsonValue v)
    {
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                return v.TryGetValue<double>(out var d) && double.IsFinite(d) ? d : null;
            case JsonValueKind.String:
                var text = v.GetValue<string>().Trim();
                return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var p) && double.IsFinite(p) ? p : null;
            default:
                return null;
        }
    }

    public static string ReadString(JsonNode? parent, string key, string fallback = "")
    {
        if (parent is not JsonObject o || !o.TryGetPropertyValue(key, out var node) || node is not JsonValue v)
            return fallback;
        return v.GetValueKind() switch
        {
            JsonValueKind.String => v.GetValue<string>(),
            JsonValueKind.Number => v.ToJsonString(),
            _ => fallback,
        };
    }

    public static string Text(double value) => value.ToString("R", CultureInfo.InvariantCulture);
}
