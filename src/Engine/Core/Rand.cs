namespace SteadyHaul.Engine;

/// <summary>The game's random numbers: one seeded generator, so that a run with --seed repeats itself.</summary>
public static class Rand
{
    // Mixed into the seed of the side stream so that the two never run in step.
    private const int SideSalt = 0x5f3759df;

    private static Random _random = new();
    private static Random _side = new();

    static Rand()
    {
        Runtime.RegisterReset(() => (_random, _side) = (new Random(), new Random()), 900);
    }

    public static int? Seed { get; private set; }

    public static void SetSeed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
        _side = new Random(seed ^ SideSalt);
    }

    /// <summary>
    /// Integer in [min, max) from the side stream: draws for what only decorates a level (traffic, tints, the timing
    /// of animated props). It is seeded with the same seed but kept apart, so that such things never change which
    /// levels a seed gives.
    /// </summary>
    public static int SideRange(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _side.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max] from the side stream (see <see cref="SideRange(int, int)"/>).</summary>
    public static float SideRange(float min, float max) => min + ((max - min) * (float)_side.NextDouble());

    /// <summary>Integer in [min, max) (max exclusive, as for integer ranges in game scripts).</summary>
    public static int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>Float in [min, max] (both ends included).</summary>
    public static float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)_random.NextDouble();

    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f)
                {
                    return v;
                }
            }
        }
    }
}
