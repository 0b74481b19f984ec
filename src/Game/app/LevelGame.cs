using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Brings the driving level up on its own: the content, the input hub polled every frame, the level scene and
/// its first level. Start-up does the same steps in its fixed order once it carries the level; hosts, tests and
/// benchmarks that run the level without it use this.
/// </summary>
public static class LevelGame
{
    /// <summary>
    /// Registers the level content, starts the input hub (and, with <paramref name="withWindows"/>, the window
    /// manager and its windows), builds and starts the level, and prepares the content play will need.
    /// </summary>
    public static Battle Start(bool withWindows = true)
    {
        if (!GameDataManager.Instance.AllLoaded)
        {
            GameDataManager.LoadFromResources();
        }

        ContentRegistry.RegisterAll();
        GoodsContent.RegisterAll();
        TriggerContent.RegisterAll();
        EffectContent.RegisterAll();
        InputManager.Singleton.Init();
        if (withWindows && !UIManager.Singleton.isInit)
        {
            UIManager.Singleton.Init();
        }

        var pump = new GameObject("InputPump");
        EngineObject.DontDestroyOnLoad(pump);
        pump.AddComponent<InputPump>();
        Battle battle = Battle.CreateScene();
        battle.Init();
        if (CoinBattle.Instance is null)
        {
            PusherContent.RegisterAll();
            CoinBattle.Create().Init();
        }

        ContentPrewarm.Prepare();
        return battle;
    }
}

/// <summary>Polls the input hub once a frame.</summary>
internal sealed class InputPump : MonoBehaviour
{
    protected override void Update() => InputManager.Singleton.HandleInput(Time.DeltaTime);
}
