// Stand-ins for types that the core and services branches provide. Delete this file when they are merged;
// every name below is used exactly as those branches define it.
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Lazily created singleton base.</summary>
public class SingletonTemplate<T> where T : class, new()
{
    private static T? _singleton;

    static SingletonTemplate()
    {
        Runtime.RegisterReset(() => _singleton = null, 0);
    }

    public static T Singleton => _singleton ??= new T();
}

public delegate void EventAction(int evtId, object? para);

/// <summary>The integer event bus (only what the window framework needs of it).</summary>
public class EventDispatcher : SingletonTemplate<EventDispatcher>
{
    private readonly Dictionary<int, List<EventAction>> mEventHandlers = [];

    public void AddListener(int evtType, EventAction handler)
    {
        if (!mEventHandlers.TryGetValue(evtType, out List<EventAction>? list))
        {
            mEventHandlers[evtType] = [handler];
            return;
        }

        if (list.Contains(handler))
        {
            Log.Error("多次添加事件:" + evtType);
            return;
        }

        list.Add(handler);
    }

    public void RemoveListener(int evtType, EventAction handler)
    {
        if (mEventHandlers.TryGetValue(evtType, out List<EventAction>? list))
        {
            int i = list.LastIndexOf(handler);
            if (i >= 0)
            {
                list.RemoveAt(i);
            }

            if (list.Count == 0)
            {
                mEventHandlers.Remove(evtType);
            }
        }
    }

    public void DispatchEvent(int evtId, object? parameter)
    {
        if (mEventHandlers.TryGetValue(evtId, out List<EventAction>? list))
        {
            foreach (EventAction a in list.ToArray())
            {
                a(evtId, parameter);
            }
        }
    }
}

public static class EventID
{
    public const int WindowOpen = 60;
    public const int WindowClose = 61;
}

/// <summary>Typed remote values with defaults.</summary>
public static class RemoteConfigManager
{
    internal static readonly Dictionary<string, string> Cache = [];

    static RemoteConfigManager()
    {
        Runtime.RegisterReset(Cache.Clear, 0);
    }

    public static float GetRemoteConfigPara(string key, float defaultValue) =>
        Cache.TryGetValue(key, out string? s) && float.TryParse(s, System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
}

public static class ResHelper
{
    public static GameObject? InstantiateResourcesModel(string name)
    {
        GameObject? t = Resources.Load<GameObject>(name);
        if (t is null)
        {
            return null;
        }

        GameObject o = EngineObject.Instantiate(t);
        o.Name = name;
        return o;
    }

    public static void PlayScreenEft(string name, Vector3 pos) =>
        UIManager.Singleton.SendWindowMessage(WinResConfig.CommonWindow.comName, 20, new PosInfo { name = name, worldPos = pos });
}

public static class GameTool
{
    public static void ShowTip(string txt) =>
        UIManager.Singleton.SendWindowMessage(WinResConfig.CommonWindow.comName, 1, txt);
}

public static class Tools
{
    /// <summary>Projects a world position to the UI root; the camera module installs the projection.</summary>
    public static Func<Vector3, Vector2>? WorldToScreen;

    public static Vector2 WorldToUIPoint(Vector3 worldPos)
    {
        Vector2 screen = WorldToScreen?.Invoke(worldPos) ?? Vector2.Zero;
        screen.Y = Screen.Height - screen.Y;
        return SteadyHaul.Engine.UI.GRoot.Inst.ScreenToLogical(screen);
    }
}
