using System.Numerics;
using Raylib_cs;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using Color = Raylib_cs.Color;

namespace SteadyHaul.Desktop;

/// <summary>
/// Draws the desktop ad network's sponsored card above everything (and its banner strip), and takes the
/// player's input while the card is up. Wiring, once per host: <see cref="Install"/> with the provider from the
/// game's service setup; in the backend's input poll, when <see cref="CapturesInput"/> is true call
/// <see cref="PollInput"/> instead of copying the devices into <c>Input</c>; call <see cref="Draw"/> last in the
/// frame, after the UI and before <c>EndDrawing</c>.
/// </summary>
public sealed class AdCardOverlay
{
    // Layout in logical pixels of the 540 x 960 window, scaled with the window
    private const float RefWidth = 540f;
    private const float RefHeight = 960f;
    private const float BannerHeight = 56f;
    private const float CardWidth = 440f;
    private const float CardHeight = 600f;
    private const float ButtonWidth = 300f;
    private const float ButtonHeight = 64f;

    // The game's palette: navy dim, cream panel with an orange header, green push buttons, white titles
    private static readonly Color Backdrop = new(11, 21, 48, 225);
    private static readonly Color Panel = new(255, 247, 232, 255);
    private static readonly Color Header = new(255, 143, 61, 255);
    private static readonly Color HeaderDark = new(214, 104, 30, 255);
    private static readonly Color Shadow = new(0, 0, 0, 70);
    private static readonly Color Ink = new(58, 52, 70, 255);
    private static readonly Color Paper = new(255, 255, 255, 255);
    private static readonly Color Accent = new(95, 211, 90, 255);
    private static readonly Color AccentDark = new(58, 156, 56, 255);
    private static readonly Color Muted = new(170, 170, 180, 255);
    private static readonly Color MutedDark = new(128, 128, 140, 255);
    private static readonly Color Track = new(58, 52, 70, 60);
    private static readonly Color Sky = new(65, 170, 247, 255);
    private static readonly Color Tag = new(255, 200, 61, 255);

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private Func<Font>? _font;

    // A left press began on the card's button: its release there closes the card.
    private bool _armed;

    // A button or key was down on the card's last frame: the card keeps the devices until it is up.
    private bool _held;

    private readonly CardAdProvider _provider;

    private AdCardOverlay(CardAdProvider provider)
    {
        _provider = provider;
    }

    /// <summary>The installed overlay, if any.</summary>
    public static AdCardOverlay? Current { get; private set; }

    /// <summary>
    /// The game must not see the mouse or the keys: the card is up, or a button or key held on it is not released
    /// yet (the card went at the press of CLOSE or Escape, and what is still down belongs to the card).
    /// </summary>
    public bool CapturesInput => _provider.CapturesInput || _held;

    public static AdCardOverlay Install(CardAdProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Current = new AdCardOverlay(provider);
        return Current;
    }

    /// <summary>
    /// Reads the devices for the card only: the game's buttons and keys are released, a click on the card's
    /// button (or Escape) closes it when it may be closed.
    /// </summary>
    public void PollInput()
    {
        bool pressed = MouseButtonTap.TakePressed((int)MouseButton.Left) | Raylib.IsMouseButtonPressed(MouseButton.Left);

        // Quick presses of the other buttons were made on the card too: they must not wait for the game.
        MouseButtonTap.TakePressed((int)MouseButton.Right);
        MouseButtonTap.TakePressed((int)MouseButton.Middle);

        // The queue of pressed keys also holds a press that was released within the same poll.
        bool escape = Raylib.IsKeyPressed(KeyboardKey.Escape);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            escape |= k == (int)KeyboardKey.Escape;
        }

