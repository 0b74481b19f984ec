/*
 * Passes each window read or call to one Battle through a null-checked accessor, so a window that
 * outlives its level gets fallback values and its commands do nothing.
 */
namespace SteadyHaul.Game;

/// <summary>What the windows read of the level and the calls they make on it, forwarded to the level while it lives.</summary>
internal sealed class BattleWindowFlow(Battle battle) : IWindowLevelFlow
{
    /// <summary>
    /// Turns a Battle that fails the engine's own bool test into a real null, because ?. checks
    /// only the reference and would still call into it.
    /// </summary>
    private Battle? B => battle ? battle : null;

    public int goodsCurCount => B?.goodsCurCount ?? 0;

    public int goodsTotalCount => B?.goodsTotalCount ?? 0;

    /// <summary>
    /// Also 0 while the level lives but has no goods row yet.
    /// </summary>
    public int goodsTypeId => B?.goodsCfg?.t_id ?? 0;

    public float goodsProportion => B?.goodsProportion ?? 0f;

    /// <summary>
    /// Without a level this gives -1, unlike the zeros above.
    /// </summary>
    public float GetCurLevelProcess() => B?.GetCurLevelProcess() ?? -1f;

    public void StatisticsEnd() => B?.StatisticsEnd();

    public void LoadCar(bool isChangeModel, bool rebirth, bool reInit) => B?.LoadCar(isChangeModel, rebirth, reInit);

    public void MoveFromShopToLoadingPoint() => B?.MoveFromShopToLoadingPoint();

    public void Rebirth() => B?.Rebirth();

    public void ReStart() => B?.ReStart();

    public void AddTrailCar() => B?.AddTrailCar();

    public void DriveOnFromStop() => B?.DriveOnFromStop();

    public void DriectToLoadingPoint() => B?.DriectToLoadingPoint();

    public void MoveToLoadingPoint() => B?.MoveToLoadingPoint();

    public void MoveToSlot() => B?.MoveToSlot();
}
