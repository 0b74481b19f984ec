/*
 * Checks when coroutines run, pause, resume and end, using small iterators that write a word to a
 * shared list at each stage. A test starts one on a Runner component, advances the host by frames
 * of known length and compares the list with the expected order. The list is static because the
 * iterators are static, so the constructor empties it; xUnit builds a new instance for each test,
 * which keeps earlier steps out.
 */
using System.Collections;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Core;

public sealed class RoutineTests : EngineTestBase
{
    private sealed class Runner : MonoBehaviour
    {
    }

    private static readonly List<string> Steps = [];

    public RoutineTests() => Steps.Clear();

    private static IEnumerator WaitSeconds(float s)
    {
        Steps.Add("begin");
        yield return new WaitForSeconds(s);
        Steps.Add("after " + s);
    }

    private static IEnumerator Frames()
    {
        Steps.Add("f0");
        yield return null;
        Steps.Add("f1");
        yield return WaitForEndOfFrame.Instance;
        Steps.Add("eof");
    }

    private static IEnumerator Outer()
    {
        Steps.Add("outer");
        yield return Inner();
        Steps.Add("outer done");
    }

    private static IEnumerator Inner()
    {
        Steps.Add("inner");
        yield return null;
        Steps.Add("inner done");
    }

    [Fact]
    public void Runs_to_the_first_yield_at_once_and_waits_scaled_seconds()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(WaitSeconds(0.5f));
        Assert.Equal(["begin"], Steps);
        // 24 frames of 0.02 s make 0.48 s, just short of the 0.5 s wait. The next two reach 0.52
        // s, which leaves room for float rounding at the exact boundary.
        Host.RunFrames(24, 0.02f);
        Assert.Single(Steps);
        Host.RunFrames(2, 0.02f);
        Assert.Equal("after 0.5", Steps[^1]);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(WaitSeconds(0.1f));
        Time.TimeScale = 0;
        // 0.6 s of frame time passes here, six times the wait, yet none of it counts at scale
        // zero. Afterwards 6 frames give 0.12 s, enough to finish.
        Host.RunFrames(30, 0.02f);
        Assert.Single(Steps);
        Time.TimeScale = 1;
        Host.RunFrames(6, 0.02f);
        Assert.Equal(2, Steps.Count);
    }

    [Fact]
    public void Null_waits_a_frame_and_end_of_frame_resumes_after_render()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.StartCoroutine(Frames());
        Assert.Equal(["f0"], Steps);
        Host.Step(0.01f);
        // Both resumes fall in one step: the null yield continues during the frame, and the
        // end-of-frame yield it then reaches is served before that same step returns.
        Assert.Equal(["f0", "f1", "eof"], Steps);
    }

    [Fact]
    public void Nested_routines_finish_before_the_outer_goes_on()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Coroutine co = r.StartCoroutine(Outer());
        Assert.Equal(["outer", "inner"], Steps);
        Host.Step(0.01f);
        // The outer routine resumes in the step in which the inner one ends, with no extra frame
        // between them.
        Assert.Equal(["outer", "inner", "inner done", "outer done"], Steps);
        Assert.True(co.IsDone);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routines_stop_with_their_owner(string how)
    {
        var r = new GameObject("r").AddComponent<Runner>();
        Coroutine co = r.StartCoroutine(WaitSeconds(0.1f));
        switch (how)
        {
            case "deactivate":
                r.GameObject.SetActive(false);
                break;
            case "destroy":
                EngineObject.Destroy(r.GameObject);
                break;
            default:
                r.StopCoroutine(co);
                break;
        }

        // 0.4 s is well past the 0.1 s wait, so a routine that was still alive would have added
        // its "after" step.
        Host.RunFrames(20, 0.02f);
        Assert.Equal(["begin"], Steps);
        Assert.True(co.IsDone);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused_with_a_warning()
    {
        var r = new GameObject("r").AddComponent<Runner>();
        r.GameObject.SetActive(false);
        Coroutine co = r.StartCoroutine(WaitSeconds(0.1f));
        // A refused start still returns a handle, already done, and the body does not run even to
        // its first yield.
        Assert.True(co.IsDone);
        Assert.Empty(Steps);
        Assert.True(Logs.Contains("inactive", LogLevel.Warning));
    }
}
