using System.Runtime.InteropServices;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>How much of the machine the scene's look may take; <see cref="Auto"/> picks from the GL renderer.</summary>
internal enum QualityLevel
{
    Low = 0,
    Medium = 1,
    High = 2,
    Auto = 3,
}

/// <summary>
/// The render settings of one quality level: multisampling (fixed when the window opens), the shadow map's size,
/// the number of soft-shadow taps and how far shadows reach (a fraction of the sun's shadow distance).
/// </summary>
internal readonly record struct RenderQuality(QualityLevel Level, bool Msaa, int ShadowMapSize, int ShadowTaps, float ShadowReach)
{
    // Presets. High is the full look; medium is what a software rasteriser holds at 60 fps and looks nearly the
    // same (no multisampling, a quarter of the shadow texels, 4 taps); low keeps shadows but only just.
    public static readonly RenderQuality High = new(QualityLevel.High, true, 2048, 12, 1f);
    public static readonly RenderQuality Medium = new(QualityLevel.Medium, false, 1024, 4, 1f);
    public static readonly RenderQuality Low = new(QualityLevel.Low, false, 512, 1, 0.7f);

    /// <summary>The preset of a fixed level (auto answers high).</summary>
    public static RenderQuality Of(QualityLevel level) => level switch
    {
        QualityLevel.Low => Low,
        QualityLevel.Medium => Medium,
        _ => High,
    };

    /// <summary>One level down; low stays low.</summary>
    public RenderQuality StepDown() => Level switch
    {
        QualityLevel.High => Medium with { Msaa = Msaa },
        _ => Low with { Msaa = Msaa },
    };

    /// <summary>Reads "auto", "low", "medium" or "high" (any case); anything else is refused.</summary>
    public static bool TryParse(string? text, out QualityLevel level)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto":
                level = QualityLevel.Auto;
                return true;
            case "low":
                level = QualityLevel.Low;
                return true;
            case "medium":
                level = QualityLevel.Medium;
                return true;
            case "high":
                level = QualityLevel.High;
                return true;
            default:
                level = QualityLevel.Auto;
                return false;
        }
    }

    /// <summary>Whether the GL renderer string names a rasteriser that runs on the CPU.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer))
        {
            return false;
        }

        string r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe", StringComparison.Ordinal) || r.Contains("softpipe", StringComparison.Ordinal)
            || r.Contains("swrast", StringComparison.Ordinal) || r.Contains("swiftshader", StringComparison.Ordinal)
            || r.Contains("software", StringComparison.Ordinal) || r.Contains("lavapipe", StringComparison.Ordinal)
            || r.Contains("gdi generic", StringComparison.Ordinal);
    }

    /// <summary>
    /// The level auto mode starts at for this renderer: medium on a software rasteriser, high on a GPU. The
    /// multisampling of the window as it was opened is kept (it cannot change without a new window).
    /// </summary>
    public static RenderQuality ForRenderer(string? renderer, bool windowMsaa)
        => (IsSoftwareRenderer(renderer) ? Medium : High) with { Msaa = windowMsaa };
}

/// <summary>The GL renderer string of the current context (empty when the driver does not say).</summary>
internal static partial class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringLinux(uint name);

    [LibraryImport("opengl32.dll", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetStringWindows(uint name);

    /// <summary>Asks the current context for its renderer; needs the window open.</summary>
    public static string Renderer()
    {
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GlGetStringWindows(GlRenderer)
                : OperatingSystem.IsLinux() ? GlGetStringLinux(GlRenderer)
                : IntPtr.Zero;
            return p == IntPtr.Zero ? string.Empty : Marshal.PtrToStringAnsi(p) ?? string.Empty;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return string.Empty;
        }
    }
}

/// <summary>
/// Steps the quality down when the frame rate stays under the floor: frames of a focused, running window are
/// gathered over a window of seconds; when the typical frame of that window (the slowest
/// <see cref="HitchShare"/> of its frames left out: a level loading, an upload, a collection) ran under
/// <see cref="FloorFps"/>, it drops one level, then waits as long again before judging the new level. A machine that
/// is slow all the time steps down; a few hitches in fast frames, as the first seconds of a run have, do not.
/// </summary>
internal sealed class QualityGovernor
{
    public const float FloorFps = 55f;
    public const float JudgeSeconds = 3f;

    /// <summary>Share of a window's frames, the slowest, that are hitches rather than the frame rate.</summary>
    public const float HitchShare = 0.1f;

    // A window of 3 s holds 180 frames at 60 fps; a faster window is judged once this many frames are in.
    private const int MaxFrames = 512;

    private readonly float[] _times = new float[MaxFrames];
    private float _seconds;
    private int _frames;

    public QualityGovernor(RenderQuality start, bool adaptive)
    {
        Current = start;
        Adaptive = adaptive;
    }

    public RenderQuality Current { get; private set; }

    /// <summary>Only auto mode adapts; a level the player chose stays.</summary>
    public bool Adaptive { get; }

    /// <summary>
    /// Counts one drawn frame of <paramref name="seconds"/>; answers true when the quality just stepped down.
    /// Frames while the window is unfocused, minimised or paced below 60 (the game asked for less) don't count.
    /// </summary>
    public bool Frame(float seconds, bool counts)
    {
        if (!Adaptive || Current.Level == QualityLevel.Low || !counts || seconds <= 0f || float.IsNaN(seconds))
        {
            _seconds = 0f;
            _frames = 0;
            return false;
        }

        _times[_frames++] = seconds;
        _seconds += seconds;
        if (_seconds < JudgeSeconds && _frames < MaxFrames)
        {
            return false;
        }

        float fps = TypicalFps(_times.AsSpan(0, _frames));
        _seconds = 0f;
        _frames = 0;
        if (fps >= FloorFps)
        {
            return false;
        }

        Current = Current.StepDown();
        return true;
    }

    /// <summary>Frames per second of <paramref name="times"/> without its slowest <see cref="HitchShare"/> (sorts the span).</summary>
    internal static float TypicalFps(Span<float> times)
    {
        times.Sort();
        int kept = Math.Max(1, times.Length - (int)(times.Length * HitchShare));
        float sum = 0f;
        for (int i = 0; i < kept; i++)
        {
            sum += times[i];
        }

        return kept / MathF.Max(sum, 1e-6f);
    }
}
