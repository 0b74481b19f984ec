/*
 * Plays the slot machine through its real window: a test sets the table and the balance, opens the
 * window, presses buttons on the model and lets game time pass before it looks at coins, texts,
 * reels and analytics events. The table is rigged so that one row holds the whole weight, which
 * makes the outcome certain without a seed. A stake leaves the balance at the press and a win
 * arrives only when the spin ends, so the order of presses, waits and checks matters. A second,
 * smaller class covers the window that offers the drive to the machine.
 */
using Data.Beans;
using Data.Containers;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Chance;

public sealed class SlotWindowTests : SlotFixture
{
    /// <summary>
    /// Seconds after the press by which a spin is settled: the win is paid and isSpin is off,
    /// although the third reel's main turn ends only at 3.5 s.
    /// </summary>
    private const float Result = 3.45f;

    [Fact]
    public void A_paid_spin_on_x2_that_draws_outcome_3_pays_10000_and_shows_it_on_the_machine()
    {
        // Outcome 3 with multiplier 2.
        SlotTable((0, 1), (0, 2), (1, 2), (0, 5), (0, 10), (0, 50), (0, 0));
        Coins = 20000;
        SlotWindow win = OpenSlot();
        PressMachine("x2");
        Assert.Equal(5000, win.spinCoin);
        Assert.Equal("5000", Text(Machine, "xiazhuTxt"));

        PressMachine("spin");
        Assert.True(win.isSpin);
        // The stake is gone as soon as the button is pressed: 20000 - 5000 = 15000.
        Assert.Equal(15000, Coins);
        Assert.Equal("15000", win.uis!.coinTxt!.Text);
        Assert.False(Machine.FindDeep("winIcon")!.GameObject.ActiveSelf);

        Seconds(Result);
        Assert.False(win.isSpin);
        // The win is the bet times the row's multiplier, 5000 x 2, on top of the 15000 left.
        Assert.Equal(25000, Coins);
        Assert.Equal("10000", Text(Machine, "winTxt"));
        Assert.True(Machine.FindDeep("winIcon")!.GameObject.ActiveSelf);
        Assert.Equal("2", EventParam("Slots_BtnClick_Spin", "winMultipleId"));
        Assert.Equal("5000", EventParam("Slots_BtnClick_Spin", "betCoin"));
        // lastCoin holds the balance after the stake and before the win.
        Assert.Equal("15000", EventParam("Slots_BtnClick_Spin", "lastCoin"));

        // All three reels rest on symbol 3 - 1, having turned ten times and more.
        Seconds(0.5f);
        foreach (string reel in SlotMachineModel.ReelNames)
        {
            Assert.Equal(2, SlotRules.SymbolAt(Angle(Machine.FindDeep(reel)!)));
        }
    }

    [Fact]
    public void The_reels_overshoot_their_stop_and_settle_back_one_after_the_other()
    {
        Always(7);
        Coins = 5000;
        SlotWindow win = OpenSlot();
        PressMachine("spin");
        Transform[] reels = [.. SlotMachineModel.ReelNames.Select(n => Machine.FindDeep(n)!)];
        // Copied at the press, because the checks below need the angles this spin was given.
        float[] targets = [.. win.targetAngles];

        // Each main turn ends 15 degrees past its target, at 2.5, 3.0 and 3.5 s; then it settles in 0.35 s.
        Seconds(2.5f);
        // At 2.5 s only the first reel is at its overshoot. The second still has half a second to
        // turn, so it must not be there yet.
        Assert.Equal(SlotWindow.ReelAngle(Turned(targets[0] + 15f)), Angle(reels[0]), 1f);
        Assert.NotEqual(SlotWindow.ReelAngle(Turned(targets[1] + 15f)), Angle(reels[1]), 1f);
        // This reaches 4.0 s, past the last reel's settling at 3.5 + 0.35 = 3.85 s.
        Seconds(1.5f);
        for (int j = 0; j < 3; j++)
        {
            Assert.Equal(SlotWindow.ReelAngle(Turned(targets[j])), Angle(reels[j]), 0.5f);
        }

        // A loss shows three different symbols.
        Assert.Equal(3, reels.Select(r => SlotRules.SymbolAt(Angle(r))).Distinct().Count());
        Assert.Equal(4000, Coins);
        Assert.Equal(string.Empty, Text(Machine, "winTxt"));
    }

