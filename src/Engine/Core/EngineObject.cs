namespace SteadyHaul.Engine;

/// <summary>
/// Base of everything that lives in the scene (game objects, components) and of loaded assets.
/// A destroyed object compares equal to null, as game code expects of a scene object that is gone.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    private string _name = string.Empty;

    protected EngineObject()
    {
        AssignInstanceId();
    }

    /// <summary>Unique per process; never reused.</summary>
    public int InstanceId { get; private set; }

    /// <summary>Objects made without running a constructor (clones) get their id here.</summary>
    internal void AssignInstanceId() => InstanceId = Interlocked.Increment(ref _nextInstanceId);

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True once the object has actually been destroyed (not merely scheduled).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Number of tweens bound to this object, so that destroying it only scans tweens when needed.</summary>
    internal int BoundTweens;

    /// <summary>Called by the tween engine when this object is destroyed; set once by the tween module.</summary>
    internal static Action<EngineObject>? OwnerDestroyed;

    internal void NotifyDestroyed()
    {
        IsDestroyed = true;
        if (BoundTweens > 0)
        {
            OwnerDestroyed?.Invoke(this);
        }
    }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }

        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object exists and is not destroyed.</summary>
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a game object or component at the end of the frame, or after <paramref name="delay"/> seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f) => World.Destroy(obj, delay);

    /// <summary>Destroys at once: hooks run now and the object equals null on return.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.DestroyImmediate(obj);

    /// <summary>Keeps a root object (and its sub-tree) alive when the scene is unloaded.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject? go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null)
        {
            return;
        }

        Transform root = go.Transform.Root;
        root.GameObject.SurvivesSceneChange = true;
    }

    /// <summary>Clones a game object (with its sub-tree) or the game object of a component.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Instantiate(original, null, false);

    /// <summary>Bytes the calling thread has allocated inside <c>Instantiate</c> so far (copies and their activation).</summary>
    public static long InstantiatedBytes => Cloner.AllocatedBytes;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject
    {
        T clone = Cloner.Instantiate(original, parent, false);
        Transform t = clone is GameObject g ? g.Transform : ((Component)(object)clone).Transform;
        t.SetPositionAndRotation(position, rotation);
        return clone;
    }
}
