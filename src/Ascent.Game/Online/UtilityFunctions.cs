using System.Text.Json;

namespace Ascent.Game.Online;

/// <summary>
/// Shared helpers of the online records: the key map through which stored records, member names
/// and paths are shortened and expanded, the profile-picture address, timestamps and the platform.
/// </summary>
public static class UtilityFunctions
{
    /// <summary>Name of the key-map resource that ships with the app.</summary>
    public const string VarMapResource = "VarMap";

    // The key pairs, one per stored name. Where two names once shared an abbreviation (the
    // trophies and "turn", "totalScore" and "timestemp", "silver" and "score") or one name had two
    // (the medal counts), the pair carries the map's one collision-free abbreviation.
    public static readonly VarPair LosingPlayer = new("losingPlayer", "_lp_");
    public static readonly VarPair WinningPlayer = new("winningPlayer", "_wp_");
    public static readonly VarPair LosingCardKey = new("losingCardKey", "_lck_");
    public static readonly VarPair WinningCardKey = new("winningCardKey", "_wck_");
    public static readonly VarPair AllPlayers = new("allPlayers", "_ap_");
    public static readonly VarPair Turn = new("turn", "_t_");
    public static readonly VarPair HighestMove = new("highestMove", "_hm_");
    public static readonly VarPair State = new("state", "_st_");
    public static readonly VarPair PlayerName = new("playerName", "_pn_");
    public static readonly VarPair PlayerNumber = new("playerNumber", "_prn_");
    public static readonly VarPair TotalScore = new("totalScore", "_ts_");
    public static readonly VarPair PlayerModel = new("playerModel", "_pm_");
    public static readonly VarPair IsAi = new("isAi", "_ai_");
    public static readonly VarPair RoundScore = new("roundScore", "_rs_");
    public static readonly VarPair TeamID = new("teamID", "_tid_");
    public static readonly VarPair CardKeys = new("allCards", "_ac_");
    public static readonly VarPair TimeTicks = new("timeTicks", "_tt_");
    public static readonly VarPair MoveExpired = new("moveIsExpired", "_ex_");
    public static readonly VarPair ServerId = new("serverId", "_sid_");
    public static readonly VarPair ServerName = new("serverName", "_sn_");
    public static readonly VarPair GameType = new("gameType", "_gt_");
    public static readonly VarPair Model = new("model", "_md_");
    public static readonly VarPair ListOfCardInMove = new("listOfCardsInMove", "_lcm_");
    public static readonly VarPair PlayerWithTurn = new("playerWithTurn", "_pwt_");
    public static readonly VarPair SeniorPlayer = new("seniorPlayer", "_sp_");
    public static readonly VarPair NodeGameStatePacket = new("gameStatePacket", "_gsp_");
    public static readonly VarPair NodeSwapPacket = new("swapPacket", "_swp_");
    public static readonly VarPair PlayerFacebookId = new("playerFacebookId", "_fcid_");
    public static readonly VarPair PlayerGoogleId = new("playerGoogleId", "_gid_");
    public static readonly VarPair PlayerDeviceToken = new("playerDeviceToken", "_pdt_");
    public static readonly VarPair PlayerFirebaseId = new("playerFirebaseId", "_fid_");
    public static readonly VarPair PlayerWins = new("wins", "_w_");
    public static readonly VarPair PlayerLosses = new("losses", "_l_");
    public static readonly VarPair PlayerLevel = new("level", "_pl_");
    public static readonly VarPair PlayerAbandons = new("abandons", "_a_");
    public static readonly VarPair PlayerPoints = new("points", "_pp_");
    public static readonly VarPair GamesPlayedData = new("gamesPlayedData", "_gpd_");
    public static readonly VarPair GamesWinData = new("gamesWinData", "_gwd_");
    public static readonly VarPair CasualWin = new("casual", "_cw_");
    public static readonly VarPair TournamentWin = new("tournament", "_tw_");
    public static readonly VarPair SoloWin = new("solo", "_solo_");
    public static readonly VarPair TwovTwoWin = new("twovtwo", "_tvt_");
    public static readonly VarPair GamesPenaltyData = new("gamesPenaltyData", "_gpnd_");
    public static readonly VarPair Trophies = new("trophies", "_tr_");
    public static readonly VarPair GoldTrophy = new("gold", "_g_");
    public static readonly VarPair SilverTrophy = new("silver", "_s_");
    public static readonly VarPair BronzeTrophy = new("bronze", "_b_");
    public static readonly VarPair GamesCount = new("gamesCount", "_gc_");
    public static readonly VarPair BonusGamesCount = new("bonusFastGame", "_bfg_");
    public static readonly VarPair LastPlayedTimestamp = new("lastPlayedTimestamp", "_lpts_");
    public static readonly VarPair UnclearedAbandons = new("unclearedAbandons", "_uca_");
    public static readonly VarPair ClearedAbandons = new("clearedAbandons", "_ca_");
    public static readonly VarPair LastAbandonTimestamp = new("lastAbandonTimestamp", "_lats_");
    public static readonly VarPair Mode21LastAbandonTimestamp = new("mode21LastAbandonTimestamp", "_m21lats_");
    public static readonly VarPair FriendList = new("FriendList", "_fl");
    public static readonly VarPair InviteList = new("InviteList", "_Il_");
    public static readonly VarPair pstate = new("pstate", "_ps_");
    public static readonly VarPair RoomId = new("roomid", "_ri_");
    public static readonly VarPair InviteTimestamp = new("InviteTimestamp", "_its_");
    public static readonly VarPair ChatNodeKey = new("ChatNodeKey", "_cnk");
    public static readonly VarPair ChatNode = new("ChatNode", "_cn_");
    public static readonly VarPair ChatTimeStemp = new("messageTimeStamp", "_mts_");
    public static readonly VarPair ChatMsg = new("messageString", "_ms_");
    public static readonly VarPair ChatSms = new("ChatSms", "_cs_");
    public static readonly VarPair MsgSentByUserId = new("sentByUserId", "_sbu_");
    public static readonly VarPair PlayerFbID = new("fbID", "_fbid_");
    public static readonly VarPair Name = new("name", "_nm_");
    public static readonly VarPair GoldCount = new("gold", "_g_");
    public static readonly VarPair SilverCount = new("silver", "_s_");
    public static readonly VarPair BronzeCount = new("bronze", "_b_");
    public static readonly VarPair CrownsCount = new("crown", "_cr_");
    public static readonly VarPair Score = new("score", "_sco_");
    public static readonly VarPair Available = new("Available", "_av_");
    public static readonly VarPair OsVersion = new("osVersion", "_os_");
    public static readonly VarPair SocialID = new("socialId", "_si_");
    public static readonly VarPair Version = new("version", "_v_");
    public static readonly VarPair TimeStemp = new("timestemp", "_tst_");

