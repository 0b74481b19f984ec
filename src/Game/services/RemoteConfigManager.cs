using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Names of the remote tuning values.</summary>
public static class RemoteConfigID
{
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

    private static bool _starting;

    static RemoteConfigManager()
    {
        Runtime.RegisterReset(() =>
        {
            isInit = false;
            _starting = false;
            remoteCfgCache = new Dictionary<string, string>(StringComparer.Ordinal);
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
            check = Task.FromException<RemoteConfigAvailability>(e);
        }

        check.ContinueWith(t => MainThread.Post(() => OnAvailability(provider, t)), TaskScheduler.Default);
    }

    public static bool CanUse() => isInit;

    public static int GetRemoteConfigPara(string key, int defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text)
           && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public static long GetRemoteConfigPara(string key, long defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text)
           && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : defaultValue;

    public static float GetRemoteConfigPara(string key, float defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text)
           && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : defaultValue;

    public static string GetRemoteConfigPara(string key, string defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text) ? text : defaultValue;

    public static bool GetRemoteConfigPara(string key, bool defaultValue)
        => remoteCfgCache.TryGetValue(key, out string? text) && bool.TryParse(text?.Trim(), out bool v) ? v : defaultValue;

    private static void OnAvailability(IRemoteConfigProvider provider, Task<RemoteConfigAvailability> check)
    {
        _starting = false;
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
        }
        else
        {
            Log.Info("Fetch completed successfully!");
        }

        RemoteFetchInfo info = provider.LastFetch;
        switch (info.Status)
        {
            case RemoteFetchStatus.Success:
                Log.Info("Remote data loaded and ready.");
                provider.Activate();
                foreach (var (key, value) in provider.Values)
                {
                    remoteCfgCache[key] = value;
                    Log.Info(key + "  " + value);
                }

                break;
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
}
