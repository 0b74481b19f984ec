/*
 * Covers the tween scheduler: value tweens, delayed calls, easing curves, repeats, cancelling and
 * the link between a tween and its target. A test creates tweens through the static Tweens class,
 * advances the host by frames of fixed length, and then looks at what the callbacks recorded and
 * at ActiveCount. Frame counts are picked to land clearly before or after a deadline, so a change
 * to a frame length or duration has to be matched by the other numbers.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Core;

public sealed class TweenTests : EngineTestBase
{
    [Fact]
    public void Value_tween_reaches_its_end_and_completes_once()
    {
        var values = new List<float>();
        int completes = 0;
        Tweens.To(0f, 10f, 1f, values.Add).OnComplete(() => completes++);
        // 60 frames give 1.2 s for a 1 s tween. The spare 0.2 s would expose a second completion
        // call, and the end value is compared exactly, so it must be set and not merely
        // approached.
        Host.RunFrames(60, 0.02f);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, completes);
        Assert.Equal(0, Tweens.ActiveCount);
        // Pairs each value with its successor to show that the default ease does not run
        // backwards.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First));
    }

    /// <summary>
    /// The middle values follow from the curves: OutQuad gives 1 - 0.5² = 0.75 and InCubic gives
    /// 0.5³ = 0.125. The back eases are checked at an end point, because between the ends they
    /// leave the 0 to 1 range.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InBack, 0f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    public void Eases_hit_known_points(Ease ease, float t, float expected)
        => Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Back_eases_overshoot()
    {
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.8f) > 1f);
    }

    [Fact]
    public void Delay_then_repeat_fires_each_interval()
    {
        int fired = 0;
        // SetRepeat counts the runs after the first, so 2 means three calls, due at 0.1, 0.2 and
        // 0.3 s. The frames below stop at 0.08, 0.12 and 0.52 s.
        Tweens.DelayedCall(0.1f, () => fired++).SetRepeat(2);
        Host.RunFrames(4, 0.02f); // 0.08 s
        Assert.Equal(0, fired);
        Host.RunFrames(2, 0.02f);
        Assert.Equal(1, fired);
        Host.RunFrames(20, 0.02f);
        Assert.Equal(3, fired);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_long_frame_carries_the_time_past_the_delay_and_runs_every_loop_it_spans()
    {
        // 0.25 s after a 0.1 s delay is half way through a 0.3 s tween.
        var values = new List<float>();
        Tweens.To(0f, 1f, 0.3f, values.Add).SetEase(Ease.Linear).SetDelay(0.1f);
        Host.RunFrames(1, 0.25f);
        Assert.Equal(0.5f, values[^1], 3);

        // One 0.35 s frame over three 0.1 s loops: each loop steps, the end value is set, the completion comes once,
        // after the last step.
        var order = new List<string>();
        // A value other than exactly 1 would be recorded as "mid". None is expected, since the
        // 0.05 s left after the third loop has no loop to go to.
        Tweens.To(0f, 1f, 0.1f, v => order.Add(v == 1f ? "end" : "mid")).SetRepeat(2)
            .OnStep(() => order.Add("step")).OnComplete(() => order.Add("done"));
        Host.RunFrames(1, 0.35f);
        Assert.Equal(["end", "step", "end", "step", "end", "step", "done"], order);
        Assert.Equal(0, Tweens.ActiveCount);

        // A delayed move starts from where the object is when the delay ends, not where it was when it was made.
        var go = new GameObject("late");
        Tweens.Move(go.Transform, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f);
        go.Transform.Position = new Vector3(4, 0, 0);
        Host.RunFrames(1, 1f);
        // The delay uses 0.5 s of the frame, leaving half of the 1 s move: halfway from 4 to 10 is
        // 7. A start value captured at creation would give 5.
        Assert.Equal(7f, go.Transform.Position.X, 3);
    }

    [Fact]
    public void Endless_repeat_runs_until_cancelled_and_loop_count_can_be_reset_while_running()
    {
        int fired = 0;
        // -1 means no limit, which RemainingLoops reports as int.MaxValue. Interval and frame are
        // both 0.02 s, so there is one call per frame.
        Tween t = Tweens.DelayedCall(0.02f, () => fired++).SetRepeat(-1);
        int id = t.Id;
        Host.RunFrames(50, 0.02f);
        Assert.Equal(50, fired);
        Assert.Equal(int.MaxValue, t.RemainingLoops);
        Assert.True(Tweens.Kill(id));
        // The id no longer names a running tween after the first kill, so the second answers
        // false.
        Assert.False(Tweens.Kill(id));

        int n = 0;
        Tween limited = Tweens.DelayedCall(0.02f, () => n++).SetRepeat(3);
        // Left alone, SetRepeat(3) would end after four calls. Winding CompletedLoops back inside
        // the step callback, while a loop still remains, keeps the tween alive for all 40 frames.
        limited.OnStep(tw =>
        {
            if (tw.RemainingLoops <= 1)
            {
                tw.CompletedLoops = 0; // never runs out
            }
        });
        Host.RunFrames(40, 0.02f);
        Assert.Equal(40, n);
        Assert.True(limited.IsActive);
    }

    [Fact]
    public void Destroying_the_owner_cancels_its_tweens_and_ids_are_unique()
    {
        var owner = new GameObject("owner");
        var other = new GameObject("other");
        int fired = 0;
        var ids = new HashSet<int>();
        for (int i = 0; i < 5; i++)
        {
            ids.Add(Tweens.DelayedCall(0.5f, () => fired++).SetTarget(owner).Id);
        }

        // Adds 100 where the owner's calls add 1, so the final sum shows whose calls ran: exactly
        // 100 means the five owned ones were cancelled.
        ids.Add(Tweens.DelayedCall(0.5f, () => fired += 100).SetTarget(other).Id);
        Assert.Equal(6, ids.Count);
        EngineObject.Destroy(owner);
        Host.RunFrames(40, 0.02f);
        Assert.Equal(100, fired);
    }

    [Fact]
    public void Kill_by_target_cancels_only_that_targets_tweens()
    {
        var a = new object();
        var b = new object();
        Tweens.DelayedCall(1f, () => { }).SetTarget(a);
        Tweens.DelayedCall(1f, () => { }).SetTarget(a);
        Tweens.DelayedCall(1f, () => { }).SetTarget(b);
        Assert.Equal(2, Tweens.KillByTarget(a));
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
    }

    [Fact]
    public void A_callback_that_destroys_its_own_owner_does_not_break_the_update()
    {
        var owner = new GameObject("owner");
        int later = 0;
        // On its first update this callback destroys the target of both this tween and the next
        // one, so the scheduler loses entries while it is walking them. The delayed call has no
        // target and must still fire.
        Tweens.To(0f, 1f, 1f, _ => EngineObject.DestroyImmediate(owner)).SetTarget(owner);
        Tweens.To(0f, 1f, 1f, _ => { }).SetTarget(owner);
        Tweens.DelayedCall(0.04f, () => later++);
        Host.RunFrames(5, 0.02f);
        // The variable still holds a reference; a destroyed engine object compares equal to null.
        Assert.True(owner == null);
        Assert.Equal(1, later);
        // The two tweens last 1 s and just 0.1 s has passed, so they were cancelled, not finished.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Move_and_scale_tweens_drive_transforms_and_yoyo_comes_back()
    {
        var go = new GameObject("m");
        Tweens.Move(go.Transform, new Vector3(0, 0, 10), 0.5f);
        Host.RunFrames(30, 0.02f);
        Assert.Equal(new Vector3(0, 0, 10), go.Transform.Position);

        // One repeat with yoyo plays 1 to 2 and then 2 to 1, 0.4 s in all, within the 0.6 s that
        // is run.
        Tweens.Scale(go.Transform, new Vector3(2, 2, 2), 0.2f).SetRepeat(1, yoyo: true);
        Host.RunFrames(30, 0.02f);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    [Fact]
    public void Ignore_time_scale_keeps_running_when_paused()
    {
        int scaled = 0, unscaled = 0;
        Tweens.DelayedCall(0.1f, () => scaled++);
        Tweens.DelayedCall(0.1f, () => unscaled++).SetIgnoreTimeScale();
        Time.TimeScale = 0;
        Host.RunFrames(10, 0.02f);
        Assert.Equal(0, scaled);
        Assert.Equal(1, unscaled);
    }

    [Fact]
    public void The_pool_grows_past_its_capacity_with_one_warning()
    {
        // Ten tweens exceed the capacity of 4. They are all kept, and the log gets one warning in
        // total, not one per extra tween.
        Tweens.Init(4);
        for (int i = 0; i < 10; i++)
        {
            Tweens.DelayedCall(1f, () => { });
        }

        Assert.Equal(10, Tweens.ActiveCount);
        Assert.Equal(1, Logs.Count("tween pool"));
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end()
    {
        float last = -1;
        bool done = false;
        Tween t = Tweens.To(0f, 5f, 10f, v => last = v).OnComplete(() => done = true);
        Host.RunFrames(2, 0.02f);
        // Only 0.04 s of 10 s has run. With complete set, the kill delivers the end value and
        // calls OnComplete; nothing is left to a later frame.
        t.Kill(complete: true);
        Assert.Equal(5f, last);
        Assert.True(done);
    }
}
