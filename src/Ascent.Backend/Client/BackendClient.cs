using System.Collections.Concurrent;
using Ascent.Backend.Database;
using Ascent.Backend.Services;
using Ascent.Backend.Wire;

namespace Ascent.Backend.Client;

/// <summary>
/// The app's handle on the backend: auth, the database root, remote configuration, links,
/// push and server time. Every completion and every listener call is posted to the given
/// synchronisation context (the app's main thread), in the order the server produced them.
/// A completion is successful when its task completed and did not fault.
/// </summary>
public sealed class BackendClient : IAsyncDisposable
{
    readonly SynchronizationContext m_context;
    readonly ConcurrentDictionary<long, Listener> m_listeners = new();
    long m_nextListenerId;

    sealed record Listener(DatabaseQuery Query, ListenKind Kind, Action<DataSnapshot> OnEvent, Action<BackendException>? OnError, ListenerHandle Handle)
    {
        /// <summary>Children a child-added listener has reported (touched on the context only).</summary>
        public HashSet<string> Reported { get; } = new(StringComparer.Ordinal);
        /// <summary>Reported children that a re-attach after a reconnect will send again.</summary>
        public HashSet<string> Resent { get; } = new(StringComparer.Ordinal);
    }

    public BackendClient(IBackendTransport transport, SynchronizationContext context)
    {
        Transport = transport;
        m_context = context;
        Auth = new BackendAuth(this);
        RemoteConfig = new RemoteConfig(this);
        transport.EventReceived += OnEvent;
        transport.Closed += OnClosed;
        transport.Reconnected += OnReconnected;
    }

    internal IBackendTransport Transport { get; }

    public BackendAuth Auth { get; }
    public RemoteConfig RemoteConfig { get; }
    public DatabaseReference RootReference => new(this, DbPath.Root);

    public DatabaseReference GetReference(string path) => new(this, DbPath.Parse(path));

    public Task ConnectAsync(CancellationToken cancellationToken = default) => Complete(Transport.ConnectAsync(cancellationToken));

    /// <summary>The server's clock, in milliseconds since 1970 UTC.</summary>
    public Task<long> GetServerTimestampAsync() => Complete(Transport.GetServerTimestampAsync(), t => t);

    /// <summary>A short link under the server's link domain for a long http(s) link (signed-in players only).</summary>
    public Task<string> CreateShortLinkAsync(string longLink) => Complete(Transport.CreateShortLinkAsync(longLink), s => s);

    public Task<string?> ResolveShortLinkAsync(string shortLink) => Complete(Transport.ResolveShortLinkAsync(shortLink), s => s);

    /// <summary>Asks the server to notify every device of the receiver; answers how many were notified.</summary>
    public Task<int> SendNotificationAsync(string receiverId, PushNotificationType type) =>
        Complete(Transport.NotifyAsync(receiverId, type), n => n);

    public int ListenerCount => m_listeners.Count;

    /// <summary>
    /// Raised on the context once a lost connection is back and signed in again. The server forgot the
    /// old session's disconnect writes, so whoever registered one registers it again here.
    /// </summary>
    public event Action? Reconnected;

