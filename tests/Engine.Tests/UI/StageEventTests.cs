/*
 * Feeds pointer positions to the stage and checks how they become touch events, clicks, drags and
 * button sounds. The constructor puts a 200 by 200 child at (50, 50) inside a parent at (100,
 * 100), so on the stage the child covers 150 to 350 and the parent 100 to 700 on both axes. A
 * gesture is a series of ProcessLogical calls, true while pressed and false for the release. The
 * stage carries the pressed object from call to call, so their order matters.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class StageEventTests : UiTestBase
{
    private readonly List<string> _order = [];
    private readonly GComponent _parent;
    private readonly GGraph _child;

    public StageEventTests()
    {
        _parent = Box("parent", 100, 100, 600, 600);
        _child = new GGraph { Name = "child" };
        _child.DrawRect(200, 200, 0, Color.Black, Color.White);
        _child.SetXY(50, 50);
        _parent.AddChild(_child);
        Root.AddChild(_parent);
    }

    /// <summary>
    /// Hooks both phases of one object. Sender is the object whose listener is running, so the
    /// names in _order show the route of the event.
    /// </summary>
    private void Record(GObject o)
    {
        o.OnTouchBegin.AddCapture(c => _order.Add("capture " + c.Sender!.Name));
        o.OnTouchBegin.Add(c => _order.Add("bubble " + c.Sender!.Name));
    }

    [Fact]
    public void Touch_begin_runs_capture_root_first_then_bubbles_from_the_touched_object()
    {
        Record(Root);
        Record(_parent);
        Record(_child);
        Stage.ProcessLogical(new Vector2(200, 200), true);
        Assert.Equal(
            ["capture GRoot", "capture parent", "capture child", "bubble child", "bubble parent", "bubble GRoot"],
            _order);
    }

    /// <summary>
    /// The child listens in both phases, so an empty list proves that a stop at the parent also
    /// skips the child's own capture listener.
    /// </summary>
    [Fact]
    public void Stopping_in_the_capture_phase_keeps_the_event_from_the_touched_object()
    {
        Record(_child);
        _parent.OnTouchBegin.AddCapture(c => c.StopPropagation());
        Stage.ProcessLogical(new Vector2(200, 200), true);
        Assert.Empty(_order);
    }

    [Fact]
    public void Click_needs_the_release_over_the_pressed_object_and_bubbles()
    {
        int parentClicks = 0, childClicks = 0;
        _parent.OnClick.Add(() => parentClicks++);
        _child.OnClick.Add(() => childClicks++);

        Tap(new Vector2(200, 200));
        Assert.Equal((1, 1), (childClicks, parentClicks));

        // Pressed on the child, released on the parent outside the child: only the parent clicks.
        Stage.ProcessLogical(new Vector2(200, 200), true);
        // (600, 600) lies inside the parent but outside the child, so the click goes to the
        // parent, which was under both the press and the release.
        Stage.ProcessLogical(new Vector2(600, 600), false);
        Assert.Equal((1, 2), (childClicks, parentClicks));

        // Released outside everything: no click, but the pressed object still hears the touch end.
        int ends = 0;
        _child.OnTouchEnd.Add(() => ends++);
        Stage.ProcessLogical(new Vector2(200, 200), true);
        Stage.ProcessLogical(new Vector2(1000, 1800), false);
        Assert.Equal((1, 2, 1), (childClicks, parentClicks, ends));
    }

    [Fact]
    public void Moving_past_the_threshold_drags_a_draggable_object_and_cancels_its_click()
    {
        _child.Draggable = true;
        int clicks = 0, starts = 0, ends = 0;
        _child.OnClick.Add(() => clicks++);
        _child.OnDragStart.Add(() => starts++);
        _child.OnDragEnd.Add(() => ends++);

        Stage.ProcessLogical(new Vector2(200, 200), true);
        Stage.ProcessLogical(new Vector2(205, 200), true);   // under the threshold: no drag yet
        Assert.Equal(50, _child.X);
        // The drag starts here, yet the distance counts from the press: (260, 280) - (200, 200) =
        // (60, 80), which takes the child from (50, 50) to (110, 130).
        Stage.ProcessLogical(new Vector2(230, 240), true);
        Stage.ProcessLogical(new Vector2(260, 280), true);
        Stage.ProcessLogical(new Vector2(260, 280), false);
        Assert.Equal((1, 1, 0), (starts, ends, clicks));
        Assert.Equal(new Vector2(110, 130), _child.XY);
    }

    [Fact]
    public void A_drag_start_handler_can_hand_the_drag_to_another_object()
    {
        _child.Draggable = true;
        _child.OnDragStart.Add(c =>
        {
            // Preventing the default keeps the child in place, and passing the same touch id lets
            // the parent follow the finger that is already down.
            c.PreventDefault();
            _parent.StartDrag(c.TouchId);
        });
        Stage.ProcessLogical(new Vector2(200, 200), true);
        Stage.ProcessLogical(new Vector2(220, 200), true);
        Stage.ProcessLogical(new Vector2(250, 200), true);
        Stage.ProcessLogical(new Vector2(250, 200), false);
        Assert.Equal(new Vector2(50, 50), _child.XY);
        // The parent moves by the full 50 from the press at x 200 to the release at x 250, not
        // just the 30 since the handover at 220.
        Assert.Equal(new Vector2(150, 100), _parent.XY);
        Assert.Null(Stage.DraggingObject);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        bool ran = false;
        // The throwing listener is added first, so the second one can run only if the failure is
        // caught per listener.
        _child.OnClick.Add(() => throw new InvalidOperationException("boom"));
        _child.OnClick.Add(() => ran = true);
        Faults.ExpectErrors("UI event onClick on child: System.InvalidOperationException: boom");
        Tap(new Vector2(200, 200));
        Assert.True(ran);
        Assert.True(LogSink.Contains("boom"));
    }

    [Fact]
    public void Button_click_plays_the_global_sound_unless_silenced()
    {
        UIPackage.AddPackageFromJson("Snd", """{"items":[{"name":"click","type":"sound","file":"UI/click.wav"}]}""");
        List<(string, float)> played = [];
        UIConfig.PlaySound = (f, v) => played.Add((f, v));
        UIConfig.ButtonSound = "ui://Snd/click";
        GButton b = new() { Name = "b" };
        b.SetSize(100, 100);
        // The button covers 800 to 900 on both axes, clear of the parent, so the taps reach it
        // alone.
        b.SetXY(800, 800);
        Root.AddChild(b);
        Tap(new Vector2(850, 850));
        // With a volume scale of 0 the second tap must not call PlaySound at all, so the list
        // keeps its single entry at volume 1.
        UIConfig.ButtonSoundVolumeScale = 0;
        Tap(new Vector2(850, 850));
        Assert.Equal([("UI/click.wav", 1f)], played);
    }
}
