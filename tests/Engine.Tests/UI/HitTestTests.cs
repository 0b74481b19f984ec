/*
 * Checks which object Root.HitTest returns for a logical point, using two overlapping full-screen
 * layers with one rectangle in each. The constructor builds this scene, and since xUnit makes a
 * new instance for every test case, a test may switch objects off or move them without affecting
 * the next. Most tests pick a point where the objects overlap, change one property and see whether
 * the hit moves to the object below.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class HitTestTests : UiTestBase
{
    private readonly GComponent _lower, _upper;
    private readonly GGraph _lowerButton, _upperPanel;

    /// <summary>
    /// The button covers 100..400 and the panel 200..600 on both axes, so (250, 250) lies in both
    /// and (150, 150) in the button alone. Adding _upper last puts it on top.
    /// </summary>
    public HitTestTests()
    {
        // Two full-screen layers, as the window manager makes them: not opaque, so empty space passes through.
        _lower = Box("lower", 0, 0, 1080, 1920, opaque: false);
        _upper = Box("upper", 0, 0, 1080, 1920, opaque: false);
        Root.AddChild(_lower);
        Root.AddChild(_upper);
        _lowerButton = Shape("lowerButton", 100, 100, 300, 300);
        _lower.AddChild(_lowerButton);
        _upperPanel = Shape("upperPanel", 200, 200, 400, 400);
        _upper.AddChild(_upperPanel);
    }

    /// <summary>
    /// The fill is opaque white, so the shape can be hit until a test makes it transparent.
    /// </summary>
    private static GGraph Shape(string name, float x, float y, float w, float h)
    {
        GGraph g = new() { Name = name };
        g.DrawRect(w, h, 0, Color.Black, Color.White);
        g.SetXY(x, y);
        return g;
    }

    [Fact]
    public void Topmost_layer_wins_and_empty_space_is_not_ui()
    {
        Assert.Same(_upperPanel, Root.HitTest(new Vector2(250, 250)));
        Assert.Same(_lowerButton, Root.HitTest(new Vector2(150, 150)));
        Assert.Null(Root.HitTest(new Vector2(900, 1500)));

        // ProcessLogical with false moves the pointer without pressing; IsTouchOnUI then tells
        // whether the pointer is over an object.
        Stage.ProcessLogical(new Vector2(900, 1500), false);
        Assert.False(Stage.IsTouchOnUI);
        Stage.ProcessLogical(new Vector2(250, 250), false);
        Assert.True(Stage.IsTouchOnUI);
    }

    [Theory]
    [InlineData("untouchable layer")]
    [InlineData("hidden layer")]
    [InlineData("inactive node")]
    [InlineData("untouchable object")]
    [InlineData("transparent object")]
    [InlineData("transparent layer")]
    public void Switched_off_objects_let_touches_through_to_the_layer_below(string how)
    {
        switch (how)
        {
            case "transparent object":
                _upperPanel.Alpha = 0f;
                break;
            case "transparent layer":
                _upper.Alpha = 0.02f;
                _upperPanel.Alpha = 0.02f; // 0.0004 on screen: not drawn, so not hit
                break;
            case "untouchable layer":
                _upper.Touchable = false;
                break;
            case "hidden layer":
                _upper.Visible = false;
                break;
            case "inactive node":
                _upper.DisplayObject.Active = false;
                break;
            // Handles "untouchable object", the one name without its own case.
            default:
                _upperPanel.Touchable = false;
                break;
        }

        Assert.Same(_lowerButton, Root.HitTest(new Vector2(250, 250)));
    }

    [Fact]
    public void An_untouchable_component_hides_its_children_even_when_they_are_touchable()
    {
        GComponent window = Box("window", 0, 0, 1080, 1920, opaque: false);
        // The square covers 120..170, clear of the panel that starts at 200 but inside the lower
        // button, so once the window is switched off the hit falls through two layers.
        GGraph inner = Shape("inner", 120, 120, 50, 50);
        window.AddChild(inner);
        _upper.AddChild(window);
        Assert.Same(inner, Root.HitTest(new Vector2(130, 130)));
        window.Touchable = false;
        Assert.Same(_lowerButton, Root.HitTest(new Vector2(130, 130)));
    }

    [Fact]
    public void Scaled_and_rotated_objects_are_hit_where_they_are_drawn()
    {
        GGraph g = Shape("turned", 600, 1000, 200, 100);
        g.SetPivot(0.5f, 0.5f);
        g.Rotation = 90;   // now 100 wide and 200 high around (700, 1050)
        _upper.AddChild(g);
        // The turned shape spans x 650..750 and y 950..1150. Without the rotation it would end at
        // y 1100 and miss this point.
        Assert.Same(g, Root.HitTest(new Vector2(700, 1140)));
        // This point is the reverse case: inside the unturned 600..800 but outside the turned
        // shape.
        Assert.Null(Root.HitTest(new Vector2(790, 1050)));

        g.Rotation = 0;
        g.SetScale(2, 2);  // 400 x 200 around the same centre
        // Doubling about the centre moves the left edge from 600 to 500, so x = 510 is now inside.
        Assert.Same(g, Root.HitTest(new Vector2(510, 1050)));
    }

    [Fact]
    public void Sorting_order_puts_a_child_above_later_siblings_for_drawing_and_touching()
    {
        // Both squares cover the same area, so order alone decides: first the later sibling wins,
        // then the higher SortingOrder.
        GGraph a = Shape("a", 0, 1500, 100, 100), b = Shape("b", 0, 1500, 100, 100);
        _upper.AddChild(a);
        _upper.AddChild(b);
        Assert.Same(b, Root.HitTest(new Vector2(50, 1550)));
        a.SortingOrder = 5;
        Assert.Same(a, Root.HitTest(new Vector2(50, 1550)));
    }
}
