/*
 * Passes SignalR calls on to the BackendSession that BackendConnections keeps under the
 * connection's id. SignalR makes a new hub object for each call, so nothing may be kept in the hub
 * itself. Connecting opens the session, and disconnecting closes it. In between, requests go
 * through Run, which finds the session, turns exceptions into HubException and, where asked, holds
 * the reply until queued listener calls have been sent. Notify does its own translation because
 * its work is asynchronous.
 */
using Ascent.Backend;
using Ascent.Backend.Auth;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.SignalR;

namespace Ascent.Server.Backend;

/// <summary>
/// The backend over the network ("/backend"): each method is one request of the connection's
/// session. Refusals reach the client as "code: message"; other faults are logged here and
/// reported without detail.
/// </summary>
public sealed class BackendHub(BackendConnections connections, SignInRateLimiter signIns, ILogger<BackendHub> log) : Hub
{
    public const string Path = "/backend";

    public override Task OnConnectedAsync()
    {
        // The session must exist before the first request looks it up. Abort goes along so that
        // BackendConnections can drop a client whose unread listener calls exceed the byte bound.
        connections.Open(Context.ConnectionId, Context.Abort);
        return base.OnConnectedAsync();
    }

    public override Task OnDisconnectedAsync(Exception? exception)
    {
        connections.Close(Context.ConnectionId);
        return base.OnDisconnectedAsync(exception);
    }

    BackendSession S => connections.Session(Context.ConnectionId);

    /// <summary>
    /// The request runs synchronously. CallerMemberName supplies the hub method's name for the
    /// refusal log, so callers normally leave it out.
    /// </summary>
    async Task<T> Run<T>(Func<BackendSession, T> request, bool flush = true, [CallerMemberName] string name = "")
    {
        T result;
        try
        {
            // S is read inside the try, so a connection without a session is refused as
            // Disconnected like other refusals.
            result = request(S);
        }
        catch (BackendException e)
        {
            connections.LogRefusal(Context.ConnectionId, name, e);
            throw new HubException(e.ToWire());
        }
        catch (Exception e)
        {
            log.LogError(e, "Backend request failed");
            throw new HubException(new BackendException(BackendException.Internal, "the request failed on the server").ToWire());
        }
        // If a Set triggers a listener on this same connection, its "Event" is sent first and the
        // reply follows. A failed request throws earlier and does not wait.
        if (flush)
            await connections.FlushAsync(Context.ConnectionId);
        return result;
    }

    /// <summary>
    /// The name is passed on explicitly; otherwise the inner call would log "Run" instead of the
    /// hub method.
    /// </summary>
    Task<bool> Run(Action<BackendSession> request, [CallerMemberName] string name = "") => Run(s => { request(s); return true; }, name: name);

    System.Net.IPAddress? Address => Context.GetHttpContext()?.Connection.RemoteIpAddress;

    /// <summary>
    /// The limiter runs inside the request, before the session call: if it throws, no sign-in is
    /// attempted and Run translates the exception.
    /// </summary>
    public Task<AuthReply> SignInAnonymously() => Run(s => { signIns.TakeGuest(Address); return s.SignInAnonymously(); });
    public Task<AuthReply> SignInWithCredential(ProviderCredential credential) => Run(s => { signIns.TakeSignIn(Address); return s.SignInWithCredential(credential); });
    public Task<AuthReply> LinkWithCredential(ProviderCredential credential) => Run(s => { signIns.TakeSignIn(Address); return s.LinkWithCredential(credential); });
    public Task<AuthReply> Resume(string token) => Run(s => { signIns.TakeSignIn(Address); return s.Resume(token); });
    public Task<bool> SignOut() => Run(s => s.SignOut());
    public Task<bool> DeleteAccount() => Run(s => s.DeleteAccount());

    /// <summary>
    /// Without a flush, this reply can overtake listener calls still in the queue.
    /// </summary>
    public Task<string?> Get(string path, QuerySpec? query) => Run(s => s.Get(path, query), flush: false);
    public Task<bool> Set(string path, string? json) => Run(s => s.Set(path, json));
    public Task<bool> Update(string path, Dictionary<string, string?> children) => Run(s => s.Update(path, children));
    public Task<CasReply> CompareAndSet(string path, string? expectedJson, string? newJson) => Run(s => s.CompareAndSet(path, expectedJson, newJson));
    public Task<bool> Listen(long listenerId, string path, QuerySpec? query, ListenKind kind) => Run(s => s.Listen(listenerId, path, query, kind));
    public Task<bool> StopListening(long listenerId) => Run(s => { s.StopListening(listenerId); return true; }, flush: false);
    public Task<bool> OnDisconnectSet(string path, string? json) => Run(s => s.OnDisconnectSet(path, json));
    public Task<bool> CancelOnDisconnect(string path) => Run(s => s.CancelOnDisconnect(path));

    public Task<long> GetServerTimestamp() => Run(s => s.GetServerTimestamp(), flush: false);
    public Task<Dictionary<string, string>> GetRemoteConfig() => Run(s => new Dictionary<string, string>(s.GetRemoteConfig()), flush: false);
    public Task<string> CreateShortLink(string longLink) => Run(s => s.CreateShortLink(longLink), flush: false);
    public Task<string?> ResolveShortLink(string shortLink) => Run(s => s.ResolveShortLink(shortLink), flush: false);

    /// <summary>
    /// Run would return the unfinished task as its result and miss failures that surface later, so
    /// starting and awaiting are guarded separately here.
    /// </summary>
    public async Task<int> Notify(string receiverId, PushNotificationType type)
    {
        Task<int> sending;
        try
        {
            sending = S.NotifyAsync(receiverId, type);
        }
        catch (BackendException e)
        {
            connections.LogRefusal(Context.ConnectionId, nameof(Notify), e);
            throw new HubException(e.ToWire());
        }
        try
        {
            // Awaiting here, rather than returning the task, lets the catch blocks below see its
            // failure.
            return await sending;
        }
        catch (BackendException e)
        {
            connections.LogRefusal(Context.ConnectionId, nameof(Notify), e);
            throw new HubException(e.ToWire());
        }
        catch (Exception e)
        {
            log.LogError(e, "Backend request failed");
            throw new HubException(new BackendException(BackendException.Internal, "the request failed on the server").ToWire());
        }
    }
}
