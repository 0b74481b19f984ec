namespace SteadyHaul.Game;

// The messages each window understands, by window: the level, the truck and the driver send them with the
// window's registry name; the window answers them in its HandleMessage.

/// <summary>The messages PushCoinWindow understands (the coin-pusher table and its skills send them).</summary>
public static class PushCoinWindowMsg
{
    /// <summary>The wall is up for the seconds given (0: down).</summary>
    public const int Wall = 1;

    /// <summary>The coin-stack blast starts.</summary>
    public const int BoomStart = 3;

    /// <summary>The coin-stack blast is over.</summary>
    public const int BoomEnd = 4;

    /// <summary>The shake starts.</summary>
    public const int ShakeStart = 5;

    /// <summary>The shake is over.</summary>
    public const int ShakeEnd = 6;

    /// <summary>A coin fell into the pocket: a "+" label for it.</summary>
    public const int CoinLabel = 8;

    /// <summary>A green coin fell into the pocket: a "+" label for it.</summary>
    public const int GreenCoinLabel = 9;
}

/// <summary>The messages MainWindow understands.</summary>
public static class MainWindowMsg
{
    /// <summary>The level is loaded: the start page, slide guide hidden.</summary>
    public const int ShowStart = 1;

    /// <summary>The truck starts: the play page.</summary>
    public const int StartPlay = 2;

    /// <summary>Shows the slide guide while on the play page.</summary>
    public const int ShowSlideGuide = 3;

    /// <summary>Hides the slide guide.</summary>
    public const int HideSlideGuide = 4;

    /// <summary>The player slid: the guide hides and counts one use down.</summary>
    public const int SlideDone = 5;

    /// <summary>The level number and progress changed.</summary>
    public const int UpdateLevel = 6;

    /// <summary>The truck unloads at the end station.</summary>
    public const int ShowUnload = 7;

    /// <summary>A trailer is hitched: its bonus shows.</summary>
    public const int ShowTrailerBonus = 8;

    /// <summary>Something new in the garage.</summary>
    public const int ShowRedPoint = 9;

    /// <summary>Hidden while the coin pusher runs.</summary>
    public const int HideWindow = 10;

    /// <summary>Shown again after the coin pusher.</summary>
    public const int ShowWindow = 11;

    /// <summary>The replay button goes (the level is over).</summary>
    public const int HideReplay = 12;

    /// <summary>
    /// The delivery is closed and the truck drives on to the shop or the slot machine: the goods counter and the
    /// trailer bonus of the level just delivered go until the next level is placed.
    /// </summary>
    public const int LeaveStation = 13;

    /// <summary>The debug button goes.</summary>
    public const int HideDebug = 101;
}

/// <summary>The messages SuccessWindow understands.</summary>
public static class SuccessWindowMsg
{
    /// <summary>The level is delivered; the parameter is the coins earned.</summary>
    public const int ShowResult = 1;
}

/// <summary>The messages CommonWindow understands.</summary>
public static class CommonWindowMsg
{
    /// <summary>A short tip; the parameter is its text.</summary>
    public const int ShowTip = GameTool.CommonWindowShowTip;

    /// <summary>A screen effect over a world point; the parameter is a <see cref="PosInfo"/>.</summary>
    public const int PlayScreenEft = GameTool.CommonWindowPlayScreenEft;
}

/// <summary>The messages FailWindow understands.</summary>
public static class FailWindowMsg
{
    /// <summary>The truck crashed; the parameter is what it crashed on.</summary>
    public const int ShowCause = 1;
}
