using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>
/// A CPU-simulated particle effect: emits particles at a rate and in bursts from a shape, moves them under
/// gravity, colours and sizes them over their lives, and hands them to the drawing backend as camera-facing
/// quads (one draw per system, sorted with the transparent objects). Particles live in a pooled array that grows
/// to at most <see cref="MaxParticles"/>; simulating allocates nothing once the pool is grown.
/// </summary>
/// <remarks>
/// The system advances in <c>Update</c> with the scaled frame time (or the unscaled one with
/// <see cref="UseUnscaledTime"/>); <see cref="Simulate"/> advances it by hand. A non-looping system stops
/// emitting after <see cref="Duration"/>; once it is stopped and its last particle has died it runs its
/// <see cref="StopAction"/>.
/// </remarks>
public sealed partial class ParticleSystem : Behaviour
{
    // Pool growth: the first block, then doubling up to the cap.
    private const int FirstPoolSize = 16;

    // Shortest cycle: a shorter duration would wrap many times in one step.
    private const float MinDuration = 0.01f;

    private static readonly LiveSet<ParticleSystem> Live = new(static p => p._liveIndex, static (p, i) => p._liveIndex = i);

    private int _maxParticles = 1000;
    private float _duration = 5f;
    private ParticleBurst[] _bursts = [];

    [NonSerialized]
    private int _liveIndex = -1;

    [NonSerialized]
    private Particle[] _particles = [];

    [NonSerialized]
    private int _count;

    [NonSerialized]
    private int[] _burstFired = [];

    [NonSerialized]
    private float _time;

    [NonSerialized]
    private float _emitCarry;

    [NonSerialized]
    private bool _playing;

    [NonSerialized]
    private bool _emitting;

    [NonSerialized]
    private uint _rng;

    [NonSerialized]
    private Bounds _localBounds;

    static ParticleSystem()
    {
        Runtime.RegisterReset(Live.Clear, 900);
    }

    /// <summary>Every enabled system on a live object (for the drawing backend).</summary>
    public static LiveSet<ParticleSystem> All => Live;

    /// <summary>Raised once when the system has stopped and its last particle died, if <see cref="StopAction"/> is Callback.</summary>
    public event Action<ParticleSystem>? Stopped;

    // ---- main ----

    /// <summary>Length of one cycle in seconds (at least 0.01).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = MathF.Max(MinDuration, value);
    }

    /// <summary>Starts the next cycle when one ends; otherwise emitting stops after one cycle.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Plays as soon as the object is active (and again each time it is re-enabled after stopping).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public MinMaxFloat StartLifetime { get; set; } = 5f;

    /// <summary>Speed along the shape's direction at birth (world units per second).</summary>
    public MinMaxFloat StartSpeed { get; set; } = 5f;

    /// <summary>Edge length of the quad at birth (world units).</summary>
    public MinMaxFloat StartSize { get; set; } = 1f;

    public MinMaxColor StartColor { get; set; } = Color.White;

    /// <summary>Turn of the quad at birth, degrees.</summary>
    public MinMaxFloat StartRotation { get; set; } = 0f;

    /// <summary>Spin of the quad, degrees per second.</summary>
    public MinMaxFloat AngularVelocity { get; set; } = 0f;

    /// <summary>Multiplies <see cref="Physics.Gravity"/> (0 floats, 1 falls like a body).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second (air drag; 0 none).</summary>
    public float Drag { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Scales the time the system advances by.</summary>
    public float SimulationSpeed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public ParticleSystemStopAction StopAction { get; set; }

    // ---- emission and shape ----

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts of each cycle (the array is copied in and out).</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set
        {
            _bursts = value is null ? [] : (ParticleBurst[])value.Clone();
            _burstFired = new int[_bursts.Length];
        }
    }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone(25f, 1f);

    // ---- over life ----

    /// <summary>Multiplies the start size over each particle's life.</summary>
    public ParticleCurve SizeOverLifetime { get; set; }

    /// <summary>Multiplies the start colour over each particle's life.</summary>
    public ParticleGradient ColorOverLifetime { get; set; }

    // ---- rendering ----

    /// <summary>
    /// How the quads are drawn (texture, tint, alpha or additive blending, queue). Null draws soft round dots
    /// with alpha blending. Shared by reference, like a renderer's material.
    /// </summary>
    public Material? Material { get; set; }

    /// <summary>Draws far particles before near ones (alpha-blended systems need it; additive ones do not).</summary>
    public bool SortByDistance { get; set; } = true;

    // ---- state ----

    /// <summary>Playing: emitting, or stopped with particles still alive; false once it has fully stopped.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    /// <summary>Stopped with no particles left (a fresh system is stopped until it plays).</summary>
    public bool IsStopped => !_playing && _count == 0;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    /// <summary>The live particles, in the simulation space (valid until the system next changes).</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Slots in the pool (grows up to <see cref="MaxParticles"/> and then stays).</summary>
    public int PoolCapacity => _particles.Length;

    /// <summary>Seed of this system's own random sequence (set it for a repeatable effect).</summary>
    public uint RandomSeed
    {
        get => _rng;
        set => _rng = value == 0 ? 0x9E3779B9u : value;
    }

    /// <summary>The box around every live particle, quads included, in world space.</summary>
    public Bounds Bounds => SimulationSpace == ParticleSimulationSpace.Local
        ? MeshRenderer.TransformBounds(_localBounds, Transform.LocalToWorldMatrix)
        : _localBounds;

    /// <summary>The backend's handle for drawing this system (its vertex buffer); the backend owns and releases it.</summary>
    [field: NonSerialized]
    internal object? RenderState { get; set; }

    /// <summary>True while emitting or while any particle is alive.</summary>
    public bool IsAlive() => _emitting || _count > 0;

    /// <summary>Starts (or restarts after a full stop) a cycle from time 0; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting)
        {
            return;
        }

        _time = 0f;
        _emitCarry = 0f;
        Array.Clear(_burstFired);
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless asked to clear.</summary>
    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            Clear();
        }
    }

    /// <summary>Removes every live particle (emission goes on if it was on).</summary>
    public void Clear()
    {
        _count = 0;
        _localBounds = new Bounds(Vector3.Zero, Vector3.Zero);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not, up to the cap.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        EmitParticles(count);
        UpdateBounds();
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && !_emitting)
        {
            Play();
        }
    }

    protected override void Update()
    {
        Simulate(UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }

    internal override void OnEngineActiveChanged(bool live)
    {
        if (live)
        {
            Live.Add(this);
        }
        else
        {
            Live.Remove(this);
        }
    }

    internal override void OnEngineDestroy()
    {
        Live.Remove(this);
    }
}
