using Ascent.Rules.Table;
using System.Text;
using System.Text.RegularExpressions;
using Ascent.Game.Online;
using Ascent.Game.Session;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;
using Ascent.Realtime.Client;
using Ascent.Realtime.Wire;
using Ascent.Rules.Cards;

namespace Ascent.Game.Tests.Session;

/// <summary>What a member that is not the master client is told of the other seats' hands through a whole game.</summary>
public partial class HiddenHandGameTests
{
    /// <summary>
    /// One member's view of the wire: the frames it was sent, and every card it was told in a room
    /// property or a remote call that was neither its own nor played (nor the opening card, which the
    /// rules make public, nor the swap's two cards, which the room still tells every member).
    /// </summary>
    sealed class Recorder
    {
        public required string UserId { get; init; }
        public required string[] Others { get; init; }
        public HashSet<string> Own { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Public { get; } = new(StringComparer.Ordinal);
        public List<string> ToldCards { get; } = new();
        public List<string> HandKeysInFrames { get; } = new();
        public int MovesSeen { get; set; }
        public int CountsSeen { get; set; }

        public void OnFrame(byte[] frame)
        {
            var text = Encoding.UTF8.GetString(frame);
            foreach (var other in Others)
                foreach (Match m in Regex.Matches(text, Regex.Escape("cards_" + other)))
                    if (m.Index < 6 || text.Substring(m.Index - 6, 6) != "count_")
                        HandKeysInFrames.Add("cards_" + other);
        }

        public void OnProperties(PropertyTable changes)
        {
            // A round's deal: cards played before may be dealt to anyone again.
            if (changes.ContainsKey(TableProtocol.RoundNumber))
                Public.Clear();
            if (changes[TableProtocol.Cards(UserId)] is string[] mine)
            {
                Own.Clear();
                Own.UnionWith(mine);
            }
            foreach (var (key, value) in changes)
            {
                if (key == TableProtocol.Cards(UserId))
                    continue;
                if (key.StartsWith("count_" + TableProtocol.CardsPrefix, StringComparison.Ordinal))
                    CountsSeen++;
                // The swap told under this member's own key concerns it: it is the round's winner or loser.
                else if (key is TableProtocol.LastPlayedMove or TableProtocol.OpeningCard or TableProtocol.Swap || key == TableProtocol.SwapPrefix + UserId)
                    Public.UnionWith(CardsIn(value));
                else
                    Told(key, value);
            }
        }

        public void OnCall(RpcCall call)
        {
            if (call.Name == TableProtocol.OnPlayerMadeAMoveReplicated)
            {
                MovesSeen++;
                Public.UnionWith(call.Args.SelectMany(CardsIn));
            }
            else if (call.Name == TableProtocol.SetSwapCardB)
                Public.UnionWith(call.Args.SelectMany(CardsIn));
            // A card request names a card number ("0_N"), not a card.
            else if (call.Name != TableProtocol.ReceiveCardRequest)
                foreach (var arg in call.Args)
                    Told(call.Name, arg);
        }

        void Told(string where, object? value)
        {
            foreach (var card in CardsIn(value))
                if (!Own.Contains(card) && !Public.Contains(card) && ToldCards.Count < 50)
                    ToldCards.Add($"{card} in {where}");
        }
    }

    [GeneratedRegex("\"([0-3]_[0-9]{1,2}|1[45])\"")]
    private static partial Regex QuotedCard();

    static IEnumerable<string> CardsIn(object? value) => value switch
    {
        string[] keys => keys.Where(CardData.IsValidCardKey),
        string text when CardData.IsValidCardKey(text) => [text],
        string text => QuotedCard().Matches(text).Select(m => m.Groups[1].Value).Where(CardData.IsValidCardKey),
        SwapPacket swap => new[] { swap.losingCardKey, swap.winningCardKey }.Where(CardData.IsValidCardKey),
        _ => [],
    };

    [Theory]
    // A public room keeps each hand to its owner and the master; a private one, as ever, tells everyone.
    [InlineData(GameRoomType.Public, 4, GamePlayType.Solo, 21)]
    [InlineData(GameRoomType.Public, 4, GamePlayType.TwoVTwo, 22)]
    [InlineData(GameRoomType.Private, 4, GamePlayType.Solo, 21)]
    // At a table the server referees nobody is told another hand, since no member is the master.
    [InlineData(GameRoomType.Public, 4, GamePlayType.Solo, 23, true)]
    [InlineData(GameRoomType.Public, 3, GamePlayType.PVP, 24, true)]
    // A private room its owner made refereed keeps the hands as a public one does.
    [InlineData(GameRoomType.Private, 3, GamePlayType.PVP, 25, true)]
    public void A_member_is_told_no_card_of_another_seat_before_it_is_played(GameRoomType roomType, int seats, GamePlayType mode, int seed, bool refereed = false)
    {
        var recorders = new List<Recorder>();
        using var table = new TableWorld(seats, mode, GameCategory.Casual, roomType, seed, beforeTable: seat =>
        {
            seat.RematchVote = false;
            if (seat.Player.Client.IsMasterClient)
                return;
            var recorder = new Recorder { UserId = seat.UserId, Others = TableWorld.Names.Take(seats).Where(n => n != seat.UserId).ToArray() };
            recorders.Add(recorder);
            seat.Player.Client.RoomPropertiesChanged += (changes, _) => recorder.OnProperties(changes);
            seat.Player.Client.RpcReceived += recorder.OnCall;
        }, refereed: refereed);
        foreach (var recorder in recorders)
            table.Gates[recorder.UserId].FrameReceived += recorder.OnFrame;

        var g = refereed ? table.Seats[0].G : table.Master.G;
        Assert.True(table.PlayGame(), "the game never ended: " + TableWorld.Snapshot(g));
        Assert.Empty(table.Divergences);
        Assert.Equal(refereed ? seats : seats - 1, recorders.Count);
        // The game was played whole, and its scores are the rules': each round gives 0 + 1 + … + seats − 1.
        Assert.True(g.currentRoundNumber >= 2);
        Assert.Equal(g.currentRoundNumber * seats * (seats - 1) / 2, g.allPlayers.Sum(p => g.GetScore(p.playerNumber).total));
        foreach (var recorder in recorders)
        {
            Assert.True(recorder.MovesSeen > 20, $"{recorder.UserId} saw {recorder.MovesSeen} moves");
            if (roomType == GameRoomType.Public || refereed)
            {
                Assert.Empty(recorder.ToldCards);
                Assert.Empty(recorder.HandKeysInFrames);
                Assert.True(recorder.CountsSeen > 0, $"{recorder.UserId} was told no hand's size");
                var seat = table[recorder.UserId];
                Assert.All(seat.G.allPlayers.Where(p => !p.isLocalPlayer), p => Assert.Empty(p.carDeck.GetAllCardKeys()));
            }
            else
            {
                Assert.NotEmpty(recorder.ToldCards);
                Assert.NotEmpty(recorder.HandKeysInFrames);
            }
        }
    }
}
