using Ascent.Realtime.Protocol;

namespace Ascent.Realtime.Client;

/// <summary>A delivered remote call: its name, arguments and the sender as the server saw it.</summary>
public sealed record RpcCall(string Name, object?[] Args, int SenderActorNumber, RoomMember? Sender, RpcTarget Target);
