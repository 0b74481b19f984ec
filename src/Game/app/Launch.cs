using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The one scene component the game's own logic starts from. Its creation starts the ad wrapper; its start step
/// brings the subsystems up in a fixed order. Every frame it drives the input hub, and it relays the application's
/// pause, focus and quit notifications to whoever registered for them.
/// </summary>
/// <remarks>
/// Each start-up step is one method below. A step whose subsystem is not in the game yet has an empty body that
/// says which call belongs there.
/// </remarks>
public sealed class Launch : MonoBehaviour, IAppNotifications
{
    // Start-up
    private const int TweenCapacity = 2000;
    private const int FramesPerSecond = 60;
    private const string ConfigBundlePath = "Data/data";

    // Release of resources nothing references any more, for the life of the application.
    private const float ResourceReleaseInterval = 100f;

    private const string ObjectName = "Launch";
    private const string Platform = "android";

    [NonSerialized]
    private readonly HandlerList<Action<bool>> applicationPauseAction = new();

    [NonSerialized]
    private readonly HandlerList<Action> applicationExit = new();

    [NonSerialized]
    private readonly HandlerList<Action<bool>> applicationFocus = new();

    public Launch()
    {
        // The defaults make sure that a notification always finds someone.
        applicationPauseAction.Add(OnPauseDefault);
        applicationExit.Add(OnExitDefault);
        applicationFocus.Add(OnFocusDefault);
    }

    /// <summary>The running instance, set when the component is created; null before.</summary>
    public static Launch? Singleton => GameContext.Current.App as Launch;

    GameObject? IAppNotifications.Host => this ? GameObject : null;

    /// <summary>True once start-up ran every step (it stops early when the configuration bundle is missing).</summary>
    public bool StartUpComplete { get; private set; }

    /// <summary>True when start-up began but did not run every step: the game has no level and cannot be played.</summary>
    public bool StartUpFailed { get; private set; }

