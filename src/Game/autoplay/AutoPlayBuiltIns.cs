using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>The driver's own answer to a window; a behaviour the window brings itself takes its place.</summary>
internal abstract class AutoPlayBuiltInWindow : IAutoPlayWindow
{
    public abstract string Window { get; }

    public abstract AutoPlayAction? Next(AutoPlayWindowContext context);

    /// <summary>Presses the first of <paramref name="buttons"/> a player could press, else waits for one to show.</summary>
    protected static AutoPlayAction PressFirst(AutoPlayWindowContext context, Action? pressed, params ReadOnlySpan<string> buttons)
        => context.FirstPressable(buttons) is { } b ? AutoPlayAction.Press(b.Name, pressed) : AutoPlayAction.Wait();
}

/// <summary>The delivery: "next" (the plain reward), and the level is reported delivered.</summary>
internal sealed class SuccessWindowPlay : AutoPlayBuiltInWindow
{
    // Answering takes a moment, as a player would.
    private const float Reaction = 0.6f;

    public override string Window => Battle.SuccessWindowName;

    public override AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        if (context.ShownFor < Reaction)
        {
            return AutoPlayAction.Wait(Reaction - context.ShownFor);
        }

        AutoPlayDriver? driver = AutoPlay.Driver;
        long coins = driver?.ShownCoins ?? 0;
        return PressFirst(context, () => driver?.EndLevel(delivered: true, coins), "next1Btn", "nextBtn");
    }
}

/// <summary>
/// The truck was lost: the profile's choice (<see cref="DriverProfiles.AtFailWindow"/>) of a continue, for coins or a
/// video, or the replay (the level counts failed).
/// </summary>
internal sealed class FailWindowPlay : AutoPlayBuiltInWindow
{
    private const float Reaction = 0.6f;
    private const float CardPoll = 0.25f;
    internal const string ReplayButton = "replayBtn";
    internal const string CoinContinueButton = "coinContinueBtn";
    internal const string VideoContinueButton = "adContinueBtn";

    public override string Window => Battle.FailWindowName;

    public override AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        AutoPlayDriver? driver = AutoPlay.Driver;
        driver?.NoteDeath();
        if (context.ShownFor < Reaction)
        {
            return AutoPlayAction.Wait(Reaction - context.ShownFor);
        }

        if (Ads.Provider is CardAdProvider { Showing: not AdCardKind.None })
        {
            return AutoPlayAction.Wait(CardPoll);
        }

        driver?.VideoOver(askedInThisOpening: context.ActionsDone > 0);
        FailChoice choice = driver?.AtFailWindow(WindowCalls.IsRewardedVideoAvailable()) ?? FailChoice.Replay;
        if (driver is not null && choice == FailChoice.CoinContinue && context.Pressable(CoinContinueButton) is not null)
        {
            return AutoPlayAction.Press(CoinContinueButton, driver.Continued);
        }

        if (driver is not null && choice == FailChoice.VideoContinue && context.Pressable(VideoContinueButton) is not null)
        {
            return AutoPlayAction.Press(VideoContinueButton, driver.AskedVideo);
        }

        return PressFirst(context, () => driver?.EndLevel(delivered: false, 0), ReplayButton);
    }

}

/// <summary>The trailer offer: declined with "No, thanks", which shows after a moment.</summary>
internal sealed class TrailEntryWindowPlay : AutoPlayBuiltInWindow
{
    public override string Window => Battle.TrailEntryWindowName;

    public override AutoPlayAction? Next(AutoPlayWindowContext context) => PressFirst(context, null, "nothanksBtn");
}

/// <summary>The shop stop's offer of a truck: declined.</summary>
internal sealed class NewCarWindowPlay : AutoPlayBuiltInWindow
{
    public override string Window => Battle.NewCarWindowName;

    public override AutoPlayAction? Next(AutoPlayWindowContext context) => PressFirst(context, null, "nothanksBtn");
}

/// <summary>A truck completed by stars or won: "drive" once it is owned, else declined (the result window below goes on).</summary>
internal sealed class UnlockCarWindowPlay : AutoPlayBuiltInWindow
{
    public override string Window => "UnlockCarWindow";

    public override AutoPlayAction? Next(AutoPlayWindowContext context) => PressFirst(context, null, "driveBtn", "nothanksBtn");
}
