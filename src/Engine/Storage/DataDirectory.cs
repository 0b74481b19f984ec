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
                    Create(path);
                    _path = path;
                }

                return _path;
            }
        }
    }

    /// <summary>Permissions of a data directory the game creates on Unix: the user's alone, whatever the umask.</summary>
    public const UnixFileMode PrivateDirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Resolves and creates the data directory now. False when it cannot be used (the name is a file, lies under
    /// a file or a system folder, or is too long): <paramref name="path"/> is what was tried and
    /// <paramref name="reason"/> says why, for the one line the host prints before it stops.
    /// </summary>
    public static bool TryPrepare(out string path, out string reason)
    {
        lock (Gate)
        {
            path = _override ?? Environment.GetEnvironmentVariable(EnvironmentVariable) ?? string.Empty;
            try
            {
                path = Resolve(_override, Environment.GetEnvironmentVariable, HomeDirectory());
                Create(path);
                _path = path;
                reason = string.Empty;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                reason = Explain(path, e);
                return false;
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

    private static string Explain(string path, Exception e)
    {
        if (e is PathTooLongException)
        {
            return "the name is too long";
        }

        if (System.IO.File.Exists(path))
        {
            return "it is a file";
        }

        for (string? parent = System.IO.Path.GetDirectoryName(path); !string.IsNullOrEmpty(parent); parent = System.IO.Path.GetDirectoryName(parent))
        {
            if (System.IO.File.Exists(parent))
            {
                return parent + " is a file, not a folder";
            }
        }

        return e is UnauthorizedAccessException ? "permission denied" : "cannot be created (" + e.Message + ")";
    }

    // Only a folder the game makes itself is made private: a --data-dir the player points at keeps its mode.
    private static void Create(string path)
    {
        if (Directory.Exists(path))
        {
            return;
        }

        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }

        Directory.CreateDirectory(path, PrivateDirectoryMode);

        // The create mode passes through the umask, which can only take bits away: set it exactly all the same.
        System.IO.File.SetUnixFileMode(path, PrivateDirectoryMode);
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
