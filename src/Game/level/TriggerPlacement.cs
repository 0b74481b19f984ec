using System.Collections.Immutable;
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Puts hazards and boosts on a built road so that it plays well: none on level 1, boost pads from level 2,
/// pits, spinners, sliders, bombs and bumps from level 3, more of them as the levels rise. The choice depends
/// only on the level number and the road's pieces, so a restarted level gets the same props.
/// </summary>
public static class TriggerPlacement
{
    // Pieces never decorated: stations, the generated level's head piece, stop roads and the tricky pieces
    // whose geometry is the challenge (jumps, bridges, narrow parts).
    private static readonly ImmutableArray<string> Untouched = ["station", "head", "road_truck", "road_tuibiji", "jump", "bridge", "narrow", "link", "reset"];

    // The deadly props allowed on a level: one, and one more every four levels.
    private const int DeadlyPerFourLevels = 4;

    // Traffic: the first level with cars, and the levels between one more car per traffic piece.
    private const int FirstTrafficLevel = 4;
    private const int LevelsPerTrafficCar = 4;

    // Sliding blocks only where the offset width leaves room to pass them.
    private const float MinSliderOffsetWidth = 2.5f;

    // A piece whose heading turns more than this (the sine of the angle) from its start to its middle puts props
    // beside the lane on the inside of the turn.
    private const float MinSideTurn = 0.05f;

    // Props stand this much of the road's offset width to the side.
    private const float SideOffset = 0.85f;

    // A bump where the road sags or crests within a truck's length of it catches the chassis, and the truck stops
    // dead against it and cannot climb it from rest: bumps go only where the slope barely changes over that length.
    private const float BumpClearLength = 8f;
    private const float MaxBumpSlopeChange = 0.1f;

    // A truck reborn at a rebirth point reaches this far back with its trailer (the longest truck's hitch, the
    // trailer's bed) plus the reach of the biggest deadly prop: on a road with a trailer stop no deadly prop
    // stands closer to one.
    internal const float RebirthClearance = 15f;

    /// <summary>Decorates the built road of level <paramref name="levelId"/>.</summary>
    public static void Decorate(RoadCreator rc, int levelId)
    {
        AddRebirthPoints(rc);
        ThinTraffic(rc, levelId);
        if (levelId <= 1)
        {
            return;
        }

        var rnd = new Random(unchecked((levelId * 7919) + 17));
        int deadlyLeft = 1 + (levelId / DeadlyPerFourLevels);
        bool firstPiece = true;
        for (int i = 0; i < rc.roadInfos.Count; i++)
        {
            RoadInfo road = rc.roadInfos[i];
            if (!Decorated(road))
            {
                continue;
            }

            // The first piece after the start is left free to get going.
            if (firstPiece)
            {
                firstPiece = false;
                continue;
            }

            string? prop = Choose(rnd, levelId, road, ref deadlyLeft);
            if (prop is null)
            {
                continue;
            }

            int side = SideOf(road, rnd.Next(2) == 0 ? -1 : 1);
            if (rc.haveTruckRoad && IsDeadly(prop) && NearRebirth(road, i + 1 < rc.roadInfos.Count ? rc.roadInfos[i + 1] : null))
            {
                // A truck reborn on the next piece with the trailer of this road would stand with the trailer in
                // it, and die again at once.
                continue;
            }

            Place(road, prop, side);
        }
    }

    /// <summary>
    /// Traffic grows with the levels: a car knocking the truck throws goods off, so the first levels, which teach
    /// driving with the load, have none; from level <see cref="FirstTrafficLevel"/> each traffic piece parks one
    /// car, and one more every <see cref="LevelsPerTrafficCar"/> levels up to the piece's full row.
    /// </summary>
    internal static int TrafficCars(int levelId, int fullRow)
        => levelId < FirstTrafficLevel ? 0 : Math.Min(fullRow, 1 + ((levelId - FirstTrafficLevel) / LevelsPerTrafficCar));

    private static void ThinTraffic(RoadCreator rc, int levelId)
    {
        foreach (AICarCreator creator in rc.GameObject.GetComponentsInChildren<AICarCreator>())
        {
            creator.count = TrafficCars(levelId, creator.count);
        }
    }

    /// <summary>
    /// A truck that dies is reborn at the start of a road piece: give every piece without one its first path point.
    /// A kicker gets none: a truck standing at its foot cannot climb its ramp, so it is reborn on the landing.
    /// </summary>
    private static void AddRebirthPoints(RoadCreator rc)
    {
        foreach (RoadInfo road in rc.roadInfos)
        {
            if (road.kicker)
            {
                road.rebirthPoint = null;
                continue;
            }

            if (road.rebirthPoint is null && road.navPoints.Length > 0)
            {
                road.rebirthPoint = road.navPoints[0];
            }
        }
    }

    /// <summary>
    /// The side a prop beside the lane stands on: on a piece that turns on the way to its middle, where props stand,
    /// the inside of that turn, else <paramref name="drawn"/>. A long truck's front swings wide of its lane round a
    /// turn, over a pit on the outside, while the inside lane past it stays free.
    /// </summary>
    internal static int SideOf(RoadInfo road, int drawn)
    {
        Transform[] nav = road.navPoints;
        if (nav.Length < 3)
        {
            return drawn;
        }

        float turn = Vector3.Dot(nav[nav.Length / 2].Forward, road.start.Right);
        return turn > MinSideTurn ? 1 : turn < -MinSideTurn ? -1 : drawn;
    }

