using System.Collections;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.Core;

/// <summary>
/// The fault watch the test hosts run under: a throwing hook, callback or routine, or an error line, fails the
/// frame or the test that caused it unless the test announced it; the game itself logs and goes on.
/// </summary>
public sealed class FaultsTests : EngineTestBase
{
    private sealed class LateThrower : MonoBehaviour
    {
        protected override void LateUpdate() => throw new InvalidOperationException("camera lost");
    }

    private sealed class Counter : MonoBehaviour
    {
        public int Updates;
        public int LateUpdates;

        protected override void Update() => Updates++;

        protected override void LateUpdate() => LateUpdates++;
    }

    private sealed class RoutineOwner : MonoBehaviour
    {
        public IEnumerator Fails()
        {
            yield return null;
            throw new FormatException("bad step");
        }
    }

    public override void Dispose()
    {
        Faults.Strict = true; // whatever a test switched, the next one runs strict
        Faults.Clear();
        base.Dispose();
    }

    private static FaultException FaultOf(Action act) => Assert.Throws<FaultException>(act);

    [Fact]
    public void A_throwing_hook_fails_its_frame_after_the_frame_has_run_whole()
    {
        new GameObject("cam").AddComponent<LateThrower>();
        Counter c = new GameObject("c").AddComponent<Counter>();

        FaultException e = FaultOf(() => Host.Step(1f / 60f));

        // The rest of the frame ran (the game's own behaviour), then the frame failed with the hook's exception.
        Assert.Equal((1, 1), (c.Updates, c.LateUpdates));
        Assert.Contains("LateThrower on cam: System.InvalidOperationException: camera lost", e.Message);
        Assert.Contains("by frame 1", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains(nameof(LateThrower), e.InnerException!.StackTrace);

        // Reported once: the next frame fails on the next throw, not on the old one again.
        e = FaultOf(() => Host.Step(1f / 60f));
        Assert.Single(e.Message.Split('\n'), l => l.Contains("camera lost", StringComparison.Ordinal));
    }

    [Fact]
    public void Routines_tweens_and_UI_listeners_that_throw_fail_the_frame_too()
    {
        RoutineOwner owner = new GameObject("owner").AddComponent<RoutineOwner>();
        owner.StartCoroutine(owner.Fails()); // runs to its first yield at once
        FaultException routine = FaultOf(() => Host.Step(1f / 60f));
        Assert.IsType<FormatException>(routine.InnerException);

        Tweens.Init(10);
        Tween t = Tweens.DelayedCall(0.01f, () => throw new ArgumentException("tween end"));
        FaultException tween = FaultOf(() => Host.Step(1f / 60f));
        Assert.IsType<ArgumentException>(tween.InnerException);
        Assert.False(Tweens.IsRunning(t.Id)); // a tween that threw is over
        Host.Step(1f / 60f);

        var button = new GComponent { Name = "b" };
        button.OnClick.Add(() => throw new KeyNotFoundException("no such page"));
        button.OnClick.Call();
        FaultException ui = FaultOf(() => Host.Step(1f / 60f));
        Assert.Contains("UI event onClick on b", ui.Message);
    }

    [Fact]
    public void An_error_line_fails_the_frame_and_one_outside_any_frame_fails_the_test_at_its_end()
    {
        Log.Error("t_carContainer same key:5");
        FaultException inFrame = FaultOf(() => Host.Step(1f / 60f));
        Assert.Contains("[error] t_carContainer same key:5", inFrame.Message);
        Assert.Null(inFrame.InnerException);

        Log.Error("saved record cannot be read");
        FaultException atEnd = FaultOf(Faults.EndTest);
        Assert.Contains("saved record cannot be read", atEnd.Message);

        // Warnings and info lines are no faults.
        Log.Warning("no sound device");
        Log.Info("enter stattion:Road/station1");
        Host.Step(1f / 60f);
        Faults.EndTest();
    }

    [Fact]
    public void Announced_errors_pass_and_an_announced_error_that_never_comes_fails_the_test()
    {
        Faults.ExpectErrors("load res error:", "窗口类没有注册:");
        Log.Error("load res error:Car/missing");
        Log.Error("load res error:Road/missing");
        Host.Step(1f / 60f);

        FaultException e = FaultOf(Faults.EndTest);
        Assert.Equal("expected an error line containing \"窗口类没有注册:\", none was logged", e.Message);

        // The expectations ended with the test: the same line now counts again.
        Log.Error("load res error:Car/missing");
        Assert.Contains("load res error:Car/missing", FaultOf(Faults.EndTest).Message);
    }

    [Fact]
    public void Outside_a_test_the_game_logs_every_fault_and_goes_on()
    {
        Faults.Strict = false;
        new GameObject("cam").AddComponent<LateThrower>();
        Counter c = new GameObject("c").AddComponent<Counter>();

        Host.RunFrames(3);
        Log.Error("some bad row");
        Faults.EndTest();

        Assert.Equal(3, c.LateUpdates);
        Assert.Equal(3, Logs.Count("LateThrower on cam: System.InvalidOperationException: camera lost"));
        Assert.True(Logs.Contains("some bad row", LogLevel.Error));
    }

    [Fact]
    public async Task Faults_from_other_threads_reach_the_next_frame()
    {
        await Task.Run(() => Log.Error("remote config: bad answer"));
        Assert.True(Faults.AnyPending);
        Assert.Contains("remote config: bad answer", FaultOf(() => Host.Step(1f / 60f)).Message);
        Assert.False(Faults.AnyPending);
    }
}
