using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game.Tests.Windows;

namespace SteadyHaul.Game.Tests.Chance;

/// <summary>
/// The slot station's machine in a headless world with the real windows: the station model built, the level
/// pointing at it, a main camera where the slot view puts it, and the input hub polled every frame, so the
/// machine's buttons are pressed the way a player presses them.
/// </summary>
public abstract class SlotFixture : WindowsFixture
{
    protected readonly RoadInfo Station;
    protected readonly Camera Cam;

    protected SlotFixture()
    {
        ContentRegistry.RegisterAll();
        EffectContent.RegisterAll();
        InputManager.Singleton.Init();
        new GameObject("InputPump").AddComponent<InputPump>();
        GameObject? template = Resources.Load<GameObject>("Road/" + StationPrefabs.Slot);
        Assert.NotNull(template);
        Station = EngineObject.Instantiate(template).GetComponent<RoadInfo>()!;
        DriveScene.Current.FallbackStation = Station;

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Cam = cam.AddComponent<Camera>();
        Transform look = Station.slotCameraLookPoint!;
        cam.Transform.SetPositionAndRotation(look.Position, look.Rotation);
        Host.RunFrames(1);
    }

    protected Transform Machine => Station.slotModel!;

    /// <summary>Replaces the slot table by rows of (weight, magnification), ids 1, 2, ... in list order.</summary>
    protected static void SlotTable(params (int Weight, int Magnification)[] rows)
    {
        t_slotContainer table = GameDataManager.Instance.t_slotContainer;
        table.list.Clear();
        table.map.Clear();
        for (int i = 0; i < rows.Length; i++)
        {
            var bean = new t_slotBean { m_t_id = i + 1, m_weights = rows[i].Weight, m_magnification = rows[i].Magnification };
            table.list.Add(bean);
            table.map[bean.t_id] = bean;
        }
    }

    /// <summary>A table where every spin draws <paramref name="outcome"/> (1 to 7); the multipliers are the shipped ones.</summary>
    protected static void Always(int outcome) =>
        SlotTable(Enumerable.Range(1, 7).Select(i => (i == outcome ? 1 : 0, new[] { 1, 2, 3, 5, 10, 50, 0 }[i - 1])).ToArray());

    protected SlotWindow OpenSlot() => Open<SlotWindow>(UILayer.HUD);

    /// <summary>Presses one of the machine's buttons where it shows on the screen, through the pointer and the input hub.</summary>
    protected void PressMachine(string button)
    {
        Transform t = Machine.FindDeep(button)!;
        Vector3 s = Cam.WorldToScreenPoint(t.Position);
        Assert.True(s.Z > 0 && s.X > 0 && s.Y > 0 && s.X < Cam.PixelWidth && s.Y < Cam.PixelHeight, button + " is on the screen");
        Vector2 logical = GRoot.Inst.ScreenToLogical(new Vector2(s.X, Cam.PixelHeight - s.Y));
        Assert.Null(GRoot.Inst.HitTest(logical));
        Touch(logical, true);
        Touch(logical, false);
    }

    protected static float Angle(Transform reel) => SlotWindow.ReelAngle(reel);

    protected static string? Text(Transform machine, string name) => machine.FindDeep(name)?.GameObject.GetComponent<WorldText>()?.Text;
}
