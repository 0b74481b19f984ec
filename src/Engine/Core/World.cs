namespace SteadyHaul.Engine;

/// <summary>
/// The live scene: root objects, the per-hook lists of behaviours, pending starts and deferred destroys.
/// Static, like the scene of a game engine; <see cref="Runtime.Reset"/> empties it.
/// </summary>
public static partial class World
{
    private static readonly List<GameObject> Roots = [];
    private static readonly HookList Updaters = new(HookKind.Update);
    private static readonly HookList FixedUpdaters = new(HookKind.FixedUpdate);
    private static readonly HookList LateUpdaters = new(HookKind.LateUpdate);
    private static readonly List<Behaviour> PendingStarts = [];
    private static readonly List<Behaviour> StartScratch = [];
    private static readonly List<EngineObject> DestroyQueue = [];
    private static readonly List<(EngineObject Obj, float At)> TimedDestroys = [];
    private static int _templateDepth;

    static World()
    {
        Runtime.RegisterReset(ResetAll, 1000);
    }

    /// <summary>The physics module plugs in here; null until the first body or collider exists.</summary>
    internal static IPhysicsSystem? Physics { get; set; }

    /// <summary>Called after <see cref="Runtime.Reset"/> emptied the scene, so modules can drop their state.</summary>
    internal static event Action? AfterReset;

    public static IReadOnlyList<GameObject> RootObjects => Roots;

    internal static bool BuildingTemplate => _templateDepth > 0;

    /// <summary>
    /// Objects created inside this scope belong to a template (a prefab): they get no hooks and are not in
    /// the scene until instantiated.
    /// </summary>
    public static TemplateScope BeginTemplate()
    {
        _templateDepth++;
        return new TemplateScope();
    }

    public readonly struct TemplateScope : IDisposable
    {
        public void Dispose() => _templateDepth--;
    }

    internal static void Register(GameObject go)
    {
        if (go.Transform.Parent is null)
        {
            Roots.Add(go);
        }
    }

    internal static void RootChanged(GameObject go, bool wasRoot, bool isRoot)
    {
        if (wasRoot && !isRoot)
        {
            Roots.Remove(go);
        }
        else if (!wasRoot && isRoot && !go.IsDestroyed)
        {
            Roots.Add(go);
        }
    }

    /// <summary>Calls the enable/disable hooks of a sub-tree whose live state changed.</summary>
    internal static void PropagateActivation(GameObject go, bool live)
    {
        if (live)
        {
            // A child that is itself inactive stays dark.
            if (!go.ActiveSelf)
            {
                return;
            }

            Component[] comps = go.ComponentList.ToArray();
            foreach (Component c in comps)
            {
                if (!c.IsDestroyed && go.IsLive)
                {
                    ActivateComponent(c);
                }
            }

            foreach (Transform child in go.Transform.ChildList.ToArray())
            {
                if (go.IsLive)
                {
                    PropagateActivation(child.GameObject, true);
                }
            }
        }
        else
        {
            foreach (Component c in go.ComponentList.ToArray())
            {
                if (!c.IsDestroyed)
                {
                    DeactivateComponent(c);
                }
            }

            foreach (Transform child in go.Transform.ChildList.ToArray())
            {
                if (child.GameObject.ActiveSelf)
                {
                    PropagateActivation(child.GameObject, false);
                }
            }
        }
    }

    internal static void ComponentAdded(Component c) => ActivateComponent(c);

    private static void ActivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            if (!b.Awoken)
            {
                b.Awoken = true;
                if (b.Hooks.Awake)
                {
                    b.CallAwake();
                }
            }

