using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>The press animation that every window button gets: shrink on touch, spring back on release.</summary>
public static class TapAnimBinding
{
    // Spring-back after the release
    private const float SettleScale = 0.95f;
    private const float SettleTime = 0.12f;
    private const float FinalTime = 0.07f;

    /// <summary>
    /// Adds <paramref name="onClick"/> to the object's click and replaces its touch-down/up handlers with the
    /// press animation (the click handler runs on the click, not after the animation).
    /// </summary>
    public static void BindClick(GObject? obj, EventCallback0 onClick, TapAnim anim = TapAnim.scale,
        float min = 0.9f, float time1 = 0.1f, float max = 1.1f, float time2 = 0.1f, Action? animComplete = null)
    {
        if (obj is null)
        {
            return;
        }

        obj.OnClick.Add(onClick);
        BindTapAnim(obj, anim, min, time1, max, time2, animComplete);
    }

    public static void BindTapAnim(GObject obj, TapAnim anim, float min, float time1, float max, float time2, Action? animComplete = null)
    {
        obj.OnTouchBegin.Set(() =>
        {
            Tweens.KillByTarget(obj);
            obj.TweenScale(new Vector2(min), time1);
        });
        obj.OnTouchEnd.Set(() =>
        {
            Tweens.KillByTarget(obj);
            obj.TweenScale(new Vector2(max), time2).OnComplete(() =>
                obj.TweenScale(new Vector2(SettleScale), SettleTime).OnComplete(() =>
                    obj.TweenScale(new Vector2(1f + ((max - 1f) * 0.5f)), SettleTime).OnComplete(() =>
                        obj.TweenScale(Vector2.One, FinalTime).OnComplete(() => animComplete?.Invoke()))));
        });
    }
}
