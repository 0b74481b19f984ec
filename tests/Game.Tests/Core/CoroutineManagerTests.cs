/*
 * Checks how CoroutineManager starts, pauses, resumes, removes and forgets routines, and how the
 * ids it hands out are built. Each test takes the singleton after the base constructor has reset
 * the runtime, adds small enumerators and, where time matters, moves the host on in frames of Dt.
 * Results are read from lists and counters the routines fill and from the static registry
 * mCoroutines. A routine runs up to its first yield inside AddCoroutine, so recorded steps are one
 * ahead of the frames run.
 */
using System.Collections;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Core;

public sealed class CoroutineManagerTests : CoreTestBase
{
    /// <summary>
    /// Kind 1 in the top byte plus the first count: (1L &lt;&lt; 56) + 100. It holds only when the
    /// counter starts anew for the test.
    /// </summary>
    private const long FirstRoutineId = 72057594037928036;

    private static IEnumerator CountFrames(List<int> seen)
    {
        // Never ends by itself, so the length of the list tells how often the routine was stepped,
        // and its registration lasts until something removes it.
        for (int i = 1; ; i++)
        {
            seen.Add(i);
            yield return null;
        }
    }

    private static IEnumerator Finishes(List<string> log)
    {
        log.Add("ran");
        yield break;
    }

    [Theory]
    [InlineData(IdType.CoroutineId, 72057594037928036)]
    [InlineData(IdType.ActorId, (2L << 56) + 100)]
    [InlineData(IdType.CoolDown, (7L << 56) + 100)]
    public void Ids_carry_their_kind_in_the_top_byte_and_count_from_100_per_kind(IdType type, long first)
    {
        // The condition only makes sure that the kind drawn here differs from the one under test.
        IdAssginer.getId(type == IdType.Audio ? IdType.WWW : IdType.Audio); // another kind does not move this one
        Assert.Equal(first, IdAssginer.getId(type));
        Assert.Equal(first + 1, IdAssginer.getId(type));
    }

    [Fact]
    public void Ids_stay_unique_when_drawn_from_many_threads()
    {
        // Added to from several threads at once, which a List does not support. A repeated id
        // would push the distinct count below 4000.
        var ids = new System.Collections.Concurrent.ConcurrentBag<long>();
        Parallel.For(0, 4000, _ => ids.Add(IdAssginer.getId(IdType.PropsId)));
        Assert.Equal(4000, ids.Distinct().Count());
    }

    [Fact]
    public void The_manager_lives_on_its_own_surviving_object()
    {
        CoroutineManager m = CoroutineManager.Singleton;
        Assert.Same(m, CoroutineManager.Singleton);
        Assert.Equal("_CoroutineManager_", m.GameObject.Name);
        World.UnloadScene();
        // The reference itself stays non-null whatever happens, so this relies on the engine
        // object's conversion to bool, which tells whether it is still alive.
        Assert.True(m);
    }

    [Fact]
    public void The_first_two_routines_get_the_first_two_ids()
    {
        var seen = new List<int>();
        CoroutineManager m = CoroutineManager.Singleton;
        Assert.Equal(FirstRoutineId, m.AddCoroutine(CountFrames(seen)));
        Assert.Equal(FirstRoutineId + 1, m.AddCoroutine(CountFrames(seen)));
        Assert.Equal(2, CoroutineManager.mCoroutines!.Count);
    }

    [Fact]
    public void A_routine_that_does_not_wait_is_done_and_unregistered_before_AddCoroutine_returns()
    {
        var log = new List<string>();
        long id = CoroutineManager.Singleton.AddCoroutine(Finishes(log));
        Assert.Equal(["ran"], log);
        Assert.Empty(CoroutineManager.mCoroutines!);
        // The routine is already over, yet the caller gets a real id and not the -1 of a refused
        // start.
        Assert.True(id > 0);
    }

    [Fact]
    public void A_paused_routine_resumes_exactly_where_it_stopped()
    {
        var seen = new List<int>();
        CoroutineManager m = CoroutineManager.Singleton;
        long id = m.AddCoroutine(CountFrames(seen));
        Host.RunFrames(2, Dt);
        // The 1 comes from AddCoroutine itself, the 2 and 3 from the two frames.
        Assert.Equal([1, 2, 3], seen);

        m.PauseCoroutine(id);
        Host.RunFrames(5, Dt);
        Assert.Equal([1, 2, 3], seen);

        m.ResumeCoroutine(id);
        Host.RunFrames(2, Dt);
        // The five paused frames are not made up for: counting goes on with 4, not with 9.
        Assert.Equal([1, 2, 3, 4, 5], seen);
    }

