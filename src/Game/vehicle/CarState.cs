namespace SteadyHaul.Game;

/// <summary>What a car is doing.</summary>
public enum CarState
{
    Drive = 0,
    Brake = 1,
    MoveToTransform = 2,
    Upload = 3,
    Loading = 4,
    RoadPropStopPoint = 5,
    EnterShopPoint = 6,
    EnterSlotPoint = 7,
    EnterTruckPoint = 8,
    EnterPushCoinPoint = 9,
    Dead = 10,
    Truck = 11,
}

/// <summary>The stop announced when a drive through stop points ends.</summary>
public enum StopType
{
    EnterUnloadPos = 0,
    EnterLoadingPos = 1,
    RoadProp = 2,
    EnterShop = 3,
    EnterSlot = 4,
    EnterTruck = 5,
    EnterPushCoin = 6,
    NormalLevel = 7,
}
