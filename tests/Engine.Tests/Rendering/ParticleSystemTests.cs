/*
 * Tests the particle system's emission, bursts, lifetimes, caps, shapes, curves, cloning and stop
 * actions, and that its updates do not allocate. NewSystem gives a quiet baseline to which a test
 * adds just the settings it is about. Tests of counts and motion call Simulate directly with a
 * fixed step, while those about an object's life cycle run frames through the Host inherited from
 * the base class. Expected counts follow from step length × rate and from burst times, so changing
 * a step, duration or lifetime means working them out again.
 */
using System.Numerics;
using SteadyHaul.Engine.Tests.Core;

namespace SteadyHaul.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : EngineTestBase
{
    // Steps of 1/8 s are exact in binary, so emission counts come out whole.
    private const float Step = 0.125f;

    /// <summary>
    /// Nothing is emitted at rate 0 until a test asks for it. Particles then stay where they are
    /// born (speed 0, sphere of radius 0) and live 100 s, so they do not expire unless a test
    /// shortens their life. Loop and Duration keep the component's own defaults.
    /// </summary>
    private static ParticleSystem NewSystem(string name = "fx", Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, false);
        }

        // The component plays on awake, so it is already emitting when the caller gets it;
        // settings made afterwards take effect from the first Simulate.
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.StartLifetime = 100f;
        ps.StartSpeed = 0f;
        ps.Shape = ParticleShape.Sphere(0f);
        ps.RateOverTime = 0f;
        return ps;
    }

    private static void Run(ParticleSystem ps, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            ps.Simulate(Step);
        }
    }

    /// <summary>
    /// Expected is rate × steps × 0.125. Fractions must carry over between steps: 2.5 a second is
    /// 0.3125 a step, which makes 5 in 16 steps, where rounding each step would give 0 or 16.
    /// </summary>
    [Theory]
    [InlineData(8f, 1, 1)]
    [InlineData(8f, 16, 16)]
    [InlineData(4f, 16, 8)]   // half a particle a step: one every other step
    [InlineData(2.5f, 16, 5)]
    [InlineData(0f, 16, 0)]
    public void Rate_emits_its_particles_per_second(float rate, int steps, int expected)
    {
        ParticleSystem ps = NewSystem();
        // Longer than the 2 s that the longest row runs, so no loop restart falls within the
        // count.
        ps.Duration = 10f;
        ps.RateOverTime = rate;
        Run(ps, steps);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_on_their_times_with_their_cycles_and_again_each_loop()
    {
        ParticleSystem ps = NewSystem();
        ps.Duration = 1f;
        ps.Loop = true;
        // The second burst fires at 0.5 and 0.75. Step 4 ends at 0.5 and step 6 at 0.75, giving 8
        // and 11; step 8 ends the first loop and fires the opening burst of the next at once (16);
        // step 12, at 1.5, gives 19. A burst due exactly at the end of a step thus belongs to that
        // step.
        ps.Bursts = [new ParticleBurst(0f, 5), new ParticleBurst(0.5f, 3, Cycles: 2, Interval: 0.25f)];

        // Count after each of the first twelve steps (t = 0.125 ... 1.5).
        int[] expected = [5, 5, 5, 8, 8, 11, 11, 16, 16, 16, 16, 19];
        var seen = new int[expected.Length];
        for (int i = 0; i < expected.Length; i++)
        {
            ps.Simulate(Step);
            seen[i] = ps.ParticleCount;
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_non_looping_system_emits_for_one_duration_then_stops_and_reports_dead_when_empty()
    {
        ParticleSystem ps = NewSystem();
        ps.Loop = false;
        ps.Duration = 1f;
        ps.RateOverTime = 8f;
        ps.StartLifetime = 0.5f;
        // Eight steps use up the 1 s duration, so emission is over while the youngest particles
        // still live. That separates IsEmitting from IsAlive.
        Run(ps, 8);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        int emitted = ps.ParticleCount;
        Assert.InRange(emitted, 3, 5); // those younger than half a second
        // Another second is twice the lifetime, so the last particle is gone whatever its exact
        // birth time.
        Run(ps, 8);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void Particles_expire_after_their_lifetime_and_their_slots_are_reused()
    {
        ParticleSystem ps = NewSystem();
        ps.Duration = 1f;
        ps.StartLifetime = 0.5f;
        ps.Bursts = [new ParticleBurst(0f, 10)];
        Run(ps, 4);                     // born at 0.125, now 0.375 s old
        Assert.Equal(10, ps.ParticleCount);
        int capacity = ps.PoolCapacity;
        ps.Simulate(Step);              // 0.5 s old: gone
        Assert.Equal(0, ps.ParticleCount);
        Run(ps, 3);                     // next cycle's burst
        Assert.Equal(10, ps.ParticleCount);
        // This ends at step 88, or 11 s, just as a new burst fires. Ten particles are therefore
        // alive for the age check below, and ten more cycles have passed without the pool growing.
        Run(ps, 80);
        Assert.Equal(capacity, ps.PoolCapacity);
        foreach (Particle p in ps.Particles)
        {
            Assert.True(p.Age < p.Lifetime);
        }
    }

    [Fact]
    public void Max_particles_caps_bursts_rate_and_emit_and_a_lower_cap_trims()
    {
        ParticleSystem ps = NewSystem();
        ps.MaxParticles = 20;
        ps.Bursts = [new ParticleBurst(0f, 50)];
        ps.RateOverTime = 100f;
        // The burst alone asks for 50, and the rate adds 12.5 a step. Each route to a new particle
        // has to respect the cap, including the direct Emit below.
        Run(ps, 3);
        Assert.Equal(20, ps.ParticleCount);
        ps.Emit(5);
        Assert.Equal(20, ps.ParticleCount);
        Assert.True(ps.PoolCapacity <= 20);

        ps.MaxParticles = 7;
        // The lower cap is checked after a step, since trimming is expected by the next Simulate
        // and not in the setter.
        ps.Simulate(Step);
        Assert.Equal(7, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void Local_particles_follow_a_moving_parent_and_world_ones_stay(ParticleSimulationSpace space, float expectedX)
    {
        var parent = new GameObject("truck");
        ParticleSystem ps = NewSystem("exhaust", parent.Transform);
        ps.SimulationSpace = space;
        ps.PlayOnAwake = false;
        // The system began playing when it was added, before PlayOnAwake was cleared, so it has to
        // be stopped here. The one particle then comes from Emit.
        ps.Stop();
        ps.Emit(1);
        // The parent moves after the particle is born. Bounds are in world space, so a local
        // particle shows up at x = 10 and a world one stays at 0. It sits on the emitter's origin,
        // so the turn must not shift it.
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        parent.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        ps.Simulate(Step);
        Assert.Equal(1, ps.ParticleCount);
        Assert.Equal(expectedX, ps.Bounds.Center.X, 3);
        Assert.Equal(0f, ps.Bounds.Center.Z, 3);
    }

    [Fact]
    public void Local_gravity_pulls_down_in_the_world_however_the_emitter_is_turned()
    {
        ParticleSystem ps = NewSystem();
        ps.GravityModifier = 1f;
        ps.SimulationSpace = ParticleSimulationSpace.Local;
        // Pitched by 90 degrees, the emitter's own Y axis lies along world Z. Gravity applied in
        // local axes without turning it back would move the particle along Z and leave Y at 0. One
        // second of free fall is about 4.9 down, well past the −1 asked for.
        ps.Transform.Rotation = MathUtil.FromEuler(90f, 0f, 0f);
        ps.Emit(1);
        Run(ps, 8);
        Assert.True(ps.Bounds.Center.Y < -1f, $"fell to {ps.Bounds.Center.Y}");
        Assert.Equal(0f, ps.Bounds.Center.X, 2);
        Assert.Equal(0f, ps.Bounds.Center.Z, 2);
    }

    [Fact]
    public void Shapes_place_and_aim_new_particles()
    {
        ParticleSystem ps = NewSystem();
        ps.StartSpeed = 1f;
        // A fixed seed makes the 200 random samples the same in each run.
        ps.RandomSeed = 7;

        ps.Shape = ParticleShape.Sphere(2f);
        ps.Emit(200);
        foreach (Particle p in ps.Particles)
        {
            Assert.True(p.Position.Length() <= 2.0001f);
            Assert.Equal(1f, p.Velocity.Length(), 3);
        }

        // Emit adds to what is alive, so the sphere's particles must go before the cone's are
        // checked.
        ps.Clear();
        ps.Shape = ParticleShape.Cone(30f, 0f);
        ps.Emit(200);
        foreach (Particle p in ps.Particles)
        {
            Assert.Equal(Vector3.Zero, p.Position);
            // Speed is 1, so velocity Z is the cosine of the angle to the axis. The clamp matters
            // because rounding can push it just over 1, where Acos returns NaN.
            float angle = MathF.Acos(Math.Clamp(p.Velocity.Z, -1f, 1f)) / MathUtil.Deg2Rad;
            Assert.True(angle <= 30.01f, $"{angle} degrees off the axis");
        }

        ps.Clear();
        ps.Shape = ParticleShape.Box(new Vector3(2f, 4f, 6f));
        ps.Emit(200);
        foreach (Particle p in ps.Particles)
        {
            // The box size is the full extent, so positions reach half of it to each side.
            // Directions do not spread: each particle leaves along Z.
            Assert.True(MathF.Abs(p.Position.X) <= 1f && MathF.Abs(p.Position.Y) <= 2f && MathF.Abs(p.Position.Z) <= 3f);
            Assert.Equal(Vector3.UnitZ, p.Velocity);
        }
    }

    [Fact]
    public void Size_and_colour_follow_their_curves_over_life()
    {
        ParticleSystem ps = NewSystem();
        ps.StartLifetime = 1f;
        ps.StartSize = 2f;
        ps.StartColor = new Color(1f, 0.5f, 0.25f, 1f);
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
        ps.ColorOverLifetime = ParticleGradient.Fade(1f, 0f);
        ps.Emit(1);
        Run(ps, 4);                     // half-way
        Particle p = ps.Particles[0];
        // At half of the 1 s life the curve gives 0.5, and it multiplies the start size: 2 × 0.5 =
        // 1. The fade scales alpha alone, so green keeps its starting 0.5.
        Assert.Equal(1f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);
        Assert.Equal(0.5f, p.Color.G, 3);
    }

    [Fact]
    public void Curves_and_gradients_interpolate_between_keys_and_hold_outside()
    {
        // Between keys the value is linear: 0.4 is half-way from 1 to 3, giving 2, and 0.8 is
        // half-way from 3 to 0, giving 1.5. Outside the keys the nearest end holds.
        var curve = new ParticleCurve(new Vector2(0.2f, 1f), new Vector2(0.6f, 3f), new Vector2(1f, 0f));
        (float T, float V)[] cases = [(0f, 1f), (0.2f, 1f), (0.4f, 2f), (0.6f, 3f), (0.8f, 1.5f), (1f, 0f), (2f, 0f)];
        foreach ((float t, float v) in cases)
        {
            Assert.Equal(v, curve.Evaluate(t), 4);
        }

        // A default struct has no keys and must act as a neutral multiplier, 1 or white, so a
        // system that sets no curve keeps its start size and colour.
        Assert.Equal(1f, default(ParticleCurve).Evaluate(0.5f));
        Assert.Equal(Color.White, default(ParticleGradient).Evaluate(0.5f));
        var g = new ParticleGradient(new ParticleGradient.ColorKey(0f, Color.Red), new ParticleGradient.ColorKey(1f, Color.Blue));
        Assert.Equal(new Color(0.5f, 0f, 0.5f), g.Evaluate(0.5f));
        Assert.Throws<ArgumentException>(() => new ParticleCurve(new Vector2(1, 0), new Vector2(0, 0)));
        Assert.Throws<ArgumentException>(() => new ParticleCurve(new Vector2[5]));

        // Keys read back as given; a gradient holds, steps and refuses as a curve does.
        Assert.Equal(new Vector2(0.6f, 3f), curve.Key(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.Key(3));
        // Two keys at one time are allowed and make a hard step. At exactly 0.5 the earlier key
        // still wins (red), and just past it the later one does (blue).
        var step = new ParticleGradient(
            new ParticleGradient.ColorKey(0.25f, Color.Red),
            new ParticleGradient.ColorKey(0.5f, Color.Red),
            new ParticleGradient.ColorKey(0.5f, Color.Blue),
            new ParticleGradient.ColorKey(1f, Color.Blue));
        Assert.Equal(new ParticleGradient.ColorKey(0.5f, Color.Blue), step.Key(2));
        (float T, Color C)[] colours = [(0f, Color.Red), (0.4f, Color.Red), (0.5f, Color.Red), (0.51f, Color.Blue), (2f, Color.Blue)];
        foreach ((float t, Color c) in colours)
        {
            Assert.Equal(c, step.Evaluate(t));
        }

        var key = new ParticleGradient.ColorKey(0f, Color.Red);
        // Keys have to be in time order; here 1 comes before 0.
        Assert.Throws<ArgumentException>(() => new ParticleGradient(key with { Time = 1f }, key));
        // Equal times are accepted above, so it is the count that is refused: four keys fit, five
        // do not.
        Assert.Throws<ArgumentException>(() => new ParticleGradient(key, key, key, key, key));
    }

    [Fact]
    public void Stop_play_clear_and_emit_do_what_they_say()
    {
        ParticleSystem ps = NewSystem();
        ps.RateOverTime = 8f;
        Assert.True(ps.IsEmitting);     // played on awake
        Run(ps, 4);
        ps.Stop();
        Run(ps, 4);
        // One particle a step for the first four steps, and none after Stop. Those already born
        // live on, which is why the system still counts as alive.
        Assert.Equal(4, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        ps.Emit(3);                     // emits while stopped too
        Assert.Equal(7, ps.ParticleCount);
        ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        ps.Play();
        Run(ps, 2);
        Assert.Equal(2, ps.ParticleCount);
        // Play after a full stop starts the clock from zero again, so Time holds just the two
        // steps since.
        Assert.Equal(2 * Step, ps.Time, 4);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsEmitting);
    }

    [Fact]
    public void Updating_a_busy_system_allocates_nothing_after_warm_up()
    {
        var mover = new GameObject("mover");
        ParticleSystem local = NewSystem("local", mover.Transform);
        ParticleSystem world = NewSystem("world", mover.Transform);
        foreach (ParticleSystem ps in (ParticleSystem[])[local, world])
        {
            ps.RateOverTime = 300f;
            ps.StartLifetime = new MinMaxFloat(0.2f, 0.6f);
            ps.StartSpeed = new MinMaxFloat(1f, 4f);
            // Random colour, speed and lifetime, both curves, drag and gravity are all switched
            // on, so the measured loop goes through those paths as well.
            ps.StartColor = MinMaxColor.RandomFrom(new ParticleGradient(new ParticleGradient.ColorKey(0, Color.Red), new ParticleGradient.ColorKey(1, Color.Blue)));
            ps.GravityModifier = 0.5f;
            ps.Drag = 1f;
            ps.Bursts = [new ParticleBurst(0f, 30), new ParticleBurst(0.2f, 10, Cycles: 0, Interval: 0.1f)];
            ps.Duration = 0.5f;
            ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0f);
            ps.ColorOverLifetime = ParticleGradient.Fade(1f, 0f);
        }

        world.SimulationSpace = ParticleSimulationSpace.World;
        // Two seconds of warm-up are over three times the longest lifetime, so the live count has
        // levelled off and the pools have grown before bytes are counted.
        for (int i = 0; i < 120; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            local.Simulate(1f / 60f);
            world.Simulate(1f / 60f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            mover.Transform.Position = new Vector3(i * 0.1f, 0f, 0f);
            local.Simulate(1f / 60f);
            world.Simulate(1f / 60f);
            _ = local.Bounds;
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an idle system passing the test. Even if each particle lived only the
        // shortest 0.2 s, a rate of 300 would keep about 60 alive.
        Assert.True(local.ParticleCount > 50 && world.ParticleCount > 50);
    }

    [Theory]
    [InlineData(0f, 22, 1)]     // one burst: the debris of a lost crate
    [InlineData(0f, 10, 3)]     // three cycles of a burst
    [InlineData(30f, 5, 1)]     // a rate over the lifetime on top of a burst
    public void A_reserved_pool_emits_its_whole_play_without_allocating(float rate, int count, int cycles)
    {
        ParticleSystem ps = NewSystem();
        ps.Loop = false;
        ps.StartLifetime = new MinMaxFloat(0.5f, 1.5f);
        ps.RateOverTime = rate;
        ps.Duration = 1f;
        ps.Bursts = [new ParticleBurst(0f, count, cycles, 0.25f)];
        // Called once the settings are in place and before the byte count is read, so the pool's
        // own allocation stays out of the measurement. There is no warm-up here: the very first
        // step must already find room.
        ps.ReservePool();

        long before = GC.GetAllocatedBytesForCurrentThread();
        int peak = 0;
        for (int i = 0; i < 120; i++)
        {
            ps.Simulate(1f / 60f);
            peak = Math.Max(peak, ps.ParticleCount);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last of three bursts comes 0.5 s into the play, when the first is not yet 0.5 s old,
        // the shortest life. All 30 are then alive together, so the peak must reach count ×
        // cycles.
        Assert.True(peak >= count * cycles, peak.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(ParticleSystemStopAction.Destroy)]
    [InlineData(ParticleSystemStopAction.Disable)]
    [InlineData(ParticleSystemStopAction.Callback)]
    [InlineData(ParticleSystemStopAction.None)]
    public void The_stop_action_runs_once_the_last_particle_of_a_stopped_system_died(ParticleSystemStopAction action)
    {
        ParticleSystem ps = NewSystem();
        ps.Loop = false;
        ps.Duration = 0.2f;
        ps.StartLifetime = 0.5f;
        ps.Bursts = [new ParticleBurst(0f, 4)];
        ps.StopAction = action;
        int callbacks = 0;
        ps.Stopped += _ => callbacks++;
        GameObject go = ps.GameObject;

        // Emission ended at 0.2 s, but particles live for 0.5 s. The action must wait for the last
        // of them, not for the end of the duration.
        Host.RunFrames(20, 1f / 60f);    // a third of a second: particles still alive
        Assert.False(go.IsDestroyed);
        Assert.True(go.ActiveSelf);
        Assert.Equal(4, ps.ParticleCount);

        Host.RunFrames(40, 1f / 60f);
        Assert.Equal(action == ParticleSystemStopAction.Destroy, go.IsDestroyed);
        // A destroyed object may report either active state, so it is let through here; only
        // Disable may leave a living object inactive.
        Assert.Equal(action != ParticleSystemStopAction.Disable, go.ActiveSelf || go.IsDestroyed);
        Assert.Equal(action == ParticleSystemStopAction.Callback ? 1 : 0, callbacks);
        // A disabled system leaves the All list just as a destroyed one does, while Callback and
        // None leave it registered.
        Assert.Equal(action is ParticleSystemStopAction.Destroy or ParticleSystemStopAction.Disable, ParticleSystem.All.Count == 0);
    }

    [Fact]
    public void A_disabled_system_replays_when_enabled_again()
    {
        ParticleSystem ps = NewSystem();
        ps.Loop = false;
        ps.Duration = 0.1f;
        ps.StartLifetime = 0.1f;
        ps.Bursts = [new ParticleBurst(0f, 3)];
        ps.StopAction = ParticleSystemStopAction.Disable;
        // Half a second covers the 0.1 s duration and the 0.1 s lifetime, so the system has
        // switched its own object off.
        Host.RunFrames(30, 1f / 60f);
        Assert.False(ps.GameObject.ActiveSelf);
        ps.GameObject.SetActive(true);
        Host.RunFrames(2, 1f / 60f);
        // Three again shows that enabling restarts the play from time zero, burst included, though
        // the system had already finished and does not loop.
        Assert.Equal(3, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticlePreset.CoinSparkle)]
    [InlineData(ParticlePreset.DustPuff)]
    [InlineData(ParticlePreset.Explosion)]
    [InlineData(ParticlePreset.Confetti)]
    public void Presets_play_once_and_clean_up_after_themselves(ParticlePreset preset)
    {
        ParticleSystem ps = ParticlePresets.Create(preset, new Vector3(1f, 2f, 3f));
        GameObject go = ps.GameObject;
        Assert.NotNull(ps.Material);
        Assert.True(ps.Material!.IsBlended);
        int peak = 0;
        // Six seconds is an upper limit; the loop ends as soon as the preset destroys its object.
        // The count is read only while the object exists.
        for (int i = 0; i < 60 * 6 && !go.IsDestroyed; i++)
        {
            Host.Step(1f / 60f);
            if (!go.IsDestroyed)
            {
                peak = Math.Max(peak, ps.ParticleCount);
            }
        }

        Assert.True(peak >= 10, $"peak {peak}");
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_cloned_system_has_its_own_settings_and_particles()
    {
        ParticleSystem ps = NewSystem();
        ps.Bursts = [new ParticleBurst(0f, 5)];
        ps.SizeOverLifetime = ParticleCurve.Linear(1f, 0.5f);
        ps.Simulate(Step);
        GameObject copy = EngineObject.Instantiate(ps.GameObject);
        ParticleSystem twin = copy.GetComponent<ParticleSystem>()!;
        // The source has five live particles when it is copied. The clone takes over the settings
        // but starts empty and at time zero, so its own first step fires the burst.
        Assert.Equal(0, twin.ParticleCount);
        Assert.Single(twin.Bursts);
        Assert.Equal(0.5f, twin.SizeOverLifetime.Evaluate(1f));
        twin.Simulate(Step);
        Assert.Equal(5, twin.ParticleCount);
        // Stepping the clone must not add to the source's particles, which a shared pool would do.
        Assert.Equal(5, ps.ParticleCount);
        Assert.Equal(2, ParticleSystem.All.Count);
    }
}
