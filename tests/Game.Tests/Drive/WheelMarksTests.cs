/*
 * Covers the skid marks a truck leaves and the exhaust that follows its speed. The first tests
 * feed a bare WheelTrail by hand: AddSkidMark returns an index that the next call takes as its
 * last argument, and -1 starts a new strip. Marks joined this way become quads of four vertices in
 * a ring of fixed size, which the tests read straight from the trail's arrays. The later tests
 * spawn a pickup and step the host, so that the truck itself lays the marks and drives the
 * exhaust.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

public class WheelMarksTests : DriveTestBase
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Builds a trail with no truck around it. The size is set before SetUp so that the buffers are
    /// made for it.
    /// </summary>
    private static WheelTrail Trail(int maxMarks = 400)
    {
        var go = new GameObject("truck");
        WheelTrail trail = go.AddComponent<WheelTrail>();
        trail.maxMarks = maxMarks;
        trail.SetUp();
        return trail;
    }

    /// <summary>A strip along +z on flat ground, <paramref name="step"/> apart; returns the last index.</summary>
    private static int Strip(WheelTrail trail, int marks, float step, int from = -1, float z0 = 0f)
    {
        int last = from;
        for (int i = 0; i < marks; i++)
        {
            // Each result feeds the next call, which is what joins the marks into one strip; a
            // refused step hands back the older index, so the strip is not cut.
            last = trail.AddSkidMark(new Vector3(0f, 0f, z0 + (i * step)), Vector3.UnitY, 1f, 0.2f, last);
        }

        return last;
    }

    /// <summary>
    /// The two steps bracket the minimum distance, 0.03: a millimetre under it leaves the single
    /// first mark, a millimetre over it gives two marks and the quad between them.
    /// </summary>
    [Theory]
    [InlineData(0.029f, 1, 0)]
    [InlineData(0.031f, 2, 1)]
    public void A_step_shorter_than_the_minimum_distance_adds_no_mark(float step, int marks, int quads)
    {
        WheelTrail trail = Trail();
        int first = trail.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, 0.2f, -1);
        int next = trail.AddSkidMark(new Vector3(0f, 0f, step), Vector3.UnitY, 1f, 0.2f, first);
        Assert.Equal(marks, trail.markCount);
        Assert.Equal(quads, trail.segmentCount);
        if (quads == 0)
        {
            // The strip goes on from the older mark.
            Assert.Equal(first, next);
        }
    }

    [Fact]
    public void A_strip_is_lifted_off_the_ground_and_its_first_quad_has_no_area()
    {
        // Marks lie at z = 0, 0.5 and 1.0. Vertices 0 and 1 are the start edge of the first quad
        // and 2 and 3 its end edge; the second quad uses 4 to 7 in the same order.
        WheelTrail trail = Trail();
        Strip(trail, 3, 0.5f);
        Assert.Equal(2, trail.segmentCount);
        Vector3[] v = trail.vertices;

        // First quad: the start takes the edge points of the second mark.
        Assert.Equal(v[0], v[2]);
        Assert.Equal(v[1], v[3]);
        Assert.Equal(0.2f, Vector3.Distance(v[0], v[1]), 4);
        // The marks were given at y = 0, so the whole 0.1 is the lift.
        Assert.All(v[..8], p => Assert.Equal(0.1f, p.Y, 4));

        // Second quad spans from 0.5 to 1.0 along the strip, 0.2 wide.
        Assert.Equal(0.5f, v[6].Z - v[4].Z, 4);
        Assert.Equal(0.2f, MathF.Abs(v[6].X - v[7].X), 4);

        // Quads not written yet collapse to a point.
        Assert.All(v[12..], p => Assert.Equal(v[0], p));
    }

    [Fact]
    public void The_401st_quad_replaces_the_first()
    {
        WheelTrail trail = Trail();
        // 401 marks from z = 0 to 40.0 make 400 quads, which fills the ring exactly.
        int last = Strip(trail, 401, 0.1f);
        Assert.Equal(400, trail.segmentCount);
        Vector3 secondQuad = trail.vertices[4];
        Strip(trail, 1, 0.1f, last, 40.1f);
        // The count goes on past the capacity; only the slot wraps. Quad 401 has index 400, and
        // 400 % 400 = 0, so it lands on vertices 0 to 3 while the second quad at vertex 4 stays.
        Assert.Equal(401, trail.segmentCount);
        Assert.Equal(40.1f, trail.vertices[2].Z, 3);
        Assert.Equal(40.0f, trail.vertices[0].Z, 3);
        Assert.Equal(secondQuad, trail.vertices[4]);
    }

    [Fact]
    public void Points_that_cannot_be_drawn_are_skipped_and_bad_sizes_are_mended()
    {
        WheelTrail trail = Trail(maxMarks: 3);
        Assert.Equal(10, trail.maxMarks);
        Assert.Equal(-1, trail.AddSkidMark(Vector3.Zero, Vector3.UnitY, 0f, 0.2f, -1));

        // A step along the ground normal has no side: no mark, the strip goes on from the older one.
        int first = trail.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, 0.2f, -1);
        // The strip's side comes from its direction and the ground normal; when these are parallel
        // there is no side to normalise, and a quad built anyway could put NaN into the mesh,
        // hence the finite check below.
        Assert.Equal(first, trail.AddSkidMark(new Vector3(0f, 1f, 0f), Vector3.UnitY, 1f, 0.2f, first));
        Assert.Equal(0, trail.segmentCount);
        Assert.All(trail.vertices, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));

        Strip(trail, 5, 0.5f, first, 0.5f);
        Assert.True(trail.segmentCount > 0);
        int version = trail.mesh!.Version;
        trail.Clear();
        Assert.Equal((0, 0), (trail.markCount, trail.segmentCount));
        Assert.All(trail.vertices, p => Assert.Equal(Vector3.Zero, p));
        // Clearing must raise the version as well as zero the vertices, since the version is what
        // shows that the mesh has changed.
        Assert.True(trail.mesh.Version > version);
    }

    /// <summary>
    /// Both switches are made before the first step, so the truck never gets a mesh or a holder
    /// object. AddSkidMark must then answer -1 instead of writing to its empty arrays.
    /// </summary>
    [Theory]
    [InlineData("parked")]
    [InlineData("turntable")]
    public void A_shown_truck_builds_no_ring(string how)
    {
        Car truck = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        if (how == "parked")
        {
            truck.Enabled = false;
        }
        else
        {
            truck.SetUIMode();
        }

        Host.Step(Dt);
        WheelTrail trail = truck.GetComponent<WheelTrail>()!;
        Assert.Null(trail.mesh);
        Assert.Null(trail.trailObj);
        Assert.Empty(trail.markPoints);
        Assert.Equal(-1, trail.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, 0.2f, -1));
    }

    [Fact]
    public void The_ring_keeps_its_buffers_over_a_long_drive()
    {
        WheelTrail trail = Trail();
        object[] buffers = [trail.markPoints, trail.vertices, trail.normals, trail.uvs, trail.m_triangles, trail.m_values];
        Mesh mesh = trail.mesh!;
        int last = -1;
        for (int lap = 0; lap < 12; lap++)
        {
            // Each lap lays 500 marks, more than the 400 the ring holds, so it wraps before every
            // Clear. The index is then reset to -1, because the mark it names has been cleared.
            last = Strip(trail, 500, 0.1f, last, lap * 50f);
            trail.Clear();
            last = -1;
        }

        Assert.Equal(buffers, (object[])[trail.markPoints, trail.vertices, trail.normals, trail.uvs, trail.m_triangles, trail.m_values]);
        Assert.Same(mesh, trail.mesh);
        // The mesh draws from the trail's own array, so a trail that allocated a new one would
        // leave the mesh showing the old vertices.
        Assert.Same(trail.vertices, mesh.Vertices);
    }

    [Fact]
    public void Marks_come_only_from_the_fixed_wheels_while_braking_on_the_ground()
    {
        Spawn(EnvPrefabs.GroundPath).Transform.Position = Vector3.Zero;
        Car truck = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        truck.Transform.Position = new Vector3(0f, 0.2f, 0f);
        WheelTrail trail = truck.GetComponent<WheelTrail>()!;
        Host.Step(Dt);
        Assert.Equal("trailObj_" + truck.Name, trail.trailObj!.Name);
        Assert.False(trail.trailObj.GetComponent<MeshRenderer>()!.CastShadows);

        // Driving: no marks.
        truck.Drive();
        for (int i = 0; i < 150; i++)
        {
            Host.Step(Dt);
        }

        Assert.Equal(0, trail.markCount);
        Assert.True(truck.speed > 5f);

        truck.Brake();
        int seen = 0;
        for (int i = 0; i < 100 && truck.speed > 0.5f; i++)
        {
            Host.Step(Dt);
            // Carries on from the last mark checked, so each mark is measured against the wheel
            // contacts of the step that laid it, before the truck rolls on.
            for (; seen < trail.markCount; seen++)
            {
                Vector3 p = trail.markPoints[seen].pos;
                float toFixed = truck.wheelData.Where(w => !w.steer).Min(w => Vector3.Distance(p, w.hit.point));
                float toSteered = truck.wheelData.Where(w => w.steer).Min(w => Vector3.Distance(p, w.hit.point));
                Assert.True(toFixed < 0.6f && toSteered > 2f, $"mark {seen}: {toFixed:0.00} m from a fixed wheel, {toSteered:0.00} m from a steered one");
            }
        }

        Assert.True(trail.markCount > 20, "marks " + trail.markCount);
        Assert.True(trail.segmentCount > 10);

        // Destroying the truck takes its marks with it.
        GameObject holder = trail.trailObj;
        // The holder is fetched first, as the trail goes with the truck. The final check uses the
        // object's conversion to bool, which is false once it is destroyed.
        EngineObject.Destroy(truck.GameObject);
        Host.Step(Dt);
        Host.Step(Dt);
        Assert.False(holder);
    }

    /// <summary>
    /// With k = 0.06 * speed clamped to 0..1, smoke lasts (1 - k) * 0.8 and streaks k * 0.1. At 10,
    /// k = 0.6 gives 0.32 and 0.06; reversing clamps k to 0 and 30 clamps it to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f, 0f)]
    [InlineData(10f, 0.32f, 0.06f)]
    [InlineData(16f, 0.032f, 0.096f)]
    [InlineData(30f, 0f, 0.1f)]
    [InlineData(-8f, 0.8f, 0f)]
    public void Exhaust_lifetimes_follow_the_speed_and_never_go_negative(float speed, float smoke, float streaks)
    {
        EffectContent.RegisterAll();
        ExhaustEffect e = Spawn("Effect/effect_tail").GetComponent<ExhaustEffect>()!;
        e.UpdateSpeed(speed);
        Assert.Equal(smoke, e.particleSys1!.StartLifetime.Max, 3);
        Assert.Equal(streaks, e.particleSys2!.StartLifetime.Max, 3);
        e.Disable();
        Assert.False(e.particleSys1.GameObject.ActiveSelf || e.particleSys2.GameObject.ActiveSelf);
        e.Enable();
        Assert.True(e.particleSys1.GameObject.ActiveSelf && e.particleSys2.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_truck_tells_its_exhaust_how_fast_it_goes()
    {
        EffectContent.RegisterAll();
        Spawn(EnvPrefabs.GroundPath).Transform.Position = Vector3.Zero;
        Car truck = Spawn("Car/truck_pickup").GetComponent<Car>()!;
        truck.Transform.Position = new Vector3(0f, 0.2f, 0f);
        Host.Step(Dt);
        ExhaustEffect e = truck.GetComponentInChildren<ExhaustEffect>()!;
        Host.Step(Dt);
        Assert.Equal(0.8f, e.particleSys1!.StartLifetime.Max, 2);
        truck.Drive();
        for (int i = 0; i < 150; i++)
        {
            Host.Step(Dt);
        }

        // Guards the next check: at 5 the smoke is already down to 0.7 * 0.8 = 0.56, well clear of
        // the 0.8 of a standing truck.
        Assert.True(truck.speed > 5f);
        Assert.Equal((1f - Math.Clamp(0.06f * truck.speed, 0f, 1f)) * 0.8f, e.particleSys1.StartLifetime.Max, 2);
    }
}
