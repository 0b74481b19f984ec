using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>
/// The particle effects of the showcase scene, one of each preset: a steady golden twinkle over the truck, and
/// confetti, dust and a distant blast replayed on their own beats. The systems are made once and replayed, so
/// the scene allocates nothing while it runs.
/// </summary>
public sealed class ShowcaseEffects : MonoBehaviour
{
    // Beats: first play and period, seconds.
    private const float ConfettiFirst = 0.5f, ConfettiEvery = 3.5f;
    private const float DustFirst = 1.2f, DustEvery = 0.9f;
    private const float BlastFirst = 1.6f, BlastEvery = 4.5f;

    private static readonly Vector3[] DustSpots = [new(-1.9f, 0.05f, -1.2f), new(1.9f, 0.05f, -1.2f), new(-2.15f, 0.05f, 0.6f), new(2.15f, 0.05f, 0.6f)];

    private ParticleSystem? _confetti, _dust, _blast;
    private float _clock;
    private float _nextConfetti = ConfettiFirst, _nextDust = DustFirst, _nextBlast = BlastFirst;
    private int _dustSpot;

    /// <summary>Adds the effects under <paramref name="root"/>.</summary>
    public static ShowcaseEffects Build(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var go = new GameObject("Effects");
        go.Transform.SetParent(root.Transform, false);

        ParticleSystem sparkle = ParticlePresets.Create(ParticlePreset.CoinSparkle, new Vector3(0f, 3.4f, 4f), go.Transform);
        sparkle.Loop = true;
        sparkle.Duration = 1f;
        sparkle.Bursts = [new ParticleBurst(0f, 6)];
        sparkle.RateOverTime = 16f;
        sparkle.StopAction = ParticleSystemStopAction.None;
        sparkle.Shape = ParticleShape.Sphere(0.9f);

        ShowcaseEffects fx = go.AddComponent<ShowcaseEffects>();
        fx._confetti = Replayable(ParticlePreset.Confetti, new Vector3(0f, 0.5f, 4f), go.Transform);
        fx._dust = Replayable(ParticlePreset.DustPuff, DustSpots[0], go.Transform);
        fx._blast = Replayable(ParticlePreset.Explosion, new Vector3(-7f, 1f, 17f), go.Transform);
        return fx;
    }

    private static ParticleSystem Replayable(ParticlePreset preset, Vector3 at, Transform parent)
    {
        ParticleSystem ps = ParticlePresets.Create(preset, at, parent);
        ps.StopAction = ParticleSystemStopAction.None;
        ps.Stop();
        return ps;
    }

    protected override void Update()
    {
        _clock += Time.DeltaTime;
        if (_confetti is not null && _clock >= _nextConfetti)
        {
            _nextConfetti += ConfettiEvery;
            _confetti.Play();
        }

        if (_dust is not null && _clock >= _nextDust)
        {
            _nextDust += DustEvery;
            _dustSpot = (_dustSpot + 1) % DustSpots.Length;
            _dust.Transform.Position = DustSpots[_dustSpot];
            _dust.Play();
        }

        if (_blast is not null && _clock >= _nextBlast)
        {
            _nextBlast += BlastEvery;
            _blast.Play();
        }
    }
}
