using System.Globalization;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop;

/// <summary>The command line of the game.</summary>
internal sealed class DesktopOptions
{
    public const string Usage =
        "usage: SteadyHaul [--headless] [--frames N] [--screenshot FILE] [--seed N] [--data-dir DIR] [--window WxH] " +
        "[--fullscreen] [--autoplay] [--driver careful|average|reckless] [--level-report FILE] [--level N] [--levels N] [--no-ads-fill] [--showcase] [--ui-showcase] [--drive N] [--physics-debug] [--debug] " +
        "[--quality auto|low|medium|high] [--pass-timers] [--frame-report FILE]";

    /// <summary>Frames the headless mode runs when <c>--frames</c> is not given.</summary>
    public const int DefaultHeadlessFrames = 600;

    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public bool Headless { get; private set; }

    /// <summary>Frames to run before exiting; null runs until the window closes (headless: the default count).</summary>
    public int? Frames { get; private set; }

    /// <summary>Where to write the window contents after the last frame (absolute path).</summary>
    public string? Screenshot { get; private set; }

    public int? Seed { get; private set; }

    public string? DataDir { get; private set; }

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public bool FullScreen { get; private set; }

    /// <summary>A built-in driver plays the levels (used by soak runs and benchmarks).</summary>
    public bool Autoplay { get; private set; }

    /// <summary>How the autoplay driver drives.</summary>
    public DriverProfile Driver { get; private set; } = DriverProfile.Careful;

    /// <summary>Where the autoplay driver writes one line of figures per level end (absolute path), or null.</summary>
    public string? LevelReport { get; private set; }

    /// <summary>The level to start at.</summary>
    public int? Level { get; private set; }

    /// <summary>How many levels the autoplay driver plays before exiting.</summary>
    public int? Levels { get; private set; }

    /// <summary>The desktop ad provider reports "no ad ready" for every request.</summary>
    public bool NoAdsFill { get; private set; }

    /// <summary>Opens the UI toolkit's showcase page over the 3D showcase scene.</summary>
    public bool UiShowcase { get; private set; }

    /// <summary>Shows the 3D showcase scene instead of the game.</summary>
    public bool Showcase { get; private set; }

    /// <summary>Drives level N's road with nothing else of the game around it (the road and truck test bed).</summary>
    public int? Drive { get; private set; }

    /// <summary>Starts with the physics debug overlay (F3) showing.</summary>
    public bool PhysicsDebug { get; private set; }

    /// <summary>Debugging on: the main window's debug button and panel, and every special road in each level.</summary>
    public bool Debug { get; private set; }

    /// <summary>The render quality asked for on the command line (null: settings.json, else auto).</summary>
    public Rendering.QualityLevel? Quality { get; private set; }

    /// <summary>Where a window run writes its frame figures by state at exit (the window benchmark reads it).</summary>
    public string? FrameReport { get; private set; }

    /// <summary>The per-pass timers wait for the GPU at the end of each pass.</summary>
    public bool PassTimersFinish { get; private set; }

    public bool Help { get; private set; }

    /// <summary>Frames the run lasts: the given count, the headless default, or null for "until closed".</summary>
    public int? EffectiveFrames => Frames ?? (Headless && !Autoplay ? DefaultHeadlessFrames : null);

