/*
 * Scores a finished level, banks its stars and pays its coins. OnShown writes the stars to
 * GameData through HandleStarData; ShowUnlockCarInfo then draws the truck as it stood before, and
 * SetStar starts a chain of delayed calls and tweens (PopStar, Fly, DoAnimUnlockCar) that plays
 * the gain and ends in ShowBtns. The animation only replays what is already stored. The ShowResult
 * message sets coin and clears collect, the flag by which CollectReward and doubleCoin exclude
 * each other. Steps scheduled on DisplayObject are stopped by OnHide.
 */
using System.Globalization;
using System.Numerics;
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The delivered level: 0 to 3 stars from the share of goods on board, the stars banked towards the truck being
/// earned (flown into its picture), and the coin reward, doubled for a rewarded video.
/// </summary>
public partial class SuccessWindow : BaseWindow
{
    // Star show
    private const float StarStagger = 0.3f;
    /// <summary>
    /// Wait after the last star's pop starts. With two stars the pops start at 0 and 0.3 s, and the
    /// next step follows at 0.3 + 1.0 = 1.3 s.
    /// </summary>
    private const float StarShowTail = 1.0f;
    private const string StarEffect = "effect_star";

    // Stars flying into the truck picture
    private const float FlyTime = 0.6f;
    /// <summary>
    /// Shorter than FlyTime, so a flyer has finished turning before it lands.
    /// </summary>
    private const float FlyTurnTime = 0.48f;
    private const float FillSecondsPerStar = 0.2f;
    private const float ProgressFadeTime = 0.5f;
    private const float UnlockWindowDelay = 0.2f;

    // The greyed truck icon under its coloured part
    private const float EarnedTruckGreyAlpha = 0.45f;

    // Full-window effects
    private const string BigWinEffect = "effect_bigwin";
    private const float EffectLifetime = 5f;
    private const string EffectLayer = "UI";

    public long coin;
    public UIExport_SuccessWindowByName? uis;
    /// <summary>
    /// True once this level's reward is paid, plain or doubled; a ShowResult message clears it for
    /// the next level.
    /// </summary>
    public bool collect;
    public GameObject? eftRoot;
    /// <summary>
    /// The truck that was being earned when the window opened. HandleStarData reads it before it
    /// may call CreateCanUnlockNewCar, so the window keeps showing the truck the stars were won
    /// for.
    /// </summary>
    public int curWaitUnlockCarId;
    /// <summary>
    /// Stars banked before this level; the truck picture starts from this count and grows by
    /// starCount.
    /// </summary>
    public int preStarCount;
    public int starCount;
    public t_carBean? carBean;

    public SuccessWindow()
        : base("SuccessWindow")
    {
    }

    protected override void OnInit()
    {
        PackageComNamePair cfg = WinResConfig.SuccessWindow;
        UIManager.Singleton.LoadPackage(cfg.package);
        contentPane = UIManager.Singleton.CreateUIPage(cfg.package, cfg.comName, true);
        uis = new UIExport_SuccessWindowByName(contentPane);
        TapAnimBinding.BindClick(uis.nextBtn, next);
        TapAnimBinding.BindClick(uis.next1Btn, next);
        TapAnimBinding.BindClick(uis.doubleBtn, doubleCoin);
        // Needs contentPane and uis.carLoader, so it comes after the page and its export are made.
        BuildTruckFill();
    }

    protected override void OnShown()
    {
        if (uis is not { } u)
        {
            return;
        }

        GameData data = GameData.Singleton;
        contentPane?.GetTransition("show")?.Play();
        SetText(u.levelIdTxt, "TASK " + data.curLevel.ToString(CultureInfo.InvariantCulture));
        _shownCoins.Snap(CoinBalance());
        SetText(u.coinTxt, CoinBalance().ToString(CultureInfo.InvariantCulture));
        u.showMaskCtr?.SelectedIndex = 0;
        foreach (UIExport_StarItemByName star in Stars(u))
        {
            star.starAnimCtr?.SelectedIndex = 0;
        }

        // The order matters: scoring sets starCount, preStarCount and curWaitUnlockCarId for the
        // two calls below, and ShowUnlockCarInfo sets the showUnlockCarCtr page that SetStar's
        // delayed step tests to choose between Fly and the buttons.
        bool waiting = HandleStarData();
        ShowUnlockCarInfo(curWaitUnlockCarId, waiting);
        SetStar();
    }

