using System.Numerics;
using Ascent.Engine.Hosting;
using Ascent.Engine.Timing;
using Ascent.Engine.Ui;

namespace Ascent.Engine.Input;

/// <summary>
/// Turns pointer, key and text input into UI events: tap, long press, drag and drop, focus and text
/// entry, and the Escape key as the device back key. Positions given to it are window pixels.
/// </summary>
public sealed class UiInput
{
    readonly AppHost _host;
    Node? _pressed;
    Node? _hovered;
    Node? _dragging;
    Vector2 _pressAt;
    Vector2 _lastAt;
    ScheduledCall? _longPress;
    bool _longPressFired;
    bool _backThisFrame;
    bool _backPending;

    internal UiInput(AppHost host) => _host = host;

    /// <summary>Pointer travel (UI units) after which a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10;

    public bool IsPointerDown { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public Node? Focused { get; private set; }
    public Node? Dragging => _dragging;

    /// <summary>True during the frame in which the back key (Escape) was pressed.</summary>
    public bool BackPressedThisFrame => _backThisFrame;

    readonly List<Func<bool>> _backHandlers = new();

    /// <summary>Raised when the back key is pressed and no back handler took it.</summary>
    public event Action? BackPressed;

    /// <summary>
    /// Adds a handler for the back key. Handlers are asked newest first until one returns true, so the
    /// thing shown last (a popup over a view) takes the key and the ones below do not also react.
    /// </summary>
    public IDisposable AddBackHandler(Func<bool> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _backHandlers.Add(handler);
        return new BackRegistration(this, handler);
    }

    sealed class BackRegistration(UiInput owner, Func<bool> handler) : IDisposable
    {
        public void Dispose() => owner._backHandlers.Remove(handler);
    }

    bool RouteBack()
    {
        for (var i = _backHandlers.Count - 1; i >= 0; i--)
        {
            if (i >= _backHandlers.Count) continue;
            if (_backHandlers[i]()) return true;
        }
        return false;
    }

    /// <summary>Raised for every key press, after the focused node has had it.</summary>
    public event Action<Key>? KeyPressed;

    PointerEvent Event(Vector2 at, Node? hit) => new() { Position = at, PressPosition = _pressAt, Hit = hit };

    static Node? Climb(Node? from, Func<Node, bool> test)
    {
        for (var n = from; n is not null; n = n.Parent)
            if (test(n)) return n;
        return null;
    }

    public void PointerDown(Vector2 pixel) => _host.Pump(() =>
    {
        var at = _host.Screen.PixelToUi(pixel);
        PointerPosition = at;
        IsPointerDown = true;
        _pressAt = _lastAt = at;
        _longPressFired = false;
        var hit = _host.Screen.HitTest(at);
        _pressed = Climb(hit, n => n.HandlesPress || n.HandlesDrag || n.AcceptsFocus);
        var focus = Climb(hit, n => n.AcceptsFocus);
        SetFocus(focus);
        if (_pressed is null) return;
        _pressed.OnPointerDown(Event(at, hit));
        var holder = Climb(hit, n => n.HandlesLongPress);
        if (holder is not null)
        {
            var target = holder;
            _longPress = _host.Scheduler.Schedule(target.LongPressTime, () =>
            {
                if (!IsPointerDown || _dragging is not null || target.IsDestroyed || !target.ActiveInHierarchy) return;
                _longPressFired = true;
                target.OnLongPress(Event(PointerPosition, target));
            }, TimeKind.Real, "long-press", this);
        }
    });

    public void PointerMove(Vector2 pixel) => _host.Pump(() =>
    {
        var at = _host.Screen.PixelToUi(pixel);
        PointerPosition = at;
        if (!IsPointerDown)
        {
            UpdateHover(at);
            return;
        }
        if (_dragging is null && _pressed is not null && Vector2.Distance(at, _pressAt) >= DragThreshold)
        {
            var dragTarget = Climb(_host.Screen.HitTest(_pressAt), n => n.HandlesDrag);
            if (dragTarget is not null)
            {
                CancelLongPress();
                _pressed.OnPointerExit(Event(at, null));
                _dragging = dragTarget;
                var begin = Event(at, dragTarget);
                begin.Delta = at - _pressAt;
                dragTarget.OnBeginDrag(begin);
                _lastAt = _pressAt;
            }
        }
        if (_dragging is not null)
        {
            var e = Event(at, _dragging);
            e.Delta = at - _lastAt;
            _lastAt = at;
            _dragging.OnDrag(e);
        }
    });

    public void PointerUp(Vector2 pixel) => _host.Pump(() =>
    {
        var at = _host.Screen.PixelToUi(pixel);
        PointerPosition = at;
        IsPointerDown = false;
        CancelLongPress();
        if (_dragging is { } dragged)
        {
            _dragging = null;
            var under = _host.Screen.HitTest(at, ignore: dragged);
            var drop = Climb(under, n => n.HandlesDrop);
            if (drop is not null && !drop.IsDestroyed)
                drop.OnDrop(new PointerEvent { Position = at, PressPosition = _pressAt, Dragged = dragged, Hit = under });
            if (!dragged.IsDestroyed)
                dragged.OnEndDrag(Event(at, dragged));
            if (_pressed is { } p && !ReferenceEquals(p, dragged) && !p.IsDestroyed)
                p.OnPointerUp(Event(at, under));
            _pressed = null;
            return;
        }
        if (_pressed is not { } pressed) return;
        _pressed = null;
        var hit = _host.Screen.HitTest(at);
        if (pressed.IsDestroyed) return;
        pressed.OnPointerUp(Event(at, hit));
        var inside = Climb(hit, n => ReferenceEquals(n, pressed)) is not null;
        if (inside && !_longPressFired && pressed.ActiveInHierarchy)
            pressed.OnTap(Event(at, hit));
    });

    /// <summary>A press and release at one point.</summary>
    public void Tap(Vector2 pixel)
    {
        PointerDown(pixel);
        PointerUp(pixel);
    }

    public void Scroll(Vector2 pixel, Vector2 delta) => _host.Pump(() =>
    {
        var at = _host.Screen.PixelToUi(pixel);
        for (var n = _host.Screen.HitTest(at); n is not null; n = n.Parent)
            if (n.OnScroll(delta)) return;
    });

    void UpdateHover(Vector2 at)
    {
        var hover = Climb(_host.Screen.HitTest(at), n => n.HandlesPress);
        if (ReferenceEquals(hover, _hovered)) return;
        _hovered?.OnPointerExit(Event(at, null));
        _hovered = hover;
        hover?.OnPointerEnter(Event(at, hover));
    }

    void CancelLongPress()
    {
        _longPress?.Cancel();
        _longPress = null;
    }

    public void SetFocus(Node? node)
    {
        if (ReferenceEquals(node, Focused)) return;
        var old = Focused;
        Focused = node;
        old?.OnFocusChanged(false);
        node?.OnFocusChanged(true);
    }

    public void KeyDown(Key key) => _host.Pump(() =>
    {
        if (Focused is { } f && (f.IsDestroyed || !f.ActiveInHierarchy))
            SetFocus(null);
        if (key == Key.Escape)
        {
            // Escape first closes the text entry, as a phone's back key closes the keyboard.
            if (Focused is not null)
            {
                SetFocus(null);
                return;
            }
            _backPending = true;
            _backThisFrame = true;
            if (!RouteBack())
                BackPressed?.Invoke();
        }
        else
        {
            Focused?.OnKeyDown(key);
        }
        KeyPressed?.Invoke(key);
    });

    /// <summary>Typed text for the focused node; control characters are ignored.</summary>
    public void TextInput(char c) => _host.Pump(() =>
    {
        if (char.IsControl(c)) return;
        if (Focused is { } f && !f.IsDestroyed && f.ActiveInHierarchy)
            f.OnTextInput(c);
    });

    public void TextInput(string text)
    {
        foreach (var c in text)
            TextInput(c);
    }

    internal void BeginFrame()
    {
        _backThisFrame = _backPending;
        _backPending = false;
    }

    internal void EndFrame()
    {
        _backThisFrame = false;
        if (Focused is { } f && (f.IsDestroyed || !f.ActiveInHierarchy))
            SetFocus(null);
    }
}
