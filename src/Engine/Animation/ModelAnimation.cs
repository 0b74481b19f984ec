using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>What an animation track drives on its node.</summary>
public enum AnimatedProperty
{
    /// <summary>The node's local position.</summary>
    LocalPosition,

    /// <summary>The node's local rotation, keyed as Euler angles in degrees (so keys may turn past 180°).</summary>
    LocalEuler,

    /// <summary>The node's local scale.</summary>
    LocalScale,
}

/// <summary>One key of a track: at <see cref="Time"/> seconds the property has <see cref="Value"/>; the way in eases by <see cref="Ease"/>.</summary>
public readonly record struct AnimationKey(float Time, Vector3 Value, Ease Ease = Ease.Linear);

/// <summary>Keys for one property of one node, found by its path below the animated object ("" is the object itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(string path, AnimatedProperty property, params AnimationKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        if (keys.Length == 0)
        {
            throw new ArgumentException("a track needs at least one key", nameof(keys));
        }

        for (int i = 1; i < keys.Length; i++)
        {
            if (!(keys[i].Time >= keys[i - 1].Time))
            {
                throw new ArgumentException("keys must be in time order", nameof(keys));
            }
        }

        Path = path;
        Property = property;
        Keys = keys;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<AnimationKey> Keys { get; }

    /// <summary>The value at <paramref name="time"/>: held before the first key and after the last.</summary>
    public Vector3 Evaluate(float time)
    {
        IReadOnlyList<AnimationKey> k = Keys;
        if (time <= k[0].Time)
        {
            return k[0].Value;
        }

        for (int i = 1; i < k.Count; i++)
        {
            if (time <= k[i].Time)
            {
                float span = k[i].Time - k[i - 1].Time;
                float t = span > 0f ? (time - k[i - 1].Time) / span : 1f;
                return Vector3.Lerp(k[i - 1].Value, k[i].Value, Easing.Evaluate(k[i].Ease, t));
            }
        }

        return k[^1].Value;
    }
}

/// <summary>A named animation: tracks over <see cref="Length"/> seconds, played once or looped.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, params AnimationTrack[] tracks)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(tracks);
        Name = name;
        Tracks = tracks;
        float length = 0f;
        foreach (AnimationTrack t in tracks)
        {
            length = MathF.Max(length, t.Keys[^1].Time);
        }

        Length = length;
    }

    public string Name { get; }

    public IReadOnlyList<AnimationTrack> Tracks { get; }

    /// <summary>The time of the last key of any track.</summary>
    public float Length { get; }

    public bool Loop { get; init; }
}

/// <summary>
/// Plays named clips on a model by moving, turning and scaling its nodes. Each play is one tween bound to this
/// component, so destroying the model or stopping the clip cancels it; a clip that ends leaves its nodes at
/// their last keys. Tracks whose node is missing are skipped (and reported once per play).
/// </summary>
public sealed class ModelAnimation : Behaviour
{
    private readonly List<AnimationClip> _clips = [];

    // Tweens are pooled: the running play is known by its id, never by the object.
    [NonSerialized]
    private int _playing;

    [NonSerialized]
    private AnimationClip? _current;

    [NonSerialized]
    private Transform?[] _nodes = [];

    /// <summary>The clips this model knows, by name.</summary>
    public IReadOnlyList<AnimationClip> Clips => _clips;

    /// <summary>The clip running now, or null.</summary>
    public AnimationClip? Current => _playing != 0 && Tweens.IsRunning(_playing) ? _current : null;

    public bool IsPlaying => Current is not null;

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = _clips.FindIndex(c => c.Name == clip.Name);
        if (i >= 0)
        {
            _clips[i] = clip;
        }
        else
        {
            _clips.Add(clip);
        }
    }

    public AnimationClip? GetClip(string name) => _clips.Find(c => c.Name == name);

    /// <summary>Plays the clip from its start, stopping the one running. Answers false (and logs) for an unknown name.</summary>
    public bool Play(string name)
    {
        AnimationClip? clip = GetClip(name);
        if (clip is null)
        {
            Log.Warning("animation not found: " + name + " on " + GameObject.Name);
            return false;
        }

        Stop();
        _current = clip;
        _nodes = Resolve(clip);
        Sample(0f);
        if (clip.Length <= 0f)
        {
            return true;
        }

        Tween tw = Tweens.To(0f, clip.Length, clip.Length, Sample).SetTarget(this);
        if (clip.Loop)
        {
            tw.SetRepeat(-1);
        }

        _playing = tw.Id;
        return true;
    }

    /// <summary>Stops the running clip where it is.</summary>
    public void Stop()
    {
        if (_playing != 0)
        {
            Tweens.Kill(_playing);
        }

        _playing = 0;
    }

    /// <summary>Puts the nodes where the clip has them at <paramref name="time"/> without playing it.</summary>
    public void SampleClip(string name, float time)
    {
        if (GetClip(name) is not { } clip)
        {
            return;
        }

        Stop();
        _current = clip;
        _nodes = Resolve(clip);
        Sample(time);
    }

    protected override void OnDestroy() => Stop();

    private Transform?[] Resolve(AnimationClip clip)
    {
        var nodes = new Transform?[clip.Tracks.Count];
        for (int i = 0; i < nodes.Length; i++)
        {
            string path = clip.Tracks[i].Path;
            nodes[i] = path.Length == 0 ? Transform : Transform.Find(path);
            if (nodes[i] is null)
            {
                Log.Warning("animation " + clip.Name + ": no node " + path + " under " + GameObject.Name);
            }
        }

        return nodes;
    }

    private void Sample(float time)
    {
        if (_current is not { } clip)
        {
            return;
        }

        for (int i = 0; i < _nodes.Length; i++)
        {
            if (_nodes[i] is not { } node || !node)
            {
                continue;
            }

            AnimationTrack track = clip.Tracks[i];
            Vector3 v = track.Evaluate(time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition:
                    node.LocalPosition = v;
                    break;
                case AnimatedProperty.LocalEuler:
                    node.LocalRotation = MathUtil.FromEuler(v);
                    break;
                default:
                    node.LocalScale = v;
                    break;
            }
        }
    }
}
