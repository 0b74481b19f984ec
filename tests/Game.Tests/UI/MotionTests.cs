/*
 * Checks the helpers that animate UI objects and scene nodes: delayed and fading shows, curved
 * flights, chases of a moving goal, and transform moves. Each test starts a tween, runs Seconds()
 * so the host steps it, and compares the end state and callbacks. Several tests dispose an object
 * while a tween still refers to it, because the tween must notice that at a later step.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.UI;

public sealed class MotionTests : WindowTestBase
{
    private readonly GComponent _page;

    public MotionTests()
    {
        _page = new GComponent();
        _page.SetSize(1080, 1920);
        GRoot.Inst.AddChild(_page);
    }

    /// <summary>
    /// Adds a small visible shape to the page at the given point and returns it as a subject for a
    /// tween.
    /// </summary>
    private GGraph Dot(float x, float y)
    {
        GGraph g = new();
        g.DrawEllipse(10, 10, Color.White);
        g.SetXY(x, y);
        _page.AddChild(g);
        return g;
    }

    [Fact]
    public void Delayed_show_does_nothing_to_an_object_disposed_meanwhile()
    {
        GGraph a = Dot(0, 0), b = Dot(0, 0);
        // A real id means a tween was scheduled; -1, checked at the end with a null object, means
        // nothing was started.
        Assert.NotEqual(-1, UIAnimTool.DelayShow(a, 0.5f));
        UIAnimTool.DelayShow(b, 0.5f);
        Assert.False(a.Visible);
        b.Dispose();
        Seconds(0.6f);
        Assert.True(a.Visible);
        // The pending show must leave the disposed object alone, so it stays as hidden as
        // DelayShow left it.
        Assert.False(b.Visible);
        Assert.Equal(-1, UIAnimTool.DelayShow(null, 1));
    }

    [Fact]
    public void Scale_fade_show_with_no_delay_pops_in_at_once()
    {
        GGraph a = Dot(0, 0);
        UIAnimTool.DelayScaleFadeShow(a, 0, 0.1f, 0.5f, Ease.OutBack, 0.1f, 0.15f, Ease.Linear);
        Assert.True(a.Visible);
        // With zero delay the start values apply inside the call itself, before any frame has run.
        Assert.Equal((0.1f, 0.1f), (a.ScaleX, a.Alpha));
        Seconds(0.2f);
        Assert.Equal(1f, a.Alpha, 3);
        Seconds(0.4f);
        Assert.Equal(1f, a.ScaleX, 3);
    }

    [Fact]
    public void Three_point_flight_without_an_object_logs_and_answers_minus_one()
    {
        Faults.ExpectErrors("MoveUIThreeBezier: obj must not be null");
        Assert.Equal(-1, TweenExt.MoveUIThreeBezier(null, Vector3.Zero, 100, 0, null));
        Assert.True(LogSink.Contains("MoveUIThreeBezier", LogLevel.Error));
    }

    [Fact]
    public void Curved_flights_end_on_their_target_and_call_back()
    {
        // Seeds the random sequence, so that any random bend in the curves is the same on each
        // run.
        Rand.SetSeed(7);
        GGraph a = Dot(100, 100), b = Dot(100, 100);
        bool aDone = false, bDone = false;
        TweenExt.MoveUIBezier(a, new Vector2(900, 1500), 2000, Ease.Linear, () => aDone = true);
        TweenExt.MoveUIThreeBezier(b, new Vector3(900, 1500, 0), 2000, 0, () => bDone = true);
        // The straight line from (100, 100) to (900, 1500) is about 1612 units, or 0.81 s at 2000
        // units per second; 1.2 s leaves room for the longer curve.
        Seconds(1.2f);
        Assert.True(aDone && bDone);
        Assert.Equal(new Vector2(900, 1500), a.XY);
        Assert.Equal(new Vector2(900, 1500), b.XY);
    }

    [Fact]
    public void Chasing_a_removed_object_stops_at_the_next_step()
    {
        GGraph chaser = Dot(0, 0), goal = Dot(1000, 0);
        int id = TweenExt.MoveToUIObject(chaser, goal, 100);
        Seconds(0.5f);
        // At 100 units per second, half a second covers 50 units; rounding to whole units absorbs
        // the frame steps.
        Assert.Equal(50, chaser.X, 0);
        goal.Dispose();
        // The tween finds out that its goal is gone when it next steps, so frames must run before
        // it counts as stopped.
        Seconds(0.1f);
        Assert.False(Tweens.IsRunning(id));
        float x = chaser.X;
        Seconds(0.5f);
        Assert.Equal(x, chaser.X);
    }

    [Fact]
    public void The_worker_reaches_a_still_goal_and_follows_a_moving_one()
    {
        GGraph worker = Dot(0, 0), goal = Dot(200, 0);
        bool done = false;
        TweenExt.MoveToWorker(worker, goal, 400, 0.2f, () => done = true);
        // 200 units at 400 per second take 0.5 s, which leaves a margin of 0.1 s.
        Seconds(0.6f);
        Assert.True(done);
        Assert.InRange(Vector2.Distance(worker.XY, goal.XY), 0, 1);

        done = false;
        TweenExt.MoveToWorker(worker, goal, 400, 0.2f, () => done = true);
        // The goal moves after the start, so the worker must follow its live position. The new
        // distance is about 849 units, or 2.1 s at 400 per second, within the 3 s allowed.
        goal.SetXY(800, 600);
        Seconds(3f);
        Assert.True(done);

        // The callback clears done, which is still true from the previous run. The later check
        // therefore proves that losing the goal still ends in the callback, along with the logged
        // error.
        TweenExt.MoveToWorker(worker, goal, 400, 0.2f, () => done = false);
        Faults.ExpectErrors("ToTrans can be null");
        goal.Dispose();
        Seconds(0.1f);
        Assert.False(done);
        Assert.True(LogSink.Contains("ToTrans can be null"));
    }

    [Fact]
    public void Scene_node_moves_reach_their_targets()
    {
        GameObject mover = new("mover"), target = new("target");
        target.Transform.Position = new Vector3(10, 0, 0);
        target.Transform.LocalScale = new Vector3(2);
        TweenExt.TransPosRotScale(mover.Transform, target.Transform, 0.5f);
        Seconds(0.6f);
        Assert.Equal(new Vector3(10, 0, 0), mover.Transform.Position);
        Assert.Equal(new Vector3(2), mover.Transform.LocalScale);

        bool arrived = false;
        target.Transform.Position = new Vector3(0, 0, 5);
        TweenExt.MoveToTrans(mover.Transform, target.Transform, 0.5f, () => arrived = true);
        Seconds(1f);
        Assert.True(arrived);

        int spin = TweenExt.AlwaysRotateY(mover.Transform, 90);
        Seconds(1f);
        // 90 degrees per second for one second gives about 90; the absolute value accepts a turn
        // in either direction.
        Assert.InRange(MathF.Abs(mover.Transform.LocalEulerAngles.Y), 80, 100);
        // The returned id is the handle that stops the rotation.
        Tweens.Kill(spin);
    }
}
