using System.Globalization;
using Ascent.Backend;
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Engine.Hosting;
using Ascent.Game.Records;
using Ascent.Game.Shell;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tournaments;

/// <summary>
/// Leaves a record of every counted game of the default tournament's session, for the operators:
/// "TournamentRecord/{key}/{social id}/{room key}" with the participants, the score of each round and,
/// when the player left early, the abandon penalty under "_a_".
/// </summary>
public sealed class GameRecordHandler : IGameRecordHandler
{
    public const string TournamentRecordNode = "TournamentRecord";
    public const string TournamentRecordPlayerRef = "/ParticipatedPlayer";
    public const string TournamentRecordScoreRef = "/Score";
    public const string ParticipatedPlayersSetting = "ParticipatedPlayers";

    readonly AppHost m_host;
    readonly Func<double> m_serverNow;
    readonly Func<GamePlayType> m_gameType;
    readonly string m_appVersion;
    DatabaseReference? m_rootRef;
    string m_gameRecordKey = "";
    string m_socialId = "";
    DatabaseReference? m_gameRecordsRef;

    public GameRecordHandler(AppHost host, Func<double> serverNow, Func<GamePlayType> gameType, string appVersion)
    {
        m_host = host;
        m_serverNow = serverNow;
        m_gameType = gameType;
        m_appVersion = appVersion;
    }

    public string RecordKey => m_gameRecordKey;

    public void Initialise(DatabaseReference rootReference) => m_rootRef = rootReference;

    /// <summary>Points the records at a session; a key or social id the database cannot hold leaves no node set.</summary>
    public void SetupHandler(string key, string socialId)
    {
        m_gameRecordKey = key ?? "";
        m_socialId = socialId ?? "";
        m_gameRecordsRef = m_rootRef is not null && IsKey(m_gameRecordKey) && IsKey(m_socialId)
            ? m_rootRef.Child(TournamentRecordNode).Child(m_gameRecordKey)
            : null;
    }

    public void Invalidate()
    {
        m_socialId = "";
        m_gameRecordsRef = null;
    }

    public bool IsValid() => m_gameRecordsRef is not null;

    public void OnGameFirstRoundStarted(string roomKey, string players)
    {
        m_host.Settings.SetString(ParticipatedPlayersSetting, players ?? "");
    }

    /// <summary>Adds (or replaces) one entry of the game's scores; the game's first entry creates the whole record.</summary>
    public void UpdateTournamentGameRecord(string roomKey, string currentRound, int score)
    {
        if (m_gameRecordsRef is not { } records)
            return;
        // Room keys come from the room service and round names from the caller: both become path segments.
        if (!IsKey(roomKey) || !IsKey(currentRound))
        {
            m_host.Logger.LogWarning("Tournament record skipped: room key {Room} or round {Round} is not a database key", roomKey, currentRound);
            return;
        }
        var game = records.Child(m_socialId).Child(roomKey);
        var scoreRef = game.Child(RecordJson.Key("Score"));
        var players = m_host.Settings.GetString(ParticipatedPlayersSetting);
        var log = m_host.Logger;
        scoreRef.GetValueAsync().ContinueWith(read => m_host.Post(() =>
        {
            if (!read.IsCompletedSuccessfully)
            {
                log.LogWarning("Reading the tournament record failed: {Reason}", read.Exception?.GetBaseException().Message);
                return;
            }
            Task write;
            if (read.Result.Exists)
            {
                write = scoreRef.UpdateChildrenAsync(new Dictionary<string, object?> { [currentRound] = score });
            }
            else
            {
                write = game.UpdateChildrenAsync(new Dictionary<string, object?>
                {
                    [RecordJson.Key("ParticipatedPlayer")] = players,
                    [RecordJson.Key("Score")] = new Dictionary<string, object?> { [currentRound] = score },
                    [RecordJson.Key("roominfo")] = new Dictionary<string, object?>
                    {
                        [RecordJson.Key("version")] = m_appVersion,
                        [RecordJson.Key("gameType")] = (int)m_gameType(),
                        [RecordJson.Key("timestemp")] = ((long)m_serverNow()).ToString(CultureInfo.InvariantCulture),
                    },
                });
            }
            write.ContinueWith(w => log.LogInformation("Tournament record of round {Round}: {Outcome}", currentRound,
                w.IsCompletedSuccessfully ? "written" : w.Exception?.GetBaseException().Message), TaskScheduler.Default);
        }), TaskScheduler.Default);
    }

    static bool IsKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return false;
        try
        {
            DbPath.ValidateKey(key);
            return true;
        }
        catch (BackendException)
        {
            return false;
        }
    }
}
