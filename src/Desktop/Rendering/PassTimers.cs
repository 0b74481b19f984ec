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
    private readonly long[] _samples = new long[PassCount];
    private readonly double[] _cpuFrame = new double[PassCount];
    private readonly double[] _cpuLast = new double[PassCount];
    private readonly TimeSpan[] _cpuStarted = new TimeSpan[PassCount];
    private readonly uint[] _queries = new uint[PassCount];
    private int _frames;
    private int _windowFrames;
    private long _windowStart = Stopwatch.GetTimestamp();

    /// <summary>Wait for the GPU at the end of each pass (set by <c>--pass-timers finish</c>).</summary>
    public bool Finish { get; set; }

    public void Begin(RenderPass pass)
    {
        if (Finish && pass != RenderPass.Swap)
        {
            // Fragments that pass the depth test, per pass: the overdraw the frame pays for.
            Rlgl.DrawRenderBatchActive();
            GlQueries.BeginSamples(ref _queries[(int)pass]);
            GlFinish.Call();
            _cpuStarted[(int)pass] = Environment.CpuUsage.TotalTime;
        }

        _started[(int)pass] = Stopwatch.GetTimestamp();
    }

    public void End(RenderPass pass)
    {
        if (Finish)
        {
            Rlgl.DrawRenderBatchActive();
            if (pass != RenderPass.Swap)
            {
                _samples[(int)pass] += GlQueries.EndSamples(_queries[(int)pass]);
            }

            GlFinish.Call();
            if (pass != RenderPass.Swap)
            {
                _cpuFrame[(int)pass] += (Environment.CpuUsage.TotalTime - _cpuStarted[(int)pass]).TotalMilliseconds;
            }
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
            _cpuLast[i] = _cpuFrame[i];
            _cpuFrame[i] = 0;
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

    /// <summary>
    /// CPU milliseconds of the whole process (the rasteriser's threads included) in a pass of the last frame; only
    /// with <see cref="Finish"/>, which makes the pass's work happen inside it.
    /// </summary>
    public double LastCpuMs(RenderPass pass) => _cpuLast[(int)pass];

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

        sb.Append(" ms").Append(Finish ? " (GPU waited per pass)" : " (CPU submit)");
        if (Finish && !recent && _frames > 0)
        {
            // Fragments drawn per frame in screen-fulls of the window (samples with multisampling).
            int screen = Math.Max(1, Raylib.GetRenderWidth() * Raylib.GetRenderHeight());
            sb.Append("; fragments per frame in screens:");
            for (int i = 0; i < PassCount - 1; i++)
            {
                sb.Append(' ').Append(Names[i]).Append(' ')
                    .Append((_samples[i] / (double)_frames / screen).ToString("0.00", CultureInfo.InvariantCulture));
            }
        }

        return sb.ToString();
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

/// <summary>GL occlusion queries counting the samples that pass the depth test, for the timers' wait-per-pass mode.</summary>
internal static partial class GlQueries
{
    private const uint SamplesPassed = 0x8914;
    private const uint QueryResult = 0x8866;

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGenQueries")]
    private static partial void GenQueries(int n, out uint id);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glBeginQuery")]
    private static partial void BeginQuery(uint target, uint id);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glEndQuery")]
    private static partial void EndQuery(uint target);

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glGetQueryObjectuiv")]
    private static partial void GetQueryObject(uint id, uint name, out uint value);

    private static bool _missing = !OperatingSystem.IsLinux();

    public static void BeginSamples(ref uint query)
    {
        if (_missing)
        {
            return;
        }

        try
        {
            if (query == 0)
            {
                GenQueries(1, out query);
            }

            BeginQuery(SamplesPassed, query);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }

    public static long EndSamples(uint query)
    {
        if (_missing || query == 0)
        {
            return 0;
        }

        EndQuery(SamplesPassed);
        GetQueryObject(query, QueryResult, out uint value);
        return value;
    }
}
