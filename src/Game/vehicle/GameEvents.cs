namespace SteadyHaul.Game;

/// <summary>Event ids the vehicle announces on the game's event bus.</summary>
internal static class GameEvents
{
    public const int EnterUnloadPos = 300;
    public const int EnterLoadingPos = 301;
    public const int EnterRoadPropPos = 302;
    public const int EnterStation = 303;
    public const int EnterShop = 304;
    public const int EnterSlot = 305;
    public const int EnterTruck = 306;
    public const int EnterPushCoin = 307;
    public const int Dead = 400;
    public const int LevelProcess = 500;
}
