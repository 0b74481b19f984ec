/*
 * Forwards app events to the analytics sink under one fixed sink name and gates them on a start-up
 * flag. Awake posts the start to the main thread, and the posted callback raises the flags and
 * reports the activation. The LogEvent overloads pack their arguments into pairs and end in the
 * list overload, which checks the flag. The flags are static, so they outlive a single component.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// The social network's app events. The network is started when the component is created; until its start has
/// completed (on a later frame) events are dropped.
/// </summary>
public sealed class SocialEventManager : MonoBehaviour
{
    public const string Sink = "social";

    private static bool _sdkInitialized;
    private static bool _autoLogAppEvents;

    static SocialEventManager()
    {
        Runtime.RegisterReset(() =>
        {
            _sdkInitialized = false;
            _autoLogAppEvents = false;
        });
    }

    public static bool IsInitialized => _sdkInitialized;

    public static void LogEvent(string name) => LogEvent(name, []);

    public static void LogEvent(string name, string p1, object v1) => LogEvent(name, [new(p1, v1)]);

    public static void LogEvent(string name, string p1, object v1, string p2, object v2)
        => LogEvent(name, [new(p1, v1), new(p2, v2)]);

    public static void LogEvent(string name, string p1, object v1, string p2, object v2, string p3, object v3)
        => LogEvent(name, [new(p1, v1), new(p2, v2), new(p3, v3)]);

    public static void LogEvent(string name, string p1, object v1, string p2, object v2, string p3, object v3, string p4, object v4)
        => LogEvent(name, [new(p1, v1), new(p2, v2), new(p3, v3), new(p4, v4)]);

    /// <summary>
    /// Dropped events are neither queued nor reported to the caller.
    /// </summary>
    internal static void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object>> pairs)
    {
        if (!_sdkInitialized)
        {
            return;
        }

        Analytics.Send(Sink, name, pairs);
    }

    protected override void Awake()
    {
        // A further component in the same run finds the flag raised, so it reports an activation
        // at once and posts no second start.
        if (_sdkInitialized)
        {
            ActivateApp();
            return;
        }

        // The network answers its start on a later frame.
        MainThread.Post(() =>
        {
            _sdkInitialized = true;
            // Set before ActivateApp, which reads it; otherwise the event would carry
            // autoLogAppEvents 0.
            _autoLogAppEvents = true;
            ActivateApp();
        });
    }

    private static void ActivateApp()
        => Analytics.Send(Sink, "activate_app", [new("autoLogAppEvents", _autoLogAppEvents ? 1 : 0), new("appId", Settings.Current.Analytics.SocialAppId)]);
}
