using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>
/// The tween engine: timed values, moves, scales and delayed calls, updated once per frame after the step
/// routines. Tweens are pooled; the pool is sized by <see cref="Init"/> and grows (with a warning) when full.
/// </summary>
public static class Tweens
{
    private const int DefaultCapacity = 200;

    private static Tween[] _active = new Tween[DefaultCapacity];
    private static int _count;
    private static readonly Stack<Tween> Pool = new();
    private static int _nextId;
    private static int _capacity;
    private static bool _warnedGrow;
    private static int _updating;
    private static bool _needsCompact;

    static Tweens()
    {
        GameHost.TweenUpdate = Update;
        EngineObject.OwnerDestroyed = static o => KillByTarget(o);
        Runtime.RegisterReset(Reset, 800);
        Init(DefaultCapacity);
    }

    /// <summary>Tweens that can run at once without growing the pool.</summary>
    public static int Capacity => _capacity;

    /// <summary>Tweens running now.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
            {
                if (_active[i].IsActive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Sets the pool size; existing tweens keep running.</summary>
    public static void Init(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        _capacity = capacity;
        if (_active.Length < capacity)
        {
            Array.Resize(ref _active, capacity);
        }

        int total = _count + Pool.Count;
        for (int i = total; i < capacity; i++)
        {
            Pool.Push(new Tween());
        }

        while (Pool.Count > 0 && _count + Pool.Count > capacity)
        {
            Pool.Pop();
        }
    }

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Tween To(float from, float to, float duration, Action<float>? onUpdate = null)
    {
        Tween t = Spawn(TweenKind.Float, duration);
        t.From3 = new Vector3(from, 0, 0);
        t.To3 = new Vector3(to, 0, 0);
        t.Value = from;
        t.UpdateFloat = onUpdate;
        return t;
    }

    /// <summary>Tweens a vector.</summary>
    public static Tween To(Vector3 from, Vector3 to, float duration, Action<Vector3>? onUpdate = null)
    {
        Tween t = Spawn(TweenKind.Vector, duration);
        t.From3 = from;
        t.To3 = to;
        t.VectorValue = from;
        t.UpdateVector = onUpdate;
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds; with a repeat, every delay.</summary>
    public static Tween DelayedCall(float delay, Action? callback)
    {
        Tween t = Spawn(TweenKind.Call, MathF.Max(0f, delay));
        t.Step = callback;
        return t;
    }

    /// <inheritdoc cref="DelayedCall(float, Action?)"/>
    public static Tween DelayedCall(float delay, Action<Tween>? callback)
    {
        Tween t = Spawn(TweenKind.Call, MathF.Max(0f, delay));
        t.StepWithTween = callback;
        return t;
    }

    /// <summary>Moves a transform to a world (or local) position; bound to the transform's object.</summary>
    public static Tween Move(Transform transform, Vector3 to, float duration, bool local = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Tween t = Spawn(local ? TweenKind.LocalMove : TweenKind.Move, duration);
        t.TargetTransform = transform;
        t.To3 = to;
        t.From3 = local ? transform.LocalPosition : transform.Position;
        t.SetTarget(transform.GameObject);
        return t;
    }

    /// <summary>Scales a transform to a local scale; bound to the transform's object.</summary>
    public static Tween Scale(Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        Tween t = Spawn(TweenKind.Scale, duration);
        t.TargetTransform = transform;
        t.To3 = to;
        t.From3 = transform.LocalScale;
        t.SetTarget(transform.GameObject);
        return t;
    }

    /// <summary>The running tween with this id, or null.</summary>
    public static Tween? Get(int id)
    {
        if (id <= 0)
        {
            return null;
        }

        for (int i = 0; i < _count; i++)
        {
            if (_active[i].Id == id)
            {
                return _active[i];
            }
        }

        return null;
    }

    public static bool IsRunning(int id) => Get(id) is not null;

    /// <summary>Stops a tween by id; false when it is not running. With complete it jumps to its end first.</summary>
    public static bool Kill(int id, bool complete = false)
    {
        Tween? t = Get(id);
        if (t is null)
        {
            return false;
        }

        // A completion callback may start a tween that reuses this pooled object: release by id only.
        int killedId = t.Id;
        if (complete)
        {
            Finish(t);
        }

        Release(t, killedId);
        return true;
    }

    /// <summary>Stops every tween bound to <paramref name="target"/>; answers how many.</summary>
    public static int KillByTarget(object? target, bool complete = false)
    {
        if (target is null)
        {
            return 0;
        }

        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            Tween t = _active[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                int killedId = t.Id;
                if (complete)
                {
                    Finish(t);
                }

                Release(t, killedId);

                n++;
            }
        }

        return n;
    }

    public static bool IsTweening(object? target)
    {
        if (target is null)
        {
            return false;
        }

        for (int i = 0; i < _count; i++)
        {
            if (_active[i].IsActive && ReferenceEquals(_active[i].Target, target))
            {
                return true;
            }
        }

        return false;
    }

    public static void KillAll()
    {
        for (int i = 0; i < _count; i++)
        {
            if (_active[i].IsActive)
            {
                Release(_active[i]);
            }
        }
    }

    /// <summary>Advances every tween (called by the frame loop; tests may call it directly).</summary>
    public static void Update(float dt, float unscaledDt)
    {
        _updating++;
        int count = _count; // tweens started by callbacks begin next frame
        try
        {
            for (int i = 0; i < count; i++)
            {
                Tween t = _active[i];
                if (!t.IsActive || t.Paused)
                {
                    continue;
                }

                if (t.Target is EngineObject eo && eo.IsDestroyed)
                {
                    Release(t);
                    continue;
                }

                int id = t.Id;
                try
                {
                    Advance(t, t.IgnoreTimeScale ? unscaledDt : dt);
                }
                catch (Exception e)
                {
                    // A callback that throws would throw again next frame: the tween ends here, the frame goes on.
                    Faults.Report($"tween {id}", e);
                    Release(t, id);
                }
            }
        }
        finally
        {
            _updating--;
            if (_updating == 0 && _needsCompact)
            {
                Compact();
            }
        }
    }

    private static void Advance(Tween t, float dt)
    {
        int id = t.Id;
        if (!ConsumeDelay(t, ref dt))
        {
            return;
        }

        if (!t.Started)
        {
            Begin(t);
        }

        t.LoopTime += dt;
        for (int guard = 0; guard < 1000; guard++)
        {
            if (t.Duration > 0f && t.LoopTime < t.Duration)
            {
                Apply(t, t.LoopTime / t.Duration);
                return;
            }

            if (!EndLoop(t, id))
            {
                return;
            }

            if (t.Duration <= 0f)
            {
                t.LoopTime = 0f;
                return; // a zero-length loop fires once per frame
            }

            t.LoopTime -= t.Duration;
        }
    }

    /// <summary>Counts the delay down; false while it lasts, else true with <paramref name="dt"/> cut to the time past it.</summary>
    private static bool ConsumeDelay(Tween t, ref float dt)
    {
        if (t.DelayLeft <= 0f)
        {
            return true;
        }

        t.DelayLeft -= dt;
        if (t.DelayLeft > 0f)
        {
            return false;
        }

        dt = -t.DelayLeft;
        t.DelayLeft = 0f;
        return true;
    }

    private static void Begin(Tween t)
    {
        t.Started = true;
        if (t.Kind is TweenKind.Move or TweenKind.LocalMove or TweenKind.Scale && t.TargetTransform is { } tr && t.Delay > 0f)
        {
            // A delayed move starts from where the object is when it begins to move.
            t.From3 = t.Kind switch
            {
                TweenKind.Move => tr.Position,
                TweenKind.LocalMove => tr.LocalPosition,
                _ => tr.LocalScale,
            };
        }
    }

    /// <summary>
    /// Ends a loop: the end value, the step callbacks, and after the last loop the completion. False when the tween
    /// is over, or was killed or reused by a callback (its id changed).
    /// </summary>
    private static bool EndLoop(Tween t, int id)
    {
        Apply(t, 1f);
        if (t.Id != id)
        {
            return false;
        }

        t.CompletedLoops++;
        t.Step?.Invoke();
        if (t.Id != id)
        {
            return false;
        }

        t.StepWithTween?.Invoke(t);
        if (t.Id != id)
        {
            return false;
        }

        // A step callback may have changed the loop counts.
        bool last = t.Repeat >= 0 && t.CompletedLoops > t.Repeat;
        if (!last)
        {
            return true;
        }

        Action? complete = t.Complete;
        Action<Tween>? completeT = t.CompleteWithTween;
        completeT?.Invoke(t);
        Release(t, id);
        complete?.Invoke();
        return false;
    }


    private static void Apply(Tween t, float normalized)
    {
        int id = t.Id;
        bool reverse = t.Yoyo && (t.CompletedLoops & 1) == 1;
        float p = reverse ? 1f - normalized : normalized;
        float e = Easing.Evaluate(t.Ease, p);
        switch (t.Kind)
        {
            case TweenKind.Float:
                t.Value = t.From3.X + ((t.To3.X - t.From3.X) * e);
                t.UpdateFloat?.Invoke(t.Value);
                break;
            case TweenKind.Vector:
                t.VectorValue = Vector3.Lerp(t.From3, t.To3, e);
                t.UpdateVector?.Invoke(t.VectorValue);
                break;
            case TweenKind.Move:
                t.VectorValue = Vector3.Lerp(t.From3, t.To3, e);
                t.TargetTransform!.Position = t.VectorValue;
                break;
            case TweenKind.LocalMove:
                t.VectorValue = Vector3.Lerp(t.From3, t.To3, e);
                t.TargetTransform!.LocalPosition = t.VectorValue;
                break;
            case TweenKind.Scale:
                t.VectorValue = Vector3.Lerp(t.From3, t.To3, e);
                t.TargetTransform!.LocalScale = t.VectorValue;
                break;
            default:
                return; // timed calls have no per-frame update
        }

        if (t.Id != id)
        {
            return;
        }

        t.UpdatePlain?.Invoke();
        if (t.Id == id)
        {
            t.UpdateWithTween?.Invoke(t);
        }
    }

    private static void Finish(Tween t)
    {
        int id = t.Id;
        if (t.Kind != TweenKind.Call)
        {
            t.CompletedLoops = t.Repeat < 0 ? t.CompletedLoops : t.Repeat;
            Apply(t, 1f);
        }

        if (t.Id != id)
        {
            return;
        }

        Action? complete = t.Complete;
        Action<Tween>? completeT = t.CompleteWithTween;
        completeT?.Invoke(t);
        if (t.Id == id)
        {
            Release(t, id);
        }

        complete?.Invoke();
    }

    private static Tween Spawn(TweenKind kind, float duration)
    {
        if (float.IsNaN(duration) || duration < 0)
        {
            duration = 0;
        }

        if (_needsCompact && _updating == 0)
        {
            Compact();
        }

        if (_count >= _capacity)
        {
            if (!_warnedGrow)
            {
                _warnedGrow = true;
                Log.Warning($"tween pool of {_capacity} is full: growing it (raise the capacity given to Tweens.Init)");
            }

            _capacity *= 2;
        }

        Tween t = Pool.Count > 0 ? Pool.Pop() : new Tween();
        if (_count == _active.Length)
        {
            Array.Resize(ref _active, _active.Length * 2);
        }

        t.Slot = _count;
        _active[_count++] = t;
        t.Id = NextId();
        t.Kind = kind;
        t.Duration = duration;
        return t;
    }

    private static int NextId()
    {
        _nextId++;
        if (_nextId <= 0)
        {
            _nextId = 1;
        }

        return _nextId;
    }

    internal static void Bind(Tween t)
    {
        if (t.Target is EngineObject eo)
        {
            eo.BoundTweens++;
        }
    }

    internal static void Unbind(Tween t)
    {
        if (t.Target is EngineObject eo && eo.BoundTweens > 0)
        {
            eo.BoundTweens--;
        }
    }

    private static void Release(Tween t, int expectedId)
    {
        if (t.Id == expectedId)
        {
            Release(t);
        }
    }

    private static void Release(Tween t)
    {
        if (!t.IsActive)
        {
            return;
        }

        Unbind(t);
        t.ResetForPool();
        _needsCompact = true;
    }

    private static void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Tween t = _active[r];
            if (t.IsActive)
            {
                t.Slot = w;
                _active[w++] = t;
            }
            else
            {
                t.Slot = -1;
                Pool.Push(t);
            }
        }

        for (int i = w; i < _count; i++)
        {
            _active[i] = null!;
        }

        _count = w;
        _needsCompact = false;
    }

    private static void Reset()
    {
        KillAll();
        Compact();
        _warnedGrow = false;
        _nextId = 0;
    }
}
