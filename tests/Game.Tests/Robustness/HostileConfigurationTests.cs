/*
 * Gives the remote values and the settings file extreme content and checks that the game falls
 * back to its defaults. Most tests put text straight into remoteCfgCache and read it through
 * GetRemoteConfigPara or the ad pacing. The fetch test instead goes through a file provider and
 * host steps, and the settings tests call Settings.Load on a file in a temporary folder. Log lines
 * come from the shared ServiceFixture.
 */
using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Game.Tests.Services;

namespace SteadyHaul.Game.Tests.Robustness;

/// <summary>Remote values out of their sane range, and settings files far too large, are not used: the defaults are, with one warning.</summary>
public sealed class HostileConfigurationTests : ServiceFixture
{
    /// <summary>
    /// Each row gives the key, the remote text, the caller's default and the expected result.
    /// DeadChaye shows both sides of a limit: "100" is used, "101" gives the default 50.
    /// SomethingElse has no range, so even the largest int passes through.
    /// </summary>
    [Theory]
    [InlineData("firstInterstitialDelayDay", "2147483647", 7, 7)]
    [InlineData("firstInterstitialDelayDay", "-2147483647", 7, 7)]
    [InlineData("firstInterstitialDelayDay", "3650", 7, 3650)]
    [InlineData("firstInterstitialDelayTime", "86401", 180, 180)]
    [InlineData("ChayeTimeInterval", "-1", 90, 90)]
    [InlineData("DeadChaye", "101", 50, 50)]
    [InlineData("DeadChaye", "100", 50, 100)]
    [InlineData("NextLevelChaye", "-5", 50, 50)]
    [InlineData("NoSpecialSceneLevelCountHigh", "1000000", 3, 3)]
    [InlineData("NewUserLevel", "0", 6, 0)]
    [InlineData("SomethingElse", "2147483647", 1, 2147483647)]
    public void An_int_outside_its_range_reads_as_the_default(string key, string text, int defaultValue, int expected)
    {
        RemoteConfigManager.remoteCfgCache[key] = text;

        Assert.Equal(expected, RemoteConfigManager.GetRemoteConfigPara(key, defaultValue));
        // The second read must give the same answer without adding another warning, as the count
        // below checks.
        Assert.Equal(expected, RemoteConfigManager.GetRemoteConfigPara(key, defaultValue));
        // One line is expected only when the default replaced a different text: "101" with default
        // 50 gives 1, while "3650" is accepted and gives 0.
        Assert.Equal(expected == defaultValue && text != defaultValue.ToString(CultureInfo.InvariantCulture) ? 1 : 0, LogLines.Count("remote config: " + key));
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("ShowWithoutAdsDelayTime", "1e30", 1.5f, 1.5f)]
    [InlineData("ShowWithoutAdsDelayTime", "-0.5", 1.5f, 1.5f)]
    [InlineData("ShowWithoutAdsDelayTime", "2.5", 1.5f, 2.5f)]
    public void A_float_outside_its_range_reads_as_the_default(string key, string text, float defaultValue, float expected)
    {
        RemoteConfigManager.remoteCfgCache[key] = text;
        Assert.Equal(expected, RemoteConfigManager.GetRemoteConfigPara(key, defaultValue));
    }

    /// <summary>
    /// There is no assertion on the outcome; the test passes when no combination of delay and
    /// install time throws.
    /// </summary>
    [Theory]
    [InlineData("2147483647")]
    [InlineData("-2147483647")]
    public void The_interstitial_pacing_survives_extreme_day_counts_and_install_times(string days)
    {
        Ads.Provider = new FakeAdProvider();
        GameData data = GameData.Singleton;
        data.isFirstLaunch = false;
        SdkManager sdk = new GameObject("Launch").AddComponent<SdkManager>();
        sdk.InitAdSdk();
        RemoteConfigManager.remoteCfgCache["firstInterstitialDelayDay"] = days;
        foreach (DateTime install in new[] { DateTime.MaxValue, DateTime.MinValue, Start })
        {
            // DateTime.MinValue is stored as "0" because taking a day from it would throw here, in
            // the test itself. The others are saved as file times one day earlier.
            data.installTime = install == DateTime.MinValue ? "0" : install.AddDays(-1).ToFileTimeUtc().ToString(CultureInfo.InvariantCulture);
            sdk.ShowInterstitialWitchCheck(AdsIDs.InterstitialID);
        }
    }

    [Fact]
    public void Fetched_values_are_logged_at_info_a_few_and_cut_short()
    {
        string dir = Directory.CreateTempSubdirectory("steadyhaul-remote-").FullName;
        try
        {
            string file = Path.Combine(dir, "remote-config.json");
            var values = Enumerable.Range(0, 200).ToDictionary(i => "key" + i, i => new string('v', 1000));
            File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(values));
            RemoteConfig.Provider = new FileRemoteConfigProvider(file);
            RemoteConfigManager.Init();
            // Polls for up to 400 rounds, since the fetch finishes in the background and its
            // values arrive while the host is stepped.
            for (int i = 0; i < 400 && RemoteConfigManager.remoteCfgCache.Count == 0; i++)
            {
                Thread.Sleep(5);
                Host.Step(1f / 60f);
            }

            Assert.Equal(200, RemoteConfigManager.remoteCfgCache.Count);
            var lines = LogLines.Lines.Where(l => l.Message.StartsWith("key", StringComparison.Ordinal)).ToArray();
            // All 200 values are cached, but the log may show at most 100 of them, each cut well
            // below its 1000 characters, with a single line for the rest.
            Assert.InRange(lines.Length, 1, 100);
            Assert.All(lines, l => Assert.Equal(LogLevel.Info, l.Level));
            Assert.All(lines, l => Assert.True(l.Message.Length < 200, l.Message));
            Assert.Single(LogLines.Lines, l => l.Message.Contains("more remote values", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("over the cap")]
    [InlineData("endless device")]
    public void A_settings_file_too_large_to_be_settings_gives_the_defaults_with_a_warning(string kind)
    {
        string dir = Directory.CreateTempSubdirectory("steadyhaul-settings-").FullName;
        try
        {
            string file = Path.Combine(dir, Settings.FileName);
            if (kind == "endless device")
            {
                // Without this device the case can't be set up, so it ends early and counts as
                // passed.
                if (!File.Exists("/dev/zero"))
                {
                    return;
                }

                // Reading this link never reaches an end, so the loader has to stop by itself;
                // checking the file's length beforehand isn't enough.
                File.CreateSymbolicLink(file, "/dev/zero");
            }
            else
            {
                // Valid JSON of just over 2 MiB that turns ad fill off. Fill being true afterwards
                // therefore proves that the defaults were used and not the file.
                File.WriteAllText(file, "{\"ads\":{\"fill\":false},\"pad\":\"" + new string(' ', 2 * 1024 * 1024) + "\"}");
            }

            Settings settings = Settings.Load(file);

            Assert.True(settings.Ads.Fill);
            Assert.True(LogLines.Contains("could not be read, using defaults", LogLevel.Warning));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
