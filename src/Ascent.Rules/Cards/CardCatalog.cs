namespace Ascent.Rules.Cards;

/// <summary>The 54 built-in card descriptions, created once and shared read-only.</summary>
public static class CardCatalog
{
    static readonly CardData[] s_all = Build();
    static readonly Dictionary<string, CardData> s_byKey = s_all.ToDictionary(c => c.cardKey, StringComparer.Ordinal);

    /// <summary>All descriptions in load order: spades, hearts, diamonds, clubs (ace to king), then the jokers.</summary>
    public static IReadOnlyList<CardData> All => s_all;

    public static CardData? Find(string? key) =>
        key is not null && s_byKey.TryGetValue(key, out var card) ? card : null;

    static CardData[] Build()
    {
        var cards = new List<CardData>(54);
        for (var suite = 0; suite < 4; suite++)
            for (var number = 1; number <= 13; number++)
                cards.Add(new NormalCardData((CardSuite)suite, (CardNumber)number));
        cards.Add(new SpecialCardData(CardNumber.blackJoker));
        cards.Add(new SpecialCardData(CardNumber.redJoker));
        return cards.ToArray();
    }
}
