/*
 * Turns the end of a drag into a move to the closest page. ScrollEnded leads to GoToPage, which
 * sizes the content, moves it by tween or at once, and then reports a changed page.
 */
using System.Numerics;
using Ascent.Engine.Tweens;

namespace Ascent.Engine.Ui;

/// <summary>A horizontal scroll view of equal pages that snaps to the nearest page when a drag ends.</summary>
public class PagedPanel : ScrollView
{
    TweenBase? _snap;

    public PagedPanel(string name = "PagedPanel") : base(name)
    {
        Horizontal = true;
        Vertical = false;
        // Coasting would move the content while the snap tween also writes its position.
        Inertia = false;
        ScrollEnded += () => GoToPage(NearestPage(), animate: true);
    }

    /// <summary>Width of one page; the view's width when not set.</summary>
    public float? PageWidth { get; set; }

    public float SnapDuration { get; set; } = 0.1f;

    public int PageCount { get; set; } = 1;

    public int CurrentPage { get; private set; }

    public event Action<int>? PageChanged;

    float Stride => PageWidth ?? Size.X;

    /// <summary>
    /// With a stride of 300 and an offset of -460, 1.53 rounds to page 2.
    /// </summary>
    public int NearestPage() =>
        Stride <= 0 ? 0 : Math.Clamp((int)MathF.Round(-ContentPosition.X / Stride), 0, Math.Max(0, PageCount - 1));

    public void GoToPage(int page, bool animate = true)
    {
        page = Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        // Sized before the move, because the ContentPosition setter clamps to the content's
        // current size.
        Content.SizeDelta = new Vector2(Stride * PageCount, Content.SizeDelta.Y);
        var target = new Vector2(-page * Stride, ContentPosition.Y);
        _snap?.Kill();
        if (animate && Host is not null && SnapDuration > 0)
        {
            _snap = Host.Tweens.Play(new Tween<Vector2>(this, () => ContentPosition, v => ContentPosition = v, target, SnapDuration, Vector2.Lerp)).SetEase(Ease.SmoothStep);
        }
        else ContentPosition = target;
        if (page != CurrentPage)
        {
            // Set before the event so that handlers read the new page; a tween may still be
            // running then.
            CurrentPage = page;
            PageChanged?.Invoke(page);
        }
    }
}
