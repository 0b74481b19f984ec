using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The unattended driver's eye for traffic: it picks a lane that no car ahead will be in when the truck gets
/// there, and where none is free it follows the car in front or slows for the oncoming one, as a player would.
/// </summary>
internal sealed partial class AutoPlayDriver
{
    // How far and how soon a car matters
    private const float TrafficLookAhead = 45f;
    private const float TrafficLookBehind = 5f;
    private const float TrafficHorizon = 3f;

    // Side clearance between the truck's and a car's centres (half widths and a margin)
    private const float TrafficClearance = 2.45f;

    // Speeds when no lane is free: a little under the car in front, slow for an oncoming one
    private const float FollowMargin = 1.5f;
    private const float OncomingSpeed = 5f;
    private const float FollowDistance = 22f;

    // Never slower than a crawl for traffic: the truck keeps steering towards its lane and at worst nudges a car.
    private const float Crawl = 2f;

    // The list of cars is read again this often (cars appear when a piece starts and go when they die).
    private const float TrafficRefresh = 0.5f;

    // A car stopped across the middle leaves only the road's edges.
    private static readonly ImmutableArray<float> Lanes = [0f, -KeepSide, KeepSide, -1f, 1f];

    // A car that has stood in the way this long is pushed past, as a player would after a while.
    private const float Patience = 4f;
    private const float PushThrough = 3f;

    [NonSerialized] private readonly List<CarAI> _traffic = [];
    [NonSerialized] private RoadCreator? _trafficRoad;
    [NonSerialized] private float _trafficReadAt = float.NegativeInfinity;
    [NonSerialized] private float _blockedFor;

    /// <summary>
    /// The lane offset to keep for the traffic ahead, starting from <paramref name="wanted"/> (the hazards' choice);
    /// lowers <paramref name="limit"/> when no lane is free.
    /// </summary>
    private float AvoidTraffic(Battle battle, Car truck, float wanted, ref float limit)
    {
        List<CarAI> cars = Traffic(battle);
        if (cars.Count == 0 || truck.curRoadInfo is not { } road)
        {
            return wanted;
        }

        Vector3 pos = truck.Transform.Position, fwd = truck.Transform.Forward, right = truck.Transform.Right;
        float v = Vector3.Dot(PhysicsBridge.Velocity(truck.GameObject), fwd);
        float width = road.TruckOffsetWidth;
        float truckLat = truck.roadOffset * width;

        // Lanes in order of preference: the hazards' choice, then the nearest to where the truck is.
        Span<float> lanes = stackalloc float[6];
        lanes[0] = wanted;
        int n = 1;
        foreach (float l in Lanes)
        {
            if (MathF.Abs(l - wanted) > 0.05f)
            {
                lanes[n++] = l;
            }
        }

        SortByDistance(lanes[1..n], truck.roadOffset);
        float follow = float.MaxValue;
        bool oncoming = false;
        for (int i = 0; i < n; i++)
        {
            if (LaneBlocked(cars, truck, pos, fwd, right, v, truckLat, lanes[i] * width, ref follow, ref oncoming) == false)
            {
                if (i > 0 && MathF.Abs(wanted) > 0.05f)
                {
                    // The hazards asked for a side that a car holds: keep their side, only slower.
                    break;
                }

                return lanes[i];
            }
        }

        float cut = limit;
        if (follow < float.MaxValue)
        {
            cut = MathF.Min(cut, MathF.Max(0f, follow - FollowMargin));
        }

        if (oncoming)
        {
            cut = MathF.Min(cut, OncomingSpeed);
        }

        cut = MathF.Max(cut, MathF.Min(limit, Crawl));
        if (cut <= Crawl)
        {
            _blockedFor += Time.DeltaTime;
            if (_blockedFor > Patience)
            {
                if (_blockedFor > Patience + PushThrough)
                {
                    _blockedFor = 0f;
                }

                return wanted;
            }
        }
        else
        {
            _blockedFor = 0f;
        }

        limit = cut;
        return wanted;
    }

    /// <summary>A car will be within the clearance of the lane at <paramref name="laneLat"/> (metres from the centre line).</summary>
    private static bool LaneBlocked(List<CarAI> cars, Car truck, Vector3 pos, Vector3 fwd, Vector3 right, float v, float truckLat,
        float laneLat, ref float follow, ref bool oncoming)
    {
        bool blocked = false;
        foreach (CarAI ai in cars)
        {
            if (!ai || ai.car is not { } car || car == truck || car.IsDead())
            {
                continue;
            }

            Vector3 d = car.Transform.Position - pos;
            float ahead = Vector3.Dot(d, fwd);
            if (ahead < -TrafficLookBehind || ahead > TrafficLookAhead)
            {
                continue;
            }

            Vector3 cv = PhysicsBridge.Velocity(car.GameObject);
            float along = Vector3.Dot(cv, fwd);
            float closing = v - along;
            float eta = ahead / MathF.Max(closing, 0.1f);
            if (ahead > 8f && eta > TrafficHorizon)
            {
                continue;
            }

            float carLat = truckLat + Vector3.Dot(d, right) + (Vector3.Dot(cv, right) * MathF.Min(eta, TrafficHorizon));
            if (MathF.Abs(carLat - laneLat) >= TrafficClearance)
            {
                continue;
            }

            blocked = true;
            if (along < -1f)
            {
                oncoming = true;
            }
            else if (ahead < FollowDistance && ahead > 0f)
            {
                follow = MathF.Min(follow, MathF.Max(0f, along));
            }
        }

        return blocked;
    }

    private static void SortByDistance(Span<float> lanes, float from)
    {
        for (int i = 1; i < lanes.Length; i++)
        {
            for (int j = i; j > 0 && MathF.Abs(lanes[j] - from) < MathF.Abs(lanes[j - 1] - from); j--)
            {
                (lanes[j], lanes[j - 1]) = (lanes[j - 1], lanes[j]);
            }
        }
    }

    private List<CarAI> Traffic(Battle battle)
    {
        RoadCreator? rc = battle.roadCreator;
        if (rc != _trafficRoad || Time.GameTime - _trafficReadAt > TrafficRefresh)
        {
            _trafficRoad = rc;
            _trafficReadAt = Time.GameTime;
            _traffic.Clear();
            if (rc is not null && rc)
            {
                rc.GameObject.GetComponentsInChildren(_traffic);
            }
        }

        return _traffic;
    }
}
