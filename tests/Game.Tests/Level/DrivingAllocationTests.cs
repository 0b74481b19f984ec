using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>The game's thread while the truck drives with goods on board, once the first levels have warmed it up.</summary>
public sealed class DrivingAllocationTests : LevelTestBase
{
    // What driving levels 3-4 still allocates (seeded; 5.3 KB in 24 of some 3,800 frames, log lines going to
    // game.log): the frames the truck rolls into a stop (the slot window opening, the unload move's list and the
    // light turn's tween, the wheels rolling into the bay), the effects of a lost piece, the first seconds of a
    // level and a few contacts new to Jitter2. Far below the 37.5 KB of the world texts' relayout, the screen
    // bursts made per lost piece and the driver's per-piece lookups, and the ~88 KB of the boost and drop effects
    // made per use before them.
    private const long DrivingBytesBound = 6 * 1024;

    public DrivingAllocationTests()
    {
        string dir = UseFreshDataDirectory("driving-alloc");

        // The log as the game runs it: lines go to game.log in the data directory (the fixture's recorder keeps
        // every line as a string of its own, which is the fixture's, not the game's).
        Log.RemoveSink(Logs);
        _file = new FileLogSink(Path.Combine(dir, "game.log"));
        Log.AddSink(_file);
    }

    private readonly FileLogSink _file;

    public override void Dispose()
    {
        Log.RemoveSink(_file);
        _file.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Driving_levels_three_and_four_allocates_next_to_nothing_on_the_games_thread()
    {
        Rand.SetSeed(8);
        LevelGame.Start();
        SecurePrefs.WriteInBackground = true;
        AutoPlay.Session.Output = _ => { };
        long frameStart = 0, driving = 0;
        int drivingFrames = 0, allocatingFrames = 0;
        bool measure = false;
        Host.FrameStarting += () => frameStart = GC.GetAllocatedBytesForCurrentThread();
        Host.FrameEnded += () =>
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - frameStart;

            // The fixture's own records of window traffic and sounds grow with the run; they are not the game's.
            Windows.Clear();
            Sounds.Clear();
            if (measure && Battle.Instance is { curCar: { } car } battle && car && MathF.Abs(car.speed) > 1f && battle.goodsCurCount > 0)
            {
                driving += bytes;
                drivingFrames++;
                allocatingFrames += bytes > 0 ? 1 : 0;
            }
        };

        // Levels 1-2 warm the content up; levels 3-4 are measured.
        AutoPlay.RunHeadless(Host, 2, 900f);
        measure = true;
        AutoPlay.RunHeadless(Host, 2, 900f);

        string figures = $"{driving} B over {drivingFrames} driving frames, {allocatingFrames} of them allocating";
        string[] lines = File.ReadAllLines(_file.Path);
        Assert.Contains(lines, l => l.Contains("[info] goods lost: ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("[error]", StringComparison.Ordinal));
        Assert.True(drivingFrames > 3000, figures);
        Assert.True(driving <= DrivingBytesBound, figures);
        Assert.True(allocatingFrames * 50 < drivingFrames, figures);
    }
}