            if (b.Enabled && !b.IsDestroyed && b.GameObject.IsLive)
            {
                EnableBehaviour(b);
            }
        }
        else
        {
            c.OnEngineActiveChanged(true);
        }
    }

    private static void DeactivateComponent(Component c)
    {
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.EnabledCalled)
            {
                DisableBehaviour(b);
            }
        }
        else
        {
            c.OnEngineActiveChanged(false);
        }
    }

    internal static void BehaviourEnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled)
        {
            EnableBehaviour(b);
        }
        else if (b.EnabledCalled)
        {
            DisableBehaviour(b);
        }
    }

    private static void EnableBehaviour(Behaviour b)
    {
        if (b.EnabledCalled)
        {
            return;
        }

        b.EnabledCalled = true;
        b.OnEngineActiveChanged(true);
        if (b.Hooks.OnEnable)
        {
            b.CallOnEnable();
        }

        if (!b.EnabledCalled)
        {
            return; // disabled from inside OnEnable
        }

        if (b.Started)
        {
            AddToLists(b);
        }
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            PendingStarts.Add(b);
        }
    }

    private static void DisableBehaviour(Behaviour b)
    {
        b.EnabledCalled = false;
        RemoveFromLists(b);
        b.OnEngineActiveChanged(false);
        if (b.Hooks.OnDisable)
        {
            b.CallOnDisable();
        }
    }

    private static void AddToLists(Behaviour b)
    {
        if (b.Hooks.Update)
        {
            Updaters.Add(b);
        }

        if (b.Hooks.FixedUpdate)
        {
            FixedUpdaters.Add(b);
        }

        if (b.Hooks.LateUpdate)
        {
            LateUpdaters.Add(b);
        }
    }

    private static void RemoveFromLists(Behaviour b)
    {
        Updaters.Remove(b);
        FixedUpdaters.Remove(b);
        LateUpdaters.Remove(b);
    }

    /// <summary>Runs Start of every behaviour enabled since the last frame, then lets it receive updates.</summary>
    internal static void RunPendingStarts()
    {
        while (PendingStarts.Count > 0)
        {
            StartScratch.Clear();
            StartScratch.AddRange(PendingStarts);
            PendingStarts.Clear();
            foreach (Behaviour b in StartScratch)
            {
                b.StartQueued = false;
                if (b.Started || !b.IsActiveAndEnabled || !b.EnabledCalled)
                {
                    continue;
                }

                b.Started = true;
                if (b.Hooks.Start)
                {
                    b.CallStart();
                }

                if (b.EnabledCalled && !b.IsDestroyed)
                {
                    AddToLists(b);
                }
            }
        }

        StartScratch.Clear();
    }

    internal static void RunUpdate() => Updaters.Run();

    internal static void RunFixedUpdate() => FixedUpdaters.Run();

    internal static void RunLateUpdate() => LateUpdaters.Run();

    internal static int UpdaterCount => Updaters.LiveCount;

    // ---- destruction ----

    internal static void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        if (obj is Transform)
        {
            Log.Error("Destroying a transform is not allowed: destroy its game object instead");
            return;
        }

        if (delay > 0f)
        {
            TimedDestroys.Add((obj, Time.GameTime + delay));
            return;
        }

        if (obj is GameObject go)
        {
            if (go.PendingDestroy)
            {
                return;
            }

            go.PendingDestroy = true;
        }

        DestroyQueue.Add(obj);
    }

    internal static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        switch (obj)
        {
            case GameObject go:
                DestroyGameObject(go);
                break;
            case Transform:
                Log.Error("Destroying a transform is not allowed: destroy its game object instead");
                break;
            case Component c:
                DestroyComponent(c);
                break;
            default:
                obj.NotifyDestroyed();
                break;
        }
    }

    /// <summary>Runs the deferred and due timed destroys (end of frame).</summary>
    internal static void FlushDestroys()
    {
        if (TimedDestroys.Count > 0)
        {
            float now = Time.GameTime;
            for (int i = TimedDestroys.Count - 1; i >= 0; i--)
            {
                if (TimedDestroys[i].At <= now)
                {
                    EngineObject o = TimedDestroys[i].Obj;
                    TimedDestroys.RemoveAt(i);
                    DestroyImmediate(o);
                }
            }
        }

        // Destroy hooks may queue more destroys: keep going until the queue is empty.
        int guard = 0;
        while (DestroyQueue.Count > 0 && guard++ < 64)
        {
            EngineObject[] batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (EngineObject o in batch)
            {
                DestroyImmediate(o);
            }
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        if (go.IsLive)
        {
            PropagateActivation(go, false);
        }

        CallDestroyHooks(go);
        go.Transform.DetachFromParentForDestroy();
        Roots.Remove(go);
    }

    private static void CallDestroyHooks(GameObject go)
    {
        foreach (Transform child in go.Transform.ChildList.ToArray())
        {
            CallDestroyHooks(child.GameObject);
        }

        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                RemoveFromLists(b);
                if (b.Awoken && b.Hooks.OnDestroy)
                {
                    b.CallOnDestroy();
                }
            }

            c.OnEngineDestroy();
            c.NotifyDestroyed();
        }

        go.NotifyDestroyed();
    }

    private static void DestroyComponent(Component c)
    {
        GameObject go = c.GameObject;
        if (go.IsLive)
        {
            DeactivateComponent(c);
        }

        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            RemoveFromLists(b);
            if (b.Awoken && b.Hooks.OnDestroy)
            {
                b.CallOnDestroy();
            }
        }

        c.OnEngineDestroy();
        go.ComponentList.Remove(c);
        c.NotifyDestroyed();
    }

    /// <summary>Destroys every root object that does not survive scene changes.</summary>
    public static void UnloadScene()
    {
        foreach (GameObject go in Roots.ToArray())
        {
            if (!go.SurvivesSceneChange)
            {
                DestroyImmediate(go);
            }
        }
    }

    // ---- queries ----

    internal static GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        int slash = name.IndexOf('/');
        if (slash >= 0)
        {
            string rootName = name[..slash];
            string rest = name[(slash + 1)..];
            foreach (GameObject root in Roots)
            {
                if (root.Name == rootName && root.ActiveSelf)
                {
                    Transform? t = root.Transform.Find(rest);
                    if (t is not null && t.GameObject.ActiveInHierarchy)
                    {
                        return t.GameObject;
                    }
                }
            }

            return null;
        }

        foreach (GameObject root in Roots)
        {
            GameObject? found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;

        static GameObject? FindActive(GameObject go, string name)
        {
            if (!go.ActiveSelf)
            {
                return null;
            }

            if (go.Name == name)
            {
                return go;
            }

            foreach (Transform c in go.Transform.ChildList)
            {
                GameObject? f = FindActive(c.GameObject, name);
                if (f is not null)
                {
                    return f;
                }
            }

            return null;
        }
    }

    internal static GameObject? FindWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectTagged(tag, all, firstOnly: true);
        return all.Count > 0 ? all[0] : null;
    }

    internal static GameObject[] FindAllWithTag(string tag)
    {
        var all = new List<GameObject>();
        CollectTagged(tag, all, firstOnly: false);
        return all.ToArray();
    }

    private static void CollectTagged(string tag, List<GameObject> into, bool firstOnly)
    {
        foreach (GameObject root in Roots)
        {
            if (Walk(root))
            {
                return;
            }
        }

        bool Walk(GameObject go)
        {
            if (!go.ActiveSelf)
            {
                return false;
            }

            if (go.CompareTag(tag))
            {
                into.Add(go);
                if (firstOnly)
                {
                    return true;
                }
            }

            foreach (Transform c in go.Transform.ChildList)
            {
                if (Walk(c.GameObject))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Every live behaviour of type T in the scene (active and enabled only unless asked).</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (GameObject root in Roots)
        {
            root.GetComponentsInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (GameObject root in Roots)
        {
            T? c = root.GetComponentInChildren<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    private static void ResetAll()
    {
        foreach (GameObject go in Roots.ToArray())
        {
            try
            {
                DestroyImmediate(go);
            }
            catch (Exception e)
            {
                Log.Warning("reset: " + e.Message);
            }
        }

        Roots.Clear();
        Updaters.Clear();
        FixedUpdaters.Clear();
        LateUpdaters.Clear();
        PendingStarts.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
        _templateDepth = 0;
        AfterReset?.Invoke();
    }
}

/// <summary>The physics step as the frame loop sees it.</summary>
internal interface IPhysicsSystem
{
    /// <summary>Advances the simulation by one fixed step.</summary>
    void Step(float dt);

    /// <summary>Delivers the contact and trigger callbacks of the last step on the main thread.</summary>
    void DispatchCallbacks();

    /// <summary>Places interpolated bodies between their last two poses (alpha in 0..1) before rendering.</summary>
    void Interpolate(float alpha);

    /// <summary>Puts interpolated bodies back on their simulated poses before the fixed steps of a frame.</summary>
    void RestoreSimulatedPoses();
}
