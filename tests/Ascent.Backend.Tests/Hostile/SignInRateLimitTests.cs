/*
 * Checks the per-address limits on making guests and on resuming sessions, using a server of its
 * own with very low limits. A shared server would not do, because tests on loopback all come from
 * one address and would use up each other's allowance.
 */
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Hostile;

public sealed class SignInRateLimitTests
{
    [Fact]
    public async Task One_address_makes_guests_and_signs_in_only_so_fast()
    {
        var server = new ServerFixture();
        server.ExtraArgs.AddRange(["--Auth:GuestsPerMinutePerAddress=4", "--Auth:SignInsPerMinutePerAddress=3"]);
        await server.InitializeAsync();
        try
        {
            var guests = new List<RawBackendHub>();
            for (var i = 0; i < 4; i++)
                guests.Add(await RawBackendHub.GuestAsync(server.Address));
            // Four guests have spent the allowance of 4, so the fifth request is refused even on a
            // connection that is already open.
            Assert.Equal(BackendException.RateLimited, await guests[0].Code("SignInAnonymously"));
            // Resuming has its own allowance, and the server goes on serving the guests it has.
            for (var i = 0; i < 3; i++)
                Assert.Null(await guests[i].Code("Resume", guests[i].Token));
            // The three resumes above used up the limit of 3.
            Assert.Equal(BackendException.RateLimited, await guests[3].Code("Resume", guests[3].Token));
            Assert.Null(await guests[3].Code("Set", $"Players/{guests[3].UserId}/wins", "1"));
            foreach (var g in guests)
                await g.DisposeAsync();
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
