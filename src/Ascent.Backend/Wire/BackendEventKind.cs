namespace Ascent.Backend.Wire;

public enum BackendEventKind
{
    Value = 0,
    ChildAdded = 1,
    /// <summary>The listener was dropped by the server (its read is no longer allowed).</summary>
    Cancelled = 2,
}
