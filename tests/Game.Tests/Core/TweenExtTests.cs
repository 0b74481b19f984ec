/*
 * Checks the tween helpers: thinned value reports, delayed calls, repeating calls and calls tied
 * to the end of a frame. A test starts a helper with a callback that records or counts, advances
 * Host by seconds or frames, and compares what was recorded. Game time and wall time are separate
 * inputs here: long delays are judged by a manual clock that follows the frames, and some tests
 * push the two apart. Tween ids returned by the helpers are looked up in Tweens to inspect
 * duration, repeats and whether the tween still runs.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Core;

public sealed class TweenExtTests : CoreTestBase
{
    [Fact]
    public void Value_reports_the_first_value_then_every_full_step_and_the_end()
    {
        var seen = new List<float>();
        var all = new List<float>();
        int completes = 0;
        // The step is a fraction of the range: 0.25 of the way from 0 to 10 makes 2.5 the smallest
        // change worth reporting.
        int id = TweenExt.Value(0f, 10f, 1f, 0.25f, seen.Add, () => completes++);
        // This second listener sits on the same tween and records the values of all updates,
        // giving an unthinned list to compare with seen.
        Tweens.Get(id)!.OnUpdate(t => all.Add(t.Value));

        Host.RunSeconds(1.2f, Dt);

        Assert.Equal(1, completes);
        Assert.Equal(all[0], seen[0]);
        Assert.Equal(10f, seen[^1]);
        for (int i = 1; i < seen.Count; i++)
        {
            // The end value is exempt from the step rule, because 10 must be reported even when
            // the previous report was less than 2.5 away.
            Assert.True(seen[i] - seen[i - 1] >= 2.5f || MathF.Abs(seen[i] - 10f) <= 0.0001f, $"{seen[i - 1]} -> {seen[i]}");
        }

        // Every value held back was less than a step from the last one passed on.
        float last = seen[0];
        // Replays the full list, moving last forward at each reported value. Exact float lookup
        // works because both lists receive the same numbers.
        foreach (float v in all)
        {
            if (seen.Contains(v))
            {
                last = v;
            }
            else
            {
                Assert.True(v - last < 2.5f);
            }
        }

        // An ideal run gives 0, 2.5, 5, 7.5 and 10, which is five reports; the upper bound leaves
        // slack for values that fall between frames.
        Assert.InRange(seen.Count, 5, 7);
    }

    [Fact]
    public void Value_with_no_time_reports_the_end_once_and_completes()
    {
        var seen = new List<float>();
        int completes = 0;
        // With zero duration the start value 3 must not appear: the single report is 7, and
        // completion still follows.
        TweenExt.Value(3f, 7f, 0f, 0.1f, seen.Add, () => completes++);
        Host.RunFrames(3, Dt);
        Assert.Equal([7f], seen);
        Assert.Equal(1, completes);
    }

    /// <summary>
    /// The result is an index: 0 for x, 1 for y, 2 for z. Sizes are compared without sign, so (1,
    /// 2, -6) gives 2, and the lower index wins a tie, so the zero vector gives 0.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 4, 1)] // a tie between y and z goes to y
    [InlineData(3, 3, 1, 0)] // and between x and y to x
    [InlineData(-5, 4, 4, 0)] // distance counts, not direction
    [InlineData(1, 2, -6, 2)]
    [InlineData(0, 0, 0, 0)]
    public void The_leading_axis_is_the_one_that_travels_furthest(float x, float y, float z, int axis)
        => Assert.Equal(axis, TweenExt.LeadingAxis(new Vector3(x, y, z)));

    [Fact]
    public void ValueV3_reports_points_on_the_line_thinned_on_the_leading_axis()
    {
        var seen = new List<Vector3>();
        int completes = 0;
        // Y and Z both travel 4 and the tie goes to Y, so reports are thinned on Y with a step of
        // 0.25 * 4 = 1. That is the 1f in the last loop.
        TweenExt.ValueV3(Vector3.Zero, new Vector3(2, 4, 4), 1f, 0.25f, seen.Add, () => completes++);

        Host.RunSeconds(1.2f, Dt);

        Assert.Equal(1, completes);
        Assert.Equal(new Vector3(2, 4, 4), seen[^1]);
        foreach (Vector3 p in seen)
        {
            // Thinning must drop whole points, not single axes: on this line Z equals Y and X is
            // half of Y at every report.
            Assert.Equal(p.Y, p.Z, 4);
            Assert.Equal(p.Y / 2f, p.X, 4);
        }

        for (int i = 1; i < seen.Count; i++)
        {
            Assert.True(seen[i].Y - seen[i - 1].Y >= 1f || MathF.Abs(seen[i].Y - 4f) <= 0.0001f);
        }
    }

    [Theory]
    [InlineData(0f)] // no time
    [InlineData(1f)] // no travel
    public void ValueV3_without_a_step_reports_the_end_point(float time)
    {
        var seen = new List<Vector3>();
        // A positive time is paired with a start equal to the end, so nothing travels; zero time
        // is paired with a distant start, which must not be reported.
        Vector3 from = time > 0f ? new Vector3(1, 2, 3) : Vector3.Zero;
        TweenExt.ValueV3(from, new Vector3(1, 2, 3), time, 0.1f, seen.Add, null);
        Host.RunSeconds(1.1f, Dt);
        Assert.NotEmpty(seen);
        Assert.All(seen, p => Assert.Equal(new Vector3(1, 2, 3), p));
    }

    [Fact]
    public void A_delayed_call_of_ten_seconds_is_one_plain_delay_bound_to_its_object()
    {
        var owner = new GameObject("owner");
        var got = new List<object?>();
        Tween t = TweenExt.delayedCall(owner, 10f, got.Add);

        // At exactly 10 s the delay is still one tween without repeats. The 10.5 s case further
        // down is split into one-second ticks instead.
        Assert.Equal(10f, t.Duration);
        Assert.Equal(0, t.Repeat);
        Assert.Same(owner, t.Target);
        Host.RunSeconds(9.9f, Dt);
        Assert.Empty(got);
        Host.RunSeconds(0.2f, Dt);
        // The callback receives the owner as its argument, so the list holds that object and
        // proves a single call.
        Assert.Equal([owner], got);
    }

    [Fact]
    public void Cancelling_the_owner_cancels_its_delayed_call()
    {
        var owner = new GameObject("owner");
        var other = new GameObject("other");
        int calls = 0;
        TweenExt.delayedCall(owner, 1f, _ => calls++);
        // Twelve seconds takes the ticking path and one second the plain path, so both kinds are
        // cancelled here, one by killing the target's tweens and one by destroying the owner.
        // Running 15 s outlasts both delays.
        TweenExt.delayedCall(other, 12f, _ => calls++);

        Tweens.KillByTarget(owner);
        EngineObject.Destroy(other);
        Host.RunSeconds(15f, Dt);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void A_long_delayed_call_ticks_each_second_and_calls_after_ten_whole_seconds_of_wall_time()
    {
        // Starting at 0.6 s past the second shows that whole clock seconds are counted: the
        // deadline is 12:00:10, so the call comes at the tenth tick, before the full 10.5 s have
        // passed.
        FollowFramesWithClock(new DateTime(2026, 3, 1, 12, 0, 0, 600));
        int calls = 0;
        Tween t = TweenExt.delayedCall(null, 10.5f, _ => calls++);
        Assert.Equal(1f, t.Duration);
        // One run plus nine repeats makes ten ticks.
        Assert.Equal(9, t.Repeat);

        Host.RunSeconds(9.1f, Dt); // wall clock 12:00:09.7: not yet
        Assert.Equal(0, calls);
        Host.RunSeconds(1f, Dt); // the tenth tick sees 12:00:10
        Assert.Equal(1, calls);
        Host.RunSeconds(5f, Dt);
        Assert.Equal(1, calls);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_long_delayed_call_counts_wall_time_the_game_did_not_run()
    {
        ManualClock clock = FollowFramesWithClock(new DateTime(2026, 3, 1, 12, 0, 0));
        int calls = 0;
        TweenExt.delayedCall(null, 60f, _ => calls++);
        // Half a second is too short for the first one-second tick. After the clock jump another
        // 0.6 s brings that tick, which finds the 60 s deadline long past.
        Host.RunSeconds(0.5f, Dt);

        clock.Advance(TimeSpan.FromMinutes(5)); // the application was suspended
        Host.RunSeconds(0.6f, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_long_delayed_call_is_not_lost_when_game_time_runs_ahead_of_the_wall_clock()
    {
        ManualClock clock = FollowFramesWithClock(new DateTime(2026, 3, 1, 12, 0, 0));
        int calls = 0;
        TweenExt.delayedCall(null, 11f, _ => calls++);
        // Ticks follow scaled game time while the deadline follows the clock. At four times speed
        // about 20 ticks pass in 5 wall seconds, more than an 11 s wait plans for, so the tween
        // must stay alive until the clock catches up.
        Time.TimeScale = 4f;

        Host.RunSeconds(5f, Dt); // 20 game seconds, only 5 of wall time
        Assert.Equal(0, calls);
        Host.RunSeconds(6.1f, Dt);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LoopCall_without_a_handler_answers_minus_one()
        => Assert.Equal(-1, TweenExt.LoopCall(null, 1f, null, true));

    /// <summary>
    /// An immediate first call counts towards stopOn. In the last row that call already answers
    /// false, so no later call may follow. Ten seconds at 0.5 s leaves room for about 20 calls, so
    /// stopping at 3 is due to the answer.
    /// </summary>
    [Theory]
    [InlineData("loop", false, 3)]
    [InlineData("loop", true, 3)]
    [InlineData("repeat", false, 3)]
    [InlineData("repeat", true, 3)]
    [InlineData("repeat", true, 1)]
    public void A_repeating_call_that_answers_false_is_never_called_again(string kind, bool firstCall, int stopOn)
    {
        var owner = new GameObject("owner");
        int calls = 0;
        // Increments before comparing: with stopOn 3 the answers are true, true, false.
        bool Handler() => ++calls < stopOn;
        int id = kind == "loop"
            ? TweenExt.LoopCall(owner, 0.5f, Handler, firstCall)
            : TweenExt.RepeatCall(owner, 0.5f, Handler, firstCall);
        Assert.Equal(firstCall ? 1 : 0, calls);

        Host.RunSeconds(10f, Dt);

        Assert.Equal(stopOn, calls);
        Assert.False(Tweens.IsRunning(id));
    }

    [Fact]
    public void LoopCall_loops_without_end_and_RepeatCall_tops_up_its_count_before_it_runs_out()
    {
        int loop = TweenExt.LoopCall(null, 0.1f, () => true, false);
        int repeat = TweenExt.RepeatCall(null, 0.1f, () => true, false);
        Assert.Equal(-1, Tweens.Get(loop)!.Repeat);
        Tween r = Tweens.Get(repeat)!;
        // The count is int.MaxValue - 1, large but finite, unlike the -1 that makes LoopCall
        // endless.
        Assert.Equal(2147483646, r.Repeat);

        // Leaves a single loop to go. The next 0.25 s covers two intervals, enough to end the
        // tween unless its count is raised again.
        r.CompletedLoops = r.Repeat - 1; // as if it had run for ages
        Host.RunSeconds(0.25f, Dt);

        Assert.True(Tweens.IsRunning(repeat));
        Assert.True(r.RemainingLoops > 1_000_000);
    }

    /// <summary>
    /// The immediate call is part of the count: 3 with firstCall means one at once and two from the
    /// tween.
    /// </summary>
    [Theory]
    [InlineData(3, false, 3, 0)]
    [InlineData(3, true, 3, 1)]
    [InlineData(1, true, 1, 1)]
    [InlineData(0, false, 0, 0)]
    public void RepeatCall_with_a_count_calls_that_many_times_in_all(int callCount, bool firstCall, int total, int atOnce)
    {
        int calls = 0;
        int id = TweenExt.RepeatCall(null, 0.5f, callCount, () => calls++, firstCall);
        Assert.Equal(atOnce, calls);
        Host.RunSeconds(5f, Dt);
        Assert.Equal(total, calls);
        // A positive id is returned only when calls remain for a tween; one immediate call out of
        // one, or a count of zero, leaves nothing to schedule.
        Assert.Equal(total > atOnce, id > 0);
    }

    [Fact]
    public void RepeatCall_with_a_count_fires_every_interval()
    {
        var frames = new List<int>();
        TweenExt.RepeatCall(null, 0.1f, 3, () => frames.Add(Time.FrameCount), false);
        Host.RunSeconds(1f, Dt);
        Assert.Equal(3, frames.Count);
        // Zip pairs each call with its successor. The gap may vary by a frame either way, since
        // 0.1 s need not end exactly on a frame.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.InRange(p.Second - p.First, 4, 6));
    }

    [Fact]
    public void WaitForNextFrameCall_calls_at_the_end_of_the_current_frame()
    {
        var log = new List<string>();
        var host = new GameObject("probe").AddComponent<FrameProbe>();
        host.OnUpdate = () =>
        {
            // Scheduling happens inside Update of frame 2, and the log shows the call arriving
            // after LateUpdate of that same frame, not in frame 3.
            if (Time.FrameCount == 2)
            {
                TweenExt.WaitForNextFrameCall(() => log.Add("called in frame " + Time.FrameCount));
            }
        };
        host.OnLateUpdate = () => log.Add("late " + Time.FrameCount);

        Host.RunFrames(3, Dt);

        Assert.Equal(["late 1", "late 2", "called in frame 2", "late 3"], log);
    }

    /// <summary>
    /// The frame under way counts as the first end of frame, so a call queued before frame 1 with a
    /// count of 3 runs in frame 3. Zero and negative counts run at once, while FrameCount is still
    /// 0, and still return a positive id.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    public void WaitForFrameCall_calls_after_that_many_ends_of_frame(int frames, int calledInFrame)
    {
        int? at = null;
        long id = TweenExt.WaitForFrameCall(frames, () => at = Time.FrameCount);
        Assert.True(id > 0);
        Host.RunFrames(5, Dt);
        Assert.Equal(calledInFrame, at);
    }

    [Fact]
    public void A_cancelled_frame_call_never_runs_and_a_missing_one_answers_minus_one()
    {
        int calls = 0;
        long id = TweenExt.WaitForFrameCall(2, () => calls++);
        // Ids from WaitForFrameCall are cancelled through the same method as those from
        // WaitForNextFrameCall.
        TweenExt.CancelWaitForNextFrameCall(id);
        Host.RunFrames(4, Dt);
        Assert.Equal(0, calls);
        Assert.Equal(-1, TweenExt.WaitForNextFrameCall(null));
        Assert.Equal(-1, TweenExt.WaitForFrameCall(1, null));
    }

    /// <summary>
    /// Forwards the engine's two per-frame callbacks to delegates, so a test can act at a chosen
    /// point of a frame. A delegate left null is skipped.
    /// </summary>
    private sealed class FrameProbe : MonoBehaviour
    {
        public Action? OnUpdate;
        public Action? OnLateUpdate;

        protected override void Update() => OnUpdate?.Invoke();

        protected override void LateUpdate() => OnLateUpdate?.Invoke();
    }
}
