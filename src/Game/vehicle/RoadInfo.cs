using System.Numerics;
using Data.Beans;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// A road segment (a piece of road or a station): its authored points, the target pose it gives the vehicles
/// that follow it, its measured length, coin placement, trees and road colour.
/// </summary>
public class RoadInfo : MonoBehaviour
{
    // Path following: points further than this to the side are skipped.
    private const float MaxSideDistance = 13f;

    public bool autoCollectRender = true;
    public List<MeshRenderer> renderers = [];
    public Transform? treeRoots;
    public Transform start = null!;
    public Transform end = null!;
    public Transform[] navPoints = [];
    [NonSerialized] public List<float>? navPotDis;
    [NonSerialized] public RoadInfo? nextRoadInfo;
    [NonSerialized] public RoadInfo? prevRoadInfo;
    public Transform? aiInitTrans;
    public Transform? aiEndTrans;
    public Transform[]? aiNavPoints;
    public Transform[]? aiReverseNavPoints;
    public float drag;
    public float offsetWidth;

    /// <summary>
    /// The most the player's truck may be shifted off the centre line here (metres), when that is less than
    /// <see cref="offsetWidth"/>, which places the traffic's lanes and the hazards.
    /// </summary>
    public float truckOffsetCap = float.PositiveInfinity;

    /// <summary>How far the player's truck may be shifted off the centre line (metres).</summary>
    public float TruckOffsetWidth => MathF.Min(offsetWidth, truckOffsetCap);

    /// <summary>The piece runs straight, level and unbanked, with no bumps, dips or kicker of its own.</summary>
    public bool straightAndLevel;

    /// <summary>The piece is a kicker: a truck standing at its foot cannot climb the ramp.</summary>
    public bool kicker;
    public CameraCtr.FollowType camFollowType = CameraCtr.FollowType.Normal;
    public bool useFrontRoadCameraForward;
    public bool isStation;
    public Transform? uploadCarPoint;
    public Transform? uploadGoodsPoint;
    public List<Transform>? enterShopPoints;
    public Transform? shopCameraLookPoint;
    public Transform? shoNewCarPoint;
    public List<Transform>? newCarMovePoints;
    [NonSerialized] public t_carBean? shopNewCarCfg;
    [NonSerialized] public GameObject? newCarModel;
    public List<Transform>? shopToLoadPoints;
    public List<Transform>? enterSlotPoints;
    public Transform? slotCameraLookPoint;
    public Transform? slotModel;
    public Transform? pushCoinCameraLookPoint;
    public Transform? pushCoinModel;
    public Transform? loadingCarPoint;
    public List<Transform> loadingPathPoints = [];
    public Transform? staticCameraPos;
    public Transform? rebirthPoint;
    [NonSerialized] public float startLen;
    [NonSerialized] public float curRoadLen;
    [NonSerialized] public float levelTotalLen;
    [NonSerialized] public bool isLevelEnd;
    [NonSerialized] public Vector3 cameraForward;
    [NonSerialized] public int levelId;
    public bool noCoin;

    protected override void Awake()
    {
        if (rebirthPoint is null && isStation && navPoints.Length > 0)
        {
            rebirthPoint = navPoints[0];
        }

        navPotDis = null;
        if (shopToLoadPoints is not null && loadingCarPoint is not null)
        {
            shopToLoadPoints.Add(loadingCarPoint);
        }
    }

    protected override void Start() => GenTree();

    protected override void Update()
    {
        if (treeRoots is null)
        {
            return;
        }

        GameObject? ground = DriveScene.Current.Ground;
        if (ground is not null)
        {
            Vector3 p = treeRoots.Position;
            float y = ground.Transform.Position.Y;
            // Touch the node only when the ground moved, so still scenery stays still for the renderer.
            if (MathF.Abs(p.Y - y) > 1e-3f)
            {
                p.Y = y;
                treeRoots.Position = p;
            }
        }
    }

    /// <summary>Builds the cached leg lengths when they are missing.</summary>
    public void InitNavDis()
    {
        if (navPotDis is not null)
        {
            return;
        }

        var dis = new List<float>(navPoints.Length + 1);
        Vector3 prev = start.Position;
        foreach (Transform p in navPoints)
        {
            Vector3 pos = p.Position;
            dis.Add(Vector3.Distance(prev, pos));
            prev = pos;
        }

        dis.Add(Vector3.Distance(prev, end.Position));
        navPotDis = dis;
    }

