using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;
using Ascent.Game.Shell;

namespace Ascent.Game.TableUi;

/// <summary>
/// The table's one-time hint at the first move of a game: it points at the chair of the player across the
/// table (the one beside at two seats), whose glow pulses until the hint ends.
/// </summary>
public sealed class PlayerInfoHint : Behaviour
{
    public const string Key = "PLAYER_INFO";
    public const string Message = "Tap Here !";

    Image? m_glow;
    TweenBase? m_pulse;
    bool m_running;
    Image? m_chair;
    bool m_chairTookTaps;

    public Image? Glow => m_glow;

    /// <summary>Queues the hint unless it was shown before; <paramref name="seats"/> are the table's seat views by screen slot.</summary>
    public static void Offer(Engine.Hosting.AppHost host, IReadOnlyList<PlayerUI?> seats, int players)
    {
        var slot = players == 2 ? 1 : 2;
        if (TutorialHandler.InstanceIn(host) is not { } tutorials || TaskQueue.InstanceIn(host) is not { } queue
            || tutorials.HasTutorialDone(Key) || slot >= seats.Count || seats[slot] is not { Node.IsDestroyed: false } seat
            || seat.Node.GetComponent<PlayerInfoHint>() is not null)
            return;
        var hint = seat.Node.AddComponent(new PlayerInfoHint());
        var chair = seat.chairImage;
        // The offset is measured from the chair here: the hint stands just under it, its arrow pointing up.
        queue.AddTask(new InitializeTutorialTask(host, new BasicTutorialtaskInfo(Key, Message, chair,
            new Vector3(0, 6, 0), -90, new Vector2(0.5f, 0.5f), false, new Vector3(3.0f, 1.5f, 1), true, false), _ => hint.OnTutorialComplete()));
        hint.StartGlow(chair);
    }

    void StartGlow(Image chair)
    {
        m_running = true;
        // The hint ends on a tap on the chair, which otherwise lets taps through.
        m_chair = chair;
        m_chairTookTaps = chair.RaycastTarget;
        chair.RaycastTarget = true;
        // A halo at the chair's place, behind it: the chair itself is lifted above the hint's layer.
        m_glow = new Image("tutorial_Glow") { Color = new Color(255, 235, 120), RaycastTarget = false, Alpha = 0.4f };
        var parent = chair.Parent ?? Node;
        parent.AddChild(m_glow);
        m_glow.AnchorMin = chair.AnchorMin;
        m_glow.AnchorMax = chair.AnchorMax;
        m_glow.Pivot = chair.Pivot;
        m_glow.AnchoredPosition = chair.AnchoredPosition;
        m_glow.SizeDelta = chair.SizeDelta + new Vector2(16, 16);
        m_glow.SetSiblingIndex(chair.GetSiblingIndex());
        if (Node.Scene is not null)
            m_pulse = m_glow.FadeTo(0.8f, 0.6f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public void OnTutorialComplete()
    {
        m_running = false;
        m_pulse?.Kill();
        m_pulse = null;
        m_glow?.SetActive(false);
        if (m_chair is not null)
            m_chair.RaycastTarget = m_chairTookTaps;
    }

    // The table going while the hint is up: the hint ends, so that the chair does not stay over the next screen.
    protected override void OnDestroy()
    {
        if (m_running && TutorialHandler.InstanceIn(Host) is { CurrentRunningTutorial: Key } tutorials)
            tutorials.OnTutorialEnded(true);
        m_pulse?.Kill();
        m_pulse = null;
    }
}
