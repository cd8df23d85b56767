/*
 * Keeps a window of cells over the item indices, so the cell count follows the view's height and
 * not the item count. UpdateCells does the work: it moves cells that left the view from _visible
 * to _pool, then fills the missing indices from the pool or through CreateCell. It runs on each
 * frame, on arranging, and after Refresh or ScrollToIndex. A cell is bound only when it enters the
 * window, so changed data needs a Refresh.
 */
using System.Numerics;

namespace Ascent.Engine.Ui;

/// <summary>
/// A vertical list of many items in a scroll view that creates only the cells it shows and reuses them
/// as the list scrolls: <see cref="BindCell"/> fills a cell for an item index.
/// </summary>
public class ScrollList : ScrollView
{
    readonly Dictionary<int, Node> _visible = new();
    readonly Stack<Node> _pool = new();
    int _count;

    public ScrollList(string name, Func<Node> createCell, Action<Node, int> bindCell) : base(name)
    {
        CreateCell = createCell;
        BindCell = bindCell;
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1, 0);
    }

    public Func<Node> CreateCell { get; }
    public Action<Node, int> BindCell { get; }

    /// <summary>Height of one cell plus <see cref="CellSpacing"/> between cells.</summary>
    public float CellHeight { get; set; } = 80;
    public float CellSpacing { get; set; }

    /// <summary>How many cell objects exist (shown or pooled).</summary>
    public int CreatedCells { get; private set; }

    public IReadOnlyDictionary<int, Node> VisibleCells => _visible;

    public int ItemCount
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            Refresh();
        }
    }

    /// <summary>Binds every shown cell again (after the data changed).</summary>
    public void Refresh()
    {
        // There is one gap fewer than cells: 3 cells of 80 with spacing 10 give 260.
        Content.SizeDelta = new Vector2(0, _count == 0 ? 0 : _count * CellHeight + (_count - 1) * CellSpacing);
        // Assigning the position to itself runs the setter's clamp, which pulls the offset back
        // when the list got shorter.
        ContentPosition = ContentPosition;
        // Iterates over a copy, since Recycle removes entries from the dictionary.
        foreach (var (index, cell) in _visible.ToArray())
            Recycle(index, cell);
        UpdateCells();
    }

    public void ScrollToIndex(int index)
    {
        // Index 3 with a stride of 90 gives -270; near the end the setter stops at the last full
        // view.
        ContentPosition = new Vector2(ContentPosition.X, -Math.Clamp(index, 0, Math.Max(0, _count - 1)) * (CellHeight + CellSpacing));
        UpdateCells();
    }

    void Recycle(int index, Node cell)
    {
        _visible.Remove(index);
        cell.SetActive(false);
        _pool.Push(cell);
    }

    void UpdateCells()
    {
        var stride = CellHeight + CellSpacing;
        var top = -ContentPosition.Y;
        // With a stride of 90, an offset of -170 and a view 200 high, the shown indices are 1 to
        // 4.
        var first = Math.Max(0, (int)MathF.Floor(top / stride));
        var last = Math.Min(_count - 1, (int)MathF.Floor((top + Size.Y) / stride));
        foreach (var (index, cell) in _visible.ToArray())
            if (index < first || index > last)
                Recycle(index, cell);
        for (var i = first; i <= last; i++)
        {
            if (_visible.ContainsKey(i)) continue;
            Node cell;
            if (_pool.Count > 0) cell = _pool.Pop();
            else
            {
                cell = CreateCell();
                CreatedCells++;
                // Recycled cells remain children of Content, so only a new cell is added.
                Content.AddChild(cell);
            }
            cell.AnchorMin = Vector2.Zero;
            cell.AnchorMax = new Vector2(1, 0);
            cell.Pivot = Vector2.Zero;
            cell.SizeDelta = new Vector2(0, CellHeight);
            cell.AnchoredPosition = new Vector2(0, i * stride);
            cell.SetActive(true);
            _visible[i] = cell;
            BindCell(cell, i);
        }
    }

    protected internal override void OnFrame(float deltaTime, float realDeltaTime)
    {
        base.OnFrame(deltaTime, realDeltaTime);
        UpdateCells();
    }

    protected internal override void ArrangeChildren() => UpdateCells();
}