    protected override void OnHide()
    {
        if (uis is not { } u)
        {
            return;
        }

        // A star show still pending must not go on in a hidden window.
        Tweens.KillByTarget(DisplayObject);
        foreach (UIExport_StarItemByName star in Stars(u))
        {
            star.rubberTransition?.Stop(true, false);
            if (star.root is { } root)
            {
                // PopStar ties its delayed burst to the star's own display object, so killing the
                // window's tweens above does not reach it.
                Tweens.KillByTarget(root.DisplayObject);
            }

            star.starAnimCtr?.SelectedIndex = 0;
            UIManager.DestroyUIEft(star.eftGraph);
        }
    }

    public override void HandleMessage(int msgId, object? para)
    {
        if (msgId != SuccessWindowMsg.ShowResult || uis is not { } u)
        {
            return;
        }

        collect = false;
        // The reward arrives boxed, and a pattern match on a boxed int does not accept it as long,
        // so both types are listed. Null or another type counts as 0.
        coin = para switch
        {
            long l => l,
            int i => i,
            _ => 0,
        };
        SetText(u.curLevelCoinTxt, "+" + coin.ToString(CultureInfo.InvariantCulture));
        if (u.nextBtn is { } nextBtn)
        {
            // Cancels the delayed reveal that ShowBtns may have scheduled on this button, so it
            // cannot fire later on top of the state chosen here.
            Tweens.KillByTarget(nextBtn.DisplayObject);
        }

        // The "yes" page needs both a reward to double and a video ready to play; a zero reward
        // gives "no" even when a video is available.
        if (coin > 0 && WindowCalls.IsRewardedVideoAvailable())
        {
            u.haveCoinCtr?.SelectedPage = "yes";
            u.nextBtn?.Visible = true;
        }
        else
        {
            u.haveCoinCtr?.SelectedPage = "no";
        }
    }

    // --- stars ---------------------------------------------------------------------------------------------

    /// <summary>Scores the level and banks its stars; answers whether a truck was waiting for stars.</summary>
    private bool HandleStarData()
    {
        GameData data = GameData.Singleton;
        IWindowLevelFlow level = GameContext.Current.Level;
        starCount = WindowCalls.StarCount(WindowCalls.GoodsPercent(level.goodsCurCount, level.goodsTotalCount));
        data.levelStarCount = starCount;
        preStarCount = data.curStarCount;
        // Banking happens here, not when the stars land, so each call adds the level's stars
        // again; OnShown calls it once per show.
        data.totalStarCount += starCount;
        curWaitUnlockCarId = data.curUnlockCarId;
        // Worked out before the banking below, so it stays true for a truck that this very level
        // completes, and its last stretch is still animated.
        bool waiting = curWaitUnlockCarId > 0 && !data.IsCarCanUnlock(curWaitUnlockCarId);
        Log.Info("preStarCount:" + preStarCount.ToString(CultureInfo.InvariantCulture) + " addStar:"
            + starCount.ToString(CultureInfo.InvariantCulture));
        if (waiting && starCount >= 1 && GameDataManager.Instance.t_carContainer.GetBean(curWaitUnlockCarId) is { } car)
        {
            int c = preStarCount + starCount;
            if (c < car.m_unlockStar)
            {
                data.curStarCount = c;
            }
            else
            {
                // Surplus stars carry over. With 4 banked, 3 won and 5 needed, c is 7: the truck
                // becomes unlockable and 2 stars stay in curStarCount.
                data.curStarCount = c - car.m_unlockStar;
                data.SetCarCanUnlock(curWaitUnlockCarId);
                data.CreateCanUnlockNewCar();
            }
        }

        return waiting;
    }

