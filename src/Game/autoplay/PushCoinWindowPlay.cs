using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// Unattended play of the coin-pusher table, as a player plays it: a look at the table, a few taps on the desk
/// at the lowest stake while the balance allows, a wait for the plate to shove, and the close button.
/// </summary>
public sealed class PushCoinWindowPlay : IAutoPlayWindow
{
    // A player's pace
    private const float LookFirst = 2f;
    private const int Taps = 5;
    private const float PlateWait = 6f;

    // Where the taps land on the desk (desk space, metres): a row across the middle, in front of the plate.
    private const float TapRowZ = -0.3f;
    private const float TapSpacing = 0.3f;

    private float _tapsEndedAt = -1f;

    public string Window => CoinBattle.WindowName;

    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        if (context.ActionsDone == 0 && context.ShownFor < LookFirst)
        {
            _tapsEndedAt = -1f;
            return AutoPlayAction.Wait(LookFirst - context.ShownFor);
        }

        CoinBattle? battle = CoinBattle.Instance;
        int taps = context.ActionsDone;
        if (_tapsEndedAt < 0f && taps < Taps && battle is not null && CanAfford(battle) && DeskPoint(battle, taps) is { } at)
        {
            return AutoPlayAction.Tap(at);
        }

        if (_tapsEndedAt < 0f)
        {
            _tapsEndedAt = context.ShownFor;
        }

        if (context.ShownFor < _tapsEndedAt + PlateWait)
        {
            return AutoPlayAction.Wait(_tapsEndedAt + PlateWait - context.ShownFor);
        }

        return AutoPlayAction.Press("closeBtn", () => _tapsEndedAt = -1f);
    }

    /// <summary>The lowest stake is the one chosen, and the balance pays it.</summary>
    private static bool CanAfford(CoinBattle battle)
        => battle.perCoinCount == PushCoinWindow.StakeFor(0)
            && GameData.Singleton.GetStatisticCount(DataID.CoinCount) >= battle.perCoinCount;

    /// <summary>The UI point over the desk for the given tap, or null when the desk is not in view.</summary>
    private static Vector2? DeskPoint(CoinBattle battle, int tap)
    {
        if (battle.config?.desk is not { } desk || !desk || Camera.Main is not { } cam || !GRoot.Exists)
        {
            return null;
        }

        float x = ((tap % Taps) - ((Taps - 1) / 2f)) * TapSpacing;
        Vector3 screen = cam.WorldToScreenPoint(desk.TransformPoint(new Vector3(x, 0f, TapRowZ)));
        if (screen.Z <= 0f || screen.X < 0f || screen.Y < 0f || screen.X > Screen.Width || screen.Y > Screen.Height)
        {
            return null;
        }

        return GRoot.Inst.ScreenToLogical(new Vector2(screen.X, Screen.Height - screen.Y));
    }
}
