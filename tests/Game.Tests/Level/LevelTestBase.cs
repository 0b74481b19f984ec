using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Game.Tests.Data;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>
/// A fresh world with the shipped tables and every level model registered, a headless host, a log recorder
/// and a recorder of the level's window calls and services.
/// </summary>
public abstract class LevelTestBase : IDisposable
{
    protected const float Dt = 1f / 60f;

    protected LevelTestBase()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Logs = new MemoryLogSink();
        Log.AddSink(Logs);
        Resources.Root = Path.Combine(DataFixtures.RepoRoot, "assets");
        Assert.True(GameDataManager.LoadFromResources());
        Host = new GameHost();
        Rand.SetSeed(1234);
        ContentRegistry.RegisterAll();
        GoodsContent.RegisterAll();
        TriggerContent.RegisterAll();
        GameContext.Current.WindowTraffic += (name, msg, para) => Windows.Add((name, msg, para));
        GameContext.Current.Haptics = new RecordingHaptics(Vibrations);
        GameContext.Current.Sounds = new RecordingSounds(Sounds);
    }

    protected MemoryLogSink Logs { get; }

    protected GameHost Host { get; }

    /// <summary>Window opens (message -1, parameter the layer) and messages, in order.</summary>
    protected List<(string Name, int Msg, object? Para)> Windows { get; } = [];

    protected List<int> Vibrations { get; } = [];

    protected List<string> Sounds { get; } = [];

    protected static GameObject Spawn(string path)
    {
        GameObject? template = Resources.Load<GameObject>(path);
        Assert.NotNull(template);
        return EngineObject.Instantiate(template);
    }

    protected static Car SpawnTruck(bool traffic = false)
    {
        GameObject go = Spawn(traffic ? "Car/car_ai" : "Car/" + GameDataManager.Instance.t_carContainer.GetBean(1)!.model);
        Car car = go.GetComponent<Car>()!;
        car.isAI = traffic;
        return car;
    }

    /// <summary>The level scene with the controller, as start-up makes it (without running Init).</summary>
    protected static Battle NewBattle()
    {
        Battle b = Battle.CreateScene();
        GameData.Singleton.Load();
        return b;
    }

    public virtual void Dispose()
    {
        Runtime.Reset();
        Log.ResetSinks();
        GC.SuppressFinalize(this);
    }
}
