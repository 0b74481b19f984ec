using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Window layers by name, as the level opens windows on them.</summary>
public static class WindowLayers
{
    public const string MainUI = "MainUI";
    public const string HUD = "HUD";
    public const string Loading = "Loading";
}

/// <summary>What the level and the truck ask of the window manager, by window registry name.</summary>
public interface IWindows
{
    /// <summary>Opens a window on a layer (<see cref="WindowLayers"/>).</summary>
    void Open(string name, string layer);

    void Close(string name);

    /// <summary>True when the window is in the game (a stop whose window is not takes another way on).</summary>
    bool Has(string name);

    /// <summary>True when the window is open but hidden.</summary>
    bool IsHidden(string name);

    /// <summary>Sends an open window a message (the window's own message constants).</summary>
    void Send(string name, int msgId, object? para);
}

/// <summary>What the windows ask of the level: goods counts, progress, and the calls that move the level on.</summary>
public interface IWindowLevelFlow
{
    /// <summary>Goods still on the truck.</summary>
    int goodsCurCount { get; }

    /// <summary>Goods loaded at the start station.</summary>
    int goodsTotalCount { get; }

    /// <summary>The level's goods type id.</summary>
    int goodsTypeId { get; }

    /// <summary>Share of the load delivered (0..1).</summary>
    float goodsProportion { get; }

    float GetCurLevelProcess();

    void StatisticsEnd();

    /// <summary>Rebuilds the player's truck from the record (after the garage, the shop or a won truck).</summary>
    void LoadCar(bool isChangeModel, bool rebirth, bool reInit);

    /// <summary>Sends the truck on from the shop stop (or a paint-shop visit) to the loading point.</summary>
    void MoveFromShopToLoadingPoint();

    void Rebirth();

    void ReStart();

    void AddTrailCar();

    /// <summary>Sends the truck on from the trailer stop along the segment's way points.</summary>
    void DriveOnFromStop();

    /// <summary>Prepares the (next) level and sends the truck to its loading point.</summary>
    void DriectToLoadingPoint();

    /// <summary>Leaves the coin pusher, then the same as <see cref="DriectToLoadingPoint"/>.</summary>
    void MoveToLoadingPoint();

    /// <summary>Sends the truck along the station's way to the slot machine.</summary>
    void MoveToSlot();
}

public interface ISounds
{
    /// <summary>Plays a sound: name, pitch, volume.</summary>
    void Play(string name, float pitch, float volume);

    void PlayMusic(string name);

    void StopMusic();
}

/// <summary>Where the player record's sound and music switches take effect.</summary>
public interface IRecordSwitches
{
    /// <summary>Turns the click sound of every button on or off.</summary>
    void ButtonClickSound(bool on);

    /// <summary>On starts the background music, off stops it.</summary>
    void Music(bool on);
}

public interface IHaptics
{
    /// <summary>A vibration of the given milliseconds.</summary>
    void Vibrate(int ms);
}

public interface IGameEvents
{
    /// <summary>An analytics event with its parameters.</summary>
    void Log(string name, params (string Key, object Value)[] args);
}

public interface IRemoteValues
{
    /// <summary>A remote integer by key, with the caller's default.</summary>
    int Int(string key, int defaultValue);
}

public interface IAds
{
    /// <summary>Requests the banner at the bottom of the screen.</summary>
    void ShowBanner();
}

/// <summary>What the input hub asks of the UI toolkit's stage.</summary>
public interface IUIStage
{
    /// <summary>True when the current touch is on a UI object.</summary>
    bool IsTouchOnUI { get; }

    /// <summary>The UI root's current touch target, or null.</summary>
    object? TouchTarget { get; }

    /// <summary>Pointer position in UI root coordinates.</summary>
    Vector2 TouchPosition { get; }

    /// <summary>The name of a UI object (keyword handlers match on it).</summary>
    string NameOf(object uiObject);

    /// <summary>Attaches (true) or detaches (false) the stage's touch-begin and touch-move handlers.</summary>
    void AttachStageTouch(bool on, Action begin, Action move);

    /// <summary>Moves a UI object to the touch position in UI root coordinates.</summary>
    void MoveToTouch(object uiObject);

    /// <summary>Adds a UI object to the UI root.</summary>
    void AddToRoot(object uiObject);

    /// <summary>A world point in UI root coordinates, through the main camera.</summary>
    Vector3 WorldToScreenPoint(Vector3 world);
}

/// <summary>The coin-pusher table as the level and the record see it.</summary>
public interface ICoinPusher
{
    /// <summary>Enters the coin pusher with the segment's pusher model.</summary>
    void Enter(Transform? model);

    /// <summary>Leaves the coin pusher (and closes its window) when it is running.</summary>
    void Exit();

    /// <summary>Gravity while the coin pusher runs, or null when it does not.</summary>
    float? Gravity { get; }

    /// <summary>The cap on the drop list.</summary>
    int DropLimit { get; }
}

/// <summary>The coin labels the coin-pusher window shows, as the table sees them (it caps new ones by them).</summary>
public interface ICoinLabels
{
    /// <summary>The "+" labels flying now.</summary>
    int Live { get; }
}

/// <summary>The start-up object as the rest of the game sees it: the application's pause, focus and quit notifications.</summary>
public interface IAppNotifications
{
    /// <summary>The object that carries start-up, or null before it exists.</summary>
    GameObject? Host { get; }

    void RegisterApplicationPauseAct(Action<bool> act);

    void UnRegisterApplicationPauseAct(Action<bool> act);

    void RegisterApplicationQuitAct(Action act);

    void UnRegisterApplicationQuitAct(Action act);

    void RegisterApplicationFocusAct(Action<bool> act);

    void UnRegisterApplicationFocusAct(Action<bool> act);
}
