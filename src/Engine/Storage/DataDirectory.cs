namespace SteadyHaul.Engine.Storage;

/// <summary>
/// The folder where the game keeps its preferences, saved record and log. Chosen once per run, in this
/// order: the host's <c>--data-dir</c> value (<see cref="Configure"/>), the <c>STEADYHAUL_DATA_DIR</c>
/// environment variable, <c>$XDG_DATA_HOME/steady-haul</c>, then <c>~/.local/share/steady-haul</c>.
/// </summary>
public static class DataDirectory
{
    /// <summary>Environment variable that overrides the data directory.</summary>
    public const string EnvironmentVariable = "STEADYHAUL_DATA_DIR";

    /// <summary>Name of the game's folder under the XDG data home.</summary>
    public const string FolderName = "steady-haul";

    private static readonly object Gate = new();
    private static string? _override;
    private static string? _path;

    static DataDirectory()
    {
        // The host's override survives a reset (it is part of how the process was started); only the resolved
        // path is dropped, so that Configure(tmp) followed by Runtime.Reset() works in either order.
        Runtime.RegisterReset(() =>
        {
            lock (Gate)
            {
                _path = null;
            }
        }, 150);
    }

    /// <summary>
    /// Absolute path of the data directory; it is resolved and created on first use.
    /// </summary>
    public static string Path
    {
        get
        {
            lock (Gate)
            {
                if (_path is null)
                {
                    string path = Resolve(_override, Environment.GetEnvironmentVariable, HomeDirectory());
                    Directory.CreateDirectory(path);
                    _path = path;
                }

                return _path;
            }
        }
    }

    /// <summary>
    /// Sets the directory given on the command line (null or empty: use the environment and the defaults).
    /// Stores that already loaded keep their files until <see cref="Runtime.Reset"/>.
    /// </summary>
    public static void Configure(string? overridePath)
    {
        lock (Gate)
        {
            _override = string.IsNullOrWhiteSpace(overridePath) ? null : overridePath;
            _path = null;
        }
    }

    /// <summary>Full path of <paramref name="fileName"/> inside the data directory.</summary>
    public static string File(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>Picks the directory without touching the disk.</summary>
    internal static string Resolve(string? overridePath, Func<string, string?> environment, string home)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return System.IO.Path.GetFullPath(overridePath);
        }

        string? fromEnv = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return System.IO.Path.GetFullPath(fromEnv);
        }

        // A relative XDG_DATA_HOME is invalid by the XDG rules and is ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return System.IO.Path.GetFullPath(System.IO.Path.Combine(xdg, FolderName));
        }

        return System.IO.Path.GetFullPath(System.IO.Path.Combine(home, ".local", "share", FolderName));
    }

    private static string HomeDirectory()
    {
        string? home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return string.IsNullOrWhiteSpace(home) ? System.IO.Path.GetTempPath() : home;
    }
}
