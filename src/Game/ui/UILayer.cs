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

/// <summary>
/// Every window class of the game, registered with the window manager under its class name. A window is one
/// line here; a line naming a class that is not in the game does not build.
/// </summary>
public static class CSWindowRegister
{
    public static void Register()
    {
        UIManager ui = UIManager.Singleton;
        ui.ReqisterWindowType<MainWindow>();
        ui.ReqisterWindowType<FailWindow>();
        ui.ReqisterWindowType<GarageWindow>();
        ui.ReqisterWindowType<SplashWindow>();
        ui.ReqisterWindowType<SuccessWindow>();
        ui.ReqisterWindowType<SlotsEntryWindow>();
        ui.ReqisterWindowType<SlotWindow>();
        ui.ReqisterWindowType<TrailEntryWindow>();
        ui.ReqisterWindowType<SettingWindow>();
        ui.ReqisterWindowType<RefitWindow>();
        ui.ReqisterWindowType<NewCarWindow>();
        ui.ReqisterWindowType<UnlockCarWindow>();
        ui.ReqisterWindowType<CommentWindow>();
        ui.ReqisterWindowType<PushCoinWindow>();
        ui.ReqisterWindowType<CommonWindow>();
        ui.ReqisterWindowType<DialWindow>();
    }
}
