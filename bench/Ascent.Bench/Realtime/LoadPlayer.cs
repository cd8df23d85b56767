using Ascent.Realtime.Client;

namespace Ascent.Bench.Realtime;

/// <summary>One client of the load driver and its main thread.</summary>
public sealed class LoadPlayer
{
    public required RealtimeClient Client { get; init; }
    public required SynchronizationContext Context { get; init; }

    public void Do(Action<RealtimeClient> action) => Context.Post(_ => action(Client), null);
}