    private void ShowUnlockCarInfo(int carId, bool waiting)
    {
        if (uis is not { } u)
        {
            return;
        }

        if (!waiting)
        {
            // Page 0 also tells SetStar's delayed step to skip the star flight and show the
            // buttons.
            u.showUnlockCarCtr?.SelectedIndex = 0;
            _fill?.Visible = false;
            return;
        }

        u.showUnlockCarCtr?.SelectedIndex = 1;
        u.progressTxt?.Alpha = 1f;
        carBean = GameDataManager.Instance.t_carContainer.GetBean(carId);
        if (carBean is null)
        {
            // The page stays at 1 with no truck data; after the flight DoAnimUnlockCar finds
            // carBean null and goes straight to the buttons.
            return;
        }

        Log.Info("unlock need star count:" + carBean.m_unlockStar.ToString(CultureInfo.InvariantCulture));
        WindowCalls.LoadIconPackage();
        // The truck's own icon: greyed underneath, in colour up to the share already banked.
        string icon = UIManager.Singleton.GetItemUrl("Icon", carBean.icon);
        if (u.carLoader is { } loader)
        {
            // Set before DrawnBand is called below, because that measures the content this loader
            // holds.
            loader.Url = icon;
            loader.Grayed = true;
            loader.Alpha = EarnedTruckGreyAlpha;
        }

        // The missing part is kept on the overlay as before; the icon pair above is what shows it.
        u.carBgLoader?.Url = UIManager.Singleton.GetItemUrl("Level", carBean.m_unlockIconBig + "_01");
        // Invisible, yet still in use: its FillAmount holds the missing share, and DoAnimUnlockCar
        // starts its tween from it.
        u.carBgLoader?.Alpha = 0f;
        _fillIcon?.Url = icon;
        _fill?.Visible = true;
        (_bandTop, _bandBottom) = u.carLoader is { } shown ? DrawnBand(shown) : (0f, 0f);
        int need = NeedStars(carBean);
        // The share still missing: 1 star of 4 gives 0.75 here, while SetTruckFill gets 0.25 and
        // the text reads 25%.
        u.carBgLoader?.FillAmount = 1f - (preStarCount / (float)need);
        SetTruckFill(preStarCount / (float)need);
        SetText(u.progressTxt, Percent(preStarCount * 100f / need));
    }

    private void SetStar()
    {
        if (uis is not { } u)
        {
            return;
        }

        foreach (UIExport_StarItemByName fly in Flyers(u))
        {
            fly.root?.Visible = false;
        }

        UIExport_StarItemByName[] stars = Stars(u);
        for (int i = 0; i < stars.Length; i++)
        {
            UIManager.DestroyUIEft(stars[i].eftGraph);
            int k = i + 1;
            // Star k shows its own page k when it was earned and page 0 when not, so two stars
            // give pages 1, 2, 0. Fly reads these pages back to decide which flyers to show.
            int page = starCount >= k ? k : 0;
            stars[i].starAnimCtr?.SelectedIndex = page;
            if (page > 0)
            {
                PopStar(stars[i], (k - 1) * StarStagger);
            }
        }

        if (starCount == 0)
        {
            // With no stars there is nothing to pop or fly, so the buttons are brought up at once.
            ShowBtns(true);
            return;
        }

        ShowBtns(false);
        Tweens.DelayedCall(((starCount - 1) * StarStagger) + StarShowTail, () =>
        {
            if (u.showUnlockCarCtr?.SelectedIndex == 1)
            {
                Fly();
            }
            else
            {
                ShowBtns(true);
            }
        }).SetTarget(DisplayObject);
    }

    /// <summary>The star's burst effect after <paramref name="delay"/>, with its pop-in transition.</summary>
    private static void PopStar(UIExport_StarItemByName star, float delay)
    {
        if (star.rubberTransition is { } pop)
        {
            if (star.root?.GetChild("fill") is { } fill)
            {
                // Shrunk to nothing now because the transition starts only after the delay;
                // otherwise a later star would stand there full before its turn.
                fill.SetScale(0f, 0f);
            }

            pop.Play(null, 1, delay);
        }

        GGraph? graph = star.eftGraph;
        // The same delay as the transition keeps burst and pop together; the star's display object
        // is the target so that OnHide can cancel a burst still waiting.
        Tweens.DelayedCall(delay, () => UIManager.ShowEft(StarEffect, graph)).SetTarget(star.root?.DisplayObject);
    }

