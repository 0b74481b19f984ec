using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The one door for analytics events: each event goes to the attribution service, the analytics service (once
/// remote configuration is initialised), the social network's app events and the design-event service.
/// Parameter names ending in "Id" carry identifiers; the others carry amounts.
/// </summary>
public static class AnalyticsManager
{
    /// <summary>Sink names as they appear in the events file.</summary>
    public const string AnalyticsSink = "analytics";
    public const string DesignSink = "design";

    public static void LogEvent(string name) => Send(name, [], toAnalytics: true);

    public static void LogEvent(string name, string p1, int v1) => Send(name, [new(p1, v1)], toAnalytics: true);

    public static void LogEvent(string name, string p1, long v1) => Send(name, [new(p1, v1)], toAnalytics: true);

    public static void LogEvent(string name, string p1, double v1) => Send(name, [new(p1, v1)], toAnalytics: true);

    public static void LogEvent(string name, string p1, long v1, string p2, long v2)
        => Send(name, [new(p1, v1), new(p2, v2)], toAnalytics: true);

    public static void LogEvent(string name, string p1, long v1, string p2, long v2, string p3, long v3)
        => Send(name, [new(p1, v1), new(p2, v2), new(p3, v3)], toAnalytics: true);

    /// <summary>This form is not sent to the analytics service.</summary>
    public static void LogEvent(string name, string p1, long v1, string p2, long v2, string p3, double v3)
        => Send(name, [new(p1, v1), new(p2, v2), new(p3, v3)], toAnalytics: false);

    public static void LogEvent(string name, string p1, long v1, string p2, long v2, string p3, long v3, string p4, long v4)
        => Send(name, [new(p1, v1), new(p2, v2), new(p3, v3), new(p4, v4)], toAnalytics: true);

    /// <summary>The design-event ids (and values) of an event, in parameter order.</summary>
    public static List<(string Id, double? Value)> DesignEvents(string name, IReadOnlyList<KeyValuePair<string, object>> pairs)
    {
        var events = new List<(string, double?)>();
        if (pairs.Count == 0)
        {
            events.Add((name, null));
            return events;
        }

        foreach (var (key, value) in pairs)
        {
            bool integer = value is int or long;
            if (integer && key.EndsWith("Id", StringComparison.Ordinal))
            {
                events.Add((name + ":" + key + ":" + Convert.ToInt64(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture), null));
            }
            else
            {
                events.Add((name + ":" + key, Convert.ToDouble(value, CultureInfo.InvariantCulture)));
            }
        }

        return events;
    }

    private static void Send(string name, KeyValuePair<string, object>[] pairs, bool toAnalytics)
    {
        // Attribution: values as texts.
        var texts = new string[pairs.Length * 2];
        for (int i = 0; i < pairs.Length; i++)
        {
            texts[2 * i] = pairs[i].Key;
            texts[2 * i + 1] = pairs[i].Value switch
            {
                double d => d.ToString(CultureInfo.InvariantCulture),
                IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                var o => o.ToString() ?? string.Empty,
            };
        }

        AttributionManager.sendAFEvent(name, pairs.Length == 0 ? null : texts);

        if (toAnalytics && RemoteConfigManager.isInit)
        {
            Analytics.Send(AnalyticsSink, name, pairs);
        }

        SocialEventManager.LogEvent(name, pairs);

        foreach (var (id, value) in DesignEvents(name, pairs))
        {
            Analytics.Send(DesignSink, id, value is double v ? [new("value", v)] : null);
        }
    }
}
