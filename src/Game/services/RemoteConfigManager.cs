/*
 * Fetches tuning values and serves them as typed reads that fall back to the caller's default.
 * Init asks the provider whether it is available, OnAvailability starts the fetch, and
 * onFetchRemoteConfig copies the results into remoteCfgCache, which the GetRemoteConfigPara
 * overloads read. Both replies are posted to the main thread because the cache and the flags have
 * no lock. Ranges are checked on reading, not on storing, so the cache can hold values that the
 * numeric reads refuse.
 */
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Names of the remote tuning values.</summary>
public static class RemoteConfigID
{
    /// <summary>
    /// Keys are compared ordinally, so the text must match the fetched key in every letter; it can
    /// differ from the constant's name, as here.
    /// </summary>
    public const string ChayeInterval = "ChayeTimeInterval";
    public const string DeadChaye = "DeadChaye";
    public const string NextLevelChaye = "NextLevelChaye";
    public const string MainWindowReplayChaye = "MainWindowReplayChaye";
    public const string ShopExitChaye = "ShopExitChaye";
    public const string GarageExitChaye = "GarageExitChaye";
    public const string RefitChaye = "RefitChaye";
    public const string SlotsExitChaye = "SlotsExitChaye";
    public const string NewUserLevel = "NewUserLevel";
    public const string NewUserRewardAdId = "NewUserRewardAdId";
    public const string OldUserRewardAdId = "OldUserRewardAdId";
    public const string NoSpecialSceneLevelCountLow = "NoSpecialSceneLevelCountLow";
    public const string NoSpecialSceneLevelCountHigh = "NoSpecialSceneLevelCountHigh";
    public const string ShowWithoutAdsDelayTime = "ShowWithoutAdsDelayTime";
    public const string ToggleWinCash = "ToggleWinCash";
}

/// <summary>
/// Typed reads of the remote tuning values with a default given at every call. The values are fetched once at
/// start-up; until the fetch has completed (or when it fails) every read gives its default.
/// </summary>
public static class RemoteConfigManager
{
    /// <summary>The service's prerequisites were available and the fetch was started.</summary>
    public static bool isInit;

    /// <summary>Every fetched key with its value as text.</summary>
    public static Dictionary<string, string> remoteCfgCache = new(StringComparer.Ordinal);

    // Sane ranges of the numeric values, by what each one counts. A value outside its range is not used: the
    // read gives its default, and the value is named once in a warning.
    private const double MaxDays = 3650;
    /// <summary>
    /// 86400 seconds are 24 hours.
    /// </summary>
    private const double MaxSeconds = 86400;
    private const double MaxPercent = 100;
    private const double MaxCount = 1000;
    private const double MaxButtonDelay = 60;

    // Fetched values shown in the log: the first few, each cut short.
    private const int LoggedValues = 64;
    private const int LoggedValueChars = 80;

    /// <summary>
    /// Both bounds are allowed values. A key missing here is accepted with any number that parses,
    /// so a new numeric value needs an entry to be limited.
    /// </summary>
    private static readonly Dictionary<string, (double Min, double Max)> Ranges = new(StringComparer.Ordinal)
    {
        [AdsIDs.firstInterstitialDelayDay] = (0, MaxDays),
        [AdsIDs.firstInterstitialDelayTime] = (0, MaxSeconds),
        [RemoteConfigID.ChayeInterval] = (0, MaxSeconds),
        [RemoteConfigID.ShowWithoutAdsDelayTime] = (0, MaxButtonDelay),
        [RemoteConfigID.DeadChaye] = (0, MaxPercent),
        [RemoteConfigID.NextLevelChaye] = (0, MaxPercent),
        [RemoteConfigID.MainWindowReplayChaye] = (0, MaxPercent),
        [RemoteConfigID.ShopExitChaye] = (0, MaxPercent),
        [RemoteConfigID.GarageExitChaye] = (0, MaxPercent),
        [RemoteConfigID.RefitChaye] = (0, MaxPercent),
        [RemoteConfigID.SlotsExitChaye] = (0, MaxPercent),
        [RemoteConfigID.NewUserLevel] = (0, GameData.MaxLevel),
        [RemoteConfigID.NoSpecialSceneLevelCountLow] = (0, MaxCount),
        [RemoteConfigID.NoSpecialSceneLevelCountHigh] = (0, MaxCount),
    };

    /// <summary>
    /// Keys already warned about. Reads may repeat often, so a key is logged at its first refusal
    /// only, even if a later value differs.
    /// </summary>
    private static readonly HashSet<string> Refused = new(StringComparer.Ordinal);
    /// <summary>
    /// True from Init until the availability reply, so a second Init in that time does not start
    /// another check.
    /// </summary>
    private static bool _starting;

    static RemoteConfigManager()
    {
        Runtime.RegisterReset(() =>
        {
            isInit = false;
            _starting = false;
            remoteCfgCache = new Dictionary<string, string>(StringComparer.Ordinal);
            Refused.Clear();
        });
    }

    /// <summary>Starts the service and its one fetch; the results arrive on the main thread.</summary>
    public static void Init()
    {
        if (isInit || _starting)
        {
            return;
        }

        _starting = true;
        IRemoteConfigProvider provider = RemoteConfig.Provider;
        Task<RemoteConfigAvailability> check;
        try
        {
            check = provider.CheckAvailabilityAsync();
        }
        catch (Exception e)
        {
            // A provider that throws at once is turned into a failed task, so OnAvailability still
            // runs and clears _starting.
            check = Task.FromException<RemoteConfigAvailability>(e);
        }

        check.ContinueWith(t => MainThread.Post(() => OnAvailability(provider, t)), TaskScheduler.Default);
    }