    /// <summary>
    /// Sends an expected angle through a rotation, as a real reel's angle is. Targets lie beyond
    /// 3400 degrees, and a rotation keeps no count of full turns, so 3615 has to be compared as
    /// what ReelAngle reads from it, not as a raw number.
    /// </summary>
    private static Transform Turned(float degrees)
    {
        var t = new GameObject("probe").Transform;
        t.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitX, degrees * MathF.PI / 180f);
        return t;
    }

    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    public void A_paid_spin_needs_the_balance_and_the_balance_equal_to_the_bet_is_enough(long balance, bool spins)
    {
        Always(7);
        Coins = balance;
        SlotWindow win = OpenSlot();
        PressMachine("spin");

        Assert.Equal(spins, win.isSpin);
        Assert.Equal(spins ? 0 : 999, Coins);
        // A refused spin plays the needCoin transition, takes nothing and sends no spin event; an
        // accepted one does the opposite on all three counts.
        Assert.Equal(!spins, win.contentPane!.GetTransition("needCoin")!.IsPlaying);
        Assert.Equal(spins ? ["Slots_BtnClick_Spin"] : [], EventNames().Where(n => n == "Slots_BtnClick_Spin"));
    }

    [Fact]
    public void Presses_while_the_reels_turn_change_nothing_and_cost_nothing()
    {
        Always(7);
        Coins = 10000;
        SlotWindow win = OpenSlot();
        PressMachine("spin");
        // A copy, so that a second draw writing into the window's own angles would show up in the
        // comparison below.
        float[] targets = [.. win.targetAngles];
        PressMachine("spin");
        PressMachine("x3");
        win.back();

        Assert.Equal(9000, Coins);
        Assert.Equal(1000, win.spinCoin);
        Assert.Equal(targets, win.targetAngles);
        Assert.True(win.IsShow);
        // Leaving the window would have told the level to drive on, so an empty list shows that
        // back() was ignored too.
        Assert.Empty(Level.Calls);
    }

    [Fact]
    public void Five_free_spins_follow_a_video_and_from_the_third_loss_on_they_win_then_the_bet_comes_back()
    {
        Always(7);
        // With no coins at all, a spin that charged its stake could not run, so the zeros below
        // mean free and lost.
        Coins = 0;
        SlotWindow win = OpenSlot();
        PressMachine("x3");
        PressMachine("freeSpin");
        WatchVideo();
        // Free spins are played at the 1000 bet although x3 had selected 10000.
        Assert.Equal(1000, win.spinCoin);

        var paid = new List<long>();
        long before = Coins;
        for (int spin = 0; spin < 5; spin++)
        {
            // One spin takes 3.45 + 0.55 = 4 s here. Nothing is pressed inside the loop: the next
            // free spin starts by itself.
            Seconds(Result + 0.55f);
            paid.Add(Coins - before);
            before = Coins;
        }

        // Losses 1 and 2 pay nothing; 3, 4 and 5 are turned into wins of outcomes 1 to 4 at the 1000 bet.
        Assert.Equal([0L, 0L], paid.Take(2));
        Assert.All(paid.Skip(2), p => Assert.Contains(p, new long[] { 1000, 2000, 3000, 5000 }));
        Assert.Equal(0, win.freeSpinCount);
        Assert.Equal(10000, win.spinCoin);
        Assert.Equal(3, win.multValue);
        Assert.Equal(5, EventNames().Count(n => n == "Slots_BtnClick_AD_FreeSpin"));
    }

    [Fact]
    public void A_video_not_watched_grants_no_free_spin()
    {
        // A table that only wins: a spin granted by mistake would pay 1000 and show in the
        // balance.
        Always(1);
        Coins = 0;
        SlotWindow win = OpenSlot();
        PressMachine("freeSpin");
        AdNetwork.RaiseRewardedStarted();
        AdNetwork.RaiseRewardedClosed();
        Seconds(Result);

        Assert.False(win.isSpin);
        Assert.Equal(0, win.freeSpinCount);
        Assert.Equal(0, Coins);
    }

    [Fact]
    public void Pressing_the_selected_bet_again_changes_nothing_but_the_text()
    {
        SlotWindow win = OpenSlot();
        PressMachine("x2");
        Seconds(0.3f);
        System.Numerics.Vector3 down = Machine.FindDeep("x2")!.LocalPosition;
        // Spoils the text, so that reading 5000 again proves the second press wrote it.
        Machine.FindDeep("xiazhuTxt")!.GameObject.GetComponent<WorldText>()!.Text = "?";
        PressMachine("x2");
        Seconds(0.3f);

        Assert.Equal(2, win.multValue);
        Assert.Equal("5000", Text(Machine, "xiazhuTxt"));
        Assert.Equal(down, Machine.FindDeep("x2")!.LocalPosition);
        // x1 was the bet on opening; away from its onLocalPos it is shown as not selected.
        Assert.NotEqual(Machine.FindDeep("x1")!.GetComponent<SlotModelButton>()!.onLocalPos, Machine.FindDeep("x1")!.LocalPosition);
    }

    [Fact]
    public void A_table_whose_weights_add_up_to_nothing_loses_instead_of_failing()
    {
        SlotTable((0, 1), (0, 2), (0, 0));
        Coins = 1000;
        SlotWindow win = OpenSlot();
        PressMachine("spin");
        Seconds(Result);

        Assert.False(win.isSpin);
        // The stake of 1000 is still taken; only the draw has nothing to choose from.
        Assert.Equal(0, Coins);
        Assert.Equal("0", EventParam("Slots_BtnClick_Spin", "winMultipleId"));
    }

    [Fact]
    public void The_analytics_and_the_payout_read_the_same_drawn_row()
    {
        // Ids out of list order (a hand-edited table): the drawn row is the one in list place 2, id 5.
        SlotTable((0, 1), (1, 4), (0, 2), (0, 0), (0, 0), (0, 0), (0, 0));
        t_slotBean drawn = GameDataManager.Instance.t_slotContainer.list[1];
        // Only the bean changes, not the map's keys. A lookup under id 5 would find the fifth row
        // with multiplier 0, while the drawn row pays 1000 x 4.
        drawn.m_t_id = 5;
        Coins = 1000;
        OpenSlot();
        PressMachine("spin");
        Seconds(Result);

        Assert.Equal("4", EventParam("Slots_BtnClick_Spin", "winMultipleId"));
        Assert.Equal(4000, Coins);
    }

    [Fact]
    public void Opening_turns_the_camera_to_the_machine_hides_the_main_window_and_back_drives_on()
    {
        Mgr.OpenWindow("MainWindow", UILayer.MainUI);
        SlotWindow win = OpenSlot();
        Assert.False(Mgr.IsWindowOpen("MainWindow"));
        Assert.Equal(1, win.multValue);
        Assert.Equal(3, win.axisTramss.Count);
        Assert.Contains("Slots_Enter", EventNames());

        Assert.True(win.uis!.backBtn!.Displayed);
        Click(win.uis.backBtn);
        Assert.False(win.IsShow);
        Assert.True(Mgr.IsWindowOpen("MainWindow"));
        Assert.Equal(["DriectToLoadingPoint"], Level.Calls);
        Assert.Equal("0", EventParam("Slots_BtnClick_Exit", "spinCount"));
    }

    [Fact]
    public void The_free_spin_button_shows_the_spins_left_and_the_video_face_without_them()
    {
        SlotModelButton b = Machine.FindDeep("freeSpin")!.GetComponent<SlotModelButton>()!;
        // Fetched once, so the checks also require the button to change the texture on this same
        // material.
        Material m = b.render!.Material!;
        b.SetFreeSpinCount(3);
        // Counts from 1 up use the texture at count - 1. Zero, a negative count and 6 all show the
        // one at place 5.
        Assert.Same(b.freeSpinCountTexs[2], m.Texture);
        b.SetFreeSpinCount(0);
        Assert.Same(b.freeSpinCountTexs[5], m.Texture);
        b.SetFreeSpinCount(6);
        Assert.Same(b.freeSpinCountTexs[5], m.Texture);
        b.SetFreeSpinCount(-2);
        Assert.Same(b.freeSpinCountTexs[5], m.Texture);
    }
}

public sealed class SlotsEntryWindowTests : SteadyHaul.Game.Tests.Windows.WindowsFixture
{
    [Fact]
    public void Play_drives_to_the_machine_and_a_tap_anywhere_else_drives_on()
    {
        var win = Open<SlotsEntryWindow>(UILayer.HUD);
        Click(win.uis!.slotBtn!);
        Assert.False(win.IsShow);
        Assert.Equal(["MoveToSlot"], Level.Calls);

        // The first click closed the window, so it is opened again. Level.Calls keeps growing
        // across both halves, which is why the last check lists both calls.
        win = Open<SlotsEntryWindow>(UILayer.HUD);
        Tap(new System.Numerics.Vector2(540, 300));
        Assert.False(win.IsShow);
        Assert.Equal(["MoveToSlot", "MoveToLoadingPoint"], Level.Calls);
    }
}
