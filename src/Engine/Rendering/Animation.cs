using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>One key of an <see cref="AnimationClip"/>: the local pose at a time, relative to the rest pose.</summary>
/// <param name="Time">Seconds from the clip's start.</param>
/// <param name="Offset">Local position added to the rest position.</param>
/// <param name="Euler">Rotation after the rest rotation, in degrees (x, y, z).</param>
/// <param name="Scale">Factor on the rest scale, per axis.</param>
public readonly record struct AnimationKey(float Time, Vector3 Offset, Vector3 Euler, Vector3 Scale)
{
    /// <summary>A key that only turns the object.</summary>
    public static AnimationKey Turn(float time, Vector3 euler) => new(time, Vector3.Zero, euler, Vector3.One);
}

/// <summary>A keyframed local pose over time, eased smoothly between keys; the keys are in time order.</summary>
public sealed class AnimationClip(params AnimationKey[] keys)
{
    public AnimationKey[] Keys { get; } = keys;

    /// <summary>The last key's time.</summary>
    public float Length => Keys.Length == 0 ? 0f : Keys[^1].Time;

    public bool Loop { get; init; } = true;

    /// <summary>The pose at <paramref name="time"/> (wrapped when looping, held at the ends otherwise).</summary>
    public AnimationKey Sample(float time)
    {
        if (Keys.Length == 0)
        {
            return new AnimationKey(0f, Vector3.Zero, Vector3.Zero, Vector3.One);
        }

        float len = Length;
        if (Loop && len > 1e-6f)
        {
            time %= len;
            if (time < 0f)
            {
                time += len;
            }
        }

        if (time <= Keys[0].Time)
        {
            return Keys[0];
        }

        for (int i = 1; i < Keys.Length; i++)
        {
            AnimationKey b = Keys[i];
            if (time <= b.Time)
            {
                AnimationKey a = Keys[i - 1];
                float span = b.Time - a.Time;
                float u = span > 1e-6f ? (time - a.Time) / span : 1f;
                u = u * u * (3f - (2f * u));
                return new AnimationKey(time, Vector3.Lerp(a.Offset, b.Offset, u), Vector3.Lerp(a.Euler, b.Euler, u), Vector3.Lerp(a.Scale, b.Scale, u));
            }
        }

        return Keys[^1];
    }
}

/// <summary>
/// Plays an <see cref="AnimationClip"/> on its object's local pose, relative to the pose the object had when the
/// component woke. Does nothing until <see cref="Play"/> unless <see cref="PlayAutomatically"/> is set.
/// </summary>
public sealed class Animation : Behaviour
{
    [NonSerialized] private Vector3 _restPosition;
    [NonSerialized] private Quaternion _restRotation = Quaternion.Identity;
    [NonSerialized] private Vector3 _restScale = Vector3.One;

    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; }

    /// <summary>Playback speed factor.</summary>
    public float Speed { get; set; } = 1f;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    protected override void Awake()
    {
        _restPosition = Transform.LocalPosition;
        _restRotation = Transform.LocalRotation;
        _restScale = Transform.LocalScale;
        if (PlayAutomatically)
        {
            Play();
        }
    }

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        Time = 0f;
        IsPlaying = Clip is not null;
    }

    /// <summary>Stops where it is (the pose stays).</summary>
    public void Stop() => IsPlaying = false;

    protected override void Update()
    {
        if (!IsPlaying || Clip is not { } clip)
        {
            return;
        }

        Time += Engine.Time.DeltaTime * Speed;
        AnimationKey k = clip.Sample(Time);
        Transform.LocalPosition = _restPosition + k.Offset;
        Transform.LocalRotation = _restRotation * MathUtil.FromEuler(k.Euler.X, k.Euler.Y, k.Euler.Z);
        Transform.LocalScale = _restScale * k.Scale;
        if (!clip.Loop && Time >= clip.Length)
        {
            IsPlaying = false;
        }
    }
}
