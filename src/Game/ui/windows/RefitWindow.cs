using System.Globalization;
using System.Numerics;
using System.Text;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The paint shop: up to three colours at a time for coins, at prices that climb with the colours already owned.
/// The offer is kept across runs and renewed every half hour (or at once for a rewarded video); the driven truck
/// turns on a stage in the selected colour, and a bought colour paints it and joins the garage's colours.
/// </summary>
public class RefitWindow : BaseWindow
{
    // Renewal
    public const int RefreshSeconds = 1800;
    public const int OfferSize = 3;
    private const float BadgeCheckInterval = 4f;

    // Stored preferences
    public const string TimeKey = "crtime1";
    public const string OfferKey = "rcids1";
    public const string PriceOffsetKey = "cco1";

    // Colour swatches are drawn a little brighter than the paint.
    private const float SwatchBoost = 1.2f;

    // A price the balance does not reach: a deep red that stays readable on the orange price button.
    internal static readonly Color PriceOutOfReach = Color.FromBytes(150, 0, 24);

    private static readonly Vector3 StagePosition = new(0f, -340f, 0f);
    private static readonly DateTime NeverRefreshed = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The offers' state for the run: renewal time, pick order and the badge's timer node.</summary>
    private sealed class OfferRun
    {
        /// <summary>Time of the last renewal (UTC).</summary>
        public DateTime LastRefresh = NeverRefreshed;

        // The order offers are picked in, shuffled at each renewal; the table's own list is never reordered.
        public List<t_colorBean>? Order;
        public GameObject? BadgeNode;
    }

    private static OfferRun Offers => GameContext.Current.Part<OfferRun>();

    /// <summary>Time of the last renewal (UTC).</summary>
    public static DateTime lastRefreshTime => Offers.LastRefresh;

    public readonly DisplayStage stage = new(DisplayStage.ShopView, ModelLayers.ShopModel, StagePosition);
    public int curShowCarId;
    public Car? curCar;
    public int inShopIndexOffset = 1;
    public UIExport_RefitWindowByName? uis;
    public int selectId;
    public int colorCoinOffsetId;

    private readonly EventAction _onCoins;

    public RefitWindow()
        : base("RefitWindow")
    {
        _onCoins = (_, _) => ShowCoins();
    }

    public GameObject? sceneObj => stage.sceneObj;

    public Transform? carRoot => stage.carRoot;

    public RenderTexture? renderTexture => stage.renderTexture;

    // --- the main window's badge ---------------------------------------------------------------------------

    /// <summary>Starts the badge check (every 4 s, the first at once) for the rest of the run.</summary>
    public static void CheckRedPoint()
    {
        OfferRun offers = Offers;
        offers.LastRefresh = ReadRefreshTime();
        if (offers.BadgeNode is not null && offers.BadgeNode)
        {
            return;
        }

        offers.BadgeNode = new GameObject("__");
        TweenExt.RepeatCall(offers.BadgeNode, BadgeCheckInterval, triggerRedPoint, true);
    }

    /// <summary>Shows the badge on the main window when the offer is due and some colour is still for sale.</summary>
    public static bool triggerRedPoint()
    {
        if (UIManager.Singleton.IsWindowOpen("RefitWindow"))
        {
            return true;
        }

        if (SecondsSince(Offers.LastRefresh) > RefreshSeconds && !GameData.Singleton.IsAllColorUnlock())
        {
            UIManager.Singleton.SendWindowMessage("MainWindow", 9, null);
        }

        return true;
    }

    // --- lifecycle -----------------------------------------------------------------------------------------

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.RefitWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        WindowCalls.LoadIconPackage();
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_RefitWindowByName(contentPane);
        inShopIndexOffset = 1;
        foreach (t_colorBean row in ColorRows())
        {
            if (row.inShop)
            {
                break;
            }

            inShopIndexOffset++;
        }

