namespace Ascent.Game.Shell;

/// <summary>Start-up task 4: asks the advertising-consent initialiser to start, without waiting for it.</summary>
public sealed class InitialiseAdvertisingConsent(Action? startConsent) : ILoadingTask
{
    public override void Process() => startConsent?.Invoke();
}
