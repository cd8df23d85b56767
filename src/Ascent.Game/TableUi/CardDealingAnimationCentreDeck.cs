using System.Numerics;
using Ascent.Engine.Resources;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Menus;
using Ascent.Game.Online;

namespace Ascent.Game.TableUi;

/// <summary>
/// The dealing animation in the middle of the table: twelve backs fly one after another, 0.2 s each,
/// three to each seat place in turn. When it ends it fires cardDistributionAnimationDone on the
/// table's event bus, once per animation.
/// </summary>
public sealed class CardDealingAnimationCentreDeck : Behaviour
{
    public const double StepSeconds = 0.2;
    public const int Backs = 12;

    /// <summary>Where the backs fly, seat places in slot order (bottom, right, top, left).</summary>
    static readonly Vector2[] s_directions = [new(0, 260), new(520, 0), new(0, -260), new(-520, 0)];

    SystemEventCannon? m_events;
    ISoundManager? m_sounds;
    readonly List<Image> m_flying = new();
    readonly Random m_random = new();

    public bool animationStarted { get; private set; }
    public bool forceHideAnimation { get; set; }

    /// <summary>Backs on their way now.</summary>
    public int BacksFlying => m_flying.Count(b => !b.IsDestroyed);

    /// <summary>The table's events and sounds, given by the scene that built the deck.</summary>
    public void Bind(SystemEventCannon events, ISoundManager sounds)
    {
        m_events = events;
        m_sounds = sounds;
    }

    public bool isAnimating() => animationStarted;

    public void StartAnimation()
    {
        if (animationStarted)
            return;
        animationStarted = true;
        if (!forceHideAnimation && Node.Scene is not null)
            FlyBacks();
        Invoke("DealingAnimation", Backs * StepSeconds, () =>
        {
            m_events?.FireEvent(SystemEvents.cardDistributionAnimationDone);
            animationStarted = false;
            forceHideAnimation = false;
            ClearBacks();
        });
    }

    void FlyBacks()
    {
        ClearBacks();
        var sprite = Host.Resources.Load<Sprite>("cardsTextures/cardBack");
        for (var i = 0; i < Backs; i++)
        {
            var back = Node.AddChild(new Image("back" + i, sprite) { SizeDelta = Node.SizeDelta, RaycastTarget = false, Rotation = m_random.Next(-20, 20) });
            back.SetAsFirstSibling();
            m_flying.Add(back);
            var delay = (float)(i * StepSeconds);
            var target = s_directions[i % s_directions.Length];
            back.MoveTo(target, (float)StepSeconds).SetDelay(delay);
            back.RotateTo(back.Rotation + m_random.Next(344, 374), (float)StepSeconds).SetDelay(delay)
                .OnComplete(() => back.SetActive(false));
        }
        m_sounds?.PlaySound("CardDealing");
    }

    void ClearBacks()
    {
        foreach (var b in m_flying)
            b.Destroy();
        m_flying.Clear();
    }
}
