using System.Diagnostics.CodeAnalysis;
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
/// popups, spinners and sounds are optional: one not given (or given as null) does nothing.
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

    [AllowNull] public IPlayerResultRecords Results { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public IGamePlayedHandler GamesPlayed { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public IGameRecordHandler GameRecord { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public IFriendsManager Friends { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public IChatRestrictionHandler ChatRestriction { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;

    /// <summary>Records the penalty for leaving a counted game early; none is recorded without it.</summary>
    [AllowNull] public IPenaltyRecords Penalties { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public IOnlinePlayerListHandler Presence { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public IPopupQueue Popups { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public IGlobalCanvas Canvas { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;
    [AllowNull] public ISoundManager Sounds { get; init => field = value ?? NoTableServices.Instance; } = NoTableServices.Instance;

    /// <summary>The dealer's random source; null takes an unseeded one.</summary>
    public IRandomSource? DealRandom { get; init; }

    /// <summary>Set for a practice table: its computer seats, played from the first deal. Null at every other table.</summary>
    public PracticeTable? Practice { get; init; }

    public ILogger Log { get; init; } = NullLogger.Instance;

    /// <summary>Called when the player has left the table and the main menu should load.</summary>
    public Action? GoToMainMenu { get; init; }
}
