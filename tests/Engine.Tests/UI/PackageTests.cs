/*
 * Checks that UI packages written as JSON turn into live object trees, and that bad input costs a
 * log line and a null or shortened result instead of an exception. The tests register a package
 * under a short name with AddPackageFromJson, build its items through CreateObject, then read the
 * objects or the log sink kept by the base class. Packages live in static state, which the base
 * constructor resets before each test. Expected error texts are given to Faults before the step
 * that logs them.
 */
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class PackageTests : UiTestBase
{
    /// <summary>
    /// Bar is used twice: as the src of the progress child and through the loader's url. The
    /// controller's "selected" is an index, so 1 starts Page on "b", the page on which the gear
    /// shows box.
    /// </summary>
    private const string Good = """
        {"items":[
          {"name":"sound","type":"sound","file":"UI/P/s.wav"},
          {"name":"Bar","type":"component","extension":"progress","width":200,"height":20,
           "children":[{"type":"graph","name":"bar","shape":"rect","width":200,"height":20},
                       {"type":"text","name":"title","text":""}]},
          {"name":"Page","type":"component","width":1080,"height":1920,
           "controllers":[{"name":"state","pages":["a","b"],"selected":1}],
           "children":[
             {"type":"graph","name":"box","x":10,"y":20,"width":30,"height":40,"shape":"star","points":5,
              "gears":[{"type":"display","controller":"state","pages":["b"]}]},
             {"type":"component","name":"progress","src":"Bar","value":25},
             {"type":"loader","name":"pic","width":100,"height":100,"url":"ui://P/Bar"},
             {"type":"text","name":"label","text":"[size=50]Hi[/size]","fontSize":30,"color":"#336699"}],
           "transitions":[{"name":"show","items":[{"time":0,"target":"box","type":"scale","tween":true,"duration":0.3,"start":[0,0],"end":[1,1]}]}]}
        ]}
        """;

    [Fact]
    public void A_package_builds_components_with_children_controllers_gears_and_transitions()
    {
        Assert.NotNull(UIPackage.AddPackageFromJson("P", Good));
        GComponent page = (GComponent)UIPackage.CreateObject("P", "Page")!;
        Assert.Equal("b", page.GetController("state")!.SelectedPage);
        Assert.True(page.GetChild("box")!.Displayed);
        // The gear lists just page b, so the switch must hide box at once, with no update step in
        // between.
        page.GetController("state")!.SelectedPage = "a";
        Assert.False(page.GetChild("box")!.Displayed);
        GProgressBar bar = Assert.IsType<GProgressBar>(page.GetChild("progress"));
        Assert.Equal(25, bar.Value);
        // A value of 25 cuts the child named bar to a quarter of its width, 200 * 0.25 = 50, and
        // writes the percentage into the child named title.
        Assert.Equal(50, bar.GetChild("bar")!.Width, 1);
        Assert.Equal("25%", bar.GetChild("title")!.Text);
        Assert.IsType<GProgressBar>(((GLoader)page.GetChild("pic")!).Content);
        Assert.Equal("Hi", ((GTextField)page.GetChild("label")!).PlainText);
        Assert.NotNull(page.GetTransition("show"));
        Assert.Equal("ui://P/sound", UIPackage.GetItemByURL("ui://P/sound")!.Url);
    }

    /// <summary>
    /// Three inputs fail before an item can be built: text that does not parse, a root that is an
    /// array, and an items member that is a number.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "bad JSON")]
    [InlineData("[1, 2]", "no \"items\" array")]
    [InlineData("{\"items\": 3}", "no \"items\" array")]
    public void Bad_package_files_log_a_clear_line_and_load_nothing(string json, string line)
    {
        Faults.ExpectErrors("UI package Bad: " + line);
        Assert.Null(UIPackage.AddPackageFromJson("Bad", json));
        Assert.True(LogSink.Contains("UI package Bad: " + line, LogLevel.Error));
        Assert.Null(UIPackage.GetByName("Bad"));
    }

    [Fact]
    public void Missing_packages_items_and_children_are_logged_and_skipped()
    {
        // The GUID gives a folder name nothing has created, so the lookup of UI/Nowhere has to
        // fail.
        Resources.Root = Path.Combine(Path.GetTempPath(), "sh-ui-empty-" + Guid.NewGuid().ToString("N"));
        Faults.ExpectErrors(
            "load res error:UI/Nowhere",
            "UI package not found: UI/Nowhere",
            "UI package not loaded: Nowhere",
            "UI item not found: ui://Q/Nope",
            "names a missing item 'Missing'",
            "unknown child type 'wobble'",
            "names a missing controller 'none'",
            "nest too deep",
            "unknown type 'spin'");
        Assert.Null(UIPackage.AddPackage("UI/Nowhere"));
        Assert.True(LogSink.Contains("UI package not found: UI/Nowhere"));

        Assert.Null(UIPackage.CreateObject("Nowhere", "X"));
        Assert.True(LogSink.Contains("UI package not loaded: Nowhere"));

        UIPackage.AddPackageFromJson("Q", """
            {"items":[
              {"name":"Page","type":"component","children":[
                 {"type":"component","name":"ghost","src":"Missing"},
                 {"type":"wobble","name":"odd"},
                 {"type":"graph","name":"ok","gears":[{"type":"display","controller":"none","pages":["x"]}]}]},
              {"name":"Loop","type":"component","children":[{"type":"component","name":"me","src":"Loop"}]},
              {"name":"BadTrans","type":"component","transitions":[{"name":"t","items":[{"type":"spin"}]}]}
            ]}
            """);
        // Q is loaded here, so this takes the path of an unknown item, not that of an unknown
        // package.
        Assert.Null(UIPackage.CreateObject("Q", "Nope"));
        Assert.True(LogSink.Contains("UI item not found: ui://Q/Nope"));

        GComponent page = (GComponent)UIPackage.CreateObject("Q", "Page")!;
        // A child that can't be built is left out, while ok stays in the tree although its gear
        // names no known controller.
        Assert.Equal(["ok"], page.Children.Select(c => c.Name));
        Assert.True(LogSink.Contains("names a missing item 'Missing'"));
        Assert.True(LogSink.Contains("unknown child type 'wobble'"));
        Assert.True(LogSink.Contains("names a missing controller 'none'"));

        // Loop holds itself as a child. The depth limit ends the recursion, and the outer object
        // is still returned.
        Assert.NotNull(UIPackage.CreateObject("Q", "Loop"));
        Assert.True(LogSink.Contains("nest too deep"));
        // An unknown transition type fails the whole component, where an unknown child type costs
        // just that child.
        Assert.Null(UIPackage.CreateObject("Q", "BadTrans"));
        Assert.True(LogSink.Contains("unknown type 'spin'"));
    }
}
