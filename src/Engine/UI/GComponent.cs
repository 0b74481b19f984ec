/*
 * Keeps an ordered list of child objects and, beside it, controllers and transitions that are
 * looked up by name. Additions and removals go through AddChildAt and the private RemoveChildAt,
 * which change the list and the child's Parent together, send stage events down the subtree and
 * then call ChildrenChanged, the hook GList uses to place its items. A change of order only sets
 * _orderDirty, and DrawOrder rebuilds its cached array on the next read. Dispose takes the
 * children out directly, with neither stage events nor that hook.
 */
using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>A container of named children with controllers and transitions.</summary>
public class GComponent : GObject
{
    private readonly List<GObject> _children = [];
    /// <summary>
    /// Cache behind DrawOrder, valid only while _orderDirty is false. Its length must equal the
    /// child count, because the whole array is handed out as the span.
    /// </summary>
    private GObject[] _drawOrder = [];
    private bool _orderDirty = true;
    internal readonly List<Controller> ControllersList = [];
    internal readonly List<Transition> TransitionsList = [];

    /// <summary>When true the component's whole rectangle catches touches, not only its children.</summary>
    public bool Opaque { get; set; }

    /// <summary>When true children are clipped to the component's rectangle.</summary>
    public bool Clip { get; set; }

    /// <summary>How far the children are scrolled (lists); children draw and hit-test shifted by minus this.</summary>
    internal Vector2 ScrollOffset { get; set; }

    public int NumChildren => _children.Count;

    public IReadOnlyList<GObject> Children => _children;

    public IReadOnlyList<Controller> Controllers => ControllersList;

    public IReadOnlyList<Transition> Transitions => TransitionsList;

    public GObject AddChild(GObject child) => AddChildAt(child, _children.Count);

    /// <summary>
    /// Also serves moves: a child already here is only reindexed, and one with another parent is
    /// first taken out of it. An index outside 0 to the child count is clamped, not refused.
    /// </summary>
    public GObject AddChildAt(GObject child, int index)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (child == this)
        {
            throw new ArgumentException("a component cannot contain itself", nameof(child));
        }

        if (child.Parent == this)
        {
            // SetChildIndex clamps to the last index, so AddChild on a child already here moves it
            // to the top.
            SetChildIndex(child, index);
            return child;
        }

        // Moving between two parents on the stage is not leaving it: no stage events.
        bool wasOnStage = child.OnStage;
        // Read before the removal below changes child.Parent. If only the old parent is on the
        // stage the child gets RemovedFromStage; if only the new one is, AddedToStage.
        bool staysOnStage = wasOnStage && OnStage;
        if (child.Parent is { } old)
        {
            old.RemoveChildAt(old._children.IndexOf(child), false, !staysOnStage);
        }

        index = Math.Clamp(index, 0, _children.Count);
        _children.Insert(index, child);
        child.Parent = this;
        _orderDirty = true;
        MarkDirty();
        if (OnStage && !staysOnStage)
        {
            NotifyStage(child, true);
        }

        ChildrenChanged();

