/*
 * Steps a PushBox by hand and checks its cycle of BackStop, Front, FrontStop and Back without the
 * host's frame loop. Plate builds a plate under a parent and begins it, and RunUntilLeaving steps
 * it through one state while counting steps and moves. The tests chain these calls in cycle order,
 * since each stretch starts where the last one ended. The expected counts rest on the fixed step
 * of 0.02 s and on the plate's default times.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>The plate's stroke rule, stepped by hand at the fixed step (a plate without a body moves its node).</summary>
public sealed class PushBoxTests : IDisposable
{
    private const float Step = 0.02f;

    /// <summary>
    /// The reset before and after each test keeps engine objects from leaking from one test into
    /// another.
    /// </summary>
    public PushBoxTests() => Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>
    /// The setup runs before Begin, so that Begin already sees the changed distances and times. The
    /// parent is needed because the stroke is measured in its space.
    /// </summary>
    private static PushBox Plate(Action<PushBox>? setup = null)
    {
        var parent = new GameObject("table");
        var go = new GameObject("plate");
        go.Transform.SetParent(parent.Transform, false);
        PushBox p = go.AddComponent<PushBox>();
        setup?.Invoke(p);
        p.Begin();
        return p;
    }

    /// <summary>Steps until the state changes; answers the steps taken and how many of them moved the plate.</summary>
    private static (int Steps, int Moves) RunUntilLeaving(PushBox p, PushBox.State state, int max = 10_000)
    {
        int steps = 0, moves = 0;
        // The step that changes the state is counted too, which is why steps can be one more than
        // moves. The limit ends the loop for a plate that never leaves its state.
        while (p.state == state && steps < max)
        {
            Vector3 before = p.Transform.LocalPosition;
            p.Step(Step);
            steps++;
            moves += p.Transform.LocalPosition != before ? 1 : 0;
        }

        return (steps, moves);
    }

    [Fact]
    public void With_the_defaults_the_plate_rests_moves_112_steps_out_and_back_and_keeps_the_cycle()
    {
        PushBox p = Plate();
        Assert.Equal(PushBox.State.BackStop, p.state);
        (int rest, int restMoves) = RunUntilLeaving(p, PushBox.State.BackStop);
        Assert.Equal(0, restMoves);
        Assert.Equal(7, rest);

        // 112 moves of 4 / 2.23 × 0.02 take the plate past 4 m just as its time is up; the turning step does not move.
        (int front, int frontMoves) = RunUntilLeaving(p, PushBox.State.Front);
        Assert.Equal(112, frontMoves);
        Assert.Equal(113, front);
        Assert.Equal(PushBox.State.FrontStop, p.state);
        // 112 moves of about 0.0359 m give roughly 4.018 m, a little past the end but by less than
        // one move.
        Assert.InRange(p.Transform.LocalPosition.Z, 4f, 4.04f);
        // The direction is turned round as the pause begins, not when the way back starts.
        Assert.Equal(-Vector3.UnitZ, p.moveDir);

        (int pause, int pauseMoves) = RunUntilLeaving(p, PushBox.State.FrontStop);
        Assert.Equal((9, 0), (pause, pauseMoves));
        (_, int backMoves) = RunUntilLeaving(p, PushBox.State.Back);
        // At 4 / 2.3 × 0.02, about 0.0348 m a step, 115 moves would cover 4.0 m and fall short of
        // the 4.018 m to go. Move 116 takes the plate to about -0.017.
        Assert.Equal(116, backMoves);
        Assert.InRange(p.Transform.LocalPosition.Z, -0.04f, 0f);
        Assert.Equal(PushBox.State.BackStop, p.state);
    }

    [Fact]
    public void A_stop_in_the_front_pause_keeps_the_pause_already_spent()
    {
        PushBox p = Plate();
        RunUntilLeaving(p, PushBox.State.BackStop);
        RunUntilLeaving(p, PushBox.State.Front);
        // Four of the nine steps that the front pause lasts by default.
        for (int i = 0; i < 4; i++)
        {
            p.Step(Step);
        }

        float spent = p.timeOffset;
        Vector3 at = p.Transform.LocalPosition;
        p.Stop();
        for (int i = 0; i < 100; i++)
        {
            p.Step(Step);
        }

        Assert.Equal((PushBox.State.FrontStop, spent, at), (p.state, p.timeOffset, p.Transform.LocalPosition));
        p.Play();
        (int rest, _) = RunUntilLeaving(p, PushBox.State.FrontStop);
        // 4 steps before the stop and 5 after it make the usual 9, so the 100 stopped steps count
        // for nothing.
        Assert.Equal(5, rest);
        Assert.Equal(PushBox.State.Back, p.state);
    }

    [Fact]
    public void A_stroke_ends_only_when_both_its_time_is_up_and_the_plate_is_past_its_end()
    {
        // Already past the front end: it turns at the first step whose time reaches frontTime - 0.001.
        PushBox early = Plate(p => p.frontTime = 1f);
        // The state is set by hand to skip the rest at the back, so the stroke's time starts at
        // zero with the plate already 1 m past its end.
        early.state = PushBox.State.Front;
        early.Transform.LocalPosition = new Vector3(0, 0, 5f);
        int steps = 0;
        while (early.state == PushBox.State.Front)
        {
            early.Step(Step);
            steps++;
        }

        // timeOffset reads 0.98 + rounding at step 50 (< 0.999), so the turn comes on step 51, before 1.0 + 0.02.
        Assert.Equal(51, steps);

        // Reaching the end before the time is up: it keeps going past it until the time runs out.
        PushBox fast = Plate(p => p.frontSpeed = 0f);
        fast.state = PushBox.State.Front;
        // Set after Begin, so this speed is the one in force. It gives 0.16 m a step: the 4 m end
        // is reached after about 25 steps, but the default stroke time runs for about 112, which
        // carries the plate to nearly 18 m.
        fast.frontSpeed = 8f;
        RunUntilLeaving(fast, PushBox.State.Front);
        Assert.True(fast.Transform.LocalPosition.Z > 17f, fast.Transform.LocalPosition.Z.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_push_end_hook_fires_once_at_the_end_of_the_next_backward_stroke()
    {
        PushBox p = Plate();
        RunUntilLeaving(p, PushBox.State.BackStop);
        int calls = 0;
        // Starts with a state the hook must not see, so the check below cannot pass unless the
        // hook ran.
        PushBox.State at = PushBox.State.Front;
        p.onPushEnd = () =>
        {
            calls++;
            at = p.state;
        };
        RunUntilLeaving(p, PushBox.State.Front);
        RunUntilLeaving(p, PushBox.State.FrontStop);
        Assert.Equal(0, calls);
        RunUntilLeaving(p, PushBox.State.Back);
        // The state has already changed to BackStop when the hook is called, so a hook may rely on
        // the plate being at rest.
        Assert.Equal((1, PushBox.State.BackStop), (calls, at));
        // 600 steps are 12 s. A default cycle takes about 246 steps, so two more backward strokes
        // end here without another call.
        for (int i = 0; i < 600; i++)
        {
            p.Step(Step);
        }

        Assert.Equal(1, calls);
        Assert.Null(p.onPushEnd);
    }

    /// <summary>
    /// A zero distance or time would make a plain distance / time infinite or not a number, and one
    /// such step would spoil the position for good.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.23f, 2.3f)]
    [InlineData(4f, 0f, 2.3f)]
    [InlineData(4f, 2.23f, 0f)]
    [InlineData(0f, 0f, 0f)]
    public void A_plate_without_stroke_length_or_time_stays_finite_and_keeps_cycling(float dis, float front, float back)
    {
        PushBox p = Plate(b =>
        {
            b.frontDis = dis;
            b.frontTime = front;
            b.backTime = back;
        });
        var seen = new HashSet<PushBox.State>();
        for (int i = 0; i < 2000; i++)
        {
            p.Step(Step);
            seen.Add(p.state);
            Vector3 pos = p.Transform.LocalPosition;
            Assert.True(float.IsFinite(pos.X) && float.IsFinite(pos.Y) && float.IsFinite(pos.Z), $"step {i}: {pos}");
            Assert.True(float.IsFinite(p.moveDir.Z));
        }

        // All four states must turn up within the 40 s, so a plate with a zero setting may not get
        // stuck in one of them.
        Assert.Equal(4, seen.Count);
        Assert.InRange(p.Transform.LocalPosition.Z, -1f, dis + 1f);
    }

    [Fact]
    public void The_stroke_runs_along_the_parent_s_forward_axis()
    {
        PushBox p = Plate();
        Transform table = p.Transform.Parent!;
        // Turned by 90 degrees about the vertical, the table's forward axis points along world X.
        // The 4 m stroke therefore ends near X = 14 with Z still 0; the 0.05 allowed below covers
        // the overshoot of about 0.018.
        table.SetPositionAndRotation(new Vector3(10, 2, 0), MathUtil.FromEuler(0, 90, 0));
        RunUntilLeaving(p, PushBox.State.BackStop);
        RunUntilLeaving(p, PushBox.State.Front);
        Assert.Equal(10f + 4f, p.Transform.Position.X, 0.05f);
        Assert.Equal(0f, p.Transform.Position.Z, 0.001f);
    }
}
