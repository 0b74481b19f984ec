/*
 * Checks that the UI packages hold what the code expects of them. Windows are opened by name
 * through the manager, then the log is searched for loading problems and the binding object is
 * walked by reflection for fields left null. The remaining tests look up single items directly:
 * the dark backdrop, button controllers and the truck pictures named in the data table.
 */
using System.Reflection;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game.Tests.Windows;

public sealed class PackageTests : WindowsFixture
{
    [Theory]
    [InlineData("MainWindow", UILayer.MainUI)]
    [InlineData("SplashWindow", UILayer.Loading)]
    [InlineData("SuccessWindow", UILayer.HUD)]
    [InlineData("FailWindow", UILayer.HUD)]
    [InlineData("TrailEntryWindow", UILayer.HUD)]
    [InlineData("SettingWindow", UILayer.HUD1)]
    [InlineData("CommentWindow", UILayer.HUD)]
    public void Each_window_builds_from_its_package_and_binds_every_child_it_uses(string name, UILayer layer)
    {
        BaseWindow? win = Mgr.OpenWindow(name, layer, true, 0);
        Seconds(0.1f);

        Assert.NotNull(win);
        Assert.NotNull(win.contentPane);
        Assert.Equal(1080, win.contentPane.Width);
        // A line counts as a problem if it is above or below Info, doesn't concern the icon
        // package and mentions one of four words. The comparison is case-sensitive, so "Loader"
        // alone would not match.
        string[] problems = NewLines().Where(l => l.Level != LogLevel.Info)
            .Select(l => l.Message)
            .Where(m => !m.Contains("UI/Icon", StringComparison.Ordinal))   // the car icons are another package
            .Where(m => m.Contains("UI ", StringComparison.Ordinal) || m.Contains("loader", StringComparison.Ordinal)
                || m.Contains("transition", StringComparison.Ordinal) || m.Contains("gear", StringComparison.Ordinal))
            .ToArray();
        Assert.Empty(problems);

        // The field is looked up by name so that one test can serve windows of different types; a
        // window type needs a public field called "uis" to pass.
        object uis = win.GetType().GetField("uis")!.GetValue(win)!;
        Assert.Empty(EmptyBindings(uis, name));
    }

    [Theory]
    [InlineData("SuccessWindow", UILayer.HUD)]
    [InlineData("FailWindow", UILayer.HUD)]
    [InlineData("TrailEntryWindow", UILayer.HUD)]
    [InlineData("SettingWindow", UILayer.HUD1)]
    [InlineData("CommentWindow", UILayer.HUD)]
    public void A_pop_up_darkens_the_whole_window_behind_it(string name, UILayer layer)
    {
        BaseWindow win = Mgr.OpenWindow(name, layer, true, 0)!;
        // The pattern fails alike for a missing child, a child that is no GGraph and a graph
        // without CoverScreen.
        Assert.True(win.contentPane!.GetChild("dim") is GGraph { CoverScreen: true }, name + "'s dark layer is not a backdrop");
    }

    /// <summary>Binding fields (and those of nested bindings) that found nothing in the package.</summary>
    private static List<string> EmptyBindings(object binding, string path)
    {
        var empty = new List<string>();
        foreach (FieldInfo f in binding.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? v = f.GetValue(binding);
            if (v is UIExportBase nested)
            {
                // A nested binding without a root was not found itself, so it is reported once and
                // its own fields, which would only repeat the problem, are not searched.
                if (nested.root is null)
                {
                    empty.Add(path + "." + f.Name);
                }
                else
                {
                    // Extends the path on the way down, so a reported entry names the full route
                    // from the window to the field.
                    empty.AddRange(EmptyBindings(nested, path + "." + f.Name));
                }
            }
            else if (v is null && f.Name != "root")
            {
                // Plain fields end up here, for instance as "SettingWindow.audioBtn". A null
                // "root" is passed over because the level above has already judged it for nested
                // bindings.
                empty.Add(path + "." + f.Name);
            }
        }

        return empty;
    }

    [Theory]
    [InlineData("garageBtn", "showStar")]
    [InlineData("audioBtn", "toggle")]
    public void Buttons_carry_the_controllers_the_code_switches(string button, string controller)
    {
        // Only audioBtn is sought in the settings; other names are looked up in the main window,
        // so a row for a third window needs another branch.
        BaseWindow win = button == "audioBtn"
            ? Mgr.OpenWindow("SettingWindow", UILayer.HUD1, true, 0)!
            : Mgr.OpenWindow("MainWindow", UILayer.MainUI, true, 0)!;
        Assert.NotNull((win.contentPane!.GetChild(button) as GComponent)?.GetController(controller));
    }

    [Fact]
    public void Every_truck_of_the_table_has_its_picture_and_overlay()
    {
        // No window is opened here, so the package is loaded by hand before its items are looked
        // up.
        UIManager.Singleton.LoadPackage("Level");
        foreach (global::Data.Beans.t_carBean car in global::Data.Containers.GameDataManager.Instance.t_carContainer.getList())
        {
            Assert.NotNull(UIPackage.GetItemByURL(Mgr.GetItemUrl("Level", car.unlockIconBig)));
            Assert.NotNull(UIPackage.GetItemByURL(Mgr.GetItemUrl("Level", car.unlockIconBig + "_01")));
        }
    }
}
