using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>Delayed, scaled and faded appearances of UI objects, and the rubber-band pop.</summary>
public static class UIAnimTool
{
    private static bool Alive(GObject? o) => o is not null && !o.IsDisposed;

    // A delayed call bound to the object's node; with no delay it runs at once, so the object never flashes
    // at full size for a frame.
    private static int Schedule(GObject obj, float delay, Action action)
    {
        Tween t = Tweens.DelayedCall(delay, (Action?)null).OnComplete(action).SetTarget(obj.DisplayObject);
        int id = t.Id;
        if (delay <= 0)
        {
            Tweens.Kill(id, true);
        }

        return id;
    }

    public static int DelayShow(GObject? obj, float delay) => HideThenShow(obj, delay, null);

    public static int DelayScaleShow(GObject? obj, float delay, float fromScale, float scaleTime, Ease ease) =>
        HideThenShow(obj, delay, o => ScaleShow(o, fromScale, scaleTime, ease));

    public static int DelayFadeShow(GObject? obj, float delay, float fromAlpha, float time, Ease ease) =>
        HideThenShow(obj, delay, o => FadeShow(o, fromAlpha, time, ease));

    public static int DelayScaleFadeShow(GObject? obj, float delay, float fromScale, float scaleTime, Ease scaleEase,
        float fromAlpha, float fadeTime, Ease fadeEase) =>
        HideThenShow(obj, delay, o =>
        {
            ScaleShow(o, fromScale, scaleTime, scaleEase);
            FadeShow(o, fromAlpha, fadeTime, fadeEase);
        });

    // Hides the object now and shows it after the delay, then starts its entrance; -1 for no object. An object
    // disposed in the meantime is left alone.
    private static int HideThenShow(GObject? obj, float delay, Action<GObject>? entrance)
    {
        if (obj is null)
        {
            return -1;
        }

        obj.Visible = false;
        return Schedule(obj, delay, () =>
        {
            if (Alive(obj))
            {
                obj.Visible = true;
                entrance?.Invoke(obj);
            }
        });
    }

    public static void DoRubberAnim(GObject? obj, TapAnim anim, float min, float time1, float max, float time2, float time3, Action? animCmp)
    {
        if (obj is null)
        {
            return;
        }

        obj.TweenScale(new Vector2(min), time1).OnComplete(() =>
            obj.TweenScale(new Vector2(max), time2).OnComplete(() =>
                obj.TweenScale(Vector2.One, time3).OnComplete(() => animCmp?.Invoke())));
    }

    public static void ScaleShow(GObject? obj, float fromScale, float scaleTime, Ease ease)
    {
        if (obj is null)
        {
            return;
        }

        obj.SetScale(fromScale, fromScale);
        obj.TweenScale(Vector2.One, scaleTime).SetEase(ease);
    }

    private static void FadeShow(GObject obj, float fromAlpha, float time, Ease ease)
    {
        obj.Alpha = fromAlpha;
        obj.TweenFade(1f, time).SetEase(ease);
    }
}
