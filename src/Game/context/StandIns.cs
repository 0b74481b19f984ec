/*
 * Supplies do-nothing implementations of the service interfaces the game context hands out, so
 * callers can use a service without a null check before the real one is set. No class here keeps
 * mutable state, so one shared Instance serves every caller and calls may come in any order.
 * Queries answer a fixed value or one worked out from their arguments alone. Commands are dropped
 * or logged and nothing is queued, so a call made here is not replayed when a real service takes
 * over.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

// What a fresh context answers before the composition root gives it the game's own: nothing happens, and the
// calls that would have shown something say so in the log.

internal sealed class NoWindows : IWindows
{
    public static readonly NoWindows Instance = new();

    /// <summary>
    /// Nothing is recorded, so Has still answers false for the same name straight after this call.
    /// </summary>
    public void Open(string name, string layer) => Log.Info("window " + name + " (" + layer + ") is not in the game yet");

    public void Close(string name)
    {
    }

    public bool Has(string name) => false;

    /// <summary>
    /// False here does not mean the window is showing, since Has is false for the same name; a
    /// caller has to ask both.
    /// </summary>
    public bool IsHidden(string name) => false;

    public void Send(string name, int msgId, object? para)
    {
    }
}

/// <summary>No level loaded: counts are zero and every call is logged.</summary>
internal sealed class NoLevelFlow : IWindowLevelFlow
{
    public static readonly NoLevelFlow Instance = new();

    public int goodsCurCount => 0;

    public int goodsTotalCount => 0;

    public int goodsTypeId => 0;

    /// <summary>
    /// A constant rather than current over total, which with both counts at zero would be 0f / 0f,
    /// that is NaN.
    /// </summary>
    public float goodsProportion => 0f;

    /// <summary>
    /// Negative, so a caller can tell this answer from a progress of 0, which the counts above
    /// could not show.
    /// </summary>
    public float GetCurLevelProcess() => -1f;

    public void StatisticsEnd() => Log.Info("level: StatisticsEnd with no level");

    /// <summary>
    /// The three flags are ignored and do not appear in the log line.
    /// </summary>
    public void LoadCar(bool isChangeModel, bool rebirth, bool reInit) => Log.Info("level: LoadCar with no level");

    public void MoveFromShopToLoadingPoint() => Log.Info("level: MoveFromShopToLoadingPoint with no level");

    public void Rebirth() => Log.Info("level: Rebirth with no level");

    public void ReStart() => Log.Info("level: ReStart with no level");

    public void AddTrailCar() => Log.Info("level: AddTrailCar with no level");

    public void DriveOnFromStop() => Log.Info("level: DriveOnFromStop with no level");

    public void DriectToLoadingPoint() => Log.Info("level: DriectToLoadingPoint with no level");

    public void MoveToLoadingPoint() => Log.Info("level: MoveToLoadingPoint with no level");

    public void MoveToSlot() => Log.Info("level: MoveToSlot with no level");
}

internal sealed class NoSounds : ISounds
{
    public static readonly NoSounds Instance = new();

    public void Play(string name, float pitch, float volume)
    {
    }

    public void PlayMusic(string name)
    {
    }

    public void StopMusic()
    {
    }
}

/// <summary>Until start-up connects them, the record's switches only change the record.</summary>
internal sealed class NoRecordSwitches : IRecordSwitches
{
    public static readonly NoRecordSwitches Instance = new();

    public void ButtonClickSound(bool on)
    {
    }

    public void Music(bool on)
    {
    }
}

internal sealed class NoHaptics : IHaptics
{
    public static readonly NoHaptics Instance = new();

    public void Vibrate(int ms)
    {
    }
}

internal sealed class NoGameEvents : IGameEvents
{
    public static readonly NoGameEvents Instance = new();

    /// <summary>
    /// Inside this class the simple name Log means this method, so the logger's Log.Info cannot be
    /// reached here without qualifying it.
    /// </summary>
    public void Log(string name, params (string Key, object Value)[] args)
    {
    }
}

internal sealed class NoRemoteValues : IRemoteValues
{
    public static readonly NoRemoteValues Instance = new();

    /// <summary>
    /// The key is not looked at: Int("a", 5) and Int("b", 5) both give 5, so the caller's default
    /// decides.
    /// </summary>
    public int Int(string key, int defaultValue) => defaultValue;
}

internal sealed class NoAds : IAds
{
    public static readonly NoAds Instance = new();

    public void ShowBanner()
    {
    }
}

internal sealed class NoUIStage : IUIStage
{
    public static readonly NoUIStage Instance = new();

    public bool IsTouchOnUI => false;

    public object? TouchTarget => null;

    public Vector2 TouchPosition => Vector2.Zero;

    /// <summary>
    /// A ToString that answers null becomes an empty string, but a null uiObject throws.
    /// </summary>
    public string NameOf(object uiObject) => uiObject.ToString() ?? string.Empty;

    /// <summary>
    /// Neither callback is kept or run, so a caller must not wait for a touch to move it on.
    /// </summary>
    public void AttachStageTouch(bool on, Action begin, Action move)
    {
    }

    public void MoveToTouch(object uiObject)
    {
    }

    public void AddToRoot(object uiObject)
    {
    }

    /// <summary>
    /// Every world point gives the same zero result, so positions cannot be compared through it.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => Vector3.Zero;
}

/// <summary>No coin-pusher window: no labels.</summary>
public sealed class NoCoinLabels : ICoinLabels
{
    public static readonly NoCoinLabels Instance = new();

    public int Live => 0;
}

/// <summary>No coin-pusher table in the game: entering is logged, and the drop list keeps its default cap.</summary>
public sealed class NoCoinPusher : ICoinPusher
{
    /// <summary>Cap on the drop list while no coin-pusher table is connected.</summary>
    public const int DefaultDropLimit = 40;

    public static readonly NoCoinPusher Instance = new();

    public void Enter(Transform? model) => Log.Info("coin pusher is not in the game yet");

    public void Exit()
    {
    }

    /// <summary>
    /// Null says there is no value at all, which a caller can tell apart from a gravity of 0.
    /// </summary>
    public float? Gravity => null;

    public int DropLimit => DefaultDropLimit;
}

/// <summary>Before start-up: nobody is notified.</summary>
internal sealed class NoApp : IAppNotifications
{
    public static readonly NoApp Instance = new();

    public GameObject? Host => null;

    /// <summary>
    /// The delegate is not stored, so a handler registered here has to be registered again with the
    /// real service to be called.
    /// </summary>
    public void RegisterApplicationPauseAct(Action<bool> act)
    {
    }

    /// <summary>
    /// Does nothing for any delegate, so unregistering one that was never registered is harmless.
    /// </summary>
    public void UnRegisterApplicationPauseAct(Action<bool> act)
    {
    }

    public void RegisterApplicationQuitAct(Action act)
    {
    }

    public void UnRegisterApplicationQuitAct(Action act)
    {
    }

    public void RegisterApplicationFocusAct(Action<bool> act)
    {
    }

    public void UnRegisterApplicationFocusAct(Action<bool> act)
    {
    }
}

