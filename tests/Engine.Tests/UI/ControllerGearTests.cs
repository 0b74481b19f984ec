/*
 * Tests how a Controller's pages drive the properties of UI objects through gears. The constructor
 * builds a component with a two-page controller, a label and a button; each test ties properties
 * to the page "play", switches pages and checks the objects. A page without its own value gets the
 * one the object had when the gear was set up, or the one code gave it while that page was
 * selected. Time moves only when a test calls Advance, so tweens are exact.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class ControllerGearTests : UiTestBase
{
    private readonly GComponent _com;
    private readonly Controller _state;
    private readonly GTextField _label;
    private readonly GButton _btn;

    public ControllerGearTests()
    {
        _com = Box("com", 0, 0, 1080, 1920, opaque: false);
        _state = new Controller("state");
        // The first page added becomes the selected one, so every test starts on "guide".
        _state.AddPage("guide");
        _state.AddPage("play");
        _com.AddController(_state);
        _label = new GTextField { Name = "label", Text = "hello" };
        // Set before any gear exists, so (10, 20) is the original position that "guide" gives
        // back.
        _label.SetXY(10, 20);
        _btn = new GButton { Name = "btn" };
        _com.AddChild(_label);
        _com.AddChild(_btn);
        Root.AddChild(_com);
    }

    [Fact]
    public void Gears_set_each_pages_values_and_default_pages_get_the_original()
    {
        _label.Gears.AddDisplay(_state, "play");
        _label.Gears.SetXY(_state, "play", new Vector2(300, 400));
        _label.Gears.SetColor(_state, "play", Color.Red);
        _label.Gears.SetText(_state, "play", "GO");
        _btn.Gears.SetIcon(_state, "play", "ui://Base/star");
        // The label is hidden on "guide" and the component is not opaque, so nothing takes the
        // hit.
        Assert.Null(Root.HitTest(new Vector2(0, 0)));
        Assert.False(_label.Displayed);

        List<string?> changes = [];
        _state.OnChanged.Add(c => changes.Add(c.SelectedPage));
        _state.SelectedPage = "play";
        Assert.True(_label.Displayed);
        Assert.Equal(new Vector2(300, 400), _label.XY);
        Assert.Equal(Color.Red, _label.Color);
        Assert.Equal("GO", _label.Text);
        Assert.Equal("ui://Base/star", _btn.Icon);

        // Index 0 is "guide"; choosing by index must restore values and notify just as choosing by
        // name does.
        _state.SelectedIndex = 0;
        Assert.False(_label.Displayed);
        Assert.Equal(new Vector2(10, 20), _label.XY);
        Assert.Equal(Color.Black, _label.Color);
        Assert.Equal("hello", _label.Text);
        Assert.Equal(["play", "guide"], changes);
        Assert.Equal("play", _state.PreviousPage);
    }

    [Fact]
    public void Display_gear_wins_over_visible_and_an_unknown_page_changes_nothing()
    {
        _label.Gears.AddDisplay(_state, "play");
        // Visible alone can't show the label while its display gear excludes the current page.
        _label.Visible = true;
        Assert.False(_label.Displayed);
        _state.SelectedPage = "nope";
        Assert.Equal("guide", _state.SelectedPage);
        Assert.True(LogSink.Contains("no page 'nope'"));
    }

    [Fact]
    public void Animated_position_change_tweens_and_can_be_switched_off()
    {
        Gear g = _label.Gears.SetXY(_state, "play", new Vector2(110, 20));
        g.Tween = true;
        g.Duration = 0.5f;
        g.Ease = Ease.Linear;
        _state.SelectedPage = "play";
        // The switch only starts the tween; the label has not moved before time advances.
        Assert.Equal(10, _label.X);
        Advance(0.25f);
        // Linear from 10 to 110 over 0.5 s: halfway, at 0.25 s, gives 60.
        Assert.Equal(60, _label.X, 0);
        // The total is now 0.55 s, past the end, and the value must stop at 110 and not overshoot.
        Advance(0.3f);
        Assert.Equal(110, _label.X, 1);

        // A static switch for all gears, so it has to be turned back off for other tests. With it
        // on, the label is at 10 at once, without an Advance.
        Gears.DisableAllTweenEffect = true;
        _state.SelectedPage = "guide";
        Assert.Equal(10, _label.X);
        Gears.DisableAllTweenEffect = false;
    }

    [Fact]
    public void Moving_an_object_by_code_sets_its_position_for_the_current_page()
    {
        _label.Gears.SetXY(_state, "play", new Vector2(300, 400));
        _label.SetXY(55, 66);              // on page "guide"
        // Leaving and returning shows that the move was stored for "guide": without that, the
        // label would go back to (10, 20).
        _state.SelectedPage = "play";
        _state.SelectedPage = "guide";
        Assert.Equal(new Vector2(55, 66), _label.XY);
    }
}
