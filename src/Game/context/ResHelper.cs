using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Models and effects made from resource templates, and screen effects through <c>CommonWindow</c>.</summary>
public static class ResHelper
{
    private const string EffectFolder = "Effect/";

    /// <summary>
    /// An instance of the model template at <paramref name="name"/>, named with the full path; null (after the
    /// loader's "load res error:" line) when there is none.
    /// </summary>
    public static GameObject? InstantiateResourcesModel(string name)
    {
        GameObject? template = Resources.Load<GameObject>(name);
        if (template is null)
        {
            return null;
        }

        GameObject model = EngineObject.Instantiate(template);
        model.Name = name;
        return model;
    }

    // Played effects kept, hidden, for the next play of the same effect: by template path, and the path by name.
    private static readonly Dictionary<string, Stack<GameObject>> Idle = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> EffectPaths = new(StringComparer.Ordinal);

    // Hands a played effect back when its time is up (the tween's target is the effect).
    private static readonly Action<Tween> GiveBack = static t =>
    {
        if (t.Target is GameObject eft && eft)
        {
            Park(eft);
        }
    };

    /// <summary>
    /// Plays "Effect/" + <paramref name="name"/> at <paramref name="pos"/> and puts it away after
    /// <paramref name="delay"/> seconds, hidden, for the next play of the same effect. Answers the id of the
    /// delayed put-away, or -1 when the effect is missing.
    /// </summary>
    public static int PlayEft(string name, Vector3 pos, float delay)
    {
        GameObject? eft = TakeIdle(PathOf(name)) ?? InstantiateResourcesModel(PathOf(name));
        if (eft is null)
        {
            return -1;
        }

        Transform t = eft.Transform;
        t.SetPositionAndRotation(pos, Quaternion.Identity);
        t.LocalScale = Vector3.One;
        eft.SetActive(true);
        return Tweens.DelayedCall(delay, GiveBack).SetTarget(eft).Id;
    }

    /// <summary>
    /// Makes <paramref name="count"/> hidden copies of the effect <paramref name="name"/> ahead of play (while the
    /// level builds), so that its first plays while driving find them ready. Answers how many are idle.
    /// </summary>
    public static int PrepareEft(string name, int count)
    {
        string path = PathOf(name);
        Stack<GameObject> idle = IdleOf(path);
        DropDestroyed(idle);
        while (idle.Count < count && InstantiateResourcesModel(path) is { } eft)
        {
            // Its particles get their room now, not at the first burst while driving.
            eft.GetComponentsInChildren(ParkScratch, includeInactive: true);
            foreach (ParticleSystem ps in ParkScratch)
            {
                ps.ReservePool();
            }

            ParkScratch.Clear();
            Park(eft);
        }

        return idle.Count;
    }

    /// <summary>Destroys the copies of the effect <paramref name="name"/> kept idle (none are made again until asked for).</summary>
    public static void DropIdleEft(string name)
    {
        if (string.IsNullOrEmpty(name) || !Idle.TryGetValue(PathOf(name), out Stack<GameObject>? idle))
        {
            return;
        }

        while (idle.TryPop(out GameObject? eft))
        {
            if (eft)
            {
                EngineObject.Destroy(eft);
            }
        }
    }

    private static string PathOf(string name)
    {
        if (!EffectPaths.TryGetValue(name, out string? path))
        {
            path = EffectFolder + name;
            EffectPaths[name] = path;
        }

        return path;
    }

    private static Stack<GameObject> IdleOf(string path)
    {
        if (!Idle.TryGetValue(path, out Stack<GameObject>? idle))
        {
            idle = new Stack<GameObject>();
            Idle[path] = idle;
        }

        return idle;
    }

    // Copies go with their scene when it is torn down; those are skipped.
    private static GameObject? TakeIdle(string path)
    {
        if (!Idle.TryGetValue(path, out Stack<GameObject>? idle))
        {
            return null;
        }

        while (idle.TryPop(out GameObject? eft))
        {
            if (eft)
            {
                return eft;
            }
        }

        return null;
    }

    private static void DropDestroyed(Stack<GameObject> idle)
    {
        while (idle.TryPeek(out GameObject? top) && !top)
        {
            idle.Pop();
        }
    }

    // Stops its particles (a copy played again starts from its first burst) and hides it.
    private static void Park(GameObject eft)
    {
        eft.GetComponentsInChildren(ParkScratch, includeInactive: true);
        foreach (ParticleSystem ps in ParkScratch)
        {
            ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        }

        ParkScratch.Clear();
        eft.SetActive(false);
        IdleOf(eft.Name).Push(eft);
    }

    private static readonly List<ParticleSystem> ParkScratch = [];

    /// <summary>
    /// Copies of one screen effect that can be on the screen at once: <c>CommonWindow</c> shows each for 5 s and
    /// starts at most one a second.
    /// </summary>
    public const int ScreenEftCopies = 6;

    // The screen effect's message: the window reads it while it is sent and keeps nothing of it.
    private static readonly PosInfo ScreenEftMessage = new();

    /// <summary>Asks <c>CommonWindow</c> to play the effect <paramref name="name"/> in screen space over <paramref name="pos"/>.</summary>
    public static void PlayScreenEft(string name, Vector3 pos)
    {
        ScreenEftMessage.name = name;
        ScreenEftMessage.worldPos = pos;
        GameTool.SendToCommonWindow(GameTool.CommonWindowPlayScreenEft, ScreenEftMessage);
    }

    /// <summary>
    /// A copy of the effect <paramref name="name"/> for the caller to place and show: one put away by
    /// <see cref="PutAwayAfter"/> (hidden, where it was) or, when none is idle, a new one. Null when the effect is
    /// missing.
    /// </summary>
    public static GameObject? TakeEft(string name)
        => TakeIdle(PathOf(name)) ?? InstantiateResourcesModel(PathOf(name));

    /// <summary>Puts a copy from <see cref="TakeEft"/> away after <paramref name="delay"/> seconds, hidden, for the next play.</summary>
    public static void PutAwayAfter(GameObject eft, float delay) => Tweens.DelayedCall(delay, GiveBack).SetTarget(eft);
}
