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

    // Statistics: frames before the renderer's allocations are counted (first uploads, lists growing).
    private const int WarmupFrames = 30;

    // Auto quality: the renderer class the last run found, so a GPU machine gets multisampling from the start.
    private const string RendererMemoryFile = "gl-renderer.txt";

    private readonly SceneRenderer _renderer;
    private readonly QualityGovernor _governor;
    private readonly System.Diagnostics.Stopwatch _wall = new();
    private long _submitTicks;
    private long _drawCalls;
    private long _renderAllocated;
    private int _allocFrames;
    private int _frames;
    private bool _focused = true;
    private bool _minimised;
    private int _targetFps = TargetFps;
    private bool _disposed;

    private RaylibBackend(SceneRenderer renderer, QualityGovernor governor)
    {
        _renderer = renderer;
        _governor = governor;
    }

    /// <summary>Frame figures by state, when the run was asked to report them.</summary>
    public FrameReport? Report { get; set; }

    /// <summary>Bytes the scene renderer allocated in the last frame (its 3D passes, not the UI).</summary>
    public long LastRenderAllocated { get; private set; }

    /// <summary>The GL renderer string of the window's context.</summary>
    public string GlRenderer { get; private set; } = string.Empty;

    /// <summary>Drawn after the 3D scene each frame (the UI toolkit plugs in here); the ad card goes over it.</summary>
    public Action? Overlay { get; set; }

    /// <summary>When set, the next rendered frame is written to this PNG file.</summary>
    public string? CapturePath { get; set; }

    /// <summary>Whether the last capture was written (null: none was asked for).</summary>
    public bool? CaptureWritten { get; private set; }

    public bool CloseRequested { get; private set; }

    /// <summary>The window gained (true) or lost (false) the keyboard focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The window was minimised (true, the game pauses) or restored (false).</summary>
    public event Action<bool>? PauseChanged;

    public SceneRenderer Renderer => _renderer;

    /// <summary>The one line a failed window start prints.</summary>
    public static string NoDisplayLine(string reason) => $"no display available: {reason} (run with --headless, or under xvfb-run)";

    /// <summary>Opens the window as <see cref="TryOpen(DesktopOptions, Action{string}, out string?)"/>, ending the process with the line on stderr on a fatal failure.</summary>
    public static RaylibBackend? TryOpen(DesktopOptions options, out string? error)
        => TryOpen(options, static line =>
        {
            Console.Error.WriteLine(line);
            Environment.Exit(1);
        }, out error);

    /// <summary>
    /// Opens the window, or answers null with a one-line reason when there is no display. A failure raylib would
    /// not survive goes to <paramref name="fatal"/> with that line instead, which must end the process.
    /// </summary>
    public static RaylibBackend? TryOpen(DesktopOptions options, Action<string> fatal, out string? error)
    {
        error = null;
        if (!DisplayProbe.Available(out string reason))
        {
            error = NoDisplayLine(reason);
            return null;
        }

        QualityLevel asked = options.Quality ?? (RenderQuality.TryParse(Game.Settings.Current.Graphics.Quality, out QualityLevel fromFile) ? fromFile : QualityLevel.Auto);
        bool msaa = asked == QualityLevel.Auto ? LastRendererWasGpu() : RenderQuality.Of(asked).Msaa;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is the scene renderer's own target, resolved before the UI: the window has none (but where
        // that target is not available, the window is multisampled as a whole).
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint;
        if (msaa && !MsaaTarget.PlatformSupported)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);
        bool opened = WindowStart.Open(options.Width, options.Height, Title, r => fatal(NoDisplayLine(r)));
        DisplayProbe.Release();
        if (!opened)
        {
            error = NoDisplayLine("the window could not be opened");
            return null;
        }

        Raylib.SetTargetFPS(TargetFps);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back button, not a quit key
        Raylib.SetWindowMinSize(270, 480);
        if (options.FullScreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        string glRenderer = GlInfo.Renderer();
        RememberRenderer(glRenderer);
        RenderQuality quality = asked == QualityLevel.Auto ? RenderQuality.ForRenderer(glRenderer, msaa) : RenderQuality.Of(asked);
        Log.Info($"graphics: {(glRenderer.Length > 0 ? glRenderer : "unknown renderer")}; quality {quality.Level.ToString().ToLowerInvariant()}{(asked == QualityLevel.Auto ? " (auto)" : string.Empty)}: " +
            $"multisampling {(quality.Msaa ? "4x" : "off")}, shadow map {quality.ShadowMapSize}, {quality.ShadowTaps} shadow taps");
        SceneRenderer renderer;
        try
        {
            renderer = new SceneRenderer(quality);
            renderer.Timers.Finish = options.PassTimersFinish;
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            error = "no display available: OpenGL 3.3 is not usable here: " + e.Message;
            return null;
        }

        var backend = new RaylibBackend(renderer, new QualityGovernor(quality, asked == QualityLevel.Auto)) { GlRenderer = glRenderer };
        UpdateScreen();
        return backend;
    }

    private static bool LastRendererWasGpu()
    {
        try
        {
            string path = Engine.Storage.DataDirectory.File(RendererMemoryFile);
            string last = File.Exists(path) ? File.ReadAllText(path).Trim() : string.Empty;
            return last.Length > 0 && !RenderQuality.IsSoftwareRenderer(last);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static void RememberRenderer(string renderer)
    {
        try
        {
            File.WriteAllText(Engine.Storage.DataDirectory.File(RendererMemoryFile), renderer);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Only a hint for the next start.
        }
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

        DebugOverlay.PollToggle();
        int fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : TargetFps;
        if (fps != _targetFps)
        {
            _targetFps = fps;
            Raylib.SetTargetFPS(fps);
        }

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }

        bool minimised = Raylib.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            PauseChanged?.Invoke(minimised);
        }

        UpdateScreen();

        // While a sponsored card is up it takes the mouse and keys; the game sees nothing pressed.
        if (AdCardOverlay.Current is { CapturesInput: true } ad)
        {
            ad.PollInput();
        }
        else
        {
            RaylibInput.Poll();
        }
    }

    public void Render()
    {
        if (_frames++ == 0)
        {
            _wall.Start();
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        _renderer.Render();
        LastRenderAllocated = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (_frames > WarmupFrames)
        {
            _renderAllocated += LastRenderAllocated;
            _allocFrames++;
        }

        _renderer.Timers.Begin(RenderPass.Ui);
        UiDrawStats.BeginFrame();
        Overlay?.Invoke();
        DebugOverlay.Draw(_renderer);
        AdCardOverlay.Current?.Draw();
        _renderer.Timers.End(RenderPass.Ui);
        _submitTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        _drawCalls += _renderer.DrawCalls;
        if (CapturePath is { } path)
        {
            CapturePath = null;
            CaptureWritten = Capture(path);
        }

        _renderer.Timers.Begin(RenderPass.Swap);
        Raylib.EndDrawing();
        _renderer.Timers.End(RenderPass.Swap);
        _renderer.Timers.EndFrame();
        Report?.Frame(_renderer, LastRenderAllocated);
        bool counts = _focused && !_minimised && _targetFps >= TargetFps && _frames > WarmupFrames;
        if (_governor.Frame(Raylib.GetFrameTime(), counts))
        {
            RenderQuality q = _governor.Current;
            _renderer.ApplyQuality(q);
            Log.Info($"graphics: frames under {QualityGovernor.FloorFps:0} fps, quality stepped down to {q.Level.ToString().ToLowerInvariant()} (shadow map {q.ShadowMapSize}, {q.ShadowTaps} taps)");
        }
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
            $"rendered {_frames} frames at {(seconds > 0 ? (_frames - 1) / seconds : 0):0.0} fps; scene submit {submitMs:0.00} ms/frame, {(double)_drawCalls / n:0} draw calls/frame, {_renderer.StaticBatchCount} static batches, {_renderer.GpuMeshCount} meshes on the GPU, {(_allocFrames > 0 ? (double)_renderAllocated / _allocFrames : 0):0} bytes allocated per frame by the scene renderer; quality {_renderer.Quality.Level.ToString().ToLowerInvariant()}; passes {_renderer.Timers.Line(recent: false)}");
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
