using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Unattended play of a new truck: a truck completed by stars is taken for the rewarded video when a video is
/// offered ("GET IT", then hands off while the card plays), else left for later ("No, thanks"); a truck already
/// owned (won on the prize wheel, or just taken) is driven ("DRIVE").
/// </summary>
public sealed class UnlockCarAutoPlay : IAutoPlayWindow
{
    private const float Reaction = 0.6f;
    private const float CardPoll = 0.25f;

    private const string TakeButton = "freeBtn";
    private const string DeclineButton = "nothanksBtn";
    private const string DriveButton = "driveBtn";

    // Taking the truck closes the result window without its "next": the level is reported as that window goes.
    private EventAction? _onResultClosed;
    private bool _took;

    /// <inheritdoc />
    public string Window => "UnlockCarWindow";

    /// <inheritdoc />
    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        if (context.ActionsDone == 0 && context.ShownFor < Reaction)
        {
            Disarm();
            _took = false;
            return AutoPlayAction.Wait(Reaction - context.ShownFor);
        }

        if (Ads.Provider is CardAdProvider { Showing: not AdCardKind.None })
        {
            return AutoPlayAction.Wait(CardPoll);
        }

        // The card is over: when it paid, the result window has gone and the level was reported.
        Disarm();
        if (context.Pressable(DriveButton) is not null)
        {
            return AutoPlayAction.Press(DriveButton);
        }

        if (!_took && WindowCalls.IsRewardedVideoAvailable() && context.Pressable(TakeButton) is not null)
        {
            return AutoPlayAction.Press(TakeButton, Arm);
        }

        return context.Pressable(DeclineButton) is not null ? AutoPlayAction.Press(DeclineButton) : AutoPlayAction.Wait();
    }

    private void Arm()
    {
        _took = true;
        AutoPlayDriver? driver = AutoPlay.Driver;
        if (driver is null)
        {
            return;
        }

        long coins = driver.ShownCoins;
        _onResultClosed = (_, para) =>
        {
            if (para is string name && name == Battle.SuccessWindowName)
            {
                Disarm();
                driver.EndLevel(delivered: true, coins);
            }
        };
        EventDispatcher.Singleton.AddListener(EventID.WindowClose, _onResultClosed);
    }

    private void Disarm()
    {
        if (_onResultClosed is { } handler)
        {
            EventDispatcher.Singleton.RemoveListener(EventID.WindowClose, handler);
            _onResultClosed = null;
        }
    }
}

/// <summary>The garage, should it be open: the driver leaves it with the truck it has.</summary>
public sealed class GarageAutoPlay : IAutoPlayWindow
{
    /// <inheritdoc />
    public string Window => "GarageWindow";

    /// <inheritdoc />
    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        return context.Pressable("backBtn") is not null ? AutoPlayAction.Press("backBtn") : AutoPlayAction.Wait();
    }
}

/// <summary>The paint shop, should it be open: the driver leaves it without buying.</summary>
public sealed class RefitAutoPlay : IAutoPlayWindow
{
    /// <inheritdoc />
    public string Window => "RefitWindow";

    /// <inheritdoc />
    public AutoPlayAction? Next(AutoPlayWindowContext context)
    {
        return context.Pressable("backBtn") is not null ? AutoPlayAction.Press("backBtn") : AutoPlayAction.Wait();
    }
}
