using System.Numerics;
using Ascent.Rules.Cards;

namespace Ascent.Rules.Levels;

/// <summary>
/// Cards as bits of a 64-bit set, for the levels' fast play: card c = suit * 13 + number − 1 for the
/// suited cards, 52 the black joker, 53 the red joker. Weights follow the card weights of the rules.
/// </summary>
public static class CardSet
{
    public const int CardCount = 54;
    public const ulong All = (1UL << CardCount) - 1;

    static readonly string[] s_keys = new string[CardCount];
    static readonly int[] s_high = new int[CardCount];
    static readonly int[] s_low = new int[CardCount];
    static readonly ulong[] s_byWeight = new ulong[18];
    static readonly ulong[] s_above = new ulong[CardCount];

    static CardSet()
    {
        for (var c = 0; c < CardCount; c++)
        {
            s_keys[c] = c < 52 ? CardData.GetKeyForCard(c / 13, c % 13 + 1) : CardData.GetKeyForCard(c == 52 ? 14 : 15);
            var number = c < 52 ? c % 13 + 1 : c - 38;
            s_high[c] = CardData.GetCardMaxWeight(number);
            s_low[c] = CardData.GetCardMinWeight(number);
            s_byWeight[s_high[c]] |= 1UL << c;
        }
        for (var c = 0; c < CardCount; c++)
            for (var d = 0; d < CardCount; d++)
                if (IsHigherInHand(d, c))
                    s_above[c] |= 1UL << d;
    }

    public static ulong Bit(int card) => 1UL << card;

    public static int Count(ulong cards) => BitOperations.PopCount(cards);

    public static int Lowest(ulong cards) => BitOperations.TrailingZeroCount(cards);

    public static string Key(int card) => s_keys[card];

    public static int HighWeight(int card) => s_high[card];

    public static int LowWeight(int card) => s_low[card];

    public static int Suit(int card) => card < 52 ? card / 13 : card;

    /// <summary>The cards of one high weight (3 … 17).</summary>
    public static ulong OfWeight(int weight) => weight is >= 3 and <= 17 ? s_byWeight[weight] : 0;

    /// <summary>The cards that sort after this one in a hand (by high weight, then by key).</summary>
    public static ulong Above(int card) => s_above[card];

    /// <summary>The card with a key, or −1 for text that names no card.</summary>
    public static int IndexOf(string key)
    {
        if (!CardData.TryParseKey(key, out var number, out var suite))
            return -1;
        return suite is { } s ? (int)s * 13 + (int)number - 1 : number == CardNumber.blackJoker ? 52 : 53;
    }

    public static ulong FromKeys(IEnumerable<string> keys)
    {
        ulong set = 0;
        foreach (var key in keys)
        {
            var c = IndexOf(key);
            if (c < 0)
                throw new ArgumentException($"'{key}' is not a card key.", nameof(keys));
            set |= Bit(c);
        }
        return set;
    }

    public static List<string> Keys(ulong cards)
    {
        var keys = new List<string>(Count(cards));
        for (var rest = cards; rest != 0; rest &= rest - 1)
            keys.Add(Key(Lowest(rest)));
        return keys;
    }

    /// <summary>The highest card of a set in hand order (the card the loser of a round gives).</summary>
    public static int Best(ulong cards)
    {
        var best = -1;
        for (var rest = cards; rest != 0; rest &= rest - 1)
        {
            var c = Lowest(rest);
            if (best < 0 || IsHigherInHand(c, best))
                best = c;
        }
        return best;
    }

    /// <summary>The lowest card of a set in hand order.</summary>
    public static int Worst(ulong cards)
    {
        var worst = -1;
        for (var rest = cards; rest != 0; rest &= rest - 1)
        {
            var c = Lowest(rest);
            if (worst < 0 || IsHigherInHand(worst, c))
                worst = c;
        }
        return worst;
    }

    // A sorted hand: ascending by high weight, equal weights by key.
    static bool IsHigherInHand(int a, int b) =>
        s_high[a] != s_high[b] ? s_high[a] > s_high[b] : string.CompareOrdinal(s_keys[a], s_keys[b]) > 0;
}
