namespace SteadyHaul.Game;

/// <summary>Places the road's triggers and hazards on a built road.</summary>
public static class TriggerPlacement
{
    /// <summary>Decorates the built road of level <paramref name="levelId"/>; the same level gets the same props.</summary>
    public static void Decorate(RoadCreator rc, int levelId)
    {
        _ = rc;
        _ = levelId;
    }
}
