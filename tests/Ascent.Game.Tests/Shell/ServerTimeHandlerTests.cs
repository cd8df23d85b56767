/*
 * Tests how the handler learns the offset between server and device time, and when it asks again.
 * The fixture places the handler on a shell host, records its events, and lets the test answer or
 * fail each time request by hand. Reachability changes and pause and resume go through the shell,
 * so the handler reacts to them as it would in the app. The recurring checks are the event
 * sequence, the ready flag and the number of requests sent.
 */
using System.Globalization;
using System.Net;
using Ascent.Game.Shell;
using Ascent.Game.Tests.Support;

namespace Ascent.Game.Tests.Shell;

public class ServerTimeHandlerTests
{
    static readonly Uri TimeBase = new("http://time.test/api/");

    /// <summary>
    /// The time service and the reachability probe have separate scripted handlers, so counts on
    /// TimeService contain no probes.
    /// </summary>
    sealed class Fixture : IDisposable
    {
        public ShellHost Shell { get; } = new();
        public ScriptedHttpHandler TimeService { get; } = new();
        public ServerTimeHandler Time { get; }
        public List<ServerTimeEventType> Events { get; } = new();

        public Fixture()
        {
            Time = Shell.Place(new ServerTimeHandler(new HttpClient(TimeService), TimeBase));
            // Subscribed before a test can call Initialize, so no event is missed.
            Shell.Run(() => Time.AddDelegate(Events.Add));
        }

        /// <summary>
        /// Device time in whole milliseconds. It comes from the host's virtual clock, so it stands
        /// still until a test advances it and can be compared exactly.
        /// </summary>
        public double DeviceNow => Shell.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds();

        /// <summary>Answers the open time request with the device time plus <paramref name="offsetMs"/>.</summary>
        public void AnswerWithOffset(double offsetMs)
        {
            // The invariant culture keeps the decimal point; a culture with a decimal comma would
            // turn 5000.75 into broken JSON.
            TimeService.Answer(HttpStatusCode.OK, "{\"timestamp\":" + (DeviceNow + offsetMs).ToString(CultureInfo.InvariantCulture) + "}");
            // Settle on its own watches only the reachability probe, so the time request needs its
            // own condition.
            Shell.Settle(() => !Time.IsRequestInProgress);
        }

        public void Dispose() => Shell.Dispose();
    }

