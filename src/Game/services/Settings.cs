using System.Text.Json;
using System.Text.Json.Serialization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game;

/// <summary>
/// The player-editable settings.json in the data directory: ad fill and ad network ids, the remote
/// configuration's source, the analytics services' ids. Unknown keys are ignored; a file that cannot be read
/// gives the defaults and one warning. Missing sections and keys keep their defaults.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    /// <summary>Command-line switch that turns ad fill off for the run.</summary>
    public const string NoAdsFillArgument = "--no-ads-fill";

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    // A settings file is a few hundred bytes; a larger one is not read (a device or a stray file in its place).
    private const int MaxFileBytes = 1024 * 1024;

    private static Settings? _current;

    static Settings()
    {
        Runtime.RegisterReset(() => _current = null);
    }

    public AdSettings Ads { get; set; } = new();

    public RemoteConfigSettings RemoteConfig { get; set; } = new();

    public AnalyticsSettings Analytics { get; set; } = new();

    public GraphicsSettings Graphics { get; set; } = new();

    /// <summary>The settings of this run (read from the data directory on first use).</summary>
    public static Settings Current
    {
        get => _current ??= Load(DataDirectory.File(FileName));
        set => _current = value;
    }

    /// <summary>Reads <paramref name="path"/>; a missing file gives the defaults silently, a bad one with a warning.</summary>
    public static Settings Load(string path)
    {
        if (!File.Exists(path))
        {
            return new Settings();
        }

        try
        {
            Settings? s = JsonSerializer.Deserialize<Settings>(ReadCapped(path), Options);
            if (s is null)
            {
                throw new JsonException("empty settings");
            }

            s.Ads ??= new AdSettings();
            s.RemoteConfig ??= new RemoteConfigSettings();
            s.Analytics ??= new AnalyticsSettings();
            s.Graphics ??= new GraphicsSettings();
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning("settings: " + path + " could not be read, using defaults (" + e.Message + ")");
            return new Settings();
        }
    }

    private static string ReadCapped(string path)
    {
        using var reader = new StreamReader(path);
        var text = new System.Text.StringBuilder();
        char[] buffer = new char[4096];
        int read;
        while ((read = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            text.Append(buffer, 0, read);
            if (text.Length > MaxFileBytes)
            {
                throw new IOException("larger than " + MaxFileBytes + " bytes");
            }
        }

        return text.ToString();
    }

    /// <summary>Applies the command-line switches that override the file (<c>--no-ads-fill</c>).</summary>
    public void ApplyArguments(IEnumerable<string> args)
    {
        foreach (string a in args)
        {
            if (a == NoAdsFillArgument)
            {
                Ads.Fill = false;
            }
        }
    }
}

/// <summary>"ads": the desktop ad network and the ad gateway's ids.</summary>
public sealed class AdSettings
{
    /// <summary>Whether the ad network has ads to show; false exercises the "no ad ready" paths.</summary>
    public bool Fill { get; set; } = true;

    /// <summary>The ad network's application key (32 letters and digits).</summary>
    public string AppKey { get; set; } = "5d3b1f0a7c9e4b2d8a6f1e3c5b7d9a0f";

    /// <summary>The banner placement id (4 digits).</summary>
    public string BannerPlacementId { get; set; } = "1001";
}

/// <summary>"remoteConfig": where the tuning values come from.</summary>
public sealed class RemoteConfigSettings
{
    /// <summary>An https address to fetch once at start-up; empty: remote-config.json in the data directory.</summary>
    public string Url { get; set; } = string.Empty;

    public double TimeoutSeconds { get; set; } = 10;

    /// <summary>The file read when no address is given.</summary>
    public const string FileName = "remote-config.json";
}

/// <summary>"analytics": ids of the outside analytics services.</summary>
public sealed class AnalyticsSettings
{
    /// <summary>The attribution service's developer key (22 letters and digits).</summary>
    public string AttributionDevKey { get; set; } = "sHdEsKtOp00aTtRiB00kEy";

    /// <summary>The social network's application id.</summary>
    public string SocialAppId { get; set; } = "steady-haul-desktop";

    /// <summary>The analytics events file in the data directory.</summary>
    public const string FileName = "analytics.jsonl";
}

/// <summary>"graphics": how much of the machine the look may take.</summary>
public sealed class GraphicsSettings
{
    /// <summary>"auto" (from the graphics driver, stepping down when frames are slow), "low", "medium" or "high".</summary>
    public string Quality { get; set; } = "auto";
}
