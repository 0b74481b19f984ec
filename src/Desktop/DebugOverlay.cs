using System.Globalization;
using Raylib_cs;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>
/// F3 shows or hides the physics debug overlay: wireframes and rays through the main camera and one line of
/// figures at the top left. While it is hidden it costs one flag test per frame.
/// </summary>
internal static class DebugOverlay
{
    // Stats line
    private const int FontSize = 16;
    private const int Margin = 6;
    private const int LineGap = 4;

    /// <summary>Toggles <see cref="PhysicsDebug.Visible"/> when F3 went down this frame.</summary>
    public static void PollToggle()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            PhysicsDebug.Visible = !PhysicsDebug.Visible;
        }
    }

    /// <summary>Draws the overlay when it is on (inside BeginDrawing, after the scene and the UI).</summary>
    public static void Draw(SceneRenderer renderer)
    {
        if (!PhysicsDebug.Visible)
        {
            return;
        }

        renderer.DrawPhysicsDebug();
        string text = StatsLine(PhysicsDebug.GetStats(), renderer.DebugCounts, renderer.DrawCalls, renderer.ParticlesDrawn, Raylib.GetFPS())
            + "\n" + renderer.Quality.Level.ToString().ToLowerInvariant() + ": " + renderer.Timers.Line(recent: true);
        int width = Raylib.MeasureText(text, FontSize);
        int height = (FontSize * 4) + (LineGap * 3);
        Raylib.DrawRectangle(Margin - 3, Margin - 3, width + 6, height + 6, new Raylib_cs.Color(0, 0, 0, 170));
        Raylib.DrawText(text, Margin, Margin, FontSize, new Raylib_cs.Color(255, 255, 255, 255));
    }

    /// <summary>The figures of the overlay: bodies, then the step and what the overlay drew, then the frame.</summary>
    public static string StatsLine(PhysicsDebug.Stats s, (int Lines, int Contacts) drawn, int drawCalls, int particles, int fps)
        => string.Create(CultureInfo.InvariantCulture,
            $"bodies {s.Bodies} ({s.AwakeBodies} awake), static {s.StaticColliders}, pairs {s.ContactPairs}, joints {s.Joints}\nstep {s.StepMs:0.00} ms (solver {s.SolverMs:0.00}), {drawn.Lines} lines, {drawn.Contacts} contacts\n{fps} fps, {drawCalls} draws, {particles} particles");
}
