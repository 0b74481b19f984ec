/*
 * Tests how a press at a screen pixel reaches a component in the 3D scene. Pixel projects a world
 * point through the camera, Deliver casts back from that pixel, and the object whose handler heard
 * the press is returned, or null. Listener components record their hits, so a test can tell both
 * who was chosen and who was passed over. The constructor fixes the screen size and places the
 * camera at z = -10, looking along +Z, which makes a smaller z nearer.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Tests.Core;

namespace SteadyHaul.Engine.Tests.Interaction;

public sealed class ColliderClickTests : EngineTestBase
{
    private sealed class Listener : MonoBehaviour, IPointerDownHandler
    {
        public readonly List<RaycastHit> Hits = [];

        public void OnPointerDown(in RaycastHit hit) => Hits.Add(hit);
    }

    private readonly Camera _cam;

    public ColliderClickTests()
    {
        Screen.Width = 400;
        Screen.Height = 800;
        var go = new GameObject("cam");
        _cam = go.AddComponent<Camera>();
        go.Transform.Position = new Vector3(0, 1, -10);
        Host.RunFrames(1);
    }

    /// <summary>
    /// The position is local to the parent when one is given, because the object is parented before
    /// it is placed.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, Transform? parent = null, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.IsTrigger = trigger;
        return go;
    }

    private Vector2 Pixel(Vector3 world)
    {
        Vector3 s = _cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [Fact]
    public void The_nearest_collider_under_the_pointer_hears_the_press_and_the_one_behind_does_not()
    {
        Listener front = Box("front", new Vector3(0, 1, 0)).AddComponent<Listener>();
        Listener back = Box("back", new Vector3(0, 1, 4)).AddComponent<Listener>();

        GameObject? heard = ColliderClick.Deliver(_cam, Pixel(new Vector3(0, 1, 0)));

        Assert.Same(front.GameObject, heard);
        RaycastHit hit = Assert.Single(front.Hits);
        // The box is centred on z = 0 with size 1, so the face towards the camera lies at -0.5.
        Assert.Equal(-0.5f, hit.Point.Z, 2);
        Assert.Empty(back.Hits);
    }

    [Fact]
    public void A_part_without_a_handler_passes_the_press_to_its_nearest_ancestor_that_has_one()
    {
        var button = new GameObject("button");
        Listener outer = new GameObject("machine").AddComponent<Listener>();
        button.Transform.SetParent(outer.Transform, false);
        Listener mine = button.AddComponent<Listener>();
        // Only the cap has a collider, and it has no handler. The press has to climb from cap to
        // button, and to the machine once the button's handler is disabled.
        GameObject cap = Box("cap", new Vector3(0, 1, 0), button.Transform);

        Assert.Same(button, ColliderClick.Deliver(_cam, Pixel(cap.Transform.Position)));
        Assert.Single(mine.Hits);
        Assert.Empty(outer.Hits);

        // A disabled handler does not hear it; the press goes on up.
        mine.Enabled = false;
        Assert.Same(outer.GameObject, ColliderClick.Deliver(_cam, Pixel(cap.Transform.Position)));
        Assert.Single(outer.Hits);
    }

    [Fact]
    public void Triggers_misses_and_objects_nobody_listens_to_deliver_nothing()
    {
        Listener behind = Box("behind", new Vector3(0, 1, 3)).AddComponent<Listener>();
        Box("volume", new Vector3(0, 1, 0), trigger: true);

        // The trigger in front is ignored: the listener behind it hears the press.
        Assert.Same(behind.GameObject, ColliderClick.Deliver(_cam, Pixel(new Vector3(0, 1, 0))));

        // Three ways to get null follow: a collider with no handler on it or above it, a point
        // with nothing there, and no camera.
        Box("plain", new Vector3(5, 1, 0));
        Assert.Null(ColliderClick.Deliver(_cam, Pixel(new Vector3(5, 1, 0))));
        Assert.Null(ColliderClick.Deliver(_cam, Pixel(new Vector3(-30, 1, 0))));
        Assert.Null(ColliderClick.Deliver(null, Pixel(new Vector3(0, 1, 0))));
        // Still the one hit from the first press, so none of the later ones leaked to this
        // listener.
        Assert.Single(behind.Hits);
    }
}
