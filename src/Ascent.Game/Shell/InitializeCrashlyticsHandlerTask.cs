namespace Ascent.Game.Shell;

/// <summary>Start-up task 6: opens the crash-report gate.</summary>
public sealed class InitializeCrashlyticsHandlerTask(CrashlyticsHandler crashlytics) : ILoadingTask
{
    public override void Process() => crashlytics.Initialise();
}
