namespace CSProto;

/// <summary>Kinds of item on the coin-pusher table.</summary>
public enum GameItemType
{
    GameItemNull = 0,
    GameItemYellowCoin = 1,
    GameItemGreeCoin = 2,
    GameItemSlotCoin = 3,
    GameItemPrecious = 4,
    GameItemSpecStacks = 5,
}

/// <summary>A stack of coins of one kind, as kept in the drop list.</summary>
public sealed class GameItem
{
    public GameItemType ItemType { get; set; }

    public int ItemId { get; set; }

    public int ItemCount { get; set; }

    public int price { get; set; }
}