    /// <summary>
    /// The target pose on this segment for a vehicle whose reference node is <paramref name="navTrans"/>;
    /// false once the vehicle has passed the segment's last point (the index is then reset to 0).
    /// </summary>
    public bool GetTargetTransInfo(bool isAI, bool isReverse, Transform navTrans, float offsetScale, out Quaternion tarQua,
        out Vector3 tarPos, out float dragForce, ref int curIndex, out float curDisInTotalRoad)
    {
        InitNavDis();
        Vector3 p = navTrans.Position;
        tarPos = p;
        tarQua = navTrans.Rotation;
        dragForce = drag;
        curDisInTotalRoad = 0f;

        if (isAI && isReverse && (aiReverseNavPoints is null || aiReverseNavPoints.Length == 0))
        {
            BuildReversePath();
        }

        Transform[]? path = !isAI ? navPoints : isReverse ? aiReverseNavPoints : aiNavPoints;
        if (path is null)
        {
            curIndex = 0;
            return false;
        }

        for (int k = curIndex; k >= 0 && k < path.Length; k++)
        {
            Transform c = path[k];
            Vector3 local = c.InverseTransformPoint(p);
            if (local.Z < 0f && MathF.Abs(local.X) < MaxSideDistance)
            {
                float t = PoseOnLeg(path, k, p, out Quaternion rot, out Vector3 basePoint);
                tarQua = rot;
                tarPos = basePoint + (Vector3.Transform(Vector3.UnitX, rot) * (isAI ? offsetWidth : TruckOffsetWidth) * offsetScale);
                curIndex = k;
                if (isAI)
                {
                    return true;
                }

                curDisInTotalRoad = isStation ? startLen : DistanceTo(k, t);
                return true;
            }

            curIndex = k + 1;
        }

        curIndex = 0;
        return false;
    }

    /// <summary>
    /// The pose on the leg that ends at point <paramref name="k"/> across from <paramref name="p"/>: its rotation,
    /// its point on the centre line, and how far along the leg it is (0..1; the first point is its own pose).
    /// </summary>
    private static float PoseOnLeg(Transform[] path, int k, Vector3 p, out Quaternion rot, out Vector3 basePoint)
    {
        Transform c = path[k];
        if (k == 0)
        {
            rot = c.Rotation;
            basePoint = c.Position;
            return 0f;
        }

        Transform b = path[k - 1];
        Vector3 bp = b.Position;
        Vector3 leg = c.Position - bp;
        float len = leg.Length();
        float t = len > 1e-6f ? MathUtil.Clamp01(MathF.Abs(Vector3.Dot(p - bp, leg / len)) / len) : 1f;
        rot = Quaternion.Slerp(b.Rotation, c.Rotation, t);
        basePoint = bp + (leg * t);
        return t;
    }

    /// <summary>The distance along the level's road to <paramref name="t"/> of the way along this segment's leg <paramref name="k"/>.</summary>
    private float DistanceTo(int k, float t)
    {
        List<float> dis = navPotDis!;
        float d = startLen;
        for (int i = 0; i < k && i < dis.Count; i++)
        {
            d += dis[i];
        }

        if (k < dis.Count)
        {
            d += t * dis[k];
        }

        return d;
    }

