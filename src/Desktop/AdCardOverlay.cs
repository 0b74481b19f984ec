using System.Numerics;
using Raylib_cs;
using SteadyHaul.Engine;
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

    private static readonly Color Backdrop = new(8, 12, 24, 235);
    private static readonly Color CardTop = new(255, 196, 64, 255);
    private static readonly Color CardBottom = new(240, 110, 40, 255);
    private static readonly Color Ink = new(30, 30, 40, 255);
    private static readonly Color Paper = new(255, 250, 240, 255);
    private static readonly Color Accent = new(40, 160, 90, 255);
    private static readonly Color Muted = new(120, 120, 130, 255);

    private readonly CardAdProvider _provider;

    private AdCardOverlay(CardAdProvider provider)
    {
        _provider = provider;
    }

    /// <summary>The installed overlay, if any.</summary>
    public static AdCardOverlay? Current { get; private set; }

    /// <summary>The card is up: the game must not see the mouse or the keys.</summary>
    public bool CapturesInput => _provider.CapturesInput;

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
        for (int i = 0; i < 3; i++)
        {
            Input.SetButton(i, false);
        }

        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k != Key.None)
            {
                Input.SetKey(k, false);
            }
        }

        if (!_provider.CapturesInput)
        {
            return;
        }

        bool clicked = Raylib.IsMouseButtonPressed(MouseButton.Left)
                       && Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), ButtonRect(Scale(), Origin()));
        if (clicked || Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            _provider.Close();
        }
    }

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

    private static float Scale() => MathF.Min(Raylib.GetScreenWidth() / RefWidth, Raylib.GetScreenHeight() / RefHeight);

    private static Vector2 Origin()
    {
        float s = Scale();
        return new Vector2((Raylib.GetScreenWidth() - CardWidth * s) / 2f, (Raylib.GetScreenHeight() - CardHeight * s) / 2f);
    }

    private static Rectangle ButtonRect(float s, Vector2 o)
        => new(o.X + (CardWidth - ButtonWidth) / 2f * s, o.Y + (CardHeight - ButtonHeight - 36f) * s, ButtonWidth * s, ButtonHeight * s);

    private void DrawCard()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        float s = Scale();
        Vector2 o = Origin();
        bool rewarded = _provider.Showing == AdCardKind.RewardedVideo;

        Raylib.DrawRectangle(0, 0, w, h, Backdrop);
        var card = new Rectangle(o.X, o.Y, CardWidth * s, CardHeight * s);
        Raylib.DrawRectangleGradientV((int)card.X, (int)card.Y, (int)card.Width, (int)card.Height, CardTop, CardBottom);
        Raylib.DrawRectangleLinesEx(card, 4f * s, Paper);

        Text("SPONSORED", o, s, 24, 14, Paper, left: true);
        Text(rewarded ? "Watch to earn your reward" : "A word from our sponsor", o, s, 70, 26, Ink);
        Text("BIG RIG PAINT CO.", o, s, 150, 40, Paper);
        Text("Colours that stay on", o, s, 200, 24, Ink);
        Text("through every bump.", o, s, 230, 24, Ink);

        // A simple truck silhouette as the advert's picture.
        float px = o.X + 110 * s;
        float py = o.Y + 290 * s;
        Raylib.DrawRectangleRounded(new Rectangle(px, py, 150 * s, 80 * s), 0.2f, 6, new Color(60, 120, 220, 255));
        Raylib.DrawRectangleRounded(new Rectangle(px + 155 * s, py + 20 * s, 70 * s, 60 * s), 0.3f, 6, new Color(230, 60, 60, 255));
        Raylib.DrawCircleV(new Vector2(px + 35 * s, py + 90 * s), 18 * s, Ink);
        Raylib.DrawCircleV(new Vector2(px + 120 * s, py + 90 * s), 18 * s, Ink);
        Raylib.DrawCircleV(new Vector2(px + 195 * s, py + 90 * s), 18 * s, Ink);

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

        Text(status, o, s, 410, 34, Paper);
        var bar = new Rectangle(o.X + 40 * s, o.Y + 460 * s, (CardWidth - 80) * s, 16 * s);
        Raylib.DrawRectangleRec(bar, new Color(0, 0, 0, 90));
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * progress }, Accent);

        Rectangle button = ButtonRect(s, o);
        string label;
        Color fill;
        if (rewarded)
        {
            label = _provider.RewardEarned ? "Close" : "Close (no reward)";
            fill = _provider.RewardEarned ? Accent : Muted;
        }
        else
        {
            label = _provider.CanClose ? "Skip" : "Skip in " + _provider.SecondsLeft;
            fill = _provider.CanClose ? Accent : Muted;
        }

        Raylib.DrawRectangleRounded(button, 0.4f, 8, fill);
        int fs = (int)(28 * s);
        int tw = Raylib.MeasureText(label, fs);
        Raylib.DrawText(label, (int)(button.X + (button.Width - tw) / 2f), (int)(button.Y + (button.Height - fs) / 2f), fs, Paper);
    }

    private static void DrawBanner()
    {
        int w = Raylib.GetScreenWidth();
        int h = Raylib.GetScreenHeight();
        float s = Scale();
        int bh = (int)(BannerHeight * s);
        Raylib.DrawRectangle(0, h - bh, w, bh, new Color(250, 250, 250, 240));
        Raylib.DrawRectangle(0, h - bh, w, (int)MathF.Max(1, 2 * s), CardBottom);
        int fs = (int)(22 * s);
        const string Ad = "Ad  |  Big Rig Paint Co.";
        int tw = Raylib.MeasureText(Ad, fs);
        Raylib.DrawText(Ad, (w - tw) / 2, h - bh + (bh - fs) / 2, fs, Ink);
    }

    private static void Text(string text, Vector2 o, float s, float y, float size, Color color, bool left = false)
    {
        int fs = (int)MathF.Max(8, size * s);
        int tw = Raylib.MeasureText(text, fs);
        int x = left ? (int)(o.X + 20 * s) : (int)(o.X + (CardWidth * s - tw) / 2f);
        Raylib.DrawText(text, x, (int)(o.Y + y * s), fs, color);
    }
}
