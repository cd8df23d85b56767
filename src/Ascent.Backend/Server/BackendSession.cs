using System.Text.Json.Nodes;
using Ascent.Backend.Auth;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Server;

/// <summary>
/// One connected client. Its sign-in is held here and checked on every request; its
/// listeners and its writes-on-disconnect end with it. Requests throw
/// <see cref="BackendException"/> on refusal; listener calls go to the delivery callback.
/// </summary>
public sealed class BackendSession : IListenerOwner, IDisposable
{
    readonly BackendServer m_server;
    readonly Action<BackendEvent> m_deliver;
    readonly object m_gate = new();
    readonly List<(DbPath Path, JsonNode? Value, string? Auth)> m_onDisconnect = [];
    string? m_token;
    string? m_uid;
    DateTimeOffset m_expires;
    bool m_closed;

    internal BackendSession(BackendServer server, Action<BackendEvent> deliver)
    {
        m_server = server;
        m_deliver = deliver;
    }

    /// <summary>The signed-in user id, while the session's token is still valid.</summary>
    public string? Auth
    {
        get
        {
            lock (m_gate)
            {
                if (m_uid is null)
                    return null;
                // The token's signature was checked when it was adopted; expiry and deletion end it.
                if (m_server.Auth.Now >= m_expires || !m_server.Auth.Exists(m_uid))
                {
                    m_uid = null;
                    m_token = null;
                }
                return m_uid;
            }
        }
    }

    void IListenerOwner.Deliver(BackendEvent e)
    {
        if (!m_closed)
            m_deliver(e);
    }

    // ---- auth ----

    public AuthReply SignInAnonymously() => Adopt(m_server.Auth.SignInAnonymously());

    public AuthReply SignInWithCredential(ProviderCredential credential) => Adopt(m_server.Auth.SignInWithCredential(credential));

    public AuthReply LinkWithCredential(ProviderCredential credential) => Adopt(m_server.Auth.Link(RequireAuth(), credential));

    /// <summary>
    /// Takes up a session token kept from an earlier run and hands back a fresh one: a player who
    /// keeps coming back keeps the session, which ends only after a whole lifetime away.
    /// </summary>
    public AuthReply Resume(string token)
    {
        var uid = m_server.Auth.ValidateSession(token, out var error)
            ?? throw new BackendException(BackendException.Unauthenticated, error);
        var user = m_server.Auth.GetUser(uid) ?? throw new BackendException(BackendException.Unauthenticated, "the account no longer exists");
        return Adopt(new AuthReply(user, m_server.Auth.IssueToken(uid)));
    }

    public UserInfo? CurrentUser() => Auth is { } uid ? m_server.Auth.GetUser(uid) : null;

    /// <summary>Signs out; the disconnect writes queued under the sign-in are dropped with it.</summary>
    public void SignOut()
    {
        lock (m_gate)
        {
            m_uid = null;
            m_token = null;
            m_onDisconnect.Clear();
        }
        m_server.Database.RecheckListeners(this);
    }

    /// <summary>The account was deleted (here or by another session of it): it stops acting at once.</summary>
    internal void EndAccount(string uid)
    {
        lock (m_gate)
        {
            if (m_closed)
                return;
            m_onDisconnect.RemoveAll(w => w.Auth == uid);
            if (m_uid != uid)
                return;
        }
        SignOut();
    }

    /// <summary>
    /// Deletes the signed-in account with every node of the player: profile, social id, presence,
    /// tournament scores and game records, unclaimed results and leaderboard entries. The nodes go in
    /// one write before the account itself, so a failure leaves the account to try again with, never
    /// an account gone and its data left behind. The session is signed out.
    /// </summary>
    public void DeleteAccount()
    {
        var uid = RequireAuth();
        m_server.RemoveAccount(uid);
        SignOut();
    }

    AuthReply Adopt(AuthReply reply)
    {
        if (m_server.Auth.ValidateSession(reply.Token, out var expires, out var error) is null)
            throw new BackendException(BackendException.Unauthenticated, error);
        lock (m_gate)
        {
            m_uid = reply.User.UserId;
            m_token = reply.Token;
            m_expires = expires;
        }
        m_server.Auth.Touch(reply.User.UserId);
        m_server.Database.RecheckListeners(this);
        return reply;
    }

    string RequireAuth() => Auth ?? throw new BackendException(BackendException.Unauthenticated, "not signed in");

    // ---- database ----

    public string? Get(string path, QuerySpec? query)
    {
        if (query is not null && !Enum.IsDefined(query.OrderBy))
            throw new BackendException(BackendException.InvalidArgument, "unknown order");
        return m_server.Database.Get(Auth, DbPath.Parse(path), query)?.ToJsonString(JsonTree.Output);
    }

