using System.Globalization;
using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>Shared game helpers: day stamps, the pusher table's clock, chance rolls, number and time texts, tips.</summary>
public static class GameTool
{
    // Messages understood by the always-open CommonWindow.
    internal const int CommonWindowShowTip = 1;
    internal const int CommonWindowPlayScreenEft = 20;

    // The coin-pusher table keeps its own day five hours behind UTC.
    private const int PusherClockOffsetHours = -5;

    private static readonly DateTime DayStampEpoch = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private const string CommonWindowName = "CommonWindow";

    /// <summary>Days from 2020-01-01 UTC to now (UTC), rounded to the nearest day, halves to even.</summary>
    public static int GetTimeStampDay()
        => (int)Math.Round((Clock.UtcNow - DayStampEpoch).TotalDays, MidpointRounding.ToEven);

    /// <summary>The coin-pusher table's clock: <paramref name="utcTime"/> minus 5 hours.</summary>
    public static DateTime GetDateTime(DateTime utcTime) => utcTime.AddHours(PusherClockOffsetHours);

    /// <summary>Rolls 1..100 and answers whether <paramref name="probability"/> (a percentage) reaches it.</summary>
    public static bool RandomOk(float probability)
    {
        Log.Info("rok:" + probability.ToString(CultureInfo.InvariantCulture));
        int roll = Rand.Range(1, 101);
        return probability >= roll;
    }

    /// <summary>The number with thousands separators and no decimals, in the current culture.</summary>
    public static string FormatNumber(long num) => num.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>Shows <paramref name="txt"/> as a short tip through <c>CommonWindow</c>.</summary>
    public static void ShowTip(string txt) => SendToCommonWindow(CommonWindowShowTip, txt);

    /// <summary>Per-second countdown to <paramref name="endTime"/> (local time); see the seconds overload.</summary>
    public static void ShowRemainTime(object txtOwner, Action<string> setText, DateTime endTime, int showCount, Action? cmp)
        => ShowRemainTime(txtOwner, setText, Tools.GetRemainTime(endTime), showCount, cmp);

    /// <summary>
    /// Counts down <paramref name="remainTime"/> seconds once a second into a text: hours:minutes:seconds when
    /// <paramref name="showCount"/> is 3, else minutes:seconds. Runs on <paramref name="txtOwner"/> (the text
    /// field), replacing any countdown already running there; calls <paramref name="cmp"/> after showing 0.
    /// Nothing happens when no time is left.
    /// </summary>
    public static void ShowRemainTime(object txtOwner, Action<string> setText, float remainTime, int showCount, Action? cmp)
    {
        ArgumentNullException.ThrowIfNull(txtOwner);
        ArgumentNullException.ThrowIfNull(setText);
        if (remainTime <= 0f)
        {
            return;
        }

        Tweens.KillByTarget(txtOwner);
        float t = remainTime;
        TweenExt.LoopCall(txtOwner, 1f, () =>
        {
            setText(showCount == 3 ? GetFormatTime(t) : GetMiniteTime(t));
            t -= 1f;
            if (t < 0f)
            {
                cmp?.Invoke();
            }

            return t >= 0f;
        }, true);
    }

    /// <summary>"hh:mm:ss" of the whole seconds of <paramref name="time"/> (3725 gives 01:02:05).</summary>
    public static string GetFormatTime(float time)
    {
        long t = (long)time;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", t / 3600, t % 3600 / 60, t % 60);
    }

    /// <summary>"mm:ss" of the whole seconds of <paramref name="time"/>; minutes are not capped (3600 gives 60:00).</summary>
    public static string GetMiniteTime(float time)
    {
        long t = (long)time;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", t / 60, t % 60);
    }

    /// <summary>There is no store page to open on the desktop.</summary>
    public static void OpenGooglePlay()
    {
    }

    internal static void SendToCommonWindow(int message, object? para)
    {
        IWindows windows = GameContext.Current.Windows;
        if (!windows.Has(CommonWindowName))
        {
            Log.Warning("CommonWindow is not open: message " + message.ToString(CultureInfo.InvariantCulture) + " dropped");
            return;
        }

        windows.Send(CommonWindowName, message, para);
    }
}
