/*
 * Lets the player look through trucks, choose one to drive and paint it. OnShown copies the driven
 * truck from the record, initItems fills both lists, and a click runs showCar for the model and
 * SetCarSelectItem for the highlight. The choice stays in curUsedCarId until OnHide writes it to
 * the record and reloads the level's truck. Three ids are kept apart: the selected truck, the one
 * to drive, and the owned one last shown, which is what paint changes.
 */
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The garage: the trucks the player owns or may take, the chosen one on a turntable with its speed and load, the
/// truck to drive, a rewarded video for an available truck, and the paint of the driven truck from the colours
/// already bought.
/// </summary>
public class GarageWindow : BaseWindow
{
    // Lists: six items to a page.
    public const int ItemsPerPage = 6;

    // Bars: the table rows holding the speed and the load that fill them.
    private const int SpeedRow = 1;
    private const int LoadRow = 2;
    private const float SpeedTweenTime = 0.3f;
    private const float LoadTweenTime = 0.4f;

    // Colour swatches are drawn a little brighter than the paint.
    private const float SwatchBoost = 1.2f;

    private static readonly Vector3 StagePosition = new(0f, -340f, -340f);

    public UIExport_GarageWindowByName? uis;
    /// <summary>
    /// One stage serves the window for its whole life; OnShown ties it to the loader, and OnHide
    /// and OnClose put it away.
    /// </summary>
    public readonly DisplayStage stage = new(DisplayStage.SkinView, ModelLayers.UIModel, StagePosition);
    /// <summary>
    /// The highlighted truck, which may be one the player does not own yet.
    /// </summary>
    public int curSelectCarId;
    /// <summary>
    /// The truck to drive. SetCarUsedItem changes it for owned trucks only, so it can differ from
    /// the selection.
    /// </summary>
    public int curUsedCarId;
    /// <summary>
    /// The model that paint recolours. Previewing a truck that is not owned leaves this and
    /// curShowCarId on the last owned one.
    /// </summary>
    public Car? curShowCar;
    public int curShowCarId;
    public GComponent? carSelectItem;
    public GComponent? carUsedItem;

    public GarageWindow()
        : base("GarageWindow")
    {
    }

    public GameObject? sceneObj => stage.sceneObj;

    public Transform? carRoot => stage.carRoot;

