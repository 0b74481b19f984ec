/*
 * Lays out child items in a column, row, flow or pages, and scrolls them by changing ScrollOffset
 * rather than their positions. Items come from GetFromPool, which remembers the url of each object
 * it makes so that ReturnToPool can file it for reuse. Adding or removing a child, resizing the
 * list or changing Layout runs RefreshLayout, which places the items, measures the content and
 * then brings the scroll position or page back into range. HandleTouch turns drags into scrolling
 * or page turns, and clicks into selection and OnClickItem.
 */
using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>
/// The layout also fixes the drag axis: SingleRow and FlowVertical scroll sideways, SingleColumn
/// and FlowHorizontal up and down.
/// </summary>
public enum ListLayoutType
{
    SingleColumn,
    SingleRow,
    FlowHorizontal,
    FlowVertical,

    /// <summary>Pages of <see cref="GList.ColumnCount"/> × <see cref="GList.LineCount"/> items side by side; a
    /// horizontal swipe turns the page.</summary>
    Pagination,
}

public enum ListSelectionMode
{
    Single,
    /// <summary>
    /// Clicks leave SelectedIndex alone but still raise OnClickItem.
    /// </summary>
    None,
}

/// <summary>
/// A list of items made from package components, kept in a pool for reuse. Scrolls by dragging (clipped), or
/// turns pages in pagination layout; a click on an item selects it and raises <see cref="OnClickItem"/> with the
/// item as data.
/// </summary>
public sealed class GList : GComponent
{
    /// <summary>
    /// Idle objects by item url; those in use are children of the list or held by the caller of
    /// GetFromPool.
    /// </summary>
    private readonly Dictionary<string, Stack<GObject>> _pool = new(StringComparer.Ordinal);
    private int _selectedIndex = -1;
    private ListLayoutType _layout;
    /// <summary>
    /// Extent of the items as measured by the last RefreshLayout; ScrollPosition takes its limits
    /// from it.
    /// </summary>
    private float _contentW, _contentH;
    private Vector2 _touchStart;
    private Vector2 _scrollStart;
    private bool _scrolling;
    private int _page;
    private Controller? _pageController;

    public GList()
    {
        Clip = true;
        // Lets a touch in a gap between items land on the list, so a drag can start there.
        Opaque = true;
    }

    /// <summary>Url of the item component made by <see cref="AddItemFromPool"/> without an url.</summary>
    public string? DefaultItem { get; set; }

    public ListLayoutType Layout
    {
        get => _layout;
        set
        {
            _layout = value;
            RefreshLayout();
        }
    }

    /// <summary>
    /// Gaps and counts are plain values that RefreshLayout reads; setting one moves nothing until
    /// the layout runs again.
    /// </summary>
    public float ColumnGap { get; set; }

    public float LineGap { get; set; }

    /// <summary>Columns per row for flow and pagination layouts (0: as many as fit).</summary>
    public int ColumnCount { get; set; }

    /// <summary>Rows per page in pagination layout (0: as many as fit).</summary>
    public int LineCount { get; set; }

    public ListSelectionMode SelectionMode { get; set; }

    /// <summary>Called for each item when <see cref="NumItems"/> is set.</summary>
    public Action<int, GObject>? ItemRenderer { get; set; }

    public EventListener OnClickItem => GetListener(UIEvents.ClickItem);

    /// <summary>Objects waiting in the pool (all urls).</summary>
    public int PoolCount
    {
        get
        {
            int n = 0;
            foreach (Stack<GObject> s in _pool.Values)
            {
                n += s.Count;
            }

            return n;
        }
    }

    /// <summary>Takes an item from the pool (or makes one) without adding it.</summary>
    public GObject? GetFromPool(string? url = null)
    {
        url ??= DefaultItem;
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning($"list {Name}: no item url");
            return null;
        }

        if (_pool.TryGetValue(url, out Stack<GObject>? s) && s.Count > 0)
        {
            GObject o = s.Pop();
            // Visible is the only thing reset here on a reused object.
            o.Visible = true;
            return o;
        }

        GObject? made = UIPackage.CreateObjectFromURL(url);
        if (made is not null)
        {
            made.Data = null;
            PoolUrl[made] = url;
        }