    /// <summary>Builds the first scene: the object that carries <see cref="Launch"/>. Its start runs on the next frame.</summary>
    public static Launch BuildFirstScene()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<SdkManager>();
        return go.AddComponent<Launch>();
    }

    /// <summary>The host reports that the application was paused (true) or resumed (false).</summary>
    public static void NotifyPause(bool paused) => Singleton?.OnApplicationPause(paused);

    /// <summary>The host reports that the application gained (true) or lost (false) focus.</summary>
    public static void NotifyFocus(bool focus) => Singleton?.OnApplicationFocus(focus);

    /// <summary>The host reports that the application quits.</summary>
    public static void NotifyQuit() => Singleton?.OnApplicationQuit();

    public string GetPlatform() => Platform;

    public void RegisterApplicationPauseAct(Action<bool> act) => applicationPauseAction.Add(act);

    /// <summary>Removes the last registration equal to <paramref name="act"/> (same object and method).</summary>
    public void UnRegisterApplicationPauseAct(Action<bool> act) => applicationPauseAction.RemoveLast(act);

    public void RegisterApplicationQuitAct(Action act) => applicationExit.Add(act);

    public void UnRegisterApplicationQuitAct(Action act) => applicationExit.RemoveLast(act);

    public void RegisterApplicationFocusAct(Action<bool> act) => applicationFocus.Add(act);

    public void UnRegisterApplicationFocusAct(Action<bool> act) => applicationFocus.RemoveLast(act);

    /// <summary>Runs the pause handlers in registration order.</summary>
    public void OnApplicationPause(bool paused) => Relay(applicationPauseAction.Items, paused);

    /// <summary>Runs the focus handlers in registration order.</summary>
    public void OnApplicationFocus(bool focus) => Relay(applicationFocus.Items, focus);

    /// <summary>Runs the quit handlers in registration order.</summary>
    public void OnApplicationQuit()
    {
        Action[] handlers = applicationExit.Items;
        try
        {
            foreach (Action h in handlers)
            {
                h();
            }
        }
        catch (Exception e)
        {
            ReportHandlerError(e);
        }
    }

    protected override void Awake()
    {
        GameContext.Current.App = this;
        InitSdkManager();
    }

    protected override void Start()
    {
        // Stays set if a step stops start-up, whether by returning early or by throwing.
        StartUpFailed = true;
        InitTweenEngine();
        if (!LoadConfigTables())
        {
            return;
        }

        SetFrameRate();
        DontDestroyOnLoad(GameObject);
        InitInputHub();
        InitWindowManager();
        ConnectRecordSwitches();
        ConnectBackKey();
        OpenCommonWindow();
        StartResourceRelease();
        InitDrivingLevel();
        InitCoinPusher();
        PrepareContent();
        StartUpComplete = true;
        StartUpFailed = false;
    }

    protected override void Update() => DriveInputHub(Time.DeltaTime);

    /// <summary>Start-up never stops because of the ad wrapper: its failure is logged and start-up goes on.</summary>
    internal static void GuardSdkInit(Action init)
    {
        try
        {
            init();
        }
        catch (Exception e)
        {
            Log.Error("the sdkManagerInit error is" + e.Message);
        }
    }

    // ---- start-up steps, in order ----

    private void InitSdkManager()
    {
        SdkManager? sdkManager = GetComponent<SdkManager>();
        if (sdkManager is not null)
        {
            GuardSdkInit(sdkManager.Init);
        }
    }

    private static void InitTweenEngine() => Tweens.Init(TweenCapacity);

    /// <summary>Loads the configuration bundle; without it the game cannot run, so start-up stops here.</summary>
    private static bool LoadConfigTables()
    {
        TextAsset? bundle = Resources.Load<TextAsset>(ConfigBundlePath);
        if (bundle is null)
        {
            Log.Error("start-up stopped: the configuration bundle \"" + ConfigBundlePath + "\" is missing");
            return false;
        }

        return GameDataManager.LoadBundle(bundle.Bytes);
    }

    private static void SetFrameRate() => Application.TargetFrameRate = FramesPerSecond;

    private static void InitInputHub() => InputManager.Singleton.Init();

    private static void InitWindowManager() => UIManager.Singleton.Init();

    /// <summary>
    /// The player record's sound and music switches reach the window manager's click sound and the music from
    /// here on; the record loads after this, so its saved switches take effect at once.
    /// </summary>
    private static void ConnectRecordSwitches() => GameContext.Current.RecordSwitches = new SoundSwitches();

    /// <summary>Escape is the game's back button: the window manager answers it.</summary>
    private static void ConnectBackKey() => InputManager.Singleton.RegisterKeyDownHandle(static key =>
    {
        if (key == Key.Escape)
        {
            UIManager.Singleton.OnBackKey();
        }
    });

    private static void OpenCommonWindow()
        => UIManager.Singleton.OpenWindow(WinResConfig.CommonWindow.comName, UILayer.God, true, 0);

    private void StartResourceRelease()
        => TweenExt.RepeatCall(GameObject, ResourceReleaseInterval, ReleaseUnusedResources, true);

    private static void InitDrivingLevel()
    {
        // The authored models (roads, stations, trucks, goods, road triggers) are builders registered by path;
        // the level loads them by name from here on.
        ContentRegistry.RegisterAll();
        GoodsContent.RegisterAll();
        TriggerContent.RegisterAll();
        EffectContent.RegisterAll();
        Battle.CreateScene().Init();
    }

    private static void InitCoinPusher()
    {
        PusherContent.RegisterAll();
        CoinBattle.Create().Init();
    }

    private static void PrepareContent() => ContentPrewarm.Prepare();

    private void DriveInputHub(float deltaTime)
    {
        if (StartUpComplete)
        {
            InputManager.Singleton.HandleInput(deltaTime);
        }
    }

    // ---- handlers ----

    private static bool ReleaseUnusedResources()
    {
        Resources.UnloadUnusedAssets();
        return true;
    }

    private static void OnPauseDefault(bool paused)
    {
    }

    private static void OnExitDefault() => Log.Info("app exit!");

    private static void OnFocusDefault(bool focus) => Log.Info("app focus:" + (focus ? "True" : "False"));

    private void Relay(Action<bool>[] handlers, bool flag)
    {
        // As with engine hooks, a failing handler ends this notification and is logged; the host goes on.
        try
        {
            foreach (Action<bool> h in handlers)
            {
                h(flag);
            }
        }
        catch (Exception e)
        {
            ReportHandlerError(e);
        }
    }

    private void ReportHandlerError(Exception e) => Faults.Report($"{nameof(Launch)} on {Name}", e);
}
