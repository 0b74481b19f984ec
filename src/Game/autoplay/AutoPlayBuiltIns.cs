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

/// <summary>The truck was lost: a coin continue while it is worth it, else replay (the level counts failed).</summary>
internal sealed class FailWindowPlay : AutoPlayBuiltInWindow
{
    private const float Reaction = 0.6f;

    public override string Window => Battle.FailWindowName;

    public override AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        AutoPlayDriver? driver = AutoPlay.Driver;
        driver?.NoteDeath();
        if (context.ShownFor < Reaction)
        {
            return AutoPlayAction.Wait(Reaction - context.ShownFor);
        }

        if (driver is not null && driver.ShouldContinue() && context.Pressable("coinContinueBtn") is not null)
        {
            return AutoPlayAction.Press("coinContinueBtn", driver.Continued);
        }

        return PressFirst(context, () => driver?.EndLevel(delivered: false, 0), "replayBtn");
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