        return child;
    }

    /// <summary>Removes a child; with <paramref name="dispose"/> it is disposed as well.</summary>
    public GObject? RemoveChild(GObject child, bool dispose = false)
    {
        int i = _children.IndexOf(child);
        if (i < 0)
        {
            return null;
        }

        return RemoveChildAt(i, dispose);
    }

    public GObject RemoveChildAt(int index, bool dispose = false) => RemoveChildAt(index, dispose, true);

    /// <summary>
    /// The notify flag is false only for a move within the stage. That also keeps a drag of the
    /// child going, since NotifyStage is what ends it.
    /// </summary>
    private GObject RemoveChildAt(int index, bool dispose, bool notify)
    {
        GObject child = _children[index];
        bool wasOnStage = notify && OnStage;
        _children.RemoveAt(index);
        child.Parent = null;
        _orderDirty = true;
        MarkDirty();
        // The child is already detached here, so listeners are called with its Parent set to null.
        if (wasOnStage)
        {
            NotifyStage(child, false);
        }

        ChildrenChanged();

        if (dispose)
        {
            child.Dispose();
        }

        return child;
    }

    public void RemoveChildren(bool dispose = false)
    {
        // Runs backwards so that a removal does not shift the indexes still to visit.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            RemoveChildAt(i, dispose);
        }
    }

    public GObject GetChildAt(int index) => _children[index];

    /// <summary>The first child with this name, or null.</summary>
    public GObject? GetChild(string name)
    {
        foreach (GObject c in _children)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    public int GetChildIndex(GObject child) => _children.IndexOf(child);

    /// <summary>
    /// The index is where the child ends up, counted after its removal: moving a in [a, b, c] to 2
    /// gives [b, c, a]. ChildrenChanged is not called, as no child came or went.
    /// </summary>
    public void SetChildIndex(GObject child, int index)
    {
        int old = _children.IndexOf(child);
        if (old < 0)
        {
            throw new ArgumentException("not a child", nameof(child));
        }

        index = Math.Clamp(index, 0, _children.Count - 1);
        if (old == index)
        {
            return;
        }

        _children.RemoveAt(old);
        _children.Insert(index, child);
        _orderDirty = true;
        MarkDirty();
    }

    /// <summary>Called after a child was added or removed.</summary>
    protected virtual void ChildrenChanged()
    {
    }

    /// <summary>Moves a child to the top of its siblings (the last index).</summary>
    public void BringToFront(GObject child) => SetChildIndex(child, _children.Count - 1);

    public Controller? GetController(string name)
    {
        foreach (Controller c in ControllersList)
        {
            if (c.Name == name)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Gives null for an index out of range, whereas GetChildAt throws.
    /// </summary>
    public Controller? GetControllerAt(int index) => index >= 0 && index < ControllersList.Count ? ControllersList[index] : null;

    /// <summary>
    /// Duplicate names are not refused; GetController returns the one added first.
    /// </summary>
    public void AddController(Controller controller)
    {
        controller.Parent = this;
        ControllersList.Add(controller);
    }

    public Transition? GetTransition(string name)
    {
        foreach (Transition t in TransitionsList)
        {
            if (t.Name == name)
            {
                return t;
            }
        }

        return null;
    }

    public void AddTransition(Transition transition) => TransitionsList.Add(transition);

    /// <summary>
    /// DrawOrder reads SortingOrder only while rebuilding, so a new value shows only once the cache
    /// is marked stale.
    /// </summary>
    internal void ChildSortingOrderChanged(GObject child)
    {
        _orderDirty = true;
        MarkDirty();
    }

    internal void OnChildMoved(GObject child, float dx, float dy) => child.RaiseMoved(dx, dy);

    /// <summary>Children in draw order: by sorting order, then child index.</summary>
    internal ReadOnlySpan<GObject> DrawOrder
    {
        get
        {
            if (_orderDirty)
            {
                if (_drawOrder.Length != _children.Count)
                {
                    _drawOrder = new GObject[_children.Count];
                }

                _children.CopyTo(_drawOrder);
                bool anyOrder = false;
                foreach (GObject c in _drawOrder)
                {
                    anyOrder |= c.SortingOrder != 0;
                }

                // With every order at 0 the copied child order is already right and the sort is
                // skipped.
                if (anyOrder)
                {
                    // Insertion sort keeps equal orders in child order.
                    for (int i = 1; i < _drawOrder.Length; i++)
                    {
                        GObject x = _drawOrder[i];
                        int j = i - 1;
                        // The strict comparison is what keeps ties stable. Children a, b, c, d
                        // with orders 0, 2, 0, 1 come out as a, c, d, b.
                        while (j >= 0 && _drawOrder[j].SortingOrder > x.SortingOrder)
                        {
                            _drawOrder[j + 1] = _drawOrder[j];
                            j--;
                        }

                        _drawOrder[j + 1] = x;
                    }
                }

                _orderDirty = false;
            }

            return _drawOrder;
        }
    }

    /// <summary>
    /// Calls the object's own listener first, then its descendants in child order. The index loop
    /// rereads the count, so a listener that changes the child list does not cause an enumeration
    /// exception.
    /// </summary>
    private static void NotifyStage(GObject obj, bool added)
    {
        obj.TryListener(added ? UIEvents.AddedToStage : UIEvents.RemovedFromStage)?.Call();
        if (obj is GComponent c)
        {
            for (int i = 0; i < c._children.Count; i++)
            {
                NotifyStage(c._children[i], added);
            }
        }

        if (!added && Stage.DraggingObject == obj)
        {
            Stage.EndDrag(obj);
        }
    }

    internal override bool HitTestSelf(Vector2 local) => Opaque && InRect(local, Width, Height);

    public override void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // Each child is unlinked before it is disposed, so it no longer has this component as
        // Parent while its own Dispose runs.
        for (int i = _children.Count - 1; i >= 0; i--)
        {
            GObject c = _children[i];
            _children.RemoveAt(i);
            c.Parent = null;
            c.Dispose();
        }

        foreach (Transition t in TransitionsList)
        {
            t.Stop(false, false);
        }

        base.Dispose();
    }

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package) =>
        UIPackage.SetupComponent(this, e, package);
}
