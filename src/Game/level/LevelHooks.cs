using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Where the level reaches windows and outside services: opening and messaging windows by registry name,
/// sounds, music, vibration, analytics events, remote values, the banner and the debug switches. Sounds,
/// vibration, events, remote values and the banner go to the game's service gateways; windows are logged until
/// the window manager takes them over (tests replace any of these).
/// </summary>
public static class LevelHooks
{
    // Window layers the level opens windows on.
    public const string MainUI = "MainUI";
    public const string HUD = "HUD";
    public const string Loading = "Loading";

    static LevelHooks()
    {
        Runtime.RegisterReset(Reset, 40);
        Reset();
    }

    /// <summary>Opens a window by registry name on a layer.</summary>
    public static Action<string, string> OpenWindow { get; set; } = null!;

    /// <summary>Closes a window by registry name.</summary>
    public static Action<string> CloseWindow { get; set; } = null!;

    /// <summary>True when a window class is registered under the name (a stop whose window is not in the game takes another way on).</summary>
    public static Func<string, bool> HasWindow { get; set; } = null!;

    /// <summary>True when the named window is open but hidden.</summary>
    public static Func<string, bool> IsWindowHidden { get; set; } = null!;

    /// <summary>Sends a window a numbered message.</summary>
    public static Action<string, int, object?> SendWindowMessage { get; set; } = null!;

    /// <summary>Plays a sound: name, pitch, volume.</summary>
    public static Action<string, float, float> PlaySound { get; set; } = null!;

    public static Action<string> PlayMusic { get; set; } = null!;

    /// <summary>A vibration of the given milliseconds.</summary>
    public static Action<int> Vibrate { get; set; } = null!;

    /// <summary>An analytics event with its parameters.</summary>
    public static Action<string, (string Key, object Value)[]> LogEvent { get; set; } = null!;

    /// <summary>A remote integer by key, with the caller's default.</summary>
    public static Func<string, int, int> RemoteInt { get; set; } = null!;

    /// <summary>Requests the banner at the bottom of the screen.</summary>
    public static Action ShowBanner { get; set; } = null!;

    /// <summary>Debug panel: debug mode on, and its switches for coin-pusher road, trailer road and slot station.</summary>
    public static Func<(bool Debug, bool PushCoin, bool Truck, bool Slot)> DebugSwitches { get; set; } = null!;

    /// <summary>Leaves the coin pusher (and closes its window) when it is running.</summary>
    public static Action ExitCoinPusher { get; set; } = null!;

    /// <summary>Enters the coin pusher with the segment's pusher model.</summary>
    public static Action<Transform?> EnterCoinPusher { get; set; } = null!;

    /// <summary>Every window call and message, in order (the autoplay driver and tests read it).</summary>
    public static event Action<string, int, object?>? WindowTraffic;

    internal static void Open(string name, string layer)
    {
        WindowTraffic?.Invoke(name, -1, layer);
        OpenWindow(name, layer);
    }

    internal static void Send(string name, int msgId, object? para)
    {
        WindowTraffic?.Invoke(name, msgId, para);
        SendWindowMessage(name, msgId, para);
    }

    internal static void Event(string name, params (string Key, object Value)[] args) => LogEvent(name, args);

    /// <summary>Logs the event as one line and hands it to the analytics fan-out (integer parameters).</summary>
    private static void SendEvent(string name, (string Key, object Value)[] args)
    {
        var sb = new System.Text.StringBuilder("event ").Append(name);
        foreach ((string k, object v) in args)
        {
            sb.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }

        Log.Info(sb.ToString());
        long V(int i) => Convert.ToInt64(args[i].Value, CultureInfo.InvariantCulture);
        switch (args.Length)
        {
            case 0:
                AnalyticsManager.LogEvent(name);
                break;
            case 1:
                AnalyticsManager.LogEvent(name, args[0].Key, V(0));
                break;
            case 2:
                AnalyticsManager.LogEvent(name, args[0].Key, V(0), args[1].Key, V(1));
                break;
            default:
                AnalyticsManager.LogEvent(name, args[0].Key, V(0), args[1].Key, V(1), args[2].Key, V(2));
                break;
        }
    }

    private static void Reset()
    {
        WindowTraffic = null;
        OpenWindow = static (name, layer) =>
        {
            UIManager ui = UIManager.Singleton;
            if (ui.isInit && ui.winInfos.ContainsKey(name) && Enum.TryParse(layer, out UILayer l))
            {
                ui.OpenWindow(name, l);
            }
            else
            {
                Log.Info("window " + name + " (" + layer + ") is not in the game yet");
            }
        };
        HasWindow = static name => UIManager.Singleton.isInit && UIManager.Singleton.winInfos.ContainsKey(name);
        IsWindowHidden = static name => UIManager.Singleton.isInit && UIManager.Singleton.GetWindow(name) is { IsHide: true };
        CloseWindow = static name =>
        {
            if (UIManager.Singleton.isInit)
            {
                UIManager.Singleton.CloseWindow(name);
            }
        };
        SendWindowMessage = static (name, msg, para) =>
        {
            if (UIManager.Singleton.isInit && UIManager.Singleton.GetWindow(name) is not null)
            {
                UIManager.Singleton.SendWindowMessage(name, msg, para);
            }
        };
        PlaySound = static (name, pitch, volume) => AudioHelper.Singleton.Play(name, pitch, volume);
        PlayMusic = static name => AudioHelper.Singleton.PlayBGM(name);
        Vibrate = static ms => VibrationHelper.Vibration(ms);
        LogEvent = SendEvent;
        RemoteInt = static (key, d) => RemoteConfigManager.GetRemoteConfigPara(key, d);
        ShowBanner = static () => SdkManager.Instance?.ShowBanner(AdsIDs.BannerID);
        DebugSwitches = static () => DebugTool.Singleton is { } d ? (d.isDebug, d.havePushCoin, d.haveTruckRoad, d.haveSlot) : (false, false, false, false);
        ExitCoinPusher = static () =>
        {
            CoinBattle.Instance?.Exit();
            CloseWindow(CoinBattle.WindowName);
        };
        EnterCoinPusher = static model => CoinBattle.Instance?.Enter(model);
    }
}
