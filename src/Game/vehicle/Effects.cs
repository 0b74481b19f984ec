using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The exhaust of a truck: two particle systems whose puffs live shorter or longer with the truck's speed (the
/// soft smoke fades as the truck speeds up, the quick streaks grow).
/// </summary>
public class ExhaustEffect : MonoBehaviour
{
    // Speed factor: 1 at about 16.7 m/s
    private const float SpeedFactor = 0.06f;
    private const float SmokeLifetime = 0.8f;
    private const float StreakLifetime = 0.1f;

    public ParticleSystem? particleSys1;
    public ParticleSystem? particleSys2;

    /// <summary>
    /// Sets both systems' particle lifetimes for a forward speed in m/s. The factor is held to 0..1 so that
    /// reversing or driving faster than 16.7 m/s never asks for a negative lifetime.
    /// </summary>
    public void UpdateSpeed(float speed)
    {
        float s = MathUtil.Clamp01(SpeedFactor * speed);
        if (particleSys1 is not null)
        {
            particleSys1.StartLifetime = (1f - s) * SmokeLifetime;
        }

        if (particleSys2 is not null)
        {
            particleSys2.StartLifetime = MathF.Min(1f, s) * StreakLifetime;
        }
    }

    public void Enable() => SetActive(true);

    public void Disable() => SetActive(false);

    private void SetActive(bool on)
    {
        if (particleSys1 is not null)
        {
            particleSys1.GameObject.SetActive(on);
        }

        if (particleSys2 is not null)
        {
            particleSys2.GameObject.SetActive(on);
        }
    }
}

/// <summary>Counts the live instances of an effect by name (the coin pusher caps its coin bursts with it).</summary>
public class EffectCount : MonoBehaviour
{
    /// <summary>The effect's name; the object's name when left empty.</summary>
    public string resName = "";

    [NonSerialized] private string? _counted;

    // The run's counts this instance was counted in (a reset between its making and its end does not touch the new run's).
    [NonSerialized] private EffectCounts? _counts;

    /// <summary>Live instances of the effect <paramref name="name"/>, 0 for one never made.</summary>
    public static int GetCount(string name) => GameContext.Current.Part<EffectCounts>().Get(name);

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(resName))
        {
            resName = Name;
        }

        _counted = resName;
        _counts = GameContext.Current.Part<EffectCounts>();
        _counts.Add(_counted, 1);
    }

    protected override void OnDestroy()
    {
        if (_counted is not null && _counts is not null)
        {
            _counts.Add(_counted, -1);
            _counted = null;
            _counts = null;
        }
    }
}

/// <summary>The run's live effect instances by name.</summary>
public sealed class EffectCounts
{
    private readonly Dictionary<string, int> _counts = [];

    /// <summary>Live instances of <paramref name="name"/>, 0 for one never made.</summary>
    public int Get(string name) => _counts.TryGetValue(name, out int n) ? n : 0;

    /// <summary>Counts <paramref name="delta"/> more of <paramref name="name"/>, never below 0.</summary>
    public void Add(string name, int delta) => _counts[name] = Math.Max(0, Get(name) + delta);
}

/// <summary>Tints its renderer when created: each channel a random value from 0.2 to 1, on its own material copy.</summary>
public class RandomColor : MonoBehaviour
{
    private const float MinChannel = 0.2f;

    protected override void Awake()
    {
        if (GetComponent<MeshRenderer>() is { } r)
        {
            ContentParts.SetRendererColor(r, new Color(Rand.SideRange(MinChannel, 1f), Rand.SideRange(MinChannel, 1f), Rand.SideRange(MinChannel, 1f), 1f));
        }
    }
}

/// <summary>
/// Starts its object's animation (the first clip of its <see cref="ModelAnimation"/>) after a random delay of up to
/// 2 s, so that props side by side move out of step.
/// </summary>
public class DelayPlayAnimation : MonoBehaviour
{
    private const float MaxDelay = 2f;

    /// <summary>The delay drawn when the object was created.</summary>
    [NonSerialized] public float delay;

    protected override void Awake()
    {
        delay = Rand.SideRange(0f, MaxDelay);
        TweenExt.delayedCall(GameObject, delay, static o =>
        {
            if (o is GameObject go && go && go.GetComponent<ModelAnimation>() is { Clips.Count: > 0 } anim)
            {
                anim.Play(anim.Clips[0].Name);
            }
        });
    }
}
