namespace Ascent.Rules.Cards;

/// <summary>
/// The shared, read-only description of one card, plus the class-wide key and weight
/// functions by which cards travel and are ordered everywhere.
/// </summary>
public abstract class CardData
{
    public static readonly string[] CardNames =
    [
        "Ace", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine", "Ten",
        "Jack", "Queen", "King", "Black Joker", "Red Joker",
    ];

    public static readonly string[] CardSuiteName = ["Spades", "Hearts", "Diamonds", "Clubs"];

    // Weights by number - 1: (min, max). Shared arrays are never handed out; GetCardWeight copies.
    static readonly int[][] s_weights =
    [
        [1, 14], [2, 15], [3], [4], [5], [6], [7], [8], [9], [10], [11], [12], [13], [16], [17],
    ];

    /// <summary>Where a card's picture comes from; the engine sets it. Null means no pictures (headless).</summary>
    public static ICardPictureSource? PictureSource { get; set; }

    public string cardName { get; protected init; } = "";
    public string cardKey { get; protected init; } = "";
    public CardNumber cardNumber { get; protected init; } = CardNumber.ace;

    /// <summary>The resource path of the card's face, e.g. "cardsTextures/suite_1/1_12".</summary>
    public string cardTexturePath { get; protected init; } = "";

    /// <summary>The face picture, looked up by resource path; null when no picture source is set or the picture is missing.</summary>
    public object? cardTexture
    {
        get
        {
            if (cardKey.Length == 0)
            {
                RulesLog.Debug("CardKey is empty for Card");
                return null;
            }
            var source = PictureSource;
            if (source is null)
                return null;
            try
            {
                return source.LoadPicture(cardTexturePath);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or KeyNotFoundException)
            {
                Console.Error.WriteLine($"Card picture missing: {cardTexturePath} ({e.Message})");
                return null;
            }
        }
    }

    public int MinWeight => GetCardMinWeight((int)cardNumber);
    public int MaxWeight => GetCardMaxWeight((int)cardNumber);

    public override string ToString() => cardName;

    // ---- class-wide key functions ----

    public static string GetKeyForCard(int suiteNumber, int cardNumber) =>
        suiteNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" +
        cardNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string GetKeyForCard(CardSuite suite, CardNumber number) => GetKeyForCard((int)suite, (int)number);

    public static string GetKeyForCard(int cardNumber) =>
        cardNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The number of a key: the whole key when it has no underscore, else its second piece.
    /// Raises FormatException for text that is not a decimal integer; callers holding
    /// outside input check it with <see cref="IsValidCardKey"/> first.
    /// </summary>
    public static int GetCardNumberFromKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (TryParseKey(key, out var number, out _))
            return (int)number;
        var parts = key.Split('_');
        var text = parts.Length == 1 ? key : parts[1];
        return int.Parse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The suit part of a key: the text before the first underscore, the whole key for a joker.</summary>
    public static ReadOnlySpan<char> GetSuitPart(string key)
    {
        var i = key.IndexOf('_');
        return i < 0 ? key.AsSpan() : key.AsSpan(0, i);
    }

    /// <summary>
    /// True when the key names one of the 54 cards in its canonical form ("0_1" … "3_13", "14", "15").
    /// The check for every key that comes from outside (room properties, moves, packets).
    /// </summary>
    public static bool IsValidCardKey(string? key) => TryParseKey(key, out _, out _);

    /// <summary>Parses a canonical card key; suite is null for a joker.</summary>
    public static bool TryParseKey(string? key, out CardNumber number, out CardSuite? suite)
    {
        number = default;
        suite = null;
        if (string.IsNullOrEmpty(key) || key.Length > 4)
            return false;
        var us = key.IndexOf('_');
        if (us < 0)
        {
            if (key == "14") { number = CardNumber.blackJoker; return true; }
            if (key == "15") { number = CardNumber.redJoker; return true; }
            return false;
        }
        if (us != 1 || key[0] < '0' || key[0] > '3')
            return false;
        var n = ParseCanonicalNumber(key.AsSpan(2));
        if (n < 1 || n > 13)
            return false;
        number = (CardNumber)n;
        suite = (CardSuite)(key[0] - '0');
        return true;
    }

    static int ParseCanonicalNumber(ReadOnlySpan<char> s)
    {
        if (s.Length is 0 or > 2 || s[0] == '0')
            return -1;
        var value = 0;
        foreach (var c in s)
        {
            if (c < '0' || c > '9')
                return -1;
            value = value * 10 + (c - '0');
        }
        return value;
    }

    // ---- class-wide weight functions ----

    public static int[] GetCardWeight(int cardNumber)
    {
        if (cardNumber < 1 || cardNumber > 15)
            throw new ArgumentOutOfRangeException(nameof(cardNumber), cardNumber, "A card number is 1 to 15.");
        return (int[])s_weights[cardNumber - 1].Clone();
    }

    public static int[] GetCardWeight(string cardKey) => GetCardWeight(GetCardNumberFromKey(cardKey));

    public static int GetCardMinWeight(int cardNumber)
    {
        if (cardNumber < 1 || cardNumber > 15)
            throw new ArgumentOutOfRangeException(nameof(cardNumber), cardNumber, "A card number is 1 to 15.");
        return s_weights[cardNumber - 1][0];
    }

    public static int GetCardMinWeight(string cardKey) => GetCardMinWeight(GetCardNumberFromKey(cardKey));

    public static int GetCardMaxWeight(int cardNumber)
    {
        if (cardNumber < 1 || cardNumber > 15)
            throw new ArgumentOutOfRangeException(nameof(cardNumber), cardNumber, "A card number is 1 to 15.");
        var w = s_weights[cardNumber - 1];
        return w[^1];
    }

    public static int GetCardMaxWeight(string cardKey) => GetCardMaxWeight(GetCardNumberFromKey(cardKey));
}
