/*
 * Writes the player's Status as a number under the user's own id and reports other players' values
 * to the registered callbacks. Initialize sets the parent node and SetupHandler then sets the
 * user; until both are known MyRef is null and writes are skipped. UpdatePlayerStatus can remember
 * the status, which OnReconnected and ApplicationDidPause publish again. Writes are not awaited,
 * and Log reports those that fail.
 */
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Ascent.Game.Records;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Online;

/// <summary>
/// Publishes the signed-in player's presence under "OPL"/uid and listens to the presence of chosen players.
/// The server removes the child when the connection drops; that removal belongs to one server session, so
/// after every reconnection it is registered again and the last status published again.
/// </summary>
public sealed class OnlinePlayerListHandler : BasicDataManager, IOnlinePlayerListHandler
{
    public const string OnlinePlayerListNode = "OPL";

    readonly AppHost m_host;
    readonly BackendClient m_client;
    DatabaseReference? m_onlinePlayerListRef;
    /// <summary>
    /// Not touched by a pause, so that resuming can restore it.
    /// </summary>
    Status m_playerLastOnlineStatus = Status.Undefined;
    readonly Dictionary<string, ListenerHandle> m_listenerPlayers = new(StringComparer.Ordinal);
    Action<string, Status>? m_listeners;

    public OnlinePlayerListHandler(AppHost host, BackendClient client)
    {
        m_host = host;
        m_client = client;
        // Stays subscribed across sign-outs; OnReconnected returns early while no user is set up.
        m_client.Reconnected += OnReconnected;
    }

    public Status LastStatus => m_playerLastOnlineStatus;

    public IReadOnlyCollection<string> ListenedPlayers => m_listenerPlayers.Keys;

    public override void Initialize(DatabaseReference rootRef)
    {
        base.Initialize(rootRef);
        // Drops earlier callbacks, so AddDelegate has to be called after Initialize.
        m_listeners = null;
        m_onlinePlayerListRef = rootRef.Child(OnlinePlayerListNode);
    }

    public void SetupHandler(BackendUser firebaseUser)
    {
        // Set before the calls below, because MyRef builds the path from it.
        m_currentFirebaseUser = firebaseUser;
        m_isSetupDone = true;
        UpdatePlayerStatus(Status.Online, true);
        RegisterRemovalOnDisconnect();
    }

    DatabaseReference? MyRef => m_currentFirebaseUser is { } u && m_onlinePlayerListRef is { } r ? r.Child(u.UserId) : null;

    void RegisterRemovalOnDisconnect()
    {
        if (MyRef is { } me)
            Log(me.OnDisconnect().RemoveValue(), "registering the presence removal");
    }

    void OnReconnected()
    {
        if (!m_isSetupDone || m_currentFirebaseUser is null)
            return;
        RegisterRemovalOnDisconnect();
        // A paused app has already published Ofline and stays that way; resuming writes the
        // remembered status.
        if (m_playerLastOnlineStatus is not (Status.Undefined or Status.Ofline) && !m_host.IsPaused)
            Write(m_playerLastOnlineStatus);
    }

    /// <summary>
    /// With false, the status is published but not remembered, so the next reconnection or resume
    /// brings back the earlier one.
    /// </summary>
    public void UpdatePlayerStatus(Status status, bool shouldUpdatePlayerLastStatus)
    {
        if (shouldUpdatePlayerLastStatus)
            m_playerLastOnlineStatus = status;
        Write(status);
    }

    void Write(Status status)
    {
        if (MyRef is { } me)
            Log(me.SetValueAsync((int)status), "publishing the presence");
    }

    /// <summary>
    /// Listeners read the missing child as Ofline, the same value that is remembered here.
    /// </summary>
    public void RemovePlayerStatus()
    {
        m_playerLastOnlineStatus = Status.Ofline;
        if (MyRef is { } me)
            Log(me.RemoveValueAsync(), "removing the presence");
    }

    public void AddListenerForPlayer(string playerId)
    {
        // An id already listened to is skipped, so each has one handle to dispose.
        if (string.IsNullOrEmpty(playerId) || m_listenerPlayers.ContainsKey(playerId) || m_onlinePlayerListRef is null)
            return;
        try
        {
            // An id is one key: a "/" would listen somewhere else.
            Ascent.Backend.Database.DbPath.ValidateKey(playerId);
        }
        catch (Ascent.Backend.BackendException e)
        {
            m_host.Logger.LogWarning("Presence of \"{Id}\" is not listened to: {Reason}", playerId, e.Message);
            return;
        }
        // The callback reads m_listeners at each change, so delegates added later are called too.
        m_listenerPlayers[playerId] = m_onlinePlayerListRef.Child(playerId).AddValueListener(
            s => m_listeners?.Invoke(s.Key ?? playerId, ReadStatus(s)),
            e => m_host.Logger.LogWarning("Presence listener of {Id} stopped: {Reason}", playerId, e.Message));
    }

    /// <summary>
    /// A missing child, text that is not an integer and a number Status does not define all read as
    /// Ofline.
    /// </summary>
    static Status ReadStatus(DataSnapshot s) =>
        s.Exists && int.TryParse(s.GetRawJsonValue(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v)
            && Enum.IsDefined((Status)v) ? (Status)v : Status.Ofline;

    public void RemoveListenerForPlayer(string playerId)
    {
        if (m_listenerPlayers.Remove(playerId, out var h))
            h.Dispose();
    }

    public void RemoveAllListenersForPlayer()
    {
        foreach (var h in m_listenerPlayers.Values)
            h.Dispose();
        m_listenerPlayers.Clear();
    }

    public void AddDelegate(Action<string, Status> listener) => m_listeners += listener;

    public void RemoveDelegate(Action<string, Status> listener) => m_listeners -= listener;

    /// <summary>
    /// Writes directly, leaving the remembered status alone: Online, pause, resume publishes Ofline
    /// and then Online again.
    /// </summary>
    public void ApplicationDidPause(bool isPaused)
    {
        if (!m_isSetupDone || m_currentFirebaseUser is null)
            return;
        if (isPaused)
            Write(Status.Ofline);
        else
            Write(m_playerLastOnlineStatus);
    }

    public override void InvalidateData()
    {
        if (m_isSetupDone)
        {
            // This and the steps below come before the base call because MyRef needs the user.
            RemoveAllListenersForPlayer();
            if (MyRef is { } me)
                Log(me.OnDisconnect().Cancel(), "cancelling the presence removal");
            RemovePlayerStatus();
        }
        m_listeners = null;
        base.InvalidateData();
    }

    /// <summary>
    /// Runs only for faulted tasks, so success and cancellation log nothing; GetBaseException takes
    /// the cause out of the AggregateException.
    /// </summary>
    void Log(Task task, string what) =>
        task.ContinueWith(t => m_host.Logger.LogWarning("Presence: {What} failed: {Reason}", what, t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
}
