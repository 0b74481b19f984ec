using SteadyHaul.Engine;
using Xunit.Abstractions;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// A pit, spinner or bomb on a piece leaves the other lane free: every truck, kept in that lane at the careful
/// driver's speed, passes it and reaches the end station. A turning piece is the hard case: the lanes there are
/// narrower, and a long truck's front swings wide of its lane, so a pit on the outside of the turn caught every
/// truck from the flatbed up (a whole level of deaths on one pit for the dump truck).
/// </summary>
public class PitPassTests(ITestOutputHelper output) : DriveTestBase
{
    private const float Frame = 1f / 60f;

    public static TheoryData<string, string, string, int> Cases()
    {
        var data = new TheoryData<string, string, string, int>();
        string[] trucks = TruckPrefabs.Styles.Select(s => s.Model).ToArray();
        foreach (string piece in RoadCatalog.All.Where(d => d.Weight > 0 && d.Width >= RoadDesc.DefaultWidth && Array.Exists(d.Spans, s => s.Turn != 0f)).Select(d => d.Name).Order(StringComparer.Ordinal))
        {
            foreach (string truck in trucks)
            {
                foreach (int drawn in (int[])[-1, 1])
                {
                    data.Add(piece, truck, LevelPieces.Pit, drawn);
                }
            }
        }

        foreach (string truck in trucks)
        {
            foreach (string prop in (string[])[LevelPieces.Spinner, LevelPieces.Bomb])
            {
                data.Add("road_curve_r30", truck, prop, -1);
                data.Add("road_turn_l90", truck, prop, 1);
                data.Add("road_straight_30", truck, prop, 1);
            }
        }

        return data;
    }

    /// <summary>
    /// The prop stands where the level's decoration puts it on the piece when it draws <paramref name="drawn"/>; the truck
    /// keeps to the lane the careful driver takes past it and the piece's safe speed, as a careful player does.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_truck_passes_a_side_hazard_in_the_free_lane(string piece, string truck, string prop, int drawn)
    {
        TriggerContent.RegisterAll();
        DriveSession session = DriveSession.Build(35, 1, truck, ["road_slope_down_1", piece, "road_crest_l30"]);
        RoadInfo road = session.Creator.roadInfos.First(r => TriggerPlacement.PieceName(r) == piece);
        TriggerPlacement.Place(road, prop, TriggerPlacement.SideOf(road, drawn));
        RoadHazard hazard = road.GetComponentsInChildren<RoadHazard>().Single();
        HazardWatch watch = hazard.GameObject.AddComponent<HazardWatch>();
        watch.Truck = session.Truck;
        Host.RunFrames(5, Frame);
        Car car = session.Truck;
        float keep = RoadCatalog.SafeSpeed(piece);
        car.Drive();
        float start = Time.GameTime;
        while (Time.GameTime - start < 60f && !session.Arrived && !car.IsDead() && watch.Touched is null)
        {
            car.roadOffset = -hazard.side * AutoPlayDriver.KeepSide;
            if (car.state == CarState.Drive && car.speed > keep)
            {
                car.Brake();
            }
            else if (car.state == CarState.Brake && car.speed < keep)
            {
                car.Drive();
            }

            Host.Step(Frame);
            session.CheckEndStation();
        }

        string where = $"{car.curRoadInfo?.Name} at {car.Transform.Position} after {Time.GameTime - start:0} s";
        output.WriteLine($"{piece} {truck} {prop} drawn on side {drawn}: arrived {session.Arrived}, {where}");
        Assert.True(watch.Touched is null, $"touched the {prop} with {watch.Touched}: {where}");
        Assert.False(car.IsDead(), $"died ({car.crashCause}): {where}");
        Assert.True(session.Arrived, "did not arrive: " + where);
    }
}

/// <summary>Notes the first collider of the truck that touches the hazard's deadly volumes (a bare drive has no level to kill it).</summary>
internal sealed class HazardWatch : MonoBehaviour
{
    public Car? Truck;

    public string? Touched;

    protected override void OnTriggerEnter(Collider other) => Note(other.GameObject);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (PhysicsBridge.OtherObject(collision) is { } other)
        {
            Note(other);
        }
    }

    private void Note(GameObject other)
    {
        if (Touched is null && Truck is not null && other.GetComponentInParent<Car>() == Truck)
        {
            Touched = other.Name;
        }
    }
}
