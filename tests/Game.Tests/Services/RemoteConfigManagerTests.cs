/*
 * Follows tuning values from their source to a typed read. A test picks a file or https provider,
 * RemoteConfigManager.Init starts the work in the background, and stepping frames applies the
 * result on the main thread. After that GetRemoteConfigPara parses the cached text as the type of
 * the default it is given, or returns that default. Settle joins the two sides by waiting in real
 * time while stepping the host. Other tests fill the cache directly or check which provider the
 * settings select.
 */
using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

public class RemoteConfigManagerTests : ServiceFixture
{
    /// <summary>
    /// The test framework makes a new instance per test, so no test sees another's file.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "steady-haul-remote-" + Guid.NewGuid().ToString("N"));

    public RemoteConfigManagerTests()
    {
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// The file does not exist until a test writes it, and its absence is itself a tested case.
    /// </summary>
    private string ConfigFile => Path.Combine(_dir, "remote-config.json");

    /// <summary>Runs frames until the background work has been applied on the main thread.</summary>
    private void Settle(Func<bool> done)
    {
        // Gives up silently after 200 rounds, about one second of sleep, so a missing result shows
        // in the asserts that follow.
        for (int i = 0; i < 200 && !done(); i++)
        {
            // The sleep gives the background work real time; the step then lets the main thread
            // pick up what is finished.
            Thread.Sleep(5);
            Host.Step(1f / 60f);
        }
    }

    [Fact]
    public void Reads_give_defaults_before_the_fetch_and_fetched_values_after()
    {
        // Mixes JSON numbers and strings, since both must be readable by type. "TRUE" checks that
        // case does not matter, and 9000000000 is above the int maximum of 2147483647, so it needs
        // the long read.
        File.WriteAllText(ConfigFile, """{"ChayeTimeInterval": 45, "NewUserRewardAdId": "rv_new", "ShowWithoutAdsDelayTime": 2.5, "ToggleWinCash": "TRUE", "Big": 9000000000}""");
        RemoteConfig.Provider = new FileRemoteConfigProvider(ConfigFile);

        RemoteConfigManager.Init();
        // No frame has run since Init, so nothing can have been applied yet and the default of 90
        // comes back.
        Assert.Equal(90, RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.ChayeInterval, 90));
        Assert.False(RemoteConfigManager.CanUse());

        Settle(() => LogLines.Contains("Remote data loaded and ready."));

        Assert.True(RemoteConfigManager.CanUse());
        Assert.Equal(45, RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.ChayeInterval, 90));
        Assert.Equal("rv_new", RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.NewUserRewardAdId, "DefaultRewardedVideo"));
        Assert.Equal(2.5f, RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.ShowWithoutAdsDelayTime, 1.5f));
        Assert.True(RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.ToggleWinCash, false));
        Assert.Equal(9000000000L, RemoteConfigManager.GetRemoteConfigPara("Big", 0L));
        Assert.Equal(30, RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.DeadChaye, 30)); // not defined remotely
        // Checks the order of the three stage messages; the filter leaves out the lines that list
        // single values.
        Assert.Equal(
            ["Fetching data...", "Fetch completed successfully!", "Remote data loaded and ready."],
            LogLines.Lines.Where(l => l.Level == LogLevel.Info && l.Message.StartsWith("Fetch", StringComparison.Ordinal) || l.Message.StartsWith("Remote data", StringComparison.Ordinal)).Select(l => l.Message));
        Assert.True(LogLines.Contains("ChayeTimeInterval  45", LogLevel.Info));
    }

    /// <summary>
    /// The defaults are -1 and false, so those results mean the text was refused. Surrounding
    /// spaces are accepted, NaN is not a usable float, and 99999999999 is too big for an int but
    /// fits a long. For "False" a parsed and a default answer look the same.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 12L, 12f, false)]
    [InlineData(" 7 ", 7, 7L, 7f, false)]
    [InlineData("1.5", -1, -1L, 1.5f, false)]
    [InlineData("1,5", -1, -1L, -1f, false)]
    [InlineData("abc", -1, -1L, -1f, false)]
    [InlineData("", -1, -1L, -1f, false)]
    [InlineData("99999999999", -1, 99999999999L, 99999999999f, false)]
    [InlineData("NaN", -1, -1L, -1f, false)]
    [InlineData("False", -1, -1L, -1f, false)]
    [InlineData("true", -1, -1L, -1f, true)]
    public void Text_that_does_not_parse_as_the_type_asked_gives_the_default(string text, int asInt, long asLong, float asFloat, bool asBool)
    {
        // In German the comma is the decimal sign. Reading with the current culture would take
        // "1,5" as 1.5, but the rows expect the default for it and 1.5 for "1.5".
        CultureInfo saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("de-DE"); // a comma culture must not change the reading
        try
        {
            // Reads depend on the cache alone, so the test can skip Init and the fetch.
            RemoteConfigManager.remoteCfgCache["k"] = text;
            Assert.Equal(asInt, RemoteConfigManager.GetRemoteConfigPara("k", -1));
            Assert.Equal(asLong, RemoteConfigManager.GetRemoteConfigPara("k", -1L));
            Assert.Equal(asFloat, RemoteConfigManager.GetRemoteConfigPara("k", -1f));
            Assert.Equal(asBool, RemoteConfigManager.GetRemoteConfigPara("k", false));
            // A text read returns the entry as it is, even when it is empty; the default is only
            // for a missing key.
            Assert.Equal(text, RemoteConfigManager.GetRemoteConfigPara("k", "default"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Without_a_source_the_service_is_not_available_and_every_read_defaults()
    {
        RemoteConfig.Provider = new FileRemoteConfigProvider(ConfigFile); // no file
        RemoteConfigManager.Init();
        Settle(() => LogLines.Contains("remote config dependencies"));

        // The usual desktop start: one warning, no error.
        Assert.Equal(
            [(LogLevel.Warning, "Could not resolve all remote config dependencies: UnavailableNoSource; every tuning value takes its default")],
            LogLines.Lines.Where(l => l.Level != LogLevel.Info));
        Assert.False(RemoteConfigManager.CanUse());
        Assert.Equal(6, RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.NewUserLevel, 6));
        // The missing source is noticed before a fetch begins, so the fetch message must not
        // appear.
        Assert.False(LogLines.Contains("Fetching data..."));
    }

    [Fact]
    public void A_broken_file_is_a_failed_fetch_and_keeps_the_defaults()
    {
        File.WriteAllText(ConfigFile, "{ not json");
        RemoteConfig.Provider = new FileRemoteConfigProvider(ConfigFile);
        RemoteConfigManager.Init();
        Settle(() => LogLines.Contains("Fetch failed for unknown reason"));

        Assert.True(LogLines.Contains("Fetch encountered an error."));
        // The source exists, so the service counts as usable although the fetch failed. Usable
        // therefore does not mean that values arrived.
        Assert.True(RemoteConfigManager.CanUse());
        Assert.Empty(RemoteConfigManager.remoteCfgCache);
    }

    [Fact]
    public void An_https_address_is_fetched_once_with_a_timeout()
    {
        var handler = new CountingHandler("""{"DeadChaye": "55"}""");
        RemoteConfig.Provider = new HttpRemoteConfigProvider(new Uri("https://config.example/steady-haul.json"), TimeSpan.FromSeconds(2), handler);
        RemoteConfigManager.Init();
        // The repeated call must not send a second request.
        RemoteConfigManager.Init();
        Settle(() => RemoteConfigManager.remoteCfgCache.Count > 0);

        Assert.Equal(1, handler.Requests);
        // The value is a JSON string here and still reads as an int.
        Assert.Equal(55, RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.DeadChaye, 30));
    }

    [Fact]
    public void A_download_that_times_out_leaves_the_defaults()
    {
        var handler = new CountingHandler("{}", delay: TimeSpan.FromSeconds(5));
        // The limit of 100 ms is far below the handler's 5 s delay and within the second or so
        // that Settle waits.
        RemoteConfig.Provider = new HttpRemoteConfigProvider(new Uri("https://config.example/c.json"), TimeSpan.FromMilliseconds(100), handler);
        RemoteConfigManager.Init();
        Settle(() => LogLines.Contains("Fetch failed for unknown reason"));

        // A timeout may surface as a cancellation or as an error, and either message is accepted.
        Assert.True(LogLines.Contains("Fetch canceled.") || LogLines.Contains("Fetch encountered an error."));
        Assert.Equal(15, RemoteConfigManager.GetRemoteConfigPara(RemoteConfigID.NextLevelChaye, 15));
    }

    [Fact]
    public void Settings_choose_an_https_address_and_refuse_anything_else()
    {
        // Only the type of the provider is checked, so no request is made. Plain http, a file
        // address and no address all fall back to the local file.
        Assert.IsType<HttpRemoteConfigProvider>(ServiceSetup.RemoteSource(new RemoteConfigSettings { Url = "https://a.example/c.json" }));
        Assert.IsType<FileRemoteConfigProvider>(ServiceSetup.RemoteSource(new RemoteConfigSettings { Url = "http://a.example/c.json" }));
        Assert.IsType<FileRemoteConfigProvider>(ServiceSetup.RemoteSource(new RemoteConfigSettings { Url = "file:///etc/passwd" }));
        Assert.IsType<FileRemoteConfigProvider>(ServiceSetup.RemoteSource(new RemoteConfigSettings()));
        Assert.True(LogLines.Contains("must be an https address", LogLevel.Warning));
    }

    /// <summary>
    /// The delete is recursive because tests leave their configuration file in the directory.
    /// </summary>
    protected override void Cleanup() => Directory.Delete(_dir, true);

    private sealed class CountingHandler(string body, TimeSpan? delay = null) : HttpMessageHandler
    {
        /// <summary>
        /// A field rather than a property, because Interlocked.Increment needs a reference to it.
        /// </summary>
        public int Requests;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Counted before the delay, so a request that later times out is counted too.
            Interlocked.Increment(ref Requests);
            if (delay is { } d)
            {
                // Passing the token lets the client's timeout end the wait early instead of after
                // the full delay.
                await Task.Delay(d, cancellationToken);
            }

            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(body) };
        }
    }
}
