using System.Globalization;
using Ascent.Engine.Storage;

namespace Ascent.Game.Shell;

/// <summary>
/// The current game's settings: mode, category, room type, room name, the last round's start time
/// and the last rewarded round. Kept in local settings so an interrupted game can be offered again.
/// </summary>
public sealed class GlobalGameManager
{
    public const string CurrentGamePlayTypeKey = "CurrentGamePlayTypeKey";
    public const string CurrentGameCategoryKey = "CurrentGameCategoryKey";
    public const string CurrentGameRoomTypeKey = "CurrentGameRoomTypeKey";
    public const string ClientsServerIdKey = "ClientsServerId";
    public const string StartingTimeKey = "StartingTime";
    public const string LastRewardedRoundKey = "LastRewardedRound";

    readonly LocalSettings m_settings;

    GamePlayType m_currentGamePlayType;
    GameCategory m_currentGameCategory;
    GameRoomType m_currentGameRoomType;
    string m_clientServerRoomId = "";
    string m_gameStartTime = "";
    int m_lastRewardedRound;

    public GlobalGameManager(LocalSettings settings) => m_settings = settings;

    public GamePlayType CurrentGamePlayType { get => m_currentGamePlayType; set => m_currentGamePlayType = value; }
    public GameCategory CurrentGameCategory { get => m_currentGameCategory; set => m_currentGameCategory = value; }
    public GameRoomType CurrentGameRoomType { get => m_currentGameRoomType; set => m_currentGameRoomType = value; }
    public string ClientServerRoomId { get => m_clientServerRoomId; set => m_clientServerRoomId = value ?? ""; }
    public string GameStartTime { get => m_gameStartTime; set => m_gameStartTime = value ?? ""; }
    public int LastRewardedRound => m_lastRewardedRound;

    /// <summary>
    /// Public rooms are made with the server as their master, so the server's referee deals and judges and
    /// each hand reaches only its owner. Off only to run public tables with a client master (a server
    /// without a referee).
    /// </summary>
    public bool RefereedPublicTables { get; set; } = true;

    public const string RefereedPrivateTablesKey = "RefereedPrivateTables";

    /// <summary>
    /// The player's choice for the private rooms it makes: refereed by the server (each hand reaches only
    /// its owner) or, by default, with the host's own app as their master. Remembered in local settings.
    /// </summary>
    public bool RefereedPrivateTables
    {
        get => m_settings.GetInt(RefereedPrivateTablesKey) == 1;
        set
        {
            m_settings.SetInt(RefereedPrivateTablesKey, value ? 1 : 0);
            m_settings.Flush();
        }
    }

    public void Initialise()
    {
        m_currentGamePlayType = ReadEnum(CurrentGamePlayTypeKey, GamePlayType.None);
        m_currentGameCategory = ReadEnum(CurrentGameCategoryKey, GameCategory.None);
        m_currentGameRoomType = ReadEnum(CurrentGameRoomTypeKey, GameRoomType.None);
        m_clientServerRoomId = m_settings.GetString(ClientsServerIdKey);
        m_gameStartTime = m_settings.GetString(StartingTimeKey);
        m_lastRewardedRound = m_settings.GetInt(LastRewardedRoundKey);
    }

    public void SaveData()
    {
        m_settings.SetInt(CurrentGamePlayTypeKey, (int)m_currentGamePlayType);
        m_settings.SetInt(CurrentGameCategoryKey, (int)m_currentGameCategory);
        m_settings.SetInt(CurrentGameRoomTypeKey, (int)m_currentGameRoomType);
        m_settings.SetString(ClientsServerIdKey, m_clientServerRoomId);
        m_settings.SetString(StartingTimeKey, m_gameStartTime);
        m_settings.SetInt(LastRewardedRoundKey, m_lastRewardedRound);
        m_settings.Flush();
    }

    public void ResetData()
    {
        m_currentGamePlayType = GamePlayType.None;
        m_currentGameCategory = GameCategory.None;
        m_currentGameRoomType = GameRoomType.None;
        m_clientServerRoomId = "";
        m_gameStartTime = "";
        m_lastRewardedRound = 0;
        foreach (var key in new[] { CurrentGamePlayTypeKey, CurrentGameCategoryKey, CurrentGameRoomTypeKey, ClientsServerIdKey, StartingTimeKey, LastRewardedRoundKey })
            m_settings.DeleteKey(key);
        m_settings.Flush();
    }

    public void OnPointsRewarded(int round)
    {
        m_lastRewardedRound = round;
        m_settings.SetInt(LastRewardedRoundKey, round);
        m_settings.Flush();
    }

    public bool CanRewardForRound(int round) => round != 0 && round != m_lastRewardedRound;

    /// <summary>Stamps the start of a round with the device time in milliseconds, as text.</summary>
    public void StampRoundStart(DateTimeOffset now) =>
        m_gameStartTime = now.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    // A stored number that names no value of the enumeration reads as the default.
    T ReadEnum<T>(string key, T fallback) where T : struct, Enum
    {
        var value = m_settings.GetInt(key, Convert.ToInt32(fallback, CultureInfo.InvariantCulture));
        return Enum.IsDefined(typeof(T), value) ? (T)Enum.ToObject(typeof(T), value) : fallback;
    }
}
