using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Kinds of ids; the kind sits in the top 8 bits of every id.</summary>
public enum IdType
{
    CoroutineId = 1,
    ActorId = 2,
    AsyncHttpId = 3,
    PropsId = 4,
    Audio = 5,
    WWW = 6,
    CoolDown = 7,
}

/// <summary>
/// Hands out 64-bit ids: bits 56..63 hold the kind, bits 0..55 a counter per kind that starts at
/// <see cref="Default_ID_Begin"/>. The only lock of the game guards the counters, so ids stay unique even if
/// one is ever drawn off the main thread.
/// </summary>
public static class IdAssginer
{
    /// <summary>First counter value of every kind.</summary>
    public const long Default_ID_Begin = 100;

    private const long CounterMask = (1L << 56) - 1;

    private static readonly Dictionary<IdType, long> mIds = [];
    private static readonly object mLock = new();

    static IdAssginer()
    {
        Runtime.RegisterReset(static () =>
        {
            lock (mLock)
            {
                mIds.Clear();
            }
        }, 0);
    }

    /// <summary>The next id of <paramref name="type"/> (the first step-routine id is 72057594037928036).</summary>
    public static long getId(IdType type)
    {
        lock (mLock)
        {
            if (!mIds.TryGetValue(type, out long c))
            {
                c = Default_ID_Begin;
            }

            mIds[type] = c + 1;
            return (c & CounterMask) | ((long)((int)type & 0xFF) << 56);
        }
    }
}
