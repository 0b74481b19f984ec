/*
 * Checks the scene helpers that load models and effects from registered prefabs, walk a transform
 * tree, add components and set layers. The tree tests build a small hierarchy, using Child for
 * nodes below the root, then compare what a helper returns or changes. Prefabs, layer names and
 * expected error lines are registered before the helper that needs them is called. Effects depend
 * on game time, which the test moves forward by running Host, so a delay is checked just before
 * and just after it ends.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Core;

public sealed class SceneHelperTests : CoreTestBase
{
    /// <summary>
    /// An empty component type private to these tests, so a Marker found on an object can only come
    /// from the call under test.
    /// </summary>
    private sealed class Marker : MonoBehaviour
    {
    }

    /// <summary>
    /// Creates the node, attaches it, and only then sets its own active flag. Siblings therefore
    /// stand in the order of the calls, which the order assertions rely on.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.SetActive(active);
        return go;
    }

    [Fact]
    public void A_model_is_made_from_its_template_and_named_with_the_full_path()
    {
        // The factory names its object "truck", so the name check below proves that the helper
        // renamed the copy to the full path.
        Resources.RegisterPrefab("Car/truck_01", () => new GameObject("truck"));

        GameObject? car = ResHelper.InstantiateResourcesModel("Car/truck_01");

        Assert.NotNull(car);
        Assert.Equal("Car/truck_01", car.Name);
        Assert.False(car.IsTemplate);
        Assert.Contains(car, World.RootObjects);
    }

    [Fact]
    public void A_missing_model_gives_one_load_error_line_and_no_object()
    {
        Faults.ExpectErrors("load res error:Car/none");
        Assert.Null(ResHelper.InstantiateResourcesModel("Car/none"));
        Assert.Equal(["load res error:Car/none"], Lines(LogLevel.Error));
    }

    [Fact]
    public void An_effect_is_placed_upright_at_unit_scale_put_away_after_its_delay_and_played_again_from_the_same_copy()
    {
        Resources.RegisterPrefab("Effect/boom", () =>
        {
            // Scale 2 and a yaw of 1 radian differ from the expected unit scale and identity
            // rotation, so the checks fail if PlayEft leaves the template's values in place.
            var go = new GameObject("boom");
            go.Transform.LocalScale = new Vector3(2, 2, 2);
            go.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
            return go;
        });

        int id = ResHelper.PlayEft("boom", new Vector3(4, 5, 6), 2f);

        GameObject eft = World.RootObjects.Single(g => g.Name == "Effect/boom");
        Assert.True(Tweens.IsRunning(id));
        Assert.Equal(new Vector3(4, 5, 6), eft.Transform.Position);
        Assert.Equal(Vector3.One, eft.Transform.LocalScale);
        Assert.Equal(Quaternion.Identity, eft.Transform.Rotation);
        // The delay is 2 s: after 1.9 s the effect must still show, and after 2.1 s in total it
        // must be inactive but not destroyed.
        Host.RunSeconds(1.9f, Dt);
        Assert.True(eft.ActiveSelf);
        Host.RunSeconds(0.2f, Dt);
        Assert.True(eft, "kept for the next play");
        Assert.False(eft.ActiveSelf);

        // The second play gets a new tween id but reuses the object. Single would throw if a
        // second copy stood among the roots.
        int again = ResHelper.PlayEft("boom", new Vector3(1, 2, 3), 2f);
        Assert.NotEqual(id, again);
        Assert.Same(eft, World.RootObjects.Single(g => g.Name == "Effect/boom"));
        Assert.True(eft.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), eft.Transform.Position);

        // A copy gone with its scene is not handed out again.
        EngineObject.Destroy(eft);
        // Running 2.5 s outlasts the second play's 2 s delay, so its put-away comes due while the
        // copy is already destroyed. The next play must then produce a new active object.
        Host.RunSeconds(2.5f, Dt);
        ResHelper.PlayEft("boom", Vector3.Zero, 2f);
        Assert.True(World.RootObjects.Single(g => g.Name == "Effect/boom").ActiveSelf);
    }

    [Fact]
    public void A_missing_effect_answers_minus_one()
    {
        Faults.ExpectErrors("load res error:Effect/none");
        Assert.Equal(-1, ResHelper.PlayEft("none", Vector3.Zero, 1f));
        Assert.Equal(["load res error:Effect/none"], Lines(LogLevel.Error));
    }

    [Fact]
    public void getChilds_answers_the_node_then_its_active_descendants_depth_first()
    {
        var root = new GameObject("trigger");
        GameObject a = Child(root, "a");
        GameObject a1 = Child(a, "a1");
        GameObject off = Child(root, "off", active: false);
        // This node is active itself, yet it must be missing from the result: an inactive parent
        // cuts off its whole branch.
        Child(off, "under_off");
        GameObject b = Child(root, "b");

        Transform[] nodes = root.Transform.getChilds();

        Assert.Equal([root.Transform, a.Transform, a1.Transform, b.Transform], nodes);
    }

    [Fact]
    public void getChilds_of_two_active_children_and_one_inactive_answers_three_nodes()
    {
        var root = new GameObject("n");
        Child(root, "x");
        Child(root, "y", active: false);
        Child(root, "z");
        Assert.Equal(["n", "x", "z"], root.Transform.getChilds().Select(t => t.Name));
    }

    [Fact]
    public void GetOrAddComponent_adds_only_when_missing()
    {
        var go = new GameObject("holder");
        Marker first = go.GetOrAddComponent<Marker>();
        // The second call must return the instance the first one added; counting the components
        // rules out a hidden duplicate.
        Assert.Same(first, go.GetOrAddComponent<Marker>());
        Assert.Single(go.GetComponents<Marker>());
    }

    /// <summary>
    /// With cycling, layer 5 reaches the child and the inactive grandchild (5, 5, 5); without it
    /// only the root changes and the others stay at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 5, 5, 5)]
    [InlineData(false, 5, 0, 0)]
    public void SetLayer_reaches_inactive_descendants_only_when_cycling(bool isCycle, int rootLayer, int childLayer, int hiddenLayer)
    {
        LayerMask.Define(5, "UI3D");
        var root = new GameObject("r");
        GameObject child = Child(root, "c");
        GameObject hidden = Child(child, "h", active: false);

        root.SetLayer("UI3D", isCycle);

        Assert.Equal([rootLayer, childLayer, hiddenLayer], new[] { root.Layer, child.Layer, hidden.Layer });
    }

    [Fact]
    public void SetLayer_with_an_unknown_name_is_logged_and_changes_nothing()
    {
        var root = new GameObject("r");
        // Layer 1 is neither the default 0 nor a value the failed call could plausibly write, so
        // an accidental reset would show.
        root.Layer = 1;
        Faults.ExpectErrors("SetLayer: no layer named NoSuchLayer");
        root.SetLayer("NoSuchLayer", true);
        Assert.Equal(1, root.Layer);
        Assert.Single(Lines(LogLevel.Error));
    }

    [Fact]
    public void GetChilds_answers_the_direct_children_in_order()
    {
        var root = new GameObject("r");
        GameObject a = Child(root, "a");
        Child(a, "deep");
        GameObject b = Child(root, "b", active: false);
        // Unlike getChilds, this leaves out the node itself and deeper levels, and it includes
        // inactive children such as b.
        Assert.Equal([a, b], root.GetChilds());
    }
}
