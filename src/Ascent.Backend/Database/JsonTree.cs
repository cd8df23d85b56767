/*
 * Converts JSON text into the tree's normalised form and reads, writes, flattens and compares
 * values in that form. Text enters through ParseValue, which hands the parsed node to Normalize;
 * SetAt, Depth and Flatten count on that step having been done and do not repeat it. Nodes are
 * mutable and can have only one parent, so Normalize builds detached copies, SetAt takes over the
 * node it is given, and GetAt returns the live node inside the tree.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ascent.Backend.Database;

/// <summary>
/// The tree's value rules: a node is absent (null), a leaf (string, number, bool) or an object
/// of non-empty children. Arrays are stored as objects keyed "0", "1", …; nulls and empty
/// objects vanish. Every key of a written value is validated like a path segment.
/// </summary>
public static class JsonTree
{
    /// <summary>How values are written as text: UTF-8 as it stands (ë stays ë), only JSON's own escapes.</summary>
    public static readonly JsonSerializerOptions Output = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Parses JSON text into a normalised value (null for absent).</summary>
    public static JsonNode? ParseValue(string? json)
    {
        // Blank text means absent, the same result as the JSON literal null.
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            // Normalize must run inside this try: it is the first to enumerate the objects, and
            // that is when a repeated key throws. The depth limit of 64 also bounds its recursion.
            return Normalize(JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }));
        }
        catch (JsonException e)
        {
            throw new BackendException(BackendException.InvalidArgument, "value is not valid JSON: " + e.Message);
        }
        catch (ArgumentException)
        {
            // JsonObject refuses a key it already holds when the object is first read.
            throw new BackendException(BackendException.InvalidArgument, "value repeats a key in one object");
        }
    }

    /// <summary>Levels of objects above the deepest leaf (0 for a leaf or null), counted without recursion.</summary>
    public static int Depth(JsonNode? node)
    {
        // Arrays count as 0 here, so measure a value after normalising it. Example: {"a":{"b":1}}
        // pushes the outer object at level 1 and the inner one at level 2, giving 2.
        if (node is not JsonObject root)
            return 0;
        var deepest = 0;
        var stack = new Stack<(JsonObject Obj, int Level)>();
        stack.Push((root, 1));
        while (stack.Count > 0)
        {
            var (obj, level) = stack.Pop();
            deepest = Math.Max(deepest, level);
            foreach (var (_, child) in obj)
            {
                if (child is JsonObject o)
                    stack.Push((o, level + 1));
            }
        }
        return deepest;
    }

    /// <summary>A detached, normalised copy of the value.</summary>
    public static JsonNode? Normalize(JsonNode? node)
    {
        switch (node)
        {
            case null:
                return null;
            case JsonObject obj:
            {
                var result = new JsonObject();
                foreach (var (key, child) in obj)
                {
                    // The key is checked before its child is looked at, so a forbidden key is
                    // refused even when its value is null and would vanish.
                    DbPath.ValidateKey(key);
                    var n = Normalize(child);
                    if (n is not null)
                        result[key] = n;
                }
                // Children are normalised first, so emptiness travels upwards: in {"a":{"b":null}}
                // the inner object becomes null, then the outer one does too.
                return result.Count == 0 ? null : result;
            }
            case JsonArray arr:
            {
                // Indexes become keys and null elements leave gaps, without renumbering:
                // [5,null,7] becomes {"0":5,"2":7}.
                var result = new JsonObject();
                for (var i = 0; i < arr.Count; i++)
                {
                    var n = Normalize(arr[i]);
                    if (n is not null)
                        result[i.ToString(CultureInfo.InvariantCulture)] = n;
                }
                return result.Count == 0 ? null : result;
            }
            case JsonValue value:
                return NormalizeLeaf(value);
            default:
                throw new BackendException(BackendException.InvalidArgument, "unsupported JSON node");
        }
    }

    /// <summary>
    /// Rebuilds a leaf on a plain string, bool, long or double, so equal numbers written
    /// differently end up with the same stored form.
    /// </summary>
    static JsonValue? NormalizeLeaf(JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return JsonValue.Create(value.GetValue<string>());
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Number:
            {
                // Going through the text gives one route for numbers, whatever type backs the
                // value.
                var text = value.ToJsonString(JsonTree.Output);
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l))
                    return JsonValue.Create(l);
                var d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
                // An exponent too large for a double, as in 1e999, parses to infinity, which JSON
                // cannot express.
                if (double.IsNaN(d) || double.IsInfinity(d))
                    throw new BackendException(BackendException.InvalidArgument, "number out of range");
                // Whole numbers written as 1.0 or 1e3 become the longs 1 and 1000. Below 9e15,
                // which is under 2^53, a double holds integers exactly, so the cast loses nothing;
                // larger ones that did not parse as a long stay doubles.
                if (d == Math.Floor(d) && Math.Abs(d) < 9e15)
                    return JsonValue.Create((long)d);
                return JsonValue.Create(d);
            }
            default:
                throw new BackendException(BackendException.InvalidArgument, "unsupported JSON value");
        }
    }

    /// <summary>
    /// Returns the node itself, still attached to the tree: clone it before changing it or placing
    /// it elsewhere. A missing step, or a leaf in the middle of the path, gives null, and so does
    /// an empty root.
    /// </summary>
    public static JsonNode? GetAt(JsonObject root, DbPath path)
    {
        JsonNode? node = root;
        foreach (var seg in path.Segments)
        {
            if (node is not JsonObject obj || !obj.TryGetPropertyValue(seg, out node))
                return null;
        }
        return node is JsonObject { Count: 0 } ? null : node;
    }

    /// <summary>Replaces the node at path with a normalised value; removes emptied ancestors.</summary>
    public static void SetAt(JsonObject root, DbPath path, JsonNode? value)
    {
        if (path.IsRoot)
        {
            root.Clear();
            if (value is JsonObject obj)
            {
                // Moves the children over, leaving obj empty. ToList allows removal during the
                // loop, and Remove must precede the assignment because a node that still has a
                // parent cannot be added to another.
                foreach (var (k, v) in obj.ToList())
                {
                    obj.Remove(k);
                    root[k] = v;
                }
            }
            else if (value is not null)
            {
                throw new BackendException(BackendException.InvalidArgument, "the root holds only an object");
            }
            return;
        }
        var segs = path.Segments;
        if (value is null)
        {
            // chain[i] is the object reached after i segments, so its key in chain[i - 1] is
            // segs[i - 1].
            var chain = new List<JsonObject> { root };
            JsonObject cur = root;
            for (var i = 0; i < segs.Count - 1; i++)
            {
                // A missing or leaf ancestor means there is nothing to delete, so the tree stays
                // as it is.
                if (!cur.TryGetPropertyValue(segs[i], out var next) || next is not JsonObject nextObj)
                    return;
                chain.Add(nextObj);
                cur = nextObj;
            }
            cur.Remove(segs[^1]);
            // Deleting a/b/c when it is the sole leaf empties b, so b leaves a, and then a leaves
            // the root. The climb ends at the first object that still has children, and the root
            // itself is kept even when empty.
            for (var i = chain.Count - 1; i > 0; i--)
            {
                if (chain[i].Count == 0)
                    chain[i - 1].Remove(segs[i - 1]);
                else
                    break;
            }
            return;
        }
        JsonObject parent = root;
        for (var i = 0; i < segs.Count - 1; i++)
        {
            if (!parent.TryGetPropertyValue(segs[i], out var next) || next is not JsonObject nextObj)
            {
                // A leaf in the way is replaced by an object: writing a/b while a holds 5 discards
                // the 5.
                nextObj = new JsonObject();
                parent[segs[i]] = nextObj;
            }
            parent = nextObj;
        }
        // The value becomes part of the tree without a copy, so it must have no parent yet and
        // already be normalised.
        parent[segs[^1]] = value;
    }

    /// <summary>Every leaf under the value as (full path text, JSON text), for the store.</summary>
    public static void Flatten(DbPath path, JsonNode? value, List<KeyValuePair<string, string>> into)
    {
        // Recurses to the leaves: {"a":{"b":1}} at path x adds ("x/a/b", "1"). An absent value
        // adds nothing.
        switch (value)
        {
            case null:
                return;
            case JsonObject obj:
                foreach (var (k, v) in obj)
                    Flatten(path.IsRoot ? DbPath.Parse(k) : path.Child(k), v, into);
                return;
            default:
                into.Add(new(path.Text, value.ToJsonString(JsonTree.Output)));
                return;
        }
    }

    /// <summary>Order-independent text of a value, for comparing two values.</summary>
    public static string Canonical(JsonNode? node)
    {
        var sb = new StringBuilder();
        WriteCanonical(node, sb);
        return sb.ToString();
    }

    static void WriteCanonical(JsonNode? node, StringBuilder sb)
    {
        switch (node)
        {
            case null:
                sb.Append("null");
                return;
            case JsonObject obj:
                sb.Append('{');
                var first = true;
                foreach (var (k, v) in obj.OrderBy(p => p.Key, StringComparer.Ordinal))
                {
                    // Absent children are left out, so {"a":1,"b":null} and {"a":1} give the same
                    // text.
                    if (v is null || v is JsonObject { Count: 0 })
                        continue;
                    if (!first)
                        sb.Append(',');
                    first = false;
                    sb.Append(JsonSerializer.Serialize(k, Output)).Append(':');
                    WriteCanonical(v, sb);
                }
                sb.Append('}');
                if (first)
                {
                    // Nothing was written between the braces, so the last two characters are "{}";
                    // replacing them makes an empty object equal to null.
                    sb.Length -= 2;
                    sb.Append("null");
                }
                return;
            default:
                // Normalising the leaf makes 1.0 and 1 both print as 1.
                var leaf = Normalize(node);
                sb.Append(leaf is null ? "null" : leaf.ToJsonString(JsonTree.Output));
                return;
        }
    }
}
