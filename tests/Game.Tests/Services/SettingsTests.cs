/*
 * Tests how settings reach the game: from a JSON file, from command-line arguments, and through
 * the service setup that puts them to work. Each test runs in the world the base fixture builds,
 * so warnings can be read from its in-memory log. The tests that load a file use a temporary path,
 * which the fixture's Dispose clears through Cleanup.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

public class SettingsTests : ServiceFixture
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID keeps their paths apart, and nothing
    /// exists there until a test writes it.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "steady-haul-settings-" + Guid.NewGuid().ToString("N") + ".json");

    [Fact]
    public void Missing_file_gives_the_defaults_without_a_warning()
    {
        Settings s = Settings.Load(_file);
        Assert.True(s.Ads.Fill);
        Assert.Equal(32, s.Ads.AppKey.Length);
        Assert.Equal(4, s.Ads.BannerPlacementId.Length);
        Assert.Equal(22, s.Analytics.AttributionDevKey.Length);
        Assert.DoesNotContain(LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Known_keys_are_read_unknown_ones_ignored_and_missing_ones_keep_defaults()
    {
        // A comment, a trailing comma, an unknown key in a known section and an unknown top-level
        // array must not stop the load.
        File.WriteAllText(_file, """
            {
              // comments are allowed
              "ads": { "fill": false, "bannerPlacementId": "4242", "colour": "red" },
              "remoteConfig": { "url": "https://cfg.example/r.json" },
              "somethingNew": [1, 2, 3],
            }
            """);
        Settings s = Settings.Load(_file);
        Assert.False(s.Ads.Fill);
        Assert.Equal("4242", s.Ads.BannerPlacementId);
        Assert.Equal(new AdSettings().AppKey, s.Ads.AppKey);
        Assert.Equal("https://cfg.example/r.json", s.RemoteConfig.Url);
        // Defaults hold per key, not per section: remoteConfig is given a url but no timeout, so
        // 10 stays.
        Assert.Equal(10, s.RemoteConfig.TimeoutSeconds);
    }

    /// <summary>
    /// In turn: broken syntax, a root that is not an object, text where a boolean belongs, and a
    /// JSON null.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ads\": {\"fill\": \"maybe\"}}")]
    [InlineData("null")]
    public void A_bad_file_gives_the_defaults_and_one_warning(string text)
    {
        File.WriteAllText(_file, text);
        Settings s = Settings.Load(_file);
        Assert.True(s.Ads.Fill);
        Assert.Single(LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("settings:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_command_line_turns_fill_off()
    {
        var s = new Settings();
        s.ApplyArguments(["--frames", "10", "--no-ads-fill"]);
        Assert.False(s.Ads.Fill);
    }

    [Fact]
    public void Service_setup_records_events_in_the_data_directory_and_follows_the_fill_setting()
    {
        string events = SteadyHaul.Engine.Storage.DataDirectory.File("analytics.jsonl");
        // A line left by an earlier run would satisfy the last assert, so the file goes first.
        // Cleanup does not cover it.
        File.Delete(events);
        var settings = new Settings();
        settings.ApplyArguments(["--no-ads-fill"]);

        CardAdProvider card = ServiceSetup.Install(settings, headless: true);
        AnalyticsManager.LogEvent(AnalyticsEventID.Main_BtnClick_Start, "levelId", 2);

        Assert.Same(card, Ads.Provider);
        Assert.False(card.Fill);
        Assert.True(card.AutoClose);
        Assert.Same(settings, Settings.Current);
        // Name, key and value are joined with colons, and the line must be readable on disk right
        // after LogEvent returns.
        Assert.Contains(File.ReadAllLines(events), l => l.Contains("\"name\":\"Main_BtnClick_Start:levelId:2\"", StringComparison.Ordinal));
        File.Delete(events);
    }

    [Fact]
    public void The_music_toggle_starts_and_stops_the_music()
    {
        IRecordSwitches switches = new SoundSwitches();
        switches.Music(true);
        Assert.True(AudioHelper.Singleton.bgm!.IsPlaying);
        switches.Music(false);
        Assert.False(AudioHelper.Singleton.bgm!.IsPlaying);
    }

    protected override void Cleanup() => File.Delete(_file);
}
