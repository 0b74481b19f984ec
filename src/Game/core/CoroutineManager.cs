using System.Collections;
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>State of one step routine registered with the <see cref="CoroutineManager"/>.</summary>
public sealed class CoroutineTask(long id)
{
    public long Id { get; } = id;

    /// <summary>True from registration until the routine ends or is stopped.</summary>
    public bool Running { get; set; } = true;

    public bool Paused { get; set; }
}

/// <summary>
/// Registry of the game's step routines: each gets a 64-bit id from <see cref="IdAssginer"/> and can be paused,
/// resumed and stopped by it. Lives on its own object "_CoroutineManager_" that survives scene changes.
/// </summary>
public sealed class CoroutineManager : MonoBehaviour
{
    private const string ObjectName = "_CoroutineManager_";

    private static CoroutineManager? instance;

    /// <summary>Registered routines by id written in decimal; made when the manager is created.</summary>
    internal static Dictionary<string, CoroutineTask>? mCoroutines;

    static CoroutineManager()
    {
        Runtime.RegisterReset(static () =>
        {
            instance = null;
            mCoroutines = null;
        }, 0);
    }

    /// <summary>The manager, made on first use on a surviving object.</summary>
    public static CoroutineManager Singleton
    {
        get
        {
            if (!instance)
            {
                var go = new GameObject(ObjectName);
                instance = go.AddComponent<CoroutineManager>();
                DontDestroyOnLoad(go);
            }

            return instance!;
        }
    }

    protected override void Awake()
    {
        mCoroutines = [];
    }

    protected override void OnDestroy()
    {
        if (mCoroutines is null)
        {
            return;
        }

        foreach (CoroutineTask task in mCoroutines.Values)
        {
            task.Running = false;
        }

        mCoroutines.Clear();
    }

    /// <summary>
    /// Registers and starts <paramref name="routine"/>; its first step runs inside this call. Answers its id, or -1
    /// when the manager's object is inactive (nothing runs then).
    /// </summary>
    public long AddCoroutine(IEnumerator? routine)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return -1;
        }

        long id = IdAssginer.getId(IdType.CoroutineId);
        var task = new CoroutineTask(id);
        string key = Key(id);
        mCoroutines ??= [];
        mCoroutines[key] = task;
        StartCoroutine(Drive(task, key, routine));
        return id;
    }

    /// <summary>Stops a routine: it is never advanced again. Unknown ids are ignored.</summary>
    public void RemoveCoroutine(long id)
    {
        string key = Key(id);
        if (mCoroutines is not null && mCoroutines.Remove(key, out CoroutineTask? task))
        {
            task.Running = false;
        }
    }

    public void PauseCoroutine(long id) => SetPaused(id, true);

    public void ResumeCoroutine(long id) => SetPaused(id, false);

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="delayedTime"/> seconds of scaled game time, or at once
    /// (inside this call) when the delay is negative. Answers the id of the routine that makes the call.
    /// </summary>
    public long DelayedCall(float delayedTime, Action? callback) => AddCoroutine(CallLater(delayedTime, callback));

    private static IEnumerator CallLater(float delayedTime, Action? callback)
    {
        if (delayedTime >= 0f)
        {
            yield return new WaitForSeconds(delayedTime);
        }

        callback?.Invoke();
    }

    private void SetPaused(long id, bool paused)
    {
        if (mCoroutines is not null && mCoroutines.TryGetValue(Key(id), out CoroutineTask? task))
        {
            task.Paused = paused;
            return;
        }

        Log.Error("coroutine: " + Key(id) + " is not exist!");
    }

    private IEnumerator Drive(CoroutineTask task, string key, IEnumerator? routine)
    {
        while (task.Running)
        {
            if (task.Paused)
            {
                yield return null;
                continue;
            }

            bool moved = false;
            if (routine is not null)
            {
                try
                {
                    moved = routine.MoveNext();
                }
                catch (Exception e)
                {
                    // The routine is over either way; keep the registry from holding it for ever.
                    Faults.Report($"{nameof(CoroutineManager)} on {Name}: routine {key}", e);
                }
            }

            if (!moved)
            {
                task.Running = false;
                break;
            }

            yield return routine!.Current;
        }

        if (mCoroutines is not null && mCoroutines.TryGetValue(key, out CoroutineTask? registered) && ReferenceEquals(registered, task))
        {
            mCoroutines.Remove(key);
        }
    }

    private static string Key(long id) => id.ToString(CultureInfo.InvariantCulture);
}