    /// <summary>
    /// Shows or hides the button set. The double and next1 buttons change at once; on showing,
    /// nextBtn follows only after NoAdsBtnDelayTime.
    /// </summary>
    public void ShowBtns(bool isShow)
    {
        if (uis is not { } u)
        {
            return;
        }

        foreach (GButton? b in new[] { u.doubleBtn, u.next1Btn })
        {
            if (b is not null)
            {
                b.Alpha = isShow ? 1f : 0f;
                b.Visible = isShow;
            }
        }

        if (u.nextBtn is not { } nextBtn)
        {
            return;
        }

        if (isShow)
        {
            // Drops an earlier pending reveal, so repeated calls leave a single timer.
            Tweens.KillByTarget(nextBtn.DisplayObject);
            Tweens.DelayedCall(UIManager.Singleton.NoAdsBtnDelayTime(), () =>
            {
                // The delay can outlive the button, so it is checked again when the timer fires.
                if (nextBtn.IsDisposed)
                {
                    return;
                }

                nextBtn.Alpha = 1f;
                nextBtn.Visible = true;
                contentPane?.GetTransition("next")?.Play();
            }).SetTarget(nextBtn.DisplayObject);
        }
        else
        {
            nextBtn.Alpha = 0f;
            nextBtn.Visible = false;
        }
    }

    private void Fly()
    {
        if (uis is not { } u || u.carLoader is not { } carLoader)
        {
            return;
        }

        UIExport_StarItemByName[] stars = Stars(u);
        UIExport_StarItemByName[] flyers = Flyers(u);
        // The picture's centre in global coordinates, since the flyers may have another parent;
        // each flyer converts it back into its own parent's space below.
        Vector2 targetGlobal = carLoader.LocalToGlobal(new Vector2(carLoader.Width * 0.5f, carLoader.Height * 0.5f));
        // Flyers all turn to the middle star's angle, whatever tilt their own star gave them.
        float endRotation = u.star2.root?.Rotation ?? 0f;
        for (int i = 0; i < flyers.Length; i++)
        {
            GComponent? fly = flyers[i].root;
            GComponent? star = stars[i].root;
            if (fly is null || star is null)
            {
                continue;
            }

            // Each flyer starts exactly over its star, in place and angle; this relies on Stars
            // and Flyers listing them in the same order.
            fly.SetXY(star.X, star.Y);
            fly.Rotation = star.Rotation;
            int k = stars[i].starAnimCtr?.SelectedIndex ?? 0;
            bool show = k > 0 && starCount >= k;
            fly.Visible = show;
            if (!show)
            {
                continue;
            }

            // The flyer's top-left goes where its centre lands on the picture's centre.
            Vector2 target = (fly.Parent?.GlobalToLocal(targetGlobal) ?? targetGlobal) - new Vector2(fly.Width * 0.5f, fly.Height * 0.5f);
            fly.TweenMove(target, FlyTime).SetEase(Ease.InBack).OnComplete(() => fly.Visible = false);
            fly.TweenRotate(endRotation, FlyTurnTime);
        }

        // Runs as the flyers land, so the picture begins to fill when the stars reach it.
        Tweens.DelayedCall(FlyTime, () => DoAnimUnlockCar(starCount)).SetTarget(DisplayObject);
    }

