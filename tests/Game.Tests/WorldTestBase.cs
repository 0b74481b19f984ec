using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;
using SteadyHaul.Game.Tests.Data;

namespace SteadyHaul.Game.Tests;

/// <summary>
/// A fresh world with the shipped tables, a headless host, a log recorder, a seeded random draw and recorders
/// of the window calls, vibrations and sounds of the game; on request, a data directory of the test's own,
/// removed with it.
/// </summary>
public abstract class WorldTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected WorldTestBase()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Logs = new MemoryLogSink();
        Log.AddSink(Logs);
        Resources.Root = Path.Combine(DataFixtures.RepoRoot, "assets");
        Assert.True(GameDataManager.LoadFromResources());
        Rand.SetSeed(1234);
        Host = new GameHost();
        GameContext ctx = GameContext.Current;
        ctx.WindowTraffic += (name, msg, para) => Windows.Add((name, msg, para));
        ctx.Haptics = new RecordingHaptics(Vibrations);
        ctx.Sounds = new RecordingSounds(Sounds);
    }

    protected MemoryLogSink Logs { get; }

    protected GameHost Host { get; }

    /// <summary>Window opens (message -1, parameter the layer) and messages, in order.</summary>
    protected List<(string Name, int Msg, object? Para)> Windows { get; } = [];

    protected List<int> Vibrations { get; } = [];

    protected List<string> Sounds { get; } = [];

    /// <summary>The data directory of <see cref="UseFreshDataDirectory"/>, or null while the test has none.</summary>
    protected string? DataDir { get; private set; }

    /// <summary>Points the data directory at a new, empty folder named after <paramref name="name"/>.</summary>
    protected string UseFreshDataDirectory(string name)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "steady-haul-" + name + "-" + Guid.NewGuid().ToString("N"));
        DataDirectory.Configure(DataDir);
        return DataDir;
    }

    protected static GameObject Spawn(string path)
    {
        GameObject? template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        return EngineObject.Instantiate(template);
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.ResetSinks();
        if (DataDir is not null)
        {
            DataDirectory.Configure(null);
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        GC.SuppressFinalize(this);
    }
}