    /// <summary>Every declared pair, in declaration order.</summary>
    public static IReadOnlyList<VarPair> DeclaredPairs { get; } = [LosingPlayer, WinningPlayer, LosingCardKey, WinningCardKey, AllPlayers, Turn, HighestMove, State, PlayerName, PlayerNumber, TotalScore, PlayerModel, IsAi, RoundScore, TeamID, CardKeys, TimeTicks, MoveExpired, ServerId, ServerName, GameType, Model, ListOfCardInMove, PlayerWithTurn, SeniorPlayer, NodeGameStatePacket, NodeSwapPacket, PlayerFacebookId, PlayerGoogleId, PlayerDeviceToken, PlayerFirebaseId, PlayerWins, PlayerLosses, PlayerLevel, PlayerAbandons, PlayerPoints, GamesPlayedData, GamesWinData, CasualWin, TournamentWin, SoloWin, TwovTwoWin, GamesPenaltyData, Trophies, GoldTrophy, SilverTrophy, BronzeTrophy, GamesCount, BonusGamesCount, LastPlayedTimestamp, UnclearedAbandons, ClearedAbandons, LastAbandonTimestamp, Mode21LastAbandonTimestamp, FriendList, InviteList, pstate, RoomId, InviteTimestamp, ChatNodeKey, ChatNode, ChatTimeStemp, ChatMsg, ChatSms, MsgSentByUserId, PlayerFbID, Name, GoldCount, SilverCount, BronzeCount, CrownsCount, Score, Available, OsVersion, SocialID, Version, TimeStemp];

