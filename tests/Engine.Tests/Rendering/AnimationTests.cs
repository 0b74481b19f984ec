/*
 * Checks keyframe animation at two levels: clips sampled directly at a given time, and an
 * Animation component that applies its clip to an object as the host runs frames. Sampling covers
 * looping, holding at the ends and the empty clip. The component test shows that a clip's values
 * are relative to the object's rest pose, and that nothing moves until Play is called.
 */
using System.Numerics;
using SteadyHaul.Engine.Tests.Core;

namespace SteadyHaul.Engine.Tests.Rendering;

public sealed class AnimationTests : EngineTestBase
{
    private static readonly AnimationClip Sway = new(
        AnimationKey.Turn(0f, Vector3.Zero),
        AnimationKey.Turn(1f, new Vector3(0f, 90f, 0f)),
        AnimationKey.Turn(2f, Vector3.Zero));

    /// <summary>
    /// The clip is 2 s long, so 3 and −1 both wrap to 1 (yaw 90) and 4 wraps to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(1f, 90f)]
    [InlineData(3f, 90f)]
    [InlineData(-1f, 90f)]
    [InlineData(4f, 0f)]
    public void A_looping_clip_wraps_and_eases_between_keys(float time, float yaw)
        => Assert.Equal(yaw, Sway.Sample(time).Euler.Y, 3);

    [Fact]
    public void A_clip_that_does_not_loop_holds_its_ends_and_an_empty_clip_is_the_rest_pose()
    {
        // The first key sits at 0.5, not 0, so sampling at 0 shows that the time before the first
        // key holds that key.
        var once = new AnimationClip(new AnimationKey(0.5f, Vector3.UnitX, Vector3.Zero, Vector3.One), new AnimationKey(1f, Vector3.UnitY, Vector3.Zero, Vector3.One)) { Loop = false };
        Assert.Equal(Vector3.UnitX, once.Sample(0f).Offset);
        Assert.Equal(Vector3.UnitY, once.Sample(5f).Offset);
        AnimationKey rest = new AnimationClip().Sample(1f);
        Assert.Equal((Vector3.Zero, Vector3.Zero, Vector3.One), (rest.Offset, rest.Euler, rest.Scale));
    }

    [Fact]
    public void The_animation_moves_its_object_from_its_rest_pose_only_once_played()
    {
        var go = new GameObject("flag");
        go.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        Animation anim = go.AddComponent<Animation>();
        anim.Clip = new AnimationClip(new AnimationKey(0f, Vector3.Zero, Vector3.Zero, Vector3.One), new AnimationKey(1f, Vector3.UnitX, new Vector3(0f, 90f, 0f), new Vector3(2f, 1f, 1f))) { Loop = false };
        Host.RunFrames(30, 1f / 60f);
        Assert.False(anim.IsPlaying);
        Assert.Equal(new Vector3(0f, 5f, 0f), go.Transform.LocalPosition);

        anim.Play();
        // 1.5 s of frames outlast the 1 s clip, so it stops by itself and the last key's pose must
        // stay: offset (1, 0, 0) on rest (0, 5, 0), with a 90 degree yaw turning forward from Z to
        // X.
        Host.RunFrames(90, 1f / 60f);
        Assert.False(anim.IsPlaying);
        Assert.True(Vector3.Distance(new Vector3(1f, 5f, 0f), go.Transform.LocalPosition) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(2f, 1f, 1f), go.Transform.LocalScale) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitX, go.Transform.Forward) < 1e-3f, "forward " + go.Transform.Forward);
    }
}
