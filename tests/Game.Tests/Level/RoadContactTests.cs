using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>
/// The contact reports of the real level's road: its pieces, props, truck and goods are all template clones moved
/// into place after they were made, and the stations, pads and goods hear them by contact alone.
/// </summary>
public sealed class RoadContactTests : LevelTestBase
{
    public RoadContactTests() => UseFreshDataDirectory("road-contacts");

    private sealed class Probe : MonoBehaviour
    {
        public readonly List<GameObject> Triggered = [];
        public readonly List<GameObject> Touched = [];

        protected override void OnTriggerEnter(Collider other) => Triggered.Add(other.AttachedRigidbody?.GameObject ?? other.GameObject);

        protected override void OnCollisionEnter(Collision collision) => Touched.Add(collision.GameObject);
    }

    [Fact]
    public void The_players_truck_is_heard_by_the_end_station_and_the_boost_pads_and_a_crate_by_the_road_it_lands_on()
    {
        Rand.SetSeed(8);
        AutoPlay.Session.Output = _ => { };
        LevelGame.Start();
        Host.RunFrames(2, Dt);
        RoadCreator rc = Battle.Instance!.roadCreator!;

        // Two levels, so that the second road (with boost pads) is built after the first was taken down.
        var probes = new List<(string Name, Probe Probe)>();
        void Arm()
        {
            foreach (RoadInfo road in Battle.Instance!.roadCreator!.roadInfos)
            {
                foreach (Collider c in road.GetComponentsInChildren<Collider>())
                {
                    bool watched = c.IsTrigger && (c.GameObject.Name == "stationTrigger" || c.GameObject.Name == "Prop/" + TriggerContent.BoostPad);
                    if (watched && c.GetComponent<Probe>() is null && (road.isLevelEnd || !road.isStation))
                    {
                        probes.Add((c.GameObject.Name, c.GameObject.AddComponent<Probe>()));
                    }
                }
            }
        }

        Arm();

        GameObject crateTemplate;
        using (World.BeginTemplate())
        {
            crateTemplate = new GameObject("crate");
            crateTemplate.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
            crateTemplate.AddComponent<Rigidbody>();
            crateTemplate.AddComponent<Probe>();
        }

        Probe? crateProbe = null;
        GameObject? crate = null;
        float crateDropped = 0f;
        int levelsSeen = 0;
        AutoPlay.Session.LevelEnded += _ => levelsSeen++;
        AutoPlay.Start(2);
        float end = Time.GameTime + 600f;
        int armedFor = 1;
        Car truck = Battle.Instance!.curCar!;
        while (!AutoPlay.Finished && Time.GameTime < end)
        {
            Host.Step(Dt);

            // Once the loaded truck is on its way, a crate lands on the road's last piece before the end station,
            // to the side of the truck's path (the goods lie on the truck meanwhile).
            if (crate is null && levelsSeen == 0 && truck.state == CarState.Drive)
            {
                RoadInfo piece = rc.roadInfos[^2];
                Transform nav = piece.navPoints[piece.navPoints.Length / 2];
                crate = EngineObject.Instantiate(crateTemplate, nav.Position + (nav.Right * piece.offsetWidth * 0.85f) + (nav.Up * 1.2f), nav.Rotation);
                crateProbe = crate.GetComponent<Probe>();
                crateDropped = Time.GameTime;
            }
            else if (crate is not null && crate && Time.GameTime - crateDropped > 1.5f)
            {
                EngineObject.Destroy(crate);
            }
            if (levelsSeen == 1 && armedFor == 1 && Battle.Instance!.roadCreator is { } next && !ReferenceEquals(next, rc))
            {
                armedFor = 2;
                Arm();
            }
        }

        AutoPlay.Stop();
        Assert.Equal(2, levelsSeen);
        Assert.NotNull(crateProbe);
        Assert.Contains(crateProbe.Touched, GoodsInfo.IsLossSurface);
        Assert.Contains(probes, p => p.Name.StartsWith("Prop/", StringComparison.Ordinal));
        Assert.Equal(2, probes.Count(p => p.Name == "stationTrigger"));
        Assert.All(probes, p => Assert.True(p.Probe.Triggered.Contains(truck.GameObject), p.Name + " did not hear the truck"));
    }
}