    /// <summary>Builds the reversed traffic path once (traffic creators do it when they place their cars).</summary>
    internal void BuildReversePath()
    {
        if (aiReverseNavPoints is { Length: > 0 })
        {
            return;
        }

        if (aiNavPoints is null)
        {
            Log.Error(Name);
            return;
        }

        var reversed = new Transform[aiNavPoints.Length];
        for (int i = 0; i < aiNavPoints.Length; i++)
        {
            Transform src = aiNavPoints[aiNavPoints.Length - 1 - i];
            var node = new GameObject(src.Name + "_r");
            node.Transform.SetParent(src.Parent, false);
            node.Transform.SetPositionAndRotation(src.Position, src.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
            reversed[i] = node.Transform;
        }

        aiReverseNavPoints = reversed;
    }

    /// <summary>Places the prop "Prop/" + <paramref name="modelRes"/> at road distance <paramref name="dis"/> when it falls on this segment.</summary>
    public bool SetProp(string modelRes, float dis)
    {
        if (isStation || noCoin || startLen + curRoadLen < dis)
        {
            return false;
        }

        float c = Math.Clamp(dis - startLen, 0f, curRoadLen);
        Vector3 a = start.Position + start.Up;
        Quaternion r = start.Rotation;
        foreach (Transform n in navPoints)
        {
            Vector3 np = n.Position;
            float leg = MathF.Max(0.001f, Vector3.Distance(a, np));
            if (c <= leg)
            {
                float t = MathUtil.Clamp01(c / leg);
                Quaternion rot = Quaternion.Slerp(r, n.Rotation, t);
                Vector3 pos = a + ((np - a) * t) + (Vector3.Transform(Vector3.UnitY, rot) * 2f);
                SpawnProp(modelRes, pos, rot);
                return true;
            }

            c -= leg;
            a = np;
            r = n.Rotation;
        }

        Vector3 ep = end.Position + end.Up;
        float last = Vector3.Distance(a, end.Position);
        float te = last > 1e-6f ? MathUtil.Clamp01(c / last) : 0f;
        SpawnProp(modelRes, a + ((ep - a) * te), Quaternion.Slerp(r, end.Rotation, te));
        return true;
    }

    private void SpawnProp(string modelRes, Vector3 pos, Quaternion rot)
    {
        GameObject? template = Resources.Load<GameObject>("Prop/" + modelRes);
        if (template is not null)
        {
            Instantiate(template, pos, rot, Transform);
        }
    }

    /// <summary>Inserts points between the two path points of a two-point segment.</summary>
    public void AddNavPoint(Transform[] addPoints)
    {
        if (navPoints.Length != 2)
        {
            return;
        }

        var list = new Transform[addPoints.Length + 2];
        list[0] = navPoints[0];
        Array.Copy(addPoints, 0, list, 1, addPoints.Length);
        list[^1] = navPoints[1];
        navPoints = list;
        navPotDis = null;
        InitNavDis();
    }

    /// <summary>Paints the road surfaces.</summary>
    public void SetColor(Color color)
    {
        // The renderer has no sorting order of its own: opaque road surfaces are depth sorted by the backend.
        foreach (MeshRenderer? r in renderers)
        {
            if (r is not null && r)
            {
                ContentParts.SetRendererColor(r, color);
            }
        }
    }

    /// <summary>Plants a random tree at every tree anchor, standing at the tree root's height.</summary>
    public void GenTree()
    {
        if (treeRoots is null)
        {
            return;
        }

        float y = treeRoots.Position.Y;
        for (int i = 0; i < treeRoots.ChildCount; i++)
        {
            Transform anchor = treeRoots.GetChild(i);
            GameObject? template = Resources.Load<GameObject>("Env/trees" + Rand.Range(0, 5));
            if (template is null)
            {
                continue;
            }

            Vector3 p = anchor.Position;
            Instantiate(template, new Vector3(p.X, y, p.Z), anchor.Rotation, anchor);
        }
    }

    /// <summary>
    /// Authoring tool: renames the path points "1", "2", ... and snaps each onto the road surface below it,
    /// pitched along the surface ahead and rolled with the surface to its right.
    /// </summary>
    public void Adjust()
    {
        for (int i = 0; i < navPoints.Length; i++)
        {
            Transform p = navPoints[i];
            p.Name = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Vector3 up = p.Up;
            if (!Physics.Raycast(p.Position + (up * 0.6f), -up, out RaycastHit hit, 3f))
            {
                continue;
            }

            p.Position = hit.Point;
            if (Physics.Raycast(p.Position + (up * 0.6f) + (p.Forward * 0.1f), -up, out RaycastHit ahead, 2f))
            {
                p.LookAt(ahead.Point, hit.Normal);
            }

            if (Physics.Raycast(p.Position + (up * 0.6f) + (p.Right * 0.1f), -up, out RaycastHit side, 2f))
            {
                float roll = MathUtil.SignedAngle(p.Right, side.Point - hit.Point, p.Forward);
                p.Rotation = Quaternion.CreateFromAxisAngle(p.Forward, roll * MathUtil.Deg2Rad) * p.Rotation;
            }
        }

        navPotDis = null;
    }
}