    public void Set(string path, string? json)
    {
        RequireSize(json);
        m_server.Database.Set(Auth, DbPath.Parse(path), JsonTree.ParseValue(json));
    }

    public void Update(string path, IReadOnlyDictionary<string, string?> children)
    {
        if (children is null)
            throw new BackendException(BackendException.InvalidArgument, "an update needs its children");
        m_server.Database.RequireChildCount(children.Count);
        RequireSize([.. children.Keys, .. children.Values]);
        var parsed = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var (k, v) in children)
            parsed[k] = JsonTree.ParseValue(v);
        m_server.Database.Update(Auth, DbPath.Parse(path), parsed);
    }

    public CasReply CompareAndSet(string path, string? expectedJson, string? newJson)
    {
        RequireSize(expectedJson, newJson);
        return m_server.Database.CompareAndSet(Auth, DbPath.Parse(path), JsonTree.ParseValue(expectedJson), JsonTree.ParseValue(newJson));
    }

    void RequireSize(params string?[] texts)
    {
        long bytes = 0;
        foreach (var t in texts)
            bytes += t is null ? 0 : System.Text.Encoding.UTF8.GetByteCount(t);
        m_server.Database.RequireWriteSize(bytes);
    }

    public void Listen(long listenerId, string path, QuerySpec? query, ListenKind kind)
    {
        if (!Enum.IsDefined(kind) || (query is not null && !Enum.IsDefined(query.OrderBy)))
            throw new BackendException(BackendException.InvalidArgument, "unknown listener kind or order");
        m_server.Database.Subscribe(this, listenerId, DbPath.Parse(path), query, kind);
    }

    public void StopListening(long listenerId) => m_server.Database.Unsubscribe(this, listenerId);

    /// <summary>Queues a write (null removes) for when this session ends; allowed if the write is allowed now.</summary>
    public void OnDisconnectSet(string path, string? json)
    {
        RequireSize(json);
        var p = DbPath.Parse(path);
        var value = JsonTree.ParseValue(json);
        var auth = Auth;
        m_server.Database.RequireWrite(auth, p, value);
        lock (m_gate)
        {
            m_onDisconnect.RemoveAll(w => w.Path.Equals(p));
            if (m_onDisconnect.Count >= m_server.Database.Limits.MaxDisconnectWritesPerConnection)
                throw new BackendException(BackendException.TooManyChildren,
                    $"a connection may queue at most {m_server.Database.Limits.MaxDisconnectWritesPerConnection} disconnect writes");
            m_onDisconnect.Add((p, value, auth));
        }
    }

    public void CancelOnDisconnect(string path)
    {
        var p = DbPath.Parse(path);
        lock (m_gate)
            m_onDisconnect.RemoveAll(w => p.IsAncestorOrSelfOf(w.Path));
    }

    // ---- services ----

    public long GetServerTimestamp() => m_server.NowMilliseconds();

    public IReadOnlyDictionary<string, string> GetRemoteConfig() => m_server.RemoteConfig.Values;

    public string CreateShortLink(string longLink)
    {
        RequireAuth();
        return m_server.Links.Create(longLink);
    }

    public string? ResolveShortLink(string shortLink) => m_server.Links.Resolve(shortLink);

    public Task<int> NotifyAsync(string receiverId, PushNotificationType type) =>
        m_server.Push.NotifyAsync(RequireAuth(), receiverId, type);

    /// <summary>Ends the session: listeners go, queued disconnect writes run.</summary>
    public void Dispose()
    {
        if (!m_closed && Auth is { } uid)
            m_server.TouchOnClose(uid);
        List<(DbPath Path, JsonNode? Value, string? Auth)> pending;
        lock (m_gate)
        {
            if (m_closed)
                return;
            m_closed = true;
            pending = [.. m_onDisconnect];
            m_onDisconnect.Clear();
        }
        m_server.Database.UnsubscribeAll(this);
        foreach (var (path, value, auth) in pending)
        {
            try
            {
                // Checked again as the queuing user: what it may write can have changed since.
                if (auth is null || m_server.Auth.Exists(auth))
                    m_server.Database.SetAs(auth, path, value);
            }
            catch (BackendException)
            {
                // A queued write no longer allowed, or no longer fitting the tree, is dropped.
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The store failed: the session still closes, and the other queued writes are tried.
                m_server.DisconnectWriteFailed(path, e);
            }
        }
        m_server.Closed(this);
    }
}