        var devices = new CardDevices(
            Raylib.GetMousePosition(),
            pressed,
            Raylib.IsMouseButtonDown(MouseButton.Left),
            escape,
            RaylibInput.AnyHeld());
        Take(devices, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// One frame of input that belongs to the card (see <see cref="CapturesInput"/>), in a window of
    /// <paramref name="width"/> by <paramref name="height"/> pixels. CLOSE works as a push button: it closes the card
    /// when a press that began on it ends on it. Everything the game saw held is let go, and the game gets the
    /// devices back only on the frame after every button and key is up, so neither the press, nor its moves, nor
    /// its release (nor a click made of them) reach what lies under the card.
    /// </summary>
    internal void Take(in CardDevices devices, int width, int height)
    {
        for (int i = 0; i < 3; i++)
        {
            Input.SetButton(i, false);
        }

        foreach (Key k in AllKeys)
        {
            Input.SetKey(k, false);
        }

        // A touch the UI had when the card came up ends now because the card took the pointer, not because the
        // player let go over it: it must not click.
        if (Stage.IsTouching)
        {
            Stage.CancelClick();
        }

        if (_provider.CapturesInput)
        {
            Rectangle button = ButtonRect(Scale(width, height), Origin(width, height));
            bool over = Contains(button, devices.Pointer);
            if (devices.Pressed)
            {
                _armed = over;
            }

            if (_armed && !devices.Down)
            {
                _armed = false;
                if (over)
                {
                    _provider.Close();
                }
            }
            else if (devices.Escape)
            {
                _provider.Close();
            }
        }
        else
        {
            _armed = false;
        }

        _held = devices.AnyHeld;
    }

    /// <summary>Where the card's button sits in a window of this size (pixels, top-left origin).</summary>
    internal static Rectangle CloseButtonRect(int width, int height) => ButtonRect(Scale(width, height), Origin(width, height));

    private static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.X < r.X + r.Width && p.Y >= r.Y && p.Y < r.Y + r.Height;

    /// <summary>Draws the card when one shows, else the banner strip when it is visible.</summary>
    public void Draw()
    {
        if (_provider.Showing != AdCardKind.None)
        {
            DrawCard();
        }
        else if (_provider.BannerVisible)
        {
            DrawBanner();
        }
    }

    private static float Scale() => Scale(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static float Scale(int width, int height) => MathF.Min(width / RefWidth, height / RefHeight);

    private static Vector2 Origin() => Origin(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static Vector2 Origin(int width, int height)
    {
        float s = Scale(width, height);
        return new Vector2((width - CardWidth * s) / 2f, (height - CardHeight * s) / 2f);
    }

    private static Rectangle ButtonRect(float s, Vector2 o)
        => new(o.X + (CardWidth - ButtonWidth) / 2f * s, o.Y + (CardHeight - ButtonHeight - 36f) * s, ButtonWidth * s, ButtonHeight * s);

    /// <summary>Draws the card's texts in the game's own font (the default font until it is given).</summary>
    public void UseFont(Func<Font> font) => _font = font;

    private Font GameFont() => _font?.Invoke() ?? Raylib.GetFontDefault();

    private void DrawCard()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        float s = Scale();
        Vector2 o = Origin();
        bool rewarded = _provider.Showing == AdCardKind.RewardedVideo;

        Raylib.DrawRectangle(0, 0, w, h, Backdrop);
        var card = new Rectangle(o.X, o.Y, CardWidth * s, CardHeight * s);
        Raylib.DrawRectangleRounded(card with { Y = card.Y + 10 * s }, 0.08f, 8, Shadow);
        Raylib.DrawRectangleRounded(card, 0.08f, 8, Panel);

        // The header says plainly what this is.
        var header = new Rectangle(card.X, card.Y, card.Width, 84 * s);
        Raylib.DrawRectangleRounded(header, 0.45f, 8, Header);
        Raylib.DrawRectangleRec(new Rectangle(header.X, header.Y + 54 * s, header.Width, 30 * s), HeaderDark);
        Raylib.DrawRectangleRec(new Rectangle(header.X, header.Y + 54 * s, header.Width, 24 * s), Header);
        Text("ADVERTISEMENT", o, s, 18, 40, Paper, outline: true);
        var tag = new Rectangle(card.X + 16 * s, card.Y + 100 * s, 54 * s, 30 * s);
        Raylib.DrawRectangleRounded(tag, 0.5f, 6, Tag);
        TextAt("AD", tag, 20 * s, Ink);
        Text(rewarded ? "Watch to earn your reward" : "A word from our sponsor", o, s, 104, 22, Muted, leftOf: 84);

        Text("BIG RIG PAINT CO.", o, s, 150, 42, Ink);
        Text("Colours that stay on through every bump.", o, s, 204, 20, Muted);

        // The advert's picture: a painted truck on a blue card.
        var pic = new Rectangle(o.X + 60 * s, o.Y + 240 * s, (CardWidth - 120) * s, 150 * s);
        Raylib.DrawRectangleRounded(pic, 0.15f, 8, Sky);
        float px = pic.X + 50 * s;
        float py = pic.Y + 30 * s;
        Raylib.DrawRectangleRounded(new Rectangle(px, py, 160 * s, 76 * s), 0.25f, 6, new Color(255, 97, 97, 255));
        Raylib.DrawRectangleRounded(new Rectangle(px + 166 * s, py + 20 * s, 64 * s, 56 * s), 0.35f, 6, Tag);
        Raylib.DrawRectangleRounded(new Rectangle(px + 186 * s, py + 28 * s, 30 * s, 20 * s), 0.3f, 4, new Color(191, 232, 255, 255));
        foreach (float wx in (ReadOnlySpan<float>)[36f, 124f, 200f])
        {
            Raylib.DrawCircleV(new Vector2(px + wx * s, py + 84 * s), 17 * s, new Color(43, 47, 56, 255));
            Raylib.DrawCircleV(new Vector2(px + wx * s, py + 84 * s), 7 * s, new Color(201, 206, 216, 255));
        }

        string status;
        float progress;
        if (rewarded)
        {
            progress = Math.Clamp(_provider.Elapsed / CardAdProvider.RewardSeconds, 0f, 1f);
            status = _provider.RewardEarned ? "Reward earned!" : "Reward in " + _provider.SecondsLeft + " s";
        }
        else
        {
            progress = Math.Clamp(_provider.Elapsed / CardAdProvider.SkipAfterSeconds, 0f, 1f);
            status = _provider.CanClose ? "You can skip now" : "Skip in " + _provider.SecondsLeft + " s";
        }

        Text(status, o, s, 410, 30, Ink);
        var bar = new Rectangle(o.X + 50 * s, o.Y + 456 * s, (CardWidth - 100) * s, 18 * s);
        Raylib.DrawRectangleRounded(bar, 1f, 8, Track);
        if (progress > 0.01f)
        {
            Raylib.DrawRectangleRounded(bar with { Width = MathF.Max(bar.Height, bar.Width * progress) }, 1f, 8, Accent);
        }

        Rectangle button = ButtonRect(s, o);
        string label;
        bool ready = rewarded ? _provider.RewardEarned : _provider.CanClose;
        if (rewarded)
        {
            label = _provider.RewardEarned ? "CLOSE" : "CLOSE (NO REWARD)";
        }
        else
        {
            label = _provider.CanClose ? "SKIP" : "SKIP IN " + _provider.SecondsLeft;
        }

        // A push button as the game draws them: a darker base under the face.
        Raylib.DrawRectangleRounded(button with { Y = button.Y + 8 * s }, 0.5f, 8, ready ? AccentDark : MutedDark);
        Raylib.DrawRectangleRounded(button, 0.5f, 8, ready ? Accent : Muted);
        TextAt(label, button, 28 * s, Paper, outline: true);
    }

    private void DrawBanner()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        float s = Scale();
        int bh = (int)(BannerHeight * s);
        Raylib.DrawRectangle(0, h - bh, w, bh, Panel);
        Raylib.DrawRectangle(0, h - bh, w, (int)MathF.Max(1, 3 * s), Header);
        var tag = new Rectangle(12 * s, h - bh + (bh - 28 * s) / 2f, 48 * s, 28 * s);
        Raylib.DrawRectangleRounded(tag, 0.5f, 6, Tag);
        uint shapes = Rlgl.GetTextureIdDefault();
        UiDrawStats.Add(shapes, 2, (double)w * bh);
        UiDrawStats.Add(shapes, 2, w * MathF.Max(1, 3 * s));
        UiDrawStats.Add(shapes, 40, tag.Width * tag.Height);
        TextAt("AD", tag, 18 * s, Ink);
        TextAt("Big Rig Paint Co.  -  colours that stay on", new Rectangle(60 * s, h - bh, w - 60 * s, bh), 20 * s, Ink);
    }

    private void Text(string text, Vector2 o, float s, float y, float size, Color color, bool outline = false, float leftOf = -1f)
    {
        Font font = GameFont();
        float fs = MathF.Max(8, size * s);
        Vector2 m = Raylib.MeasureTextEx(font, text, fs, 0);
        float x = leftOf >= 0f ? o.X + leftOf * s : o.X + (CardWidth * s - m.X) / 2f;
        Draw(font, text, new Vector2(x, o.Y + y * s), fs, color, outline);
    }

    private void TextAt(string text, Rectangle box, float size, Color color, bool outline = false)
    {
        Font font = GameFont();
        float fs = MathF.Max(8, size);
        Vector2 m = Raylib.MeasureTextEx(font, text, fs, 0);
        Draw(font, text, new Vector2(box.X + (box.Width - m.X) / 2f, box.Y + (box.Height - m.Y) / 2f), fs, color, outline);
    }

    private static void Draw(Font font, string text, Vector2 at, float size, Color color, bool outline)
    {
        if (outline)
        {
            // The dark translucent outline of the game's white titles.
            float d = MathF.Max(1f, size / 14f);
            var dark = new Color(0, 0, 0, 70);
            Raylib.DrawTextEx(font, text, at + new Vector2(d, d * 1.5f), size, 0, dark);
            UiDrawStats.AddText(font, text, size);
        }

        Raylib.DrawTextEx(font, text, at, size, 0, color);
        UiDrawStats.AddText(font, text, size);
    }
}

/// <summary>
/// The devices in one frame, as far as the sponsored card cares: the pointer (window pixels, top-left origin), a
/// left press this frame (a quick click that was already released counts), the left button held, Escape pressed,
/// and whether any mouse button or key is still down.
/// </summary>
internal readonly record struct CardDevices(Vector2 Pointer, bool Pressed, bool Down, bool Escape, bool AnyHeld);
