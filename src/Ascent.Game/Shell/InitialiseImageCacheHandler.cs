namespace Ascent.Game.Shell;

/// <summary>Start-up task 13: loads the image cache's index, when the app has an image cache.</summary>
public sealed class InitialiseImageCacheHandler(Action? loadImageCache) : ILoadingTask
{
    public override void Process() => loadImageCache?.Invoke();
}
