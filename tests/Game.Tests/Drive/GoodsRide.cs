using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Drive;

/// <summary>
/// A truck with a load of one goods kind driven over a short road at a steady speed limit; counts the pieces
/// that came off (touched the road or the ground). The trial number moves each piece a few centimetres in its
/// cell and turns it a little, as loading by hand would.
/// </summary>
internal static class GoodsRide
{
    // A load of six size-1 pieces, as on the first truck.
    private const float Load = 6f;

    public static int Lost(GameHost host, string goods, float size, string[] pieces, float speed, int trial)
    {
        Runtime.Reset();
        ContentRegistry.RegisterAll();
        GoodsContent.RegisterAll();
        DriveSession session = DriveSession.Build(6, seed: 500 + trial, names: [.. pieces]);
        Car car = session.Truck;
        Transform root = car.Transform.FindDeep("goodsRoot")!;
        TruckConfig cfg = root.GetComponent<TruckConfig>()!;
        var rnd = new Random(trial * 7919 + goods.Length);
        int count = Math.Max(1, (int)MathF.Floor(Load / size));
        var loaded = new List<GoodsInfo>();
        for (int i = 0; i < count; i++)
        {
            GameObject go = ResHelper.InstantiateResourcesModel("Goods/" + goods)!;
            GoodsInfo g = go.GetComponent<GoodsInfo>()!;
            Vector3 slot = LevelGoods.GoodsSlot(i, cfg.len, cfg.width, g.len, g.width, g.high);
            slot += new Vector3((float)(rnd.NextDouble() - 0.5) * 0.06f, 0.01f, (float)(rnd.NextDouble() - 0.5) * 0.06f);
            Quaternion yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(rnd.NextDouble() - 0.5) * 0.08f);
            go.Transform.SetPositionAndRotation(root.TransformPoint(slot), root.Rotation * yaw);
            loaded.Add(g);
        }

        host.RunFrames(30, 1f / 60f);
        car.Drive();
        float start = Time.GameTime;
        while (Time.GameTime - start < 60f && car.curRoadInfo is { isLevelEnd: false } && !car.IsDead())
        {
            car.currentSpeedLimit = MathF.Min(speed, car.maxSpeedForward);
            host.Step(1f / 60f);
        }

        int lost = 0;
        foreach (GoodsInfo g in loaded)
        {
            // Off the truck: lost on touch, or fallen below the bed.
            if (!g || g.isDestroy || g.Transform.Position.Y < root.Position.Y - 1f)
            {
                lost++;
            }
        }

        return lost;
    }
}
