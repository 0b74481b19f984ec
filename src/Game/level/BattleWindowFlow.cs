namespace SteadyHaul.Game;

/// <summary>What the windows read of the level and the calls they make on it, forwarded to <see cref="Battle.Instance"/>.</summary>
internal sealed class BattleWindowFlow : IWindowLevelFlow
{
    private static Battle? B => Battle.Instance is { } b && b ? b : null;

    public int goodsCurCount => B?.goodsCurCount ?? 0;

    public int goodsTotalCount => B?.goodsTotalCount ?? 0;

    public int goodsTypeId => B?.goodsCfg?.t_id ?? 0;

    public float goodsProportion => B?.goodsProportion ?? 0f;

    public float GetCurLevelProcess() => B?.GetCurLevelProcess() ?? -1f;

    public void StatisticsEnd() => B?.StatisticsEnd();

    public void Rebirth() => B?.Rebirth();

    public void ReStart() => B?.ReStart();

    public void AddTrailCar() => B?.AddTrailCar();

    public void DriveOnFromStop() => B?.DriveOnFromStop();

    public RoadInfo? curStationRoadInfo => B?.curStationRoadInfo;

    public void DriectToLoadingPoint() => B?.DriectToLoadingPoint();

    public void MoveToLoadingPoint() => B?.MoveToLoadingPoint();

    public void MoveToSlot() => B?.MoveToSlot();
}
