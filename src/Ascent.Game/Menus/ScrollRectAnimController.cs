using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Timing;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>
/// Zooms a scroll view in (with its highlighter shown) while it is touched or dragged, and out again
/// 2 s after the touch ends, 3 s after a drag ends, or at once when the highlighter is tapped.
/// </summary>
public sealed class ScrollRectAnimController : Behaviour
{
    const string ZoomOutCall = "ZoomOut";
    public static readonly Vector2 RestPosition = new(170.3f, -281.45f);

    public ScrollView? scrollRect { get; set; }
    public Node? highlighter { get; set; }
    public float ZoomedScale { get; set; } = 1.1f;

    /// <summary>The "IsScroll" state: zoomed in.</summary>
    public bool IsScroll { get; private set; }

    protected override void Awake()
    {
        if (scrollRect is not null)
        {
            scrollRect.PointerDown += _ => ZoomIn();
            scrollRect.PointerUp += _ => { if (!scrollRect.IsDragging) ScheduleZoomOut(2); };
            scrollRect.ScrollStarted += ZoomIn;
            scrollRect.ScrollEnded += () => ScheduleZoomOut(3);
        }
        if (highlighter is not null)
        {
            highlighter.Tapped += _ => ZoomOut();
            highlighter.SetActive(false);
        }
    }

    void ZoomIn()
    {
        CancelInvoke(ZoomOutCall);
        if (IsScroll || scrollRect is null) return;
        IsScroll = true;
        highlighter?.SetActive(true);
        scrollRect.ScaleTo(ZoomedScale, 0.2f).SetEase(Ease.OutQuad);
    }

    void ScheduleZoomOut(double seconds)
    {
        CancelInvoke(ZoomOutCall);
        Invoke(ZoomOutCall, seconds, ZoomOut, TimeKind.Real);
    }

    void ZoomOut()
    {
        CancelInvoke(ZoomOutCall);
        if (!IsScroll || scrollRect is null) return;
        IsScroll = false;
        highlighter?.SetActive(false);
        scrollRect.ScaleTo(1f, 0.2f).SetEase(Ease.OutQuad);
    }

    protected override void OnDisable()
    {
        CancelInvoke(ZoomOutCall);
        IsScroll = false;
        highlighter?.SetActive(false);
        if (scrollRect is null) return;
        Host.Tweens.Kill(scrollRect);
        scrollRect.Scale = Vector2.One;
        scrollRect.AnchoredPosition = RestPosition;
    }
}
