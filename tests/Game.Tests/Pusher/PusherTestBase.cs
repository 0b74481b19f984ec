using System.Numerics;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Pusher;

/// <summary>
/// The game's world (see <see cref="WorldTestBase"/>) with in-memory stores, the input hub polled every frame,
/// the table controller and, on demand, a real table with a camera in front of it, as the coin-pusher road
/// carries it.
/// </summary>
public abstract class PusherTestBase : WorldTestBase
{
    protected PusherTestBase()
    {
        (Secure, Prefs) = GameStores.UseMemory();
        Tweens.Init(2000);
        GameContext ctx = GameContext.Current;
        ctx.Events = new RecordingEvents(Events);

        // Tips reach the common window as if it were open.
        IWindows game = ctx.Windows;
        ctx.Windows = new ListenedWindows(
            game,
            (name, msg, para) =>
            {
                if (name == "CommonWindow" && msg == CommonWindowMsg.ShowTip)
                {
                    Tips.Add(para as string ?? string.Empty);
                }
            },
            has: name => name == "CommonWindow" || game.Has(name));
        GameData.Singleton.Load();
        InputManager.Singleton.Init();
        var pump = new GameObject("pump");
        pump.AddComponent<Pump>();
        PusherContent.RegisterAll();
        Battle = CoinBattle.Create();
        Host.RunFrames(1, Dt);
    }

    protected CoinBattle Battle { get; }

    protected MemoryEncryptedStore Secure { get; }

    protected MemoryPlainPrefs Prefs { get; }

    protected List<string> Events { get; } = [];

    /// <summary>Tips shown through the common window.</summary>
    protected List<string> Tips { get; } = [];

    protected static GameData Data => GameData.Singleton;

    protected static long Coins
    {
        get => GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        set => GameData.Singleton.SetStatisticCount(DataID.CoinCount, value, false);
    }

    /// <summary>Pieces on the desk.</summary>
    protected int Pieces => Battle.coinRoot is { } r && r ? r.ChildCount : 0;

    /// <summary>A table (its "pushCoinModel" node) standing at a place, with the main camera where the player looks from.</summary>
    protected Transform SpawnTable(Vector3 position, Quaternion rotation)
    {
        GameObject table = Spawn(PusherContent.TablePath);
        table.Transform.SetPositionAndRotation(position, rotation);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        Transform t = table.Transform;
        camGo.Transform.Position = t.TransformPoint(PusherTable.CameraPos);
        camGo.Transform.LookAt(t.TransformPoint(PusherTable.CameraLookAt));
        Host.RunFrames(1, Dt);
        return t;
    }

    protected Transform SpawnTable() => SpawnTable(Vector3.Zero, Quaternion.Identity);

    protected static TuibijiConfig Config(Transform model) => model.GetComponentInChildren<TuibijiConfig>(includeInactive: true)!;

    /// <summary>The screen point over a point of the table's space.</summary>
    protected static Vector2 ScreenOver(Transform model, Vector3 tablePoint)
    {
        Vector3 s = Camera.Main!.WorldToScreenPoint(Config(model).Transform.TransformPoint(tablePoint));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A tap: pointer down at a screen point for two frames, then up.</summary>
    protected void Tap(Vector2 at)
    {
        Input.SetPointer(at);
        Input.SetButton(0, true);
        Host.RunFrames(2, Dt);
        Input.SetButton(0, false);
        Host.RunFrames(1, Dt);
    }

    private sealed class Pump : MonoBehaviour
    {
        protected override void Update() => InputManager.Singleton.HandleInput(Time.DeltaTime);
    }
}