    private void DoAnimUnlockCar(int add)
    {
        if (uis is not { } u || carBean is not { } car || u.carBgLoader is not { } overlay)
        {
            // Without truck data or overlay there is nothing to fill, but the buttons hidden by
            // SetStar must still come back.
            ShowBtns(true);
            return;
        }

        u.showMaskCtr?.SelectedIndex = 1;
        int need = NeedStars(car);
        // Capped at the need, so surplus stars do not push the share past full. With 4 banked, 3
        // won and 5 needed, toCount is 5 and the overlay runs from 0.2 to 0.
        int toCount = Math.Min(add + preStarCount, need);
        float to = (need - toCount) / (float)need;
        Log.Info("fill from " + overlay.FillAmount.ToString(CultureInfo.InvariantCulture) + " to "
            + to.ToString(CultureInfo.InvariantCulture));
        // One tween drives overlay, coloured icon and percentage, so they stay in step. Its length
        // follows the stars won, not the share filled: 3 stars take 0.6 s even if the first one
        // completes the truck.
        Tweens.To(overlay.FillAmount, to, add * FillSecondsPerStar, v =>
            {
                overlay.FillAmount = v;
                SetTruckFill(1f - v);
                SetText(u.progressTxt, Percent(100f - (v * 100f)));
            })
            .SetTarget(overlay.DisplayObject)
            .OnComplete(() =>
            {
                // Not complete yet: the mask page goes back to 0 and the buttons return without
                // the unlock window.
                if (toCount < need)
                {
                    u.showMaskCtr?.SelectedIndex = 0;
                    ShowBtns(true);
                    return;
                }

                u.progressTxt?.TweenFade(0f, ProgressFadeTime);
                Tweens.DelayedCall(UnlockWindowDelay, () =>
                {
                    // The truck presentation, when it is in the game; this window's buttons go on either way.
                    if (UIManager.Singleton.winInfos.ContainsKey("UnlockCarWindow"))
                    {
                        UIManager.Singleton.OpenWindow("UnlockCarWindow", UILayer.HUD);
                        UIManager.Singleton.SendWindowMessage("UnlockCarWindow", 1, car);
                    }
                    u.showMaskCtr?.SelectedIndex = 0;
                    ShowBtns(true);
                }).SetTarget(DisplayObject);
            });
    }

    // --- buttons -------------------------------------------------------------------------------------------

    private void next()
    {
        IWindowLevelFlow level = GameContext.Current.Level;
        // False when the reward was already paid, for example by doubling; the interstitial is
        // then skipped, while the window still closes and the level still ends.
        if (CollectReward())
        {
            WindowCalls.ExitInterstitial(RemoteConfigID.NextLevelChaye, 15);
        }

        SetText(uis?.coinTxt, CoinBalance().ToString(CultureInfo.InvariantCulture));
        UIManager.Singleton.HideWindow(Name);
        level.StatisticsEnd();
    }

    private readonly CoinCountUp _shownCoins = new();

