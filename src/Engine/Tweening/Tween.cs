using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>What a tween drives.</summary>
public enum TweenKind
{
    /// <summary>No value: a timed call (fires its step callback at the end of every loop).</summary>
    Call,
    Float,
    Vector,
    Move,
    LocalMove,
    Scale,
}

/// <summary>
/// One running tween. Instances are pooled and reused: keep the <see cref="Id"/> (ids are never reused) and
/// cancel through <see cref="Tweens.Kill(int, bool)"/> when the tween may already be over.
/// </summary>
public sealed class Tween
{
    internal int Slot = -1;
    internal float DelayLeft;
    internal float LoopTime;
    internal bool Started;
    internal Vector3 From3;
    internal Vector3 To3;
    internal Transform? TargetTransform;
    internal Action<float>? UpdateFloat;
    internal Action<Vector3>? UpdateVector;
    internal Action? UpdatePlain;
    internal Action<Tween>? UpdateWithTween;
    internal Action? Step;
    internal Action<Tween>? StepWithTween;
    internal Action? Complete;
    internal Action<Tween>? CompleteWithTween;

    internal Tween()
    {
    }

    /// <summary>Unique id of this run of the tween (0 while pooled).</summary>
    public int Id { get; internal set; }

    public TweenKind Kind { get; internal set; }

    public bool IsActive => Id != 0;

    public float Duration { get; internal set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    /// <summary>Extra loops after the first; -1 loops without end. Settable while running.</summary>
    public int Repeat { get; set; }

    /// <summary>Loops finished so far. Settable while running (lowering it makes the tween run longer).</summary>
    public int CompletedLoops { get; set; }

    /// <summary>Loops still to start after the current one (int.MaxValue when endless).</summary>
    public int RemainingLoops => Repeat < 0 ? int.MaxValue : Math.Max(0, Repeat - CompletedLoops);

    public bool Yoyo { get; private set; }

    public bool IgnoreTimeScale { get; private set; }

    public bool Paused { get; set; }

    /// <summary>The owner: cancelling or destroying it cancels this tween.</summary>
    public object? Target { get; private set; }

    /// <summary>Arbitrary caller data.</summary>
    public object? UserData { get; set; }

    public float StartValue => From3.X;

    public float EndValue => To3.X;

    /// <summary>The current value of a float tween.</summary>
    public float Value { get; internal set; }

    /// <summary>The current value of a vector, move or scale tween.</summary>
    public Vector3 VectorValue { get; internal set; }

    /// <summary>Progress through the current loop, 0..1 (eased value not applied).</summary>
    public float NormalizedTime => Duration <= 0 ? 1f : Math.Clamp(LoopTime / Duration, 0f, 1f);

    public Tween SetDelay(float seconds)
    {
        Delay = MathF.Max(0f, seconds);
        DelayLeft = Delay;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Repeats <paramref name="times"/> more times (-1 for ever), optionally going back and forth.</summary>
    public Tween SetRepeat(int times, bool yoyo = false)
    {
        Repeat = times < 0 ? -1 : times;
        Yoyo = yoyo;
        return this;
    }

    public Tween SetIgnoreTimeScale(bool value = true)
    {
        IgnoreTimeScale = value;
        return this;
    }

    /// <summary>Binds the tween to an owner; game objects and components cancel their tweens when destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (ReferenceEquals(Target, target))
        {
            return this;
        }

        Tweens.Unbind(this);
        Target = target;
        Tweens.Bind(this);
        return this;
    }

    public Tween SetUserData(object? data)
    {
        UserData = data;
        return this;
    }

    public Tween OnUpdate(Action? callback)
    {
        UpdatePlain = callback;
        return this;
    }

    public Tween OnUpdate(Action<Tween>? callback)
    {
        UpdateWithTween = callback;
        return this;
    }

    /// <summary>Called at the end of every loop (also the last), before <see cref="OnComplete(Action)"/>.</summary>
    public Tween OnStep(Action? callback)
    {
        Step = callback;
        return this;
    }

    public Tween OnStep(Action<Tween>? callback)
    {
        StepWithTween = callback;
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        Complete = callback;
        return this;
    }

    public Tween OnComplete(Action<Tween>? callback)
    {
        CompleteWithTween = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and calls completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            Tweens.Kill(Id, complete);
        }
    }

    internal void ResetForPool()
    {
        Id = 0;
        Kind = TweenKind.Call;
        Duration = 0;
        Delay = DelayLeft = LoopTime = 0;
        Ease = Ease.Linear;
        Repeat = 0;
        CompletedLoops = 0;
        Yoyo = false;
        IgnoreTimeScale = false;
        Paused = false;
        Started = false;
        Target = null;
        UserData = null;
        TargetTransform = null;
        From3 = To3 = Vector3.Zero;
        Value = 0;
        VectorValue = Vector3.Zero;
        UpdateFloat = null;
        UpdateVector = null;
        UpdatePlain = null;
        UpdateWithTween = null;
        Step = null;
        StepWithTween = null;
        Complete = null;
        CompleteWithTween = null;
    }
}
