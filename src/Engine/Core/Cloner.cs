/*
 * Instantiation runs in stages around one map from each source object to its copy. CloneTree first
 * builds bare objects and components and fills the map, then CopyFields fills in the component
 * fields, using the map to redirect references, and then each copied component gets OnCloned. All
 * this happens inside a template scope; afterwards the clone is named, marked live if the caller
 * was not building a template, parented and activated, in that order. Reflection results and one
 * prototype per component type are cached in static dictionaries under locks, while the allocation
 * counters belong to each thread.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace SteadyHaul.Engine;

/// <summary>
/// Copies a game object tree with its components. Fields are copied member by member; references to objects
/// inside the copied tree are pointed at their copies, references outside stay shared, arrays and lists are
/// copied. Fields marked <see cref="NonSerializedAttribute"/> hold run-time state and are not copied.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = [];

    /// <summary>
    /// Nesting level of Instantiate on this thread; above zero when a hook or OnCloned instantiates
    /// something itself.
    /// </summary>
    [ThreadStatic]
    private static int _depth;

    [ThreadStatic]
    private static long _bytes;

    /// <summary>
    /// Bytes the calling thread allocated inside instantiation so far (the copies, their activation and what their
    /// hooks made): what a caller's content costs, told apart from the caller's own allocations.
    /// </summary>
    public static long AllocatedBytes => _bytes;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        // A nested call is already inside the outer call's measurement. If the outer one allocates
        // 10,000 bytes, 4,000 of them nested, the total must grow by 10,000 and not 14,000.
        if (_depth > 0)
        {
            return InstantiateCore(original, parent, worldPositionStays);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        _depth++;
        try
        {
            return InstantiateCore(original, parent, worldPositionStays);
        }
        finally
        {
            // In the finally block so that a throwing clone still restores the depth; otherwise
            // later calls on this thread would count as nested and go unmeasured.
            _depth--;
            _bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    private static T InstantiateCore<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("cannot instantiate a destroyed object", nameof(original));
        }

        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"cannot instantiate {original.GetType().Name}", nameof(original)),
        };

        // Compares by reference, so two distinct objects never share an entry even if their type
        // defines its own equality.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject clone;
        // Read before the scope below opens, so it reflects the caller: a clone made while a
        // template is being built is neither registered nor activated.
        bool live = !World.BuildingTemplate;
        using (World.BeginTemplate())
        {
            clone = CloneTree(source, map);
            // Needs the complete map, because a field may point at an object that comes later in
            // the tree. Transforms are left out since CloneTree already set their pose and
            // parents.
            foreach (var (src, dst) in map)
            {
                if (src is Component sc && dst is Component dc && sc is not Transform)
                {
                    CopyFields(sc, dc, map);
                }
            }

            // A separate pass, so that OnCloned finds the fields of all copied components already
            // filled. Transforms are included here.
            foreach (var (src, dst) in map)
            {
                if (src is Component sc && dst is Component dc)
                {
                    dc.OnCloned(sc);
                }
            }
        }

        clone.Name = source.Name + "(Clone)";
        if (live)
        {
            MarkLive(clone);
            World.Register(clone);
        }

        if (parent is not null)
        {
            bool wasActive = clone.ActiveSelf;
            clone.Transform.SetParent(parent, worldPositionStays);
            _ = wasActive;
        }

        // Comes last, so hooks that run on activation see the final name, parent and fields.
        if (live && clone.IsLive)
        {
            World.PropagateActivation(clone, true);
        }

        if (original is GameObject)
        {
            return (T)(EngineObject)clone;
        }

        // The caller passed a component, so it gets that component's copy, although the whole
        // object tree was cloned.
        return (T)map[original];
    }

    private static void MarkLive(GameObject go)
    {
        go.IsTemplate = false;
        foreach (Transform c in go.Transform.ChildList)
        {
            MarkLive(c.GameObject);
        }
    }

    /// <summary>
    /// Copies one object and, recursively, its children, recording each pair in the map. Component
    /// fields stay unset here apart from the run-time defaults.
    /// </summary>
    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.Name)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        dst.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        dst.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf)
        {
            dst.SetActive(false);
        }

        foreach (Component c in src.ComponentList)
        {
            // A destroyed component gets no map entry, so a copied field that refers to it keeps
            // pointing at the source's component.
            if (c is Transform || c.IsDestroyed)
            {
                continue;
            }

            // No constructor or field initialiser runs and memory starts zeroed, so the id and
            // engine state must be set by hand before the component is attached.
            var copy = (Component)RuntimeHelpers.GetUninitializedObject(c.GetType());
            copy.AssignInstanceId();
            InitEngineState(copy);
            dst.AddExisting(copy, runHooks: false);
            map[c] = copy;
        }

        foreach (Transform child in src.Transform.ChildList)
        {
            GameObject cc = CloneTree(child.GameObject, map);
            // False keeps the local pose that CloneTree has just given the child.
            cc.Transform.SetParent(dst.Transform, false);
        }

        return dst;
    }

    /// <summary>Gives an uninitialised component the run-time defaults its constructors would have set.</summary>
    private static void InitEngineState(Component c)
    {
        if (c is Behaviour b)
        {
            b.Hooks = HookSet.For(b.GetType());
            b.UpdateSlot = b.FixedUpdateSlot = b.LateUpdateSlot = -1;
        }

        // Field initialisers of the type did not run: NonSerialized fields with initialisers get them from a
        // fresh instance below when the type has a parameterless constructor.
        FreshDefaults(c);
    }

    /// <summary>
    /// One instance per component type, kept as the source of initial values. Null records a type
    /// without a public parameterless constructor, whose NonSerialized fields then stay zeroed.
    /// </summary>
    private static readonly Dictionary<Type, Component?> Prototypes = [];

    /// <summary>
    /// Sets the NonSerialized fields of the component's own types from the prototype.
    /// ModelAnimation, for example, gets an empty _nodes array instead of null and 0 for _playing.
    /// </summary>
    private static void FreshDefaults(Component c)
    {
        Type t = c.GetType();
        Component? proto;
        lock (Prototypes)
        {
            if (!Prototypes.TryGetValue(t, out proto))
            {
                proto = null;
                if (t.GetConstructor(Type.EmptyTypes) is not null)
                {
                    using (World.BeginTemplate())
                    {
                        proto = (Component)Activator.CreateInstance(t)!;
                    }
                }

                Prototypes[t] = proto;
            }
        }

        if (proto is null)
        {
            return;
        }

        // Run-time state starts as a fresh object would have it; containers get their own instances.
        foreach (FieldInfo f in AllFields(t, runtimeOnly: true))
        {
            object? v = f.GetValue(proto);
            f.SetValue(c, FreshCopy(v));
        }
    }

    private static object? FreshCopy(object? v)
    {
        if (v is null || v is string || v.GetType().IsValueType || v is Delegate)
        {
            return v;
        }

        Type t = v.GetType();
        if (v is Array a)
        {
            // Keeps the length but not the elements: each slot starts at the element type's
            // default.
            return Array.CreateInstance(t.GetElementType()!, a.Length);
        }

        // HashSet<T> does not implement the non-generic ICollection, so it has to be named. The
        // new container starts empty.
        if (t.IsGenericType && t.GetConstructor(Type.EmptyTypes) is not null
            && (v is ICollection || t.GetGenericTypeDefinition() == typeof(HashSet<>) || t.GetGenericTypeDefinition() == typeof(Queue<>) || t.GetGenericTypeDefinition() == typeof(Stack<>)))
        {
            return Activator.CreateInstance(t);
        }

        // Shared immutable-ish objects (locks, caches) are created fresh when possible.
        return t.GetConstructor(Type.EmptyTypes) is not null && !typeof(EngineObject).IsAssignableFrom(t) ? Activator.CreateInstance(t) : v;
    }

    /// <summary>
    /// Fills the fields not marked NonSerialized. The enabled flag needs its own step because
    /// AllFields leaves out what Behaviour declares.
    /// </summary>
    private static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (FieldInfo f in AllFields(src.GetType(), runtimeOnly: false))
        {
            f.SetValue(dst, Remap(f.GetValue(src), map));
        }

        if (src is Behaviour sb && dst is Behaviour db)
        {
            SetEnabledSilently(db, sb.Enabled);
        }
    }

    /// <summary>
    /// Found by name, so renaming the field in Behaviour still compiles but leaves this null and
    /// breaks copying of behaviours.
    /// </summary>
    private static readonly FieldInfo EnabledField = typeof(Behaviour).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// Writes the field directly, since the Enabled setter may notify World.
    /// </summary>
    private static void SetEnabledSilently(Behaviour b, bool value) => EnabledField.SetValue(b, value);

    /// <summary>
    /// Gives the value the copy should hold. With a child inside the tree and a light outside it,
    /// an array of both becomes a new array of the child's copy and the same light. Structs are
    /// copied whole, but references inside them are not redirected.
    /// </summary>
    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                return map.TryGetValue(eo, out EngineObject? m) ? m : eo;
            case string:
                return value;
            case Array arr:
            {
                Type et = arr.GetType().GetElementType()!;
                if (arr.Rank != 1)
                {
                    // Arrays of higher rank are copied shallowly; their elements are not
                    // redirected.
                    return arr.Clone();
                }

                var copy = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++)
                {
                    copy.SetValue(Remap(arr.GetValue(i), map), i);
                }

                return copy;
            }

            // Matches exactly List<T>. Dictionaries, other collections and plain classes fall to
            // the default case and stay shared between source and clone.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    copy.Add(Remap(item, map));
                }

                return copy;
            }

            default:
                return value;
        }
    }

    /// <summary>
    /// Instance fields declared by the component's own types (the engine's base classes keep their state
    /// themselves). <paramref name="runtimeOnly"/> selects the NonSerialized ones, otherwise the copied ones.
    /// </summary>
    private static IEnumerable<FieldInfo> AllFields(Type t, bool runtimeOnly)
    {
        FieldInfo[] all;
        lock (FieldCache)
        {
            if (!FieldCache.TryGetValue(t, out all!))
            {
                var list = new List<FieldInfo>();
                // Walks up type by type because GetFields on a derived type omits the private
                // fields of its bases.
                for (Type? cur = t; cur is not null && cur != typeof(Component) && cur != typeof(EngineObject); cur = cur.BaseType)
                {
                    if (cur == typeof(Behaviour) || cur == typeof(MonoBehaviour))
                    {
                        continue;
                    }

                    foreach (FieldInfo f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        list.Add(f);
                    }
                }

                all = list.ToArray();
                FieldCache[t] = all;
            }
        }

        // Runs outside the lock, which is fine because a cached array is not changed once stored.
        foreach (FieldInfo f in all)
        {
#pragma warning disable SYSLIB0050 // the flag is the engine's marker for run-time state, not formatter use
            bool ns = (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050
            if (ns == runtimeOnly)
            {
                yield return f;
            }
        }
    }
}
