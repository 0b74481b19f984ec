// The level flow that the windows read and drive, while it is written on its own branch. When Battle is merged,
// replace NoLevelFlow below with a forwarder to Battle.Instance: every member has the name Battle gives it
// (goodsTypeId is goodsCfg.m_t_id, DriveOnFromStop sends the truck along the segment's "levelPoint" points).
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>What the windows need of the level: goods counts, progress, and the calls that move the level on.</summary>
internal interface IWindowLevelFlow
{
    /// <summary>Goods still on the truck.</summary>
    int goodsCurCount { get; }

    /// <summary>Goods loaded at the start station.</summary>
    int goodsTotalCount { get; }

    /// <summary>The level's goods type id.</summary>
    int goodsTypeId { get; }

    /// <summary>Share of the load delivered (0..1).</summary>
    float goodsProportion { get; }

    float GetCurLevelProcess();

    void StatisticsEnd();

    void Rebirth();

    void ReStart();

    void AddTrailCar();

    /// <summary>Sends the truck on from the trailer stop along the segment's way points.</summary>
    void DriveOnFromStop();

    /// <summary>The station the truck stopped at (its slot machine and the camera's look point there).</summary>
    RoadInfo? curStationRoadInfo { get; }

    /// <summary>Prepares the (next) level and sends the truck to its loading point.</summary>
    void DriectToLoadingPoint();

    /// <summary>Leaves the coin pusher, then the same as <see cref="DriectToLoadingPoint"/>.</summary>
    void MoveToLoadingPoint();

    /// <summary>Sends the truck along the station's way to the slot machine.</summary>
    void MoveToSlot();
}

/// <summary>The level the windows talk to.</summary>
internal static class WindowLevel
{
    static WindowLevel()
    {
        Runtime.RegisterReset(static () => Flow = new NoLevelFlow(), 0);
    }

    public static IWindowLevelFlow Flow { get; set; } = new NoLevelFlow();

    /// <summary>No level loaded: counts are zero and every call is logged.</summary>
    private sealed class NoLevelFlow : IWindowLevelFlow
    {
        public int goodsCurCount => 0;

        public int goodsTotalCount => 0;

        public int goodsTypeId => 0;

        public float goodsProportion => 0f;

        public float GetCurLevelProcess() => -1f;

        public void StatisticsEnd() => Log.Info("level: StatisticsEnd with no level");

        public void Rebirth() => Log.Info("level: Rebirth with no level");

        public void ReStart() => Log.Info("level: ReStart with no level");

        public void AddTrailCar() => Log.Info("level: AddTrailCar with no level");

        public void DriveOnFromStop() => Log.Info("level: DriveOnFromStop with no level");

        public RoadInfo? curStationRoadInfo => null;

        public void DriectToLoadingPoint() => Log.Info("level: DriectToLoadingPoint with no level");

        public void MoveToLoadingPoint() => Log.Info("level: MoveToLoadingPoint with no level");

        public void MoveToSlot() => Log.Info("level: MoveToSlot with no level");
    }
}
