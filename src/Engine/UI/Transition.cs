using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>What a keyframe of a transition changes.</summary>
public enum TransitionActionType
{
    XY,
    Scale,
    Alpha,
    Rotation,
    Visible,

    /// <summary>Selects a page of a controller of the owner (value: page name).</summary>
    Controller,
}

/// <summary>One keyframe: at <see cref="Time"/> set a value, or tween from <see cref="Start"/> to <see cref="End"/>.</summary>
public sealed class TransitionItem
{
    public float Time;

    /// <summary>Child name of the owner; empty for the owner itself.</summary>
    public string Target = string.Empty;

    public TransitionActionType Type;

    /// <summary>Tweened over <see cref="Duration"/> with <see cref="Ease"/>; otherwise set at once.</summary>
    public bool Tween;

    public float Duration;

    public Ease Ease = Ease.OutQuad;

    /// <summary>Value (x, y) for XY and scale; x for alpha, rotation and visibility (non-zero = visible).</summary>
    public Vector2 Start;

    public Vector2 End;

    /// <summary>Controller keyframes: the controller and page names.</summary>
    public string? ControllerName;

    public string? Page;

    internal GObject? Resolved;
    internal bool Done;
}

/// <summary>
/// A named keyframed animation of a component and its children. Plays the given number of times (-1 for ever),
/// at <see cref="TimeScale"/>, then calls the completion action.
/// </summary>
public sealed class Transition
{
    private static readonly List<Transition> Playing = [];
    private readonly List<TransitionItem> _items = [];
    private float _elapsed;
    private float _delay;
    private int _timesLeft;
    private Action? _onComplete;

    public Transition(GComponent owner, string name)
    {
        Owner = owner;
        Name = name;
    }

    public GComponent Owner { get; }

    public string Name { get; }

    public bool IsPlaying { get; private set; }

    /// <summary>Speed factor of the playback.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Starts when the owner enters the stage (package setting).</summary>
    public bool AutoPlay { get; set; }

    public int AutoPlayTimes { get; set; } = 1;

    public IReadOnlyList<TransitionItem> Items => _items;

    /// <summary>Length of one play in seconds (last keyframe end).</summary>
    public float TotalDuration
    {
        get
        {
            float d = 0;
            foreach (TransitionItem i in _items)
            {
                d = MathF.Max(d, i.Time + (i.Tween ? i.Duration : 0));
            }

            return d;
        }
    }

    public void AddItem(TransitionItem item) => _items.Add(item);

    /// <summary>Plays from the start; a playing transition restarts (its pending completion is dropped).</summary>
    public void Play(Action? onComplete = null, int times = 1, float delay = 0)
    {
        Stop(false, false);
        _onComplete = onComplete;
        _timesLeft = times == 0 ? 1 : times;
        _delay = MathF.Max(0, delay);
        _elapsed = 0;
        foreach (TransitionItem i in _items)
        {
            i.Resolved = i.Target.Length == 0 ? Owner : Owner.GetChild(i.Target);
            i.Done = false;
            if (i.Resolved is null && i.Type != TransitionActionType.Controller)
            {
                Log.Warning($"transition {Name}: no child '{i.Target}' in {Owner.Name}");
            }
        }

        IsPlaying = true;
        Playing.Add(this);
        if (_delay <= 0)
        {
            Advance(0);
        }
    }

    /// <summary>Stops; with <paramref name="setToComplete"/> every keyframe jumps to its end, with
    /// <paramref name="processCallback"/> the completion action runs.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        Playing.Remove(this);
        if (setToComplete)
        {
            foreach (TransitionItem i in _items)
            {
                ApplyEnd(i);
            }
        }

        Action? cb = _onComplete;
        _onComplete = null;
        if (processCallback)
        {
            cb?.Invoke();
        }
    }

    internal static void UpdateAll(float dt)
    {
        for (int i = Playing.Count - 1; i >= 0; i--)
        {
            if (i >= Playing.Count)
            {
                continue;
            }

            Transition t = Playing[i];
            if (t.Owner.IsDisposed)
            {
                t.Stop(false, false);
                continue;
            }

            t.Advance(dt * t.TimeScale);
        }
    }

    private void Advance(float dt)
    {
        if (_delay > 0)
        {
            _delay -= dt;
            if (_delay > 0)
            {
                return;
            }

            dt = -_delay;
            _delay = 0;
        }

        _elapsed += dt;
        float total = TotalDuration;
        foreach (TransitionItem i in _items)
        {
            if (i.Done || _elapsed < i.Time)
            {
                continue;
            }

            if (i.Tween && i.Duration > 0 && _elapsed < i.Time + i.Duration)
            {
                float k = Easing.Evaluate(i.Ease, (_elapsed - i.Time) / i.Duration);
                ApplyValue(i, Vector2.Lerp(i.Start, i.End, k));
            }
            else
            {
                ApplyEnd(i);
                i.Done = true;
            }
        }

        if (_elapsed >= total)
        {
            if (_timesLeft > 0)
            {
                _timesLeft--;
            }

            if (_timesLeft == 0)
            {
                IsPlaying = false;
                Playing.Remove(this);
                Action? cb = _onComplete;
                _onComplete = null;
                cb?.Invoke();
            }
            else
            {
                _elapsed = total > 0 ? _elapsed - total : 0;
                foreach (TransitionItem i in _items)
                {
                    i.Done = false;
                }
            }
        }
    }

    private void ApplyEnd(TransitionItem i) => ApplyValue(i, i.Tween ? i.End : i.Start);

    private void ApplyValue(TransitionItem i, Vector2 v)
    {
        if (i.Type == TransitionActionType.Controller)
        {
            if (i.ControllerName is { } cn && Owner.GetController(cn) is { } c && i.Page is { } p)
            {
                c.SelectedPage = p;
            }

            return;
        }

        GObject? o = i.Resolved;
        if (o is null || o.IsDisposed)
        {
            return;
        }

        switch (i.Type)
        {
            case TransitionActionType.XY:
                o.SetXY(v.X, v.Y);
                break;
            case TransitionActionType.Scale:
                o.SetScale(v.X, v.Y);
                break;
            case TransitionActionType.Alpha:
                o.Alpha = v.X;
                break;
            case TransitionActionType.Rotation:
                o.Rotation = v.X;
                break;
            case TransitionActionType.Visible:
                o.Visible = v.X != 0;
                break;
        }
    }

    internal static void StopAllOf(GObject owner)
    {
        for (int i = Playing.Count - 1; i >= 0; i--)
        {
            if (i < Playing.Count && Playing[i].Owner == owner)
            {
                Playing[i].Stop(false, false);
            }
        }
    }

    internal static void ResetAll() => Playing.Clear();
}