    public static bool CanUse() => isInit;

    /// <summary>
    /// The type of the default picks the overload and so the parsing: 90 reads an integer, 90f a
    /// float. Text such as "90.5", or a number too big for an int, does not parse here and gives
    /// the default.
    /// </summary>
    public static int GetRemoteConfigPara(string key, int defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text)
           && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && InRange(key, v) ? v : defaultValue;

    public static long GetRemoteConfigPara(string key, long defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text)
           && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && InRange(key, v) ? v : defaultValue;

    /// <summary>
    /// The invariant culture makes "1.5" read the same on every machine. The finite test matters
    /// for keys without a range, where InRange would let NaN or infinity through.
    /// </summary>
    public static float GetRemoteConfigPara(string key, float defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text)
           && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) && InRange(key, v) ? v : defaultValue;

    /// <summary>
    /// Nothing is checked here: an empty fetched text is returned as it is, and the default serves
    /// only for a missing key.
    /// </summary>
    public static string GetRemoteConfigPara(string key, string defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text) ? text : defaultValue;

    /// <summary>
    /// Accepts "true" and "false" in any case; other texts, "1" among them, give the default.
    /// </summary>
    public static bool GetRemoteConfigPara(string key, bool defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text) && bool.TryParse(text?.Trim(), out bool v) ? v : defaultValue;

    // True when the key has no range or the value lies in it; a refused value is named once per start.
    private static bool InRange(string key, double value)
    {
        // A DeadChaye of 150 lies outside 0..100, so the caller gets its default, while 0 and 100
        // themselves pass.
        if (!Ranges.TryGetValue(key, out (double Min, double Max) range) || (value >= range.Min && value <= range.Max))
        {
            return true;
        }

        if (Refused.Add(key))
        {
            Log.Warning(string.Create(CultureInfo.InvariantCulture,
                $"remote config: {key} = {value} is outside {range.Min}..{range.Max}; using the default"));
        }

        return false;
    }

    private static void OnAvailability(IRemoteConfigProvider provider, Task<RemoteConfigAvailability> check)
    {
        // Cleared before the early returns, so after an unavailable reply Init can be called again
        // and makes a new check.
        _starting = false;
        // Result is read only on success, since on a failed or cancelled task it would throw;
        // those cases count as UnavailableOther.
        RemoteConfigAvailability status = check.IsCompletedSuccessfully ? check.Result : RemoteConfigAvailability.UnavailableOther;
        if (status == RemoteConfigAvailability.UnavailableNoSource)
        {
            // The usual desktop case (no remote-config.json, no address in the settings): worth one warning, no more.
            Log.Warning("Could not resolve all remote config dependencies: " + status + "; every tuning value takes its default");
            return;
        }

        if (status != RemoteConfigAvailability.Available)
        {
            Log.Error("Could not resolve all remote config dependencies: " + status);
            return;
        }

        // Set before the fetch is started, so true does not mean that values have arrived. It also
        // stays true when the fetch fails, and Init then does nothing until a reset.
        isInit = true;
        Log.Info("Fetching data...");
        Task fetch;
        try
        {
            fetch = provider.FetchAsync(TimeSpan.Zero);
        }
        catch (Exception e)
        {
            fetch = Task.FromException(e);
        }

        fetch.ContinueWith(f => MainThread.Post(() => onFetchRemoteConfig(provider, f)), TaskScheduler.Default);
    }

    private static void onFetchRemoteConfig(IRemoteConfigProvider provider, Task fetch)
    {
        _ = fetch.Exception; // observed here; the outcome is reported below
        if (fetch.IsCanceled)
        {
            Log.Info("Fetch canceled.");
        }
        else if (fetch.IsFaulted)
        {
            Log.Info("Fetch encountered an error.");
            Log.Warning("remote config: " + (fetch.Exception?.GetBaseException().Message ?? "no reason given") + "; every tuning value takes its default");
        }
        else
        {
            Log.Info("Fetch completed successfully!");
        }

        // The task's outcome above is only logged; whether values are taken depends on the status
        // the provider reports here.
        RemoteFetchInfo info = provider.LastFetch;
        switch (info.Status)
        {
            case RemoteFetchStatus.Success:
                Log.Info("Remote data loaded and ready.");
                // Activated before Values is read, so that the loop copies the newly fetched set.
                provider.Activate();
                int logged = 0;
                foreach (var (key, value) in provider.Values)
                {
                    remoteCfgCache[key] = value;
                    // The limit applies to the log alone, as the value is already stored. With 70
                    // values, 64 are logged and the line after the loop reports 6 more.
                    if (logged++ < LoggedValues)
                    {
                        Log.Info(Shorten(key) + "  " + Shorten(value));
                    }
                }

                if (logged > LoggedValues)
                {
                    Log.Info("... and " + (logged - LoggedValues) + " more remote values");
                }

                break;
            // Nothing is written to the cache on a failed or pending fetch, so reads go on giving
            // their defaults.
            case RemoteFetchStatus.Failure:
                if (info.Failure == RemoteFetchFailure.Throttled)
                {
                    Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                }
                else if (info.Failure == RemoteFetchFailure.Error)
                {
                    Log.Info("Fetch failed for unknown reason");
                }

                break;
            case RemoteFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// A text of 80 characters stays whole; one of 81 becomes its first 80 and three dots.
    /// </summary>
    private static string Shorten(string text) => text.Length > LoggedValueChars ? text[..LoggedValueChars] + "..." : text;
}
