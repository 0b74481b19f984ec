using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Unattended play at the trailer stop: takes the trailer as a player who wants the bonus would. It presses
/// "TOW IT!", keeps its hands off while the rewarded card plays to its end (the window then hitches the trailer and
/// sends the truck on), and declines with "No, thanks" when no card came or it closed without the reward.
/// </summary>
public sealed class TrailerAutoPlay : IAutoPlayWindow
{
    // A player reads the offer before pressing, and looks at a card a moment before giving up on it.
    private const float Reaction = 0.6f;
    private const float CardPoll = 0.25f;

    private const string TowButton = "enterBtn";
    private const string DeclineButton = "nothanksBtn";

    /// <inheritdoc />
    public string Window => Battle.TrailEntryWindowName;

    /// <inheritdoc />
    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        if (context.ShownFor < Reaction)
        {
            return AutoPlayAction.Wait(Reaction - context.ShownFor);
        }

        if (Ads.Provider is CardAdProvider { Showing: not AdCardKind.None })
        {
            // Watching the card: it takes the pointer until it is over.
            return AutoPlayAction.Wait(CardPoll);
        }

        string button = context.ActionsDone == 0 ? TowButton : DeclineButton;
        return context.Pressable(button) is not null ? AutoPlayAction.Press(button) : AutoPlayAction.Wait();
    }
}
