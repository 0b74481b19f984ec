/*
 * Turns changes in an object's live state into the Awake, OnEnable, Start and OnDisable hooks of
 * its behaviours. PropagateActivation walks the sub-tree and passes components to
 * ActivateComponent or DeactivateComponent, which lead to EnableBehaviour or DisableBehaviour. A
 * behaviour enabled before its first Start waits in PendingStarts until RunPendingStarts calls
 * Start and adds it to the update lists; later enables add it directly. The Awoken, EnabledCalled
 * and Started flags change before the matching hook runs, so nested calls see the new state.
 */
namespace SteadyHaul.Engine;

/// <summary>Awake, enable and disable as objects go live or dark; the per-hook lists and the queue of pending starts.</summary>
public static partial class World
{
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

            using (var comps = new ListSnapshot<Component>(go.ComponentList))
            {
                foreach (Component c in comps.Items)
                {
                    // Checked anew for each component, since a hook just run may have destroyed
                    // this one or switched the object off.
                    if (!c.IsDestroyed && go.IsLive)
                    {
                        ActivateComponent(c);
                    }
                }
            }

            using var children = new ListSnapshot<Transform>(go.Transform.ChildList);
            foreach (Transform child in children.Items)
            {
                if (go.IsLive)
                {
                    PropagateActivation(child.GameObject, true);
                }
            }
        }
        else
        {
            using (var comps = new ListSnapshot<Component>(go.ComponentList))
            {
                foreach (Component c in comps.Items)
                {
                    if (!c.IsDestroyed)
                    {
                        DeactivateComponent(c);
                    }
                }
            }

            using var children = new ListSnapshot<Transform>(go.Transform.ChildList);
            foreach (Transform child in children.Items)
            {
                // A child with ActiveSelf false was dark already, so its sub-tree has nothing to
                // switch off.
                if (child.GameObject.ActiveSelf)
                {
                    PropagateActivation(child.GameObject, false);
                }
            }
        }
    }

    internal static void ComponentAdded(Component c) => ActivateComponent(c);

    /// <summary>
    /// Awake runs once, even for a disabled behaviour. The conditions for enabling are read after
    /// it, because Awake may itself disable or destroy the behaviour.
    /// </summary>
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
            // Routines stop here even if the behaviour is disabled. Clearing Enabled alone goes
            // through BehaviourEnabledChanged, which does not stop them.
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
            // Disabling leaves the entry in PendingStarts, so enable, disable, enable before the
            // next pass still gives one entry and one Start.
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

    /// <summary>
    /// Also reached by behaviours that were never listed, such as one disabled before its Start.
    /// </summary>
    private static void RemoveFromLists(Behaviour b)
    {
        Updaters.Remove(b);
        FixedUpdaters.Remove(b);
        LateUpdaters.Remove(b);
    }

    /// <summary>Runs Start of every behaviour enabled since the last frame, then lets it receive updates.</summary>
    internal static void RunPendingStarts()
    {
        // Start may enable further behaviours; they land in PendingStarts and are taken by another
        // round of this loop. Walking the StartScratch copy lets hooks add to PendingStarts
        // meanwhile.
        while (PendingStarts.Count > 0)
        {
            StartScratch.Clear();
            StartScratch.AddRange(PendingStarts);
            PendingStarts.Clear();
            foreach (Behaviour b in StartScratch)
            {
                // Cleared before the test below, so a behaviour skipped here can queue again when
                // next enabled.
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

                // Start may have disabled or destroyed the behaviour, which must then stay out of
                // the lists.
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
}
