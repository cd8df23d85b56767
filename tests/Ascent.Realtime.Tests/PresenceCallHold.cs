using Orleans;

namespace Ascent.Realtime.Tests;

/// <summary>
/// A grain call filter for a cluster's nodes: once armed for a user, the first room that asks that
/// user's presence grain to count it gets its answer only when the test lets it go. The room's call
/// then waits on the presence grain while the presence grain itself is free for other calls.
/// </summary>
public sealed class PresenceCallHold : IOutgoingGrainCallFilter
{
    readonly TaskCompletionSource m_reached = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource m_released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    string? m_user;

    public Task Reached => m_reached.Task;

    public void Arm(string userId) => Volatile.Write(ref m_user, userId);

    public void Release() => m_released.TrySetResult();

    public async Task Invoke(IOutgoingGrainCallContext context)
    {
        await context.Invoke();
        var user = Volatile.Read(ref m_user);
        if (user is null || context.MethodName != "AddRoom" || context.TargetId.Key.ToString() != user
            || Interlocked.CompareExchange(ref m_user, null, user) != user)
            return;
        m_reached.TrySetResult();
        // Let go in any case before Orleans' response time-out, so a failing test ends plainly.
        await m_released.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }
}
