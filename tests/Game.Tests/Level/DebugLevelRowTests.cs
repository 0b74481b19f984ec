/*
 * Uses the debug panel's level row the way a tester would: text is put into the row, OK is
 * pressed, and the battle is asked which level it now holds. Both tests start the battle on test
 * level 3, so a typed number shows as a change and unusable text as no change.
 */
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Level;

public sealed class DebugLevelRowTests : LevelTestBase
{
    [Theory]
    [InlineData("7", 7)]
    [InlineData("12", 12)]
    [InlineData("1", 1)]
    public void The_typed_level_is_the_one_played(string typed, int played)
    {
        Battle b = Battle.CreateScene();
        b.TestMode = true;
        b.TestLevel = 3;
        b.Init();
        b.curCar!.Enabled = false;
        DebugComp panel = Panel();

        panel.rows.Single(r => r.Title == "设置关卡").Row.valueInTxt!.Text = typed;
        panel.OnOkBtn();
        Assert.Equal(played, b.levelCfg!.id);

        // Arriving at the loading point makes it the current level.
        EventDispatcher.Singleton.DispatchEvent(EventID.EnterLoadingPos, null);
        Assert.Equal(played, GameData.Singleton.curLevel);
        // Going from level 3 to 7 or 12 changes the current level without being marked as a
        // level-up.
        Assert.False(b.markLevelUp);
    }

    [Fact]
    public void Text_that_is_no_level_leaves_the_level_alone()
    {
        Battle b = Battle.CreateScene();
        b.TestMode = true;
        b.TestLevel = 3;
        b.Init();
        b.curCar!.Enabled = false;
        GameObject? model = b.levelModel;
        DebugComp panel = Panel();
        panel.rows.Single(r => r.Title == "设置关卡").Row.valueInTxt!.Text = "abc";
        panel.OnOkBtn();
        Assert.Equal(3, GameData.Singleton.curLevel);
        // The level number alone would also match if level 3 had been rebuilt, so the model must
        // be the very same object.
        Assert.Same(model, b.levelModel);
        Assert.False(b.markLevelUp);
    }

    private static DebugComp Panel()
    {
        Assert.NotNull(UIPackage.AddPackage("UI/Base"));
        Assert.NotNull(UIPackage.AddPackage("UI/Main"));
        var com = (GComponent)UIPackage.CreateObject("Main", "DevComp")!;
        var panel = new DebugComp();
        panel.Init(new UIExport_DevCompByName(com));
        return panel;
    }
}
