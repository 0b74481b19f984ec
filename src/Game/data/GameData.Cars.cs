/*
 * Keeps which trucks and paints the player owns, which trucks are claimable, what each truck wears
 * and which road event comes next. In the flag lists 1 means yes; the unlock setters lengthen the
 * lists as needed, and the readers take a missing entry as not set. CreateCanUnlockNewCar draws a
 * target into curUnlockCarId, and a truck leaves that draw once SetCarCanUnlock has flagged it.
 * RandomRoadEventId draws one road event and keeps it pending until SetUseRoadRandomEvent crosses
 * it off.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

// Trucks, paint colours and the road-event bag. Lists are indexed by id - 1 and may run longer than the tables.
public sealed partial class GameData
{
    /// <summary>
    /// Highest id the bulk unlock methods pass; they run from 1 to 100 whatever the tables hold,
    /// and the lists grow to match.
    /// </summary>
    private const int DebugUnlockCount = 100;

    public bool IsCarUnlock(int id) => IsSet(unlockCarIds, id);

    public bool IsCarCanUnlock(int id) => IsSet(canUnlockCarIds, id);

    public bool IsColorUnlock(int id) => IsSet(unlockColorIds, id);

    /// <summary>
    /// Stops at the first truck not owned; an empty truck table counts as all owned.
    /// </summary>
    public bool IsAllCarUnlock()
    {
        foreach (t_carBean car in GameDataManager.Instance.t_carContainer.getList())
        {
            if (!IsCarUnlock(car.t_id))
            {
                return false;
            }
        }

        return true;
    }

    public bool IsAllCarCanUnlock()
    {
        foreach (t_carBean car in GameDataManager.Instance.t_carContainer.getList())
        {
            if (!IsCarCanUnlock(car.t_id))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when every colour offered in the shop is owned.</summary>
    public bool IsAllColorUnlock()
    {
        foreach (t_colorBean color in GameDataManager.Instance.t_colorContainer.getList())
        {
            if (color.inShop && !IsColorUnlock(color.t_id))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Gives the player a truck in its table colour and unlocks that colour too. Ids of 0 or less
    /// are ignored.
    /// </summary>
    public void SetCarUnlock(int id)
    {
        if (id <= 0)
        {
            return;
        }

        int n = unlockCarIds.Count;
        if (n <= id)
        {
            // Growth leaves one spare entry past the id: with 3 entries and id 5, 3 zeros are
            // added, making 6. The two colour lists get the same number of zeros whatever their
            // own length, so they still need their own range checks below.
            int more = id - n + 1;
            AppendZeros(unlockCarIds, more);
            AppendZeros(unlockColorIds, more);
            AppendZeros(unlockCarColorIds, more);
        }

        // A truck owned already keeps the paint it wears (bought in the shop); only a new one gets its own.
        if (unlockCarIds[id - 1] == 1 && id <= unlockCarColorIds.Count && unlockCarColorIds[id - 1] > 0)
        {
            return;
        }

        unlockCarIds[id - 1] = 1;
        // A truck without a table row falls back to colour 1.
        int c = GameDataManager.Instance.t_carContainer.GetBean(id)?.colorId ?? 1;
        EnsureIndex(unlockCarColorIds, id - 1);
        unlockCarColorIds[id - 1] = c;
        SetColorUnlock(c);
    }

    public void SetColorUnlock(int id)
    {
        if (id <= 0)
        {
            return;
        }

        int n = unlockColorIds.Count;
        if (n <= id)
        {
            AppendZeros(unlockColorIds, id - n + 1);
        }

        unlockColorIds[id - 1] = 1;
    }

    /// <summary>Marks a truck as claimable, except a truck that the prize wheel offers.</summary>
    public void SetCarCanUnlock(int id)
    {
        if (id <= 0)
        {
            return;
        }

        int n = canUnlockCarIds.Count;
        if (n <= id)
        {
            for (int i = 0; i < id - n + 1; i++)
            {
                unlockCarIds.Add(0);
                unlockColorIds.Add(0);
                unlockCarColorIds.Add(0);
                canUnlockCarIds.Add(0);
            }
        }

        unlockCarColorIds.Add(0);
        unlockCarIds.Add(0);
        unlockColorIds.Add(0);

        // A truck on the wheel gets 0 written below, which also clears a 1 set earlier.
        bool onWheel = false;
        foreach (t_dialBean row in GameDataManager.Instance.t_dialContainer.getList())
        {
            if (row.type == 1 && row.id == id)
            {
                onWheel = true;
                break;
            }
        }

        canUnlockCarIds[id - 1] = onWheel ? 0 : 1;
    }

    /// <summary>
    /// 0 means no paint: the id is out of range or its entry was never filled.
    /// </summary>
    public int GetCarColor(int id) => id >= 1 && id <= unlockCarColorIds.Count ? unlockCarColorIds[id - 1] : 0;

    /// <summary>Paints an owned truck.</summary>
    public void SetCarColorId(int carId, int colorId)
    {
        if (carId < 1 || carId > unlockCarColorIds.Count)
        {
            Log.Error("SetCarColorId: truck " + carId + " has no colour entry");
            return;
        }

        unlockCarColorIds[carId - 1] = colorId;
    }

    /// <summary>
    /// Draws the next truck to earn with stars by weight, among those costing at most <paramref name="maxStars"/>
    /// (all of them when none does); none (target unchanged) without a candidate.
    /// </summary>
    public t_carBean? CreateCanUnlockNewCar(int maxStars = int.MaxValue)
    {
        List<t_carBean> cars = GameDataManager.Instance.t_carContainer.getList();
        // The star limit is dropped when no candidate meets it, so a low limit alone cannot leave
        // the player without a target.
        if (!cars.Exists(c => IsCandidate(c) && c.unlockStar <= maxStars))
        {
            maxStars = int.MaxValue;
        }

        long sum = 0;
        foreach (t_carBean car in cars)
        {
            if (IsCandidate(car, maxStars))
            {
                sum += car.weight;
            }
        }

        // Draws r from 1 to the weight sum, capped so that the upper bound still fits an int. When
        // the weights add up to 0, r is 1, which no weight of 0 reaches, and the result is null.
        long r = sum <= 0 ? 1 : Rand.Range(1, (int)Math.Min(sum, int.MaxValue - 1) + 1);
        foreach (t_carBean car in cars)
        {
            if (!IsCandidate(car, maxStars))
            {
                continue;
            }

            // Walks the weights until r falls inside one: with 10, 30 and 60 and r = 35, the first
            // leaves 25 and the second is taken. As r stays at least 1, a weight of 0 is never
            // drawn.
            if (car.weight >= r)
            {
                curUnlockCarId = car.t_id;
                return car;
            }

            r -= car.weight;
        }

        return null;
    }

    public void UnlockAllCar()
    {
        for (int id = 1; id <= DebugUnlockCount; id++)
        {
            SetCarUnlock(id);
            SetCarCanUnlock(id);
        }
    }

    /// <summary>
    /// Marks ids 1 to 100 as owned but leaves the claimable flags alone, so the candidates of
    /// CreateCanUnlockNewCar stay the same.
    /// </summary>
    public void UnlockAllCarToBuy()
    {
        for (int id = 1; id <= DebugUnlockCount; id++)
        {
            SetCarUnlock(id);
        }
    }

    public void UnlockAllColor()
    {
        for (int id = 1; id <= DebugUnlockCount; id++)
        {
            SetColorUnlock(id);
        }
    }

    // Road events: 0 the slot machine, 1 the truck road, 2 the coin-pusher road.
    public void CheckRandomEvents(int count)
    {
        // Each added entry holds its own index, so a count of 3 on an empty bag gives 0, 1, 2. A
        // longer bag is not shortened.
        while (roadRandomEvents.Count < count)
        {
            roadRandomEvents.Add(roadRandomEvents.Count);
        }
    }

    public void ResetRoadRandomEvents()
    {
        for (int i = 0; i < roadRandomEvents.Count; i++)
        {
            roadRandomEvents[i] = i;
        }
    }

    /// <summary>The road event of the next level: the pending one, or a fresh draw from the bag.</summary>
    public int RandomRoadEventId(int count)
    {
        CheckRandomEvents(count);
        // Asking again answers the same event and uses up nothing.
        if (CurRandomRoadEventId >= 0)
        {
            return CurRandomRoadEventId;
        }

        var open = new List<int>(roadRandomEvents.Count);
        foreach (int e in roadRandomEvents)
        {
            // An entry of -1 is an event already used: a bag of 0, -1, 2 leaves 0 and 2 to draw
            // from.
            if (e >= 0)
            {
                open.Add(e);
            }
        }

        if (open.Count == 0)
        {
            ResetRoadRandomEvents();
            open.AddRange(roadRandomEvents);
        }

        // Still empty after the refill only when the bag has no entries, as with a count of 0.
        if (open.Count == 0)
        {
            return -1;
        }

        CurRandomRoadEventId = open[Rand.Range(0, open.Count)];
        Archive.Set("CurRandomRoadEventId", TextForms.Int(CurRandomRoadEventId));
        Log.Info("get CurRandomRoadEventId :" + CurRandomRoadEventId);
        return CurRandomRoadEventId;
    }

    /// <summary>
    /// Crosses the pending event off the bag, so it cannot be drawn again before a refill. With
    /// nothing pending the bag is unchanged.
    /// </summary>
    public void SetUseRoadRandomEvent()
    {
        if (CurRandomRoadEventId >= 0 && CurRandomRoadEventId < roadRandomEvents.Count)
        {
            roadRandomEvents[CurRandomRoadEventId] = -1;
        }

        CurRandomRoadEventId = -1;
    }

    /// <summary>
    /// Ownership is not looked at: the table must allow the truck, it must not be claimable yet,
    /// and its star price must be within the limit.
    /// </summary>
    private bool IsCandidate(t_carBean car, int maxStars = int.MaxValue)
        => car.isCanUnlock == 1 && !IsCarCanUnlock(car.t_id) && car.unlockStar <= maxStars;

    /// <summary>
    /// Ids below 1 or past the end read as not set, so callers need no range check.
    /// </summary>
    private static bool IsSet(List<int> list, int id) => id >= 1 && list.Count >= id && list[id - 1] == 1;

    private static void AppendZeros(List<int> list, int count)
    {
        for (int i = 0; i < count; i++)
        {
            list.Add(0);
        }
    }

    // A damaged save may hold lists of unequal length; never index past the end.
    private static void EnsureIndex(List<int> list, int index)
    {
        while (list.Count <= index)
        {
            list.Add(0);
        }
    }
}
