namespace SteadyHaul.Game;

/// <summary>The nine window layers, bottom to top.</summary>
public enum UILayer
{
    Bottom = 0,
    MainUI = 1,
    HUD = 2,
    HUD1 = 3,
    Popup = 4,
    Notice = 5,
    Guide = 6,
    Loading = 7,
    God = 8,
}

/// <summary>A window's package and component (the component name is also the window's registry name).</summary>
public sealed class PackageComNamePair
{
    public PackageComNamePair(string package, string comName)
    {
        this.package = package;
        this.comName = comName;
    }

    public readonly string package;

    public readonly string comName;
}

/// <summary>Where each window's page lives.</summary>
public static class WinResConfig
{
    public static readonly PackageComNamePair MainWindow = new("Main", "MainWindow");
    public static readonly PackageComNamePair FailWindow = new("Level", "FailWindow");
    public static readonly PackageComNamePair GarageWindow = new("Garage", "GarageWindow");
    public static readonly PackageComNamePair SuccessWindow = new("Level", "SuccessWindow");
    public static readonly PackageComNamePair SlotsEntryWindow = new("Level", "SlotsEntryWindow");
    public static readonly PackageComNamePair SlotWindow = new("Slots", "SlotWindow");
    public static readonly PackageComNamePair TrailEntryWindow = new("Level", "TrailEntryWindow");
    public static readonly PackageComNamePair SplashWindow = new("Main", "SplashWindow");
    public static readonly PackageComNamePair SettingWindow = new("Setting", "SettingWindow");
    public static readonly PackageComNamePair RefitWindow = new("Shop", "RefitWindow");
    public static readonly PackageComNamePair NewCarWindow = new("Shop", "NewCarWindow");
    public static readonly PackageComNamePair UnlockCarWindow = new("Shop", "UnlockCarWindow");
    public static readonly PackageComNamePair CommentWindow = new("Comment", "CommentWindow");
    public static readonly PackageComNamePair PushCoinWindow = new("PushCoin", "PushCoinWindow");
    public static readonly PackageComNamePair CommonWindow = new("Base", "CommonWindow");
    public static readonly PackageComNamePair DialWindow = new("Dial", "DialWindow");
}

/// <summary>Registers every window class of the game with the window manager.</summary>
public static class CSWindowRegister
{
    /// <summary>The window classes, in registration order.</summary>
    internal static readonly string[] WindowClassNames =
    [
        "MainWindow", "FailWindow", "GarageWindow", "SplashWindow", "SuccessWindow", "SlotsEntryWindow", "SlotWindow",
        "TrailEntryWindow", "SettingWindow", "RefitWindow", "NewCarWindow", "UnlockCarWindow", "CommentWindow",
        "PushCoinWindow", "CommonWindow", "DialWindow",
    ];

    public static void Register()
    {
        // Window classes are found by name so that each window file can be added on its own.
        System.Reflection.Assembly asm = typeof(CSWindowRegister).Assembly;
        foreach (string name in WindowClassNames)
        {
            Type? type = asm.GetType("SteadyHaul.Game." + name);
            if (type is null || !typeof(BaseWindow).IsAssignableFrom(type))
            {
                SteadyHaul.Engine.Log.Error("window class missing: " + name);
                continue;
            }

            UIManager.Singleton.ReqisterWindowType(type);
        }
    }
}
