/*
 * Opens the main window with debugging on or off and works its debug panel as a player would:
 * click the debug button, type into rows, then press OK, the close button or the back key. Value
 * rows take effect on OK, while button rows act on the click itself. The switch has to be on
 * before the window opens for the panel to be there, which is why each test goes through OpenMain.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class DebugPanelTests : WindowsFixture
{
    private MainWindow OpenMain(bool debug)
    {
        if (debug)
        {
            DebugTool.SwitchOn();
        }

        return Open<MainWindow>(UILayer.MainUI);
    }

    /// <summary>
    /// Single throws when no row or more than one has the title, so a renamed or doubled row fails
    /// here. It needs a window opened with debugging on, since debugComp is null otherwise.
    /// </summary>
    private static UIExport_DebugItemByName Row(MainWindow win, string title)
        => win.debugComp!.rows.Single(r => r.Title == title).Row;

    [Fact]
    public void The_debug_button_opens_the_rows_as_designed()
    {
        MainWindow win = OpenMain(debug: true);
        Assert.True(win.uis!.debugBtn!.Visible);
        Assert.False(win.devComp!.Visible);
        Click(win.uis.debugBtn);
        Assert.True(win.devComp.Visible);

        var rows = win.debugComp!.rows;
        Assert.Equal(["解锁全部车辆", "关闭广告", "加金币", "设置关卡", " ", "关闭测试按钮"], rows.Select(r => r.Title));
        // Page 1 marks a button row and page 0 a row with a value field. The lists are compared by
        // position, so a new or moved row means changing both.
        Assert.Equal([1, 1, 0, 0, 0, 1], rows.Select(r => r.Row.isBtnCtr!.SelectedIndex));
        Assert.Equal(rows.Select(r => r.Title), rows.Select(r => r.Row.titleTxt!.Text));
        Assert.All(rows, r => Assert.Equal(!r.IsButton, r.Row.valueInTxt!.Displayed));
    }

    [Fact]
    public void Every_button_of_the_main_window_is_clear_of_the_banner_strip()
    {
        // The sponsored banner covers the bottom 56 of the window's 960 pixels, above every window.
        float bannerTop = GRoot.Inst.Height * (1f - (56f / 960f));
        MainWindow win = OpenMain(debug: true);
        Seconds(0.5f);

        var hidden = new List<string>();
        for (int i = 0; i < win.contentPane!.NumChildren; i++)
        {
            // Takes the lower edge of each visible button in root coordinates, where y grows
            // downwards. With a root 1920 high the strip would start at 1808. Only direct children
            // of the content pane are looked at, and names are collected so that a failure lists
            // every button in the way.
            if (win.contentPane.GetChildAt(i) is GButton { Visible: true } b
                && b.LocalToGlobal(new System.Numerics.Vector2(0f, b.Height)).Y > bannerTop)
            {
                hidden.Add(b.Name);
            }
        }

        Assert.Empty(hidden);
    }

    [Fact]
    public void Escape_and_the_close_button_shut_the_panel_without_acting_on_typed_values()
    {
        MainWindow win = OpenMain(debug: true);
        Coins = 100;
        Click(win.uis!.debugBtn!);
        Row(win, "加金币").valueInTxt!.Text = "500";

        Mgr.OnBackKey();
        Seconds(0.3f);
        Assert.False(win.devComp!.Visible);
        // The panel uses up the first press. The settings may come only with the next one, when
        // the panel is shut.
        Assert.Null(Mgr.GetWindow("SettingWindow"));
        Assert.Equal(100, Coins);

        // With the panel shut the back key is the settings again; the panel's own close button shuts it too.
        Mgr.OnBackKey();
        Seconds(0.3f);
        Assert.True(Mgr.IsWindowOpen("SettingWindow"));
        Mgr.CloseWindow("SettingWindow");
        Seconds(0.3f);
        Click(win.uis.debugBtn!);
        Assert.True(win.devComp.Visible);
        Click(win.uis.devComp.closeBtn!);
        Assert.False(win.devComp.Visible);
        Assert.Equal(100, Coins);
    }

    [Fact]
    public void Typed_coins_are_added_once_on_OK_and_the_panel_hides()
    {
        MainWindow win = OpenMain(debug: true);
        Coins = 100;
        Click(win.uis!.debugBtn!);
        Row(win, "加金币").valueInTxt!.Text = "500";
        Click(win.uis.devComp.okLoader!);
        Assert.Equal(600, Coins);
        Assert.False(win.devComp!.Visible);
        // 180 frames of a sixtieth are 3 seconds. The balance is 600 at once, but the label needs
        // this time to reach it.
        Host.RunFrames(180, 1f / 60f); // the counter counts up to the new balance
        Assert.Equal("600", win.uis.coinTxt!.Text);

        // Opening again clears the rows: OK without typing changes nothing.
        Click(win.uis.debugBtn!);
        Assert.Equal(string.Empty, Row(win, "加金币").valueInTxt!.Text);
        // A row that had kept its 500 would lift the balance to 1100 here.
        Click(win.uis.devComp.okLoader!);
        Assert.Equal(600, Coins);
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("99999999999")]
    [InlineData("-5")]
    public void Text_that_is_no_count_adds_nothing_harmful(string typed)
    {
        MainWindow win = OpenMain(debug: true);
        Coins = 100;
        int level = Data.curLevel;
        Click(win.uis!.debugBtn!);
        // The "-5" case types 0 as coins, so the negative number is tried on the level row only.
        Row(win, "加金币").valueInTxt!.Text = typed == "-5" ? "0" : typed;
        Row(win, "设置关卡").valueInTxt!.Text = typed;
        Click(win.uis.devComp.okLoader!);
        Assert.Equal(100, Coins);
        Assert.Equal(level, Data.curLevel);
        Assert.DoesNotContain(NewLines(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Button_rows_act_at_once_without_OK()
    {
        MainWindow win = OpenMain(debug: true);
        Click(win.uis!.debugBtn!);
        // Checked before the click, so that the unlock below can only come from the row.
        Assert.False(Data.IsCarUnlock(5));
        Click(Row(win, "解锁全部车辆").root!);
        Assert.True(Data.IsCarUnlock(5));
        Assert.True(win.devComp!.Visible);

        // Comes last because it takes away the debug button, the way into the panel.
        Click(Row(win, "关闭测试按钮").root!);
        Assert.False(win.uis.debugBtn!.Visible);
    }

    [Fact]
    public void With_debugging_off_there_is_no_button_no_panel_and_no_forced_road()
    {
        MainWindow win = OpenMain(debug: false);
        Assert.False(win.uis!.debugBtn!.Visible);
        Assert.Null(win.debugComp);
        Assert.False(DebugTool.On);
        Assert.Equal(new DebugSwitches(false, false, false, false), Battle.DebugSwitchesNow(GameContext.Current));

        // Switched on with the window already open: the battle's switches are worked out at the
        // call, so all four turn without opening anything again.
        DebugTool.SwitchOn();
        Assert.Equal(new DebugSwitches(true, true, true, true), Battle.DebugSwitchesNow(GameContext.Current));
    }
}
