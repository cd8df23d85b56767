using Ascent.Game.Online;
using Ascent.Game.Shell;
using Ascent.Realtime.Client;
using Ascent.Realtime.Wire;
using Ascent.Rules.Levels;

namespace Ascent.Game.Session;

/// <summary>
/// A table for one player: every other seat is a computer player from the first deal. It plays like a
/// public table with computer players standing in, except that its computer seats are never absent
/// players (they do not end the game or count against the computer-player limit), and it posts
/// nothing to the player's records. The room is closed and hidden, so nobody else can join it.
/// </summary>
public sealed class PracticeTable
{
    public const string ComputerIdPrefix = "cpu:";

    readonly string[] m_computerIds;

    /// <summary>The longest turn a practice table may set.</summary>
    public const int MaxTurnSeconds = 600;

    /// <param name="turnSeconds">Null keeps the rules' turn timer; 0 turns it off; otherwise the seconds of every turn.</param>
    public PracticeTable(GamePlayType mode, int seats, int? turnSeconds = null)
    {
        if (turnSeconds is < 0 or > MaxTurnSeconds)
            throw new ArgumentOutOfRangeException(nameof(turnSeconds), turnSeconds, $"A practice turn lasts 0 (no timer) to {MaxTurnSeconds} s.");
        TurnSeconds = turnSeconds;
        var allowed = mode switch
        {
            GamePlayType.Solo or GamePlayType.TwoVTwo => seats == 4,
            GamePlayType.PVP => seats is 2 or 3,
            _ => false,
        };
        if (!allowed)
            throw new ArgumentException($"A practice table plays Solo or TwoVTwo at four seats, or PVP at two or three; not {mode} at {seats}.");
        Mode = mode;
        Seats = seats;
        m_computerIds = Enumerable.Range(1, seats - 1).Select(i => ComputerIdPrefix + i).ToArray();
    }

    public GamePlayType Mode { get; }
    public int Seats { get; }

    /// <summary>The practice choice's turn timer: null for the rules' timer, 0 for none, else seconds per turn.</summary>
    public int? TurnSeconds { get; }

    /// <summary>How hard the computer seats play. Easy is the seed's computer player.</summary>
    public Level Level { get; init; } = Level.Easy;

    /// <summary>The user ids of the computer seats, seats 1 … Seats − 1 in order.</summary>
    public IReadOnlyList<string> ComputerSeatIds => m_computerIds;

    public bool IsComputerSeat(string userId) => Array.IndexOf(m_computerIds, userId) >= 0;

    public static string NameOf(string computerId) => "Computer " + computerId[ComputerIdPrefix.Length..];

    /// <summary>The practice game's settings: the mode, casual, played as a public table (computer players allowed).</summary>
    public void ApplyTo(GlobalGameManager settings)
    {
        settings.CurrentGamePlayType = Mode;
        settings.CurrentGameCategory = GameCategory.Casual;
        settings.CurrentGameRoomType = GameRoomType.Public;
    }

    /// <summary>A hidden room with the seats already published: the local player at seat 0.</summary>
    public RoomOptions CreateRoomOptions(string localUserId)
    {
        var props = new PropertyTable
        {
            ["gamePlayType"] = (int)Mode,
            ["gameCategory"] = (int)GameCategory.Casual,
            ["gameRoomType"] = (int)GameRoomType.Public,
            ["practice"] = true,
        };
        var map = new List<KeyValuePair<string, int>> { new(localUserId, 0) };
        props[BasicRoomHandler.TableSeatPrefix + localUserId] = 0;
        for (var i = 0; i < m_computerIds.Length; i++)
        {
            props[BasicRoomHandler.TableSeatPrefix + m_computerIds[i]] = i + 1;
            map.Add(new(m_computerIds[i], i + 1));
        }
        props[BasicRoomHandler.TableSeatMapKey] = IndexHandler.GetJsonObject(map);
        // Created open (its creator could not enter it otherwise) and closed as soon as the player is in.
        return new RoomOptions { MaxPlayers = Seats, IsVisible = false, PlayerTtl = 0, CustomRoomProperties = props };
    }

    /// <summary>
    /// Creates the room and calls <paramref name="joined"/> once the player is in it (then the game scene
    /// loads), or <paramref name="failed"/> with the reason.
    /// </summary>
    public void Begin(NetworkManager network, GlobalGameManager settings, string localUserId, Action joined, Action<string> failed)
    {
        ApplyTo(settings);
        NetworkEventsDelegate? listener = null;
        listener = (e, data) =>
        {
            switch (e)
            {
                case NetworkEvent.PlayerRoomJoined:
                    network.RemoveDelegate(listener!);
                    network.SetRoomOptions(isOpen: false);
                    joined();
                    break;
                case NetworkEvent.PlayerRoomCreateFailed or NetworkEvent.PlayerRoomJoinFailed:
                    network.RemoveDelegate(listener!);
                    failed($"The practice table could not be created (code {data?.returnCode}).");
                    break;
                case NetworkEvent.Disconnected:
                    network.RemoveDelegate(listener!);
                    failed("The game service is not reachable.");
                    break;
            }
        };
        network.AddDelegate(listener);
        network.CreateRoom(CreateRoomOptions(localUserId), null);
    }
}
