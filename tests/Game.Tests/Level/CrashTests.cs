/*
 * Follows a crash from the contact to the cause that is reported for it. The obstacle tests call a
 * trigger's OnEnter directly with the truck's body, without stepping the physics, and read the
 * cause from the truck or from the Dead event. The last two theories call CrashCauses alone, with
 * the hit, the time since a blast or the event's argument as plain input.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>What a crash is shown as, from the obstacle that hit the truck.</summary>
public sealed class CrashTests : LevelTestBase
{
    private static GameObject Body(Car car) => car.Transform.Find("col_chassis")?.GameObject ?? car.GameObject;

    [Theory]
    [InlineData(TriggerContent.Pit, null, CrashCause.Pit)]
    [InlineData(TriggerContent.Spinner, "rotor", CrashCause.Rotor)]
    [InlineData(TriggerContent.Slider, "block", CrashCause.Block)]
    public void A_deadly_obstacle_names_itself_as_the_cause(string prop, string? child, CrashCause cause)
    {
        object? para = null;
        // The listener has to be in place before OnEnter runs; if no Dead event came, para would
        // stay null and the last assertion would fail.
        EventDispatcher.Singleton.AddListener(EventID.Dead, (_, p) => para = p);
        GameObject root = Spawn("Prop/" + prop);
        Transform at = child is null ? root.Transform : root.Transform.Find(child)!;
        Car truck = SpawnTruck();

        at.GetComponent<CarDeadTrigger>()!.OnEnter(Body(truck));

        Assert.Equal(cause, truck.crashCause);
        Assert.Equal(cause, para);
    }

    [Theory]
    [InlineData(false, 0f, CrashCause.Fall)]   // fell off the road
    [InlineData(true, 1f, CrashCause.Bomb)]    // blown off by a mine a moment ago
    [InlineData(true, 5f, CrashCause.Fall)]    // a mine long ago has nothing to do with it
    public void The_ground_is_a_fall_unless_a_mine_threw_the_truck(bool boomed, float secondsAfter, CrashCause cause)
    {
        GameObject ground = Spawn(EnvPrefabs.GroundPath);
        Car truck = SpawnTruck();
        if (boomed)
        {
            truck.AddBoom(truck.Transform.Position, 1f, 1f);
        }

        // Moves the truck's own clock on instead of running frames, so one second after the blast
        // still gives Bomb and five seconds give Fall.
        truck.liveTime += secondsAfter;
        ground.GetComponentInChildren<GroundTrigger>()!.OnEnter(Body(truck));

        Assert.Equal(cause, truck.crashCause);
    }

    /// <summary>
    /// The blast counts for less than four seconds: 3.99 turns Rotor into Bomb, while exactly 4
    /// keeps Rotor. A negative or infinite time leaves the hit as it was.
    /// </summary>
    [Theory]
    [InlineData(CrashCause.Block, 0.5f, CrashCause.Bomb)]
    [InlineData(CrashCause.Rotor, 3.99f, CrashCause.Bomb)]
    [InlineData(CrashCause.Rotor, 4f, CrashCause.Rotor)]
    [InlineData(CrashCause.Pit, float.PositiveInfinity, CrashCause.Pit)]
    [InlineData(CrashCause.Fall, -1f, CrashCause.Fall)]
    public void A_recent_blast_outranks_what_the_truck_hit_last(CrashCause hit, float sinceBlast, CrashCause shown)
        => Assert.Equal(shown, CrashCauses.Resolve(hit, sinceBlast));

    [Theory]
    [InlineData(null, CrashCause.Fall)]
    [InlineData("rotor", CrashCause.Fall)]
    [InlineData((CrashCause)42, CrashCause.Fall)]
    [InlineData(CrashCause.Bomb, CrashCause.Bomb)]
    public void A_death_without_a_known_cause_reads_as_a_fall(object? para, CrashCause cause)
        => Assert.Equal(cause, CrashCauses.FromEvent(para));
}
