using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>Stepping, emission and the shape sampling of a particle system.</summary>
public sealed partial class ParticleSystem
{
    // A step longer than this is cut (a stalled frame must not fire a cycle's bursts many times over).
    private const float MaxStep = 0.25f;

    /// <summary>
    /// Advances the system by <paramref name="deltaTime"/> seconds: ages, moves and removes particles, emits
    /// by rate and bursts, ends or wraps the cycle, and runs the stop action once everything has died.
    /// </summary>
    public void Simulate(float deltaTime)
    {
        if (IsDestroyed)
        {
            return;
        }

        float dt = MathF.Min(MathF.Max(0f, deltaTime) * MathF.Max(0f, SimulationSpeed), MaxStep);
        if (_count > _maxParticles)
        {
            _count = _maxParticles;
        }

        if (dt > 0f && _count > 0)
        {
            StepParticles(dt);
        }

        if (_emitting && dt > 0f)
        {
            AdvanceEmission(dt);
        }

        UpdateBounds();
        if (_playing && !_emitting && _count == 0)
        {
            _playing = false;
            RunStopAction();
        }
    }

    private void StepParticles(float dt)
    {
        Vector3 gravity = Physics.Gravity * GravityModifier;
        if (SimulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
        {
            gravity = Transform.InverseTransformDirection(gravity);
        }

        float keep = Drag > 0f ? 1f / (1f + (Drag * dt)) : 1f;
        ParticleCurve size = SizeOverLifetime;
        ParticleGradient colour = ColorOverLifetime;
        Particle[] ps = _particles;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove keeps the live particles packed at the front of the pool.
                ps[i] = ps[--_count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            Look(ref p, size, colour);
        }
    }

    private void AdvanceEmission(float dt)
    {
        float start = _time;
        float end = start + dt;

        // Rate: only the part of the step inside the cycle emits when the cycle does not loop.
        float rateSeconds = Loop ? dt : MathF.Max(0f, MathF.Min(end, _duration) - start);
        _emitCarry += MathF.Max(0f, RateOverTime) * rateSeconds;
        int byRate = (int)_emitCarry;
        _emitCarry -= byRate;
        EmitParticles(byRate);

        while (end >= _duration)
        {
            FireBursts(_duration);
            if (!Loop)
            {
                _time = _duration;
                _emitting = false;
                return;
            }

            end -= _duration;
            Array.Clear(_burstFired);
        }

        _time = end;
        FireBursts(end);
    }

    /// <summary>Fires every burst cycle due at or before <paramref name="cycleTime"/> not yet fired in this cycle.</summary>
    private void FireBursts(float cycleTime)
    {
        if (_burstFired.Length != _bursts.Length)
        {
            _burstFired = new int[_bursts.Length];
        }

        for (int j = 0; j < _bursts.Length; j++)
        {
            ParticleBurst b = _bursts[j];
            float interval = MathF.Max(MinDuration, b.Interval);
            while ((b.Cycles <= 0 || _burstFired[j] < b.Cycles) && b.Time + (_burstFired[j] * interval) <= cycleTime)
            {
                _burstFired[j]++;
                EmitParticles(b.Count);
                if (b.Cycles <= 0 && b.Time + (_burstFired[j] * interval) > _duration)
                {
                    break;
                }
            }
        }
    }

    private void EmitParticles(int count)
    {
        int room = _maxParticles - _count;
        count = Math.Min(count, room);
        if (count <= 0)
        {
            return;
        }

        EnsurePool(_count + count);
        if (_rng == 0)
        {
            _rng = (uint)Rand.Range(1, int.MaxValue);
        }

        bool world = SimulationSpace == ParticleSimulationSpace.World;
        Matrix4x4 toWorld = world ? Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Quaternion turn = world ? Transform.Rotation : Quaternion.Identity;
        ParticleCurve size = SizeOverLifetime;
        ParticleGradient colour = ColorOverLifetime;
        for (int k = 0; k < count; k++)
        {
            SampleShape(out Vector3 pos, out Vector3 dir);
            ref Particle p = ref _particles[_count++];
            p.Position = world ? Vector3.Transform(pos, toWorld) : pos;
            p.Velocity = (world ? Vector3.Transform(dir, turn) : dir) * StartSpeed.At(Next01());
            p.Age = 0f;
            p.Lifetime = MathF.Max(1e-3f, StartLifetime.At(Next01()));
            p.StartSize = MathF.Max(0f, StartSize.At(Next01()));
            p.StartColor = StartColor.At(Next01());
            p.Rotation = StartRotation.At(Next01());
            p.AngularVelocity = AngularVelocity.At(Next01());
            Look(ref p, size, colour);
        }
    }

    /// <summary>
    /// Grows the pool now to what the system can have alive at once (its bursts and its rate over the longest
    /// lifetime, at most <see cref="MaxParticles"/>), so that a copy made ahead of play emits without allocating.
    /// </summary>
    public void ReservePool()
    {
        float life = MathF.Max(StartLifetime.Min, StartLifetime.Max);
        double peak = Math.Ceiling(MathF.Max(0f, RateOverTime) * life) + 1;
        foreach (ParticleBurst b in _bursts)
        {
            int cycles = b.Cycles > 0 ? b.Cycles : (int)MathF.Ceiling(life / MathF.Max(MinDuration, b.Interval)) + 1;
            peak += (double)Math.Max(0, b.Count) * cycles;
        }

        EnsurePool((int)Math.Min(peak, _maxParticles));
    }

    private void EnsurePool(int needed)
    {
        if (_particles.Length >= needed)
        {
            return;
        }

        int size = Math.Max(FirstPoolSize, _particles.Length);
        while (size < needed)
        {
            size *= 2;
        }

        Array.Resize(ref _particles, Math.Min(size, Math.Max(needed, _maxParticles)));
    }

    private static void Look(ref Particle p, in ParticleCurve size, in ParticleGradient colour)
    {
        float t = p.NormalizedAge;
        p.Size = p.StartSize * size.Evaluate(t);
        p.Color = p.StartColor * colour.Evaluate(t);
    }

    /// <summary>A start point and unit direction in the emitter's local space.</summary>
    private void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        ParticleShape s = Shape;
        switch (s.Type)
        {
            case ParticleShapeType.Sphere:
            {
                dir = UnitVector();
                pos = dir * (s.Radius * MathF.Cbrt(Next01()));
                break;
            }

            case ParticleShapeType.Box:
            {
                Vector3 h = s.BoxSize * 0.5f;
                pos = new Vector3(((Next01() * 2f) - 1f) * h.X, ((Next01() * 2f) - 1f) * h.Y, ((Next01() * 2f) - 1f) * h.Z);
                dir = Vector3.UnitZ;
                break;
            }

            default:
            {
                // A point on the base disc; the direction leans out by the cone angle in proportion to how far
                // from the axis the point is (a point cone gets a uniform spread inside the angle).
                float a = Next01() * MathF.Tau;
                float r = MathF.Sqrt(Next01());
                var radial = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
                pos = radial * (r * s.Radius);
                float lean = Math.Clamp(s.Angle, 0f, 90f) * MathUtil.Deg2Rad * (s.Radius > 0f ? r : MathF.Sqrt(Next01()));
                dir = (radial * MathF.Sin(lean)) + new Vector3(0f, 0f, MathF.Cos(lean));
                break;
            }
        }
    }

    private Vector3 UnitVector()
    {
        float z = (Next01() * 2f) - 1f;
        float a = Next01() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>xorshift32: a cheap per-system sequence, so emitting never touches shared random state.</summary>
    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private void UpdateBounds()
    {
        if (_count == 0)
        {
            _localBounds = new Bounds(SimulationSpace == ParticleSimulationSpace.World ? Transform.Position : Vector3.Zero, Vector3.Zero);
            return;
        }

        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float half = 0f;
        for (int i = 0; i < _count; i++)
        {
            ref Particle p = ref _particles[i];
            min = Vector3.Min(min, p.Position);
            max = Vector3.Max(max, p.Position);
            half = MathF.Max(half, p.Size);
        }

        // A spun quad reaches sqrt(2)/2 of its edge from its centre.
        var pad = new Vector3(half * 0.7072f);
        _localBounds = Bounds.FromMinMax(min - pad, max + pad);
    }

    private void RunStopAction()
    {
        switch (StopAction)
        {
            case ParticleSystemStopAction.Destroy:
                Destroy(GameObject);
                break;
            case ParticleSystemStopAction.Disable:
                GameObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Callback:
                Stopped?.Invoke(this);
                break;
        }
    }
}
