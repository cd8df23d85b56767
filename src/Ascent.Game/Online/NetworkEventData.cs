using Ascent.Realtime.Client;
using Ascent.Realtime.Protocol;
using Ascent.Realtime.Wire;

namespace Ascent.Game.Online;

/// <summary>The data of one network event; fields an event does not fill stay empty.</summary>
public sealed class NetworkEventData
{
    public RoomMember? newMasterClient { get; init; }
    public RoomMember? player { get; init; }
    public PropertyTable? changedProperties { get; init; }
    public IReadOnlyList<FriendInfo>? friendsInfo { get; init; }
    public short returnCode { get; init; }
    public DisconnectCause disconnectCause { get; init; }

    /// <summary>The member that made a property change, as the server saw it (null when the server did).</summary>
    public RoomMember? sender { get; init; }
}