    /// <summary>Reads the arguments; on failure <paramref name="error"/> says which one was wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = Parse(args, options);
        return error is null;
    }

    /// <summary>Fills <paramref name="options"/>; answers what was wrong, or null.</summary>
    private static string? Parse(IReadOnlyList<string> args, DesktopOptions options)
    {
        string? error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--fullscreen":
                    options.FullScreen = true;
                    break;
                case "--autoplay":
                    options.Autoplay = true;
                    break;
                case "--no-ads-fill":
                    options.NoAdsFill = true;
                    break;
                case "--ui-showcase":
                    options.UiShowcase = true;
                    break;
                case "--showcase":
                    options.Showcase = true;
                    break;
                case "--physics-debug":
                    options.PhysicsDebug = true;
                    break;
                case "--debug":
                    options.Debug = true;
                    break;
                case "--pass-timers":
                    options.PassTimersFinish = true;
                    break;
                case "--quality":
                    if (!TryText(ref i, out string quality) || !Rendering.RenderQuality.TryParse(quality, out Rendering.QualityLevel q))
                    {
                        error ??= $"--quality wants auto, low, medium or high, got '{quality}'";
                        return error;
                    }

                    options.Quality = q;
                    break;
                case "--driver":
                    if (!TryText(ref i, out string driver) || !DriverProfiles.TryParse(driver, out DriverProfile profile))
                    {
                        error ??= $"--driver wants careful, average or reckless, got '{driver}'";
                        return error;
                    }

                    options.Driver = profile;
                    break;
                case "--help" or "-h":
                    options.Help = true;
                    break;
                case "--frames":
                    if (!TryInt(ref i, out int frames, min: 1))
                    {
                        return error;
                    }

                    options.Frames = frames;
                    break;
                case "--seed":
                    if (!TryInt(ref i, out int seed, min: int.MinValue))
                    {
                        return error;
                    }

                    options.Seed = seed;
                    break;
                case "--level":
                    if (!TryInt(ref i, out int level, min: 1))
                    {
                        return error;
                    }

                    if (level > Game.GameData.MaxLevel)
                    {
                        return $"option '--level' wants a level from 1 to {Game.GameData.MaxLevel}, got '{level}'";
                    }

                    options.Level = level;
                    break;
                case "--drive":
                    if (!TryInt(ref i, out int drive, min: 1))
                    {
                        return error;
                    }

                    options.Drive = drive;
                    break;
                case "--levels":
                    if (!TryInt(ref i, out int levels, min: 1))
                    {
                        return error;
                    }

                    options.Levels = levels;
                    break;
                case "--screenshot":
                    if (!TryText(ref i, out string shot))
                    {
                        return error;
                    }

                    options.Screenshot = Path.GetFullPath(shot);
                    break;
                case "--level-report":
                    if (!TryText(ref i, out string levelReport))
                    {
                        return error;
                    }

                    options.LevelReport = Path.GetFullPath(levelReport);
                    break;
                case "--frame-report":
                    if (!TryText(ref i, out string report))
                    {
                        return error;
                    }

                    options.FrameReport = Path.GetFullPath(report);
                    break;
                case "--data-dir":
                    if (!TryText(ref i, out string dir))
                    {
                        return error;
                    }

                    options.DataDir = Path.GetFullPath(dir);
                    break;
                case "--window":
                    if (!TryText(ref i, out string size) || !TryParseSize(size, out int w, out int h))
                    {
                        error ??= $"--window wants WIDTHxHEIGHT (64..16384), got '{size}'";
                        return error;
                    }

                    options.Width = w;
                    options.Height = h;
                    break;
                default:
                    return $"unknown option '{args[i]}'";
            }

            if (inline is not null && !TakesValue(arg))
            {
                return $"option '{arg}' takes no value";
            }

            bool TryText(ref int index, out string value)
            {
                if (inline is not null)
                {
                    value = inline;
                    inline = null;
                }
                else if (index + 1 < args.Count)
                {
                    value = args[++index];
                }
                else
                {
                    value = string.Empty;
                    error = $"option '{arg}' needs a value";
                    return false;
                }

                if (value.Length == 0)
                {
                    error = $"option '{arg}' needs a value";
                    return false;
                }

                return true;
            }

            bool TryInt(ref int index, out int value, int min)
            {
                value = 0;
                if (!TryText(ref index, out string text))
                {
                    return false;
                }

                if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || value < min)
                {
                    error = $"option '{arg}' wants a whole number{(min > int.MinValue ? $" >= {min}" : string.Empty)}, got '{text}'";
                    return false;
                }

                return true;
            }
        }

        if (options.Headless && options.Screenshot is not null)
        {
            return "--screenshot needs the window (drop --headless)";
        }

        if (options.LevelReport is not null && !options.Autoplay)
        {
            return "--level-report needs --autoplay";
        }

        if (options.Headless && options.FrameReport is not null)
        {
            return "--frame-report needs the window (drop --headless)";
        }

        int scenes = (options.Showcase || options.UiShowcase ? 1 : 0) + (options.Drive is null ? 0 : 1) + (options.Level is null && !options.Autoplay ? 0 : 1);
        if (scenes > 1)
        {
            return "choose one of --showcase/--ui-showcase, --drive N and the game (--level N, --autoplay)";
        }

        return null;
    }

    private static bool TakesValue(string option) => option is "--frames" or "--seed" or "--level" or "--drive" or "--levels" or "--screenshot" or "--data-dir" or "--window" or "--quality" or "--frame-report" or "--driver" or "--level-report";

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}
