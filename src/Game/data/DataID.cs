/*
 * Numbers the player's statistics and maps item ids onto them. GameData uses the constants as keys
 * of its statistics map and as the ids of the events it dispatches. ItemCurHaveId merges several
 * coin ids into one balance, while the archive methods add a fixed offset and keep every item id
 * separate.
 */
namespace SteadyHaul.Game;

/// <summary>Statistic ids of the player record; they share the event bus's number space.</summary>
public static class DataID
{
    public const int SaveSecond = 130;
    public const int SaveDay = 131;
    public const int shakeSkillLastUseTime = 132;
    public const int wallSkillLastUseTime = 133;
    public const int boomSkillLastUseTime = 134;
    public const int shakeSkillFreeCount = 135;
    public const int wallSkillFreeCount = 136;
    public const int boomSkillFreeCount = 137;
    public const int ComplateLevelCount = 103;
    public const int PlayGameDayCount = 105;
    public const int AdSpinCount = 200;
    public const int UseAdSpinCount = 201;
    public const int DropCoinCount = 203;
    public const int Own777Count = 204;
    public const int GainCostDropCount = 205;
    public const int GainFreeDropCount = 206;
    public const int GainTimerDropCdTime = 207;
    public const int SlotCoinCount = 10001;
    public const int CoinCount = 10002;
    public const int GreenCoinCount = 10010;

    /// <summary>The statistic that holds the balance of a coin kind.</summary>
    public static int ItemCurHaveId(int itemId) => itemId switch
    {
        >= 2 and <= 6 => CoinCount,
        >= 10 and <= 12 => GreenCoinCount,
        _ => itemId + 10000,
    };

    /// <summary>
    /// Coin kinds are not merged here: item 3 gives 20003, though its balance is under 10002. Item
    /// ids must stay below 10000, or the offsets of 10000 would overlap.
    /// </summary>
    public static int ItemCollectArchiveId(int itemId) => itemId + 20000;

    public static int ItemGenArchiveId(int itemId) => itemId + 30000;

    public static int ItemLostArchiveId(int itemId) => itemId + 40000;
}

