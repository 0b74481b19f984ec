namespace SteadyHaul.Game;

/// <summary>
/// The number a coin counter shows while it counts up to a new balance. Pure state: the owner feeds it the
/// progress of its tween (or any clock); whatever the frames were, progress 1 shows the exact balance.
/// </summary>
public sealed class CoinCountUp
{
    private long _from;

    /// <summary>The number on the counter now.</summary>
    public long Shown { get; private set; }

    /// <summary>The balance being counted to.</summary>
    public long Target { get; private set; }

    /// <summary>True until the counter shows its target.</summary>
    public bool Counting => Shown != Target;

    /// <summary>Shows <paramref name="value"/> at once (a payment, the first show).</summary>
    public void Snap(long value)
    {
        _from = Target = Shown = value;
    }

    /// <summary>Starts counting from what the counter shows now to <paramref name="target"/>.</summary>
    public void CountTo(long target)
    {
        _from = Shown;
        Target = target;
    }

    /// <summary>
    /// Moves the counter to progress <paramref name="t"/> (0..1, eased out so the last coins tick slower);
    /// answers true when the number changed. Progress 1 or more shows the target exactly.
    /// </summary>
    public bool SetProgress(float t)
    {
        long before = Shown;
        Shown = At(_from, Target, t);
        return Shown != before;
    }

    /// <summary>The number shown at progress <paramref name="t"/> of a count from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static long At(long from, long to, float t)
    {
        if (!(t < 1f))
        {
            return to;
        }

        if (!(t > 0f))
        {
            return from;
        }

        float e = 1f - ((1f - t) * (1f - t));
        long step = (long)Math.Floor((double)(to - from) * e);

        // Never past the target before the end, whatever the rounding.
        return to >= from ? Math.Min(from + step, to) : Math.Max(from + step, to);
    }
}
