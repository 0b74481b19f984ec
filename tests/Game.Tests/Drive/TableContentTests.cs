/*
 * Holds the JSON road and truck tables against the prefabs that the content builds from the same
 * names. Both tests find the table folder through TablesDir, read a file as rows and spawn the
 * model each row names. The road test gathers its mismatches and reports them together at the end,
 * while the truck test stops at the first failed assertion.
 */
using System.Numerics;
using System.Text.Json;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>The road and truck tables agree with the models the content builds.</summary>
public class TableContentTests : DriveTestBase
{
    /// <summary>
    /// Fails the test when the folder is not found, so a missing table cannot pass as a table
    /// without errors.
    /// </summary>
    private static string TablesDir()
    {
        string? dir = RepoPath("data/tables");
        Assert.NotNull(dir);
        return dir;
    }

    /// <summary>
    /// The file must hold an array at its root. The document is not disposed here because the
    /// returned elements still read from it.
    /// </summary>
    private static JsonElement[] Rows(string dir, string file)
        => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, file))).RootElement.EnumerateArray().ToArray();

    [Fact]
    public void Road_table_rows_agree_with_the_piece_geometry()
    {
        string dir = TablesDir();
        var failures = new List<string>();
        foreach (JsonElement row in Rows(dir, "t_road.json"))
        {
            string name = row.GetProperty("resName").GetString()!;
            int high = row.GetProperty("highState").GetInt32();
            float angle = row.GetProperty("angle").GetSingle();
            float length = row.GetProperty("length").GetSingle();
            if (!RoadCatalog.TryGet(name, out _))
            {
                failures.Add(name + ": no authored description");
                // Without a description there is nothing to measure, so the row is reported and
                // the spawn below is skipped.
                continue;
            }

            RoadInfo info = Spawn("Road/" + name).GetComponent<RoadInfo>()!;
            float rise = info.end.Position.Y - info.start.Position.Y;
            float turn = MathUtil.SignedAngle(Flat(info.start.Forward), Flat(info.end.Forward), Vector3.UnitY);
            float measured = RoadCreator.PolylineLength(info);
            if (MathF.Abs(rise - (high * RoadDesc.HeightStep)) > 0.05f)
            {
                failures.Add($"{name}: climbs {rise:0.00} m, table says {high} steps");
            }

            if (MathF.Abs(MathUtil.DeltaAngle(angle, turn)) > 0.5f)
            {
                failures.Add($"{name}: turns {turn:0.0}°, table says {angle}");
            }

            // The tolerance is 4 % of the table's length but at least 1 m: a 20 m piece may be 1 m
            // off, a 50 m piece 2 m.
            if (MathF.Abs(measured - length) > MathF.Max(1f, length * 0.04f))
            {
                failures.Add($"{name}: {measured:0.0} m long, table says {length}");
            }

            foreach (string c in row.GetProperty("startConnectRoad").EnumerateArray().Concat(row.GetProperty("endConnectRoad").EnumerateArray()).Select(e => e.GetString()!))
            {
                // An empty connector name means no entry to look up and is passed over.
                if (c.Length > 0 && !Resources.HasPrefab("Road/" + c))
                {
                    failures.Add($"{name}: connector {c} has no model");
                }
            }
        }

        Assert.Empty(failures);
    }

    [Fact]
    public void Every_truck_model_of_the_table_is_a_distinct_drivable_truck()
    {
        string dir = TablesDir();
        var seen = new HashSet<string>();
        foreach (JsonElement row in Rows(dir, "t_car.json"))
        {
            string model = row.GetProperty("model").GetString()!;
            Assert.Contains(TruckPrefabs.Styles, s => s.Model == model);
            GameObject truck = Spawn("Car/" + model);
            Car car = truck.GetComponent<Car>()!;
            Assert.True(car.wheelData.Length >= 4);
            Assert.All(car.wheelData, w => Assert.NotNull(w.modelTransform));
            Assert.NotNull(car.navTrans);
            Assert.NotNull(car.centerOfMassTransform);
            Assert.NotNull(car.trailPoint);
            Assert.NotEmpty(car.exhaustEftPoint);
            Assert.NotEmpty(car.colorRenders);
            Assert.NotNull(truck.Transform.Find("goodsRoot")?.GetComponent<TruckConfig>());
            TruckStyle s = TruckPrefabs.StyleFor(model);
            // The key joins the six style values that set a truck's look, and Add returns false
            // for a key already seen. Two rows therefore fail only if all six agree; a different
            // paint alone is enough to tell them apart.
            Assert.True(seen.Add($"{s.Paint}|{s.Length}|{s.Axles}|{s.BoxBed}|{s.Stakes}|{s.LongNose}"), model + " looks like another truck");
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
