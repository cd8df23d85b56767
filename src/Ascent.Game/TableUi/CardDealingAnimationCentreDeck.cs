using Ascent.Engine.Scenes;
using Ascent.Game.Online;

namespace Ascent.Game.TableUi;

/// <summary>
/// The dealing animation in the middle of the table: twelve backs, 0.2 s each. When it ends it fires
/// cardDistributionAnimationDone on the table's event bus, once per animation.
/// </summary>
public sealed class CardDealingAnimationCentreDeck : Behaviour
{
    public const double StepSeconds = 0.2;
    public const int Backs = 12;

    SystemEventCannon? m_events;

    public bool animationStarted { get; private set; }
    public bool forceHideAnimation { get; set; }

    public void Bind(SystemEventCannon events) => m_events = events;

    public bool isAnimating() => animationStarted;

    public void StartAnimation()
    {
        if (animationStarted)
            return;
        animationStarted = true;
        Invoke("DealingAnimation", Backs * StepSeconds, () =>
        {
            m_events?.FireEvent(SystemEvents.cardDistributionAnimationDone);
            animationStarted = false;
            forceHideAnimation = false;
        });
    }
}
