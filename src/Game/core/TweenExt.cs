using System.Collections;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>A repeated call's handler: true to go on, false to stop.</summary>
public delegate bool RepeatCallAction();

/// <summary>
/// Timed calls on the tween engine: thinned value tweens, delayed calls that survive long delays, repeating
/// calls that stop when their handler says so, and end-of-frame calls through the step routines. A call given an
/// owner is bound to it, so cancelling the owner's tweens (or destroying the owner) cancels the call.
/// </summary>
public static partial class TweenExt
{
    // Delayed calls longer than this check the wall clock once a second, so time the game spent suspended
    // (when tweens do not advance) still counts towards the delay.
    private const float LongDelaySeconds = 10f;
    private const float WallClockCheckInterval = 1f;

    // Repeating calls run on a large finite count that is topped up before it runs out.
    private const int RepeatCallLoops = 2147483646;

    // A value within this of the end always reaches the update callback.
    private const float EndTolerance = 0.0001f;

    /// <summary>
    /// Tweens a float from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/> seconds,
    /// passing on the first value, then a value each time it has moved by <paramref name="timeInterval"/> seconds'
    /// worth of even travel, and every value within 0.0001 of the end. Answers the tween id.
    /// </summary>
    public static int Value(float from, float to, float time, float timeInterval, Action<float>? callOnUpdate, Action? CompCallBack)
    {
        var thin = new Thinning(from, to, StepSize(from, to, time, timeInterval));
        Tween t = Tweens.To(from, to, time, v =>
        {
            if (thin.Pass(v))
            {
                callOnUpdate?.Invoke(v);
            }
        });
        t.OnComplete(CompCallBack);
        return t.Id;
    }

    /// <summary>
    /// Tweens a vector by tweening its leading axis (the one that travels furthest; x, then y, then z on a tie)
    /// thinned as in <see cref="Value"/>, and reporting the point that far along the line. With no time or no
    /// travel the reported point is <paramref name="to"/>.
    /// </summary>
    public static int ValueV3(Vector3 from, Vector3 to, float time, float timeInterval, Action<Vector3>? callOnUpdate, Action? compCallBack)
    {
        Vector3 travel = to - from;
        Vector3 step = time > 0f ? travel * timeInterval / time : Vector3.Zero;
        int axis = LeadingAxis(travel);
        float from1 = from[axis];
        float to1 = to[axis];
        float step1 = step[axis];
        var thin = new Thinning(from1, to1, MathF.Abs(step1));
        Tween t = Tweens.To(from1, to1, time, v =>
        {
            if (!thin.Pass(v) || callOnUpdate is null)
            {
                return;
            }

            // A zero step leaves the point undefined; the end point is the sound answer.
            callOnUpdate(step1 != 0f ? from + ((v - from1) / step1 * step) : to);
        });
        t.OnComplete(compCallBack);
        return t.Id;
    }

    /// <summary>
    /// Calls <paramref name="callback"/> (given <paramref name="obj"/>) after <paramref name="delayTime"/> seconds,
    /// bound to <paramref name="obj"/> when one is given. Up to 10 seconds this is one plain delayed call; longer
    /// delays tick once a second and call once the wall clock has passed the end time. Answers the scheduled tween.
    /// </summary>
    public static Tween delayedCall(object? obj, float delayTime, Action<object?>? callback)
    {
        if (delayTime <= LongDelaySeconds)
        {
            return Bind(Tweens.DelayedCall(delayTime, () => callback?.Invoke(obj)), obj);
        }

        int wholeSeconds = (int)delayTime;
        long endTime = WallClockSeconds() + wholeSeconds;
        Tween ticker = Tweens.DelayedCall(WallClockCheckInterval, (Action<Tween>?)null);
        int id = ticker.Id;
        ticker.SetRepeat(wholeSeconds - 1);
        ticker.OnStep(t =>
        {
            if (WallClockSeconds() < endTime)
            {
                // Game time ran ahead of the wall clock (a raised time scale): keep checking instead of
                // running out of ticks and never calling.
                if (t.RemainingLoops == 0)
                {
                    t.Repeat++;
                }

                return;
            }

            Tweens.Kill(id);
            callback?.Invoke(obj);
        });
        return Bind(ticker, obj);
    }

