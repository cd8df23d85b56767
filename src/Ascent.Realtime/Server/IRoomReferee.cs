using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Realtime.Server;

/// <summary>
/// The server's own judge of one room whose master seat the server holds. The room calls it inside its
/// lock, one call at a time, before it relays a member's call or property change, so it can refuse them.
/// </summary>
public interface IRoomReferee
{
    /// <summary>A member joined or came back.</summary>
    void OnMemberJoined(string userId, int actorNumber);

    /// <summary>A member left or dropped; <paramref name="inactive"/> when it may still come back.</summary>
    void OnMemberLeft(string userId, int actorNumber, bool inactive);

    /// <summary>Why a member's remote call is refused, or null to relay it as sent.</summary>
    string? OnCall(string userId, int actorNumber, string name, object?[] args);

    /// <summary>Why a member's change of the room's properties is refused, or null to take it.</summary>
    string? OnPropertiesChange(string userId, int actorNumber, PropertyTable changes);

    /// <summary>
    /// A member's player properties changed, after the room took the change and told the members (a
    /// party's reserved seats sent after the join, say). Nothing to refuse here: members write only their own.
    /// </summary>
    void OnMemberPropertiesChanged(string userId, int actorNumber, PropertyTable changes)
    {
    }

    /// <summary>The call or change the referee just let through has been relayed: it may now publish what follows.</summary>
    void AfterRelay();

    /// <summary>When the referee wants <see cref="OnTimer"/> next; null for never.</summary>
    DateTimeOffset? DueAt { get; }

    void OnTimer(DateTimeOffset now);
}
