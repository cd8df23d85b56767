namespace Ascent.Game.Shell;

/// <summary>Start-up task 11: loads the current game settings from local storage.</summary>
public sealed class InitialiseGameManager(GlobalGameManager gameManager) : ILoadingTask
{
    public override void Process() => gameManager.Initialise();
}
