using System.Text.Json.Nodes;
using Ascent.Backend.Database;

namespace Ascent.Backend.Tests.Database;

/// <summary>A limited query picks the last children of the full order, whatever mix of values and keys.</summary>
public sealed class QueryLimitTests
{
    // Absent, false, true, equal and unequal numbers, texts, objects; integer and text keys.
    const string Mixed = """
        {"b":{"s":3},"a":{"s":3},"10":{"s":3},"9":{"s":3},"-1":{"s":2.5},"x":{"s":"abc"},"y":{"s":"ab"},
         "z":{"s":true},"w":{"s":false},"v":{"n":1},"u":{"s":{"deep":1}},"t":{"s":-7},"007":{"s":3},"c":{"s":1e3}}
        """;

    [Theory]
    [InlineData(QueryOrder.Child)]
    [InlineData(QueryOrder.Key)]
    [InlineData(QueryOrder.Value)]
    public void Every_limit_gives_the_tail_of_the_unlimited_order(QueryOrder order)
    {
        var node = JsonNode.Parse(Mixed)!;
        var spec = new QuerySpec { OrderBy = order, ChildPath = order == QueryOrder.Child ? "s" : null };
        var all = ((JsonObject)QueryEvaluator.Apply(node, spec)!).Select(p => p.Key).ToList();
        Assert.Equal(((JsonObject)node).Count, all.Count);
        if (order == QueryOrder.Child)
            Assert.Equal(["v", "w", "z", "t", "-1", "9", "10", "007", "a", "b", "c", "y", "x", "u"], all);
        for (var n = 1; n <= all.Count + 1; n++)
        {
            var limited = ((JsonObject)QueryEvaluator.Apply(node, spec with { LimitToLast = n })!).Select(p => p.Key).ToList();
            Assert.Equal(all.Skip(Math.Max(0, all.Count - n)), limited);
        }
    }
}
