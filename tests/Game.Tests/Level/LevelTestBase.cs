using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>The game's world (see <see cref="WorldTestBase"/>) with every level model and effect registered.</summary>
public abstract class LevelTestBase : WorldTestBase
{
    protected LevelTestBase()
    {
        ContentRegistry.RegisterAll();
        GoodsContent.RegisterAll();
        TriggerContent.RegisterAll();

        // A load makes its loss effects ready, the bursts over the screen among them.
        EffectContent.RegisterAll();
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
}
