using Ascent.Rules.Cards;
using Ascent.Rules.Deck;

namespace Ascent.Game.Tests.Support;

/// <summary>
/// The dealer's random source for a test: for a planned deal it picks exactly the cards of the plan,
/// seat after seat; otherwise it draws at random. The plan is asked for when a deal begins.
/// </summary>
public sealed class ScriptedDeal(int seed) : IRandomSource
{
    readonly Random m_random = new(seed);
    readonly Queue<string> m_order = new();
    List<string> m_working = new();

    /// <summary>Given the number of the deal (1, 2, …), the hands in seat order, or null for a random deal.</summary>
    public Func<int, string[][]?>? Plan { get; set; }

    public int Deals { get; private set; }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive == CardDistributor.TotalCardsInDeck)
        {
            Deals++;
            m_working = CardCatalog.All.Select(c => c.cardKey).ToList();
            m_order.Clear();
            if (Plan?.Invoke(Deals) is { } hands)
                foreach (var key in hands.SelectMany(h => h))
                    m_order.Enqueue(key);
        }
        int index;
        if (m_order.Count > 0)
            index = m_working.IndexOf(m_order.Dequeue());
        else
            index = m_random.Next(minInclusive, maxExclusive);
        if (index < 0 || index >= m_working.Count)
            index = m_random.Next(minInclusive, maxExclusive);
        m_working.RemoveAt(index);
        return index;
    }

    /// <summary>Hands of the sizes of a four-seat deal, with the given cards in the given seats and the rest at random.</summary>
    public static string[][] Hands(int seed, params (int Seat, string[] Keys)[] fixedCards)
    {
        var counts = CardDistributor.CardsPerSeat(4);
        var rest = CardCatalog.All.Select(c => c.cardKey).Except(fixedCards.SelectMany(f => f.Keys)).ToList();
        var random = new Random(seed);
        rest = rest.OrderBy(_ => random.Next()).ToList();
        var hands = new string[4][];
        for (var s = 0; s < 4; s++)
        {
            var hand = fixedCards.Where(f => f.Seat == s).SelectMany(f => f.Keys).ToList();
            while (hand.Count < counts[s])
            {
                hand.Add(rest[0]);
                rest.RemoveAt(0);
            }
            hands[s] = hand.ToArray();
        }
        return hands;
    }
}
