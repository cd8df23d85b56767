using Ascent.Game.Shell;

namespace Ascent.Game.Session;

/// <summary>The round end's advertising step: done when the table reports the advertisement closed (or none was ready).</summary>
public sealed class ShowAdvertisementTask : ILoadingTask
{
    readonly GameController m_game;

    public ShowAdvertisementTask(GameController game) : base(1) => m_game = game;

    public override void Process()
    {
        m_isCompleted = false;
        m_game.ShowAd(done => m_isCompleted = true);
    }
}
