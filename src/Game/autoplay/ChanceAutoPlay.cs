using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// Unattended play at the slot machine: once the camera has come round to the machine, one paid spin on the
/// machine's own "spin" button (a tap where a player sees it, which the input hub delivers to its collider) when
/// the balance allows, and "back" once the reels have stopped.
/// </summary>
public sealed class SlotWindowPlay : IAutoPlayWindow
{
    // The camera's turn to the machine takes a moment; a tap that did not start a spin is tried again a few times.
    private const float Settle = 1.5f;
    private const float Between = 0.4f;
    private const int Tries = 3;

    // A player looks at the result for a moment before leaving.
    private const float LookAtResult = 1.5f;

    // When this opening's spin was first seen finished (window time), or -1.
    private float _restSince = -1f;

    public string Window => SlotModelButton.WindowName;

    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        if (context.Instance is not SlotWindow win)
        {
            return null;
        }

        if (win.isSpin || win.freeSpinCount > 0)
        {
            return AutoPlayAction.Wait(Between);
        }

        if (context.ShownFor < Settle)
        {
            return AutoPlayAction.Wait(Settle - context.ShownFor);
        }

        if (win.spinCount == 0)
        {
            _restSince = -1f;
        }
        else if (_restSince < 0f || _restSince > context.ShownFor)
        {
            _restSince = context.ShownFor;
        }

        if (_restSince >= 0f && context.ShownFor < _restSince + LookAtResult)
        {
            return AutoPlayAction.Wait(_restSince + LookAtResult - context.ShownFor);
        }

        bool canPay = GameData.Singleton.GetStatisticCount(DataID.CoinCount) >= win.spinCoin;
        if (win.spinCount == 0 && canPay && context.ActionsDone < Tries)
        {
            if (ChanceAutoPlay.ScreenPointOf(win.model?.FindDeep("spin")) is { } p)
            {
                Log.Info("autoplay: tap SlotWindow/spin on the machine level=" + GameData.Singleton.curLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
                return AutoPlayAction.Tap(p);
            }
        }

        return context.Pressable("backBtn") is not null ? AutoPlayAction.Press("backBtn") : AutoPlayAction.Wait(Between);
    }
}

/// <summary>Where a player sees 3D objects on the screen.</summary>
internal static class ChanceAutoPlay
{
    /// <summary>
    /// The UI point (logical, top left origin) over a 3D node, through the main camera, when it is on screen and no
    /// UI object lies over it; otherwise null.
    /// </summary>
    public static Vector2? ScreenPointOf(Transform? node)
    {
        if (node is null || !node || Camera.Main is not { } cam || !GRoot.Exists)
        {
            return null;
        }

        Vector3 s = cam.WorldToScreenPoint(node.Position);
        if (s.Z <= cam.NearClipPlane || s.X < 0 || s.Y < 0 || s.X > cam.PixelWidth || s.Y > cam.PixelHeight)
        {
            return null;
        }

        Vector2 logical = GRoot.Inst.ScreenToLogical(new Vector2(s.X, cam.PixelHeight - s.Y));
        return GRoot.Inst.HitTest(logical) is null ? logical : null;
    }
}

/// <summary>
/// The main window's part in unattended play: while the truck waits at the loading point and today's free wheel
/// spin is there, the wheel button (pressed through the stage like a player's tap). Otherwise it leaves the frame
/// to driving.
/// </summary>
public sealed class MainWindowPlay : IAutoPlayWindow
{
    public string Window => "MainWindow";

    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        if (GameData.Singleton.dialFreeCount <= 0 || context.Instance is not MainWindow { uis.stateCtr.SelectedPage: "guide" }
            || UIManager.Singleton.IsWindowOpen(DialWindowPlay.Name))
        {
            return null;
        }

        return context.Pressable("dialBtn") is not null ? AutoPlayAction.Press("dialBtn") : null;
    }
}

/// <summary>Unattended play at the prize wheel: the free spin when there is one, a look at the prize, then close.</summary>
public sealed class DialWindowPlay : IAutoPlayWindow
{
    internal const string Name = "DialWindow";

    private const float Reaction = 0.6f;
    private const float LookAtPrize = 1.2f;

    private float _restSince = -1f;

    public string Window => Name;

    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        if (context.Instance is not DialWindow win)
        {
            return null;
        }

        if (win.isSpin || context.ShownFor < Reaction)
        {
            _restSince = -1f;
            return AutoPlayAction.Wait(0.2f);
        }

        if (win.clickSpinCount == 0 && GameData.Singleton.dialFreeCount > 0 && context.Pressable("playBtn") is not null)
        {
            return AutoPlayAction.Press("playBtn");
        }

        if (win.clickSpinCount > 0)
        {
            if (_restSince < 0f || _restSince > context.ShownFor)
            {
                _restSince = context.ShownFor;
            }

            if (context.ShownFor < _restSince + LookAtPrize)
            {
                return AutoPlayAction.Wait(_restSince + LookAtPrize - context.ShownFor);
            }
        }

        return context.Pressable("closeBtn") is not null ? AutoPlayAction.Press("closeBtn") : AutoPlayAction.Wait(0.2f);
    }
}
