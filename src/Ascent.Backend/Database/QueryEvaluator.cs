/*
 * Runs a query over one node's children: reads a sort key for each, drops those outside the
 * bounds, keeps the last n if a limit is set, and copies the rest in order into a new object.
 * Validate is meant to run before Apply, which takes the child path and limit as already checked.
 * Sorting uses ItemComparer on keys read in advance, while the bound filters use CompareKeys and
 * CompareValues, so both must keep the same order.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Ascent.Backend.Database;

/// <summary>
/// Orders and filters a node's children. Key order: keys that read as 32-bit integers first,
/// by number, then the others by ordinal text. Value order: absent, false, true, numbers,
/// texts, objects; equal values fall back to key order.
/// </summary>
public static class QueryEvaluator
{
    public static void Validate(QuerySpec? q)
    {
        if (q is null)
            return;
        if (q.OrderBy == QueryOrder.Child)
        {
            var child = DbPath.Parse(q.ChildPath ?? "");
            if (child.IsRoot)
                throw new BackendException(BackendException.InvalidArgument, "order by child needs a child path");
        }
        // A null limit does not match this pattern, so a query without a limit passes.
        if (q.LimitToLast is <= 0)
            throw new BackendException(BackendException.InvalidArgument, "limit must be positive");
        // Parsed just for the exceptions a bad bound raises; Apply parses the bounds again for
        // use.
        ParseBound(q.EqualTo);
        ParseBound(q.StartAt);
    }

    /// <summary>The node's value with its children in query order (a detached copy).</summary>
    public static JsonNode? Apply(JsonNode? node, QuerySpec? q)
    {
        // A leaf or absent node has no children to order or filter, so the query has no effect on
        // it.
        if (node is not JsonObject obj)
            return node?.DeepClone();
        q ??= new QuerySpec();
        var childPath = q.OrderBy == QueryOrder.Child ? DbPath.Parse(q.ChildPath!) : null;
        // Sort keys are read once per child: a ranking orders tens of thousands of children.
        var comparer = new ItemComparer(q.OrderBy);
        var items = new List<Item>(obj.Count);
        foreach (var (key, value) in obj)
            items.Add(Item.Of(key, value, SortValue(key, value, q.OrderBy, childPath)));
        var equal = ParseBound(q.EqualTo, q.OrderBy);
        var start = ParseBound(q.StartAt, q.OrderBy);
        // Tests the bound's text, not the parsed value: the JSON text "null" also parses to null,
        // yet it is a real bound that keeps children whose sort value is absent.
        if (q.EqualTo is not null)
            items.RemoveAll(i => Compare(i, equal, q.OrderBy) != 0);
        // The bound itself is kept, and so are higher ranks: starting at 10 in value order also
        // keeps texts and objects.
        if (q.StartAt is not null)
            items.RemoveAll(i => Compare(i, start, q.OrderBy) < 0);
        List<Item> list;
        // Since items.Count exceeds n here, n + 1 below cannot overflow.
        if (q.LimitToLast is { } n && items.Count > n)
        {
            // The last n in order, without ordering the rest: a min-heap of the n greatest.
            var heap = new PriorityQueue<Item, Item>(n + 1, comparer);
            foreach (var i in items)
            {
                // Peek is the smallest item kept so far, the one to give up. With n = 2 and values
                // 5, 1, 9, 7 the heap goes {5,1}, {5,9}, {7,9}.
                if (heap.Count < n)
                    heap.Enqueue(i, i);
                else if (comparer.Compare(i, heap.Peek()) > 0)
                    heap.DequeueEnqueue(i, i);
            }
            list = new List<Item>(n);
            // Dequeue yields the smallest first, so the list comes out ascending, as the full sort
            // would give.
            while (heap.Count > 0)
                list.Add(heap.Dequeue());
        }
        else
        {
            // Sort is not stable, but keys within an object are unique and the comparer ends on
            // the key, so no two items tie.
            items.Sort(comparer);
            list = items;
        }
        // JsonObject keeps insertion order, which is what carries the query order to the reader.
        // Children are cloned because the originals still belong to the source node, and they must
        // not be null, as holds in a normalised object.
        var result = new JsonObject();
        foreach (var i in list)
            result[i.Key] = i.Node!.DeepClone();
        return result.Count == 0 ? null : result;
    }

    /// <summary>A child with its sort key read once: the value's rank and number or text, the key's number.</summary>
    readonly record struct Item(string Key, JsonNode? Node, JsonNode? Sort, int Rank, double Number, string? Text, bool IntKey, int KeyNumber)
    {
        public static Item Of(string key, JsonNode? node, JsonNode? sort)
        {
            var rank = QueryEvaluator.Rank(sort);
            // Number and Text are filled just for ranks 3 and 4, the ranks for which the comparer
            // reads them.
            var number = rank == 3 ? AsDouble((JsonValue)sort!) : 0;
            var text = rank == 4 ? ((JsonValue)sort!).GetValue<string>() : null;
            var intKey = TryIntKey(key, out var keyNumber);
            return new Item(key, node, sort, rank, number, text, intKey, keyNumber);
        }
    }

    /// <summary>The order of <see cref="CompareValues"/> then <see cref="CompareKeys"/>, on read keys.</summary>
    sealed class ItemComparer(QueryOrder order) : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            // Key order skips the value part altogether, since SortValue returns null for it.
            if (order != QueryOrder.Key)
            {
                if (a.Rank != b.Rank)
                    return a.Rank.CompareTo(b.Rank);
                var c = a.Rank switch
                {
                    3 => a.Number.CompareTo(b.Number),
                    4 => string.CompareOrdinal(a.Text, b.Text),
                    _ => 0,
                };
                if (c != 0)
                    return c;
            }
            if (a.IntKey && b.IntKey)
                return a.KeyNumber.CompareTo(b.KeyNumber);
            if (a.IntKey)
                return -1;
            if (b.IntKey)
                return 1;
            return string.CompareOrdinal(a.Key, b.Key);
        }
    }

    static int Compare(Item item, JsonNode? bound, QueryOrder order) => Compare((item.Key, item.Node, item.Sort), bound, order);

    /// <summary>
    /// Key order compares text, so a bound given as 7 or as "7" matches the key 7 either way: a
    /// string bound loses its quotes and a number uses its JSON text.
    /// </summary>
    static int Compare((string Key, JsonNode? Node, JsonNode? Sort) item, JsonNode? bound, QueryOrder order) =>
        order == QueryOrder.Key
            ? CompareKeys(item.Key, bound is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : bound?.ToJsonString(JsonTree.Output) ?? "")
            : CompareValues(item.Sort, bound);

    /// <summary>
    /// Under child order, a child that is a leaf or lacks the path sorts as absent, ahead of the
    /// others.
    /// </summary>
    static JsonNode? SortValue(string key, JsonNode? node, QueryOrder order, DbPath? childPath) => order switch
    {
        QueryOrder.Value => node,
        QueryOrder.Child => node is JsonObject o ? JsonTree.GetAt(o, childPath!) : null,
        _ => null,
    };

    static JsonNode? ParseBound(string? json, QueryOrder order = QueryOrder.Value)
    {
        if (json is null)
            return null;
        var v = JsonTree.ParseValue(json);
        // Arrays with content are refused here too, because ParseValue has already turned them
        // into objects.
        if (v is JsonObject)
            throw new BackendException(BackendException.InvalidArgument, "a query bound must be a text, number, bool or null");
        if (order == QueryOrder.Key && v is JsonValue kv && kv.GetValueKind() != JsonValueKind.String && kv.GetValueKind() != JsonValueKind.Number)
            throw new BackendException(BackendException.InvalidArgument, "a key bound must be a text or a number");
        return v;
    }

    /// <summary>
    /// Gives, for example, "2", "10", "007", "a": integers by number, then texts by ordinal
    /// comparison.
    /// </summary>
    public static int CompareKeys(string a, string b)
    {
        var ai = TryIntKey(a, out var an);
        var bi = TryIntKey(b, out var bn);
        if (ai && bi)
            return an.CompareTo(bn);
        if (ai)
            return -1;
        if (bi)
            return 1;
        return string.CompareOrdinal(a, b);
    }

    static bool TryIntKey(string key, out int value)
    {
        value = 0;
        // A number beyond the int range, such as 2147483648, fails to parse and is ordered as
        // text, after the integer keys.
        if (!int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return false;
        // Only the canonical spelling counts as a number ("007" and "+1" are texts).
        return value.ToString(CultureInfo.InvariantCulture) == key;
    }

    /// <summary>
    /// Ranks 3 and 4 appear as literals in Item.Of, ItemComparer and CompareValues; renumbering
    /// them means changing all of these together.
    /// </summary>
    static int Rank(JsonNode? n) => n switch
    {
        null => 0,
        JsonObject => 5,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 0,
    };

    /// <summary>
    /// Values of different ranks never reach the content comparison. Within a rank just numbers and
    /// texts are compared further; two objects count as equal.
    /// </summary>
    public static int CompareValues(JsonNode? a, JsonNode? b)
    {
        var ra = Rank(a);
        var rb = Rank(b);
        if (ra != rb)
            return ra.CompareTo(rb);
        return ra switch
        {
            3 => AsDouble((JsonValue)a!).CompareTo(AsDouble((JsonValue)b!)),
            4 => string.CompareOrdinal(((JsonValue)a!).GetValue<string>(), ((JsonValue)b!).GetValue<string>()),
            _ => 0,
        };
    }

    /// <summary>
    /// Normalised numbers are backed by a long or a double, so the first two attempts cover them;
    /// the text route serves other backing types.
    /// </summary>
    static double AsDouble(JsonValue v) =>
        v.TryGetValue<long>(out var l) ? l : v.TryGetValue<double>(out var d) ? d : double.Parse(v.ToJsonString(JsonTree.Output), CultureInfo.InvariantCulture);
}
