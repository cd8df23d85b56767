/*
 * Sends one call per case through RemoteCallTable.Dispatch and checks which handler ran and which
 * refusal was reported. One handler is open to every sender and the other only to the master
 * client; both note their runs in a list, and refusals arrive in another through a callback. An
 * unknown name leaves both lists empty.
 */
using Ascent.Game.Session;
using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;

namespace Ascent.Game.Tests.Session;

/// <summary>The table of remote calls: who may send each, and what happens to arguments of the wrong kind.</summary>
public class RemoteCallTableTests
{
    [Theory]
    // call, arguments, sent by the master, expected handled, expected refusal (starts with)
    [InlineData("Open", new object?[] { "x" }, false, "x", null)]
    [InlineData("Open", new object?[] { 3 }, true, null, "Open with arguments of the wrong kind")]
    [InlineData("Open", new object?[] { "x", "y" }, false, null, "Open with arguments of the wrong kind")]
    [InlineData("Open", new object?[] { null }, false, null, "Open with arguments of the wrong kind")]
    [InlineData("MasterOnly", new object?[0], false, null, "MasterOnly from , not the master client")]
    [InlineData("MasterOnly", new object?[0], true, "master", null)]
    [InlineData("Unknown", new object?[] { "x" }, false, null, null)]
    public void A_call_runs_only_from_a_sender_allowed_to_send_it_and_with_its_arguments(string name, object?[] args, bool fromMaster, string? handled, string? refused)
    {
        var ran = new List<string>();
        var refusals = new List<string>();
        var table = new RemoteCallTable()
            .On("Open", masterOnly: false, c =>
            {
                // Matches exactly one string that is not null. Returning false is how a handler
                // reports wrong arguments, and Dispatch turns it into the refusal.
                if (c.Args is not [string s])
                    return false;
                ran.Add(s);
                return true;
            })
            .On("MasterOnly", masterOnly: true, _ =>
            {
                ran.Add("master");
                return true;
            });

        // The sender check is replaced by the case's own answer. The call names no sender, hence
        // the gap in "from , not the master client".
        table.Dispatch(new RpcCall(name, args, 2, null, RpcTarget.All), _ => fromMaster, refusals.Add);

        Assert.Equal(handled is null ? [] : [handled], ran);
        if (refused is null)
            Assert.Empty(refusals);
        else
            Assert.StartsWith(refused, Assert.Single(refusals));
    }
}
