using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The game's composition root: it makes the run's <see cref="GameContext"/> with the game's own window
/// manager, sounds, haptics, analytics, remote values, ads and UI stage, once when the game's code loads and
/// again at every <see cref="Runtime.Reset"/>, so that no code ever sees a half-wired context.
/// </summary>
public static class Composition
{
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The composition root runs before any game code so that the context is never half-wired.")]
    internal static void Install()
    {
        Runtime.RegisterReset(static () => GameContext.Current = Build(), 40);
        GameContext.Current = Build();
    }

    /// <summary>A context wired to the game's own services.</summary>
    public static GameContext Build() => new()
    {
        Windows = new ManagedWindows(),
        Sounds = new HelperSounds(),
        Haptics = new DeviceHaptics(),
        Events = new AnalyticsEvents(),
        Remote = new RemoteValues(),
        Ads = new GatewayAds(),
        Stage = new ToolkitStage(),
        CoinLabels = new WindowCoinLabels(),
    };
}

/// <summary>The live coin labels of the coin-pusher window while the window manager has it, else none.</summary>
internal sealed class WindowCoinLabels : ICoinLabels
{
    public int Live => UIManager.Singleton.isInit && UIManager.Singleton.GetWindow(CoinBattle.WindowName) is PushCoinWindow w ? w.LiveCoinLabels : 0;
}

/// <summary>Windows through the window manager once it is up and the window is registered, else one log line.</summary>
internal sealed class ManagedWindows : IWindows
{
    private static UIManager Ui => UIManager.Singleton;

    public void Open(string name, string layer)
    {
        if (Ui.isInit && Ui.winInfos.ContainsKey(name) && Enum.TryParse(layer, out UILayer l))
        {
            Ui.OpenWindow(name, l);
        }
        else
        {
            Log.Info("window " + name + " (" + layer + ") is not in the game yet");
        }
    }

    public void Close(string name)
    {
        if (Ui.isInit)
        {
            Ui.CloseWindow(name);
        }
    }

    public bool Has(string name) => Ui.isInit && Ui.winInfos.ContainsKey(name);

    public bool IsHidden(string name) => Ui.isInit && Ui.GetWindow(name) is { IsHide: true };

    public void Send(string name, int msgId, object? para)
    {
        if (Ui.isInit && Ui.GetWindow(name) is not null)
        {
            Ui.SendWindowMessage(name, msgId, para);
        }
    }
}

internal sealed class HelperSounds : ISounds
{
    public void Play(string name, float pitch, float volume) => AudioHelper.Singleton.Play(name, pitch, volume);

    public void PlayMusic(string name) => AudioHelper.Singleton.PlayBGM(name);

    public void StopMusic() => AudioHelper.Singleton.StopBGM();
}

/// <summary>The record's switches on the window manager's click sound and the background music "bgm4".</summary>
internal sealed class SoundSwitches : IRecordSwitches
{
    private const string Music = "bgm4";

    public void ButtonClickSound(bool on) => UIManager.Singleton.SetGlobalButtonAudio(on);

    void IRecordSwitches.Music(bool on)
    {
        if (on)
        {
            AudioHelper.Singleton.PlayBGM(Music);
        }
        else
        {
            AudioHelper.Singleton.StopBGM();
        }
    }
}

internal sealed class DeviceHaptics : IHaptics
{
    public void Vibrate(int ms) => VibrationHelper.Vibration(ms);
}

/// <summary>Logs the event as one line and hands it to the analytics fan-out (integer parameters).</summary>
internal sealed class AnalyticsEvents : IGameEvents
{
    public void Log(string name, params (string Key, object Value)[] args)
    {
        var sb = new System.Text.StringBuilder("event ").Append(name);
        foreach ((string k, object v) in args)
        {
            sb.Append(' ').Append(k).Append('=').Append(Convert.ToString(v, CultureInfo.InvariantCulture));
        }

        Engine.Log.Info(sb.ToString());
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
}

internal sealed class RemoteValues : IRemoteValues
{
    public int Int(string key, int defaultValue) => RemoteConfigManager.GetRemoteConfigPara(key, defaultValue);
}

internal sealed class GatewayAds : IAds
{
    public void ShowBanner() => SdkManager.Instance?.ShowBanner(AdsIDs.BannerID);
}

/// <summary>The UI toolkit's stage and root, as the input hub sees them.</summary>
internal sealed class ToolkitStage : IUIStage
{
    public bool IsTouchOnUI => Stage.IsTouchOnUI;

    public object? TouchTarget => Stage.TouchTarget;

    public Vector2 TouchPosition => Stage.TouchPosition;

    public string NameOf(object uiObject) => uiObject is GObject g ? g.Name : uiObject.ToString() ?? string.Empty;

    public void AttachStageTouch(bool on, Action begin, Action move)
    {
        GRoot root = GRoot.Inst;
        var b = new EventCallback0(begin);
        var m = new EventCallback0(move);
        root.OnTouchBegin.Remove(b);
        root.OnTouchMove.Remove(m);
        if (on)
        {
            root.OnTouchBegin.Add(b);
            root.OnTouchMove.Add(m);
        }
    }

    public void MoveToTouch(object uiObject)
    {
        if (uiObject is GObject g)
        {
            Vector2 p = Stage.TouchPosition;
            g.SetXY(p.X, p.Y);
        }
    }

    public void AddToRoot(object uiObject)
    {
        if (uiObject is GObject g)
        {
            GRoot.Inst.AddChild(g);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => Camera.Main is { } cam ? cam.WorldToScreenPoint(world) : Vector3.Zero;
}
