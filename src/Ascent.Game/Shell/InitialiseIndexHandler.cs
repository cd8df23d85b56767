using Ascent.Game.Online;

namespace Ascent.Game.Shell;

/// <summary>Start-up task 12: empty seat tables, unlocked.</summary>
public sealed class InitialiseIndexHandler(IndexHandler indexHandler) : ILoadingTask
{
    public override void Process() => indexHandler.Initialise();
}
