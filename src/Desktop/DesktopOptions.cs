using System.Globalization;
using SteadyHaul.Game;

namespace SteadyHaul.Desktop;

/// <summary>The command line of the game.</summary>
internal sealed class DesktopOptions
{
    public const string Usage =
        "usage: SteadyHaul [--headless] [--frames N] [--screenshot FILE] [--screenshot-on-crash] [--seed N] [--data-dir DIR] [--window WxH] " +
        "[--fullscreen] [--autoplay] [--driver careful|average|reckless] [--level-report FILE] [--level N] [--levels N] [--until-level N] [--no-ads-fill] [--showcase] [--ui-showcase] [--drive N] [--physics-debug] [--debug] " +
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

    /// <summary>The screenshot is taken in the freeze on the first crash's impact instead of at the last frame.</summary>
    public bool ScreenshotOnCrash { get; private set; }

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

    /// <summary>The autoplay driver exits once it has delivered this level (<see cref="Levels"/> caps the tries).</summary>
    public int? UntilLevel { get; private set; }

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

    /// <summary>One option: its name, whether it takes a value, and what it does with it (answers a fault or null).</summary>
    private sealed record Option(string Name, bool TakesValue, Func<DesktopOptions, string, string?> Apply);

    /// <summary>Every option, by name.</summary>
    private static readonly Dictionary<string, Option> Table = new Option[]
    {
        Flag("--headless", static o => o.Headless = true),
        Flag("--fullscreen", static o => o.FullScreen = true),
        Flag("--autoplay", static o => o.Autoplay = true),
        Flag("--no-ads-fill", static o => o.NoAdsFill = true),
        Flag("--ui-showcase", static o => o.UiShowcase = true),
        Flag("--showcase", static o => o.Showcase = true),
        Flag("--physics-debug", static o => o.PhysicsDebug = true),
        Flag("--debug", static o => o.Debug = true),
        Flag("--screenshot-on-crash", static o => o.ScreenshotOnCrash = true),
        Flag("--pass-timers", static o => o.PassTimersFinish = true),
        Flag("--help", static o => o.Help = true),
        Flag("-h", static o => o.Help = true),
        Whole("--frames", 1, static (o, n) => o.Frames = n),
        Whole("--seed", int.MinValue, static (o, n) => o.Seed = n),
        new("--level", true, static (o, text) =>
        {
            if (Whole("--level", 1, static (o, n) => o.Level = n).Apply(o, text) is { } fault)
            {
                return fault;
            }

            return o.Level > Game.GameData.MaxLevel
                ? $"option '--level' wants a level from 1 to {Game.GameData.MaxLevel}, got '{o.Level}'"
                : null;
        }),
        Whole("--drive", 1, static (o, n) => o.Drive = n),
        Whole("--levels", 1, static (o, n) => o.Levels = n),
        Whole("--until-level", 1, static (o, n) => o.UntilLevel = n),
        FilePath("--screenshot", static (o, p) => o.Screenshot = p),
        FilePath("--frame-report", static (o, p) => o.FrameReport = p),
        FilePath("--data-dir", static (o, p) => o.DataDir = p),
        FilePath("--level-report", static (o, p) => o.LevelReport = p),
        new("--driver", true, static (o, text) =>
        {
            if (!DriverProfiles.TryParse(text, out DriverProfile profile))
            {
                return $"--driver wants careful, average or reckless, got '{text}'";
            }

            o.Driver = profile;
            return null;
        }),
        new("--window", true, static (o, text) =>
        {
            if (!TryParseSize(text, out int w, out int h))
            {
                return $"--window wants WIDTHxHEIGHT (64..16384), got '{text}'";
            }

            (o.Width, o.Height) = (w, h);
            return null;
        }),
        new("--quality", true, static (o, text) =>
        {
            if (!Rendering.RenderQuality.TryParse(text, out Rendering.QualityLevel q))
            {
                return $"--quality wants auto, low, medium or high, got '{text}'";
            }

            o.Quality = q;
            return null;
        }),
    }.ToDictionary(o => o.Name, StringComparer.Ordinal);

    private static Option Flag(string name, Action<DesktopOptions> set) => new(name, false, (o, _) =>
    {
        set(o);
        return null;
    });

    private static Option Whole(string name, int min, Action<DesktopOptions, int> set) => new(name, true, (o, text) =>
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) || value < min)
        {
            return $"option '{name}' wants a whole number{(min > int.MinValue ? $" >= {min}" : string.Empty)}, got '{text}'";
        }

        set(o, value);
        return null;
    });

    private static Option FilePath(string name, Action<DesktopOptions, string> set) => new(name, true, (o, text) =>
    {
        set(o, Path.GetFullPath(text));
        return null;
    });

    /// <summary>Fills <paramref name="options"/>; answers what was wrong, or null.</summary>
    private static string? Parse(IReadOnlyList<string> args, DesktopOptions options)
    {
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

            if (!Table.TryGetValue(arg, out Option? option))
            {
                return $"unknown option '{args[i]}'";
            }

            string value = string.Empty;
            if (option.TakesValue)
            {
                value = inline ?? (i + 1 < args.Count ? args[++i] : string.Empty);
                if (value.Length == 0)
                {
                    return $"option '{arg}' needs a value";
                }
            }

            if (option.Apply(options, value) is { } fault)
            {
                return fault;
            }

            if (inline is not null && !option.TakesValue)
            {
                return $"option '{arg}' takes no value";
            }
        }

        return Check(options);
    }

    /// <summary>The options that do not go together.</summary>
    private static string? Check(DesktopOptions options)
    {
        if (options.Headless && options.Screenshot is not null)
        {
            return "--screenshot needs the window (drop --headless)";
        }

        if (options.ScreenshotOnCrash && options.Screenshot is null)
        {
            return "--screenshot-on-crash needs --screenshot FILE";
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
