using System.Collections;
using System.Reflection;

namespace SteadyHaul.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    [NonSerialized]
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? base.Name;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.Name = value;
            }
            else
            {
                base.Name = value;
            }
        }
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    internal virtual void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => GameObject.GetComponent(type);

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
        => GameObject.GetComponentsInParent<T>(includeInactive);

    /// <summary>Engine components override this to release what they own when destroyed.</summary>
    internal virtual void OnEngineDestroy()
    {
    }

    /// <summary>Engine components override this to follow their object going live or not (enable and disable).</summary>
    internal virtual void OnEngineActiveChanged(bool live)
    {
    }

    /// <summary>Engine components override this to finish a clone (rebuild what is not copied).</summary>
    internal virtual void OnCloned(Component source)
    {
    }
}

/// <summary>
/// A component with an enabled flag and the lifecycle hooks. Only the hooks a type overrides are called
/// (decided once per type).
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    [NonSerialized]
    internal HookSet Hooks;

    [NonSerialized]
    internal bool Awoken;

    [NonSerialized]
    internal bool Started;

    [NonSerialized]
    internal bool EnabledCalled;

    [NonSerialized]
    internal int UpdateSlot = -1;

    [NonSerialized]
    internal int FixedUpdateSlot = -1;

    [NonSerialized]
    internal int LateUpdateSlot = -1;

    [NonSerialized]
    internal bool StartQueued;

    protected Behaviour()
    {
        Hooks = HookSet.For(GetType());
    }

    /// <summary>
    /// Looks up, ahead of play, which hooks every behaviour type of <paramref name="assembly"/> overrides (the
    /// lookup reads the type's methods by reflection, whose records the runtime then keeps); answers how many.
    /// </summary>
    public static int PrepareHooks(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        int types = 0;
        foreach (Type t in assembly.GetTypes())
        {
            if (!t.IsAbstract && !t.ContainsGenericParameters && typeof(Behaviour).IsAssignableFrom(t))
            {
                HookSet.For(t);
                types++;
            }
        }

        return types;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsDestroyed && GameObject.IsLive)
            {
                World.BehaviourEnabledChanged(this, value);
            }
        }
    }

    /// <summary>Enabled and its object active in the live scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.IsLive;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    /// <summary>Contact began with another body this step (delivered after the step).</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Another collider began to overlap a trigger of this object (or this object entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    internal void CallAwake()
    {
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallOnEnable()
    {
        try
        {
            OnEnable();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallStart()
    {
        try
        {
            Start();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallFixedUpdate()
    {
        try
        {
            FixedUpdate();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallOnDisable()
    {
        try
        {
            OnDisable();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    internal void CallOnDestroy()
    {
        try
        {
            OnDestroy();
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>
    /// A hook that throws is logged with its object and the frame goes on, as in a shipped game where one broken
    /// script must not stop the world; a strict host (tests) fails the frame on it (see <see cref="Faults"/>).
    /// </summary>
    internal void Report(Exception e) => Faults.Report($"{GetType().Name} on {Name}", e);
}

/// <summary>The base of the game's scripts: a behaviour that can run step routines.</summary>
public abstract class MonoBehaviour : Behaviour
{
    /// <summary>Starts a step routine owned by this behaviour; it stops when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine) => Routines.Stop(routine);

    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Calls a method by name after a delay (scaled time), like the engine's invoke helper.</summary>
    public void Invoke(string method, float delay)
    {
        StartCoroutine(InvokeLater(method, delay));
    }

    private IEnumerator InvokeLater(string method, float delay)
    {
        yield return new WaitForSeconds(delay);
        MessageInvoker.Invoke(this, method, null);
    }
}

/// <summary>Which hooks a behaviour type overrides; computed once per type.</summary>
internal readonly struct HookSet
{
    private static readonly Dictionary<Type, HookSet> Cache = [];

    public readonly bool Awake, OnEnable, Start, Update, FixedUpdate, LateUpdate, OnDisable, OnDestroy;
    public readonly bool Collision, Trigger;

    private HookSet(Type t)
    {
        Awake = Overrides(t, "Awake");
        OnEnable = Overrides(t, "OnEnable");
        Start = Overrides(t, "Start");
        Update = Overrides(t, "Update");
        FixedUpdate = Overrides(t, "FixedUpdate");
        LateUpdate = Overrides(t, "LateUpdate");
        OnDisable = Overrides(t, "OnDisable");
        OnDestroy = Overrides(t, "OnDestroy");
        Collision = Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionExit");
        Trigger = Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit");
    }

    public static HookSet For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out HookSet set))
            {
                set = new HookSet(t);
                Cache[t] = set;
            }

            return set;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        for (Type? cur = t; cur is not null && cur != typeof(Behaviour); cur = cur.BaseType)
        {
            foreach (MethodInfo m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour))
                {
                    return true;
                }
            }
        }

        return false;
    }
}

/// <summary>Finds and calls a method by name (the engine's message sending).</summary>
internal static class MessageInvoker
{
    private static readonly Dictionary<(Type, string), MethodInfo?> Cache = [];

    /// <summary>Whether objects of <paramref name="t"/> have a method <paramref name="method"/> (looked up once per type).</summary>
    public static bool Handles(Type t, string method) => Find(t, method) is not null;

    private static MethodInfo? Find(Type t, string method)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue((t, method), out MethodInfo? m))
            {
                m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
                Cache[(t, method)] = m;
            }

            return m;
        }
    }

    public static void Invoke(object target, string method, object? arg)
    {
        Type t = target.GetType();
        MethodInfo? m = Find(t, method);

        if (m is null)
        {
            return;
        }

        ParameterInfo[] ps = m.GetParameters();
        try
        {
            m.Invoke(target, ps.Length == 0 ? null : [arg]);
        }
        catch (TargetInvocationException e)
        {
            Faults.Report($"{t.Name}.{method}", e.InnerException ?? e);
        }
    }
}
