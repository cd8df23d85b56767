/*
 * Converts by recursion in both directions. ToJson chooses by runtime type and hands containers to
 * FromDictionary, FromPairs or FromList, which call it again for each element; ToObject walks a
 * node tree and builds dictionaries, lists and scalars. Whole numbers pass through long, so an int
 * written comes back as a long. Null stands for no value both ways.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ascent.Backend.Database;

namespace Ascent.Backend.Client;

/// <summary>Between the app's plain values (text, numbers, bools, maps, lists) and JSON nodes.</summary>
public static class JsonValues
{
    /// <summary>
    /// The order of the cases matters: text and maps are also IEnumerable, so they must be matched
    /// before the list case or they would become arrays. Nodes are cloned because a JsonNode can
    /// have only one parent. A ulong of 9223372036854775807 stays whole, while one more becomes a
    /// double and may lose digits. Enums are written as their number.
    /// </summary>
    public static JsonNode? ToJson(object? value) => value switch
    {
        null => null,
        JsonNode n => n.DeepClone(),
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int or long or short or byte or sbyte or uint or ushort => JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture)),
        ulong u => u <= long.MaxValue ? JsonValue.Create((long)u) : JsonValue.Create((double)u),
        float or double or decimal => JsonValue.Create(Convert.ToDouble(value, CultureInfo.InvariantCulture)),
        Enum e => JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture)),
        IDictionary d => FromDictionary(d),
        IEnumerable<KeyValuePair<string, object?>> pairs => FromPairs(pairs),
        IEnumerable list => FromList(list),
        _ => JsonSerializer.SerializeToNode(value, value.GetType()),
    };

    static JsonObject FromDictionary(IDictionary d)
    {
        var obj = new JsonObject();
        foreach (DictionaryEntry e in d)
        {
            // Keys become culture-independent text, so the number 5 is stored as "5"; if two keys
            // give the same text, the later one wins.
            var key = Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "";
            DbPath.ValidateKey(key);
            obj[key] = ToJson(e.Value);
        }
        return obj;
    }

    /// <summary>
    /// Serves maps that offer pairs but not IDictionary; the pairs' value type must be object, as
    /// variance does not apply to structs.
    /// </summary>
    static JsonObject FromPairs(IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        var obj = new JsonObject();
        foreach (var (k, v) in pairs)
        {
            DbPath.ValidateKey(k);
            obj[k] = ToJson(v);
        }
        return obj;
    }

    static JsonArray FromList(IEnumerable list)
    {
        var arr = new JsonArray();
        // Null items stay in the array as JSON nulls, so positions are kept.
        foreach (var item in list)
            arr.Add(ToJson(item));
        return arr;
    }

    /// <summary>Objects become ordered maps, whole numbers long, other numbers double.</summary>
    public static object? ToObject(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
            {
                var d = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (k, v) in obj)
                    d[k] = ToObject(v);
                return d;
            }
            case JsonArray arr:
                return arr.Select(ToObject).ToList();
            case JsonValue v:
                switch (v.GetValueKind())
                {
                    case JsonValueKind.String:
                        return v.GetValue<string>();
                    case JsonValueKind.True:
                        return true;
                    case JsonValueKind.False:
                        return false;
                    case JsonValueKind.Number:
                        // A node made from a double refuses to be read as long even when whole, so
                        // its text is tried next: 5.0 prints as 5 and gives long 5, while 2.5
                        // falls through to double. A number written as 1e3 also ends as a double.
                        if (v.TryGetValue<long>(out var l))
                            return l;
                        var text = v.ToJsonString(JsonTree.Output);
                        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out l)
                            ? l
                            : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                    default:
                        return null;
                }
            default:
                return null;
        }
    }
}
