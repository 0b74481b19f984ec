using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The coin-pusher's physics and render layers: "Click" carries the desk's click collider (the only thing the
/// pointer's ray looks for), "pushCoin" the table, its pieces and effects, which is all the camera draws while
/// the table is played.
/// </summary>
public static class PusherLayers
{
    public const int Click = 8;
    public const int PushCoin = 9;
    public const string ClickName = "Click";
    public const string PushCoinName = "pushCoin";

    /// <summary>Names the two layers (again after a world reset).</summary>
    public static void Define()
    {
        if (LayerMask.NameToLayer(ClickName) < 0)
        {
            LayerMask.Define(Click, ClickName);
        }

        if (LayerMask.NameToLayer(PushCoinName) < 0)
        {
            LayerMask.Define(PushCoin, PushCoinName);
        }
    }

    /// <summary>Puts an object and its sub-tree on a layer, leaving click colliders where they are.</summary>
    public static void SetLayer(GameObject obj, int layer)
    {
        if (obj.Layer != Click)
        {
            obj.Layer = layer;
        }

        Transform t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i).GameObject, layer);
        }
    }
}

/// <summary>The table's one-shot effects, on the table's layer so that the table view draws them.</summary>
public static class PusherEffects
{
    public static void Play(string name, Vector3 pos, float life)
    {
        if (ResHelper.InstantiateResourcesModel("Effect/" + name) is not { } eft)
        {
            return;
        }

        eft.Transform.SetPositionAndRotation(pos, Quaternion.Identity);
        PusherLayers.SetLayer(eft, PusherLayers.PushCoin);
        EngineObject.Destroy(eft, life);
    }
}
