using System.Numerics;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop.Tests.Rendering;

public class DrawOrderTests
{
    // A camera over the road, looking ahead and down, as when driving.
    private static readonly Vector3 Eye = new(0f, 40f, -20f);

    // The ground: a 3000 m plane far below the road deck; its centre lies right under the camera.
    private static readonly Bounds Ground = new(new Vector3(0f, 9f, 0f), new Vector3(3000f, 18f, 3000f));

    public static TheoryData<string, Bounds> StandsOnTheGround => new()
    {
        { "the road piece under the truck", new Bounds(new Vector3(0f, 30f, 0f), new Vector3(8f, 1f, 40f)) },
        { "the truck", new Bounds(new Vector3(0f, 32f, 5f), new Vector3(2f, 2f, 4f)) },
        { "a far road piece", new Bounds(new Vector3(40f, 30f, 300f), new Vector3(8f, 1f, 40f)) },
        { "a pillar reaching the ground", new Bounds(new Vector3(0f, 15f, 60f), new Vector3(2f, 30f, 2f)) },
    };

    [Theory]
    [MemberData(nameof(StandsOnTheGround))]
    public void The_ground_under_the_camera_is_drawn_after_what_stands_on_it(string what, Bounds bounds)
        => Assert.True(SceneRenderer.FarthestDistance(bounds, Eye) < SceneRenderer.FarthestDistance(Ground, Eye), what);

    [Fact]
    public void Small_meshes_go_near_to_far()
    {
        var near = new Bounds(new Vector3(0f, 32f, 10f), Vector3.One);
        var far = new Bounds(new Vector3(0f, 32f, 80f), Vector3.One);
        Assert.True(SceneRenderer.FarthestDistance(near, Eye) < SceneRenderer.FarthestDistance(far, Eye));
    }
}
