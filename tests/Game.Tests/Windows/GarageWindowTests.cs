/*
 * Tests the garage, where owned and available trucks are listed, shown on a 3D stage and chosen.
 * The shared base class registers the models and stages and gives helpers to read list items and
 * paint. Tests set the ownership in the save data first, since the garage fills its lists from it
 * on opening, then click items and check the item pages, the truck on the stage and the save. The
 * window keeps its own current truck while it is open, and the save is checked once the garage has
 * been left. Rendering, collision layers and gravity are shared engine state, so their changes on
 * showing and hiding are checked too.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

/// <summary>The windows that show a truck on a stage: the truck models and the stages are registered.</summary>
public abstract class TruckWindowsFixture : WindowsFixture
{
    protected TruckWindowsFixture()
    {
        ContentRegistry.RegisterAll();
    }

    protected static GComponent Item(GList list, int index) => (GComponent)list.GetChildAt(index);

    /// <summary>
    /// Gives null when the item has no such controller, so a comparison with a page name fails
    /// cleanly instead of throwing.
    /// </summary>
    protected static string? Page(GComponent item, string controller) => item.GetController(controller)?.SelectedPage;

    /// <summary>
    /// Each truck item carries its table row as Data. This is the way to tell which truck an item
    /// stands for, as its position says nothing about the id.
    /// </summary>
    protected static int CarIdOf(GComponent item) => ((t_carBean)item.Data!).t_id;

    /// <summary>
    /// Reads the shared material of the first colour renderer, which stands for the whole body.
    /// </summary>
    protected static Color BodyColor(Car car) => car.colorRenders[0].SharedMaterials[0].Color;

    protected static t_colorBean ColorRow(int id) => GameDataManager.Instance.t_colorContainer.GetBean(id)!;
}

public sealed class GarageWindowTests : TruckWindowsFixture
{
    private GarageWindow OpenGarage()
    {
        GarageWindow win = Open<GarageWindow>(UILayer.HUD);
        Seconds(0.1f);
        return win;
    }

    /// <summary>
    /// Searches by truck id because the list holds only owned and available trucks. It looks again
    /// on every call, so it finds the current item even after a click has refreshed the list. A
    /// truck that is not listed throws with its id in the message.
    /// </summary>
    private static GComponent CarItem(GarageWindow win, int carId)
    {
        GList list = win.uis!.carList!;
        for (int i = 0; i < list.NumChildren; i++)
        {
            if (CarIdOf(Item(list, i)) == carId)
            {
                return Item(list, i);
            }
        }

        throw new Xunit.Sdk.XunitException("no item for truck " + carId);
    }

    /// <summary>
    /// The dots are the count divided by six, rounded up: 6 trucks fill one page, and the 7th
    /// starts a second.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(6, 1)]
    [InlineData(7, 2)]
    [InlineData(10, 2)]
    public void The_lists_show_six_to_a_page_with_one_dot_per_page(int owned, int dots)
    {
        for (int id = 1; id <= owned; id++)
        {
            // Truck 1 is owned from the start, so unlocking it again must not list it twice. The
            // first case relies on that.
            Data.SetCarUnlock(id);
        }

        GarageWindow win = OpenGarage();
        UIExport_GarageWindowByName u = win.uis!;
        Assert.Equal(owned, u.carList!.NumChildren);
        Assert.Equal(dots, u.carPageList!.NumChildren);
        Assert.Equal("down", Page(Item(u.carPageList, 0), "state"));
        if (dots > 1)
        {
            // Pages count from zero, so this turns to the second page and its dot must take over
            // from the first.
            u.carList.CurrentPage = 1;
            Assert.Equal(["up", "down"], Enumerable.Range(0, 2).Select(i => Page(Item(u.carPageList, i), "state")));
        }
    }

    [Fact]
    public void Trucks_are_listed_by_their_rows_whatever_their_ids()
    {
        // A table with a gap in its ids (row 3 gone): counting ids up to the row count would lose truck 10.
        t_carContainer cars = GameDataManager.Instance.t_carContainer;
        t_carBean third = cars.GetBean(3)!;
        cars.list.Remove(third);
        // The container holds its rows both in a list and in a map by id. Both must lose the row,
        // or the two ways of looking it up would disagree.
        cars.map.Remove(3);
        Data.SetCarUnlock(10);
        // Truck 10 is owned and truck 9 only available, which gives the pages "have" and "needBuy"
        // below. The trucks that are neither are not listed.
        Data.SetCarCanUnlock(9);

        GarageWindow win = OpenGarage();
        GList list = win.uis!.carList!;
        int[] ids = [.. Enumerable.Range(0, list.NumChildren).Select(i => CarIdOf(Item(list, i)))];
        Assert.Equal([1, 9, 10], ids);
        Assert.Equal("needBuy", Page(CarItem(win, 9), "state"));
        Assert.Equal("have", Page(CarItem(win, 10), "state"));
    }

    [Fact]
    public void An_available_truck_offers_the_video_and_leaving_without_it_keeps_the_driven_truck()
    {
        Data.SetCarCanUnlock(3);
        GarageWindow win = OpenGarage();
        UIExport_GarageWindowByName u = win.uis!;
        Assert.Equal("used", Page(CarItem(win, 1), "state"));
        Assert.False(u.adBtn!.Visible);

        Click(CarItem(win, 3));
        Assert.True(u.adBtn.Visible);
        Assert.Equal(1, CarItem(win, 3).GetController("selected")!.SelectedIndex);
        // The object's name can be a path, so only its last segment is compared.
        Assert.Equal("truck_flatbed", win.stage.car!.GameObject.Name.Split('/')[^1]);
        // The stage and the selection have moved to truck 3, but the truck in use stays 1 until
        // truck 3 is owned.
        Assert.Equal(1, win.curUsedCarId);

        Click(u.backBtn!);
        Assert.False(win.IsShow);
        Assert.Equal(1, Data.curUsedCarId);
        Assert.False(Data.IsCarUnlock(3));
        // Leaving loads the level's truck once. The text is the fake level's record of the call
        // with its arguments.
        Assert.Equal(["LoadCar(true, false, false)"], Level.Calls);
        Assert.Equal("1", EventParam("Garage_Car", "carId"));
    }

    [Fact]
    public void An_owned_truck_is_driven_at_once_and_hides_the_video()
    {
        Data.SetCarUnlock(4);
        Data.SetCarCanUnlock(5);
        GarageWindow win = OpenGarage();
        UIExport_GarageWindowByName u = win.uis!;

        // Truck 5 is clicked first to bring the video button up, so that its going away for truck
        // 4 is a real change.
        Click(CarItem(win, 5));
        Assert.True(u.adBtn!.Visible);
        Click(CarItem(win, 4));
        Assert.False(u.adBtn.Visible);
        Assert.Equal("used", Page(CarItem(win, 4), "state"));
        Assert.Equal("have", Page(CarItem(win, 1), "state"));
        Assert.Equal(4, win.curUsedCarId);

        // The bars run 0..1: truck 4 has speed 70 of 100 and load 9 of 20.
        Seconds(0.5f);
        Assert.Equal(0.7, u.speedProgress!.Value, 3);
        Assert.Equal(0.45, u.loadProgress!.Value, 3);

        // Hides the garage without its back button: the choice must reach the save on this way out
        // as well.
        Mgr.HideWindow("GarageWindow");
        Assert.Equal(4, Data.curUsedCarId);
    }

    [Fact]
    public void The_video_makes_an_available_truck_owned_and_driven_and_a_skipped_one_changes_nothing()
    {
        Data.SetCarCanUnlock(6);
        GarageWindow win = OpenGarage();
        UIExport_GarageWindowByName u = win.uis!;
        Click(CarItem(win, 6));

        Click(u.adBtn!);
        // No reward is raised before the close, so the truck must stay locked and the offer must
        // stay for another try.
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewardedClosed();
        Assert.False(Data.IsCarUnlock(6));
        Assert.True(u.adBtn!.Visible);

        Click(u.adBtn);
        WatchVideo();
        Assert.True(Data.IsCarUnlock(6));
        Assert.Equal(6, win.curUsedCarId);
        Assert.Equal("used", Page(CarItem(win, 6), "state"));
        Assert.False(u.adBtn.Visible);
        Assert.Equal("6", EventParam("Garage_AD_GetNewTruck", "carId"));
    }

    [Fact]
    public void The_colour_page_paints_the_driven_truck_with_a_bought_colour()
    {
        Data.SetColorUnlock(7);
        GarageWindow win = OpenGarage();
        UIExport_GarageWindowByName u = win.uis!;
        Click(u.colorBtn!);
        Assert.Equal("color", u.stateCtr!.SelectedPage);
        Assert.True(u.colorList!.Displayed);
        Assert.False(u.carList!.Displayed);

        // Truck 1 comes in colour 1; colours 1 and 7 are owned.
        GList colors = u.colorList;
        Assert.Equal(2, colors.NumChildren);
        Assert.Equal("used", Page(Item(colors, 0), "state"));
        // Only the owned colours 1 and 7 are listed, so index 1 is colour 7.
        Click(Item(colors, 1));

        // The colour is stored per truck, here for truck 1.
        Assert.Equal(7, Data.GetCarColor(1));
        Assert.Equal(["have", "used"], Enumerable.Range(0, 2).Select(i => Page(Item(colors, i), "state")));
        // The table holds the colour without the leading "#", which the parser needs.
        Assert.True(Color.TryParseHtml("#" + ColorRow(7).color, out Color seven));
        Assert.Equal(seven, BodyColor(win.curShowCar!));

        Click(u.carBtn!);
        Assert.Equal("car", u.stateCtr!.SelectedPage);
    }

    [Fact]
    public void The_stage_is_made_once_and_draws_only_while_the_garage_shows()
    {
        GarageWindow win = OpenGarage();
        // Kept to compare after reopening: hiding only switches the stage off, and the next
        // showing must use the same object.
        GameObject stage = win.sceneObj!;
        Camera cam = stage.Transform.Find("Camera")!.GetComponent<Camera>()!;
        Assert.True(stage.ActiveSelf);
        Assert.Equal((1200, 1200), (cam.TargetTexture!.Width, cam.TargetTexture.Height));
        Assert.Equal(LayerMask.GetMask(ModelLayers.UIModel), cam.CullingMask);
        // The camera draws into the very texture the window's loader shows. This is how a 3D truck
        // gets into the 2D window, so the two must stay one object.
        Assert.Same(cam.TargetTexture, win.uis!.modelLoader!.Texture!.Native);

        // The truck on the turntable is a display model: on the stage's layer, colliding with nothing else.
        Car shown = win.stage.car!;
        Assert.True(shown.isUIMode);
        Assert.All(shown.GetComponentsInChildren<Collider>(), c => Assert.Equal(ModelLayers.UIModel, LayerMask.LayerToName(c.GameObject.Layer)));
        // Layer 0 is the engine's default layer. Ignoring it keeps the display truck from touching
        // ordinary objects.
        Assert.True(Physics.GetIgnoreLayerCollision(LayerMask.NameToLayer(ModelLayers.UIModel), 0));

        // The display layers are their own: the coin pusher's layers keep their names and collisions.
        PusherLayers.Define();
        // Runs with the garage already open, so the display layers and the pusher's layers exist
        // side by side when names and collisions are compared.
        ModelLayers.Ensure();
        Assert.Equal([PusherLayers.ClickName, PusherLayers.PushCoinName], new[] { LayerMask.LayerToName(PusherLayers.Click), LayerMask.LayerToName(PusherLayers.PushCoin) });
        Assert.DoesNotContain(LayerMask.NameToLayer(ModelLayers.UIModel), new[] { PusherLayers.Click, PusherLayers.PushCoin });
        Assert.DoesNotContain(LayerMask.NameToLayer(ModelLayers.ShopModel), new[] { PusherLayers.Click, PusherLayers.PushCoin });
        Assert.False(Physics.GetIgnoreLayerCollision(PusherLayers.PushCoin, PusherLayers.PushCoin));
        Assert.False(GameContext.Current.Part<GravityMode>().Fixed);

        Mgr.HideWindow("GarageWindow");
        Assert.False(stage.ActiveSelf);
        // The garage clears the fixed gravity mode while it shows and has to set it again on
        // hiding, because the mode belongs to the whole game context.
        Assert.True(GameContext.Current.Part<GravityMode>().Fixed);
        // The truck is taken off the stage on hiding, while the stage itself is kept.
        Assert.Null(win.stage.car);

        Open<GarageWindow>(UILayer.HUD);
        Assert.Same(stage, win.sceneObj);
        Assert.True(stage.ActiveSelf);
    }

    [Fact]
    public void A_display_truck_never_dies_or_tells_the_level()
    {
        // One counter for both events, added before the garage opens, so events sent while the
        // truck is being set up are counted too.
        int heard = 0;
        EventDispatcher.Singleton.AddListener(EventID.Dead, (_, _) => heard++);
        EventDispatcher.Singleton.AddListener(EventID.LevelProcess, (_, _) => heard++);
        GarageWindow win = OpenGarage();
        Car shown = win.stage.car!;
        // The display truck is unknown to the trigger lookup, so its colliders do not lead to a
        // car there.
        Assert.Null(TriggerCars.CarOf(shown.GameObject));
        shown.SetDead();
        // Gives events that would come some time after SetDead the time to arrive.
        Seconds(3f);
        Assert.False(shown.IsDead());
        Assert.Equal(0, heard);
    }
}
