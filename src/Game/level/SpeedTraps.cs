namespace SteadyHaul.Game;

/// <summary>
/// Every generated road from <see cref="FirstLevel"/> on punishes speed at least once where the road has given
/// the truck the speed to matter: a piece that throws a load taken well above its safe speed (a crest in a curve,
/// a kinked hill or camber, the kicker) starts at least <see cref="RunUp"/> metres down the road. A road without
/// one gets the earliest such piece moved to the end, or else its last plain piece swapped for one of the same hardness;
/// the running climb and turn stay within the generator's bounds and the road within its length either way.
/// </summary>
internal static class SpeedTraps
{
    /// <summary>The first level whose road must have a speed trap.</summary>
    public const int FirstLevel = 5;

    /// <summary>
    /// How far down the road, over the table's pieces after the generated head piece (24 m more), the trap must
    /// start: 80 m from the start line, where the first truck held flat out runs at 15 m/s.
    /// </summary>
    public const float RunUp = 56f;

    /// <summary>A road table row as the generator sees it.</summary>
    public readonly record struct Row(string Name, int Hard, int HighState, float Angle, float Length, bool Connected);

    /// <summary>
    /// Makes sure <paramref name="names"/> (the head piece first, then pieces and their connectors) has a speed trap
    /// past the run-up. <paramref name="rows"/>: the road table by piece name; <paramref name="pick"/>: a random
    /// index below its argument; <paramref name="maxLength"/>: the table pieces' length a swap keeps under. Returns
    /// false when nothing could be changed within the bounds.
    /// </summary>
    public static bool Ensure(int levelId, List<string> names, IReadOnlyDictionary<string, Row> rows, Func<int, int> pick,
        int maxHeight, float maxAngle, float maxLength)
    {
        if (levelId < FirstLevel || names.Count < 2 || TrapsPastRunUp(names, rows) > 0)
        {
            return true;
        }

        return MoveEarlyTrap(names, rows, maxHeight, maxAngle) || SwapForTrap(names, rows, pick, maxHeight, maxAngle, maxLength);
    }

    // The earliest trap that stands alone (no connectors) and comes before the run-up goes to the end of the road.
    private static bool MoveEarlyTrap(List<string> names, IReadOnlyDictionary<string, Row> rows, int maxHeight, float maxAngle)
    {
        float along = 0f;
        for (int i = 0; i < names.Count && along < RunUp; i++)
        {
            string name = names[i];
            if (i > 0 && rows.TryGetValue(name, out Row r) && !r.Connected && Throws(name))
            {
                var moved = new List<string>(names);
                moved.RemoveAt(i);
                moved.Add(name);
                if (WithinBounds(moved, rows, maxHeight, maxAngle) && TrapsPastRunUp(moved, rows) > 0)
                {
                    names.Clear();
                    names.AddRange(moved);
                    return true;
                }
            }

            along += PieceLength(name, rows);
        }

        return false;
    }

    // Else the last piece that stands alone and is no trap is swapped for a trap of its hardness.
    private static bool SwapForTrap(List<string> names, IReadOnlyDictionary<string, Row> rows, Func<int, int> pick, int maxHeight, float maxAngle, float maxLength)
    {
        for (int j = names.Count - 1; j > 0; j--)
        {
            if (!rows.TryGetValue(names[j], out Row old) || old.Connected || Throws(old.Name))
            {
                continue;
            }

            var fits = new List<string>();
            foreach (Row r in rows.Values)
            {
                if (r.Hard != old.Hard || r.Connected || !Throws(r.Name))
                {
                    continue;
                }

                var swapped = new List<string>(names) { [j] = r.Name };
                if (WithinBounds(swapped, rows, maxHeight, maxAngle) && Length(swapped, rows) < maxLength && TrapsPastRunUp(swapped, rows) > 0)
                {
                    fits.Add(r.Name);
                }
            }

            if (fits.Count > 0)
            {
                fits.Sort(StringComparer.Ordinal);
                names[j] = fits[pick(fits.Count)];
                return true;
            }
        }

        return false;
    }

    /// <summary>The traps that start at least <see cref="RunUp"/> down the road.</summary>
    internal static int TrapsPastRunUp(List<string> names, IReadOnlyDictionary<string, Row> rows)
    {
        float along = 0f;
        int traps = 0;
        foreach (string name in names)
        {
            if (along >= RunUp && Throws(name))
            {
                traps++;
            }

            along += PieceLength(name, rows);
        }

        return traps;
    }

    // The head piece and the connectors count nothing, as in the generator's length.
    private static float PieceLength(string name, IReadOnlyDictionary<string, Row> rows)
        => rows.TryGetValue(name, out Row r) ? r.Length : 0f;

    /// <summary>The road's length as the generator counts it: its table pieces.</summary>
    internal static float Length(List<string> names, IReadOnlyDictionary<string, Row> rows)
    {
        float len = 0f;
        foreach (string name in names)
        {
            len += PieceLength(name, rows);
        }

        return len;
    }

    private static bool WithinBounds(List<string> names, IReadOnlyDictionary<string, Row> rows, int maxHeight, float maxAngle)
    {
        int high = 0;
        float angle = 0f;
        foreach (string name in names)
        {
            if (rows.TryGetValue(name, out Row r))
            {
                high += r.HighState;
                angle += r.Angle;
                if (Math.Abs(high) > maxHeight || MathF.Abs(angle) >= maxAngle)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool Throws(string name) => LevelPieces.SpeedTraps.Contains(name);
}
