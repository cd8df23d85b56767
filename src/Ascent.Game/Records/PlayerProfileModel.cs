/*
 * Holds a player's identity, results, counters and trophies, and converts them to and from stored
 * JSON. ToJson builds the record under full key names and ToStoredJson abbreviates it; FromJson
 * expects keys already expanded, so a stored record must go through RecordJson.ParseExpanded or
 * Expand first. The GetDictionary methods build smaller pieces whose keys are already abbreviated.
 * OnGameWin and ResetGamesPlayedData change only the object in memory, and OnGameWin then signals
 * through OnGameWinUpdated.
 */
using System.Text.Json.Nodes;
using Ascent.Game.Online;
using Ascent.Game.Shell;

namespace Ascent.Game.Records;

/// <summary>
/// The signed-in player's profile, stored under "Players"/uid as one object whose keys pass through the
/// abbreviation map. A plain shared object: every reader gets the same instance.
/// </summary>
public sealed class PlayerProfileModel
{
    public string playerName = "";
    public string playerFacebookId = "";
    public string playerGoogleId = "";
    public string playerFirebaseId = "";
    public string osVersion = "";
    public int wins;
    public int losses;
    public int abandons;
    public int points;
    /// <summary>
    /// Starts at 1, the same value FromJson falls back to when the stored level is missing or
    /// unreadable.
    /// </summary>
    public int level = 1;
    public GamesPlayedData gamesPlayedData = new();
    public GamesPenaltyData gamesPenaltyData = new();
    public GamesWinData gamesWinData = new();
    public Trophies trophies = new();

    /// <summary>Told when a public-room win has changed the wins by category (writes them).</summary>
    public Action? OnGameWinUpdated { get; set; }

    public PlayerProfileModel()
    {
    }

    /// <summary>
    /// Starts a profile for a known account id. A null id becomes empty text, which leaves the name
    /// as just "P_".
    /// </summary>
    public PlayerProfileModel(string playerId)
    {
        playerFirebaseId = playerId ?? "";
        playerName = DefaultName(playerFirebaseId);
        level = 1;
    }

    /// <summary>
    /// Keeps at most nine characters of the id: "abcdefghijkl" gives "P_abcdefghi", while "abc"
    /// gives "P_abc". The id itself must not be null.
    /// </summary>
    public static string DefaultName(string playerId) => "P_" + (playerId.Length > 9 ? playerId[..9] : playerId);

    /// <summary>Counts a win by category and mode; a game outside a public room counts nothing.</summary>
    public void OnGameWin(GameCategory gameCategory, GamePlayType gamePlayType, GameRoomType gameRoomType)
    {
        if (gameRoomType != GameRoomType.Public)
            return;
        // Selects the counter pair to change in place; any other category yields null and counts
        // nothing.
        var pair = gameCategory switch
        {
            GameCategory.Casual => gamesWinData.casual,
            GameCategory.Tournament => gamesWinData.tournament,
            _ => null,
        };
        if (pair is not null)
        {
            // Play types other than TwoVTwo and Solo leave both counters as they are.
            if (gamePlayType == GamePlayType.TwoVTwo)
                pair.twovtwo++;
            else if (gamePlayType == GamePlayType.Solo)
                pair.solo++;
        }
        // Runs for every public win, even when the category or play type matched no counter.
        OnGameWinUpdated?.Invoke();
    }

    /// <summary>
    /// Clears the counters inside the existing object, so code already holding gamesPlayedData sees
    /// the reset. The caller supplies the new timestamp and does any saving.
    /// </summary>
    public void ResetGamesPlayedData(double lastUpdateTime)
    {
        gamesPlayedData.gamesCount = 0;
        gamesPlayedData.bonusFastGame = 0;
        gamesPlayedData.lastPlayedTimestamp = lastUpdateTime;
    }

