/*
 * Checks the reason MoveRefusal.Explain gives for a selected set of cards, and the card names used
 * in such reasons. Each row is also judged by MoveValidator, so the wording cannot drift from the
 * rules: a reason must be missing exactly when the move may be played. The one exception is an
 * empty selection, which is neither playable nor given a reason.
 */
using Ascent.Rules.Moves;

namespace Ascent.Rules.Tests;

public class MoveRefusalTests
{
    /// <summary>
    /// Key of the 3♠, the opening card in the first-move rows.
    /// </summary>
    const string Opening = "0_3";

    /// <summary>
    /// Several rows show that weight alone does not decide. Four 4s (16) go on a pair of 2s (30),
    /// and a straight flush 3 to 7 (25) goes on four queens (48). Against another straight flush of
    /// five cards weight counts again: 5 to 9 (35) beats 4 to 8 (30), but 3 to 7 does not.
    /// </summary>
    [Theory]
    // selection, table ("" = the seat leads), first move of the game, expected reason ("" = may be played)
    [InlineData("", "9h", false, "")]
    [InlineData("9s", "", false, "")]
    [InlineData("3s", "", true, "")]
    [InlineData("4s 4h", "", true, "the first move must hold the 3♠")]
    [InlineData("3s 4h", "", false, "a pair needs two cards of one rank")]
    [InlineData("BJ RJ", "", false, "the two jokers do not make a pair")]
    [InlineData("3s 3h 4d", "", false, "three of a kind needs three cards of one rank")]
    [InlineData("3s 4d 5c 6h", "", false, "four cards must be four of a kind")]
    [InlineData("3s 4d 5c 6h BJ", "", false, "a joker cannot stand in a run")]
    [InlineData("3s 3d 4c 5h 6s", "", false, "a run needs one card of each rank")]
    [InlineData("Jh Qd Kc Ah 2s", "", false, "a run cannot go past the ace")]
    [InlineData("Kc Ah 2s 3d 4c", "", false, "a run cannot go past the ace")]
    [InlineData("3s 4d 5c 6h 8s", "", false, "a run needs five or more ranks in a row")]
    [InlineData("8s", "9h", false, "does not beat the 9♥")]
    [InlineData("9s", "9h", false, "does not beat the 9♥")]
    [InlineData("Ad", "Kh", false, "")]
    [InlineData("2c", "Ah", false, "")]
    [InlineData("RJ", "BJ", false, "")]
    [InlineData("BJ", "RJ", false, "does not beat the red joker")]
    [InlineData("Ks Kh", "As Ah", false, "does not beat the pair of As")]
    [InlineData("4s 4h 4d", "5s 5h 5d", false, "does not beat the three 5s")]
    [InlineData("4s 4h 4d 4c", "5s 5h 5d 5c", false, "does not beat the four 5s")]
    [InlineData("4s 4h 4d 4c", "2s 2h", false, "")]
    [InlineData("9s 10h Jd Qc Kh", "10s Jh Qd Kc Ah", false, "does not beat the run up to the A♥")]
    [InlineData("3h 4h 5h 6h 7h", "Qs Qh Qd Qc", false, "")]
    [InlineData("5h 6h 7h 8h 9h", "4s 5s 6s 7s 8s", false, "")]
    [InlineData("3h 4h 5h 6h 7h", "4s 5s 6s 7s 8s", false, "does not beat the straight flush up to the 8♠")]
    [InlineData("3h 4h 5h 6h 7h", "4s 5s 6s 7s 8s 9s", false, "a straight flush only goes on one of 6 cards")]
    [InlineData("3d 4h 5h 6h 7h", "4s 5s 6s 7s 8s", false, "does not beat the straight flush up to the 8♠")]
    [InlineData("9s 9h", "Kh", false, "a pair cannot go on a single card")]
    [InlineData("3d 4h 5h 6h 7h 8c", "4s 5d 6s 7s 8s", false, "a run of 6 cannot go on a run of 5")]
    public void Reason_for_a_selection(string selection, string table, bool firstMove, string expected)
    {
        var attempt = Cards.Move(selection);
        var onTable = Cards.Move(table, 1);
        var leads = table.Length == 0;
        // The opening key is passed only for the first move; null switches that demand off.
        var reason = MoveRefusal.Explain(attempt, onTable, leads, firstMove ? Opening : null);
        Assert.Equal(expected, reason ?? "");

        // The reason and the rules agree: no reason exactly when the move may be played.
        var playable = attempt.numberOfCards > 0
            && (!firstMove || attempt.DoesMoveHaveCard(Opening))
            && MoveValidator.IsCardCombinationValid(attempt.Clone())
            && (leads || MoveValidator.CompareMove(attempt, onTable) == ComparitorResults.MoveABigger);
        // Without the second condition the empty selection would fail here, since it cannot be
        // played and yet has no reason.
        Assert.Equal(playable || attempt.numberOfCards == 0, reason is null);
    }

    /// <summary>
    /// A suited key is suit, underscore, number, with suits 0 to 3 as ♠, ♥, ♦, ♣. The ace is number
    /// 1 here although it weighs 14 as a single card. The jokers are bare numbers, 14 and 15, which
    /// are not their weights of 16 and 17.
    /// </summary>
    [Theory]
    [InlineData("0_3", "3♠")]
    [InlineData("1_12", "Q♥")]
    [InlineData("2_1", "A♦")]
    [InlineData("3_10", "10♣")]
    [InlineData("14", "black joker")]
    [InlineData("15", "red joker")]
    public void Card_names(string key, string name) => Assert.Equal(name, MoveRefusal.CardName(key));
}
