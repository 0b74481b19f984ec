using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>The passes of a frame that are timed.</summary>
internal enum RenderPass
{
    Shadow = 0,
    Opaque = 1,
    Transparent = 2,
    Ui = 3,
    Swap = 4,
}

/// <summary>
/// CPU time spent submitting each pass, summed over a frame and averaged over the run and over the last second.
/// GL queues work, so the CPU figure of a pass is what the driver took to accept it; with <see cref="Finish"/> each
/// pass waits for the GPU (glFinish) and the figure becomes the pass's whole cost (slower frames, truer split).
/// </summary>
internal sealed class PassTimers
{
    public const int PassCount = 5;

    private static readonly string[] Names = ["shadow", "opaque", "transparent", "ui", "swap"];

    private readonly long[] _frame = new long[PassCount];
    private readonly long[] _last = new long[PassCount];
    private readonly long[] _total = new long[PassCount];
    private readonly long[] _window = new long[PassCount];
    private readonly double[] _recentMs = new double[PassCount];
    private readonly long[] _started = new long[PassCount];
    private int _frames;
    private int _windowFrames;
    private long _windowStart = Stopwatch.GetTimestamp();

    /// <summary>Wait for the GPU at the end of each pass (set by <c>--pass-timers finish</c>).</summary>
    public bool Finish { get; set; }

    public void Begin(RenderPass pass) => _started[(int)pass] = Stopwatch.GetTimestamp();

    public void End(RenderPass pass)
    {
        if (Finish)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish.Call();
        }

        _frame[(int)pass] += Stopwatch.GetTimestamp() - _started[(int)pass];
    }

    /// <summary>Closes the frame's sums (after the swap).</summary>
    public void EndFrame()
    {
        _frames++;
        _windowFrames++;
        for (int i = 0; i < PassCount; i++)
        {
            _total[i] += _frame[i];
            _window[i] += _frame[i];
            _last[i] = _frame[i];
            _frame[i] = 0;
        }

        long now = Stopwatch.GetTimestamp();
        if (now - _windowStart >= Stopwatch.Frequency)
        {
            for (int i = 0; i < PassCount; i++)
            {
                _recentMs[i] = Ms(_window[i]) / _windowFrames;
                _window[i] = 0;
            }

            _windowFrames = 0;
            _windowStart = now;
        }
    }

    /// <summary>Milliseconds of a pass in the last frame.</summary>
    public double LastMs(RenderPass pass) => Ms(_last[(int)pass]);

    /// <summary>Milliseconds per frame of a pass over the last second.</summary>
    public double RecentMs(RenderPass pass) => _recentMs[(int)pass];

    /// <summary>Milliseconds per frame of a pass over the whole run.</summary>
    public double AverageMs(RenderPass pass) => _frames == 0 ? 0 : Ms(_total[(int)pass]) / _frames;

    /// <summary>"shadow 1.20 opaque 4.00 ..." over the last second (the overlay) or the run (the exit line).</summary>
    public string Line(bool recent)
    {
        var sb = new System.Text.StringBuilder(96);
        for (int i = 0; i < PassCount; i++)
        {
            double ms = recent ? _recentMs[i] : AverageMs((RenderPass)i);
            sb.Append(i == 0 ? string.Empty : ", ").Append(Names[i]).Append(' ')
                .Append(ms.ToString("0.00", CultureInfo.InvariantCulture));
        }

        return sb.Append(" ms").Append(Finish ? " (GPU waited per pass)" : " (CPU submit)").ToString();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}

/// <summary>glFinish of the current context, for the timers' wait-per-pass mode.</summary>
internal static partial class GlFinish
{
    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void FinishLinux();

    [System.Runtime.InteropServices.LibraryImport("opengl32.dll", EntryPoint = "glFinish")]
    private static partial void FinishWindows();

    private static bool _missing;

    public static void Call()
    {
        if (_missing)
        {
            return;
        }

        try
        {
            if (OperatingSystem.IsWindows())
            {
                FinishWindows();
            }
            else if (OperatingSystem.IsLinux())
            {
                FinishLinux();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }
}
