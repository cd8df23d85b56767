using Ascent.Game.Session;
using Ascent.Realtime.Client;
using Ascent.Rules.Moves;
using BenchmarkDotNet.Attributes;

namespace Ascent.Bench.Session;

/// <summary>
/// Whole four-seat games on four hosts with virtual clocks (the in-process realtime service between
/// them): the wall time one game takes, so games per second = 1 / mean. At 60 frames a second as in
/// the window, and at 10, where the views' frame work no longer hides what the session itself costs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class GameSessionBench
{
    int m_seed;

    [Params(60, 10)]
    public int FramesPerSecond;

    [Benchmark]
    public int CompleteGameAtFourSeats()
    {
        using var table = new BenchTable(++m_seed, framesPerSecond: FramesPerSecond);
        return table.PlayGame();
    }
}

/// <summary>
/// One member applying a received move and computing its changes: a pass of the seat with the turn,
/// on a member that is not the master (no publication) and on the master (which also sends the
/// publication; the other members take it in between iterations).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[InvocationCount(20000)]
public class MoveApplyBench
{
    BenchTable m_table = null!;
    string[] m_passes = [];
    RoomMember[] m_senders = [];

    [Params(false, true)]
    public bool OnMaster;

    [GlobalSetup]
    public void Setup()
    {
        m_table = new BenchTable(7);
        m_table.PlayUntilMoves(3);
        m_passes = Enumerable.Range(0, 4).Select(s => MoveJson.ToJson(new Move(s, 0))).ToArray();
        m_senders = Enumerable.Range(0, 4).Select(m_table.MemberOfSeat).ToArray();
    }

    [IterationCleanup]
    public void TakePublications() => m_table.Run(0);

    [GlobalCleanup]
    public void Cleanup() => m_table.Dispose();

    [Benchmark]
    public int ApplyPass()
    {
        var game = m_table.Game(OnMaster ? 0 : 1);
        var seat = game.currentTurn;
        var sender = m_senders[seat];
        game.Host.Pump(() => game.OnPlayerMadeAMoveReplicated(m_passes[seat], sender));
        return game.currentTurn;
    }
}
