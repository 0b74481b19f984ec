/*
 * Holds a scene node's own state and its component list, and leaves lifecycle work to `World`.
 * Construction attaches a transform first, then registers the object unless a template is being
 * built. Later changes of the active flag or the component list reach `World` only when they
 * matter to a live object, one that is neither template nor destroyed and has no inactive
 * ancestor. The lookups walk the component list and the transform tree directly, skipping
 * destroyed components, while searches by name or tag go to `World`.
 */
namespace SteadyHaul.Engine;

/// <summary>A node of the scene: name, active flag, layer, tag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    /// <summary>Creates an object at the root of the live scene (or of a template under construction).</summary>
    public GameObject(string name = "GameObject")
    {
        Name = name;
        // Read once here, so an object made while `World.BuildingTemplate` is set stays out of the
        // live scene and its later `AddComponent` calls run no hooks.
        IsTemplate = World.BuildingTemplate;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        if (!IsTemplate)
        {
            // Comes last so that the world receives an object that already has its name and
            // transform.
            World.Register(this);
        }
    }

    /// <summary>
    /// The object is registered before these components are added, so on a live object
    /// `World.ComponentAdded` is called for one type before the next is created. Listing
    /// `Transform` throws, since the object already has one.
    /// </summary>
    public GameObject(string name, params Type[] components) : this(name)
    {
        foreach (Type t in components)
        {
            AddComponent(t);
        }
    }

    public Transform Transform { get; }

    /// <summary>True for objects of a prefab template: they never receive lifecycle hooks.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Root objects with this flag survive <see cref="World.UnloadScene"/>.</summary>
    public bool SurvivesSceneChange { get; internal set; }

    /// <summary>Set when destruction is scheduled for the end of the frame.</summary>
    internal bool PendingDestroy;

    public int Layer { get; set; }

    /// <summary>
    /// Null and empty both become "Untagged", so the stored tag is never null.
    /// </summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>
    /// Ordinal, so case matters: "player" does not match "Player". A null argument gives false.
    /// </summary>
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Computed by climbing to the root on each read; one inactive ancestor is enough for false,
    /// even if this object's own flag is true.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                if (!t.GameObject._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>True when the object is in the live scene and active in its hierarchy.</summary>
    internal bool IsLive => !IsTemplate && !IsDestroyed && ActiveInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Liveness is taken before and after the flag changes. Under an inactive parent both are
        // false, so only the flag is stored and no activation is propagated; it takes effect once
        // the parent is active again.
        bool wasLive = IsLive;
        _activeSelf = value;
        bool nowLive = IsLive;
        if (wasLive != nowLive)
        {
            World.PropagateActivation(this, nowLive);
        }
    }

    /// <summary>
    /// Exposes the list itself, not a copy: adding a component while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddExisting(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        }

        var c = (Component)Activator.CreateInstance(type)!;
        AddExisting(c);
        return c;
    }

    /// <summary>
    /// Shared end of both `AddComponent` forms. The destroyed check precedes `Attach`, so a refused
    /// component is left untouched. The component is in the list before the world is notified, so
    /// hooks run from there can already find it with `GetComponent`. With `runHooks` false the
    /// caller takes over any notification.
    /// </summary>
    internal void AddExisting(Component c, bool runHooks = true)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object {Name}");
        }

        c.Attach(this);
        ComponentList.Add(c);
        if (runHooks && IsLive)
        {
            World.ComponentAdded(c);
        }
    }

    /// <summary>
    /// T may be an interface, as the match is by runtime type. The first match in list order wins,
    /// and since the constructor puts the transform first, asking for `Component` returns the
    /// transform.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in ComponentList)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends to `results` without clearing it; the tree searches rely on this to gather several
    /// objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (Component c in ComponentList)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First component of kind T on this object or its descendants (depth first, this object first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            T? own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (Transform child in Transform.ChildList)
        {
            if (!includeInactive && !child.GameObject._activeSelf)
            {
                continue;
            }

            T? found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        // Ancestors were checked above, so the recursion needs only each child's own flag; an
        // inactive child cuts off its whole sub-tree.
        Collect(this, results, includeInactive);

        static void Collect(GameObject go, List<T> results, bool includeInactive)
        {
            go.GetComponents(results);
            foreach (Transform child in go.Transform.ChildList)
            {
                if (includeInactive || child.GameObject._activeSelf)
                {
                    Collect(child.GameObject, results, includeInactive);
                }
            }
        }
    }

    /// <summary>
    /// Starts with this object, then climbs. Inactive levels are skipped, not a stop: with active
    /// A, inactive B under it and C under B, a search from C passes over C and B but still looks at
    /// A.
    /// </summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (!includeInactive && !t.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            T? c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.GameObject.ActiveInHierarchy)
            {
                t.GameObject.GetComponents(list);
            }
        }

        return list.ToArray();
    }

    /// <summary>Finds an active object of the live scene by name, or by a path "root/child/grandchild".</summary>
    public static GameObject? Find(string name) => World.Find(name);

    /// <summary>First active live object with the tag.</summary>
    public static GameObject? FindWithTag(string tag) => World.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.FindAllWithTag(tag);

    /// <summary>Calls a method by name on every behaviour of this object that has one (no argument or one).</summary>
    public void SendMessage(string method, object? arg = null)
    {
        // Iterates over a copy because the called method may add or remove components, which would
        // break enumeration of the list. Components added meanwhile are not called, and those
        // destroyed meanwhile are skipped by the check below.
        foreach (Component c in ComponentList.ToArray())
        {
            if (c is Behaviour b && !c.IsDestroyed)
            {
                MessageInvoker.Invoke(b, method, arg);
            }
        }
    }
}