    [Fact]
    public void A_removed_routine_waiting_for_seconds_never_calls_back()
    {
        CoroutineManager m = CoroutineManager.Singleton;
        int calls = 0;
        long id = m.DelayedCall(1f, () => calls++);
        // Stops halfway through the one-second wait. The two seconds run after the removal would
        // be more than enough for the call to happen.
        Host.RunSeconds(0.5f, Dt);

        m.RemoveCoroutine(id);
        Assert.Empty(CoroutineManager.mCoroutines!);
        Host.RunSeconds(2f, Dt);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void DelayedCall_waits_scaled_game_time()
    {
        int calls = 0;
        CoroutineManager.Singleton.DelayedCall(0.5f, () => calls++);
        // Set after the call is scheduled, so the wait must follow the scale as it runs. At half
        // speed 0.9 host seconds give 0.45 game seconds, short of 0.5, and 0.2 more bring it to
        // 0.55.
        Time.TimeScale = 0.5f;
        Host.RunSeconds(0.9f, Dt);
        Assert.Equal(0, calls);
        Host.RunSeconds(0.2f, Dt);
        Assert.Equal(1, calls);
        Assert.Empty(CoroutineManager.mCoroutines!);
    }

    [Fact]
    public void A_negative_delay_calls_before_DelayedCall_returns()
    {
        int calls = 0;
        CoroutineManager.Singleton.DelayedCall(-1f, () => calls++);
        // No frame has run, so the call can only have happened inside DelayedCall.
        Assert.Equal(1, calls);
        Assert.Empty(CoroutineManager.mCoroutines!);
    }

    [Fact]
    public void Pausing_or_resuming_an_unknown_id_logs_and_stopping_one_is_silent()
    {
        CoroutineManager m = CoroutineManager.Singleton;
        Faults.ExpectErrors("is not exist!");
        m.PauseCoroutine(42);
        m.ResumeCoroutine(43);
        // Must add no third line to the errors checked below.
        m.RemoveCoroutine(44);
        Assert.Equal(["coroutine: 42 is not exist!", "coroutine: 43 is not exist!"], Lines(LogLevel.Error));
    }

    [Fact]
    public void An_inactive_manager_starts_nothing()
    {
        CoroutineManager m = CoroutineManager.Singleton;
        m.GameObject.SetActive(false);
        var log = new List<string>();
        // -1 is the answer when nothing was started; the empty log shows that not even the first
        // step ran.
        Assert.Equal(-1, m.AddCoroutine(Finishes(log)));
        Assert.Empty(log);
        Assert.Empty(CoroutineManager.mCoroutines!);
    }

    [Fact]
    public void Destroying_the_manager_stops_and_forgets_every_routine()
    {
        CoroutineManager m = CoroutineManager.Singleton;
        var seen = new List<int>();
        m.AddCoroutine(CountFrames(seen));
        // Taken before the destruction, because the registry is emptied by it and the task could
        // no longer be looked up.
        CoroutineTask task = CoroutineManager.mCoroutines!.Values.Single();

        EngineObject.DestroyImmediate(m.GameObject);
        Host.RunFrames(3, Dt);

        Assert.False(task.Running);
        Assert.Empty(CoroutineManager.mCoroutines!);
        Assert.Equal([1], seen);
        // The next access builds a new manager instead of returning the destroyed one.
        Assert.NotSame(m, CoroutineManager.Singleton);
    }

    [Fact]
    public void A_routine_that_fails_is_logged_and_leaves_the_registry()
    {
        static IEnumerator Fails()
        {
            // Yielding first moves the failure out of AddCoroutine and into a later host frame.
            yield return null;
            throw new InvalidOperationException("bad step");
        }

        CoroutineManager.Singleton.AddCoroutine(Fails());
        Faults.ExpectErrors("bad step");
        Host.RunFrames(2, Dt);
        Assert.Contains(Lines(LogLevel.Error), l => l.Contains("bad step", StringComparison.Ordinal));
        Assert.Empty(CoroutineManager.mCoroutines!);
    }

    [Fact]
    public void Waits_of_the_wrapped_routine_reach_the_engine()
    {
        var marks = new List<(string, int)>();
        IEnumerator Waits()
        {
            // Four frames of 0.02 make 0.08 seconds and the fifth makes 0.10, so the wait ends in
            // frame 5. The end-of-frame wait then finishes within that same frame, which is why
            // both marks carry 5.
            yield return new WaitForSeconds(0.09f);
            marks.Add(("seconds", Time.FrameCount));
            yield return WaitForEndOfFrame.Instance;
            marks.Add(("end of frame", Time.FrameCount));
        }

        CoroutineManager.Singleton.AddCoroutine(Waits());
        Host.RunFrames(10, Dt);
        Assert.Equal([("seconds", 5), ("end of frame", 5)], marks);
    }
}
