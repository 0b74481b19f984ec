/*
 * Checks how one AnalyticsManager.LogEvent call spreads over separate recorder sinks: design
 * events, attribution, the social network and the analytics service. The constructor starts a
 * SocialEventManager and empties the recorder, so a test reads back just what it logged. Tests
 * then compare the records sink by sink, because each sink shapes names and parameters
 * differently. Two tests change this setup: one resets the world to catch the time before the
 * social component starts, the other swaps in a recorder that writes a JSON lines file.
 */
using System.Text.Json;
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

public class AnalyticsManagerTests : ServiceFixture
{
    public AnalyticsManagerTests()
    {
        // Adding the component is not enough: until a frame has run, the social sink gets no
        // events.
        new GameObject("social").AddComponent<SocialEventManager>();
        Run(0.02f); // the social network finishes its start
        // The social start records activate_app, which would upset the single-record checks on
        // that sink.
        Events.Clear();
    }

    /// <summary>
    /// Reduces a design record to its name and first parameter value, or null when it has no
    /// parameters. Record order is kept, so comparisons with this list check order too.
    /// </summary>
    private List<(string Id, object? Value)> Design()
        => Events.OfSink(AnalyticsManager.DesignSink)
            .Select(r => (r.Name, r.Parameters.Count == 0 ? null : r.Parameters[0].Value))
            .ToList();

    [Fact]
    public void An_id_parameter_becomes_part_of_the_design_event_id()
    {
        AnalyticsManager.LogEvent("Dozer_Enter", "levelId", 12);

        Assert.Equal([("Dozer_Enter:levelId:12", (object?)null)], Design());
        AnalyticsRecord af = Assert.Single(Events.OfSink(AttributionManager.Sink));
        Assert.Equal("Dozer_Enter", af.Name);
        // The install id takes index 0, so the event's own parameters start at index 1.
        Assert.Equal(AttributionManager.InstallIdKey, af.Parameters[0].Key);
        Assert.Equal(AttributionManager.InstallId, af.Parameters[0].Value);
        Assert.Equal(new KeyValuePair<string, object>("levelId", "12"), af.Parameters[1]);
    }

    [Fact]
    public void Amounts_carry_a_value_and_ids_do_not()
    {
        AnalyticsManager.LogEvent("Dozer_Exit", "costGold", 300, "levelId", 12);
        // One design event comes out per parameter, in argument order. The integer 300 arrives as
        // the double 300.0, while levelId moves into the name and leaves no value.
        Assert.Equal([("Dozer_Exit:costGold", (object?)300.0), ("Dozer_Exit:levelId:12", null)], Design());
    }

    [Fact]
    public void A_double_parameter_named_Id_is_still_an_amount()
    {
        AnalyticsManager.LogEvent("End_BtnClick_Next", "goodsId", 4, "coin", 250, "goodsProportion", 0.75);
        Assert.Equal(
            [("End_BtnClick_Next:goodsId:4", (object?)null), ("End_BtnClick_Next:coin", 250.0), ("End_BtnClick_Next:goodsProportion", 0.75)],
            Design());
        AnalyticsRecord af = Assert.Single(Events.OfSink(AttributionManager.Sink));
        // Index 3 is the third own parameter, after the install id, goodsId and coin; attribution
        // values are text.
        Assert.Equal("0.75", af.Parameters[3].Value);
    }

    [Fact]
    public void A_bare_event_is_one_design_event_with_its_name()
    {
        AnalyticsManager.LogEvent(AnalyticsEventID.Turntable_Open);
        Assert.Equal([("Turntable_Open", (object?)null)], Design());
        // The one parameter is the install id, since the event brings none of its own.
        Assert.Single(Events.OfSink(AttributionManager.Sink), r => r.Parameters.Count == 1);
    }

