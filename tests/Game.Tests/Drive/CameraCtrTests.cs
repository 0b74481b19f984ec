/*
 * Checks where CameraCtr puts the camera in its follow modes, what it does when the truck or the
 * look node is missing, and its culling masks and vector slerp. The constructor spawns the camera
 * prefab at a known pose, (1, 2, 3) without rotation, so that "did not move" can be asserted
 * exactly. Tests that need a truck call PlaceTruck first, then pick a mode and call Follow with a
 * time step of their own instead of running the host's frames.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

public class CameraCtrTests : DriveTestBase
{
    private readonly CameraCtr _cam;

    public CameraCtrTests()
    {
        GameObject camObj = Spawn(EnvPrefabs.CameraPath);
        camObj.Transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quaternion.Identity);
        _cam = camObj.GetComponent<CameraCtr>()!;
    }

    private Car PlaceTruck(Vector3 at, float yawDegrees = 0f)
    {
        Car car = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        car.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathUtil.Deg2Rad));
        // Keeps the car's target rotation equal to the pose just set, so the two do not disagree
        // about its heading.
        car.targetQua = car.Transform.Rotation;
        // No test hands the car to the camera; registering it with the scene is what makes it
        // available to follow.
        DriveScene.Current.FallbackCar = car;
        return car;
    }

    [Theory]
    [InlineData(CameraCtr.FollowType.Normal)]
    [InlineData(CameraCtr.FollowType.ThirdFollow)]
    [InlineData(CameraCtr.FollowType.Static)]
    public void Without_a_truck_the_camera_stays_put(CameraCtr.FollowType mode)
    {
        // The quick change asks for an immediate snap, which must also leave the pose alone while
        // there is no truck.
        _cam.SetFollowType(mode, quickChange: true);
        _cam.Follow(0.5f);
        Assert.Equal(new Vector3(1, 2, 3), _cam.Transform.Position);
        Assert.Equal(Quaternion.Identity, _cam.Transform.Rotation);
    }

    [Theory]
    [InlineData(CameraCtr.FollowType.Static)]
    [InlineData(CameraCtr.FollowType.Slot)]
    [InlineData(CameraCtr.FollowType.PushCoin)]
    public void Look_point_modes_without_a_node_leave_the_camera_unchanged(CameraCtr.FollowType mode)
    {
        // The truck stands far from the camera, so falling back to following it would show up as a
        // changed position.
        PlaceTruck(new Vector3(40, 0, 40));
        _cam.followType = mode;
        _cam.staticLookAtPos = null;
        _cam.Follow(0.1f);
        Assert.Equal(new Vector3(1, 2, 3), _cam.Transform.Position);
    }

    [Theory]
    [InlineData(CameraCtr.FollowType.Normal)]
    [InlineData(CameraCtr.FollowType.NearDownLeft)]
    [InlineData(CameraCtr.FollowType.NearDownRight)]
    [InlineData(CameraCtr.FollowType.ThirdFollow)]
    [InlineData(CameraCtr.FollowType.ThirdFollowRot)]
    [InlineData(CameraCtr.FollowType.Static)]
    [InlineData(CameraCtr.FollowType.Slot)]
    public void A_very_long_frame_reaches_the_goal_pose(CameraCtr.FollowType mode)
    {
        Car car = PlaceTruck(new Vector3(30, 5, 60), 90f);
        var look = new GameObject("look");
        look.Transform.SetPositionAndRotation(new Vector3(10, 8, 10), MathUtil.FromEuler(20, 45, 0));
        _cam.followType = mode;
        _cam.staticLookAtPos = look.Transform;
        _cam.roadForward = Vector3.UnitX;
        // Ten seconds in one step lets the smoothing run to its end, so the pose can be compared
        // with the goal itself instead of a point on the way.
        _cam.Follow(10f);

        Vector3 p = car.Transform.Position;
        // The truck's forward, up and right after a yaw of 90 degrees: +Z turns to +X and +X to
        // -Z. With the truck at (30, 5, 60), NearDownLeft expects (30 - 25, 5 + 12, 60 + 4) = (5,
        // 17, 64), and NearDownRight (5, 17, 56).
        Vector3 qf = Vector3.UnitX, qu = Vector3.UnitY, qr = -Vector3.UnitZ;
        Vector3 goal = mode switch
        {
            CameraCtr.FollowType.Normal => p + Vector3.Transform(_cam.normalOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)),
            CameraCtr.FollowType.NearDownLeft => p - (25 * qf) + (12 * qu) - (4 * qr),
            CameraCtr.FollowType.NearDownRight => p - (25 * qf) + (12 * qu) + (4 * qr),
            CameraCtr.FollowType.ThirdFollow => p - (25 * qf) + (18 * Vector3.UnitY),
            CameraCtr.FollowType.ThirdFollowRot => p - (24 * qf) + (10 * qu),
            _ => look.Transform.Position,
        };

        Assert.True(Vector3.Distance(goal, _cam.Transform.Position) < 1e-3f, $"{mode}: {_cam.Transform.Position} vs {goal}");
        // Slot copies the node's rotation. Static takes only its position from the node and still
        // looks at the truck, as the other modes do; Normal aims 6 units above it.
        if (mode == CameraCtr.FollowType.Slot)
        {
            Assert.True(MathUtil.Angle(look.Transform.Rotation, _cam.Transform.Rotation) < 0.1f);
        }
        else
        {
            Vector3 aim = mode == CameraCtr.FollowType.Normal ? p + (Vector3.UnitY * 6f) : p;
            Assert.True(MathUtil.Angle(_cam.Transform.Forward, aim - _cam.Transform.Position) < 0.1f);
        }
    }

    [Fact]
    public void Quick_change_snaps_to_the_normal_pose_whatever_the_mode()
    {
        Car car = PlaceTruck(new Vector3(0, 0, 100));
        var road = new GameObject("road").AddComponent<RoadInfo>();
        // The road looks along +Z, so normalOffset applies without being turned and can simply be
        // added to the truck's position below.
        road.cameraForward = Vector3.UnitZ;
        car.curRoadInfo = road;
        _cam.SetFollowType(CameraCtr.FollowType.ThirdFollow, quickChange: true);
        Assert.Equal(CameraCtr.FollowType.ThirdFollow, _cam.followType);
        // The mode is stored as ThirdFollow, but the snap itself goes to the normal offset.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 100) + _cam.normalOffset, _cam.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Culling_masks_switch_and_restore()
    {
        // The layer needs its number before the mask is built from its name; the mask then holds
        // bit 20 alone.
        LayerMask.Define(20, "pushCoin");
        int original = _cam.orginCulingMask;
        _cam.SetPushCoinCullingMask();
        Assert.Equal(1 << 20, _cam.cam!.CullingMask);
        _cam.ResetCullingMask();
        Assert.Equal(original, _cam.cam.CullingMask);
    }

    [Fact]
    public void Vector_slerp_turns_direction_and_interpolates_length()
    {
        Vector3 r = CameraCtr.SlerpVector(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 0.5f);
        // Halfway between lengths 2 and 4 is 3, and half of the right angle is 45 degrees. A
        // straight blend would give (1, 0, 2), whose length is only about 2.24.
        Assert.Equal(3f, r.Length(), 0.001f);
        Assert.Equal(45f, MathUtil.Angle(r, Vector3.UnitX), 0.01f);
        // A factor of 3 is held at 1, so the result is the end vector and does not overshoot.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), CameraCtr.SlerpVector(new Vector3(2, 0, 0), new Vector3(0, 0, 4), 3f)) < 1e-5f);
    }
}
