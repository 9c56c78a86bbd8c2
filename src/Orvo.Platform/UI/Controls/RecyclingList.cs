using System.Numerics;
using Orvo.Platform.Core;

namespace Orvo.Platform.UI.Controls;

/// <summary>
/// A vertical list of rows of one height in a scroll view's content, of which only the rows in and near the
/// visible part exist as cells: a cell that scrolls far out of view is handed to the row coming into it. The
/// content's height follows the number of rows, so the scroll view scrolls all of them, and what a frame
/// costs depends on the viewport's height, not on the length of the list.
/// </summary>
public sealed class RecyclingList : Component
{
    /// <summary>Makes a cell; it is instantiated under the content the first time a row needs one.</summary>
    public Template? CellTemplate;

    /// <summary>The scroll view's visible part.</summary>
    public LayoutRect? Viewport;

    public float RowHeight = 100;
    public float Spacing;
    public float PaddingBottom;

    /// <summary>Cells exist for rows this many viewport heights above and below the visible part.</summary>
    public float LookAhead = 1;

    /// <summary>Shows a row in a cell: called when a cell takes a row, and for every cell after <see cref="Refresh"/>.</summary>
    public Action<Node, int>? BindRow;

    /// <summary>Called when a cell gives its row up; it is deactivated after the call.</summary>
    public Action<Node>? ReleaseRow;

    private readonly List<Node> _free = [];
    private readonly SortedDictionary<int, Node> _rows = [];
    private readonly List<int> _leaving = [];
    private LayoutRect? _content;
    private int _count;
    private bool _rebind;

    /// <summary>How many rows the list has.</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = Math.Max(0, value);
            ResizeContent();
            Refresh();
        }
    }

    /// <summary>The rows that have a cell now, in list order.</summary>
    public IEnumerable<KeyValuePair<int, Node>> Rows => _rows;

    /// <summary>Every cell shows its row anew at the next update: the rows' records changed.</summary>
    public void Refresh() => _rebind = true;

    /// <summary>Places the cells for this frame's scroll position, before the layout stage lays them out.</summary>
    protected internal override void LateUpdate()
    {
        if (_content is null || Viewport is null) return;
        var (first, last) = RowsInReach();
        _leaving.Clear();
        foreach (var row in _rows.Keys)
            if (row < first || row > last) _leaving.Add(row);
        foreach (var row in _leaving) Free(row);
        if (_rebind)
            foreach (var (row, cell) in _rows) BindRow?.Invoke(cell, row);
        _rebind = false;
        for (var row = first; row <= last; row++)
            if (!_rows.ContainsKey(row)) Take(row);
    }

    protected internal override void Awake()
    {
        _content = Node.GetComponent<LayoutRect>();
        ResizeContent();
    }

    /// <summary>The first and last row within reach of the visible part; first > last when there is none.</summary>
    private (int First, int Last) RowsInReach()
    {
        var pitch = RowHeight + Spacing;
        if (_count == 0 || pitch <= 0) return (0, -1);
        var height = Viewport!.Height;
        // The content hangs from its top: its anchored height above the viewport's top is how far it has scrolled.
        var top = _content!.AnchoredPosition.Y - height * LookAhead;
        var bottom = _content.AnchoredPosition.Y + height * (1 + LookAhead);
        var first = Math.Max(0, (int)MathF.Floor(top / pitch));
        var last = Math.Min(_count - 1, (int)MathF.Floor(bottom / pitch));
        return (first, last);
    }

    private void Take(int row)
    {
        Node cell;
        if (_free.Count > 0)
        {
            cell = _free[^1];
            _free.RemoveAt(_free.Count - 1);
        }
        else if (CellTemplate is not null && _content is not null)
        {
            cell = CellTemplate.Instantiate(_content.Node);
        }
        else return;

        var rect = cell.GetComponent<LayoutRect>() ?? cell.AddComponent<LayoutRect>();
        rect.SetAnchors(new Vector2(0, 1), Vector2.One);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SetSizeAndPosition(new Vector2(0, RowHeight), new Vector2(0, -row * (RowHeight + Spacing)));
        cell.SetActive(true);
        _rows[row] = cell;
        BindRow?.Invoke(cell, row);
    }

    private void Free(int row)
    {
        var cell = _rows[row];
        _rows.Remove(row);
        ReleaseRow?.Invoke(cell);
        cell.SetActive(false);
        _free.Add(cell);
    }

    private void ResizeContent()
    {
        if (_content is null) return;
        var rows = _count == 0 ? 0 : _count * RowHeight + (_count - 1) * Spacing + PaddingBottom;
        _content.SizeDelta = _content.SizeDelta with { Y = rows };
    }
}
