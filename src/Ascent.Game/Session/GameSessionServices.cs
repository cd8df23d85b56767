using Ascent.Game.Menus;
using Ascent.Game.Online;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Ascent.Rules.Deck;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ascent.Game.Session;

/// <summary>
/// The long-lived services a table uses, handed to the game scene when it is built. The records,
/// popups, spinners and sounds are optional: a table without them still plays.
/// </summary>
public sealed class GameSessionServices
{
    public GameSessionServices(NetworkManager network, IndexHandler indexHandler, GlobalGameManager gameManager,
        IUserDataManager user, SystemEventCannon eventCannon)
    {
        Network = network;
        IndexHandler = indexHandler;
        GameManager = gameManager;
        User = user;
        EventCannon = eventCannon;
    }

    public NetworkManager Network { get; }
    public IndexHandler IndexHandler { get; }
    public GlobalGameManager GameManager { get; }
    public IUserDataManager User { get; }
    public SystemEventCannon EventCannon { get; }

    public IPlayerResultRecords? Results { get; init; }
    public IGamePlayedHandler? GamesPlayed { get; init; }
    public IGameRecordHandler? GameRecord { get; init; }
    public IFriendsManager? Friends { get; init; }
    public IChatRestrictionHandler? ChatRestriction { get; init; }

    /// <summary>Records the penalty for leaving a counted game early; none is recorded without it.</summary>
    public IPenaltyRecords? Penalties { get; init; }
    public IOnlinePlayerListHandler? Presence { get; init; }
    public IPopupQueue? Popups { get; init; }
    public IGlobalCanvas? Canvas { get; init; }
    public ISoundManager? Sounds { get; init; }

    /// <summary>The dealer's random source; null takes an unseeded one.</summary>
    public IRandomSource? DealRandom { get; init; }

    /// <summary>Set for a practice table: its computer seats, played from the first deal. Null at every other table.</summary>
    public PracticeTable? Practice { get; init; }

    public ILogger Log { get; init; } = NullLogger.Instance;

    /// <summary>Called when the player has left the table and the main menu should load.</summary>
    public Action? GoToMainMenu { get; init; }
}
