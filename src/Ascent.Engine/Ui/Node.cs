using System.Numerics;
using Ascent.Engine.Hosting;
using Ascent.Engine.Input;
using Ascent.Engine.Scenes;

namespace Ascent.Engine.Ui;

/// <summary>
/// A scene object and UI element: a rectangle placed by anchors, pivot and offsets inside its parent,
/// with scale, rotation, alpha, sibling order, an active flag and attached behaviours.
/// Coordinates are UI units with y growing downwards.
/// </summary>
public class Node
{
    readonly List<Node> _children = new();
    readonly List<Behaviour> _behaviours = new();
    bool _activeSelf = true;
    bool _activationApplied;
    float _alpha = 1;

    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<Behaviour> Behaviours => _behaviours;

    /// <summary>Set on a scene's root node only.</summary>
    internal Scene? OwnerScene { get; set; }

    public Scene? Scene
    {
        get
        {
            var n = this;
            while (n.Parent is not null) n = n.Parent;
            return n.OwnerScene;
        }
    }

    public AppHost? Host => Scene?.Host;
    public bool IsDestroyed { get; private set; }

    // ---- placement ----
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Opacity of the node and everything under it (multiplied down the tree).</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Draw order among the top-level nodes of the screen; higher draws above.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Children are drawn and hit only inside this node's rectangle.</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Size a layout group gives this node along its axis, when set.</summary>
    public float? PreferredWidth { get; set; }
    public float? PreferredHeight { get; set; }

    /// <summary>Layout groups leave this node where it is.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Whether the pointer can hit this node (images and controls can).</summary>
    public virtual bool RaycastTarget { get; set; }

    /// <summary>The rectangle of the parent in the parent's own coordinates.</summary>
    UiRect ParentRect()
    {
        if (Parent is not null)
            return Parent.LocalRect;
        if (OwnerScene is { } scene)
            return new UiRect(0, 0, scene.Host.Screen.Width, scene.Host.Screen.Height);
        return new UiRect(0, 0, 0, 0);
    }

    bool IsSceneRoot => Parent is null && OwnerScene is not null;

