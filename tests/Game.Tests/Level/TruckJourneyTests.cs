using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Level;

/// <summary>
/// A truck's way from the stars to the road, played only through the pointer and what the UI's hit test finds:
/// the unattended driver earns and takes it, then a player picks and paints it in the garage and drives on.
/// </summary>
public sealed class TruckJourneyTests : LevelTestBase
{

    public TruckJourneyTests()
    {
        UseFreshDataDirectory("trucks");
        Screen.Width = 1080;
        Screen.Height = 1920;
    }

    /// <summary>Presses and releases at the middle of a window's child, once the hit test finds it there.</summary>
    private void Press(string window, string child)
    {
        GObject? target = null;
        for (int i = 0; i < 600 && target is null; i++)
        {
            target = AutoPlay.Session.FindButton(window, child) is { } o && AutoPlayDriver.ClickPoint(o) is not null ? o : null;
            if (target is null)
            {
                Host.Step(Dt);
            }
        }

        Assert.True(target is not null, window + "/" + child + " never came up to be pressed");
        PressAt(target);
    }

    private void PressAt(GObject target)
    {
        for (int i = 0; i < 120 && AutoPlayDriver.ClickPoint(target) is null; i++)
        {
            Host.Step(Dt);
        }

        Assert.True(AutoPlayDriver.ClickPoint(target) is not null, target.Name + " is not under the pointer at its middle");
        Input.SetPointer(AutoPlayDriver.ClickPoint(target)!.Value);
        Input.SetButton(0, true);
        Host.Step(Dt);
        Input.SetButton(0, false);
        Host.Step(Dt);
    }

    /// <summary>Lets a sponsored card that a press brought up play to its end.</summary>
    private void SitOutCards()
    {
        for (int i = 0; i < 3600 && Ads.Provider is CardAdProvider { Showing: not AdCardKind.None }; i++)
        {
            Host.Step(Dt);
        }
    }

    private static int IndexOf(GList list, Func<object?, bool> match)
    {
        for (int i = 0; i < list.NumChildren; i++)
        {
            if (match(list.GetChildAt(i).Data))
            {
                return i;
            }
        }

        return -1;
    }

    [Fact]
    public void A_truck_earned_by_stars_is_taken_by_video_painted_in_the_garage_and_driven_next_level()
    {
        Rand.SetSeed(8);
        Ads.Provider = new CardAdProvider(true) { AutoClose = true };
        new GameObject("Launch").AddComponent<SdkManager>().Init();
        LevelGame.Start();
        GameData data = GameData.Singleton;
        int truck = data.curUnlockCarId;
        t_carBean row = GameDataManager.Instance.t_carContainer.GetBean(truck)!;
        data.curStarCount = row.unlockStar - 1;   // one star short: the next delivery completes it

        IReadOnlyList<LevelResult> first = AutoPlay.RunHeadless(Host, 1, 900f);
        Assert.True(first.Single().Delivered, first.Single().ToString());
        Assert.Contains(Logs.Lines, l => l.Message.StartsWith("autoplay: pressed UnlockCarWindow/freeBtn", StringComparison.Ordinal));
        Assert.True(data.IsCarUnlock(truck));
        Assert.Equal(truck, data.curUsedCarId);
        Assert.Equal(2, data.curLevel);

        // A player opens the garage, finds the truck driven, and paints it with the first colour.
        Host.RunSeconds(1f, Dt);
        Press("MainWindow", "garageBtn");
        var garage = (GarageWindow)UIManager.Singleton.GetWindow("GarageWindow")!;
        GList cars = garage.uis!.carList!;
        int item = IndexOf(cars, d => d is t_carBean c && c.t_id == truck);
        Assert.True(item >= 0);
        Assert.Equal("used", ((GComponent)cars.GetChildAt(item)).GetController("state")!.SelectedPage);
        Press("GarageWindow", "colorBtn");
        int paint = IndexOf(garage.uis.colorList!, d => d is t_colorBean c && c.t_id != data.GetCarColor(truck));
        Assert.True(paint >= 0);
        var colour = (t_colorBean)garage.uis.colorList!.GetChildAt(paint).Data!;
        PressAt(garage.uis.colorList.GetChildAt(paint));
        Assert.Equal(colour.t_id, data.GetCarColor(truck));
        Press("GarageWindow", "backBtn");
        SitOutCards();

        // The next level is driven with that truck in that colour.
        IReadOnlyList<LevelResult> second = AutoPlay.RunHeadless(Host, 1, 900f);
        Assert.True(second.Single().Delivered);
        Assert.Equal(2, second.Single().Level);
        Car driven = Battle.Instance!.curCar!;
        Assert.Equal("Car/" + row.model, driven.GameObject.Name);
        Assert.True(Color.TryParseHtml("#" + colour.color, out Color expected));
        Assert.Equal(expected, driven.colorRenders[0].SharedMaterials[0].Color);
    }
}
