using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// The sponsored card takes a whole press: the button down, its moves, its release. A host whose devices are
/// scripted frame by frame polls them as the window backend does (the card's poll while it captures the input,
/// else a plain copy into <see cref="Input"/>), under a UI stage with a button over the whole window and the
/// game's input hub listening, so whatever leaks past the card shows as a click or a hub call.
/// </summary>
public sealed class AdCardInputTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly CardAdProvider _ads = new();
    private readonly AdCardOverlay _overlay;
    private readonly ScriptedBackend _devices;
    private readonly GameHost _host;
    private readonly List<string> _game = [];
    private int _rewards;
    private int _closes;

    public AdCardInputTests()
    {
        Runtime.Reset();
        Screen.Width = Width;
        Screen.Height = Height;
        _ads.Init("key");
        _ads.Update(0f);
        _ads.RewardedVideoRewarded += () => _rewards++;
        _ads.RewardedVideoClosed += () => _closes++;
        _ads.InterstitialClosed += () => _closes++;
        _overlay = AdCardOverlay.Install(_ads);
        _devices = new ScriptedBackend(_overlay);
        _host = new GameHost(_devices);

        // What lies under the card: a window-sized button (the coin pusher's video button, the result window's
        // x2, ...) and the input hub the table's tap-to-drop and the back key read.
        GComponent under = new() { Name = "under", Opaque = true };
        under.SetSize(GRoot.Inst.Width, GRoot.Inst.Height);
        under.OnClick.Add(() => _game.Add("click"));
        GRoot.Inst.AddChild(under);
        InputManager hub = InputManager.Singleton;
        hub.Init();
        hub.Handlers.onMouseDown.Add((b, _) => _game.Add("down " + b));
        hub.Handlers.onMouseUp.Add((b, _) => _game.Add("up " + b));
        hub.Handlers.onKeyDown.Add(k => _game.Add("key " + k));
        hub.Handlers.tapEvt.Add(_ => _game.Add("tap"));
        _host.FrameEnded += () => hub.HandleInput(Time.FrameDeltaTime);
        _host.RunFrames(2);
    }

    public void Dispose()
    {
        Runtime.Reset();
    }

    private static Vector2 CloseButton
    {
        get
        {
            Raylib_cs.Rectangle r = AdCardOverlay.CloseButtonRect(Width, Height);
            return new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        }
    }

    private static Vector2 OffTheButton => CloseButton + new Vector2(0f, -200f);

    /// <summary>A rewarded card that has run to its end, so CLOSE pays.</summary>
    private void WatchRewardedCard()
    {
        _ads.ShowRewardedVideo("DoubleCoins");
        _ads.Update(CardAdProvider.RewardSeconds + 0.1f);
        _host.RunFrames(2);
        Assert.True(_ads.RewardEarned);
    }

    private void Frames(int n, Vector2 at, bool left = false, bool right = false, bool escape = false)
    {
        for (int i = 0; i < n; i++)
        {
            _devices.Set(at, left, right, escape);
            _host.Step(1f / 60f);
        }
    }

    /// <summary>The ways a press on the card can end; each closes the card once and leaves the game untouched.</summary>
    public static TheoryData<string> Endings => ["held then released", "quick click within one frame", "released with the right button still held", "escape held", "moved while held"];

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_press_that_closes_the_card_never_reaches_the_stage_or_the_input_hub(string ending)
    {
        WatchRewardedCard();
        switch (ending)
        {
            case "held then released":
                Frames(6, CloseButton, left: true);
                Frames(1, CloseButton);
                break;
            case "quick click within one frame":
                _devices.Tap(CloseButton);
                _host.Step(1f / 60f);
                break;
            case "released with the right button still held":
                Frames(3, CloseButton, left: true, right: true);
                Frames(8, CloseButton, right: true);
                Frames(1, CloseButton);
                break;
            case "escape held":
                Frames(6, OffTheButton, escape: true);
                Frames(1, OffTheButton);
                break;
            case "moved while held":
                Frames(3, OffTheButton, left: true, escape: true);
                Assert.Equal(AdCardKind.None, _ads.Showing);   // Escape closed it, the left button is still down
                for (int i = 0; i < 10; i++)
                {
                    Frames(1, OffTheButton + new Vector2(i * 20f, i * 30f), left: true);
                }

                Frames(1, OffTheButton + new Vector2(200f, 300f));
                break;
        }

        Assert.Equal(AdCardKind.None, _ads.Showing);
        Assert.Equal((1, 1), (_rewards, _closes));

        // Some idle frames after: nothing that was pressed on the card arrives late.
        Frames(5, CloseButton);
        Assert.Empty(_game);
        Assert.False(_overlay.CapturesInput);

        // The game has the devices back: the next press is all its own.
        Frames(3, CloseButton, left: true);
        Frames(1, CloseButton);
        Assert.Equal(["down 0", "click", "up 0"], _game.Where(c => c != "tap"));
    }

    [Fact]
    public void Close_works_as_a_push_button_and_an_early_press_on_an_interstitial_does_nothing()
    {
        // A press that slides off CLOSE before its release keeps the card up, as does a press elsewhere on it.
        WatchRewardedCard();
        Frames(3, CloseButton, left: true);
        Frames(3, OffTheButton, left: true);
        Frames(1, OffTheButton);
        Frames(3, OffTheButton, left: true);
        Frames(3, CloseButton, left: true);
        Frames(1, CloseButton);
        Assert.Equal(AdCardKind.RewardedVideo, _ads.Showing);
        Frames(2, CloseButton, left: true);
        Frames(1, CloseButton);
        Assert.Equal(AdCardKind.None, _ads.Showing);

        // An interstitial cannot be skipped in its first seconds: the click is spent on the card all the same.
        _ads.ShowInterstitial("next_level");
        Frames(2, CloseButton);
        Frames(2, CloseButton, left: true);
        Frames(1, CloseButton);
        Assert.Equal(AdCardKind.Interstitial, _ads.Showing);
        _ads.Update(CardAdProvider.SkipAfterSeconds);
        Frames(2, CloseButton, left: true);
        Frames(1, CloseButton);
        Assert.Equal(AdCardKind.None, _ads.Showing);
        Assert.Equal(2, _closes);

        Frames(5, CloseButton);
        Assert.Empty(_game);
    }

    [Fact]
    public void A_press_the_game_had_when_the_card_came_up_ends_without_a_click_and_does_not_begin_again()
    {
        // The player holds a button of the UI when a card comes up: the game is told the press ended, and that end
        // is the card's doing, not a click.
        Frames(3, OffTheButton, left: true);
        _ads.ShowInterstitial("next_level");
        _ads.Update(CardAdProvider.SkipAfterSeconds);
        Frames(2, OffTheButton, left: true);

        // Escape closes the card while the button is still held: the game does not see that press begin again.
        Frames(2, OffTheButton, left: true, escape: true);
        Assert.Equal(AdCardKind.None, _ads.Showing);
        Frames(4, OffTheButton, left: true);
        Frames(3, OffTheButton);
        Assert.Equal(["down 0", "up 0"], _game.Where(c => c != "tap"));
    }

    /// <summary>The window backend's input poll with scripted devices in place of raylib's.</summary>
    private sealed class ScriptedBackend(AdCardOverlay overlay) : IHostBackend
    {
        private Vector2 _pointer;
        private bool _left;
        private bool _right;
        private bool _escape;
        private bool _wasLeft;
        private bool _wasEscape;
        private bool _tap;

        public void Set(Vector2 pointer, bool left, bool right, bool escape)
        {
            (_pointer, _left, _right, _escape) = (pointer, left, right, escape);
        }

        /// <summary>A press and its release between two polls.</summary>
        public void Tap(Vector2 pointer)
        {
            Set(pointer, false, false, false);
            _tap = true;
        }

        public void PollInput()
        {
            bool pressed = _tap || (_left && !_wasLeft);
            bool escapePressed = _escape && !_wasEscape;
            _tap = false;
            _wasLeft = _left;
            _wasEscape = _escape;
            if (overlay.CapturesInput)
            {
                overlay.Take(new CardDevices(_pointer, pressed, _left, escapePressed, _left || _right || _escape), Width, Height);
                return;
            }

            Input.SetPointer(new Vector2(_pointer.X, Height - _pointer.Y));
            if (pressed)
            {
                Input.SetButton(0, true);
            }

            Input.SetButton(0, _left);
            Input.SetButton(1, _right);
            Input.SetKey(Key.Escape, _escape);
        }

        public void Render()
        {
        }
    }
}
