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
    private static readonly List<EngineObject> DestroyQueue = new(64);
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
