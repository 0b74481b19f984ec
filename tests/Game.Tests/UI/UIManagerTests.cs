/*
 * Checks the window manager through its public calls: layers, opening and reuse, closing,
 * messages, queries, path lookup and hosted effects. Two further subjects sit in GameLoaderTests,
 * the image loader and CloseAllWindow. Most tests open a ProbeWindow by name, act through Mgr,
 * then compare the window's Calls and Messages with the recorded Events. The central distinction
 * is that a hidden window keeps its instance and can be reused or messaged, while a closed one is
 * disposed and the next open builds another.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.UI;

public sealed class UIManagerTests : WindowTestBase
{
    [Fact]
    public void Init_builds_nine_layers_in_order_with_the_font_and_click_sound()
    {
        // Init puts one container at index 0 of the root and the layers inside it.
        GComponent layers = (GComponent)GRoot.Inst.GetChildAt(0);
        Assert.Equal(Enum.GetNames<UILayer>(), layers.Children.Select(c => c.Name));
        for (int i = 0; i < 9; i++)
        {
            // A layer's enum value is also its child index, so reordering the enum reorders what
            // is drawn on top.
            Assert.Same(layers.GetChildAt(i), Mgr.GetLayerRoot((UILayer)i));
            Assert.Equal(((UILayer)i).ToString(), Mgr.GetLayerRoot((UILayer)i)!.DisplayObject.Name);
        }

        Assert.Equal("Saira Black", UIConfig.DefaultFont);
        Assert.Equal("Fonts/Saira-Black", FontManager.GetFont("Saira Black")!.ResourcePath);
        Assert.True(Resources.Exists("Fonts/Saira-Black"));
        Assert.Equal("ui://Base/sound_button", UIConfig.ButtonSound);
        Assert.False(UIConfig.BringWindowToFrontOnClick);
        Assert.True(Mgr.winInfos.ContainsKey("CommonWindow"));

        // A second Init changes nothing.
        Mgr.Init();
        Assert.Equal(1, GRoot.Inst.NumChildren);

        // Layers follow the window's shape.
        Screen.Width = 1000;
        Screen.Height = 2500;
        // A zero-time update lets the root pick up the new screen size without advancing any
        // animation.
        GRoot.Inst.Update(0);
        Assert.Equal(GRoot.Inst.Height, Mgr.GetLayerRoot(UILayer.God)!.Height);
    }

    [Fact]
    public void Opening_a_showing_window_only_brings_it_to_the_front()
    {
        ProbeWindow w = Open();
        // Opened on the same layer, so that both windows compete for the top place.
        OtherProbeWindow other = (OtherProbeWindow)Mgr.OpenWindow("OtherProbeWindow", UILayer.HUD)!;
        Assert.True(other.isTop);
        Assert.Same(w, Open());
        // OpenWindow on a showing window skips OnShown and the open event, unlike calling Show on
        // the window directly.
        Assert.Equal(["init", "shown"], w.Calls);
        Assert.True(w.isTop);
        // The other window raised an open event as well, so the payload, which is the window's
        // name, picks out the right one.
        Assert.Equal(1, Events.Count(e => e.Id == EventID.WindowOpen && (string?)e.Para == "ProbeWindow"));
    }

    [Fact]
    public void A_hidden_window_is_reused_on_the_newly_asked_layer()
    {
        ProbeWindow w = Open(UILayer.HUD);
        Mgr.HideWindow("ProbeWindow");
        Assert.True(w.IsHide);
        Assert.False(Mgr.IsWindowOpen("ProbeWindow"));
        Assert.True(Mgr.IsWindowInit("ProbeWindow"));
        Assert.False(w.DisplayObject.Active);
        // Hiding switches the display object off but leaves the window attached to its layer.
        Assert.Same(Mgr.GetLayerRoot(UILayer.HUD), w.Parent);

        Assert.Same(w, Open(UILayer.Popup));
        // The layer of the latest request wins: the same instance moves from HUD to Popup.
        Assert.Same(Mgr.GetLayerRoot(UILayer.Popup), w.Parent);
        Assert.Equal(UILayer.Popup, Mgr.GetOpenWindowLayer("ProbeWindow"));
        // There is no second init, because the page built for the first show is still there.
        Assert.Equal(["init", "shown", "hide", "shown"], w.Calls);
        // The ids belong to the two events listened to: 60 is raised on open and 61 on hide, so
        // listeners to the close event hear of hidden windows too.
        Assert.Equal([(60, "ProbeWindow"), (61, "ProbeWindow"), (60, "ProbeWindow")], Events.Select(e => (e.Id, e.Para as string)));
    }

    [Fact]
    public void A_closed_window_is_replaced_by_a_fresh_instance()
    {
        ProbeWindow w = Open();
        Mgr.CloseWindow("ProbeWindow");
        Assert.True(w.IsClose);
        Assert.True(w.IsDisposed);
        Assert.Null(w.Parent);
        Assert.Null(Mgr.GetWindow("ProbeWindow"));
        // Closing a showing window runs OnClose first and then OnHide, so cleanup in OnClose
        // happens before the hide step.
        Assert.Equal(["init", "shown", "close", "hide"], w.Calls);

        ProbeWindow fresh = Open();
        Assert.NotSame(w, fresh);
        Assert.Equal(["init", "shown"], fresh.Calls);
    }

    [Fact]
    public void The_windows_own_close_button_closes_it_for_good()
    {
        ProbeWindow w = Open();
        Assert.NotNull(w.closeButton);
        // (20, 20) lies inside the 140 by 100 button. Tap goes straight into Stage, so the window
        // is closed by the time it returns.
        Tap(w.closeButton!.LocalToGlobal(new Vector2(20, 20)));
        Assert.True(w.IsClose);
        Assert.Null(Mgr.GetWindow("ProbeWindow"));
        Assert.NotSame(w, Open());
    }

    [Fact]
    public void Messages_reach_hidden_windows_and_are_dropped_for_closed_or_unknown_ones()
    {
        // No instance exists yet, and the message is dropped instead of being kept for the first
        // open.
        Mgr.SendWindowMessage("ProbeWindow", 1, "never opened");
        ProbeWindow w = Open();
        Mgr.HideWindow("ProbeWindow");
        Mgr.SendWindowMessage("ProbeWindow", 2, 42L);
        Mgr.CloseWindow("ProbeWindow");
        Mgr.SendWindowMessage("ProbeWindow", 3, null);
        // Message 2 arrived while the window was hidden; 1 came before it existed and 3 after it
        // was closed.
        Assert.Equal([(2, (object?)42L)], w.Messages);

        Mgr.OpenAndSendMessage("ProbeWindow", UILayer.HUD, 7, "x");
        // The earlier window was closed, so this is a new instance whose list holds nothing but
        // the message sent on opening.
        Assert.Equal([(7, (object?)"x")], ((ProbeWindow)Mgr.GetWindow("ProbeWindow")!).Messages);
    }

    [Fact]
    public void Unregistered_names_log_and_show_nothing()
    {
        Faults.ExpectErrors("窗口类没有注册:ExchangeWindow", "窗口类没有注册:GetCoinWindow");
        Assert.Null(Mgr.OpenWindow("ExchangeWindow", UILayer.HUD));
        Assert.True(LogSink.Contains("窗口类没有注册:ExchangeWindow", LogLevel.Error));
        Assert.Empty(Events);
        // The failed open must also stop the send; the call logs and returns without throwing.
        Mgr.OpenAndSendMessage("GetCoinWindow", UILayer.HUD, 1, null);
        Assert.True(LogSink.Contains("窗口类没有注册:GetCoinWindow"));
        // Hiding or closing an unknown name is accepted without a declared error.
        Mgr.HideWindow("Nope");
        Mgr.CloseWindow("Nope");
    }

    [Fact]
    public void Layer_and_order_queries_answer_their_defaults()
    {
        // The two layer queries have different defaults: an unknown name gives MainUI here, while
        // a registered window that was never opened gives Bottom from GetWinLayer. The order query
        // answers -1.
        Assert.Equal(UILayer.MainUI, Mgr.GetOpenWindowLayer("Unknown"));
        Assert.Equal(UILayer.Bottom, Mgr.GetWinLayer("ProbeWindow"));
        Assert.Equal(-1, Mgr.GetOpenWindowSortingOrder("ProbeWindow"));
        Mgr.OpenWindow("ProbeWindow", UILayer.Guide, true, 3);
        Assert.Equal(UILayer.Guide, Mgr.GetWinLayer("ProbeWindow"));
        Assert.Equal(3, Mgr.GetOpenWindowSortingOrder("ProbeWindow"));
        // A showing window of this registration blocks scene operation, and hiding it is enough to
        // release it.
        Assert.False(Mgr.CanOprScene());
        Mgr.HideWindow("ProbeWindow");
        Assert.True(Mgr.CanOprScene());
    }

    [Fact]
    public void Re_registering_a_name_keeps_its_live_instance()
    {
        ProbeWindow w = Open();
        Mgr.ReqisterWindowType<OtherProbeWindow>("ProbeWindow", false);
        Assert.Same(w, Mgr.GetWindow("ProbeWindow"));
        Assert.Equal("OtherProbeWindow", Mgr.winInfos["ProbeWindow"].scptName);
        // The window is still showing, yet the scene is free: the false passed on registering
        // again replaced the old setting, while the live instance stayed.
        Assert.True(Mgr.CanOprScene());
    }

    /// <summary>
    /// Without a remote value the delay is 1.5. A positive value is read once and then kept. Zero
    /// does not count as set, so it is read again on all three calls.
    /// </summary>
    [Theory]
    [InlineData(null, 1.5f, 1)]
    [InlineData("2.25", 2.25f, 1)]
    [InlineData("0", 0f, 3)]
    public void Decline_button_delay_is_read_until_it_is_positive(string? remote, float expected, int reads)
    {
        int readCount = 0;
        if (remote is not null)
        {
            // Must be in the cache before the first call, because a positive delay is not looked
            // up again.
            RemoteConfigManager.remoteCfgCache["ShowWithoutAdsDelayTime"] = remote;
        }

        for (int i = 0; i < 3; i++)
        {
            // Reads are not observed directly: a stored delay of zero or less before the call is
            // taken to mean that the call has to read the setting.
            float before = Mgr.delayTime;
            Assert.Equal(expected, Mgr.NoAdsBtnDelayTime());
            if (before <= 0)
            {
                readCount++;
            }
        }

        Assert.Equal(reads, readCount);
        // The log line is written on each call, including those answered from the stored delay.
        Assert.Equal(3, LogSink.Count("delayTime = "));
    }

    [Fact]
    public void Child_paths_walk_from_the_window_page()
    {
        ProbeWindow w = Open();
        // A path holding just the window's name gives its page; further parts step down through
        // named children.
        Assert.Same(w.contentPane, Mgr.GetWindowChildByPath("ProbeWindow"));
        Assert.Equal("deep", Mgr.GetWindowChildByPath("ProbeWindow/frame/contentArea/deep")!.Name);
        // Three ways to fail, in the order used below: a child that does not exist, a step through
        // label, which is a text and has no children, and a window that does not exist.
        Faults.ExpectErrors("2 tempobj is null nope 2", "1 tempobj is null", "win is null");
        Assert.Null(Mgr.GetWindowChildByPath("ProbeWindow/frame/nope"));
        Assert.True(LogSink.Contains("2 tempobj is null nope 2"));
        Assert.Null(Mgr.GetWindowChildByPath("ProbeWindow/frame/label/x"));
        Assert.True(LogSink.Contains("1 tempobj is null"));
        Assert.Null(Mgr.GetWindowChildByPath("Nobody/x"));
        Assert.True(LogSink.Contains("win is null"));
        Assert.Null(Mgr.GetWindowChildByPath(""));

        // The window's own lookup starts at its page, so the path leaves out the window's name.
        Assert.Equal("deep", w.GetUIObjectByPath("frame/contentArea/deep")!.Name);
        // label exists but is a text, and this lookup answers null for it and logs.
        Assert.Null(w.GetUIObjectByPath("frame/label"));
        Assert.True(LogSink.Contains("不能找到ui对象,win name:ProbeWindow,:frame/label"));
    }

    [Fact]
    public void Effects_shown_in_a_graph_are_destroyed_when_the_graph_leaves_the_stage()
    {
        Resources.RegisterPrefab("Effect/spark", () => new GameObject("spark"));
        ProbeWindow w = Open();
        GGraph graph = new();
        w.contentPane!.AddChild(graph);
        // The short name is resolved under Effect/, which is why the prefab was registered as
        // Effect/spark.
        GameObject? eft = UIManager.ShowEft("spark", graph);
        Assert.NotNull(eft);
        Assert.Same(eft, graph.Wrapper!.WrapTarget);
        // Effects placed in UI are enlarged 100 times.
        Assert.Equal(new Vector3(100), eft!.Transform.LocalScale);

        GameObject? second = UIManager.ShowEft("spark", graph);
        // Destruction takes effect during a frame, so the replaced effect is checked after one has
        // run.
        Host.RunFrames(1);
        Assert.True(eft.IsDestroyed);
        Faults.ExpectErrors("load res error:Effect/missing");
        Assert.Null(UIManager.ShowEft("missing", graph));
        // A failed load still empties the graph: the earlier effect is detached at once and
        // destroyed in the next frame.
        Assert.Null(graph.Wrapper?.WrapTarget);
        Assert.True(second!.IsDestroyed == false);
        Host.RunFrames(1);
        Assert.True(second.IsDestroyed);
        UIManager.ShowObj(new GameObject("m"), graph, 50);
        GameObject hosted = graph.Wrapper!.WrapTarget!;
        // Taking the graph off its parent must also destroy what it hosts, or the object would
        // outlive its place on screen.
        graph.RemoveFromParent();
        Host.RunFrames(1);
        Assert.True(hosted.IsDestroyed);
    }

    [Fact]
    public void Button_audio_toggle_sets_the_click_volume()
    {
        Mgr.SetGlobalButtonAudio(false);
        Assert.Equal(0, UIConfig.ButtonSoundVolumeScale);
        Mgr.SetGlobalButtonAudio(true);
        Assert.Equal(1, UIConfig.ButtonSoundVolumeScale);
        Faults.ExpectErrors("RemovePackage,packageName is null");
        Mgr.RemovePackage("");
        Assert.True(LogSink.Contains("RemovePackage,packageName is null"));
    }
}

/// <summary>
/// Covers the image loader, driven by calling its load callbacks by hand, and the manager's closing
/// of all windows at once.
/// </summary>
public sealed class GameLoaderTests : WindowTestBase
{
    /// <summary>
    /// Exposes the loader's callbacks so a test can play the part of a finished load. Both pass the
    /// current Url, as a real answer to the latest request would.
    /// </summary>
    private sealed class FailingLoader : GameLoader
    {
        public void Fail(string error) => OnExternalLoadFailed(Url, error);

        public void Succeed(NTexture t) => OnExternalLoadSuccess(t, Url);
    }

    [Fact]
    public void External_urls_load_nothing_and_failures_are_logged()
    {
        FailingLoader loader = new();
        loader.Url = "https://example.com/picture.png";
        Assert.Null(loader.Texture);
        Faults.ExpectErrors("load https://example.com/picture.png failed: 404");
        loader.Fail("404");
        Assert.True(LogSink.Contains("load https://example.com/picture.png failed: 404", SteadyHaul.Engine.LogLevel.Error));

        // The count starts at 1 and must be 0 after the url is cleared, so taking and freeing the
        // texture together lower it by one.
        NTexture t = new("x.png", 8, 8) { RefCount = 1 };
        loader.Succeed(t);
        Assert.Same(t, loader.Texture);
        loader.Url = null;       // freeing only counts down
        Assert.Equal(0, t.RefCount);
        // Stands for a load that finishes after its url was cleared; the late texture must be
        // ignored.
        loader.Succeed(t);
        Assert.Null(loader.Texture);   // no url: the texture is not taken
    }

    [Fact]
    public void Package_loaders_are_the_games_loader_and_show_package_items()
    {
        GComponent page = Mgr.CreateUIPage("Showcase", "Showcase", true)!;
        GLoader loader = (GLoader)page.GetChild("loader")!;
        // IsType wants the exact class, so a plain GLoader made by the package would fail here.
        Assert.IsType<GameLoader>(loader);
        Assert.Equal("StarIcon", loader.Content!.Name);
    }

    [Fact]
    public void Close_all_closes_the_windows_marked_for_it_or_all_when_forced()
    {
        ProbeWindow a = Open();
        // The third argument false keeps this window out of an unforced CloseAllWindow; Open
        // passes true, so the first window is closed by it.
        Mgr.OpenWindow("OtherProbeWindow", UILayer.HUD, false, 0);
        Mgr.CloseAllWindow(false);
        Assert.True(a.IsClose);
        Assert.NotNull(Mgr.GetWindow("OtherProbeWindow"));
        Mgr.CloseAllWindow(true);
        Assert.Null(Mgr.GetWindow("OtherProbeWindow"));
    }
}
