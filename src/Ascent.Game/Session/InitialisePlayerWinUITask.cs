using Ascent.Game.Shell;

namespace Ascent.Game.Session;

/// <summary>The round end's win panel: done when the panel reports that it has shown every place.</summary>
public sealed class InitialisePlayerWinUITask : ILoadingTask
{
    readonly GameController m_game;

    public InitialisePlayerWinUITask(GameController game) : base(1) => m_game = game;

    public override void Process()
    {
        m_isCompleted = false;
        m_game.ShowWinUI(done =>
        {
            if (done)
                m_isCompleted = true;
        });
    }
}