    /// <summary>
    /// Runs <paramref name="onUpdate"/> every <paramref name="timeInterval"/> seconds (and once at once with
    /// <paramref name="firstCall"/>) until it answers false. Answers the tween id, or -1 without a handler.
    /// </summary>
    public static int LoopCall(object? obj, float timeInterval, RepeatCallAction? onUpdate, bool firstCall)
    {
        if (onUpdate is null)
        {
            return -1;
        }

        return StartRepeating(obj, timeInterval, onUpdate, firstCall, -1, topUp: false);
    }

    /// <summary>
    /// As <see cref="LoopCall"/> on a large finite repeat count that is topped up whenever it is nearly used, so
    /// the call runs until its handler answers false or it is cancelled.
    /// </summary>
    public static int RepeatCall(object? obj, float timeInterval, RepeatCallAction callOnUpdate, bool firstCall)
    {
        ArgumentNullException.ThrowIfNull(callOnUpdate);
        return StartRepeating(obj, timeInterval, callOnUpdate, firstCall, RepeatCallLoops, topUp: true);
    }

    /// <summary>
    /// Calls <paramref name="call"/> <paramref name="callCount"/> times in all, every <paramref name="interval"/>
    /// seconds; with <paramref name="firstCall"/> the first of them happens at once. Answers the tween id, or -1
    /// when no call is left to schedule.
    /// </summary>
    public static int RepeatCall(object? obj, float interval, int callCount, Action call, bool firstCall)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (firstCall)
        {
            call();
            callCount--;
        }

        if (callCount <= 0)
        {
            return -1;
        }

        Tween t = Tweens.DelayedCall(interval, call).SetRepeat(callCount - 1);
        return Bind(t, obj).Id;
    }

    /// <summary>Calls <paramref name="call"/> at the end of the current frame; answers the routine id, or -1.</summary>
    public static long WaitForNextFrameCall(Action? call) => WaitForFrameCall(1, call);

    /// <summary>
    /// Calls <paramref name="call"/> after <paramref name="frameCount"/> ends of frame (at once when 0 or less);
    /// answers the routine id, or -1 without a call.
    /// </summary>
    public static long WaitForFrameCall(int frameCount, Action? call)
    {
        if (call is null)
        {
            return -1;
        }

        return CoroutineManager.Singleton.AddCoroutine(CountFrames(frameCount, call));
    }

    /// <summary>Cancels a call made by <see cref="WaitForNextFrameCall"/> or <see cref="WaitForFrameCall"/>.</summary>
    public static void CancelWaitForNextFrameCall(long id) => CoroutineManager.Singleton.RemoveCoroutine(id);

    private static IEnumerator CountFrames(int frames, Action call)
    {
        while (frames-- > 0)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        call();
    }

    private static int StartRepeating(object? obj, float interval, RepeatCallAction handler, bool firstCall, int repeat, bool topUp)
    {
        Tween t = Tweens.DelayedCall(interval, (Action<Tween>?)null).SetRepeat(repeat);
        int id = t.Id;
        void Fire()
        {
            if (!handler())
            {
                Tweens.Kill(id);
                return;
            }

            if (topUp && Tweens.Get(id) is { } running && running.RemainingLoops <= 1)
            {
                running.CompletedLoops = 0;
            }
        }

        t.OnStep(Fire);
        Bind(t, obj);
        if (firstCall)
        {
            Fire();
        }

        return id;
    }

    private static Tween Bind(Tween t, object? obj) => obj is null ? t : t.SetTarget(obj);

    private static float StepSize(float from, float to, float time, float timeInterval)
        => time > 0f ? MathF.Abs((to - from) * timeInterval / time) : 0f;

    internal static int LeadingAxis(Vector3 travel)
    {
        float x = MathF.Abs(travel.X), y = MathF.Abs(travel.Y), z = MathF.Abs(travel.Z);
        if (x >= y && x >= z)
        {
            return 0;
        }

        return y >= z ? 1 : 2;
    }

    private static long WallClockSeconds() => Clock.Now.Ticks / TimeSpan.TicksPerSecond;

    /// <summary>Lets through the first value, values a full step from the last one passed, and the end.</summary>
    private sealed class Thinning(float from, float to, float step)
    {
        private float _lastValue = from;
        private bool _first = true;

        public bool Pass(float v)
        {
            if (!_first && MathF.Abs(v - _lastValue) < step && MathF.Abs(v - to) > EndTolerance)
            {
                return false;
            }

            _lastValue = v;
            _first = false;
            return true;
        }
    }
}
