/*
 * Keeps one account's finished tournament results from the database in a dictionary, under their
 * node keys. SetUpTournamentResults attaches a child-added listener that fills the dictionary and
 * raises ResultAdded; the look-ups by tournament type read that dictionary, and OnRewardCollected
 * deletes the node first and the entry once that has succeeded. m_tournamentResultRef also marks
 * the current set-up: callbacks compare the reference they captured with it and leave the
 * dictionary alone when it has changed. m_rootRef must be set before SetUpTournamentResults is
 * called, or it throws.
 */
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Records;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Tournaments;

/// <summary>
/// The signed-in player's results of finished tournament sessions ("TournamentsResults/uid/{name}_{session}"),
/// written by the backend, each held until the player collects it from the reward popup.
/// </summary>
public sealed class TournamentResultManager : BasicDataManager
{
    public const string ResultsNode = "TournamentsResults";

    readonly AppHost m_host;
    readonly Dictionary<string, TournamentRewardItem> m_tournnamentResultData = new(StringComparer.Ordinal);
    string m_tournamentResultPath = "";
    DatabaseReference? m_tournamentResultRef;
    ListenerHandle? m_listener;

    public TournamentResultManager(AppHost host) => m_host = host;

    /// <summary>Raised when a result arrives, so that an open menu can offer its popup.</summary>
    public event Action<TournamentRewardItem>? ResultAdded;

    public IReadOnlyDictionary<string, TournamentRewardItem> Results => m_tournnamentResultData;

    public void SetUpTournamentResults(BackendUser account)
    {
        ArgumentNullException.ThrowIfNull(account);
        if (m_rootRef is null)
            throw new InvalidOperationException("TournamentResultManager is not initialised.");
        // Dropping the previous listener first lets the set-up run again, for the same or another
        // account, without two listeners feeding one dictionary.
        m_listener?.Dispose();
        m_currentFirebaseUser = account;
        m_tournamentResultPath = ResultsNode + "/" + account.UserId;
        m_tournamentResultRef = m_rootRef.Child(ResultsNode).Child(account.UserId);
        m_tournnamentResultData.Clear();
        // Pins this set-up's reference for the closure, so an event that arrives after a later
        // set-up or InvalidateData no longer matches the field and is dropped.
        var listening = m_tournamentResultRef;
        m_listener = listening.AddChildAddedListener(child =>
        {
            if (!ReferenceEquals(listening, m_tournamentResultRef) || child.Key is not { } key)
                return;
            if (TournamentRewardItem.FromSnapshot(child) is not { } item)
                return;
            // Assigning by key lets a repeated node replace its entry instead of throwing, and
            // storing before the event lets a handler find the item already.
            m_tournnamentResultData[key] = item;
            ResultAdded?.Invoke(item);
        }, e => m_host.Logger.LogWarning("Tournament results listener failed: {Reason}", e.Message));
        m_isSetupDone = true;
    }

    public override void InvalidateData()
    {
        base.InvalidateData();
        m_listener?.Dispose();
        m_listener = null;
        m_tournamentResultRef = null;
        m_tournamentResultPath = "";
    }

    /// <summary>
    /// Gives the text compared with the part of a result's key before its first underscore,
    /// ignoring case: Solo matches "solo_12". Trophies uses the default tournament key, not its
    /// enum name.
    /// </summary>
    static string NameOf(TournamentType type) => type switch
    {
        TournamentType.Trophies => FirebaseTournamentManager.DefaultTournamentKey,
        _ => type.ToString(),
    };

    public bool RewardAvailableForTournament(TournamentType type) => Matching(type) is not null;

    /// <summary>The first result of the type; when none matches, the first result held.</summary>
    public TournamentRewardItem? GetTournamentReward(TournamentType type) => Matching(type) ?? m_tournnamentResultData.Values.FirstOrDefault();

    TournamentRewardItem? Matching(TournamentType type)
    {
        var name = NameOf(type).ToLowerInvariant();
        return m_tournnamentResultData.Values.FirstOrDefault(r => r.TournamentName.ToLowerInvariant() == name);
    }

    /// <summary>Removes the collected result; a failed removal keeps it, so it is offered again.</summary>
    public void OnRewardCollected(string tournamentKey, Action<bool>? done = null)
    {
        if (m_tournamentResultRef is not { } results || string.IsNullOrEmpty(tournamentKey) || !m_tournnamentResultData.ContainsKey(tournamentKey))
        {
            done?.Invoke(false);
            return;
        }
        results.Child(tournamentKey).RemoveValueAsync().ContinueWith(t => m_host.Post(() =>
        {
            // If the set-up changed while the removal ran, the dictionary belongs to the newer one
            // and stays untouched, yet done still reports the removal's own outcome.
            if (t.IsCompletedSuccessfully && ReferenceEquals(results, m_tournamentResultRef))
                m_tournnamentResultData.Remove(tournamentKey);
            else if (!t.IsCompletedSuccessfully)
                m_host.Logger.LogWarning("Collecting the tournament result {Key} failed: {Reason}", tournamentKey, t.Exception?.GetBaseException().Message);
            done?.Invoke(t.IsCompletedSuccessfully);
        }), TaskScheduler.Default);
    }
}