    static readonly object VarMapLock = new();
    static List<KeyValuePair<string, string>>? s_varMap;

    /// <summary>The map in use: full name to abbreviation, in the resource's order; read once, never changed.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> VarMap
    {
        get
        {
            PopulateVarMap();
            return s_varMap!;
        }
    }

    /// <summary>Fills the map from the resource if it is empty; does nothing otherwise.</summary>
    public static void PopulateVarMap()
    {
        if (Volatile.Read(ref s_varMap) is not null)
            return;
        lock (VarMapLock)
        {
            if (s_varMap is not null)
                return;
            using var stream = typeof(UtilityFunctions).Assembly.GetManifestResourceStream(VarMapResource)
                ?? throw new InvalidOperationException("the key map resource \"VarMap\" is missing");
            Volatile.Write(ref s_varMap, ReadVarMap(stream));
        }
    }

    /// <summary>Reads a key map: a JSON object of full names to abbreviations, in member order.</summary>
    public static List<KeyValuePair<string, string>> ReadVarMap(Stream json)
    {
        using var doc = JsonDocument.Parse(json);
        var map = new List<KeyValuePair<string, string>>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(member.Name))
                throw new InvalidDataException($"the key map names \"{member.Name}\" twice");
            map.Add(new(member.Name, member.Value.GetString() ?? throw new InvalidDataException($"no abbreviation for \"{member.Name}\"")));
        }
        return map;
    }

    /// <summary>Replaces, entry by entry in map order, every occurrence of a full name by its abbreviation.</summary>
    public static string MapVariableToAbbreviation(string fullName)
    {
        var text = fullName;
        foreach (var (full, abbreviation) in VarMap)
            text = text.Replace(full, abbreviation, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Replaces, entry by entry in map order, every occurrence of an abbreviation by its full name.</summary>
    public static string MapVariableToFull(string abberviatedName)
    {
        var text = abberviatedName;
        foreach (var (full, abbreviation) in VarMap)
            text = text.Replace(abbreviation, full, StringComparison.Ordinal);
        return text;
    }

    /// <summary>The placeholder picture's address (a configuration value).</summary>
    public static string DefaultPictureUrl { get; set; } = "";

    /// <summary>The social network's picture endpoint, with {0} for the user id (a configuration value).</summary>
    public static string ProfilePictureEndpoint { get; set; } = "";

    /// <summary>The picture address of a social-network id; the placeholder for none.</summary>
    public static string GetUrlForProfilePhoto(string? fbID)
    {
        if (string.IsNullOrEmpty(fbID))
            return DefaultPictureUrl;
        // The id goes into the address path: escaped, so that it cannot change the path or query.
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, ProfilePictureEndpoint, Uri.EscapeDataString(fbID));
    }

    /// <summary>1 January 1970 00:00:00 plus the milliseconds, without time-zone conversion.</summary>
    public static DateTime TimestampToDateTime(double timeStamp) =>
        new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified).AddMilliseconds(timeStamp);

    /// <summary>True when <paramref name="versionA"/> is older than <paramref name="versionB"/> (major × 10000 + minor × 100 + patch).</summary>
    public static bool IsVersionDifference(Ascent.Game.Shell.AppVersion versionA, Ascent.Game.Shell.AppVersion versionB) =>
        versionA.GetVersionValue() < versionB.GetVersionValue();

    public static AppOs GetCurrentOs() => OperatingSystem.IsIOS() ? AppOs.Ios : AppOs.Android;
}
