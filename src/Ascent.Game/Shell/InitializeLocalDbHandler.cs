namespace Ascent.Game.Shell;

/// <summary>Start-up task 3: opens the local chat-history database, when the app has one.</summary>
public sealed class InitializeLocalDbHandler(Action? openLocalDb) : ILoadingTask
{
    public override void Process() => openLocalDb?.Invoke();
}
