/*
 * Turns a move into JSON text and reads such text back without letting malformed input throw.
 * ToJson writes the public fields; TryParse walks the members of the root object, hands the two
 * arrays to ReadKeys and ReadInts, and builds the move only after every member has passed. Each
 * refusal returns false with a message in error, mostly through Fail, and leaves the caller an
 * empty move rather than a half-filled one.
 */
using System.Text;
using System.Text.Json;
using Ascent.Rules.Cards;

namespace Ascent.Rules.Moves;

/// <summary>
/// The wire form of a move: a JSON object with "listOfCardsInMove", "cardWeightsUsed",
/// "numberOfCards", "moveWeight", "playerNumber", "expiredTimer" in that order.
/// </summary>
public static class MoveJson
{
    // More than a whole deck in one move is never a real move.
    const int MaxCards = 54;

    public static string ToJson(Move move)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // The block must close before the buffer is read: disposing the writer flushes its pending
        // bytes, and without that the returned text would be cut short or empty.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteStartArray("listOfCardsInMove");
            foreach (var key in move.listOfCardsInMove)
                w.WriteStringValue(key);
            w.WriteEndArray();
            w.WriteStartArray("cardWeightsUsed");
            foreach (var weight in move.cardWeightsUsed)
                w.WriteNumberValue(weight);
            w.WriteEndArray();
            w.WriteNumber("numberOfCards", move.numberOfCards);
            w.WriteNumber("moveWeight", move.moveWeight);
            w.WriteNumber("playerNumber", move.playerNumber);
            w.WriteBoolean("expiredTimer", move.expiredTimer);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Reads a move sent by another client. Missing members keep their defaults and unknown
    /// members are ignored; a wrong type, an unknown card key or an oversized list is refused.
    /// </summary>
    public static bool TryParse(string? json, out Move move, out string error)
    {
        // Assigned before any check so that each failing return already hands back a non-null,
        // empty move for player 0.
        move = new Move(0, 0);
        if (string.IsNullOrEmpty(json))
        {
            error = "empty move";
            return false;
        }
        try
        {
            // The expected form nests two levels, an object holding arrays. Nesting deeper than
            // four raises a JsonException, which ends as a malformed-move error below. The
            // document can be disposed on return because the strings and integers are copied out
            // of it.
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "a move is a JSON object";
                return false;
            }
            var cards = new List<string>();
            var weights = new List<int>();
            // These zeros are what a missing member leaves in the move; a repeated number member
            // keeps its last value.
            int count = 0, weight = 0, player = 0;
            var expired = false;
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "listOfCardsInMove":
                        if (!ReadKeys(member.Value, cards, out error))
                            return false;
                        break;
                    case "cardWeightsUsed":
                        if (!ReadInts(member.Value, weights, out error))
                            return false;
                        break;
                    case "numberOfCards":
                        // TryGetInt32 returns false for a number that is fractional or too large,
                        // such as 5.5, but throws InvalidOperationException when the value is not
                        // a number, such as "5". The first gets this message, the second the one
                        // from the last catch. Counts 0 to 54 pass.
                        if (!member.Value.TryGetInt32(out count) || count < 0 || count > MaxCards)
                            return Fail("numberOfCards is not a card count", out error);
                        break;
                    case "moveWeight":
                        if (!member.Value.TryGetInt32(out weight))
                            return Fail("moveWeight is not an integer", out error);
                        break;
                    case "playerNumber":
                        if (!member.Value.TryGetInt32(out player))
                            return Fail("playerNumber is not an integer", out error);
                        break;
                    case "expiredTimer":
                        // Checked first because GetBoolean throws on any other kind; this way the
                        // error names the member.
                        if (member.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                            return Fail("expiredTimer is not a boolean", out error);
                        expired = member.Value.GetBoolean();
                        break;
                }
            }
            move = new Move(cards, weights, count, weight, player, expired);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            error = "malformed move JSON: " + e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // Reached when a number member holds another JSON kind, so a wrong type from the
            // sender becomes a refusal instead of an exception in the caller.
            error = "malformed move JSON: " + e.Message;
            return false;
        }
    }

    static bool ReadKeys(JsonElement value, List<string> into, out string error)
    {
        if (value.ValueKind != JsonValueKind.Array)
            return Fail("listOfCardsInMove is not an array", out error);
        // The length is tested before the loop, so an oversized array is refused without adding
        // any of its items.
        if (value.GetArrayLength() > MaxCards)
            return Fail("too many cards in a move", out error);
        foreach (var item in value.EnumerateArray())
        {
            // An item that is not a string becomes null here, and the error then quotes its raw
            // JSON text, for example 7, instead of a key.
            var key = item.ValueKind == JsonValueKind.String ? item.GetString() : null;
            if (!CardData.IsValidCardKey(key))
                return Fail("not a card key: " + (key ?? item.GetRawText()), out error);
            into.Add(key!);
        }
        error = "";
        return true;
    }

    static bool ReadInts(JsonElement value, List<int> into, out string error)
    {
        if (value.ValueKind != JsonValueKind.Array)
            return Fail("cardWeightsUsed is not an array", out error);
        if (value.GetArrayLength() > MaxCards)
            return Fail("too many weights in a move", out error);
        foreach (var item in value.EnumerateArray())
        {
            // The kind is tested before TryGetInt32, which would throw on a string or null; both
            // cases therefore give this message. Negative weights are accepted.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out var w))
                return Fail("a card weight is not an integer", out error);
            into.Add(w);
        }
        error = "";
        return true;
    }

    /// <summary>
    /// Sets the message and returns false in one expression, so a check can refuse with a single
    /// return and still assign its out parameter.
    /// </summary>
    static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
