namespace Ascent.Realtime.Wire;

/// <summary>A room member sent as a value (for example as a remote-call argument), by its actor number.</summary>
public readonly record struct ActorRef(int ActorNumber);
