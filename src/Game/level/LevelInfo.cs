namespace SteadyHaul.Game;

/// <summary>The level being played: its number, goods, special scene and, once built, its road.</summary>
public sealed class LevelInfo
{
    public int id;
    public int goodsId;
    public bool showShop;
    public bool haveSlot;
    public bool haveTruckRoad;
    public bool havePushCoinRoad;
    public int deadCount;

    /// <summary>The segment model names of the road, in order, once built; a restart rebuilds exactly these.</summary>
    public List<string> roadPrefabs = [];
}
