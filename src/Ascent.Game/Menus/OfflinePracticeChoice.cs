namespace Ascent.Game.Menus;

/// <summary>
/// What the intro offers while start-up waits on a server that does not answer: a practice table that
/// needs no network. <paramref name="CanStart"/> is false while one is being opened;
/// <paramref name="Problem"/> says why the last one could not start.
/// </summary>
public sealed record OfflinePracticeChoice(Action Start, Func<bool> CanStart, Func<string?> Problem);
