/*
 * Drives the reachability loop on the shell's virtual clock, with a scripted handler answering its
 * probes and the test choosing the device's link type. Each test starts the loop, advances the
 * clock to just before and just after a deadline, and counts the requests that went out. Settle
 * follows an advance where an answer has to reach the main thread, because the next delay runs
 * from the end of a probe. Listeners collect the reported statuses, which shows that a status is
 * reported when it changes and not on each probe.
 */
using System.Net;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Shell;

public class InternetReachabilityTests
{
    /// <summary>
    /// Returns the live list, which keeps growing as statuses arrive. Adding a listener does not
    /// replay the present status, so what the list holds depends on when this is called.
    /// </summary>
    static List<ReachabilityStatus> Listen(ShellHost shell)
    {
        var seen = new List<ReachabilityStatus>();
        shell.Run(() => shell.Reachability.AddDelegate(seen.Add));
        return seen;
    }

    [Fact]
    public void Probes_every_10_s_while_connected_and_every_2_s_while_disconnected_reporting_only_changes()
    {
        using var shell = new ShellHost();
        var seen = Listen(shell);
        Assert.Equal(ReachabilityStatus.UNKNOWN, shell.Reachability.GetReachabilityStatus());
        shell.StartConnected();
        Assert.Equal([ReachabilityStatus.CONNECTED], seen);
        Assert.Single(shell.Probe.Requests);
        Assert.Equal(ShellHost.ProbeAddress, shell.Probe.Requests[0]);

        // 9.9 s is just short of the 10 s delay and 10.1 s just past it; a further 10 s brings the
        // third probe.
        shell.Advance(9.9);
        Assert.Single(shell.Probe.Requests);
        shell.Advance(0.2);
        shell.Settle();
        shell.Advance(10);
        shell.Settle();
        Assert.Equal(3, shell.Probe.Requests.Count);
        Assert.Equal([ReachabilityStatus.CONNECTED], seen);

        // A null answer makes the probe fail as a network error, which on the default local
        // network link means DISCONNECTED.
        shell.Probe.AutoAnswer = _ => null;
        shell.Advance(10);
        shell.Settle();
        Assert.Equal([ReachabilityStatus.CONNECTED, ReachabilityStatus.DISCONNECTED], seen);
        var before = shell.Probe.Requests.Count;
        // Five steps of 2 s bring five probes; with the connected delay of 10 s the same time
        // would bring one.
        for (var i = 0; i < 5; i++)
        {
            shell.Advance(2);
            shell.Settle();
        }
        Assert.Equal(before + 5, shell.Probe.Requests.Count);
        Assert.True(shell.Reachability.IsReachabilityConnected() is false);

        shell.Probe.AutoAnswer = _ => ScriptedHttpHandler.Text(HttpStatusCode.OK, "");
        shell.Advance(2);
        shell.Settle();
        Assert.Equal([ReachabilityStatus.CONNECTED, ReachabilityStatus.DISCONNECTED, ReachabilityStatus.CONNECTED], seen);
        Assert.True(shell.Reachability.IsReachabilityConnected());
    }

    [Fact]
    public void A_probe_that_never_answers_is_cut_at_8_s_and_no_second_probe_starts_meanwhile()
    {
        using var shell = new ShellHost();
        var seen = Listen(shell);
        // No automatic answer is set, so the first probe stays open, and the second StartChecking
        // must not add another.
        shell.Run(() =>
        {
            shell.Reachability.StartChecking();
            shell.Reachability.StartChecking();
        });
        shell.Advance(7.9);
        Assert.Single(shell.Probe.Requests);
        Assert.True(shell.Reachability.IsProbeInProgress);
        Assert.Empty(seen);

        // 7.9 + 0.2 = 8.1 s passes the 8 s limit. The probe counts as cancelled, and on this link
        // that reads as DISCONNECTED.
        shell.Advance(0.2);
        shell.Settle();
        Assert.Equal(1, shell.Probe.Cancelled);
        Assert.False(shell.Reachability.IsProbeInProgress);
        Assert.Equal([ReachabilityStatus.DISCONNECTED], seen);

        // Disconnected: the next probe 2 s after the cut one ended.
        shell.Advance(1.9);
        Assert.Single(shell.Probe.Requests);
        shell.Advance(0.2);
        Assert.Equal(2, shell.Probe.Requests.Count);
    }

