using SteadyHaul.Engine;
using SteadyHaul.Engine.Storage;

namespace SteadyHaul.Game;

/// <summary>
/// Connects the game's service calls to the desktop's providers, from the settings: the sponsored-card ad
/// network, the analytics file, the remote configuration's file or https address and the system browser.
/// The host calls <see cref="Install"/> once before the start-up scene is built (headless runs too).
/// </summary>
public static class ServiceSetup
{
    // Remote fetch timeout bounds (seconds)
    private const double MinTimeout = 1;
    private const double MaxTimeout = 60;

    /// <summary>
    /// Installs the providers; answers the ad network so that a window host can draw its card. Without a window
    /// (<paramref name="headless"/>) the cards close themselves as soon as they may.
    /// </summary>
    public static CardAdProvider Install(Settings settings, bool headless = false)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Settings.Current = settings;

        var ads = new CardAdProvider(settings.Ads.Fill) { AutoClose = headless };
        Ads.Provider = ads;
        if (!settings.Ads.Fill)
        {
            Log.Info("ads: fill is off, no ad will be ready");
        }

        Analytics.Recorder = new JsonLinesAnalyticsRecorder(DataDirectory.File(AnalyticsSettings.FileName));
        RemoteConfig.Provider = RemoteSource(settings.RemoteConfig);
        Browser.Opener = Browser.OpenWithSystemBrowser;
        return ads;
    }

    /// <summary>An https address from the settings, else remote-config.json in the data directory.</summary>
    public static IRemoteConfigProvider RemoteSource(RemoteConfigSettings settings)
    {
        string url = settings.Url?.Trim() ?? string.Empty;
        if (url.Length > 0)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Scheme == Uri.UriSchemeHttps)
            {
                double seconds = double.IsFinite(settings.TimeoutSeconds) ? Math.Clamp(settings.TimeoutSeconds, MinTimeout, MaxTimeout) : 10;
                return new HttpRemoteConfigProvider(uri, TimeSpan.FromSeconds(seconds));
            }

            Log.Warning("settings: remoteConfig.url must be an https address, ignored: " + url);
        }

        return new FileRemoteConfigProvider(DataDirectory.File(RemoteConfigSettings.FileName));
    }
}
