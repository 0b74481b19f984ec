/*
 * Pins down what EngineObject.Instantiate copies, remaps, shares and resets when it clones a
 * template. BuildTemplate makes a truck with a wheel child and a Holder whose fields cover the
 * different kinds of value a clone has to deal with. The tests then clone it, by object or by
 * component, and compare the clone with the template, with a second clone and with the scene held
 * by World.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Core;

public sealed class InstantiateTests : EngineTestBase
{
    private sealed class Holder : MonoBehaviour
    {
        public int Value;
        public Transform? Inner;
        public GameObject? Outside;
        public List<Transform> Points = [];
        public Vector3[] Offsets = [];

        [NonSerialized]
        public int RuntimeCounter;

        [NonSerialized]
        public List<int> Scratch = [];

        /// <summary>
        /// Counted up by the hook alone. The template's count stays 0, so a clone showing 1 has
        /// been awakened exactly once.
        /// </summary>
        public int Awakes;

        protected override void Awake() => Awakes++;
    }

    private static GameObject BuildTemplate()
    {
        // Objects made inside this scope become templates. The return disposes it, so what a test
        // creates afterwards is an ordinary scene object.
        using (World.BeginTemplate())
        {
            var root = new GameObject("truck");
            var inner = new GameObject("wheel");
            inner.Transform.SetParent(root.Transform, false);
            inner.Transform.LocalPosition = new Vector3(1, 0, 2);
            var h = root.AddComponent<Holder>();
            h.Value = 7;
            h.Inner = inner.Transform;
            h.Points.Add(inner.Transform);
            h.Offsets = [Vector3.One];
            // This value and the Scratch entry are there to be lost: a clone that copied the
            // NonSerialized fields would show 99 and one item.
            h.RuntimeCounter = 99;
            h.Scratch.Add(1);
            return root;
        }
    }

    [Fact]
    public void Templates_get_no_hooks_and_are_not_in_the_scene()
    {
        GameObject template = BuildTemplate();
        Assert.True(template.IsTemplate);
        Assert.Equal(0, template.GetComponent<Holder>()!.Awakes);
        Assert.DoesNotContain(template, World.RootObjects);
        Assert.Null(GameObject.Find("truck"));
    }

    [Fact]
    public void Clone_copies_values_remaps_inner_references_and_resets_runtime_state()
    {
        var outside = new GameObject("outside");
        GameObject template = BuildTemplate();
        // A scene object outside the truck's tree, so there is no cloned counterpart to point to
        // and the clone must keep this very reference.
        template.GetComponent<Holder>()!.Outside = outside;

        GameObject a = EngineObject.Instantiate(template);
        GameObject b = EngineObject.Instantiate(template);
        Holder ha = a.GetComponent<Holder>()!;
        Holder hb = b.GetComponent<Holder>()!;

        Assert.Equal(7, ha.Value);
        Assert.Equal(1, ha.Awakes);

        // Every copy is its own object: ids (and so hashing and equality) never collide.
        int[] ids = [a.InstanceId, b.InstanceId, ha.InstanceId, hb.InstanceId, a.Transform.InstanceId, ha.Inner!.InstanceId];
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.DoesNotContain(0, ids);
        // The reference must lead to the clone's own wheel, not the template's, both in a plain
        // field and inside a list.
        Assert.Same(a.Transform.Find("wheel"), ha.Inner);
        Assert.Same(a.Transform.Find("wheel"), ha.Points[0]);
        Assert.Same(outside, ha.Outside);
        Assert.Equal(new Vector3(1, 0, 2), ha.Inner!.LocalPosition);
        Assert.Equal(0, ha.RuntimeCounter);
        Assert.Empty(ha.Scratch);

        // Copies do not share containers with each other or with the template.
        ha.Points.Clear();
        // Changes one clone only; the second clone still having its point and offset proves that
        // the list and the array were copied.
        ha.Offsets[0] = Vector3.Zero;
        Assert.Single(hb.Points);
        Assert.Equal(Vector3.One, hb.Offsets[0]);
        Assert.Single(template.GetComponent<Holder>()!.Points);
        Assert.Contains(a, World.RootObjects);
        Assert.False(a.IsTemplate);
    }

    [Fact]
    public void Clone_under_a_parent_keeps_local_pose_and_inactive_children_stay_inactive()
    {
        GameObject template = BuildTemplate();
        template.Transform.Find("wheel")!.GameObject.SetActive(false);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);

        GameObject clone = EngineObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        // The template's root sits at the origin, so local (0, 0, 0) under a parent at (0, 10, 0)
        // gives world (0, 10, 0).
        Assert.Equal(new Vector3(0, 10, 0), clone.Transform.Position);
        Assert.False(clone.Transform.Find("wheel")!.GameObject.ActiveSelf);
        Assert.DoesNotContain(clone, World.RootObjects);
    }

    [Fact]
    public void Instantiating_a_component_answers_the_clones_component()
    {
        GameObject template = BuildTemplate();
        Holder h = EngineObject.Instantiate(template.GetComponent<Holder>()!);
        Assert.NotSame(template, h.GameObject);
        Assert.Equal(7, h.Value);
    }

    [Fact]
    public void Destroyed_objects_cannot_be_instantiated()
    {
        var go = new GameObject("x");
        EngineObject.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(go));
    }
}
