/*
 * Checks, against one real server shared by the class, that a social id has a single holder and a
 * valid form. The first test signs in eight connections and lets them claim the same id at the
 * same moment, then compares the one reported winner with what the database holds. The second
 * writes malformed ids as a guest and expects a refusal. Claims go to PlayersSocialIDs/ followed
 * by the player's own id, with the social id as the value.
 */
using Ascent.Backend.Client;
using Ascent.Backend.Database;
using Ascent.Backend.Server;
using Ascent.Backend.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Ascent.Backend.Tests.Network;

/// <summary>Claims of social ids against the real server: the server alone decides who holds an id.</summary>
public sealed class SocialIdClaimTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Of_concurrent_claims_of_one_id_exactly_one_wins()
    {
        var main = server.Main;
        var transports = new List<(SignalRBackendTransport T, string Uid)>();
        try
        {
            for (var i = 0; i < 8; i++)
            {
                var t = new SignalRBackendTransport(server.Address);
                main.Wait(t.ConnectAsync(TestContext.Current.CancellationToken));
                transports.Add((t, main.Wait(t.SignInAnonymouslyAsync()).User.UserId));
            }
            // Repeated because a race may not show in one round. The id changes with the round
            // ("race_0x", "race_1x"), so entries left by earlier rounds do not count as holders.
            for (var round = 0; round < 5; round++)
            {
                var id = "\"race_" + round + "x\"";
                // Holds all eight tasks until the last has arrived, so the claims overlap instead
                // of running one after another.
                using var start = new Barrier(transports.Count);
                var claims = transports.Select(c => Task.Run(async () =>
                {
                    start.SignalAndWait();
                    try
                    {
                        await c.T.SetAsync("PlayersSocialIDs/" + c.Uid, id);
                        return c.Uid;
                    }
                    catch (BackendException e) when (e.Code == BackendException.PermissionDenied)
                    {
                        // A refusal counts as a loss. Another error code is not caught and fails
                        // the test through WhenAll.
                        return null;
                    }
                })).ToList();
                var winners = (await Task.WhenAll(claims)).Where(w => w is not null).ToList();
                var winner = Assert.Single(winners);
                var all = server.App.Services.GetRequiredService<BackendServer>().Database.ReadTrusted(DbPath.Parse("PlayersSocialIDs"))!.AsObject();
                // Ids are compared as JSON text, which is why id carries its own quotes.
                var holders = all.Where(kv => kv.Value!.ToJsonString() == id).Select(kv => kv.Key).ToList();
                Assert.Equal([winner!], holders);
            }
        }
        finally
        {
            foreach (var (t, _) in transports)
                await t.DisposeAsync();
        }
    }

    /// <summary>
    /// Each case writes to the guest's own entry, so the refusal comes from the form of the id and
    /// not from ownership.
    /// </summary>
    [Theory]
    [InlineData("Anna_B")]   // stored ids are lower case
    [InlineData("anna")]     // too short
    [InlineData("1annab")]   // a letter first
    [InlineData("ann-ab")]   // the underscore is the one other character allowed
    [InlineData("a_nn_ab")]  // one other character at most
    public void A_malformed_id_is_refused_by_the_server_even_when_the_app_is_bypassed(string id)
    {
        var c = server.Guest(out var uid);
        var e = server.Main.Fails(c.GetReference("PlayersSocialIDs/" + uid).SetValueAsync(id));
        Assert.Equal(BackendException.PermissionDenied, e.Code);
    }
}
