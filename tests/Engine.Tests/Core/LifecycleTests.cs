/*
 * Fixes the order and timing of the component hooks as GameHost.Step drives them, and the rules
 * for destroying, switching off and finding objects. Recorder components append each hook they
 * receive to the shared Calls list, which the tests compare with an expected sequence, often
 * clearing it first to leave out the setup calls. Other small components count updates, throw,
 * spawn or destroy during Update to disturb a pass. Frame lengths are chosen against the fixed
 * step of 0.02 s: shorter frames show the hooks without FixedUpdate, and longer ones show the
 * catch-up.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// Static so that recorders on different objects write into one ordered list. It outlives a
    /// test, so the constructor empties it, and it relies on tests running one at a time.
    /// </summary>
    private static readonly List<string> Calls = [];

    private sealed class Recorder : MonoBehaviour
    {
        /// <summary>
        /// Prefix of the recorded calls. AddComponent on an active object runs Awake and OnEnable
        /// before it returns, so a prefix set afterwards shows only from the later hooks on.
        /// </summary>
        public string Tag2 = "r";

        protected override void Awake() => Calls.Add(Tag2 + ".Awake");

        protected override void OnEnable() => Calls.Add(Tag2 + ".OnEnable");

        protected override void Start() => Calls.Add(Tag2 + ".Start");

        protected override void FixedUpdate() => Calls.Add(Tag2 + ".FixedUpdate");

        protected override void Update() => Calls.Add(Tag2 + ".Update");

        protected override void LateUpdate() => Calls.Add(Tag2 + ".LateUpdate");

        protected override void OnDisable() => Calls.Add(Tag2 + ".OnDisable");

        protected override void OnDestroy() => Calls.Add(Tag2 + ".OnDestroy");
    }

    private sealed class UpdateOnly : MonoBehaviour
    {
        public int Updates;

        protected override void Update() => Updates++;
    }

    private sealed class Thrower : MonoBehaviour
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class SpawnsInUpdate : MonoBehaviour
    {
        public Recorder? Spawned;

        protected override void Update()
        {
            // Spawns once only; without this check each frame would add another recorder and its
            // calls.
            if (Spawned is null)
            {
                Spawned = new GameObject("child").AddComponent<Recorder>();
            }
        }
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void Hooks_run_in_frame_order()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);
        Calls.Clear();

        // 1/50 s frame: exactly one fixed step, between Start and Update.
        Host.Step(0.02f);
        Assert.Equal(["r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Calls);
    }

    [Fact]
    public void Fixed_steps_follow_the_accumulator_and_catch_up_at_most_five_times()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Host.Step(0.01f);
        // 0.01 s is half a fixed step, so nothing runs yet; the next 0.01 s fills the accumulator
        // to 0.02 s and one step runs.
        Assert.Equal(0, Host.LastFixedSteps);
        Host.Step(0.01f);
        Assert.Equal(1, Host.LastFixedSteps);
        Host.Step(0.5f); // a long hitch: 25 steps owed, 5 run, the rest dropped
        Assert.Equal(5, Host.LastFixedSteps);
        // One step here shows that the backlog is gone: had the 20 steps left over been kept, this
        // frame would run five again.
        Host.Step(0.02f);
        Assert.Equal(1, Host.LastFixedSteps);
    }

    [Fact]
    public void Time_scale_scales_fixed_steps_and_delta_time()
    {
        Time.TimeScale = 0.5f;
        // 0.04 s at half speed adds 0.02 s of scaled time, just one fixed step.
        Host.Step(0.04f);
        Assert.Equal(1, Host.LastFixedSteps);
        Assert.Equal(0.02f, Time.DeltaTime, 5);
        Assert.Equal(0.04f, Time.UnscaledDeltaTime, 5);
        Time.TimeScale = 0f;
        // At scale 0 even a long frame adds nothing to the accumulator, so no fixed step is owed.
        Host.Step(0.1f);
        Assert.Equal(0, Host.LastFixedSteps);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_then_equals_null()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Host.Step(0.02f);
        Calls.Clear();

        EngineObject.Destroy(go);
        // The engine's == counts a destroyed object as null although the C# reference is still
        // set. Destroy only queues the object, so here it still compares as alive.
        Assert.False(go == null);
        Host.Step(0.02f);
        Assert.True(go == null);
        Assert.True(r == null);
        // The doomed object still gets its whole last frame, and OnDisable comes before OnDestroy.
        // Start is absent because it ran in the earlier step.
        Assert.Equal(["r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnDisable", "r.OnDestroy"], Calls);
        Assert.DoesNotContain(go, World.RootObjects);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_seconds()
    {
        var go = new GameObject("a");
        EngineObject.Destroy(go, 0.5f);
        Host.RunFrames(20, 0.02f); // 0.4 s
        Assert.False(go == null);
        // 26 frames of 0.02 s make 0.52 s, past the 0.5 s delay with a frame to spare for
        // rounding.
        Host.RunFrames(6, 0.02f);
        Assert.True(go == null);
    }

    [Fact]
    public void Switching_objects_off_and_on_and_destroying_them_allocates_nothing_once_warmed_up()
    {
        // Pieces come and go every step on a busy table: the walk over components and children must not copy them.
        static GameObject Piece()
        {
            var go = new GameObject("piece");
            go.AddComponent<UpdateOnly>();
            var child = new GameObject("child");
            child.AddComponent<UpdateOnly>();
            child.Transform.SetParent(go.Transform);
            return go;
        }

        // The first 20 pieces warm up the code paths and grow internal buffers; only the other 20
        // are measured. All are built beforehand so that their construction stays out of the
        // count.
        GameObject[] pieces = Enumerable.Range(0, 40).Select(_ => Piece()).ToArray();
        Host.RunFrames(2);
        for (int i = 0; i < 20; i++)
        {
            pieces[i].SetActive(false);
            pieces[i].SetActive(true);
            EngineObject.Destroy(pieces[i]);
        }

        // Flushed here too, so that the flush itself has run once before it is measured.
        World.FlushDestroys();
        // Bytes allocated so far by this thread alone, a running total that collections do not
        // lower, so the difference below is exactly what the loop and flush allocated.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 20; i < pieces.Length; i++)
        {
            pieces[i].SetActive(false);
            pieces[i].SetActive(true);
            EngineObject.Destroy(pieces[i]);
        }

        World.FlushDestroys();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(pieces, p => Assert.True(p == null));
    }

    [Fact]
    public void DestroyImmediate_runs_hooks_now_for_the_whole_subtree()
    {
        var parent = new GameObject("p");
        parent.AddComponent<Recorder>().Tag2 = "p";
        var child = new GameObject("c");
        child.AddComponent<Recorder>().Tag2 = "c";
        child.Transform.SetParent(parent.Transform);
        Calls.Clear();

        EngineObject.DestroyImmediate(parent);
        Assert.True(child == null);
        Assert.Contains("p.OnDestroy", Calls);
        Assert.Contains("c.OnDestroy", Calls);
        Assert.Contains("c.OnDisable", Calls);
    }

    [Fact]
    public void A_reference_to_a_destroyed_node_keeps_that_node_alone_at_its_last_world_pose()
    {
        (WeakReference level, GameObject piece, GameObject part, Vector3 partAt) = BuildAndDestroyLevel();

        // Destroying the level destroys its whole subtree, and each node is cut from its parent
        // and children. A held part therefore leads to no other node.
        Assert.True(part.IsDestroyed);
        Assert.Null(part.Transform.Parent);
        Assert.Equal(0, piece.Transform.ChildCount);
        Assert.True(Vector3.Distance(partAt, part.Transform.Position) < 1e-4f, $"{part.Transform.Position} != {partAt}");
        // The second collection picks up objects that only a finalizer was still holding during
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(level.IsAlive, "the held part kept its destroyed level alive");
        // Without these calls the runtime could treat both references as dead before the
        // collections, and the test would no longer show that holding them leaves the level free.
        GC.KeepAlive(part);
        GC.KeepAlive(piece);
    }

    /// <summary>A level, a piece on it and a part of the piece; the caller holds the piece and the part after the level goes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Level, GameObject Piece, GameObject Part, Vector3 PartAt) BuildAndDestroyLevel()
    {
        var level = new GameObject("level");
        level.Transform.Position = new Vector3(100f, 0f, 0f);
        var piece = new GameObject("piece");
        piece.Transform.SetParent(level.Transform, false);
        piece.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        piece.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var part = new GameObject("part");
        part.Transform.SetParent(piece.Transform, false);
        part.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        // Read before the destroy, as the pose to be kept. The quarter turn about Y takes the
        // local (0, 0, 2) to (2, 0, 0), so the part stands at about (102, 5, 0).
        Vector3 partAt = part.Transform.Position;
        EngineObject.DestroyImmediate(level);
        // Only a weak reference to the level leaves this method. It must not be inlined, or the
        // caller's frame might keep the local variable, and so the level, alive.
        return (new WeakReference(level), piece, part, partAt);
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_reactivating_enables_them_without_a_second_start()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>().Tag2 = "c";
        Host.Step(0.02f);
        Calls.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Host.Step(0.02f);
        // The step while the parent is off adds no call, so the switch reached the child through
        // the hierarchy although its own ActiveSelf stayed true.
        Assert.Equal(["c.OnDisable"], Calls);

        Calls.Clear();
        parent.SetActive(true);
        Host.Step(0.02f);
        // No c.Start: it ran in the first step and is due once per component, not once per
        // enabling.
        Assert.Equal(["c.OnEnable", "c.FixedUpdate", "c.Update", "c.LateUpdate"], Calls);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_awakes_when_it_becomes_active()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        // Even Awake is held back while the object is inactive, so code must not count on it
        // having run right after AddComponent.
        Assert.Empty(Calls);
        go.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);
    }

    [Fact]
    public void Disabled_behaviour_is_not_updated_and_start_waits_until_enabled()
    {
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Calls.Clear();
        r.Enabled = false;
        // Awake and OnEnable already ran in AddComponent; switching off calls OnDisable at once,
        // before any frame and before Start.
        Assert.Equal(["r.OnDisable"], Calls);
        Calls.Clear();
        Host.Step(0.02f);
        Assert.Empty(Calls);
        r.Enabled = true;
        Host.Step(0.02f);
        Assert.Equal(["r.OnEnable", "r.Start", "r.FixedUpdate", "r.Update", "r.LateUpdate"], Calls);
    }

    [Fact]
    public void Objects_created_during_update_start_next_frame()
    {
        var spawner = new GameObject("s").AddComponent<SpawnsInUpdate>();
        // 1 ms is far below a fixed step, so no FixedUpdate appears in either list.
        Host.Step(0.001f);
        Assert.NotNull(spawner.Spawned);
        // The child is awake and enabled at once, but gets neither Start nor the LateUpdate of the
        // frame that created it.
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);
        Calls.Clear();
        Host.Step(0.001f);
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate"], Calls);
    }

    [Fact]
    public void Only_types_that_override_update_are_visited()
    {
        var go = new GameObject("a");
        var u = go.AddComponent<UpdateOnly>();
        go.AddComponent<Recorder>();
        Host.Step(0.001f);
        Assert.Equal(2, World.UpdaterCount);
        Assert.Equal(1, u.Updates);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        new GameObject("bad").AddComponent<Thrower>();
        var u = new GameObject("good").AddComponent<UpdateOnly>();
        Faults.ExpectErrors("Thrower on bad: System.InvalidOperationException: boom");
        Host.Step(0.001f);
        // The thrower was created first, and the second object still gets its update in the same
        // frame.
        Assert.Equal(1, u.Updates);
        Assert.True(Logs.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Destroying_during_update_keeps_the_pass_safe()
    {
        var victims = new List<UpdateOnly>();
        for (int i = 0; i < 5; i++)
        {
            victims.Add(new GameObject("v" + i).AddComponent<UpdateOnly>());
        }

        var killer = new GameObject("k").AddComponent<KillOnUpdate>();
        killer.Victims = victims;
        Host.Step(0.001f);
        // The killer still holds its five dead victims here, so this step also covers
        // DestroyImmediate being called again on objects already destroyed.
        Host.Step(0.001f);
        Assert.All(victims, v => Assert.True(v == null));
    }

    private sealed class KillOnUpdate : MonoBehaviour
    {
        public List<UpdateOnly> Victims = [];

        protected override void Update()
        {
            foreach (UpdateOnly v in Victims)
            {
                DestroyImmediate(v.GameObject);
            }
        }
    }

    [Fact]
    public void Unload_scene_keeps_objects_that_survive_scene_changes()
    {
        var keep = new GameObject("keep");
        // Only the root is marked; the child is kept because it hangs below it.
        DontDestroyOnLoad(keep);
        var child = new GameObject("keepChild");
        child.Transform.SetParent(keep.Transform);
        var drop = new GameObject("drop");
        World.UnloadScene();
        Assert.False(keep == null);
        Assert.False(child == null);
        Assert.True(drop == null);
    }

    private static void DontDestroyOnLoad(GameObject go) => EngineObject.DontDestroyOnLoad(go);

    [Fact]
    public void Find_by_name_path_and_tag_sees_only_active_objects()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var b = new GameObject("b") { Tag = "Road" };
        b.Transform.SetParent(a.Transform);
        Assert.Same(b, GameObject.Find("b"));
        Assert.Same(b, GameObject.Find("root/a/b"));
        Assert.Same(b, GameObject.FindWithTag("Road"));
        a.SetActive(false);
        Assert.Null(GameObject.Find("b"));
        Assert.Null(GameObject.FindWithTag("Road"));
        // Transform.Find walks down from a known node and still finds inactive children, unlike
        // the GameObject searches above.
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
    }

    [Fact]
    public void Get_components_in_children_and_parent()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.Transform.SetParent(root.Transform);
        var hidden = new GameObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var ua = a.AddComponent<UpdateOnly>();
        hidden.AddComponent<UpdateOnly>();

        // The inactive object's component is left out unless asked for, hence one here and two
        // below.
        Assert.Single(root.GetComponentsInChildren<UpdateOnly>());
        Assert.Equal(2, root.GetComponentsInChildren<UpdateOnly>(includeInactive: true).Length);
        Assert.Same(ua, root.GetComponentInChildren<UpdateOnly>());
        // The search upwards starts at the object itself, so a finds its own component. The root
        // has none, and those of its children do not count.
        Assert.Same(ua, a.Transform.GetComponentInParent<UpdateOnly>());
        Assert.Null(root.GetComponentInParent<UpdateOnly>());
    }
}