    /// <summary>A prop that kills a truck touching it.</summary>
    internal static bool IsDeadly(string prop) => prop is LevelPieces.Pit or LevelPieces.Bomb or LevelPieces.Slider or LevelPieces.Spinner;

    /// <summary>
    /// A prop in the middle of <paramref name="road"/> would stand within <see cref="RebirthClearance"/> of the rebirth
    /// point of <paramref name="next"/>, the piece after it, where a truck that died on <paramref name="road"/> is reborn.
    /// </summary>
    internal static bool NearRebirth(RoadInfo road, RoadInfo? next)
        => next?.rebirthPoint is { } point && road.navPoints.Length > 0
            && Vector3.Distance(road.navPoints[road.navPoints.Length / 2].Position, point.Position) < RebirthClearance;

    /// <summary>Whether props may stand on this piece at all.</summary>
    internal static bool Decorated(RoadInfo road)
    {
        string name = PieceName(road);
        return !road.isStation && !Untouched.Any(u => name.Contains(u, StringComparison.Ordinal)) && road.navPoints.Length >= 3;
    }

    private static string? Choose(Random rnd, int levelId, RoadInfo road, ref int deadlyLeft)
    {
        int roll = rnd.Next(100);
        bool sides = road.offsetWidth > 0.2f;
        if (levelId == 2)
        {
            return roll < 40 ? LevelPieces.BoostPad : null;
        }

        if (roll < 30)
        {
            return null;
        }

        if (roll < 48)
        {
            return LevelPieces.BoostPad;
        }

        if (roll < 58)
        {
            return EvenAroundMiddle(road) ? LevelPieces.Bump : null;
        }

        if (deadlyLeft <= 0 || !sides)
        {
            return null;
        }

        deadlyLeft--;
        // A sliding block needs a straight piece (see SliderFits); elsewhere a spinner takes its place.
        return roll switch
        {
            < 72 => LevelPieces.Pit,
            < 82 => LevelPieces.Bomb,
            _ when SliderFits(road) => LevelPieces.Slider,
            _ => LevelPieces.Spinner,
        };
    }

    /// <summary>
    /// A sliding block goes only on a straight, level, unbanked piece wide enough that a side lane leaves a
    /// truck the gap <see cref="SliderGap"/> works out: there the block's run lies square across the road and a
    /// truck that waited in front of it does not roll back.
    /// </summary>
    internal static bool SliderFits(RoadInfo road) => road.offsetWidth >= MinSliderOffsetWidth && road.straightAndLevel;

    /// <summary>
    /// True when the road keeps its slope (within <see cref="MaxBumpSlopeChange"/> from one path point to the next)
    /// over a truck's length on either side of its middle path point, where props stand: a bump there lies under
    /// the wheels and not against the chassis.
    /// </summary>
    internal static bool EvenAroundMiddle(RoadInfo road)
    {
        Transform[] nav = road.navPoints;
        if (nav.Length < 3)
        {
            return false;
        }

        int mid = nav.Length / 2;
        Vector3 m = nav[mid].Position;
        int first = mid, last = mid;
        while (first > 0 && Flat(m - nav[first].Position).Length() < BumpClearLength)
        {
            first--;
        }

        while (last < nav.Length - 1 && Flat(nav[last].Position - m).Length() < BumpClearLength)
        {
            last++;
        }

        for (int i = first + 1; i < last; i++)
        {
            Vector3 a = nav[i - 1].Position, b = nav[i].Position, c = nav[i + 1].Position;
            if (MathF.Abs(Slope(a, b) - Slope(b, c)) > MaxBumpSlopeChange)
            {
                return false;
            }
        }

        return true;
    }

    private static float Slope(Vector3 from, Vector3 to) => (to.Y - from.Y) / MathF.Max(1e-3f, Flat(to - from).Length());

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The segment's piece name (its model is named by resource path).</summary>
    public static string PieceName(RoadInfo road)
    {
        string n = road.Name;
        int slash = n.LastIndexOf('/');
        return slash >= 0 ? n[(slash + 1)..] : n;
    }

    internal static void Place(RoadInfo road, string prop, int side)
    {
        Transform nav = road.navPoints[road.navPoints.Length / 2];
        Vector3 right = nav.Right;
        float lateral = prop switch
        {
            LevelPieces.Pit => side * (road.offsetWidth * SideOffset),
            LevelPieces.Bomb => side * road.offsetWidth,
            LevelPieces.Spinner => side * (road.offsetWidth + 1.5f),
            _ => 0f,
        };

        if (ResHelper.InstantiateResourcesModel("Prop/" + prop) is not { } go)
        {
            return;
        }

        go.Transform.SetParent(road.Transform, true);
        go.Transform.SetPositionAndRotation(nav.Position + (right * lateral), nav.Rotation);
        if (go.GetComponent<RoadHazard>() is { } hazard)
        {
            hazard.side = lateral == 0f ? 0 : side;
        }

        if (prop == LevelPieces.Slider && go.Transform.Find("block")?.GetComponent<LocalPingpongMove>() is { } slide)
        {
            slide.width = MathF.Max(1f, road.offsetWidth);
        }
    }
}