    /// <summary>
    /// Each row gives the device link, the probe's answer (null for a network error) and the status
    /// that must follow from CONNECTED.
    /// </summary>
    public static TheoryData<NetworkReachability, HttpStatusCode?, ReachabilityStatus> AfterConnected => new()
    {
        // The device has no network: disconnected even if something answered.
        { NetworkReachability.NotReachable, HttpStatusCode.OK, ReachabilityStatus.DISCONNECTED },
        // Wi-Fi or cable and a failed probe (network error or error status): disconnected.
        { NetworkReachability.ReachableViaLocalAreaNetwork, null, ReachabilityStatus.DISCONNECTED },
        { NetworkReachability.ReachableViaLocalAreaNetwork, HttpStatusCode.ServiceUnavailable, ReachabilityStatus.DISCONNECTED },
        // Mobile data and a failed probe: the status stays.
        { NetworkReachability.ReachableViaCarrierDataNetwork, null, ReachabilityStatus.CONNECTED },
        { NetworkReachability.ReachableViaCarrierDataNetwork, HttpStatusCode.OK, ReachabilityStatus.CONNECTED },
    };

    [Theory]
    [MemberData(nameof(AfterConnected))]
    public void The_next_status_follows_the_device_link_and_the_probe(NetworkReachability device, HttpStatusCode? answer, ReachabilityStatus expected)
    {
        using var shell = new ShellHost();
        shell.StartConnected();
        // Listening starts after the first CONNECTED, so the list can hold only what the next
        // probe changes.
        var seen = Listen(shell);
        shell.Device = device;
        shell.Probe.AutoAnswer = _ => answer is { } code ? ScriptedHttpHandler.Text(code, "") : null;
        shell.Advance(10.1);
        shell.Settle();
        Assert.Equal(expected, shell.Reachability.GetReachabilityStatus());
        // A status that stays is not reported, so rows that expect CONNECTED expect an empty list.
        Assert.Equal(expected == ReachabilityStatus.CONNECTED ? [] : [expected], seen);
    }

    [Fact]
    public void On_mobile_data_a_failed_first_probe_leaves_the_status_unknown()
    {
        using var shell = new ShellHost { Device = NetworkReachability.ReachableViaCarrierDataNetwork };
        shell.Probe.AutoAnswer = _ => null;
        shell.Run(shell.Reachability.StartChecking);
        shell.Settle();
        Assert.Equal(ReachabilityStatus.UNKNOWN, shell.Reachability.GetReachabilityStatus());
        // Not disconnected, so the loop waits the long delay.
        shell.Advance(9.9);
        // With the 2 s delay of the disconnected state, more probes would have gone out by now.
        Assert.Single(shell.Probe.Requests);
    }

    [Fact]
    public void A_listener_that_throws_neither_stops_the_others_nor_the_loop()
    {
        using var shell = new ShellHost();
        // Added ahead of the recording listener, so the status reaches that one only if the
        // exception is contained.
        shell.Run(() => shell.Reachability.AddDelegate(_ => throw new InvalidOperationException("listener")));
        var seen = Listen(shell);
        shell.StartConnected();
        Assert.Equal([ReachabilityStatus.CONNECTED], seen);
        shell.Advance(10.1);
        shell.Settle();
        Assert.Equal(2, shell.Probe.Requests.Count);

        // This is a new delegate object, but delegates with the same target and method are equal,
        // so it matches the one that Listen added.
        shell.Run(() => shell.Reachability.RemoveDelegate(seen.Add));
        // LoseNetwork itself asserts that the status became DISCONNECTED, so the unchanged list
        // proves the removal and not a missing change.
        shell.LoseNetwork();
        Assert.Equal([ReachabilityStatus.CONNECTED], seen);
    }
}
