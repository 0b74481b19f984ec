using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Pennants that flutter on top of a station's gantry, each starting at its own moment.</summary>
internal static class FlagProps
{
    public const string FlutterClip = "flutter";

    // A slow sway about the pole and a quick flutter along the cloth
    private static readonly AnimationClip Flutter = new(FlutterClip, new AnimationTrack("", AnimatedProperty.LocalEuler,
        new AnimationKey(0f, new Vector3(0f, -14f, 0f)),
        new AnimationKey(0.45f, new Vector3(4f, 10f, 0f), Ease.InOutSine),
        new AnimationKey(0.9f, new Vector3(-3f, -6f, 0f), Ease.InOutSine),
        new AnimationKey(1.4f, new Vector3(2f, 16f, 0f), Ease.InOutSine),
        new AnimationKey(2f, new Vector3(0f, -14f, 0f), Ease.InOutSine)))
    { Loop = true };

    private static readonly Color Cloth = Color.FromBytes(255, 96, 80);
    private static readonly Color Pole = Color.FromBytes(230, 232, 238);
    private static readonly Material Material = new(Color.White, "station_flags") { DoubleSided = true };

    private static Mesh? _pole;
    private static Mesh? _cloth;

    static FlagProps()
    {
        Runtime.RegisterReset(static () => (_pole, _cloth) = (null, null), 900);
    }

    /// <summary>Puts a pennant on a pole at each of <paramref name="tops"/> (local points of <paramref name="parent"/>).</summary>
    public static void Add(Transform parent, params Vector3[] tops)
    {
        _pole ??= new MeshBuilder().AddBox(new Vector3(0f, 0.9f, 0f), new Vector3(0.12f, 1.8f, 0.12f), Pole).ToMesh("flag_pole");
        _cloth ??= new MeshBuilder().AddBox(new Vector3(0f, -0.35f, -0.8f), new Vector3(0.04f, 0.7f, 1.6f), Cloth).ToMesh("flag_cloth");
        for (int i = 0; i < tops.Length; i++)
        {
            Transform pole = RoadPrefabs.Node(parent, "flag" + i, tops[i], Quaternion.Identity);
            RoadPrefabs.AddMesh(pole, "pole", _pole, Material, scenery: false);
            Transform cloth = RoadPrefabs.Node(pole, "cloth", new Vector3(0f, 1.8f, 0f), Quaternion.Identity);
            RoadPrefabs.AddMesh(cloth, "cloth_mesh", _cloth, Material, scenery: false);
            cloth.GameObject.AddComponent<ModelAnimation>().AddClip(Flutter);
            cloth.GameObject.AddComponent<DelayPlayAnimation>();
        }
    }
}
