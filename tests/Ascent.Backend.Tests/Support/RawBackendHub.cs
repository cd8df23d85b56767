/*
 * Opens a SignalR connection to the server's "backend" path, signs in as an anonymous guest and
 * keeps the resulting user id and token. Tests then invoke hub methods by name with arguments of
 * their choice, through Call for a result or Code for the refusal code. Events pushed by the
 * server collect in a shared list unless listening is turned off.
 */
using Ascent.Backend.Wire;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;

namespace Ascent.Backend.Tests.Support;

/// <summary>A bare SignalR connection to the backend hub, for requests the client library would never send.</summary>
public sealed class RawBackendHub : IAsyncDisposable
{
    readonly HubConnection m_hub;

    RawBackendHub(HubConnection hub) => m_hub = hub;

    public string UserId { get; private set; } = "";
    public string Token { get; private set; } = "";
    public List<BackendEvent> Events { get; } = [];
    public HubConnectionState State => m_hub.State;

    public static async Task<RawBackendHub> GuestAsync(Uri server, bool listen = true)
    {
        var hub = new HubConnectionBuilder().WithUrl(new Uri(server, "backend")).Build();
        var raw = new RawBackendHub(hub);
        // Registered before the connection starts, so early events are not missed. The handler
        // runs off the test's thread, so readers should take the same lock on Events.
        if (listen)
            hub.On<BackendEvent>("Event", e => { lock (raw.Events) raw.Events.Add(e); });
        await hub.StartAsync();
        var reply = await hub.InvokeAsync<AuthReply>("SignInAnonymously");
        raw.UserId = reply.User.UserId;
        raw.Token = reply.Token;
        return raw;
    }

    public Task<T> Call<T>(string method, params object?[] args) => m_hub.InvokeCoreAsync<T>(method, args);

    /// <summary>The refusal code of a request, or null when it succeeded.</summary>
    public async Task<string?> Code(string method, params object?[] args)
    {
        try
        {
            await m_hub.InvokeCoreAsync<object?>(method, args);
            return null;
        }
        catch (HubException e)
        {
            // The code is parsed from the hub exception's message; other failures, such as a lost
            // connection, are not caught.
            return BackendException.FromWire(e.Message).Code;
        }
    }

    public ValueTask DisposeAsync() => m_hub.DisposeAsync();
}
