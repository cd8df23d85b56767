using Ascent.Game.Shell;

namespace Ascent.Game.Session;

/// <summary>The round end's score panel: shown, and done at once.</summary>
public sealed class InitialiseScoreUITask : ILoadingTask
{
    readonly GameController m_game;

    public InitialiseScoreUITask(GameController game) : base(1) => m_game = game;

    public override void Process() => m_game.ShowScoreUI();
}
