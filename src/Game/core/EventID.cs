namespace SteadyHaul.Game;

/// <summary>
/// Named event ids of the event bus. Statistic ids of the player record travel on the same bus and share the
/// number space: nothing keeps the two families apart.
/// </summary>
public static class EventID
{
    /// <summary>A window is shown; parameter: the window's name.</summary>
    public const int WindowOpen = 60;

    /// <summary>A window is hidden; parameter: the window's name.</summary>
    public const int WindowClose = 61;

    /// <summary>Statistic id, dispatched when the statistic is set.</summary>
    public const int ComplateLevelCount = 103;

    /// <summary>Statistic id, dispatched when the statistic is set.</summary>
    public const int PlayGameDayCount = 105;

    /// <summary>The player's current level was set (every set).</summary>
    public const int LevelChange = 106;

    /// <summary>Right after <see cref="LevelChange"/> when the new level is higher.</summary>
    public const int LevelUp = 107;

    /// <summary>The player's level score was set.</summary>
    public const int CurLevelScore = 108;

    /// <summary>Never dispatched.</summary>
    public const int TotalCoinCount = 109;

    /// <summary>Statistic id (the same number as the statistic <c>AdSpinCount</c>).</summary>
    public const int LastTime = 200;

    /// <summary>The truck reached the unload point of a station.</summary>
    public const int EnterUnloadPos = 300;

    /// <summary>The truck reached a loading point.</summary>
    public const int EnterLoadingPos = 301;

    /// <summary>The truck reached a road prop stop.</summary>
    public const int EnterRoadPropPos = 302;

    /// <summary>The player's truck entered a station trigger; parameter: boxed 10.</summary>
    public const int EnterStation = 303;

    public const int EnterShop = 304;

    public const int EnterSlot = 305;

    public const int EnterTruck = 306;

    public const int EnterPushCoin = 307;

    /// <summary>The player's truck died (once per death).</summary>
    public const int Dead = 400;

    /// <summary>The level's goods total or current count changed.</summary>
    public const int GoodsCountChange = 420;

    /// <summary>Every frame while the truck drives (neither dead nor in window mode).</summary>
    public const int LevelProcess = 500;
}
