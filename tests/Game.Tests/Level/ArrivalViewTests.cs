using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>
/// The truck rolls in under the end station's gantry in plain sight: from the moment it nears the gantry until it
/// stops at the unload point, the gantry's banner never hides most of the truck's body from the camera.
/// </summary>
public sealed class ArrivalViewTests : LevelTestBase
{
    // The banner across the yard entrance, in the station's own space (see the station prefab).
    private static readonly Vector3 BannerMin = new(-9.5f, 5.5f, 5.6f);
    private static readonly Vector3 BannerMax = new(9.5f, 7.0f, 6.4f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "steady-haul-arrival-" + Guid.NewGuid().ToString("N"));

    public ArrivalViewTests() => DataDirectory.Configure(_dir);

    public override void Dispose()
    {
        base.Dispose();
        DataDirectory.Configure(null);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_gantry_never_hides_the_arriving_truck()
    {
        Rand.SetSeed(3);
        LevelGame.Start();
        AutoPlay.Start(3);
        int watched = 0, arrivals = 0;
        var hidden = new List<string>();
        bool wasIn = false;
        float end = Time.GameTime + 400f;
        while (!AutoPlay.Finished && Time.GameTime < end)
        {
            Host.Step(Dt);
            if (Battle.Instance is not { } b || b.curCar is not { } car || !car || b.roadCreator is not { } rc
                || rc.roadInfos.Count == 0 || rc.roadInfos[^1] is not { } station || CameraCtr.Instance is not { } cam)
            {
                continue;
            }

            Vector3 local = station.Transform.InverseTransformPoint(car.Transform.Position);
            bool inView = local.Z is > -12f and < 17f && MathF.Abs(local.X) < 12f && car.state is CarState.Drive or CarState.MoveToTransform;
            if (inView && !wasIn)
            {
                arrivals++;
            }

            wasIn = inView;
            if (!inView)
            {
                continue;
            }

            watched++;
            Vector3 eye = station.Transform.InverseTransformPoint(cam.Transform.Position);
            // The body's rear, middle and front: the beam may pass over a part as the truck rolls under it,
            // never over most of it.
            int covered = 0;
            foreach (float along in (ReadOnlySpan<float>)[-2.5f, 0f, 2.5f])
            {
                Vector3 body = station.Transform.InverseTransformPoint(car.Transform.Position + (car.Transform.Up * 1.8f) + (car.Transform.Forward * along));
                covered += SegmentHitsBox(eye, body, BannerMin, BannerMax) ? 1 : 0;
            }

            if (covered >= 2)
            {
                hidden.Add($"level {GameData.Singleton.curLevel} truck at z={local.Z:0.0} camera at {eye}");
            }
        }

        AutoPlay.Stop();
        Assert.True(arrivals >= 3, "arrivals seen: " + arrivals);
        Assert.True(watched > 100, "frames watched: " + watched);
        Assert.True(hidden.Count == 0, hidden.Count + " frames hidden: " + string.Join("; ", hidden.Take(6)));
    }

    // Slab test of the segment a-b against an axis-aligned box.
    private static bool SegmentHitsBox(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        float t0 = 0f, t1 = 1f;
        Vector3 d = b - a;
        for (int i = 0; i < 3; i++)
        {
            float o = a[i], v = d[i], lo = min[i], hi = max[i];
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < lo || o > hi)
                {
                    return false;
                }

                continue;
            }

            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb)
            {
                (ta, tb) = (tb, ta);
            }

            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }
}
