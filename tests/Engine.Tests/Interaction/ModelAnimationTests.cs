/*
 * Tests keyframe clips played by name on a small model made of a root and a child called "arm".
 * Clips hold tracks, and a track names a node, a property and keys in time order; playing a clip
 * writes the evaluated values to those nodes as frames run. Most tests build the model through the
 * Model helper, start a clip, advance by seconds and read the transforms. The last one evaluates a
 * track directly, without a model or frames.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Tests.Core;

namespace SteadyHaul.Engine.Tests.Interaction;

public sealed class ModelAnimationTests : EngineTestBase
{
    private const float Dt = 1f / 60f;

    private static (ModelAnimation Anim, Transform Arm) Model()
    {
        var root = new GameObject("model");
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        ModelAnimation anim = root.AddComponent<ModelAnimation>();
        // The empty node name addresses the model's own root, as opposed to the named child. The
        // arm swings to 90 degrees and back while the root grows steadily from 1 to 2.
        anim.AddClip(new AnimationClip("pull",
            new AnimationTrack("arm", AnimatedProperty.LocalEuler, new(0f, Vector3.Zero), new(1f, new Vector3(90f, 0, 0)), new(2f, Vector3.Zero)),
            new AnimationTrack("", AnimatedProperty.LocalScale, new(0f, Vector3.One), new(2f, new Vector3(2f)))));
        anim.AddClip(new AnimationClip("spin", new AnimationTrack("arm", AnimatedProperty.LocalPosition, new(0f, Vector3.Zero), new(1f, Vector3.UnitX))) { Loop = true });
        return (anim, arm.Transform);
    }

    [Fact]
    public void A_clip_plays_by_name_through_its_keys_and_ends_on_its_last_ones()
    {
        (ModelAnimation anim, Transform arm) = Model();
        Assert.True(anim.Play("pull"));
        // The length comes from the latest key, here at 2 s.
        Assert.Equal(2f, anim.Current!.Length);

        Host.RunSeconds(0.5f, Dt);
        // Halfway to the key at 1 s gives 45 degrees, and a quarter of the 2 s scale track gives
        // 1.25. The tolerances absorb the frame step.
        Assert.Equal(45f, MathUtil.ToEuler(arm.LocalRotation).X, 1f);
        Assert.Equal(1.25f, anim.Transform.LocalScale.X, 0.02f);

        // Brings the total to 2.2 s, past the end, where the last key values must hold exactly.
        Host.RunSeconds(1.7f, Dt);
        Assert.False(anim.IsPlaying);
        Assert.Equal(Quaternion.Identity, arm.LocalRotation);
        Assert.Equal(new Vector3(2f), anim.Transform.LocalScale);
    }

    [Fact]
    public void A_looping_clip_starts_over_until_stopped_and_destroying_the_model_ends_it()
    {
        (ModelAnimation anim, Transform arm) = Model();
        anim.Play("spin");
        Host.RunSeconds(2.5f, Dt);
        Assert.True(anim.IsPlaying);
        // 2.5 s into a 1 s loop is half way through the third pass.
        Assert.Equal(0.5f, arm.LocalPosition.X, 0.05f);

        anim.Stop();
        Vector3 stopped = arm.LocalPosition;
        Host.RunSeconds(0.5f, Dt);
        Assert.Equal(stopped, arm.LocalPosition);

        anim.Play("spin");
        EngineObject.Destroy(anim.GameObject);
        Host.RunSeconds(0.5f, Dt);
        // Playback is driven by a tween, so a count of zero shows that it went away with the
        // model.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Playing_another_clip_replaces_the_running_one_and_unknown_names_or_nodes_are_reported()
    {
        (ModelAnimation anim, Transform arm) = Model();
        anim.Play("spin");
        anim.Play("pull");
        Host.RunSeconds(0.5f, Dt);
        Assert.Equal("pull", anim.Current!.Name);
        // No frame ran between the two Play calls, so "spin" had no chance to move the arm, and it
        // must not do so afterwards.
        Assert.Equal(Vector3.Zero, arm.LocalPosition);

        Assert.False(anim.Play("wave"));
        Assert.True(Logs.Contains("animation not found: wave", LogLevel.Warning));

        anim.AddClip(new AnimationClip("lost", new AnimationTrack("nowhere", AnimatedProperty.LocalScale, new(0f, Vector3.One), new(1f, Vector3.Zero))));
        // A missing node does not stop the clip from starting; it is reported as a warning,
        // whereas an unknown clip name makes Play answer false.
        Assert.True(anim.Play("lost"));
        Host.RunSeconds(1.2f, Dt);
        Assert.True(Logs.Contains("no node nowhere", LogLevel.Warning));
    }

    [Fact]
    public void Tracks_hold_their_ends_and_refuse_keys_out_of_order()
    {
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition, new(1f, Vector3.One), new(2f, new Vector3(3f), Ease.InQuad));
        Assert.Equal(Vector3.One, track.Evaluate(0f));
        // The ease on a key shapes the stretch leading up to it: halfway, InQuad gives 0.5² =
        // 0.25, and 1 + 2 × 0.25 = 1.5.
        Assert.Equal(new Vector3(1.5f), track.Evaluate(1.5f));
        Assert.Equal(new Vector3(3f), track.Evaluate(9f));
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.LocalScale, new(1f, Vector3.One), new(0.5f, Vector3.One)));
        Assert.Throws<ArgumentException>(() => new AnimationTrack("", AnimatedProperty.LocalScale));
    }
}
