using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>The handle the scene code binds timed calls to for one UI object (its "display node").</summary>
public sealed class DisplayObject
{
    internal DisplayObject(GObject owner) => Owner = owner;

    public GObject Owner { get; }

    /// <summary>Name of the node (windows name it after themselves).</summary>
    public string Name { get; set; } = string.Empty;

    private bool _active = true;

    /// <summary>Whether the node is active; an inactive node is neither drawn nor touched.</summary>
    public bool Active
    {
        get => _active;
        set
        {
            if (_active != value)
            {
                _active = value;
                GRoot.LayoutVersion++;
            }
        }
    }
}

/// <summary>
/// Base of every UI object: position, size, pivot, scale, rotation, alpha, visibility, touchability, events,
/// relations and gears. Coordinates are logical pixels, x right, y down, relative to the parent's top-left.
/// </summary>
public partial class GObject
{
    private float _x, _y, _width, _height;
    private float _scaleX = 1f, _scaleY = 1f, _rotation, _alpha = 1f;
    private float _pivotX, _pivotY;
    private bool _visible = true, _touchable = true, _grayed;
    private int _sortingOrder;
    private Dictionary<string, EventListener>? _listeners;
    internal Relations? RelationsOrNull;
    internal Gears? GearsOrNull;
    private string _name = string.Empty;

    public GObject()
    {
        DisplayObject = new DisplayObject(this);
    }

    /// <summary>Name; children are looked up by it.</summary>
    public string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>The handle for timed calls and activation (see <see cref="UI.DisplayObject"/>).</summary>
    public DisplayObject DisplayObject { get; }

    public GComponent? Parent { get; internal set; }

    /// <summary>Free slot for the code that uses the object (a list item's row, ...).</summary>
    public object? Data { get; set; }

    /// <summary>Package item this object was made from, when any.</summary>
    public PackageItem? PackageItem { get; internal set; }

    public bool IsDisposed { get; private set; }

    // --- geometry -------------------------------------------------------------------------------------------

    public float X
    {
        get => _x;
        set => SetXY(value, _y);
    }

    public float Y
    {
        get => _y;
        set => SetXY(_x, value);
    }

    public Vector2 XY
    {
        get => new(_x, _y);
        set => SetXY(value.X, value.Y);
    }

    /// <summary>Position with depth, for the motion helpers (depth is always 0 in 2D).</summary>
    public Vector3 Position
    {
        get => new(_x, _y, 0);
        set => SetXY(value.X, value.Y);
    }

    public void SetXY(float x, float y)
    {
        if (x == _x && y == _y)
        {
            return;
        }

        float dx = x - _x, dy = y - _y;
        _x = x;
        _y = y;
        GearsOrNull?.UpdateXYCache(this);
        Parent?.OnChildMoved(this, dx, dy);
        MarkDirty();
    }

    public float Width
    {
        get => _width;
        set => SetSize(value, _height);
    }

    public float Height
    {
        get => _height;
        set => SetSize(_width, value);
    }

    public Vector2 Size
    {
        get => new(_width, _height);
        set => SetSize(value.X, value.Y);
    }

    public void SetSize(float width, float height)
    {
        width = MathF.Max(0, width);
        height = MathF.Max(0, height);
        if (width == _width && height == _height)
        {
            return;
        }

        float dw = width - _width, dh = height - _height;
        _width = width;
        _height = height;
        OnSizeChanged();
        SizeListeners?.Invoke(this, dw, dh);
        MarkDirty();
    }

    /// <summary>Objects bound to this one's size by relations.</summary>
    internal event Action<GObject, float, float>? SizeListeners;

    internal event Action<GObject, float, float>? MoveListeners;

    internal void RaiseMoved(float dx, float dy) => MoveListeners?.Invoke(this, dx, dy);

    protected virtual void OnSizeChanged()
    {
    }

    public float PivotX => _pivotX;

    public float PivotY => _pivotY;

    /// <summary>Sets the point (0..1 of the size) that scale and rotation turn around; the position stays the top-left.</summary>
    public void SetPivot(float x, float y)
    {
        _pivotX = x;
        _pivotY = y;
        MarkDirty();
    }

    public float ScaleX
    {
        get => _scaleX;
        set => SetScale(value, _scaleY);
    }

    public float ScaleY
    {
        get => _scaleY;
        set => SetScale(_scaleX, value);
    }

    public Vector2 Scale
    {
        get => new(_scaleX, _scaleY);
        set => SetScale(value.X, value.Y);
    }

    public void SetScale(float x, float y)
    {
        _scaleX = x;
        _scaleY = y;
        MarkDirty();
    }

