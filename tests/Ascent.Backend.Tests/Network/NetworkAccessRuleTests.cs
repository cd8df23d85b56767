/*
 * Runs each case of the shared access rule table over SignalR against a real server. A case signs
 * in three new players and leaves a fourth connection anonymous, seeds the database directly, then
 * sends one read or write as the player it names. An allowed request only has to succeed, while a
 * refused one must carry PermissionDenied and leave the whole database as it was.
 */
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Backend.Tests.Rules;
using Ascent.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Backend.Tests.Network;

/// <summary>The same rule table against the real server, each case with fresh players.</summary>
public sealed class NetworkAccessRuleTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [MemberData(nameof(RuleCases.Cases), MemberType = typeof(RuleCases))]
    public async Task Rule(string rule, string who, string path, string? write, bool allowed)
    {
        // The rule text only labels the case in the test results.
        _ = rule;
        var main = server.Main;
        var backend = server.App.Services.GetRequiredService<BackendServer>();
        var ids = new Dictionary<string, string>();
        var transports = new Dictionary<string, SignalRBackendTransport>();
        try
        {
            foreach (var name in new[] { "A", "B", "C", "anon" })
            {
                var t = new SignalRBackendTransport(server.Address);
                // Stored before connecting, so the finally block disposes it even if the
                // connection or sign-in fails.
                transports[name] = t;
                main.Wait(t.ConnectAsync(TestContext.Current.CancellationToken));
                if (name != "anon")
                    ids[name] = main.Wait(t.SignInAnonymouslyAsync()).User.UserId;
            }
            // Seeding follows sign-in because the paths and values contain placeholders for the
            // new user ids.
            foreach (var (seedPath, json) in RuleCases.Seeds)
                backend.Database.SetTrusted(DbPath.Parse(RuleCases.Expand(seedPath, ids)), RuleCases.Json(json, ids));

            var transport = transports[who];
            var p = RuleCases.Expand(path, ids);
            var before = backend.Database.ReadTrusted(DbPath.Root)?.ToJsonString();
            // A null write means the case is a read, "-" means a deletion, and anything else is
            // the JSON to store.
            var request = write is null ? transport.GetAsync(p, null) : transport.SetAsync(p, write == "-" ? null : RuleCases.Expand(write, ids));
            if (allowed)
            {
                // Wait would throw on a refusal, so returning from it is the whole check.
                main.Wait(request);
                return;
            }
            Assert.Equal(BackendException.PermissionDenied, main.Fails(request).Code);
            Assert.Equal(before, backend.Database.ReadTrusted(DbPath.Root)?.ToJsonString());
        }
        finally
        {
            foreach (var t in transports.Values)
                await t.DisposeAsync();
        }
    }
}
