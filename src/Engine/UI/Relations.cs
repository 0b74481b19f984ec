namespace SteadyHaul.Engine.UI;

/// <summary>How an object follows a target's size (the target is usually its parent or the root).</summary>
public enum RelationType
{
    /// <summary>Width grows and shrinks with the target's width.</summary>
    Width,

    /// <summary>Height grows and shrinks with the target's height.</summary>
    Height,

    /// <summary>Width and height.</summary>
    Size,

    /// <summary>Stays at the same distance from the target's left edge (nothing to do for a parent target).</summary>
    LeftLeft,

    /// <summary>Keeps its right edge at the same distance from the target's right edge.</summary>
    RightRight,

    /// <summary>Keeps its horizontal centre at the same offset from the target's.</summary>
    CenterCenter,

    TopTop,

    BottomBottom,

    /// <summary>Stays centred relative to the target's vertical centre.</summary>
    MiddleMiddle,
}

/// <summary>The relations of one object to its targets.</summary>
public sealed class Relations
{
    private readonly GObject _owner;
    private readonly List<(GObject Target, RelationType Type)> _items = [];
    private readonly List<GObject> _hooked = [];

    internal Relations(GObject owner) => _owner = owner;

    public int Count => _items.Count;

    internal void Add(GObject target, RelationType type)
    {
        foreach (var (t, ty) in _items)
        {
            if (t == target && ty == type)
            {
                return;
            }
        }

        _items.Add((target, type));
        if (!_hooked.Contains(target))
        {
            _hooked.Add(target);
            target.SizeListeners += OnTargetSize;
            target.MoveListeners += OnTargetMove;
        }
    }

    internal void Remove(GObject target, RelationType type)
    {
        _items.RemoveAll(i => i.Target == target && i.Type == type);
        if (!_items.Exists(i => i.Target == target) && _hooked.Remove(target))
        {
            target.SizeListeners -= OnTargetSize;
            target.MoveListeners -= OnTargetMove;
        }
    }

    internal void Dispose()
    {
        foreach (GObject t in _hooked)
        {
            t.SizeListeners -= OnTargetSize;
            t.MoveListeners -= OnTargetMove;
        }

        _hooked.Clear();
        _items.Clear();
    }

    private void OnTargetSize(GObject target, float dw, float dh)
    {
        if (_owner.IsDisposed)
        {
            return;
        }

        float x = _owner.X, y = _owner.Y, w = _owner.Width, h = _owner.Height;
        foreach (var (t, type) in _items)
        {
            if (t != target)
            {
                continue;
            }

            switch (type)
            {
                case RelationType.Width:
                    w += dw;
                    break;
                case RelationType.Height:
                    h += dh;
                    break;
                case RelationType.Size:
                    w += dw;
                    h += dh;
                    break;
            }
        }

        // Edges and centres keep their distance to the target's, whatever the owner's own resize did.
        float ow = w - _owner.Width, oh = h - _owner.Height;
        foreach (var (t, type) in _items)
        {
            if (t != target)
            {
                continue;
            }

            switch (type)
            {
                case RelationType.RightRight:
                    x += dw - ow;
                    break;
                case RelationType.CenterCenter:
                    x += (dw - ow) * 0.5f;
                    break;
                case RelationType.BottomBottom:
                    y += dh - oh;
                    break;
                case RelationType.MiddleMiddle:
                    y += (dh - oh) * 0.5f;
                    break;
            }
        }

        _owner.SetSize(w, h);
        _owner.SetXY(x, y);
    }

    // A target that is not the parent drags its followers along when it moves.
    private void OnTargetMove(GObject target, float dx, float dy)
    {
        if (_owner.IsDisposed || target == _owner.Parent)
        {
            return;
        }

        _owner.SetXY(_owner.X + dx, _owner.Y + dy);
    }
}
