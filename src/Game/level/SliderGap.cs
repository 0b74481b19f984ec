namespace SteadyHaul.Game;

/// <summary>
/// Where and when a truck gets past a sliding block. The block runs back and forth across the middle of the
/// road, so a truck in the middle meets it twice a run; a truck in a side lane meets it only while the block
/// visits that side, and has the rest of the run to pass. The placement keeps sliders to roads where a side lane
/// leaves such a gap, and the unattended driver takes that lane.
/// </summary>
public static class SliderGap
{
    /// <summary>Half the widest truck, half the block, and a hand's breadth between them (metres).</summary>
    public const float Clearance = 2.3f;

    /// <summary>The side lane a truck takes past a block: this share of the road's offset width from the middle.</summary>
    public const float Lane = 1f;

    /// <summary>The block's depth along the road (metres).</summary>
    public const float BlockDepth = 1.2f;

    /// <summary>The longest truck (metres).</summary>
    public const float LongestTruck = 7.8f;

    /// <summary>The slowest a truck passes a block, having waited in front of it (m/s).</summary>
    public const float PassSpeed = 4.5f;

    /// <summary>The margin a driver keeps before and after the truck passes, for its guess of when it gets there (s).</summary>
    public const float Margin = 0.35f;

    /// <summary>
    /// The longest time in one run of the block during which a lane <paramref name="lane"/> metres from the middle
    /// of its run stays at least <paramref name="clearance"/> away from the block's centre. The block runs from
    /// -<paramref name="halfRun"/> to +<paramref name="halfRun"/> and back at <paramref name="speed"/>.
    /// </summary>
    public static float LongestClear(float halfRun, float speed, float lane, float clearance)
    {
        if (speed <= 0f || halfRun <= 0f)
        {
            // A block that does not move leaves the lane clear for good, or never.
            return MathF.Abs(lane) >= clearance ? float.PositiveInfinity : 0f;
        }

        // The block is in the way while its centre is within [lo, hi]; it is out of the way while it visits
        // the stretch beyond either end of that (there and back).
        float lo = Math.Clamp(lane - clearance, -halfRun, halfRun);
        float hi = Math.Clamp(lane + clearance, -halfRun, halfRun);
        float below = 2f * (lo + halfRun) / speed;
        float above = 2f * (halfRun - hi) / speed;
        return MathF.Max(below, above);
    }

    /// <summary>The time a truck of <paramref name="truckLength"/> takes to pass the block at <paramref name="speed"/>.</summary>
    public static float PassSeconds(float truckLength, float speed) => (truckLength + BlockDepth) / MathF.Max(0.1f, speed);
}
