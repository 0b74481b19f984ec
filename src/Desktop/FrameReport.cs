using System.Globalization;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop;

/// <summary>
/// Frame figures of a window run split by what the player sees: the main window with the truck waiting, driving
/// with goods on board, the result window. Written at exit (<c>--frame-report FILE</c>) for the window benchmark:
/// frames, frame rate, wall and CPU time per frame (the whole process, the software rasteriser's threads
/// included), draw calls and triangles per frame, the UI's triangles, batches and covered pixels, bytes the main thread allocated per frame, and the frames that
/// took more than two frames' time. The first second of the run (start-up: the level built, fonts and shaders
/// loaded, code compiled) is a state of its own, as the window benchmark's bare loop leaves out its first second.
/// </summary>
internal sealed class FrameReport
{
    // A truck slower than this is not driving.
    private const float DrivingSpeed = 1f;

    // Start-up: the frames of the first second, as the bare loop's warm-up.
    private const int StartupFrames = 60;
    private const int StartupState = 4;

    // A frame that took longer than two frames at 60 fps is a hitch the player sees.
    private const double HitchSeconds = 2.0 / 60.0;

    private static readonly string[] StateNames = ["main", "driving", "result", "other", "startup"];

    private readonly Bucket[] _buckets = new Bucket[StateNames.Length];
    private TimeSpan _lastCpu = Environment.CpuUsage.TotalTime;
    private long _lastTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    private long _lastAllocated = GC.GetAllocatedBytesForCurrentThread();
    private int _frames;
    private bool _perPassCpu;

    private struct Bucket
    {
        public int Frames;
        public double WallSeconds;
        public double CpuSeconds;
        public long DrawCalls;
        public long ShadowDrawCalls;
        public long Triangles;
        public double UiMs;
        public long UiTriangles;
        public long UiBatches;
        public double UiPixels;
        public double SceneMs;
        public double ShadowCpuMs;
        public double OpaqueCpuMs;
        public double TransparentCpuMs;
        public double UiCpuMs;
        public long Allocated;
        public long RenderAllocated;
        public int Hitches;
        public double WorstSeconds;
    }

    /// <summary>Counts the frame just drawn under the state the game is in.</summary>
    public void Frame(SceneRenderer renderer, long renderAllocated)
    {
        TimeSpan cpu = Environment.CpuUsage.TotalTime;
        long ticks = System.Diagnostics.Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        ref Bucket b = ref _buckets[++_frames <= StartupFrames ? StartupState : State()];
        double wall = (ticks - _lastTicks) / (double)System.Diagnostics.Stopwatch.Frequency;
        b.Frames++;
        b.WallSeconds += wall;
        b.Allocated += allocated - _lastAllocated;
        b.RenderAllocated += renderAllocated;
        b.Hitches += wall > HitchSeconds ? 1 : 0;
        b.WorstSeconds = Math.Max(b.WorstSeconds, wall);
        b.CpuSeconds += (cpu - _lastCpu).TotalSeconds;
        b.DrawCalls += renderer.DrawCalls;
        b.ShadowDrawCalls += renderer.ShadowDrawCalls;
        b.Triangles += renderer.Triangles;
        b.UiMs += renderer.Timers.LastMs(RenderPass.Ui);
        b.UiTriangles += UiDrawStats.Triangles;
        b.UiBatches += UiDrawStats.Batches;
        b.UiPixels += UiDrawStats.Pixels;
        b.SceneMs += renderer.Timers.LastMs(RenderPass.Shadow) + renderer.Timers.LastMs(RenderPass.Opaque) + renderer.Timers.LastMs(RenderPass.Transparent);
        _perPassCpu = renderer.Timers.Finish;
        b.ShadowCpuMs += renderer.Timers.LastCpuMs(RenderPass.Shadow);
        b.OpaqueCpuMs += renderer.Timers.LastCpuMs(RenderPass.Opaque);
        b.TransparentCpuMs += renderer.Timers.LastCpuMs(RenderPass.Transparent);
        b.UiCpuMs += renderer.Timers.LastCpuMs(RenderPass.Ui);
        _lastCpu = cpu;
        _lastTicks = ticks;
        _lastAllocated = allocated;
    }

    private static int State()
    {
        UIManager ui = UIManager.Singleton;
        if (ui.IsWindowOpen(Battle.SuccessWindowName))
        {
            return 2;
        }

        if (Battle.Instance is { } battle && battle.curCar is { } car && car && MathF.Abs(car.speed) > DrivingSpeed && battle.goodsCurCount > 0)
        {
            return 1;
        }

        return ui.IsWindowOpen(Battle.MainWindowName) ? 0 : 3;
    }

    /// <summary>
    /// One line per state that had frames: <c>state=driving frames=.. fps=.. wall_ms=.. cpu_ms=.. draws=..
    /// shadow_draws=.. triangles=.. ui_ms=.. ui_triangles=.. ui_batches=.. ui_pixels=.. scene_ms=.. alloc_bytes=.. render_alloc_bytes=.. hitches=.. worst_ms=..</c>.
    /// </summary>
    public IEnumerable<string> Lines(RenderQuality quality)
    {
        for (int i = 0; i < _buckets.Length; i++)
        {
            Bucket b = _buckets[i];
            if (b.Frames == 0)
            {
                continue;
            }

            yield return string.Create(CultureInfo.InvariantCulture,
                $"state={StateNames[i]} quality={quality.Level.ToString().ToLowerInvariant()} msaa={(quality.Msaa ? 1 : 0)} shadow_map={quality.ShadowMapSize} taps={quality.ShadowTaps} frames={b.Frames} fps={b.Frames / Math.Max(1e-9, b.WallSeconds):0.0} wall_ms={b.WallSeconds * 1000 / b.Frames:0.00} cpu_ms={b.CpuSeconds * 1000 / b.Frames:0.00} draws={b.DrawCalls / b.Frames} shadow_draws={b.ShadowDrawCalls / b.Frames} triangles={b.Triangles / b.Frames} ui_ms={b.UiMs / b.Frames:0.00} ui_triangles={b.UiTriangles / b.Frames} ui_batches={b.UiBatches / b.Frames} ui_pixels={b.UiPixels / b.Frames:0} scene_ms={b.SceneMs / b.Frames:0.00} alloc_bytes={(double)b.Allocated / b.Frames:0} render_alloc_bytes={(double)b.RenderAllocated / b.Frames:0} hitches={b.Hitches} worst_ms={b.WorstSeconds * 1000:0.0}")
                + (_perPassCpu ? string.Create(CultureInfo.InvariantCulture, $" pass_cpu_ms={b.ShadowCpuMs / b.Frames:0.00}/{b.OpaqueCpuMs / b.Frames:0.00}/{b.TransparentCpuMs / b.Frames:0.00}/{b.UiCpuMs / b.Frames:0.00}") : string.Empty);
        }
    }

    /// <summary>Writes the lines to <paramref name="path"/>; a failure is logged, not thrown.</summary>
    public void Write(string path, RenderQuality quality)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllLines(path, Lines(quality));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("frame report not written: " + path + ": " + e.Message);
        }
    }
}