    [Fact]
    public void The_server_offset_corrects_the_device_clock_from_the_first_answer_on()
    {
        using var f = new Fixture();
        Assert.False(f.Time.GetIsServerTimeReady());
        f.Shell.Run(() => f.Time.Initialize());
        Assert.Equal([new Uri("http://time.test/api/getTimeStamp")], f.TimeService.Requests);
        Assert.True(f.Time.IsRequestInProgress);

        // The fraction is deliberate: GetCurrentServerTime keeps the .75, while the long variant
        // cuts it off.
        f.AnswerWithOffset(5_000.75);
        Assert.Equal([ServerTimeEventType.Received], f.Events);
        Assert.True(f.Time.GetIsServerTimeReady());
        Assert.False(f.Time.IsRequestInProgress);
        Assert.Equal(f.DeviceNow + 5_000.75, f.Time.GetCurrentServerTime(), 3);
        Assert.Equal((long)(f.DeviceNow + 5_000.75), f.Time.GetCurrentServerTimeInLong());

        // The corrected time moves on with the device clock, and the offset stays as it was
        // received.
        f.Shell.Advance(60);
        Assert.Equal(f.Shell.Host.TimeProvider.GetUtcNow().ToUnixTimeMilliseconds() + 5_000.75, f.Time.GetCurrentServerTime(), 3);
        var local = f.Time.GetDateTimeFromUnixTimestampInMiliseconds(1_767_225_600_000);
        // The timestamp is midnight UTC on 1 January 2026. The expected value is converted to the
        // machine's zone, so the test holds wherever it runs.
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Local), local);
    }

    [Fact]
    public void A_second_request_while_one_is_in_flight_is_not_sent()
    {
        using var f = new Fixture();
        f.Shell.Run(() =>
        {
            f.Time.Initialize();
            f.Time.SendGetRequestAsync();
            f.Time.SendGetRequestAsync();
        });
        Assert.Single(f.TimeService.Requests);
        f.AnswerWithOffset(0);
        // Once the open request has been answered, the next one goes out.
        f.Shell.Run(f.Time.SendGetRequestAsync);
        Assert.Equal(2, f.TimeService.Requests.Count);
    }

    /// <summary>
    /// Columns are the case name, the status (null for a network error) and the body. The error
    /// status row carries a readable timestamp, so the status alone must make it fail.
    /// </summary>
    public static TheoryData<string, HttpStatusCode?, string> BadAnswers => new()
    {
        { "network error", null, "" },
        { "error status", HttpStatusCode.InternalServerError, "{\"timestamp\":1}" },
        { "not JSON", HttpStatusCode.OK, "<html>" },
        { "no timestamp", HttpStatusCode.OK, "{\"time\":1767225600000}" },
        { "timestamp as text", HttpStatusCode.OK, "{\"timestamp\":\"soon\"}" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void A_failed_or_unreadable_answer_reports_Failed_and_a_retry_can_be_sent(string why, HttpStatusCode? status, string body)
    {
        using var f = new Fixture();
        f.Shell.Run(() => f.Time.Initialize());
        if (status is { } s)
            f.TimeService.Answer(s, body);
        else
            f.TimeService.FailNext();
        f.Shell.Settle(() => !f.Time.IsRequestInProgress);
        Assert.True(f.Events.SequenceEqual([ServerTimeEventType.Failed]), why);
        Assert.False(f.Time.GetIsServerTimeReady());
        // A failed answer leaves the offset at its starting value of 0.
        Assert.Equal(0, f.Time.ServerTimeDifference);

        // What the "No Internet" popup's button does: ask again.
        f.Shell.Run(f.Time.SendGetRequestAsync);
        f.AnswerWithOffset(-250);
        Assert.Equal([ServerTimeEventType.Failed, ServerTimeEventType.Received], f.Events);
        // A negative offset is valid: here the server is 250 ms behind the device.
        Assert.Equal(-250, f.Time.ServerTimeDifference, 3);
    }

    [Fact]
    public void A_request_that_never_answers_fails_after_its_timeout_on_the_host_clock()
    {
        using var f = new Fixture();
        f.Shell.Run(() => f.Time.Initialize());
        // Stops 0.1 s short of the timeout, then goes 0.1 s past it. The clock is virtual, so the
        // test does not sit through the timeout.
        f.Shell.Advance(ServerTimeHandler.RequestTimeout.TotalSeconds - 0.1);
        Assert.Empty(f.Events);
        f.Shell.Advance(0.2);
        f.Shell.Settle(() => !f.Time.IsRequestInProgress);
        Assert.Equal([ServerTimeEventType.Failed], f.Events);
        Assert.Equal(1, f.TimeService.Cancelled);
    }

    [Fact]
    public void The_first_connection_sends_no_second_request_and_every_later_reconnection_does()
    {
        using var f = new Fixture();
        // The service starts while reachability is still unknown: its first CONNECTED is the start-up one.
        f.Shell.Run(() => f.Time.Initialize());
        f.Shell.StartConnected();
        // The request from Initialize is still open, and the first CONNECTED must not add to it.
        Assert.Single(f.TimeService.Requests);
        f.AnswerWithOffset(1_000);
        Assert.Equal([ServerTimeEventType.Received], f.Events);

        f.Shell.LoseNetwork();
        Assert.Equal([ServerTimeEventType.Received, ServerTimeEventType.Dirty], f.Events);
        // Losing the network raises Dirty but keeps the time usable and sends nothing, since a
        // request could not get through.
        Assert.True(f.Time.GetIsServerTimeReady());
        Assert.Single(f.TimeService.Requests);

        f.Shell.RegainNetwork();
        Assert.Equal([ServerTimeEventType.Received, ServerTimeEventType.Dirty, ServerTimeEventType.Dirty], f.Events);
        // The return of the network raises a second Dirty, and now the time is not ready until the
        // new answer arrives.
        Assert.False(f.Time.GetIsServerTimeReady());
        Assert.Equal(2, f.TimeService.Requests.Count);
        f.AnswerWithOffset(2_000);
        Assert.True(f.Time.GetIsServerTimeReady());
        Assert.Equal(2_000, f.Time.ServerTimeDifference, 3);

        f.Shell.LoseNetwork();
        f.Shell.RegainNetwork();
        Assert.Equal(3, f.TimeService.Requests.Count);
    }

    [Fact]
    public void Started_after_the_connection_was_seen_the_first_return_of_the_network_fetches_again()
    {
        using var f = new Fixture();
        // As at start-up: the reachability task has seen CONNECTED before the time service starts.
        f.Shell.StartConnected();
        // The order matters: the handler starts after CONNECTED was reported, so the next
        // CONNECTED it hears is already a reconnection and must not be passed over as the start-up
        // one.
        f.Shell.Run(() => f.Time.Initialize());
        f.AnswerWithOffset(0);

        f.Shell.LoseNetwork();
        f.Shell.RegainNetwork();
        Assert.Equal(2, f.TimeService.Requests.Count);
        Assert.Equal([ServerTimeEventType.Received, ServerTimeEventType.Dirty, ServerTimeEventType.Dirty], f.Events);
    }

    [Fact]
    public void A_first_request_lost_to_a_dead_network_is_sent_again_when_the_network_comes()
    {
        using var f = new Fixture();
        f.Shell.Run(() => f.Time.Initialize());
        f.TimeService.FailNext();
        f.Shell.Settle(() => !f.Time.IsRequestInProgress);
        f.Shell.StartConnected();
        // Unlike a first connection with the request still open, this one sends again, because the
        // earlier request has already failed. No Dirty is raised, as the events below show.
        Assert.Equal(2, f.TimeService.Requests.Count);
        f.AnswerWithOffset(0);
        Assert.Equal([ServerTimeEventType.Failed, ServerTimeEventType.Received], f.Events);
    }

    [Fact]
    public void A_resume_marks_the_time_dirty_and_fetches_it_again()
    {
        using var f = new Fixture();
        f.Shell.Host.Pause();
        f.Shell.Host.Resume();
        // Before Initialize, a pause and resume send no request.
        Assert.Empty(f.TimeService.Requests);

        f.Shell.Run(() => f.Time.Initialize());
        f.AnswerWithOffset(0);
        f.Shell.Host.Pause();
        Assert.Equal([ServerTimeEventType.Received], f.Events);
        f.Shell.Host.Resume();
        // Only the resume raises Dirty, and it does so once; a lost and regained network raises it
        // twice.
        Assert.Equal([ServerTimeEventType.Received, ServerTimeEventType.Dirty], f.Events);
        Assert.False(f.Time.GetIsServerTimeReady());
        Assert.Equal(2, f.TimeService.Requests.Count);
        f.AnswerWithOffset(0);
        Assert.True(f.Time.GetIsServerTimeReady());
    }

    [Fact]
    public void The_time_service_path_is_built_from_the_base_address()
    {
        Assert.Equal("http://h:1/getTimeStamp", ServerTimeHandler.TimeServicePath(new Uri("http://h:1")).ToString());
        // Ordinary relative URI resolution would replace the last segment "a"; here it has to be
        // kept.
        Assert.Equal("http://h:1/a/getTimeStamp", ServerTimeHandler.TimeServicePath(new Uri("http://h:1/a")).ToString());
        // An address that already ends in the service's name must not get it twice.
        Assert.Equal("https://h/x/getTimeStamp", ServerTimeHandler.TimeServicePath(new Uri("https://h/x/getTimeStamp")).ToString());
        // Schemes such as file are refused with an exception.
        Assert.Throws<ArgumentException>(() => ServerTimeHandler.TimeServicePath(new Uri("file:///tmp/getTimeStamp")));
    }
}
