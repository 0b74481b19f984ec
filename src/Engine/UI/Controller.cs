namespace SteadyHaul.Engine.UI;

/// <summary>
/// Named page states of a component. Changing the page applies every gear that names this controller, then
/// raises <see cref="OnChanged"/>.
/// </summary>
public sealed class Controller
{
    private readonly List<string> _pageNames = [];
    private int _selectedIndex = -1;
    private int _previousIndex = -1;
    private readonly List<Action<Controller>> _changed = [];

    public Controller(string name) => Name = name;

    public string Name { get; }

    /// <summary>The component that owns the controller.</summary>
    public GComponent? Parent { get; internal set; }

    public int PageCount => _pageNames.Count;

    public IReadOnlyList<string> PageNames => _pageNames;

    public void AddPage(string name)
    {
        _pageNames.Add(name);
        if (_selectedIndex < 0)
        {
            _selectedIndex = 0;
        }
    }

    /// <summary>The selected page's index (-1 with no pages). Setting it applies the gears and raises the change.</summary>
    public int SelectedIndex
    {
        get => _selectedIndex;
        set
        {
            if (value < -1 || value >= _pageNames.Count)
            {
                Log.Warning($"controller {Name}: no page {value}");
                return;
            }

            if (_selectedIndex == value)
            {
                return;
            }

            _previousIndex = _selectedIndex;
            _selectedIndex = value;
            Apply();
            foreach (Action<Controller> a in _changed.ToArray())
            {
                a(this);
            }
        }
    }

    /// <summary>The selected page's name (null with no pages). An unknown name logs a warning and changes nothing.</summary>
    public string? SelectedPage
    {
        get => _selectedIndex >= 0 ? _pageNames[_selectedIndex] : null;
        set
        {
            int i = value is null ? -1 : _pageNames.IndexOf(value);
            if (i < 0)
            {
                Log.Warning($"controller {Name}: no page '{value}'");
                return;
            }

            SelectedIndex = i;
        }
    }

    public int PreviousIndex => _previousIndex;

    public string? PreviousPage => _previousIndex >= 0 ? _pageNames[_previousIndex] : null;

    /// <summary>Index of a page by name, or -1.</summary>
    public int GetPageIndex(string name) => _pageNames.IndexOf(name);

    /// <summary>Listeners of page changes.</summary>
    public ControllerEvent OnChanged => new(this);

    /// <summary>Selects a page without applying gears or raising the change (set-up code).</summary>
    internal void SetIndexSilently(int index)
    {
        _selectedIndex = index;
    }

    internal void Apply()
    {
        if (Parent is null)
        {
            return;
        }

        ApplyTo(Parent);
    }

    private void ApplyTo(GComponent c)
    {
        if (c.GearsOrNull is { } own)
        {
            own.Apply(this);
        }

        foreach (GObject child in c.Children)
        {
            child.GearsOrNull?.Apply(this);
        }
    }

    /// <summary>The change listener list of a controller.</summary>
    public readonly struct ControllerEvent
    {
        private readonly Controller _c;

        internal ControllerEvent(Controller c) => _c = c;

        public void Add(Action<Controller> a) => _c._changed.Add(a);

        public void Add(Action a) => _c._changed.Add(_ => a());

        public void Remove(Action<Controller> a) => _c._changed.Remove(a);

        /// <summary>Replaces every change listener with this one.</summary>
        public void Set(Action<Controller> a)
        {
            _c._changed.Clear();
            _c._changed.Add(a);
        }

        public void Set(Action a)
        {
            _c._changed.Clear();
            _c._changed.Add(_ => a());
        }

        public void Clear() => _c._changed.Clear();
    }
}
