using Ascent.Backend.Wire;

namespace Ascent.Backend.Database;

/// <summary>
/// The session behind listeners: whose reads they are and where their calls go. Deliver is
/// called under the database's lock, in write order; it must only queue.
/// </summary>
public interface IListenerOwner
{
    string? Auth { get; }
    void Deliver(BackendEvent e);
}
