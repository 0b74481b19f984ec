namespace SteadyHaul.Game;

/// <summary>
/// Where the player record reaches other subsystems: the window manager's click sound, the
/// background music and the coin-pusher table's drop limit. Start-up connects them; unset links do nothing.
/// </summary>
public static class DataLinks
{
    /// <summary>Default cap on the drop list while no coin-pusher table is connected.</summary>
    public const int DefaultDropLimit = 40;

    static DataLinks()
    {
        Engine.Runtime.RegisterReset(() =>
        {
            SetButtonClickSound = null;
            SetMusic = null;
            DropLimit = null;
        });
    }

    /// <summary>Turns the global button click sound on or off.</summary>
    public static Action<bool>? SetButtonClickSound { get; set; }

    /// <summary>True starts the background music "bgm4", false stops the background music.</summary>
    public static Action<bool>? SetMusic { get; set; }

    /// <summary>The coin-pusher table's drop limit.</summary>
    public static Func<int>? DropLimit { get; set; }
}