    /// <summary>Rotation in degrees, clockwise on screen.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            _rotation = value;
            MarkDirty();
        }
    }

    /// <summary>Opacity 0..1, multiplied into the children's.</summary>
    public float Alpha
    {
        get => _alpha;
        set
        {
            _alpha = Math.Clamp(value, 0f, 1f);
            MarkDirty();
        }
    }

    public bool Visible
    {
        get => _visible;
        set
        {
            if (_visible != value)
            {
                _visible = value;
                MarkDirty();
            }
        }
    }

    /// <summary>Whether this object (and, for components, its children) can be touched.</summary>
    public bool Touchable
    {
        get => _touchable;
        set => _touchable = value;
    }

    /// <summary>Greys the object out (drawn desaturated).</summary>
    public bool Grayed
    {
        get => _grayed;
        set
        {
            _grayed = value;
            MarkDirty();
        }
    }

    /// <summary>False: greyed and untouchable.</summary>
    public bool Enabled
    {
        get => !_grayed && _touchable;
        set
        {
            Grayed = !value;
            Touchable = value;
        }
    }

    /// <summary>Objects with a higher order draw above their siblings; equal orders keep child order.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder != value)
            {
                _sortingOrder = Math.Max(0, value);
                Parent?.ChildSortingOrderChanged(this);
            }
        }
    }

    /// <summary>Visible and active, and every parent too, up to the root.</summary>
    public bool OnStage => Root is not null;

    /// <summary>The root this object is (indirectly) under, or null.</summary>
    public GRoot? Root
    {
        get
        {
            GObject? o = this;
            while (o is not null)
            {
                if (o is GRoot r)
                {
                    return r;
                }

                o = o.Parent;
            }

            return null;
        }
    }

    /// <summary>Visible, not hidden by a display gear, and its node active (the parents are not looked at).</summary>
    public bool Displayed => _visible && !_gearHidden && DisplayObject.Active;

    private bool _gearHidden;

    /// <summary>Hidden by a display gear (independent of <see cref="Visible"/>).</summary>
    internal bool GearHidden
    {
        get => _gearHidden;
        set
        {
            if (_gearHidden != value)
            {
                _gearHidden = value;
                MarkDirty();
            }
        }
    }

    /// <summary>The title text for buttons and labels, the text for text fields; null elsewhere.</summary>
    public virtual string? Text
    {
        get => null;
        set { }
    }

    /// <summary>The icon url for buttons and loaders; null elsewhere.</summary>
    public virtual string? Icon
    {
        get => null;
        set { }
    }

    /// <summary>Local-to-parent transform: pivot, scale, rotation, position.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            Vector2 pivot = new(_pivotX * _width, _pivotY * _height);
            if (_scaleX == 1f && _scaleY == 1f && _rotation == 0f)
            {
                return Matrix3x2.CreateTranslation(_x, _y);
            }

            return Matrix3x2.CreateTranslation(-pivot)
                   * Matrix3x2.CreateScale(_scaleX, _scaleY)
                   * Matrix3x2.CreateRotation(_rotation * MathF.PI / 180f)
                   * Matrix3x2.CreateTranslation(pivot + new Vector2(_x, _y));
        }
    }

    /// <summary>Local to root (logical UI) transform.</summary>
    public Matrix3x2 LocalToRootMatrix
    {
        get
        {
            Matrix3x2 m = Matrix3x2.Identity;
            GObject? o = this;
            while (o is not null && o is not GRoot)
            {
                m *= o.LocalMatrix;
                o = o.Parent;
            }

            return m;
        }
    }

    /// <summary>A local point in root (logical UI) coordinates.</summary>
    public Vector2 LocalToGlobal(Vector2 p) => Vector2.Transform(p, LocalToRootMatrix);

    /// <summary>A root point in this object's coordinates.</summary>
    public Vector2 GlobalToLocal(Vector2 p) =>
        Matrix3x2.Invert(LocalToRootMatrix, out Matrix3x2 inv) ? Vector2.Transform(p, inv) : p;

    /// <summary>Size to the root and follow its size.</summary>
    public void MakeFullScreen()
    {
        GRoot root = GRoot.Inst;
        SetSize(root.Width, root.Height);
    }

    /// <summary>Centres the object in its parent (or the root); with restraint it stays centred when that resizes.</summary>
    public void Center(bool restraint = false)
    {
        GComponent target = Parent ?? GRoot.Inst;
        SetXY((int)((target.Width - Width) / 2), (int)((target.Height - Height) / 2));
        if (restraint)
        {
            AddRelation(target, RelationType.CenterCenter);
            AddRelation(target, RelationType.MiddleMiddle);
        }
    }

    // --- relations, gears -----------------------------------------------------------------------------------

    /// <summary>Keeps this object's size or position following <paramref name="target"/>'s size.</summary>
    public void AddRelation(GObject target, RelationType type)
    {
        (RelationsOrNull ??= new Relations(this)).Add(target, type);
    }

    public void RemoveRelation(GObject target, RelationType type) => RelationsOrNull?.Remove(target, type);

    /// <summary>The gears of this object (created on first use).</summary>
    public Gears Gears => GearsOrNull ??= new Gears(this);

    // --- events ---------------------------------------------------------------------------------------------

    private EventListener Listener(string type, bool bubbles)
    {
        _listeners ??= new Dictionary<string, EventListener>(StringComparer.Ordinal);
        if (!_listeners.TryGetValue(type, out EventListener? l))
        {
            l = new EventListener(this, type, bubbles);
            _listeners[type] = l;
        }

        return l;
    }

    /// <summary>The listener list of any event type of this object.</summary>
    protected EventListener GetListener(string type, bool bubbles = false) => Listener(type, bubbles);

    internal EventListener? TryListener(string type) =>
        _listeners is not null && _listeners.TryGetValue(type, out EventListener? l) ? l : null;

    public EventListener OnClick => Listener(UIEvents.Click, true);

    public EventListener OnTouchBegin => Listener(UIEvents.TouchBegin, true);

    public EventListener OnTouchMove => Listener(UIEvents.TouchMove, true);

    public EventListener OnTouchEnd => Listener(UIEvents.TouchEnd, true);

    public EventListener OnAddedToStage => Listener(UIEvents.AddedToStage, false);

    public EventListener OnRemovedFromStage => Listener(UIEvents.RemovedFromStage, false);

    public EventListener OnDragStart => Listener(UIEvents.DragStart, false);

    public EventListener OnDragMove => Listener(UIEvents.DragMove, false);

    public EventListener OnDragEnd => Listener(UIEvents.DragEnd, false);

    /// <summary>Selection changes (controllers of components, lists, text input, buttons in check mode).</summary>
    public EventListener OnChanged => Listener(UIEvents.Changed, false);

    /// <summary>Called on the object before its listeners when a stage touch event reaches it in the bubble phase.</summary>
    internal virtual void HandleTouch(EventContext context)
    {
    }

    // --- dragging -------------------------------------------------------------------------------------------

    /// <summary>When true, a touch that moves past the drag threshold drags the object.</summary>
    public bool Draggable { get; set; }

    /// <summary>Starts dragging the object with the current touch (the drag follows until the touch ends).</summary>
    public void StartDrag(int touchId = 0) => Stage.BeginDrag(this, touchId);

    public void StopDrag() => Stage.EndDrag(this);

    public bool IsDragging => Stage.DraggingObject == this;

    // --- tweens ---------------------------------------------------------------------------------------------

    // The tweens' steps, made once per object: a button or an icon that bumps while driving allocates nothing.
    private Action<Vector3>? _scaleStep;
    private Action<Vector3>? _moveStep;
    private Action<float>? _fadeStep;
    private Action<float>? _rotateStep;

    /// <summary>Tweens the uniform scale; the tween is bound to this object (<see cref="Tweens.KillByTarget"/>).</summary>
    public Tween TweenScale(Vector2 to, float duration)
    {
        Vector2 from = Scale;
        Tween t = Tweens.To(new Vector3(from, 0), new Vector3(to, 0), duration, _scaleStep ??= v => SetScale(v.X, v.Y));
        t.SetTarget(this);
        return t;
    }

    public Tween TweenMove(Vector2 to, float duration)
    {
        Vector2 from = XY;
        Tween t = Tweens.To(new Vector3(from, 0), new Vector3(to, 0), duration, _moveStep ??= v => SetXY(v.X, v.Y));
        t.SetTarget(this);
        return t;
    }

    public Tween TweenFade(float to, float duration)
    {
        Tween t = Tweens.To(Alpha, to, duration, _fadeStep ??= v => Alpha = v);
        t.SetTarget(this);
        return t;
    }

    public Tween TweenRotate(float to, float duration)
    {
        Tween t = Tweens.To(Rotation, to, duration, _rotateStep ??= v => Rotation = v);
        t.SetTarget(this);
        return t;
    }

    // --- casts ----------------------------------------------------------------------------------------------

    public GComponent? AsCom => this as GComponent;

    public GButton? AsButton => this as GButton;

    public GTextField? AsTextField => this as GTextField;

    public GImage? AsImage => this as GImage;

    public GGraph? AsGraph => this as GGraph;

    public GLoader? AsLoader => this as GLoader;

    public GList? AsList => this as GList;

    public GProgressBar? AsProgress => this as GProgressBar;

    public GTextInput? AsTextInput => this as GTextInput;

    // --- drawing and hit testing ----------------------------------------------------------------------------

    internal void MarkDirty() => GRoot.LayoutVersion++;

    /// <summary>Adds this object's own drawing (not its children's) in local coordinates mapped by <paramref name="m"/>.</summary>
    internal virtual void Draw(UIDrawList list, in Matrix3x2 m, float alpha)
    {
    }

    /// <summary>True when a local point touches this object itself (children are tested by the component).</summary>
    internal virtual bool HitTestSelf(Vector2 local) => false;

    internal static bool InRect(Vector2 p, float w, float h) => p.X >= 0 && p.Y >= 0 && p.X < w && p.Y < h;

    // --- lifetime -------------------------------------------------------------------------------------------

    /// <summary>Stops listening to everything, leaves the parent and kills the object's tweens.</summary>
    public virtual void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Parent?.RemoveChild(this);
        RelationsOrNull?.Dispose();
        Tweens.KillByTarget(this);
        Tweens.KillByTarget(DisplayObject);
        Transition.StopAllOf(this);
        _listeners?.Clear();
    }

    /// <summary>Removes this object from its parent (kept alive).</summary>
    public void RemoveFromParent() => Parent?.RemoveChild(this);

    internal virtual void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package)
    {
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
