using System.Collections;

namespace SteadyHaul.Engine;

/// <summary>Handle of a running step routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> Stack = new();

    internal Coroutine(Behaviour owner) => Owner = owner;

    internal Behaviour Owner { get; }

    internal object? Waiting;

    internal float ResumeAt;

    internal bool RealtimeWait;

    public bool IsDone { get; internal set; }
}

/// <summary>Resume after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resume on the first frame the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Step routines (<see cref="IEnumerator"/> based) owned by behaviours. Yield null for one frame, a wait object,
/// a nested <see cref="IEnumerator"/> or another <see cref="Coroutine"/>.
/// </summary>
public static class Routines
{
    private static readonly List<Coroutine> Running = [];
    private static readonly List<Coroutine> Scratch = [];

    static Routines()
    {
        Runtime.RegisterReset(() =>
        {
            Running.Clear();
            Scratch.Clear();
        }, 900);
    }

    public static int Count => Running.Count;

    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.GameObject.IsLive)
        {
            Log.Warning($"Routine not started: {owner.GameObject.Name} is inactive");
            co.IsDone = true;
            return co;
        }

        co.Stack.Push(routine);
        Running.Add(co);

        // A routine runs up to its first yield at once, as game scripts expect.
        Advance(co);
        return co;
    }

    internal static void Stop(Coroutine? co)
    {
        if (co is null || co.IsDone)
        {
            return;
        }

        co.IsDone = true;
        co.Stack.Clear();
    }

    internal static void StopAll(Behaviour owner)
    {
        foreach (Coroutine co in Running)
        {
            if (ReferenceEquals(co.Owner, owner))
            {
                Stop(co);
            }
        }
    }

    /// <summary>Resumes routines waiting for the next frame or for time (after Update).</summary>
    internal static void RunFrame() => Run(Phase.Frame);

    internal static void RunEndOfFrame() => Run(Phase.EndOfFrame);

    internal static void RunAfterFixed() => Run(Phase.Fixed);

    private enum Phase
    {
        Frame,
        EndOfFrame,
        Fixed,
    }

    private static void Run(Phase phase)
    {
        if (Running.Count == 0)
        {
            return;
        }

        Scratch.Clear();
        Scratch.AddRange(Running);
        foreach (Coroutine co in Scratch)
        {
            if (co.IsDone || !Ready(co, phase))
            {
                continue;
            }

            Advance(co);
        }

        Scratch.Clear();
        Running.RemoveAll(static c => c.IsDone);
    }

    private static bool Ready(Coroutine co, Phase phase)
    {
        switch (co.Waiting)
        {
            case WaitForEndOfFrame:
                return phase == Phase.EndOfFrame;
            case WaitForFixedUpdate:
                return phase == Phase.Fixed;
            case Coroutine other:
                return phase == Phase.Frame && other.IsDone;
            case WaitUntil u:
                return phase == Phase.Frame && u.Condition();
            case WaitWhile w:
                return phase == Phase.Frame && !w.Condition();
            case WaitForSeconds:
                return phase == Phase.Frame && Time.GameTime >= co.ResumeAt;
            case WaitForSecondsRealtime:
                return phase == Phase.Frame && Time.UnscaledTime >= co.ResumeAt;
            default:
                return phase == Phase.Frame;
        }
    }

    private static void Advance(Coroutine co)
    {
        while (!co.IsDone)
        {
            if (co.Owner.IsDestroyed)
            {
                Stop(co);
                return;
            }

            if (co.Stack.Count == 0)
            {
                co.IsDone = true;
                return;
            }

            IEnumerator top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                co.Owner.Report(e);
                Stop(co);
                return;
            }

            if (co.IsDone)
            {
                return; // stopped from inside the routine
            }

            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }

            object? y = top.Current;
            co.Waiting = y;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    co.Waiting = null;
                    continue;
                case WaitForSeconds s:
                    co.ResumeAt = Time.GameTime + s.Seconds;
                    if (s.Seconds <= 0f)
                    {
                        co.Waiting = null;
                    }

                    return;
                case WaitForSecondsRealtime r:
                    co.ResumeAt = Time.UnscaledTime + r.Seconds;
                    return;
                case Coroutine other when other.IsDone:
                    continue;
                default:
                    return;
            }
        }
    }
}