        return made;
    }

    /// <summary>
    /// Url of each object this list made. The entry stays while the object is in use, so it can go
    /// back to the pool any number of times.
    /// </summary>
    private readonly Dictionary<GObject, string> PoolUrl = [];

    /// <summary>
    /// Expects an object already taken out of its parent, since nothing is detached here. One that
    /// GetFromPool did not make has no url to be filed under and is disposed instead.
    /// </summary>
    public void ReturnToPool(GObject obj)
    {
        if (!PoolUrl.TryGetValue(obj, out string? url))
        {
            obj.Dispose();
            return;
        }

        if (!_pool.TryGetValue(url, out Stack<GObject>? s))
        {
            s = new Stack<GObject>();
            _pool[url] = s;
        }

        s.Push(obj);
    }

    /// <summary>Adds an item taken from the pool at the end of the list.</summary>
    public GObject? AddItemFromPool(string? url = null)
    {
        GObject? o = GetFromPool(url);
        if (o is not null)
        {
            AddChild(o);
        }

        return o;
    }

    /// <summary>Removes an item and keeps it in the pool.</summary>
    public void RemoveChildToPool(GObject child)
    {
        // RemoveChild gives null for an object that is not in this list, which keeps such an
        // object out of the pool.
        if (RemoveChild(child) is not null)
        {
            ReturnToPool(child);
        }
    }

    /// <summary>Removes every item into the pool.</summary>
    public void RemoveChildrenToPool()
    {
        // Going from last to first leaves the first item on top of its stack, so items of one url
        // are later taken out in their former order.
        for (int i = NumChildren - 1; i >= 0; i--)
        {
            GObject c = RemoveChildAt(i);
            ReturnToPool(c);
        }

        _selectedIndex = -1;
    }

    /// <summary>Number of items; setting it adds from or returns to the pool and calls <see cref="ItemRenderer"/>.</summary>
    public int NumItems
    {
        get => NumChildren;
        set
        {
            value = Math.Max(0, value);
            while (NumChildren > value)
            {
                RemoveChildToPool(GetChildAt(NumChildren - 1));
            }

            while (NumChildren < value)
            {
                // Without an item url, or when the object cannot be made, the count would never
                // grow; stopping here prevents an endless loop.
                if (AddItemFromPool() is null)
                {
                    break;
                }
            }

            // Runs for every item, not only the new ones, so setting the same number again
            // refreshes the whole list.
            if (ItemRenderer is { } r)
            {
                for (int i = 0; i < NumChildren; i++)
                {
                    r(i, GetChildAt(i));
                }
            }
        }
    }

    /// <summary>The selected item index, -1 for none.</summary>
    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            // An index out of range clears the selection. The loop then updates every button item,
            // so at most one stays selected; items that are not a GButton are left alone.
            _selectedIndex = value >= 0 && value < NumChildren ? value : -1;
            for (int i = 0; i < NumChildren; i++)
            {
                if (GetChildAt(i) is GButton b)
                {
                    b.Selected = i == _selectedIndex;
                }
            }
        }
    }

    /// <summary>Pages in pagination layout (at least 1).</summary>
    public int PageCount
    {
        get
        {
            int per = ItemsPerPage;
            // Rounds up: 13 items at 6 per page give (13 + 5) / 6 = 3 pages. An empty list gives 0
            // here, raised to 1.
            return Math.Max(1, (NumChildren + per - 1) / per);
        }
    }

    /// <summary>The page shown in pagination layout.</summary>
    public int CurrentPage
    {
        get => _page;
        set
        {
            int p = Math.Clamp(value, 0, PageCount - 1);
            bool changed = p != _page;
            // Stored before the controller is touched: its change handler compares against _page,
            // finds them equal and does not set the page again. If the controller goes to index 5
            // in a list of 3 pages, p becomes 2 and the controller is moved back to 2.
            _page = p;
            // Set even when the page stays the same, because Width may have changed.
            ScrollOffset = new Vector2(p * Width, 0);
            MarkDirty();
            if (_pageController is { } c && p < c.PageCount && c.SelectedIndex != p)
            {
                c.SelectedIndex = p;
            }

            if (changed)
            {
                GetListener(UIEvents.Changed).Call(p);
            }
        }
    }

    /// <summary>A controller whose selected index follows the page (and turns it when set).</summary>
    public Controller? PageController
    {
        get => _pageController;
        set
        {
            _pageController = value;
            value?.OnChanged.Add(c =>
            {
                if (c.SelectedIndex != _page && c.SelectedIndex >= 0)
                {
                    CurrentPage = c.SelectedIndex;
                }
            });
        }
    }

    /// <summary>
    /// Returning 1 for an empty list keeps PageCount from dividing by zero, and there is no first
    /// item to measure.
    /// </summary>
    private int ItemsPerPage
    {
        get
        {
            if (NumChildren == 0)
            {
                return 1;
            }

            GObject first = GetChildAt(0);
            // Adding one gap to the width makes up for the last column having none after it: width
            // 320, items 100 wide and a gap of 10 give 330 / 110 = 3. The first item stands for
            // the size of all.
            int cols = ColumnCount > 0 ? ColumnCount : Math.Max(1, (int)((Width + ColumnGap) / (first.Width + ColumnGap)));
            int rows = LineCount > 0 ? LineCount : Math.Max(1, (int)((Height + LineGap) / (first.Height + LineGap)));
            return cols * rows;
        }
    }

    /// <summary>Scroll position (not for pagination).</summary>
    public Vector2 ScrollPosition
    {
        get => ScrollOffset;
        set
        {
            // The floor of 0 pins content smaller than the list to its start and keeps Math.Clamp
            // from throwing on a maximum below its minimum. Content 500 high in a list 200 high
            // scrolls from 0 to 300.
            float maxX = MathF.Max(0, _contentW - Width), maxY = MathF.Max(0, _contentH - Height);
            ScrollOffset = new Vector2(Math.Clamp(value.X, 0, maxX), Math.Clamp(value.Y, 0, maxY));
            MarkDirty();
        }
    }

    /// <summary>Places the items after adds, removals and size changes.</summary>
    public void RefreshLayout()
    {
        float x = 0, y = 0, rowH = 0, colW = 0;
        int n = NumChildren;
        int perPage = _layout == ListLayoutType.Pagination ? ItemsPerPage : 0;
        // Must give the same columns as ItemsPerPage, or the rows of a page would not match its
        // item count.
        int cols = _layout == ListLayoutType.Pagination && n > 0
            ? (ColumnCount > 0 ? ColumnCount : Math.Max(1, (int)((Width + ColumnGap) / (GetChildAt(0).Width + ColumnGap))))
            : ColumnCount;
        _contentW = 0;
        _contentH = 0;
        for (int i = 0; i < n; i++)
        {
            GObject c = GetChildAt(i);
            switch (_layout)
            {
                case ListLayoutType.SingleColumn:
                    c.SetXY(0, y);
                    y += c.Height + LineGap;
                    _contentW = MathF.Max(_contentW, c.Width);
                    // Leaves out the gap after the last item: three items 40 high with a gap of 5
                    // end at y = 135 and measure 130.
                    _contentH = y - LineGap;
                    break;
                case ListLayoutType.SingleRow:
                    c.SetXY(x, 0);
                    x += c.Width + ColumnGap;
                    _contentW = x - ColumnGap;
                    _contentH = MathF.Max(_contentH, c.Height);
                    break;
                case ListLayoutType.FlowHorizontal:
                    // A positive ColumnCount breaks the row by count, 0 by width. The x > 0 test
                    // keeps an item wider than the list from leaving an empty row before it.
                    if (x > 0 && ((ColumnCount > 0 && i % ColumnCount == 0) || (ColumnCount == 0 && x + c.Width > Width)))
                    {
                        x = 0;
                        y += rowH + LineGap;
                        rowH = 0;
                    }

                    c.SetXY(x, y);
                    x += c.Width + ColumnGap;
                    rowH = MathF.Max(rowH, c.Height);
                    _contentW = MathF.Max(_contentW, x - ColumnGap);
                    _contentH = y + rowH;
                    break;
                case ListLayoutType.FlowVertical:
                    // Columns break by height alone; as with rows, an item taller than the list
                    // still takes the top place.
                    if (y > 0 && y + c.Height > Height)
                    {
                        y = 0;
                        x += colW + ColumnGap;
                        colW = 0;
                    }

                    c.SetXY(x, y);
                    y += c.Height + LineGap;
                    colW = MathF.Max(colW, c.Width);
                    _contentW = x + colW;
                    _contentH = MathF.Max(_contentH, y - LineGap);
                    break;
                case ListLayoutType.Pagination:
                {
                    // With 3 columns and 6 items per page, item 10 is on page 1 with k = 4, so
                    // column 1 and row 1.
                    int page = i / perPage, k = i % perPage;
                    int col = k % Math.Max(1, cols), row = k / Math.Max(1, cols);
                    c.SetXY((page * Width) + (col * (c.Width + ColumnGap)), row * (c.Height + LineGap));
                    _contentW = (page + 1) * Width;
                    _contentH = Height;
                    break;
                }
            }
        }

        if (_layout == ListLayoutType.Pagination)
        {
            // Fewer items can mean fewer pages, so the page is set again; this may raise the
            // changed event and move the page controller.
            CurrentPage = Math.Min(_page, PageCount - 1);
        }
        else
        {
            // Looks idle, but the setter clamps the old offset to the newly measured content.
            ScrollPosition = ScrollOffset;
        }
    }

    internal override void HandleTouch(EventContext context)
    {
        switch (context.Type)
        {
            case UIEvents.TouchBegin:
                _touchStart = context.Position;
                _scrollStart = ScrollOffset;
                _scrolling = false;
                break;
            case UIEvents.TouchMove:
            {
                Vector2 d = context.Position - _touchStart;
                // Below this distance the touch can still become a click. Once past it the click
                // is cancelled, so a drag does not select the item under the finger.
                if (!_scrolling && d.Length() >= UIConfig.ClickDragSensitivity)
                {
                    _scrolling = true;
                    Stage.CancelClick();
                }

                if (_scrolling && _layout != ListLayoutType.Pagination)
                {
                    bool horizontal = _layout is ListLayoutType.SingleRow or ListLayoutType.FlowVertical;
                    // Measured from where the touch began, not from the last move, so clamping at
                    // an edge adds up no error. From offset 100, a finger moved up by 30 gives
                    // 130.
                    ScrollPosition = _scrollStart - (horizontal ? new Vector2(d.X, 0) : new Vector2(0, d.Y));
                }

                break;
            }

            case UIEvents.TouchEnd:
                if (_scrolling && _layout == ListLayoutType.Pagination)
                {
                    float dx = context.Position.X - _touchStart.X;
                    // Pages do not follow the finger; only on release does a sideways move of more
                    // than 50 turn one, leftwards to the next. CurrentPage clamps at the first and
                    // last page.
                    if (MathF.Abs(dx) > 50)
                    {
                        CurrentPage = _page + (dx < 0 ? 1 : -1);
                    }
                }

                _scrolling = false;
                break;
            case UIEvents.Click:
            {
                GObject? item = context.Initiator;
                // Climbs from the object that was hit, perhaps deep inside an item, to the direct
                // child of the list. A click on the list's own background ends at null and does
                // nothing.
                while (item is not null && item.Parent != this)
                {
                    item = item.Parent;
                }

                if (item is not null)
                {
                    if (SelectionMode == ListSelectionMode.Single)
                    {
                        // Selects before the event, so a listener already reads the new
                        // SelectedIndex.
                        SelectedIndex = GetChildIndex(item);
                    }

                    OnClickItem.Call(item);
                }

                break;
            }
        }
    }

    public override void Dispose()
    {
        // Pooled objects have no parent, so the base Dispose, which goes through the children,
        // would not reach them.
        foreach (Stack<GObject> s in _pool.Values)
        {
            foreach (GObject o in s)
            {
                o.Dispose();
            }
        }

        _pool.Clear();
        base.Dispose();
    }

    protected override void ChildrenChanged() => RefreshLayout();

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package) => UIPackage.SetupList(this, e, package);

    protected override void OnSizeChanged() => RefreshLayout();
}