    internal ListenerHandle Listen(DatabaseQuery query, ListenKind kind, Action<DataSnapshot> onEvent, Action<BackendException>? onError)
    {
        var id = Interlocked.Increment(ref m_nextListenerId);
        var handle = new ListenerHandle(id, () =>
        {
            if (m_listeners.TryRemove(id, out _))
                _ = Transport.StopListeningAsync(id).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        });
        m_listeners[id] = new Listener(query, kind, onEvent, onError, handle);
        Transport.ListenAsync(id, query.Path, query.Spec, kind).ContinueWith(t =>
        {
            if (t.IsFaulted)
                Fail(id, Unwrap(t.Exception!));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return handle;
    }

    void OnEvent(BackendEvent e) => m_context.Post(_ =>
    {
        if (!m_listeners.TryGetValue(e.SubscriptionId, out var l))
            return;
        if (e.Kind == BackendEventKind.Cancelled)
        {
            Drop(l, BackendException.FromWire(e.Error));
            return;
        }
        if (l.Kind == ListenKind.ChildAdded && e.Key is not null)
        {
            if (l.Resent.Remove(e.Key))
                return;
            l.Reported.Add(e.Key);
        }
        l.OnEvent(l.Query.SnapshotOf(e.Key, e.Json, l.Kind));
    }, null);

    /// <summary>
    /// A new server session after a lost connection: sign in again with the kept token, then
    /// attach every listener again (value listeners report the value as it is now).
    /// </summary>
    void OnReconnected() => m_context.Post(_ =>
    {
        var token = Auth.Token;
        foreach (var l in m_listeners.Values)
            l.Resent.UnionWith(l.Reported);
        var resumed = token is null ? Task.CompletedTask : Transport.ResumeAsync(token);
        resumed.ContinueWith(t =>
        {
            if (t.IsFaulted)
                m_context.Post(_ => Auth.OnSessionLost(), null);
            else
            {
                if (t is Task<AuthReply> { IsCompletedSuccessfully: true } reply)
                    m_context.Post(_ => Auth.OnSessionRefreshed(reply.Result), null);
                m_context.Post(_ => Reconnected?.Invoke(), null);
            }
            foreach (var l in m_listeners.Values.ToList())
            {
                Transport.ListenAsync(l.Handle.Id, l.Query.Path, l.Query.Spec, l.Kind).ContinueWith(a =>
                {
                    if (a.IsFaulted)
                        Fail(l.Handle.Id, Unwrap(a.Exception!));
                }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }, null);

    void Fail(long id, BackendException error) => m_context.Post(_ =>
    {
        if (m_listeners.TryGetValue(id, out var l))
            Drop(l, error);
    }, null);

    void Drop(Listener l, BackendException error)
    {
        if (!m_listeners.TryRemove(l.Handle.Id, out _))
            return;
        l.Handle.MarkDetached();
        l.OnError?.Invoke(error);
    }

    void OnClosed(BackendException error) => m_context.Post(_ =>
    {
        foreach (var l in m_listeners.Values.ToList())
            Drop(l, error);
    }, null);

    internal async Task<DataSnapshot> RunTransaction(DatabaseReference reference, Func<MutableData, TransactionResult> update, int maxAttempts)
    {
        var current = await Transport.GetAsync(reference.Path, null).ConfigureAwait(false);
        for (var attempt = 0; attempt < maxAttempts; attempt++)
        {
            var data = new MutableData(reference.Key, DatabaseQuery.Parse(current));
            var result = await OnContext(() => update(data)).ConfigureAwait(false);
            if (!result.IsSuccess)
                throw new BackendException(BackendException.TransactionAborted, "the transaction was aborted");
            var next = JsonValues.ToJson(result.Data!.Value)?.ToJsonString(JsonTree.Output);
            var reply = await Transport.CompareAndSetAsync(reference.Path, current, next).ConfigureAwait(false);
            if (reply.Committed)
                return new DataSnapshot(reference, DatabaseQuery.Parse(reply.Json));
            current = reply.Json;
        }
        throw new BackendException(BackendException.MaxRetries, $"the transaction on \"{reference.Path}\" lost {maxAttempts} races in a row");
    }

    Task<T> OnContext<T>(Func<T> f)
    {
        var tcs = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        m_context.Post(_ =>
        {
            try
            {
                tcs.SetResult(f());
            }
            catch (Exception e)
            {
                tcs.SetException(e);
            }
        }, null);
        return tcs.Task;
    }

    /// <summary>Starts a request; bad input refused before it is sent still completes on the context.</summary>
    internal Task Guard(Func<Task> start)
    {
        Task inner;
        try
        {
            inner = start();
        }
        catch (Exception e)
        {
            inner = Task.FromException(e);
        }
        return Complete(inner);
    }

    internal Task Complete(Task inner, Action? onContext = null) =>
        Complete(inner.ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            return true;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default), _ =>
        {
            onContext?.Invoke();
            return true;
        });

    /// <summary>Completes on the context; <paramref name="onContext"/> runs there first and gives the result.</summary>
    internal Task<TOut> Complete<TIn, TOut>(Task<TIn> inner, Func<TIn, TOut> onContext)
    {
        var tcs = new TaskCompletionSource<TOut>();
        inner.ContinueWith(t => m_context.Post(_ =>
        {
            if (t.IsCanceled)
            {
                tcs.SetCanceled();
                return;
            }
            if (t.IsFaulted)
            {
                tcs.SetException(Unwrap(t.Exception!));
                return;
            }
            try
            {
                tcs.SetResult(onContext(t.Result));
            }
            catch (Exception e)
            {
                tcs.SetException(e);
            }
        }, null), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return tcs.Task;
    }

    static BackendException Unwrap(AggregateException e)
    {
        var inner = e.Flatten().InnerExceptions.FirstOrDefault() ?? e;
        return inner as BackendException ?? new BackendException(BackendException.Internal, inner.Message);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var l in m_listeners.Values)
            l.Handle.MarkDetached();
        m_listeners.Clear();
        Transport.EventReceived -= OnEvent;
        Transport.Closed -= OnClosed;
        Transport.Reconnected -= OnReconnected;
        await Transport.DisposeAsync().ConfigureAwait(false);
    }
}