    [Fact]
    public void The_analytics_service_gets_events_only_once_remote_configuration_is_initialised()
    {
        AnalyticsManager.LogEvent("Level_Sucess", "levelId", 3, "isTruck", 0, "starId", 2);
        Assert.Empty(Events.OfSink(AnalyticsManager.AnalyticsSink));
        Assert.Single(Events.OfSink(AttributionManager.Sink));
        Assert.Single(Events.OfSink(SocialEventManager.Sink));
        Assert.Equal(3, Events.OfSink(AnalyticsManager.DesignSink).Count());

        // Setting the flag directly opens the analytics sink without a fetch.
        RemoteConfigManager.isInit = true;
        AnalyticsManager.LogEvent("Level_Sucess", "levelId", 4, "isTruck", 0, "starId", 3);
        AnalyticsRecord a = Assert.Single(Events.OfSink(AnalyticsManager.AnalyticsSink));
        // The event logged before the flag was set is not sent later, so the single record is
        // level 4. This sink keeps the number as a long, where attribution has text.
        Assert.Equal(4L, a.Parameters[0].Value);

        // The (long, long, double) form never goes to the analytics service.
        AnalyticsManager.LogEvent("End_BtnClick_AD_Double", "goodsId", 1, "coin", 2, "goodsProportion", 0.5);
        Assert.Single(Events.OfSink(AnalyticsManager.AnalyticsSink));
    }

    [Fact]
    public void Social_events_wait_for_the_network_to_start()
    {
        // Drops the component that the constructor already started, so that the new one can be
        // observed before its first frame.
        Runtime.Reset();
        Analytics.Recorder = Events;
        var go = new GameObject("social");
        go.AddComponent<SocialEventManager>();
        AnalyticsManager.LogEvent("Main_BtnClick_Set");
        Assert.Empty(Events.OfSink(SocialEventManager.Sink));
        Assert.NotEmpty(Events.OfSink(AttributionManager.Sink));

        new GameHost().Step(1f / 60f);
        AnalyticsManager.LogEvent("Main_BtnClick_Set");
        // The first Main_BtnClick_Set is missing here: events logged before the start are dropped,
        // not queued.
        Assert.Equal(["activate_app", "Main_BtnClick_Set"], Events.OfSink(SocialEventManager.Sink).Select(r => r.Name));
    }

    [Fact]
    public void Events_file_has_one_json_object_per_event()
    {
        string path = Path.Combine(Path.GetTempPath(), "steady-haul-analytics-" + Guid.NewGuid().ToString("N") + ".jsonl");
        try
        {
            Analytics.Recorder = new JsonLinesAnalyticsRecorder(path);
            AnalyticsManager.LogEvent("Dozer_Exit", "costGold", 300, "levelId", 12);

            // The recorder is still in use at this point, so this also needs each event to be in
            // the file when LogEvent returns.
            string[] lines = File.ReadAllLines(path);
            Assert.Equal(4, lines.Length); // attribution, social, two design events
            using JsonDocument design = JsonDocument.Parse(lines[2]);
            JsonElement root = design.RootElement;
            Assert.Equal("design", root.GetProperty("sink").GetString());
            Assert.Equal("Dozer_Exit:costGold", root.GetProperty("name").GetString());
            Assert.Equal(300, root.GetProperty("parameters").GetProperty("value").GetDouble());
            Assert.Equal(ClockNow.UtcNow, root.GetProperty("time").GetDateTime().ToUniversalTime());
            using JsonDocument af = JsonDocument.Parse(lines[0]);
            Assert.Equal("12", af.RootElement.GetProperty("parameters").GetProperty("levelId").GetString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Event_names_are_their_own_values_and_all_89_exist()
    {
        // IsLiteral keeps the const fields. The fixed count makes an added or removed event name
        // fail here until the number is updated.
        var fields = typeof(AnalyticsEventID).GetFields().Where(f => f.IsLiteral).ToList();
        Assert.Equal(89, fields.Count);
        Assert.All(fields, f => Assert.Equal(f.Name, f.GetRawConstantValue()));
    }
}
