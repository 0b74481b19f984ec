using Raylib_cs;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>
/// The window: raylib owns the GL context, input devices and frame pacing; the scene renderer draws the
/// engine's cameras; the overlay hook (the UI) draws on top. One instance per process.
/// </summary>
internal sealed class RaylibBackend : IHostBackend, IDisposable
{
    public const string Title = "Steady Haul";

    // Frame pacing
    private const int TargetFps = 60;
    private const float MaxFrameSeconds = 0.1f;

    private readonly SceneRenderer _renderer;
    private readonly System.Diagnostics.Stopwatch _wall = new();
    private long _submitTicks;
    private long _drawCalls;
    private int _frames;
    private bool _disposed;

    private RaylibBackend(SceneRenderer renderer)
    {
        _renderer = renderer;
    }

    /// <summary>Drawn after the 3D scene each frame (the UI toolkit plugs in here).</summary>
    public Action? Overlay { get; set; }

    /// <summary>When set, the next rendered frame is written to this PNG file.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written (null: none was asked for).</summary>
    public bool? CaptureWritten { get; private set; }

    public bool CloseRequested { get; private set; }

    public SceneRenderer Renderer => _renderer;

    /// <summary>Opens the window, or answers null with a one-line reason when there is no display.</summary>
    public static RaylibBackend? TryOpen(DesktopOptions options, out string? error)
    {
        error = null;
        if (OperatingSystem.IsLinux()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = "no display available: DISPLAY is not set (run with --headless, or under xvfb-run)";
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            error = "no display available: the window could not be opened (run with --headless, or under xvfb-run)";
            return null;
        }

        Raylib.SetTargetFPS(TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back button, not a quit key
        Raylib.SetWindowMinSize(270, 480);
        if (options.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        SceneRenderer renderer;
        try
        {
            renderer = new SceneRenderer();
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            error = "graphics not usable: " + e.Message;
            return null;
        }

        var backend = new RaylibBackend(renderer);
        UpdateScreen();
        return backend;
    }

    /// <summary>Real seconds of the last frame, clamped so a stall doesn't become one huge step.</summary>
    public static float FrameSeconds()
    {
        float dt = Raylib.GetFrameTime();
        if (dt <= 0 || float.IsNaN(dt))
        {
            return 1f / TargetFps;
        }

        return MathF.Min(dt, MaxFrameSeconds);
    }

    public void PollInput()
    {
        if (Raylib.WindowShouldClose())
        {
            CloseRequested = true;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        UpdateScreen();
        RaylibInput.Poll();
    }

    public void Render()
    {
        if (_frames++ == 0)
        {
            _wall.Start();
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        _renderer.Render();
        Overlay?.Invoke();
        _submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        _drawCalls += _renderer.DrawCalls;
        if (CapturePath is { } path)
        {
            CapturePath = null;
            CaptureWritten = Capture(path);
        }

        Raylib.EndDrawing();
    }

    private static bool Capture(string path)
    {
        // Flush batched 2D drawing first, or it would be missing from the capture.
        Rlgl.DrawRenderBatchActive();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("screenshot failed: " + path + ": " + e.Message);
            return false;
        }

        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok)
        {
            Log.Info("screenshot written: " + path);
        }
        else
        {
            Log.Error("screenshot failed: " + path);
        }

        return ok;
    }

    /// <summary>One line about the run: frames, frame rate, CPU time to submit the scene, draw calls.</summary>
    public string Statistics()
    {
        int n = Math.Max(1, _frames);
        double seconds = _wall.Elapsed.TotalSeconds;
        double submitMs = _submitTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / n;
        return string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"rendered {_frames} frames at {(seconds > 0 ? (_frames - 1) / seconds : 0):0.0} fps; scene submit {submitMs:0.00} ms/frame, {(double)_drawCalls / n:0} draw calls/frame, {_renderer.StaticBatchCount} static batches, {_renderer.GpuMeshCount} meshes on the GPU");
    }

    private static void UpdateScreen()
    {
        Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X;
        Screen.FullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}