    /// <summary>The daily counter as stored: keys abbreviated, the timestamp as decimal text.</summary>
    public Dictionary<string, object?> GetDictionaryForGamesPlayed() => new()
    {
        [RecordJson.Key("gamesCount")] = gamesPlayedData.gamesCount,
        [RecordJson.Key("bonusFastGame")] = gamesPlayedData.bonusFastGame,
        [RecordJson.Key("lastPlayedTimestamp")] = RecordJson.Text(gamesPlayedData.lastPlayedTimestamp),
    };

    public Dictionary<string, object?> GetDictionaryForGamesWin() => WinsNode(gamesWinData);

    /// <summary>
    /// Keys are abbreviated here, unlike in WinsJson, so the result must not be passed through
    /// RecordJson.Abbreviate again. Being static, it also serves win data held outside a profile.
    /// </summary>
    public static Dictionary<string, object?> WinsNode(GamesWinData data) => new()
    {
        [RecordJson.Key("casual")] = new Dictionary<string, object?> { [RecordJson.Key("solo")] = data.casual.solo, [RecordJson.Key("twovtwo")] = data.casual.twovtwo },
        [RecordJson.Key("tournament")] = new Dictionary<string, object?> { [RecordJson.Key("solo")] = data.tournament.solo, [RecordJson.Key("twovtwo")] = data.tournament.twovtwo },
    };

    public string GetUrlForProfilePhoto() => UtilityFunctions.GetUrlForProfilePhoto(playerFacebookId);

    /// <summary>
    /// The name is the Facebook id when there is one, otherwise the Firebase id.
    /// </summary>
    public (string Name, string Url) GetProfileImageNameAndUrl() =>
        (playerFacebookId.Length > 0 ? playerFacebookId : playerFirebaseId, GetUrlForProfilePhoto());

    /// <summary>The record with its full key names, in field order.</summary>
    public JsonObject ToJson() => new()
    {
        ["playerName"] = playerName,
        ["playerFacebookId"] = playerFacebookId,
        ["playerGoogleId"] = playerGoogleId,
        ["playerFirebaseId"] = playerFirebaseId,
        ["osVersion"] = osVersion,
        ["wins"] = wins,
        ["losses"] = losses,
        ["abandons"] = abandons,
        ["points"] = points,
        ["level"] = level,
        ["gamesPlayedData"] = new JsonObject
        {
            ["gamesCount"] = gamesPlayedData.gamesCount,
            ["bonusFastGame"] = gamesPlayedData.bonusFastGame,
            ["lastPlayedTimestamp"] = gamesPlayedData.lastPlayedTimestamp,
        },
        ["gamesPenaltyData"] = new JsonObject
        {
            ["unclearedAbandons"] = gamesPenaltyData.unclearedAbandons,
            ["clearedAbandons"] = gamesPenaltyData.clearedAbandons,
            ["lastAbandonTimestamp"] = gamesPenaltyData.lastAbandonTimestamp,
            ["mode21LastAbandonTimestamp"] = gamesPenaltyData.mode21LastAbandonTimestamp,
        },
        ["gamesWinData"] = WinsJson(gamesWinData),
        ["trophies"] = new JsonObject
        {
            ["gold"] = trophies.gold,
            ["silver"] = trophies.silver,
            ["bronze"] = trophies.bronze,
            ["crowns"] = trophies.crowns,
            ["score"] = trophies.score,
        },
    };

    /// <summary>
    /// Uses full key names because ToStoredJson abbreviates the whole tree afterwards. The names
    /// must match those in ReadWins, or the wins read back as zero.
    /// </summary>
    static JsonObject WinsJson(GamesWinData d) => new()
    {
        ["casual"] = new JsonObject { ["twovtwo"] = d.casual.twovtwo, ["solo"] = d.casual.solo },
        ["tournament"] = new JsonObject { ["twovtwo"] = d.tournament.twovtwo, ["solo"] = d.tournament.solo },
    };

