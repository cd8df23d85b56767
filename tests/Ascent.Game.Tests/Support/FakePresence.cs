/*
 * Appends each published status to a list in call order and drops the flag.
 */
using Ascent.Game.Online;

namespace Ascent.Game.Tests.Support;

public sealed class FakePresence : IOnlinePlayerListHandler
{
    public List<Status> Published { get; } = new();

    public void UpdatePlayerStatus(Status status, bool shouldUpdatePlayerLastStatus) => Published.Add(status);
}