    public RenderTexture? renderTexture => stage.renderTexture;

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.GarageWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        WindowCalls.LoadIconPackage();
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_GarageWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.backBtn, back);
        TapAnimBinding.BindClick(uis.carBtn, carPage);
        TapAnimBinding.BindClick(uis.colorBtn, colorPage);
        TapAnimBinding.BindClick(uis.adBtn, adUnlockCar);
        uis.carList?.PageController = uis.carPageCtr;
        uis.colorList?.PageController = uis.colorPageCtr;
        uis.carList?.OnChanged.Add(refreshPagePoint);
        uis.colorList?.OnChanged.Add(refreshPagePoint);
    }

    protected override void OnShown()
    {
        if (uis is not { } u)
        {
            return;
        }

        // The stage has to be up before initItems, which ends by placing the driven truck on it.
        stage.Show(u.modelLoader);
        // Held at false while the garage is shown; OnHide sets it back to true.
        GameContext.Current.Part<GravityMode>().Fixed = false;
        u.stateCtr?.SelectedPage = "car";
        u.adBtn?.Visible = false;
        curSelectCarId = curUsedCarId = GameData.Singleton.curUsedCarId;
        initItems();
        // The dots depend on the number of items, so they are drawn after the lists are filled.
        refreshPagePoint();
    }

    protected override void OnHide()
    {
        GameContext.Current.Part<GravityMode>().Fixed = true;
        stage.ClearCar();
        curShowCar = null;
        // The choice goes into the record before the save is requested and the level's truck is
        // reloaded, so that both work with the new truck.
        GameData.Singleton.curUsedCarId = curUsedCarId;
        RecordSaver.Instance?.RequestSave();
        GameContext.Current.Level.LoadCar(true, false, false);
        stage.Hide();
    }

    protected override void OnClose()
    {
        // Repeats the Hide from OnHide, so closing also puts the stage away.
        stage.Hide();
    }

    // --- lists ---------------------------------------------------------------------------------------------

    /// <summary>Rebuilds the truck and colour lists from the record.</summary>
    public void initItems()
    {
        if (uis is not { } u)
        {
            return;
        }

        GameData data = GameData.Singleton;
        // The items are about to return to the pool and may come back for other trucks, so the old
        // references are dropped before SetCarSelectItem could change their look.
        carSelectItem = carUsedItem = null;
        u.carList?.RemoveChildrenToPool();
        u.colorList?.RemoveChildrenToPool();

        // Every row of the table, whatever its id: ids need not run 1..n without gaps.
        foreach (t_carBean car in CarRows())
        {
            int id = car.t_id;
            // Trucks that are neither owned nor available are left out of the list.
            if (!data.IsCarUnlock(id) && !data.IsCarCanUnlock(id))
            {
                continue;
            }

            if (u.carList?.AddItemFromPool() is not GComponent item)
            {
                continue;
            }

            item.Data = car;
            item.GetController("type")?.SelectedPage = "car";
            // The driven truck goes through SetCarSelectItem, which sets its highlight and state
            // and fills both item fields. The other items get their look directly, which also
            // clears what a pooled item showed before.
            if (id == curUsedCarId && data.IsCarUnlock(id))
            {
                SetCarSelectItem(item, id);
            }
            else
            {
                item.GetController("state")?.SelectedPage = data.IsCarUnlock(id) ? "have" : "needBuy";
                item.GetController("selected")?.SelectedIndex = 0;
            }

            // Set replaces the handler, where Add would stack a second one on an item that came
            // back from the pool.
            item.OnClick.Set(_ =>
            {
                showCar(car);
                SetCarSelectItem(item, id);
            });
            if (item.GetChild("iconLoader") is GLoader icon)
            {
                icon.Url = UIManager.Singleton.GetItemUrl("Icon", car.icon);
            }
        }

        t_colorContainer colors = GameDataManager.Instance.t_colorContainer;
        for (int id = 1; id <= data.unlockColorIds.Count; id++)
        {
            // A colour needs both an unlock in the record and a row in the table to be listed.
            if (!data.IsColorUnlock(id) || colors.GetBean(id) is not { } row)
            {
                continue;
            }

            if (u.colorList?.AddItemFromPool() is not GComponent item)
            {
                continue;
            }

            item.Data = row;
            item.GetController("state")?.SelectedPage = "have";
            item.GetController("selected")?.SelectedIndex = 0;
            item.GetController("type")?.SelectedPage = "color";
            // A colour text that cannot be read leaves the swatch as it was.
            if (item.GetChild("colorImage") is GImage swatch && Battle.ParseColor(row.color, out Color c))
            {
                swatch.Color = Brighter(c);
            }

            item.OnClick.Set(_ => paint(row, item));
        }

        // Comes after the colour list is filled, because showCar marks the paint in use among
        // those items.
        showCar(CarRow(curUsedCarId));
        // Set again with each rebuild, which replaces the handler instead of adding another.
        u.carPageCtr?.OnChanged.Set(refreshPagePoint);
        u.colorPageCtr?.OnChanged.Set(refreshPagePoint);
    }

    /// <summary>One dot per page under each list, the current page's pressed down.</summary>
    public void refreshPagePoint()
    {
        if (uis is not { } u)
        {
            return;
        }

        RefreshDots(u.carList, u.carPageList);
        RefreshDots(u.colorList, u.colorPageList);
    }

    private static void RefreshDots(GList? list, GList? dots)
    {
        if (list is null || dots is null)
        {
            return;
        }

        // The division rounds up: 6 items give 11 / 6 = 1 page, 7 give 12 / 6 = 2, and an empty
        // list gives 0 and so no dots.
        int pages = PageCount(list.NumChildren);
        // The null test ends the loop when no dot can be made; the count would otherwise never
        // reach the number of pages.
        while (dots.NumChildren < pages && dots.AddItemFromPool() is not null)
        {
        }

        // Spare dots are taken from the end, so the remaining ones keep their page numbers.
        while (dots.NumChildren > pages)
        {
            dots.RemoveChildToPool(dots.GetChildAt(dots.NumChildren - 1));
        }

        int current = list.CurrentPage;
        for (int i = 0; i < dots.NumChildren; i++)
        {
            if (dots.GetChildAt(i) is GComponent dot)
            {
                dot.GetController("state")?.SelectedPage = i == current ? "down" : "up";
            }
        }
    }

    /// <summary>Pages for a list of <paramref name="items"/> items.</summary>
    public static int PageCount(int items) => (items + ItemsPerPage - 1) / ItemsPerPage;

    // --- selection -----------------------------------------------------------------------------------------

    /// <summary>Highlights the truck's item; an owned truck becomes the one to drive, an available one offers the video.</summary>
    public void SetCarSelectItem(GComponent item, int carId)
    {
        // The old item is cleared first, so picking the same item again still leaves it
        // highlighted.
        carSelectItem?.GetController("selected")?.SelectedIndex = 0;
        item.GetController("selected")?.SelectedIndex = 1;
        carSelectItem = item;
        curSelectCarId = carId;
        if (GameData.Singleton.IsCarUnlock(carId))
        {
            SetCarUsedItem(item, carId);
            uis?.adBtn?.Visible = false;
        }
        else
        {
            // curUsedCarId is left alone here, so leaving the garage with an available truck
            // highlighted still drives the former one.
            uis?.adBtn?.Visible = true;
        }
    }

    /// <summary>Marks an owned truck's item as the driven one.</summary>
    public void SetCarUsedItem(GComponent item, int id)
    {
        if (!GameData.Singleton.IsCarUnlock(id))
        {
            return;
        }

        // Skipped when the item is already the driven one. Otherwise the old item falls back to
        // owned, which keeps a single item marked as used.
        if (carUsedItem is not null && carUsedItem != item)
        {
            carUsedItem.GetController("state")?.SelectedPage = "have";
        }

        item.GetController("state")?.SelectedPage = "used";
        carUsedItem = item;
        curUsedCarId = id;
    }

    /// <summary>Marks the colour items of <paramref name="row"/> as the paint in use.</summary>
    public void setSelectColor(t_colorBean row)
    {
        if (uis?.colorList is not { } list)
        {
            return;
        }

        for (int i = 0; i < list.NumChildren; i++)
        {
            if (list.GetChildAt(i) is not GComponent item)
            {
                continue;
            }

            // Matched by id and not by reference. Items that do not match are set back, so the
            // former paint loses its mark in the same pass.
            bool same = item.Data is t_colorBean c && c.t_id == row.t_id;
            item.GetController("state")?.SelectedPage = same ? "used" : "have";
            item.GetController("selected")?.SelectedIndex = same ? 1 : 0;
        }
    }

    private void paint(t_colorBean row, GComponent item)
    {
        // The second test uses the object's own truth operator, which can fail for a reference
        // that is not null, such as a model already destroyed.
        if (curShowCar is null || !curShowCar)
        {
            return;
        }

        // Stored under the shown truck's id, not the selected one's. colorPage brings the driven
        // truck back first so that the two agree.
        GameData.Singleton.SetCarColorId(curShowCarId, row.t_id);
        RecordSaver.Instance?.RequestSave();
        if (Battle.ParseColor(row.color, out Color c))
        {
            curShowCar.SetColor(c);
        }

        setSelectColor(row);
        item.GetController("state")?.SelectedPage = "used";
    }

    // --- model ---------------------------------------------------------------------------------------------

    /// <summary>Puts the truck on the turntable, in its paint when it is owned, and fills the bars.</summary>
    public void showCar(t_carBean? cfg)
    {
        if (cfg is null)
        {
            return;
        }

        Car? shown = stage.ShowCar(cfg);
        GameData data = GameData.Singleton;
        // An available truck is shown in the model's own colours and does not become the target
        // for paint.
        if (data.IsCarUnlock(cfg.t_id))
        {
            curShowCar = shown;
            curShowCarId = cfg.t_id;
            // The mark in the colour list is set even if the model could not be made; only the
            // recolouring needs it.
            if (GameDataManager.Instance.t_colorContainer.GetBean(data.GetCarColor(cfg.t_id)) is { } color)
            {
                setSelectColor(color);
                if (shown is not null && Battle.ParseColor(color.color, out Color c))
                {
                    shown.SetColor(c);
                }
            }
        }

        TweenBar(uis?.speedProgress, cfg.speed, SpeedRow, SpeedTweenTime);
        TweenBar(uis?.loadProgress, cfg.load, LoadRow, LoadTweenTime);
    }

    /// <summary>Moves a bar (0 to 1) to the value over the table row's full value.</summary>
    internal static void TweenBar(GProgressBar? bar, float value, int row, float seconds)
    {
        if (bar is null)
        {
            return;
        }

        // A missing row counts as 0, which sends the bar to 0 below instead of dividing by zero.
        float full = GameDataManager.Instance.t_anythingContainer.GetBean(row)?.value ?? 0f;
        // A value of 150 with a full value of 200 fills 0.75 of the bar, and 250 is held at 1.
        double to = full > 0f ? Math.Clamp(value / full, 0f, 1f) : 0d;
        bar.Min = 0;
        bar.Max = 1;
        bar.TweenValue(to, seconds);
    }

    // --- buttons -------------------------------------------------------------------------------------------

    private void carPage()
    {
        // The colour page may have replaced an available truck with the driven one, so the
        // selected truck is put back. When both are the same, the model already fits.
        if (curSelectCarId != curUsedCarId)
        {
            showCar(CarRow(curSelectCarId));
        }
    }

    private void colorPage()
    {
        // Colours apply to the driven truck.
        if (curSelectCarId != curUsedCarId || curShowCarId != curUsedCarId)
        {
            showCar(CarRow(curUsedCarId));
        }
    }

    private void adUnlockCar()
    {
        // Taken before the video starts, so the reward goes to the truck that was selected at the
        // press.
        int id = curSelectCarId;
        GComponent? item = carSelectItem;
        WindowCalls.RewardedVideo(() =>
        {
            // Nothing is given if the garage was left meanwhile or the truck is already owned.
            if (!IsShow || GameData.Singleton.IsCarUnlock(id))
            {
                return;
            }

            AnalyticsManager.LogEvent(AnalyticsEventID.Garage_AD_GetNewTruck, "carId", id);
            // Must come before the two calls below: both ask whether the truck is owned, and only
            // then does it become the one to paint and drive.
            GameData.Singleton.SetCarUnlock(id);
            RecordSaver.Instance?.RequestSave();
            showCar(CarRow(id));
            if (item is not null)
            {
                SetCarSelectItem(item, id);
            }
        });
    }

    private void back()
    {
        WindowCalls.ExitInterstitial(RemoteConfigID.GarageExitChaye, 30);
        UIManager.Singleton.HideWindow(Name);
        // Read after HideWindow, since OnHide is what writes the chosen truck into the record; the
        // events then name the new truck and its paint.
        GameData data = GameData.Singleton;
        AnalyticsManager.LogEvent(AnalyticsEventID.Garage_Car, "carId", data.curUsedCarId);
        AnalyticsManager.LogEvent(AnalyticsEventID.Garage_Color, "colorId", data.GetCarColor(data.curUsedCarId));
    }

    // --- helpers -------------------------------------------------------------------------------------------

    private static IEnumerable<t_carBean> CarRows() => GameDataManager.Instance.t_carContainer.getList();

    private static t_carBean? CarRow(int id) => GameDataManager.Instance.t_carContainer.GetBean(id);

    /// <summary>
    /// Multiplies by 1.2 and caps at 1: 0.5 becomes 0.6, while 0.9 would be 1.08 and stays at 1.
    /// Alpha is set to 1 whatever the paint has.
    /// </summary>
    private static Color Brighter(Color c) =>
        new(MathF.Min(1f, c.R * SwatchBoost), MathF.Min(1f, c.G * SwatchBoost), MathF.Min(1f, c.B * SwatchBoost), 1f);
}
