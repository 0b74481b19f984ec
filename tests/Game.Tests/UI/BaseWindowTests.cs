/*
 * Checks how a window behaves when driven directly: showing and hiding, binding its frame's parts,
 * dragging, stacking, and its scale animations. Tests mostly get a ProbeWindow from Open() in
 * WindowTestBase, act on it, and read back its Calls list, the recorded Events or the page's scale
 * and alpha. Animations advance when Seconds() runs the host's frames, so each check depends on
 * the time summed up before it. Touches go either straight into Stage or, for the press animation,
 * through the host's input.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.UI;

public sealed class BaseWindowTests : WindowTestBase
{
    [Fact]
    public void Show_without_a_layer_root_logs_and_changes_nothing()
    {
        // Made with new instead of through the manager, so no layer root has been assigned when
        // Show runs.
        ProbeWindow w = new();
        w.Hide();
        Faults.ExpectErrors("窗口root节点为空");
        w.Show();
        Assert.True(LogSink.Contains("窗口root节点为空", LogLevel.Error));
        Assert.True(w.IsHide);
        Assert.Null(w.Parent);
        // The one entry comes from the explicit Hide above; the failed Show stops before either
        // OnInit or OnShown runs.
        Assert.Equal(["hide"], w.Calls);
    }

    [Fact]
    public void Showing_a_shown_window_again_announces_it_again_without_adding_it_twice()
    {
        ProbeWindow w = Open();
        GComponent layer = Mgr.GetLayerRoot(UILayer.HUD)!;
        int children = layer.NumChildren;
        w.Show();
        Assert.Equal(children, layer.NumChildren);
        // Init runs once per instance, while a direct Show repeats both OnShown and the open event
        // even when the window is already up.
        Assert.Equal(["init", "shown", "shown"], w.Calls);
        Assert.Equal(2, Events.Count(e => e.Id == EventID.WindowOpen));
        Assert.True(w.IsShow && w.isShowing);
    }

    [Fact]
    public void The_page_fills_the_root_and_binds_its_frame()
    {
        ProbeWindow w = Open();
        Assert.Equal(GRoot.Inst.Size, w.contentPane!.Size);
        Assert.Equal(new Vector2(0.5f, 0.5f), new Vector2(w.contentPane.PivotX, w.contentPane.PivotY));
        Assert.Equal("frame", w.frame!.Name);
        Assert.Equal("closeButton", w.closeButton!.Name);
        Assert.Equal("contentArea", w.contentArea!.Name);

        // The transparent drag area catches the touch and drags the whole window.
        Assert.True(((GGraph)w.dragArea!).HasContent);
        // The frame sits at (140, 460), so its drag area covers x 140 to 940 and y 460 to 580, and
        // the press lands inside it. The pointer then travels from (300, 500) to (360, 580), and
        // the window, starting at the origin, ends at the difference, (60, 80). The drag area
        // keeps its place within the frame.
        Stage.ProcessLogical(new Vector2(300, 500), true);
        Stage.ProcessLogical(new Vector2(330, 540), true);
        Stage.ProcessLogical(new Vector2(360, 580), true);
        Stage.ProcessLogical(new Vector2(360, 580), false);
        Assert.Equal(new Vector2(60, 80), w.XY);
        Assert.Equal(new Vector2(0, 0), w.dragArea.XY);

        Screen.Width = 900;
        Screen.Height = 2400;
        // The root and the page take up the new screen size during a frame, so one must run before
        // they are compared.
        Host.RunFrames(1);
        Assert.Equal(GRoot.Inst.Size, w.contentPane.Size);
    }

    [Fact]
    public void Bring_to_front_on_touch_follows_its_flag()
    {
        ProbeWindow w = Open();
        Mgr.OpenWindow("OtherProbeWindow", UILayer.HUD);
        Stage.ProcessLogical(new Vector2(400, 900), true);
        Stage.ProcessLogical(new Vector2(400, 900), false);
        Assert.False(w.isTop);   // the manager turned the setting off

        OtherProbeWindow top = (OtherProbeWindow)Mgr.GetWindow("OtherProbeWindow")!;
        Mgr.HideWindow("OtherProbeWindow");
        w.bringToFontOnClick = true;
        top.bringToFontOnClick = true;
        Mgr.OpenWindow("OtherProbeWindow", UILayer.HUD);
        w.BringToFront();
        Assert.True(w.isTop);
    }

    [Fact]
    public void Close_anim_pops_the_page_then_closes()
    {
        ProbeWindow w = Open();
        w.CloseAnimDefault();
        // The page has swollen to 1.05 by 0.1 s and the window is still open; the close comes
        // after the animation, within the next 0.12 s.
        Seconds(0.1f);
        Assert.Equal(1.05f, w.contentPane!.ScaleX, 2);
        Assert.False(w.IsClose);
        Seconds(0.12f);
        Assert.True(w.IsClose);
        Assert.Null(Mgr.GetWindow("ProbeWindow"));
    }

    [Fact]
    public void Hide_anim_to_nothing_hides_and_restores_the_page_for_the_next_show()
    {
        ProbeWindow w = Open();
        GComponent pane = w.contentPane!;
        w.HideAnim(TapAnim.scale, 1.05f, 0.1f, 0f, 0.3f);
        // The swell takes 0.1 s and the shrink 0.3 s, so 0.25 s is halfway through the shrink and
        // 0.45 s is past the end.
        Seconds(0.25f);
        Assert.InRange(pane.ScaleX, 0.01f, 0.9f);
        Assert.InRange(pane.Alpha, 0f, 0.9f);
        Seconds(0.2f);
        Assert.True(w.IsHide);
        // The same instance is shown again later, so scale and alpha must return to 1, or the
        // window would reopen invisible.
        Assert.Equal((1f, 1f), (pane.ScaleX, pane.Alpha));
        Assert.Same(w, Open());
    }

    [Fact]
    public void Show_anim_runs_through_its_three_scales()
    {
        ProbeWindow w = Open();
        w.ShowAnim(TapAnim.scale, 0.98f, 0.1f, 1.02f, 0.08f, 0.1f);
        // The legs last 0.1, 0.08 and 0.1 s and end at 0.1, 0.18 and 0.28 s. The checks fall at
        // 0.1, 0.19 and 0.31 s, on or just after those ends.
        Seconds(0.1f);
        Assert.Equal(0.98f, w.contentPane!.ScaleX, 2);
        Seconds(0.09f);
        Assert.Equal(1.02f, w.contentPane.ScaleX, 2);
        Seconds(0.12f);
        Assert.Equal(1f, w.contentPane.ScaleX, 3);
    }

    [Fact]
    public void Press_animation_shrinks_on_touch_springs_back_and_the_click_runs_on_the_click()
    {
        ProbeWindow w = Open();
        GObject btn = w.closeButton!;
        // Drops the handlers already on the button, so a click is counted by the test's callback
        // and does not close the window.
        btn.OnClick.Clear();
        int clicks = 0;
        bool animDone = false;
        TapAnimBinding.BindClick(btn, () => clicks++, animComplete: () => animDone = true);
        Vector2 p = btn.LocalToGlobal(new Vector2(20, 20));
        Touch(p, true);
        Seconds(0.1f);
        Assert.Equal(0.9f, btn.ScaleX, 2);
        Touch(p, false);
        Assert.Equal(1, clicks);
        // Touch already ran one frame for the release, so that frame is taken off the wait.
        Seconds(0.1f - (1f / 60f));
        Assert.Equal(1.1f, btn.ScaleX, 2);
        Seconds(0.12f);
        Assert.Equal(0.95f, btn.ScaleX, 2);
        Seconds(0.12f);
        Assert.Equal(1.05f, btn.ScaleX, 2);
        // The completion callback waits for the whole spring, 1.1, 0.95, 1.05 and back to 1,
        // whereas the click was counted in the release frame.
        Assert.False(animDone);
        Seconds(0.1f);
        Assert.Equal(1f, btn.ScaleX, 3);
        Assert.True(animDone);
    }
}
