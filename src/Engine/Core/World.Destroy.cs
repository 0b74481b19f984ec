/*
 * Removes objects and components from the scene, running their hooks on the way. Destroy only
 * records a request, in DestroyQueue or, with a delay, in TimedDestroys; FlushDestroys later
 * passes the due ones to DestroyImmediate, which does the work through DestroyGameObject or
 * DestroyComponent. Requests may repeat, because DestroyImmediate ignores anything already
 * destroyed.
 */
namespace SteadyHaul.Engine;

/// <summary>Destruction: deferred, timed and immediate destroys with their hooks, and unloading a scene.</summary>
public static partial class World
{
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
            // The deadline is in game time: a delay of 2.5 requested at 10 falls due in the first
            // flush at 12.5 or later. A zero or negative delay goes to the queue instead.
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
            // Walking backwards keeps RemoveAt from shifting entries not yet visited. Timed
            // requests added by a hook go to the end and wait for the next flush.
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
        // At most 64 passes run per flush, so hooks that keep queueing destroys cannot hold up the
        // frame forever; what remains stays queued for the next flush.
        while (DestroyQueue.Count > 0 && guard++ < 64)
        {
            using var batch = new ListSnapshot<EngineObject>(DestroyQueue);
            // Emptied before the batch runs, so requests made by its hooks form the next pass.
            DestroyQueue.Clear();
            foreach (EngineObject o in batch.Items)
            {
                DestroyImmediate(o);
            }
        }
    }

    private static void DestroyGameObject(GameObject go)
    {
        // Switching the whole tree off first means OnDisable runs throughout it before the first
        // OnDestroy.
        if (go.IsLive)
        {
            PropagateActivation(go, false);
        }

        CallDestroyHooks(go);
        go.Transform.DetachFromParentForDestroy();
        go.Transform.SeverDestroyedTree();
        Roots.Remove(go);
    }

    /// <summary>
    /// Works from the leaves up: a child's components and the child itself are finished before the
    /// parent's components.
    /// </summary>
    private static void CallDestroyHooks(GameObject go)
    {
        using (var children = new ListSnapshot<Transform>(go.Transform.ChildList))
        {
            foreach (Transform child in children.Items)
            {
                CallDestroyHooks(child.GameObject);
            }
        }

        using var comps = new ListSnapshot<Component>(go.ComponentList);
        foreach (Component c in comps.Items)
        {
            if (c is Behaviour b)
            {
                Routines.StopAll(b);
                RemoveFromLists(b);
                // A behaviour that never had Awake gets no OnDestroy.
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
        // The object lives on, so its list must drop the component; CallDestroyHooks skips this
        // because the whole object goes.
        go.ComponentList.Remove(c);
        c.NotifyDestroyed();
    }

    /// <summary>Destroys every root object that does not survive scene changes.</summary>
    public static void UnloadScene()
    {
        // Walks a copy because DestroyGameObject removes entries from Roots.
        foreach (GameObject go in Roots.ToArray())
        {
            if (!go.SurvivesSceneChange)
            {
                DestroyImmediate(go);
            }
        }
    }
}
