/*
 * Hosts one BackendServer over the store that a benchmark passes in, and hands out clients that
 * reach it through an in-process transport. All of them get the same BenchContext, so callbacks
 * posted there run only while a benchmark pumps or waits on Main.
 */
using Ascent.Backend.Auth;
using Ascent.Backend.Client;
using Ascent.Backend.Server;
using Ascent.Backend.Storage;

namespace Ascent.Bench.Backend;

/// <summary>An in-process backend and signed-in clients for the benchmarks.</summary>
public sealed class BenchBackend : IDisposable
{
    public BenchBackend(IBackendStore store)
    {
        Server = new BackendServer(store, new SessionTokenService(SessionTokenService.NewKey()), TimeProvider.System, new BackendOptions());
    }

    public BackendServer Server { get; }
    public BenchContext Main { get; } = new();

    public BackendClient Client(out string uid)
    {
        var c = new BackendClient(new InProcessBackendTransport(Server), Main);
        var t = c.Auth.SignInAnonymouslyAsync();
        Main.Wait(t);
        uid = t.Result.UserId;
        return c;
    }

    public BackendClient SameAccount(BackendClient other)
    {
        // The other client must already be signed in: its token is what resumes the account here.
        var c = new BackendClient(new InProcessBackendTransport(Server), Main);
        Main.Wait(c.Auth.ResumeAsync(other.Auth.Token!));
        return c;
    }

    public void Dispose() => Server.Dispose();
}
