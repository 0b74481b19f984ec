namespace SteadyHaul.Game;

/// <summary>
/// The pieces of one level the average driver has died on, as a player remembers the spot that threw them: each
/// piece by its place in the level's road chain (the chain is the same on every try of a level), with the number of
/// times it did. Forgotten when another level is played.
/// </summary>
internal sealed class LearntPieces
{
    /// <summary>The pieces before a spot that <see cref="LearnBack"/> teaches at most.</summary>
    internal const int LearnBackPieces = 3;

    private readonly Dictionary<int, int> _pieces = [];
    private int _level = -1;

    /// <summary>The level the memory holds pieces of (-1: none yet).</summary>
    public int Level => _level;

    /// <summary>The truck died on piece <paramref name="piece"/> (its place from the first piece) of <paramref name="level"/>.</summary>
    public void Died(int level, int piece)
    {
        Playing(level);
        if (piece >= 0)
        {
            _pieces[piece] = Deaths(level, piece) + 1;
        }
    }

    /// <summary>Counts at least <paramref name="deaths"/> deaths on piece <paramref name="piece"/> of <paramref name="level"/>.</summary>
    public void AtLeast(int level, int piece, int deaths)
    {
        Playing(level);
        if (piece >= 0 && Deaths(level, piece) < deaths)
        {
            _pieces[piece] = deaths;
        }
    }

    /// <summary>
    /// After a death on piece <paramref name="piece"/> of <paramref name="level"/>, for a driver that takes a piece
    /// at the plain safe speed once it has died there <paramref name="fullyLearnt"/> times: a piece that still
    /// throws the truck at that speed was not the spot, or not all of it (the truck came to it too fast, or was
    /// thrown on the piece before and fell on this one), so each further death there teaches the piece one further
    /// back, up to <see cref="LearnBackPieces"/> pieces.
    /// </summary>
    public void LearnBack(int level, int piece, int fullyLearnt)
    {
        int back = Math.Min(Deaths(level, piece) - fullyLearnt, LearnBackPieces);
        for (int k = 1; k <= back && piece - k >= 0; k++)
        {
            AtLeast(level, piece - k, fullyLearnt);
        }
    }

    /// <summary>Starts afresh when <paramref name="level"/> is not the level remembered.</summary>
    public void Playing(int level)
    {
        if (level != _level)
        {
            _level = level;
            _pieces.Clear();
        }
    }

    /// <summary>Forgets every piece (the level was delivered).</summary>
    public void Forget() => _pieces.Clear();

    /// <summary>The driver has died on piece <paramref name="piece"/> of <paramref name="level"/>.</summary>
    public bool Knows(int level, int piece) => Deaths(level, piece) > 0;

    /// <summary>How many times the driver has died on piece <paramref name="piece"/> of <paramref name="level"/>.</summary>
    public int Deaths(int level, int piece) => level == _level && _pieces.TryGetValue(piece, out int n) ? n : 0;
}