    /// <summary>The window's own counter counts up as the doubled reward's coins land on it.</summary>
    private void CountOwnCoins()
    {
        // Reads the balance as its goal, so the reward must be added to GameData before this
        // method is called.
        _shownCoins.CountTo(CoinBalance());
        // Waits for the first coin to land and then spans the landings, ignoring time scale. The
        // completion step writes the real balance, so the label ends exact whatever the last
        // progress step showed.
        Tweens.To(0f, 1f, CoinFlight.LandingSpan, t =>
            {
                if (_shownCoins.SetProgress(t))
                {
                    SetText(uis?.coinTxt, _shownCoins.Shown.ToString(CultureInfo.InvariantCulture));
                }
            })
            .SetDelay(CoinFlight.FirstLanding).SetIgnoreTimeScale().SetTarget(DisplayObject)
            .OnComplete(() => SetText(uis?.coinTxt, CoinBalance().ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Pays the level's plain reward unless it was paid already (doubled, or collected before); answers whether it
    /// paid now. The truck presentation above this window calls it when it closes this window.
    /// </summary>
    public bool CollectReward()
    {
        if (collect)
        {
            return false;
        }

        // Set before paying, so a further call returns false and adds nothing. A zero reward takes
        // this path too: no coins fly, but the event is logged and the answer is true.
        collect = true;
        IWindowLevelFlow level = GameContext.Current.Level;
        if (coin > 0)
        {
            CoinFlight.Fly(contentPane?.GetChild("rewardCoin") ?? uis?.curLevelCoinTxt);
        }

        GameData.Singleton.AddStatisticCount(DataID.CoinCount, coin, true);
        AnalyticsManager.LogEvent("End_BtnClick_Next", "goodsId", level.goodsTypeId, "coin", coin,
            "goodsProportion", (double)level.goodsProportion);
        return true;
    }

    private void doubleCoin()
    {
        if (collect)
        {
            return;
        }

        WindowCalls.RewardedVideo(() =>
        {
            // Checked again because the callback can come after the plain reward was collected;
            // then the doubled one is not paid on top.
            if (collect || uis is not { } u)
            {
                return;
            }

            IWindowLevelFlow level = GameContext.Current.Level;
            // The whole payout, not an extra: a reward of 50 pays 100 here, and setting collect
            // below keeps next from adding the plain 50.
            long paid = 2 * coin;
            SetText(u.curLevelCoinTxt, "+" + paid.ToString(CultureInfo.InvariantCulture));
            CoinFlight.Fly(contentPane?.GetChild("rewardCoin") ?? uis?.curLevelCoinTxt);
            GameData.Singleton.AddStatisticCount(DataID.CoinCount, paid, true);
            CountOwnCoins();
            collect = true;
            AnalyticsManager.LogEvent("End_BtnClick_AD_Double", "goodsId", level.goodsTypeId, "coin", paid,
                "goodsProportion", (double)level.goodsProportion);
            u.haveCoinCtr?.SelectedPage = "no";
            showEffect(BigWinEffect);
        });
    }

    /// <summary>Plays a full-window effect inside "winGraph" for a few seconds.</summary>
    public void showEffect(string resName)
    {
        if (eftRoot is null || eftRoot.IsDestroyed)
        {
            // The holder is kept between effects and rebuilt only if it was destroyed; the timed
            // Destroy below removes just the effect inside it.
            eftRoot = new GameObject("eftholder");
        }

        if (Resources.Load<GameObject>("Effect/" + resName) is { } template)
        {
            GameObject eft = EngineObject.Instantiate(template, eftRoot.Transform.Position, Quaternion.Identity, eftRoot.Transform);
            EngineObject.Destroy(eft, EffectLifetime);
            SetLayer(eft, LayerMask.NameToLayer(EffectLayer));
        }

        if (uis?.winGraph is { } graph)
        {
            // Reuses the graph's wrapper when it has one, so repeated effects do not each create
            // another.
            GoWrapper wrapper = graph.Wrapper ?? new GoWrapper();
            wrapper.SetWrapTarget(eftRoot);
            graph.SetNativeObject(wrapper);
        }

        // Done after wrapping, so the zero offset counts from the parent the holder has by then.
        eftRoot.Transform.LocalPosition = Vector3.Zero;
    }

    // --- helpers -------------------------------------------------------------------------------------------

    private static long CoinBalance() => GameData.Singleton.GetStatisticCount(DataID.CoinCount);

    /// <summary>A truck that needs no stars would divide by zero: count it as needing one.</summary>
    private static int NeedStars(t_carBean car) => Math.Max(1, car.m_unlockStar);

    /// <summary>
    /// Rounded to whole percent, in the invariant culture: 2 stars of 3 give 66.67 and read "67%".
    /// </summary>
    private static string Percent(float value) => value.ToString("F0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// In order 1 to 3: SetStar derives the star's number from the index, and Fly pairs each entry
    /// with the flyer at the same index.
    /// </summary>
    private static UIExport_StarItemByName[] Stars(UIExport_SuccessWindowByName u) => [u.star1, u.star2, u.star3];

    private static UIExport_StarItemByName[] Flyers(UIExport_SuccessWindowByName u) => [u.starFly1, u.starFly2, u.starFly3];

    private static void SetText(GTextField? field, string text) => field?.Text = text;

    private static void SetLayer(GameObject o, int layer)
    {
        // A negative number means no such layer, and the objects then keep the one they have.
        if (layer < 0)
        {
            return;
        }

        o.Layer = layer;
        // Goes through the whole tree, because setting a parent's layer does not change its
        // children.
        foreach (Transform c in o.Transform.Children)
        {
            SetLayer(c.GameObject, layer);
        }
    }
}