        TapAnimBinding.BindClick(uis.backBtn, back);
        TapAnimBinding.BindClick(uis.refreshBtn, refreshByVideo);
    }

    protected override void OnShown()
    {
        if (uis is not { } u)
        {
            return;
        }

        stage.Show(u.modelLoader);
        GameContext.Current.Part<GravityMode>().Fixed = false;
        EventDispatcher.Singleton.AddListener(DataID.CoinCount, _onCoins);
        ShowCoins();
        curShowCarId = GameData.Singleton.curUsedCarId;
        checkRefresh();
        randomItems();
        selectId = 0;
        showCar(GameDataManager.Instance.t_carContainer.GetBean(curShowCarId));
        if (u.backBtn is { } backBtn)
        {
            TweenExt.LoopCall(backBtn.DisplayObject, 1f, updateRefreshTime, true);
        }
    }

    protected override void OnHide()
    {
        GameContext.Current.Part<GravityMode>().Fixed = true;
        if (uis?.backBtn is { } backBtn)
        {
            Tweens.KillByTarget(backBtn.DisplayObject);
        }

        EventDispatcher.Singleton.RemoveListener(DataID.CoinCount, _onCoins);
        stage.ClearCar();
        curCar = null;
        stage.Hide();
    }

    protected override void OnClose() => stage.Hide();

    // --- countdown and renewal -----------------------------------------------------------------------------

    /// <summary>Reads the renewal time and runs one countdown step.</summary>
    public void checkRefresh()
    {
        Offers.LastRefresh = ReadRefreshTime();
        updateRefreshTime();
    }

    /// <summary>One countdown step: renews when the half hour is over; answers false once the offer is empty.</summary>
    public bool updateRefreshTime()
    {
        if (uis is not { } u)
        {
            return false;
        }

        long s = SecondsSince(Offers.LastRefresh);
        u.refreshTxt?.Visible = false;
        if (u.itemList is not { NumChildren: > 0 })
        {
            return false;
        }

        if (s > RefreshSeconds)
        {
            refresh();
        }
        else if (u.refreshTxt is { } txt)
        {
            long left = RefreshSeconds - s;
            txt.Text = string.Format(CultureInfo.InvariantCulture, "Refresh:{0}m{1}s", left / 60, left % 60);
            txt.Visible = true;
        }

        return true;
    }

    /// <summary>A new offer: the clock restarts, prices follow the colours owned now, the pick order is shuffled.</summary>
    public void refresh()
    {
        IPlainPrefs prefs = GameStores.Prefs;
        GameData data = GameData.Singleton;
        prefs.SetString(OfferKey, string.Empty);
        prefs.SetString(TimeKey, Clock.UtcNow.Ticks.ToString(CultureInfo.InvariantCulture));
        colorCoinOffsetId = 0;
        foreach (t_colorBean row in ColorRows())
        {
            colorCoinOffsetId += row.inShop && data.IsColorUnlock(row.t_id) ? 1 : 0;
        }

        prefs.SetInt(PriceOffsetKey, colorCoinOffsetId);
        prefs.Save();

        List<t_colorBean> order = [.. ColorRows()];
        int n = order.Count;
        for (int i = 0; i < n / 2; i++)
        {
            int j = Rand.Range(0, n);
            if (j != i)
            {
                (order[i], order[j]) = (order[j], order[i]);
            }
        }

        Offers.Order = order;
        checkRefresh();
        randomItems();
    }

    // --- the offer -----------------------------------------------------------------------------------------

    /// <summary>The stored offer first, then unowned shop colours in pick order up to three.</summary>
    public void randomItems()
    {
        if (uis?.itemList is not { } list)
        {
            return;
        }

        list.RemoveChildrenToPool();
        int n = addSaveItems();
        GameData data = GameData.Singleton;
        if (!data.IsAllColorUnlock())
        {
            foreach (t_colorBean row in OfferOrder())
            {
                if (n >= OfferSize)
                {
                    break;
                }

                if (data.IsColorUnlock(row.t_id) || !row.inShop || IsOffered(list, row.t_id))
                {
                    continue;
                }

                addColorItem(row.t_id, n);
                n++;
            }
        }

        refreshSelectState();
        uis.soldOutImage?.Visible = n == 0;
        uis.refreshTxt?.Visible = n == OfferSize;
        uis.refreshBtn?.Visible = n == OfferSize;
    }

    /// <summary>Restores the stored offer; an id that does not parse or has no colour row is left out.</summary>
    private int addSaveItems()
    {
        IPlainPrefs prefs = GameStores.Prefs;
        colorCoinOffsetId = prefs.GetInt(PriceOffsetKey, 0);
        t_colorContainer colors = GameDataManager.Instance.t_colorContainer;
        int n = 0;
        foreach (string part in prefs.GetString(OfferKey, string.Empty).Split('_'))
        {
            if (part.Length == 0)
            {
                continue;
            }

            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || colors.GetBean(id) is null)
            {
                Log.Warning("refit: stored offer id '" + part + "' has no colour; left out");
                continue;
            }

            addColorItem(id, n);
            n++;
        }

        return n;
    }

    /// <summary>Adds the offer item of colour <paramref name="id"/> at list position <paramref name="index"/>.</summary>
    private void addColorItem(int id, int index)
    {
        if (uis?.itemList is not { } list || GameDataManager.Instance.t_colorContainer.GetBean(id) is not { } row
            || list.AddItemFromPool() is not GComponent item)
        {
            return;
        }

        item.Data = row;
        item.GetController("type")?.SelectedPage = "color";
        item.GetController("state")?.SelectedPage = "useCoin";
        var iconBtn = item.GetChild("iconBtn") as GButton;
        var coinBtn = item.GetChild("coinBtn") as GButton;
        if (iconBtn?.GetChild("colorImage") is GImage swatch && Battle.ParseColor(row.color, out Color c))
        {
            swatch.Color = Brighter(c);
        }

        int priceRow = index + inShopIndexOffset + colorCoinOffsetId;
        int price = Price(priceRow);
        coinBtn?.Title = price.ToString(CultureInfo.InvariantCulture);
        Log.Info(id.ToString(CultureInfo.InvariantCulture) + "   " + priceRow.ToString(CultureInfo.InvariantCulture));
        bool owned = GameData.Singleton.IsColorUnlock(id);
        coinBtn?.Visible = !owned;
        iconBtn?.GetChild("paidImage")?.Visible = owned;
        iconBtn?.OnClick.Set(_ =>
        {
            selectId = index;
            refreshSelectState();
        });
        coinBtn?.OnClick.Set(_ => buy(item, index, price));
        SaveOffer();
    }

    /// <summary>
    /// The price of the offer whose price rule names colour row <paramref name="row"/>; past the end of the table
    /// (many colours owned) the last shop colour's price.
    /// </summary>
    public static int Price(int row)
    {
        t_colorContainer colors = GameDataManager.Instance.t_colorContainer;
        if (colors.GetBean(row) is { } bean)
        {
            return bean.coin;
        }

        return ColorRows().LastOrDefault(r => r.inShop)?.coin ?? 0;
    }

    private void buy(GComponent item, int index, int price)
    {
        selectId = index;
        if (item.Data is t_colorBean row && !GameData.Singleton.IsColorUnlock(row.t_id))
        {
            GameData data = GameData.Singleton;
            if (data.GetStatisticCount(DataID.CoinCount) < price)
            {
                Log.Info("need mord coin...");
                refreshSelectState();
                return;
            }

            data.AddStatisticCount(DataID.CoinCount, -price, true);
            (item.GetChild("coinBtn") as GButton)?.Visible = false;
            data.SetColorUnlock(row.t_id);
            data.SetCarColorId(data.curUsedCarId, row.t_id);
            RecordSaver.Instance?.RequestSave();
            (item.GetChild("iconBtn") as GButton)?.GetChild("paidImage")?.Visible = true;
            SaveOffer();
            AnalyticsManager.LogEvent(AnalyticsEventID.Refit_BtnClick_Buy, "colorId", row.t_id);
        }

        refreshSelectState();
    }

    /// <summary>Marks the selected offer (the stage truck takes its colour) and reds the prices out of reach.</summary>
    public void refreshSelectState()
    {
        if (uis?.itemList is not { } list)
        {
            return;
        }

        long balance = GameData.Singleton.GetStatisticCount(DataID.CoinCount);
        for (int i = 0; i < list.NumChildren; i++)
        {
            if (list.GetChildAt(i) is not GComponent item)
            {
                continue;
            }

            bool selected = i == selectId;
            item.GetController("select")?.SelectedPage = selected ? "yes" : "no";
            if (selected && item.Data is t_colorBean row)
            {
                PaintStageCar(row);
            }

            if (item.GetChild("coinBtn") is GButton coinBtn)
            {
                bool short_ = long.TryParse(coinBtn.Title, NumberStyles.Integer, CultureInfo.InvariantCulture, out long p) && balance < p;
                coinBtn.TitleColor = short_ ? PriceOutOfReach : Color.White;
            }
        }
    }

    /// <summary>The driven truck on the stage, in the selected offer's colour.</summary>
    public void showCar(t_carBean? cfg)
    {
        curCar = stage.ShowCar(cfg);
        if (uis?.itemList is { } list && selectId >= 0 && selectId < list.NumChildren
            && list.GetChildAt(selectId).Data is t_colorBean row)
        {
            PaintStageCar(row);
        }
    }

    // --- buttons -------------------------------------------------------------------------------------------

    private void back()
    {
        WindowCalls.ExitInterstitial(RemoteConfigID.RefitChaye, 20);
        UIManager.Singleton.HideWindow(Name);

        // Rebuilding the truck in its new paint also sends it to the loading point: once is enough.
        GameContext.Current.Level.LoadCar(true, false, false);
    }

    private void refreshByVideo()
    {
        WindowCalls.RewardedVideo(() =>
        {
            if (!IsShow)
            {
                return;
            }

            refresh();
            AnalyticsManager.LogEvent(AnalyticsEventID.Refit_BtnClick_AD_Refresh);
        });
    }

    // --- helpers -------------------------------------------------------------------------------------------

    private void ShowCoins() =>
        uis?.coinTxt?.Text = GameData.Singleton.GetStatisticCount(DataID.CoinCount).ToString(CultureInfo.InvariantCulture);

    private void PaintStageCar(t_colorBean row)
    {
        if (curCar is not null && curCar && Battle.ParseColor(row.color, out Color c))
        {
            curCar.SetColor(c);
        }
    }

    private void SaveOffer()
    {
        if (uis?.itemList is not { } list)
        {
            return;
        }

        var ids = new StringBuilder();
        for (int i = 0; i < list.NumChildren; i++)
        {
            if (list.GetChildAt(i).Data is t_colorBean row)
            {
                ids.Append(row.t_id.ToString(CultureInfo.InvariantCulture)).Append('_');
            }
        }

        GameStores.Prefs.SetString(OfferKey, ids.ToString());
        GameStores.Prefs.Save();
    }

    private static bool IsOffered(GList list, int id)
    {
        for (int i = 0; i < list.NumChildren; i++)
        {
            if (list.GetChildAt(i).Data is t_colorBean row && row.t_id == id)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The stored renewal time; missing, unreadable or out of range reads as tick 0 (due at once).</summary>
    public static DateTime ReadRefreshTime()
    {
        string text = GameStores.Prefs.GetString(TimeKey, "0");
        if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)
            || ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
        {
            ticks = 0;
        }

        return new DateTime(ticks, DateTimeKind.Utc);
    }

    private static long SecondsSince(DateTime time) => (long)(Clock.UtcNow - time).TotalSeconds;

    private static IEnumerable<t_colorBean> ColorRows() => GameDataManager.Instance.t_colorContainer.getList();

    private static IEnumerable<t_colorBean> OfferOrder() => Offers.Order ?? ColorRows();

    private static Color Brighter(Color c) =>
        new(MathF.Min(1f, c.R * SwatchBoost), MathF.Min(1f, c.G * SwatchBoost), MathF.Min(1f, c.B * SwatchBoost), 1f);
}
