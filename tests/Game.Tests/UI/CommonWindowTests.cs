/*
 * Checks the shared window behind tips and screen effects. The constructor opens it on the God
 * layer, and the tests then go through GameTool.ShowTip or ResHelper.PlayScreenEft and inspect its
 * bindings and the children of screenEftRoot. Effect copies stay under that root, hidden, once
 * they have played, and Seconds() moves time past fades, the one-second limit between effects and
 * their hiding.
 */
using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.UI;

public sealed class CommonWindowTests : WindowTestBase
{
    private readonly CommonWindow _win;

    public CommonWindowTests()
    {
        // The base constructor has already run UIManager.Init, which registers CommonWindow, so
        // the name can be opened here.
        _win = (CommonWindow)Mgr.OpenWindow("CommonWindow", UILayer.God, true, 0)!;
    }

    [Fact]
    public void A_tip_appears_and_fades_away_on_its_own()
    {
        GameTool.ShowTip("Not Enough Money");
        UIExport_TipTxtByName tip = _win.uis!.tip;
        Assert.Equal("Not Enough Money", tip.Txt!.Text);
        // Page 1 of the controller displays the tip and page 0 takes it off display, which is what
        // the two checks of Displayed follow.
        Assert.Equal(1, tip.showTipCtr!.SelectedIndex);
        Seconds(0.5f);
        Assert.Equal(1f, tip.root!.Alpha, 2);
        Assert.True(tip.Txt.Displayed);
        Seconds(2f);
        Assert.Equal(0, tip.showTipCtr.SelectedIndex);
        Assert.False(tip.Txt.Displayed);

        // Message 1 carries the tip's text; a payload that is not a string, here an int, gives an
        // empty text.
        Mgr.SendWindowMessage("CommonWindow", 1, 12345);
        Assert.Equal(string.Empty, tip.Txt.Text);
    }

    [Fact]
    public void The_common_window_never_takes_touches_from_the_windows_below()
    {
        GameTool.ShowTip("hello");
        ProbeWindow w = Open();
        Vector2 onTip = _win.uis!.tip.root!.LocalToGlobal(new Vector2(400, 60));
        GObject? hit = GRoot.Inst.HitTest(onTip);
        Assert.True(hit is null || !IsUnder(hit, _win));
        Assert.NotNull(w);
    }

    private static bool IsUnder(GObject o, GObject ancestor)
    {
        // Starts at the object itself, so an object counts as being under itself, and a hit on the
        // window's own node would be caught too.
        for (GObject? x = o; x is not null; x = x.Parent)
        {
            if (x == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void At_most_one_screen_effect_starts_per_second()
    {
        int made = 0;
        Resources.RegisterPrefab("Effect/coin_pop", () =>
        {
            // Counts runs of the prefab factory, which shows whether later plays copy the first
            // template or build it again.
            made++;
            return new GameObject("coin_pop");
        });
        ResHelper.PlayScreenEft("coin_pop", Vector3.Zero);
        // The second play falls within the same second and is dropped, leaving one child under the
        // effect root.
        ResHelper.PlayScreenEft("coin_pop", Vector3.Zero);
        Assert.Equal(1, _win.screenEftRoot!.Transform.ChildCount);
        Assert.Same(_win.screenEftRoot, _win.uis!.screenGraph!.Wrapper!.WrapTarget);

        Seconds(1.05f);
        ResHelper.PlayScreenEft("coin_pop", Vector3.Zero);
        Assert.Equal(2, _win.screenEftRoot.Transform.ChildCount);

        Seconds(5f);
        Assert.All(_win.screenEftRoot.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(1, made);   // the template is built once

        // The copies are kept, hidden, for the next plays.
        ResHelper.PlayScreenEft("coin_pop", Vector3.Zero);
        Assert.Equal(2, _win.screenEftRoot.Transform.ChildCount);
        // Two copies exist by now and both were hidden, so this play wakes one of them and leaves
        // the count at two.
        Assert.Single(_win.screenEftRoot.Transform.Children, c => c.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_lost_goods_burst_shows_again_from_its_kept_copy_and_makes_nothing_new()
    {
        // Adds up the particles of the effect and its descendants, since a burst may be spread
        // over several systems.
        static int Live(Transform t) => t.GameObject.GetComponentsInChildren<ParticleSystem>().Sum(p => p.ParticleCount);
        Transform? first = null;
        for (int play = 0; play < 3; play++)
        {
            ResHelper.PlayScreenEft("ui_drop_box", Vector3.Zero);
            Transform eft = Assert.Single(_win.screenEftRoot!.Transform.Children);
            first ??= eft;
            Assert.Same(first, eft);
            Seconds(0.3f);
            Assert.True(Live(eft) > 0, "play " + play + " shows its burst");
            // Long enough for the burst to end and its copy to be hidden, and for the one-second
            // limit to pass. Otherwise the next play could be dropped or need a second copy.
            Seconds(6f);
            Assert.True(eft.GameObject, "the copy is kept");
            Assert.False(eft.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Screen_effects_land_over_their_world_point()
    {
        // The fake stage hands world x and y on unchanged as screen coordinates, so the expected
        // position can be worked out by hand.
        GameContext.Current.Stage = new FakeStage { ToScreen = p => new Vector3(p.X, p.Y, 0) };
        Resources.RegisterPrefab("Effect/spark", () => new GameObject("spark"));
        GGraph graph = _win.uis!.screenGraph!;
        // World (270, 480) on a 1080x1920 window is 480 px up from the bottom: UI (270, 1440).
        ResHelper.PlayScreenEft("spark", new Vector3(270, 480, 0));
        Transform eft = _win.screenEftRoot!.Transform.GetChild(0);
        // The effect is a child of the graph's wrapped object, so the graph's position is
        // subtracted. The sign of y flips because UI y grows downwards and scene y upwards.
        Assert.Equal(new Vector3(270 - graph.X, -(1440 - graph.Y), 0), eft.LocalPosition);
    }
}
