/*
 * Plays one small transition on a dot and checks its timing, repeats, stopping and disposal. The
 * constructor builds the timeline the tests share: alpha rises from 0 to 0.4 s, the move runs from
 * 0.2 to 0.6 s, and the dot is hidden at 0.6 s. Time passes only through Advance of the base
 * class, so results depend on the steps asked for and not on the real clock.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class TransitionTests : UiTestBase
{
    private readonly GComponent _com;
    private readonly GGraph _dot;
    private readonly Transition _t;

    public TransitionTests()
    {
        _com = Box("com", 0, 0, 500, 500);
        _dot = new GGraph { Name = "dot" };
        _dot.DrawEllipse(50, 50, Color.White);
        _com.AddChild(_dot);
        Root.AddChild(_com);
        _t = new Transition(_com, "pop");
        _t.AddItem(new TransitionItem { Time = 0, Target = "dot", Type = TransitionActionType.Alpha, Tween = true, Duration = 0.4f, Ease = Ease.Linear, Start = new(0, 0), End = new(1, 0) });
        _t.AddItem(new TransitionItem { Time = 0.2f, Target = "dot", Type = TransitionActionType.XY, Tween = true, Duration = 0.4f, Ease = Ease.Linear, Start = new(0, 0), End = new(100, 40) });
        _t.AddItem(new TransitionItem { Time = 0.6f, Target = "dot", Type = TransitionActionType.Visible, Start = new(0, 0) });
        _com.AddTransition(_t);
    }

    [Fact]
    public void Keyframes_start_at_their_times_and_completion_runs_once_at_the_end()
    {
        int done = 0;
        _t.Play(() => done++);
        Assert.Equal(0, _dot.Alpha);          // first keyframe applies at once
        Advance(0.2f);
        Assert.Equal(0.5f, _dot.Alpha, 2);
        // At 0.2 s the fade is half done while the move is just starting; at 0.4 s the move is
        // half done, giving (50, 20).
        Assert.Equal(Vector2.Zero, _dot.XY);
        Advance(0.2f);
        Assert.Equal(50, _dot.X, 2);
        Assert.Equal(20, _dot.Y, 2);
        Assert.True(_dot.Visible);
        Advance(0.2f);
        Assert.False(_dot.Visible);
        Assert.Equal(1, done);
        Assert.False(_t.IsPlaying);
        Advance(1f);
        Assert.Equal(1, done);
        Assert.Equal(0.6f, _t.TotalDuration, 3);
    }

    /// <summary>
    /// The expected time is times * 0.6 / timeScale, for example 3 * 0.6 / 0.5 = 3.6 s. The test
    /// looks 0.05 s before and after that point.
    /// </summary>
    [Theory]
    [InlineData(1, 1f, 0.6f)]
    [InlineData(2, 1f, 1.2f)]
    [InlineData(1, 2f, 0.3f)]
    [InlineData(3, 0.5f, 3.6f)]
    public void Times_and_time_scale_set_when_it_completes(int times, float timeScale, float seconds)
    {
        bool done = false;
        _t.TimeScale = timeScale;
        _t.Play(() => done = true, times);
        Advance(seconds - 0.05f);
        Assert.False(done);
        Advance(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void Stop_jumps_to_the_end_and_replay_drops_the_old_completion()
    {
        int first = 0, second = 0;
        _t.Play(() => first++);
        Advance(0.1f);
        // Replaying in mid-run replaces the pending callback, so first stays 0 even after 0.7 s,
        // which is longer than the whole timeline.
        _t.Play(() => second++);
        Advance(0.7f);
        Assert.Equal((0, 1), (first, second));

        _t.Play(() => first++);
        // No time passes after Play, so the end position, the full alpha and the callback can come
        // only from Stop.
        _t.Stop(setToComplete: true, processCallback: true);
        Assert.Equal(new Vector2(100, 40), _dot.XY);
        Assert.Equal(1, _dot.Alpha);
        Assert.Equal(1, first);
    }

    [Fact]
    public void A_disposed_owner_stops_its_transition_without_calling_back()
    {
        bool done = false;
        _t.Play(() => done = true, -1);
        // Disposing the owner ends the run, but it does not count as completion, so the callback
        // stays silent.
        _com.Dispose();
        Advance(2f);
        Assert.False(done);
        Assert.False(_t.IsPlaying);
    }
}
