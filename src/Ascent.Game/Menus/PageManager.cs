using System.Numerics;
using Ascent.Engine.Scenes;
using Ascent.Engine.Tweens;
using Ascent.Engine.Ui;

namespace Ascent.Game.Menus;

/// <summary>
/// A horizontally paged scroll view with page dots: when a drag ends and the scroll has slowed below
/// 10 units per second, it stops and snaps to a page; pages can also be opened directly.
/// </summary>
public sealed class PageManager : Behaviour
{
    public const float StopSpeed = 10;
    static readonly Color s_current = new(255, 255, 255, 255);
    static readonly Color s_other = new(255, 255, 255, 100);

    readonly List<Action<PageHandlerEventType>> m_listeners = new();
    float m_startPosition;
    bool m_isScrolling;
    TweenBase? m_move;

    /// <summary>The page dots, one per page.</summary>
    public List<Image> pageDots { get; } = new();

    /// <summary>Offset of the content from one page to the next (negative: later pages lie to the left).</summary>
    public float positionDiffrence { get; set; }

    public ScrollView? scrollRect { get; set; }

    public int CurrentPage { get; private set; }

    public void AddDelegate(Action<PageHandlerEventType> listener) => m_listeners.Add(listener);

    public void RemoveDelegate(Action<PageHandlerEventType> listener) => m_listeners.Remove(listener);

    void Tell(PageHandlerEventType e)
    {
        foreach (var l in m_listeners.ToArray()) l(e);
    }

    protected override void Awake()
    {
        m_startPosition = 0;
        UpdateDots(0);
        if (scrollRect is null) return;
        scrollRect.ScrollStarted += () =>
        {
            m_move?.Kill();
            Tell(PageHandlerEventType.OnScrollingStart);
        };
        scrollRect.ScrollEnded += () => m_isScrolling = true;
    }

    protected override void OnEnable() => Snap();

    protected override void Update()
    {
        if (!m_isScrolling || scrollRect is null) return;
        if (MathF.Abs(scrollRect.Velocity.X) >= StopSpeed) return;
        m_isScrolling = false;
        scrollRect.StopMovement();
        Tell(PageHandlerEventType.OnScrollingFinish);
        Snap();
    }

    /// <summary>Opens the page the content is nearest to, by the page bounds of this widget.</summary>
    public void Snap()
    {
        if (scrollRect is null) return;
        var x = (int)scrollRect.Content.AnchoredPosition.X;
        var page = 0;
        for (var p = 0; p < Math.Max(1, pageDots.Count); p++)
        {
            var at = m_startPosition + positionDiffrence * p;
            if (at * 0.5f >= x && at + positionDiffrence * 0.5f < x)
            {
                page = p;
                break;
            }
        }
        OpenPage(page, direct: false);
    }

    /// <summary>Opens page <paramref name="page"/> (from 0); a direct switch tells the listeners.</summary>
    public void OpenPage(int page, bool direct = true)
    {
        CurrentPage = page;
        UpdateDots(page);
        if (direct) Tell(PageHandlerEventType.OnPageUpdate);
        if (scrollRect is null) return;
        var content = scrollRect.Content;
        var target = new Vector2(m_startPosition + positionDiffrence * page, content.AnchoredPosition.Y);
        m_move?.Kill();
        m_move = Host.Tweens.Play(new Tween<Vector2>(content, () => content.AnchoredPosition, v => content.AnchoredPosition = v, target, 0.1f, Vector2.Lerp))
            .SetEase(Ease.SmoothStep);
    }

    void UpdateDots(int page)
    {
        for (var i = 0; i < pageDots.Count; i++)
            pageDots[i].Color = i == page ? s_current : s_other;
    }
}
