/*
 * Shows tips and plays screen effects in response to window messages. HandleMessage checks the
 * payload and passes it to ShowTip or showEffect. Effects hang under screenEftRoot, which is
 * wrapped into the screenGraph element, and isCanPlayScreenEft is the gate that a delayed call
 * opens again after the cooldown.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// Always open on the top layer: short tips (message 1) and one-off screen effects (message 20, at most one
/// started per second). Touches pass through it to the windows below.
/// </summary>
public class CommonWindow : BaseWindow
{
    // Screen effects
    private const float EffectLifetime = 5f;
    private const float EffectCooldown = 1f;
    private const string EffectLayer = "UI";

    public UIExport_CommonWindowByName? uis;
    public bool isCanPlayScreenEft;
    public GameObject? screenEftRoot;

    /// <summary>
    /// Made once and reused, so repeated effects do not allocate a new delegate.
    /// </summary>
    private Action? _cooldownOver;

    public CommonWindow()
        : base("CommonWindow")
    {
        isCanPlayScreenEft = true;
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.CommonWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_CommonWindowByName(contentPane);
        if (contentPane is not null)
        {
            contentPane.Touchable = false;
        }

        Touchable = false;
        isCanPlayScreenEft = true;
    }

    protected override void OnShown()
    {
        // The window stays untouchable whenever it shows, so the pages below get every touch.
        Touchable = false;
    }

    public override void HandleMessage(int msgId, object? para)
    {
        switch (msgId)
        {
            case CommonWindowMsg.ShowTip:
                // A payload that is not a string still shows the tip, with empty text.
                ShowTip(para as string ?? string.Empty);
                break;
            case CommonWindowMsg.PlayScreenEft:
                if (para is PosInfo info)
                {
                    showEffect(info.name, info.worldPos);
                }

                break;
        }
    }

    private void ShowTip(string text)
    {
        UIExport_TipTxtByName? tip = uis?.tip;
        if (tip?.root is null)
        {
            return;
        }

        if (tip.Txt is { } txt)
        {
            txt.Text = text;
        }

        // Page 1 is chosen only when the controller has a second page, which keeps the index in
        // range.
        if (tip.showTipCtr is { } ctr && ctr.PageCount > 1)
        {
            ctr.SelectedIndex = 1;
        }

        tip.autoHideTransition?.Play();
    }

    public void showEffect(string name, Vector3 worldPos)
    {
        if (!isCanPlayScreenEft)
        {
            return;
        }

        GGraph? graph = uis?.screenGraph;
        if (graph is null)
        {
            return;
        }

        // The root can be destroyed while this window lives on, so it is made anew when needed and
        // wrapped again below.
        if (screenEftRoot is null || screenEftRoot.IsDestroyed)
        {
            screenEftRoot = new GameObject("screenEftRoot");
        }

        GoWrapper wrapper = graph.Wrapper ?? new GoWrapper();
        wrapper.SetWrapTarget(screenEftRoot);
        graph.SetNativeObject(wrapper);
        screenEftRoot.Transform.LocalPosition = Vector3.Zero;

        // A copy played before is shown again: a lost piece makes nothing new while driving.
        if (ResHelper.TakeEft(name) is { } eft)
        {
            Transform t = eft.Transform;
            t.SetParent(screenEftRoot.Transform, false);
            Vector2 point = Tools.WorldToUIPoint(worldPos);
            // The point is made relative to the graph and its Y is negated, as the UI counts Y
            // downwards and the effect's transform upwards. A point of (300, 500) with the graph
            // at (100, 200) gives (200, -300, 0).
            t.LocalPosition = new Vector3(point.X - graph.X, -(point.Y - graph.Y), 0);
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
            SetLayer(eft, LayerMask.NameToLayer(EffectLayer));
            if (eft.GetComponent<EffectAutoDestroy>() is { } done)
            {
                done.hideWhenDone = true;
            }

            eft.SetActive(true);
            ResHelper.PutAwayAfter(eft, EffectLifetime);
        }

        // The cooldown starts even when no effect was found under the name. The early returns
        // above leave the gate open.
        isCanPlayScreenEft = false;
        _cooldownOver ??= () => isCanPlayScreenEft = true;
        Tweens.DelayedCall(EffectCooldown, _cooldownOver).SetTarget(DisplayObject);
    }

    private static void SetLayer(GameObject o, int layer)
    {
        // A negative layer stands for an unknown name, so the effect and its children keep the
        // layers they have.
        if (layer < 0)
        {
            return;
        }

        o.Layer = layer;
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SetLayer(t.GetChild(i).GameObject, layer);
        }
    }
}
