namespace Ascent.Backend.Wire;

/// <summary>A signed-in account and the session token that proves it to the backend and the realtime service.</summary>
public sealed record AuthReply(UserInfo User, string Token);
