/*
 * Drives InputManager through simulated pointer, button and key state and checks which handlers
 * hear what. Frame sets the state and steps the host once, and the hub's poll at the end of that
 * frame turns it into presses and gestures. The handlers write short strings into _calls, so a
 * test can compare both order and count. A fake stage answers whether the pointer is over the UI
 * and which object is touched. Runtime and the log sinks are global, so they are reset before and
 * after each test.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.InputHub;

using Input = SteadyHaul.Engine.Input;

/// <summary>The input hub stepped by a headless host that polls it every frame, as start-up does.</summary>
public sealed class InputManagerTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly GameHost _host;
    private readonly InputManager _im;
    private readonly List<string> _calls = [];
    private readonly FakeStage _stage = new();
    private bool _overUI;

    public InputManagerTests()
    {
        Runtime.Reset();
        Log.ResetSinks(console: false);
        Screen.Dpi = 254f; // 100 px = 1 cm
        _host = new GameHost();
        GameContext.Current.Stage = _stage;
        // Read through a lambda, so a test can change _overUI in the middle of a press.
        _stage.OnUI = () => _overUI;
        _im = InputManager.Singleton;
        _im.Init();
        // Polling hangs on this host's frames; a host made inside a test has to call HandleInput
        // itself.
        _host.FrameEnded += () => _im.HandleInput(Time.FrameDeltaTime);
    }

    public void Dispose()
    {
        Runtime.Reset();
        Log.ResetSinks();
    }

    private void Frame(bool down, float x, float y = 100f)
    {
        Input.SetPointer(new Vector2(x, y));
        Input.SetButton(0, down);
        _host.Step(Dt);
    }

    /// <summary>
    /// Presses for one frame at the start, moves in equal steps, then releases at the end point
    /// without moving, so the release adds no distance.
    /// </summary>
    private void Drag(float fromX, float toX, int steps)
    {
        Frame(true, fromX);
        for (int i = 1; i <= steps; i++)
        {
            Frame(true, fromX + ((toX - fromX) * i / steps));
        }

        Frame(false, toX);
    }

    private void OnDrag(DragGesture g) => _calls.Add("drag " + g.DeltaMoveCm.X.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// Asks IsTouchUI during the callback, so the entry records what the hub says at the moment of
    /// the press.
    /// </summary>
    private void OnDown(int id, Vector2 pos) => _calls.Add("down " + id + (_im.IsTouchUI() ? " ui" : string.Empty));

    private void OnUp(int id, Vector2 pos) => _calls.Add("up " + id);

    [Fact]
    public void Drag_handlers_are_held_once_pointer_handlers_as_often_as_registered()
    {
        _im.RegisterSceneDragHandle(OnDrag);
        _im.RegisterSceneDragHandle(OnDrag);
        _im.RegisterMouseDownHandle(OnDown);
        _im.RegisterMouseDownHandle(OnDown);

        Drag(100f, 300f, 2);

        Assert.Equal(2, _calls.Count(c => c.StartsWith("down", StringComparison.Ordinal)));
        // The start report (1 cm past the threshold) and one update of 1 cm, each once.
        Assert.Equal(["drag 1.00", "drag 1.00"], _calls.Where(c => c.StartsWith("drag", StringComparison.Ordinal)));

        // Takes away one of the two registrations, so the next press is heard once, not twice and
        // not never.
        _im.UnRegisterMouseDownHandle(OnDown);
        _calls.Clear();
        Frame(true, 0f);
        Frame(false, 0f);
        Assert.Equal(["down 0"], _calls);
    }

    [Fact]
    public void A_drag_is_held_back_during_a_pinch_and_for_a_moment_after()
    {
        _im.RegisterSceneDragHandle(OnDrag);
        var pinch = new PinchGesture();
        pinch.Phase = GesturePhase.Started;
        _im.OnPinch(pinch);
        pinch.Phase = GesturePhase.Updated;
        _im.OnPinch(pinch);
        Assert.True(_im.isPinch);

        Frame(true, 100f);
        Frame(true, 200f);
        Frame(true, 300f);
        Assert.Empty(_calls);

        pinch.Phase = GesturePhase.Ended;
        _im.OnPinch(pinch);
        // Ending the pinch does not free the drag at once: a frame later isPinch still holds and
        // this 1 cm move is dropped. The hold is over within the 0.2 s run below.
        Frame(true, 400f);
        Assert.Empty(_calls);
        Assert.True(_im.isPinch);

        _host.RunSeconds(0.2f, Dt);
        Assert.False(_im.isPinch);
        _calls.Clear();
        // The button has been down since x = 100, so the same press goes on. Only the step from
        // 400 to 500 is reported, 1 cm; the moves held back are not added to it.
        Frame(true, 500f);
        Assert.Equal(["drag 1.00"], _calls);
    }

    [Theory]
    [InlineData(false, "tap")]
    [InlineData(true, "")]
    public void Taps_that_start_on_the_UI_are_not_forwarded_but_the_press_still_is(bool onUI, string expected)
    {
        _overUI = onUI;
        _im.RegisterSceneTapHandle(_ => _calls.Add("tap"));
        _im.RegisterMouseDownHandle(OnDown);

        Frame(true, 50f);
        Frame(false, 50f);

        // The press comes first and is forwarded in both cases, marked as UI where it applies;
        // what follows it is the tap, or nothing.
        Assert.Equal(onUI ? "down 0 ui" : "down 0", _calls[0]);
        Assert.Equal(expected, string.Join(",", _calls.Skip(1)));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Swipes_and_long_presses_that_start_on_the_UI_are_not_forwarded(bool onUI, int expected)
    {
        _overUI = onUI;
        int swipes = 0, longPresses = 0;
        _im.RegisterSceneSwipeHandle(_ => swipes++);
        _im.RegisterSceneLongPressHandle(_ => longPresses++);

        Drag(100f, 400f, 6); // 3 cm in 0.1 s
        Frame(true, 10f);
        _host.RunSeconds(1f, Dt); // held in place
        // The finger lifts off the UI, yet nothing may be forwarded in the UI case: a gesture is
        // judged by where it started.
        _overUI = false;
        Frame(false, 10f);

        Assert.Equal(expected, swipes);
        Assert.Equal(expected, longPresses);
    }

    [Fact]
    public void Space_holds_like_the_pointer_and_never_counts_as_UI()
    {
        _overUI = true;
        _im.RegisterMouseDownHandle(OnDown);
        _im.RegisterMouseUpHandle(OnUp);

        Input.SetKey(Key.Space, true);
        _host.RunFrames(3, Dt);
        Input.SetKey(Key.Space, false);
        _host.Step(Dt);

        // Three held frames give a single press, and the entry has no "ui" although the stage
        // reports the pointer over it.
        Assert.Equal(["down 0", "up 0"], _calls);
    }

    [Fact]
    public void Arrow_keys_drag_sideways_at_a_steady_speed()
    {
        var deltas = new List<float>();
        int starts = 0, ends = 0;
        _im.RegisterSceneDragStartHandle(_ => starts++);
        _im.RegisterSceneDragEndHandle(_ => ends++);
        _im.RegisterSceneDragHandle(g => deltas.Add(g.DeltaMoveCm.X));

        Input.SetKey(Key.Left, true);
        _host.RunSeconds(0.5f, Dt);
        Input.SetKey(Key.Left, false);
        _host.Step(Dt);

        Assert.Equal(1, starts);
        Assert.Equal(1, ends);
        Assert.All(deltas, d => Assert.True(d < 0f));
        // About 0.6 cm in half a second is 1.2 cm/s, or 0.02 cm a frame; the range leaves room for
        // a couple of frames at either end.
        Assert.InRange(deltas.Sum(), -0.65f, -0.55f);
    }

    /// <summary>
    /// Zero, negative and infinite densities fall back to 96. Centimetres are pixels / dpi * 2.54,
    /// so 96 px at 254 dpi is 0.96.
    /// </summary>
    [Theory]
    [InlineData(0f, 96f, 2.54f)]
    [InlineData(-5f, 96f, 2.54f)]
    [InlineData(254f, 254f, 0.96f)]
    [InlineData(float.PositiveInfinity, 96f, 2.54f)]
    public void Drag_centimetres_use_the_display_density_or_a_default(float dpi, float used, float cmFor96Px)
    {
        Screen.Dpi = dpi;
        Assert.Equal(used, ScreenUnits.Dpi);
        Assert.Equal(cmFor96Px, ScreenUnits.PixelsToCm(96f), 3);
    }

    [Fact]
    public void Nothing_is_polled_before_Init()
    {
        // Drops the hub that the constructor initialised, so Singleton below gives one on which
        // Init has not run.
        Runtime.Reset();
        var host = new GameHost();
        InputManager im = InputManager.Singleton;
        int downs = 0;
        im.RegisterMouseDownHandle((_, _) => downs++);
        Input.SetButton(0, true);
        host.Step(Dt);
        im.HandleInput(Dt);
        Assert.Equal(0, downs);
        Assert.False(im.isInit);
    }

    [Fact]
    public void SendMouseDown_without_handlers_logs_a_line()
    {
        var logs = new MemoryLogSink();
        Log.AddSink(logs);
        // The error is announced before the call that logs it. With no handler registered,
        // SendMouseDown must log rather than throw.
        Faults.ExpectErrors("onMouseDown is null");
        _im.SendMouseDown(Vector2.Zero);
        Assert.Contains(logs.Lines, e => e.Message == "onMouseDown is null" && e.Level == LogLevel.Error);
    }

    [Fact]
    public void Keyword_handlers_fire_once_per_new_target_whose_name_holds_the_keyword()
    {
        object? target = null;
        Action? move = null;
        int attached = 0;
        _stage.Target = () => target;
        _stage.Name = o => (string)o;
        // Keeps the hub's own move callback so the test can play pointer moves by hand, and counts
        // attachments: 1 while attached, 0 once detached.
        _stage.Attach = (on, _, m) =>
        {
            attached += on ? 1 : -1;
            move = on ? m : null;
        };

        var seen = new List<object>();
        OnUITouchCallBack a = o => seen.Add("a:" + o);
        OnUITouchCallBack b = o => seen.Add("b:" + o);
        _im.RegisterUITouchMoveHandle("slot", a);
        _im.RegisterUITouchMoveHandle("slot", b);
        _im.RegisterUITouchMoveHandle("coin", a);
        Assert.Equal(1, attached);

        // The repeated slot_1 is no new target and stays silent, btn_coin matches although the
        // keyword is not at its start, and the last name matches nothing.
        foreach (string t in (string[])["slot_1", "slot_1", "btn_coin", "nothing"])
        {
            target = t;
            move!();
        }

        Assert.Equal(["a:slot_1", "b:slot_1", "a:btn_coin"], seen);

        _im.UnRegisterUITouchMoveHandle("slot", a);
        _im.UnRegisterUITouchMoveHandle("slot", b);
        // A keyword goes when its last handler does. Only when no keyword is left does the hub
        // detach from the stage and forget the last touched object.
        Assert.Equal(["coin"], _im.uiNameKeyWords);
        _im.UnRegisterUITouchMoveHandle("coin", a);
        Assert.Equal(0, attached);
        Assert.False(_im.RegisterUITouch);
        Assert.Null(_im.OldTouchObj);
    }
}
