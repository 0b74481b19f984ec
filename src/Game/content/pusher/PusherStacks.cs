using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>One stack model: columns of pieces standing side by side (offsets in metres across the desk).</summary>
internal sealed record StackStyle(string Id, (float X, float Z, int[] Pieces)[] Columns);

/// <summary>
/// The stack models: columns of coins (with the odd green coin or valuable on top) whose pieces are held together
/// by fixed joints, so a stack lands as one and comes apart under the plate a few seconds later.
/// </summary>
internal static class PusherStacks
{
    // Gap between pieces of a column, so the joints start unloaded.
    private const float PieceGap = 0.004f;

    private static int[] Coins(int n, int top = 2)
    {
        int[] a = new int[n];
        Array.Fill(a, 2);
        a[^1] = top;
        return a;
    }

    private static readonly float W = PusherPieces.CoinRadius * 2.1f;

    /// <summary>Every stack the drop tables, the reward button and the welcome gift name.</summary>
    public static readonly StackStyle[] Styles =
    [
        // Stake 500: about five coins.
        new("201", [(0f, 0f, Coins(5))]),
        new("202", [(0f, 0f, Coins(5, 3))]),
        new("203", [(0f, 0f, Coins(4, 4)), (W, 0f, [2, 11])]),

        // Stake 1000: about ten coins.
        new("211", [(-W / 2f, 0f, Coins(5)), (W / 2f, 0f, Coins(5))]),
        new("212", [(-W / 2f, 0f, Coins(5, 5)), (W / 2f, 0f, Coins(5, 4))]),
        new("213", [(-W, 0f, Coins(4)), (0f, 0f, Coins(4, 100)), (W, 0f, Coins(3))]),

        // The coin-stack button's rewards.
        new("206", [(-W, 0f, Coins(4)), (0f, 0f, Coins(5, 6)), (W, 0f, Coins(4)), (0f, W, Coins(3, 12))]),
        new("207", [(-W, 0f, Coins(6, 3)), (0f, 0f, Coins(6, 5)), (W, 0f, Coins(6, 3))]),
        new("208", [(-W / 2f, 0f, Coins(5, 101)), (W / 2f, 0f, Coins(5, 11)), (0f, W, Coins(4, 1))]),

        // The welcome gift of the first visit: a small wall of coins with a crown coin and a green coin.
        new("initgold",
        [
            (-3f * W, 0f, Coins(3)), (-2f * W, 0f, Coins(3)), (-W, 0f, Coins(3, 3)), (0f, 0f, Coins(4, 6)), (W, 0f, Coins(3, 3)), (2f * W, 0f, Coins(3)), (3f * W, 0f, Coins(3)),
            (-2.5f * W, W, Coins(2)), (-1.5f * W, W, Coins(3)), (-W / 2f, W, Coins(3, 12)), (W / 2f, W, Coins(3, 4)), (1.5f * W, W, Coins(3)), (2.5f * W, W, Coins(2)),
            (-2f * W, 2f * W, Coins(2)), (-W, 2f * W, Coins(2)), (0f, 2f * W, Coins(2, 3)), (W, 2f * W, Coins(2)), (2f * W, 2f * W, Coins(2)),
        ]),
    ];

    /// <summary>The stack model: pieces under one root, each joined to the piece below it (bottoms to the first column's).</summary>
    public static GameObject Build(StackStyle s)
    {
        var root = new GameObject("Model/" + s.Id) { Layer = PusherLayers.PushCoin };
        AdjustStack adjust = root.AddComponent<AdjustStack>();
        adjust.breakeforce = PusherPieces.StackBreakForce;
        Rigidbody? firstBottom = null;
        foreach ((float x, float z, int[] pieces) in s.Columns)
        {
            float y = 0f;
            Rigidbody? below = null;
            foreach (int id in pieces)
            {
                if (PusherPieces.StyleFor(id) is not { } style)
                {
                    continue;
                }

                GameObject piece = PusherPieces.Build(style);
                piece.Transform.SetParent(root.Transform, false);
                y += style.Thickness / 2f;
                piece.Transform.LocalPosition = new Vector3(x, y, z);
                y += (style.Thickness / 2f) + PieceGap;
                Rigidbody body = piece.GetComponent<Rigidbody>()!;
                Rigidbody? partner = below ?? firstBottom;
                if (partner is not null)
                {
                    FixedJoint joint = piece.AddComponent<FixedJoint>();
                    joint.ConnectedBody = partner;
                    joint.BreakForce = adjust.breakeforce;
                    joint.BreakTorque = adjust.breakeforce;
                    piece.GetComponent<ItemInfo>()!.joint = joint;
                }

                firstBottom ??= body;
                below = body;
            }
        }

        return root;
    }
}
