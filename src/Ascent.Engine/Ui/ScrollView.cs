/*
 * Funnels dragging, the wheel and coasting through the ContentPosition setter, which clamps the
 * offset and raises PositionChanged only on a real change. A drag clears the old velocity, builds
 * a new one from pointer movement and leaves it for OnFrame to spend after release. ScrollStarted
 * and ScrollEnded frame the drag alone, not the coasting or the wheel.
 */
using System.Numerics;
using Ascent.Engine.Input;

namespace Ascent.Engine.Ui;

/// <summary>
/// A clipped viewport over a larger <see cref="Content"/> node, dragged by the pointer (or the wheel),
/// with inertia after a drag and the content kept inside its bounds.
/// </summary>
public class ScrollView : Image
{
    Vector2 _velocity;
    bool _dragging;

    public ScrollView(string name = "ScrollView") : base(name)
    {
        ClipChildren = true;
        Color = Color.Transparent;
        Content = AddChild(new Node("Content"));
        Content.AnchorMin = Content.AnchorMax = Vector2.Zero;
        Content.Pivot = Vector2.Zero;
        Content.AnchoredPosition = Vector2.Zero;
    }

    public Node Content { get; }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Speed left after one second of coasting (0..1).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public bool Inertia { get; set; } = true;

    public float WheelStep { get; set; } = 60;

    /// <summary>Current scroll speed in UI units per second.</summary>
    public Vector2 Velocity => _velocity;

    public bool IsDragging => _dragging;

    public event Action? ScrollStarted;
    public event Action? ScrollEnded;
    public event Action<Vector2>? PositionChanged;

    /// <summary>The content's offset: 0 at the start, negative as it scrolls.</summary>
    public Vector2 ContentPosition
    {
        get => Content.AnchoredPosition;
        set
        {
            var clamped = Clamp(value);
            if (clamped == Content.AnchoredPosition) return;
            Content.AnchoredPosition = clamped;
            PositionChanged?.Invoke(clamped);
        }
    }

    /// <summary>
    /// A view of 200 over content of 500 gives -300; content smaller than the view gives 0, so it
    /// can't scroll.
    /// </summary>
    public Vector2 MinPosition
    {
        get
        {
            var view = Size;
            var content = Content.Size;
            return new Vector2(Math.Min(0, view.X - content.X), Math.Min(0, view.Y - content.Y));
        }
    }

    /// <summary>
    /// An axis that is switched off keeps its present offset, whatever the caller passes. The
    /// minimum is never above 0, as Math.Clamp requires.
    /// </summary>
    Vector2 Clamp(Vector2 p)
    {
        var min = MinPosition;
        return new Vector2(
            Horizontal ? Math.Clamp(p.X, min.X, 0) : Content.AnchoredPosition.X,
            Vertical ? Math.Clamp(p.Y, min.Y, 0) : Content.AnchoredPosition.Y);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override bool HandlesDrag => true;

    protected internal override void OnBeginDrag(PointerEvent e)
    {
        _dragging = true;
        _velocity = Vector2.Zero;
        ScrollStarted?.Invoke();
        base.OnBeginDrag(e);
    }

    protected internal override void OnDrag(PointerEvent e)
    {
        ContentPosition += e.Delta;
        var dt = Host?.Time.UnscaledDeltaTime ?? 0;
        // Averages the old velocity with this frame's to smooth jitter: from 0, a move of 10 in
        // 0.02 s gives 250, not 500. A zero frame time is skipped to avoid dividing by it.
        if (dt > 0)
            _velocity = Vector2.Lerp(_velocity, e.Delta / dt, 0.5f);
        base.OnDrag(e);
    }

    protected internal override void OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        if (!Inertia) _velocity = Vector2.Zero;
        base.OnEndDrag(e);
        // Raised last, so handlers see IsDragging false and, without inertia, a zero velocity.
        ScrollEnded?.Invoke();
    }

    protected internal override bool OnScroll(Vector2 delta)
    {
        if (!Vertical && !Horizontal) return false;
        // The wheel's Y movement drives the X axis only when vertical scrolling is off.
        ContentPosition += new Vector2(Horizontal && !Vertical ? delta.Y * WheelStep : 0, Vertical ? delta.Y * WheelStep : 0);
        return true;
    }

    protected internal override void OnFrame(float deltaTime, float realDeltaTime)
    {
        if (_dragging || _velocity == Vector2.Zero || realDeltaTime <= 0) return;
        var before = ContentPosition;
        ContentPosition += _velocity * realDeltaTime;
        // The power of elapsed time makes the slowdown independent of frame rate: at 0.135, a
        // speed of 1000 is 135 after one second.
        _velocity *= MathF.Pow(DecelerationRate, realDeltaTime);
        // An unchanged position means the content is held at its bounds, so coasting ends there or
        // below 1 unit per second.
        if (ContentPosition == before || _velocity.Length() < 1)
            _velocity = Vector2.Zero;
    }
}