    /// <summary>The node's size in UI units (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (IsSceneRoot)
                return ParentRect().Size;
            var p = ParentRect();
            return (AnchorMax - AnchorMin) * p.Size + SizeDelta;
        }
        set => SizeDelta += value - Size;
    }

    public float Width
    {
        get => Size.X;
        set => Size = new Vector2(value, Size.Y);
    }

    public float Height
    {
        get => Size.Y;
        set => Size = new Vector2(Size.X, value);
    }

    /// <summary>The node's rectangle in its own coordinates: the pivot is the origin.</summary>
    public UiRect LocalRect
    {
        get
        {
            var size = Size;
            var pivot = IsSceneRoot ? Vector2.Zero : Pivot;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's coordinates.</summary>
    public Vector2 LocalPosition
    {
        get
        {
            if (IsSceneRoot)
                return Vector2.Zero;
            var p = ParentRect();
            var min = p.Position + AnchorMin * p.Size;
            var max = p.Position + AnchorMax * p.Size;
            return min + (max - min) * Pivot + AnchoredPosition;
        }
        set => AnchoredPosition += value - LocalPosition;
    }

    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(LocalPosition);

    /// <summary>From this node's coordinates to screen UI units.</summary>
    public Matrix3x2 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : new Vector2(float.NaN);

    /// <summary>The screen position of the pivot.</summary>
    public Vector2 WorldPosition
    {
        get => LocalToWorld(Vector2.Zero);
        set
        {
            var inParent = Parent is null ? value : Parent.WorldToLocal(value);
            LocalPosition = inParent;
        }
    }

    /// <summary>The axis-aligned bounds of the node on screen.</summary>
    public UiRect WorldBounds
    {
        get
        {
            var r = LocalRect;
            var m = WorldMatrix;
            Span<Vector2> corners = [Vector2.Transform(new(r.X, r.Y), m), Vector2.Transform(new(r.Right, r.Y), m),
                Vector2.Transform(new(r.X, r.Bottom), m), Vector2.Transform(new(r.Right, r.Bottom), m)];
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in corners)
            {
                minX = Math.Min(minX, c.X); minY = Math.Min(minY, c.Y);
                maxX = Math.Max(maxX, c.X); maxY = Math.Max(maxY, c.Y);
            }
            return new UiRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = WorldToLocal(world);
        return LocalRect.Contains(local);
    }

    /// <summary>Opacity on screen: own alpha times every ancestor's.</summary>
    public float EffectiveAlpha => Parent is null ? Alpha : Alpha * Parent.EffectiveAlpha;

    // ---- activity ----
    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Parent?.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
            return;
        _activeSelf = active;
        RefreshActivation();
    }

    internal bool IsLiveAndActive => !IsDestroyed && ActiveInHierarchy && Scene is { IsLoaded: true };

    /// <summary>Brings the behaviours of this subtree in line with whether it is now live and active.</summary>
    internal void RefreshActivation()
    {
        var now = IsLiveAndActive;
        if (now != _activationApplied)
        {
            _activationApplied = now;
            foreach (var b in _behaviours.ToArray())
            {
                if (now) b.Activate();
                else b.Deactivate();
            }
            if (now) OnActivated();
            else OnDeactivated();
        }
        foreach (var child in _children.ToArray())
            child.RefreshActivation();
    }

    /// <summary>Called when the node becomes live and active in a loaded scene.</summary>
    protected virtual void OnActivated() { }

    protected virtual void OnDeactivated() { }

    // ---- hierarchy ----
    public T AddChild<T>(T child) where T : Node
    {
        child.SetParent(this, keepScreenPlace: false);
        return child;
    }

    /// <summary>Moves the node under <paramref name="parent"/> as its last child; by default it keeps its place on screen.</summary>
    public void SetParent(Node? parent, bool keepScreenPlace = true)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        if (parent is not null)
        {
            if (parent.IsDestroyed)
                throw new InvalidOperationException("Cannot attach to a destroyed node.");
            for (var p = parent; p is not null; p = p.Parent)
                if (ReferenceEquals(p, this))
                    throw new InvalidOperationException("A node cannot become its own descendant.");
        }
        Matrix3x2 world = default;
        if (keepScreenPlace)
            world = WorldMatrix;
        var oldSize = Size;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepScreenPlace && parent is not null)
        {
            // Keep size, then the pivot's screen place, rotation and scale.
            Size = oldSize;
            var parentWorld = parent.WorldMatrix;
            if (Matrix3x2.Invert(parentWorld, out var inv))
            {
                var local = world * inv;
                LocalPosition = local.Translation;
                var sx = new Vector2(local.M11, local.M12).Length();
                var sy = new Vector2(local.M21, local.M22).Length();
                Scale = new Vector2(sx, sy);
                Rotation = MathF.Atan2(local.M12, local.M11) * 180f / MathF.PI;
            }
        }
        RefreshActivation();
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a path of child names ("Panel/Message").</summary>
    public Node? Find(string path)
    {
        Node? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current?._children.FirstOrDefault(c => c.Name == part);
            if (current is null) return null;
        }
        return current;
    }

    /// <summary>Finds the first descendant with this name, depth first.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            if (child.FindDescendant(name) is { } found) return found;
        }
        return null;
    }

    public T? FindDescendant<T>(string name) where T : Node => FindDescendant(name) as T;

    public IEnumerable<Node> Descendants()
    {
        foreach (var child in _children)
        {
            yield return child;
            foreach (var d in child.Descendants())
                yield return d;
        }
    }

    /// <summary>Destroys the node and its subtree: behaviours are disabled, then destroyed.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        Parent?._children.Remove(this);
        var wasParent = Parent;
        Parent = null;
        DestroySubtree();
        _ = wasParent;
    }

    internal void DestroySubtree()
    {
        if (IsDestroyed) return;
        if (_activationApplied)
        {
            _activationApplied = false;
            foreach (var b in _behaviours.ToArray())
                b.Deactivate();
            OnDeactivated();
        }
        foreach (var b in _behaviours.ToArray())
            b.DestroyInternal();
        IsDestroyed = true;
        foreach (var child in _children.ToArray())
            child.DestroySubtree();
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    // ---- behaviours ----
    public T AddComponent<T>() where T : Behaviour, new() => AddComponent(new T());

    public T AddComponent<T>(T behaviour) where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        behaviour.AttachTo(this);
        _behaviours.Add(behaviour);
        if (_activationApplied)
            behaviour.Activate();
        return behaviour;
    }

    public T? GetComponent<T>() where T : class
    {
        // Asked for many times a frame: a plain loop, no iterator.
        foreach (var b in _behaviours)
            if (b is T found)
                return found;
        return this as T;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in _children)
            if (child.GetComponentInChildren<T>() is { } found) return found;
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
            if (n.GetComponent<T>() is { } found) return found;
        return null;
    }

    // ---- frame and layout ----
    /// <summary>Called every frame while live and active (after the behaviours' updates).</summary>
    protected internal virtual void OnFrame(float deltaTime, float realDeltaTime) { }

    /// <summary>Arranges the children (layout groups); called top-down before drawing and hit testing.</summary>
    protected internal virtual void ArrangeChildren() { }

    // ---- pointer ----
    public event Action<PointerEvent>? Tapped;
    public event Action<PointerEvent>? LongPressed;
    public event Action<PointerEvent>? PointerDown;
    public event Action<PointerEvent>? PointerUp;
    public event Action<PointerEvent>? PointerExited;
    public event Action<PointerEvent>? DragStarted;
    public event Action<PointerEvent>? Dragged;
    public event Action<PointerEvent>? DragEnded;
    public event Action<PointerEvent>? Dropped;

    /// <summary>How long the pointer must stay down for <see cref="LongPressed"/>.</summary>
    public TimeSpan LongPressTime { get; set; } = TimeSpan.FromSeconds(1);

    protected internal virtual bool HandlesPress => Tapped is not null || LongPressed is not null || PointerDown is not null || PointerUp is not null;
    protected internal virtual bool HandlesDrag => DragStarted is not null || Dragged is not null || DragEnded is not null;
    protected internal virtual bool HandlesDrop => Dropped is not null;
    protected internal virtual bool HandlesLongPress => LongPressed is not null;

    protected internal virtual void OnPointerDown(PointerEvent e) => PointerDown?.Invoke(e);
    protected internal virtual void OnPointerUp(PointerEvent e) => PointerUp?.Invoke(e);
    protected internal virtual void OnPointerEnter(PointerEvent e) { }
    protected internal virtual void OnPointerExit(PointerEvent e) => PointerExited?.Invoke(e);
    protected internal virtual void OnTap(PointerEvent e) => Tapped?.Invoke(e);
    protected internal virtual void OnLongPress(PointerEvent e) => LongPressed?.Invoke(e);
    protected internal virtual void OnBeginDrag(PointerEvent e) => DragStarted?.Invoke(e);
    protected internal virtual void OnDrag(PointerEvent e) => Dragged?.Invoke(e);
    protected internal virtual void OnEndDrag(PointerEvent e) => DragEnded?.Invoke(e);
    protected internal virtual void OnDrop(PointerEvent e) => Dropped?.Invoke(e);
    protected internal virtual bool OnScroll(Vector2 delta) => false;

    // ---- keyboard (focused node) ----
    protected internal virtual bool AcceptsFocus => false;
    protected internal virtual void OnFocusChanged(bool focused) { }
    protected internal virtual void OnTextInput(char c) { }
    protected internal virtual void OnKeyDown(Key key) { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