    /// <summary>The record as stored: every key abbreviated.</summary>
    public JsonObject ToStoredJson() => (JsonObject)RecordJson.Abbreviate(ToJson())!;

    /// <summary>Reads a record from expanded JSON; missing or unreadable members keep their defaults.</summary>
    public static PlayerProfileModel FromJson(JsonObject o)
    {
        // Text members missing from the JSON become empty, so a record without a name does not get
        // the "P_" default here.
        var p = new PlayerProfileModel
        {
            playerName = RecordJson.ReadString(o, "playerName"),
            playerFacebookId = RecordJson.ReadString(o, "playerFacebookId"),
            playerGoogleId = RecordJson.ReadString(o, "playerGoogleId"),
            playerFirebaseId = RecordJson.ReadString(o, "playerFirebaseId"),
            osVersion = RecordJson.ReadString(o, "osVersion"),
            wins = RecordJson.ReadInt(o, "wins"),
            losses = RecordJson.ReadInt(o, "losses"),
            abandons = RecordJson.ReadInt(o, "abandons"),
            points = RecordJson.ReadInt(o, "points"),
            level = RecordJson.ReadInt(o, "level", 1),
        };
        // A missing section gives null, which the RecordJson readers accept and answer with their
        // fallback, so no section needs its own check. ReadInt also cuts fractions: a stored 3.7
        // or "3.7" reads as 3.
        var played = o["gamesPlayedData"];
        p.gamesPlayedData.gamesCount = RecordJson.ReadInt(played, "gamesCount");
        p.gamesPlayedData.bonusFastGame = RecordJson.ReadInt(played, "bonusFastGame");
        // ReadDouble takes a number or its text form. Both occur, since ToJson writes this
        // timestamp as a number and GetDictionaryForGamesPlayed writes it as text.
        p.gamesPlayedData.lastPlayedTimestamp = RecordJson.ReadDouble(played, "lastPlayedTimestamp");
        var penalty = o["gamesPenaltyData"];
        p.gamesPenaltyData.unclearedAbandons = RecordJson.ReadInt(penalty, "unclearedAbandons");
        p.gamesPenaltyData.clearedAbandons = RecordJson.ReadInt(penalty, "clearedAbandons");
        p.gamesPenaltyData.lastAbandonTimestamp = RecordJson.ReadDouble(penalty, "lastAbandonTimestamp");
        p.gamesPenaltyData.mode21LastAbandonTimestamp = RecordJson.ReadDouble(penalty, "mode21LastAbandonTimestamp");
        // Replaces the whole object, while the other sections are filled in place.
        p.gamesWinData = ReadWins(o["gamesWinData"]);
        var t = o["trophies"];
        p.trophies.gold = RecordJson.ReadInt(t, "gold");
        p.trophies.silver = RecordJson.ReadInt(t, "silver");
        // Bronze and crowns keep a fraction, so 2.5 stays 2.5; gold, silver and score are cut to
        // whole numbers.
        p.trophies.bronze = RecordJson.ReadDouble(t, "bronze");
        p.trophies.crowns = RecordJson.ReadDouble(t, "crowns");
        p.trophies.score = RecordJson.ReadInt(t, "score");
        return p;
    }

    /// <summary>Wins by category from expanded JSON; all zero when absent.</summary>
    public static GamesWinData ReadWins(JsonNode? node)
    {
        var d = new GamesWinData();
        // Anything that is not an object becomes null, which makes the lookups below yield null
        // and every count zero. Indexing an array or plain value by name would throw instead.
        var o = node as JsonObject;
        d.casual.solo = RecordJson.ReadInt(o?["casual"], "solo");
        d.casual.twovtwo = RecordJson.ReadInt(o?["casual"], "twovtwo");
        d.tournament.solo = RecordJson.ReadInt(o?["tournament"], "solo");
        d.tournament.twovtwo = RecordJson.ReadInt(o?["tournament"], "twovtwo");
        return d;
    }
}
