namespace SteadyHaul.Engine;

/// <summary>What the sponsored card shows at the moment.</summary>
public enum AdCardKind
{
    None,
    RewardedVideo,
    Interstitial,
}

/// <summary>
/// The desktop's ad network: a full-window sponsored card instead of a video. A rewarded card counts down
/// <see cref="RewardSeconds"/> and earns its reward only at the end (closing it earlier gives nothing); the
/// earned reward is handed over when the player closes the card, just before it reports closed. An
/// interstitial card can be skipped after <see cref="SkipAfterSeconds"/>. A banner strip sits at the bottom.
/// With fill off nothing is ever ready, which exercises every "no ad" path of the game. The drawing lives in
/// the desktop host, which reads the state below and calls <see cref="Close"/> when the player closes the card.
/// </summary>
public sealed class CardAdProvider : IAdProvider
{
    /// <summary>Length of a rewarded card.</summary>
    public const float RewardSeconds = 5f;

    /// <summary>An interstitial card can be closed after this long.</summary>
    public const float SkipAfterSeconds = 3f;

    private bool _initPending;
    private bool _initialized;
    private bool _bannerLoaded;
    private string? _bannerPending;

    public CardAdProvider(bool fill = true)
    {
        Fill = fill;
    }

    public event Action? Initialized;

    public event Action<string>? InitializationFailed;

    public event Action? RewardedVideoStarted;

    public event Action? RewardedVideoRewarded;

    public event Action? RewardedVideoClosed;

    public event Action<string>? RewardedVideoShowFailed;

    public event Action? InterstitialShown;

    public event Action<string>? InterstitialShowFailed;

    public event Action? InterstitialClosed;

    public event Action? BannerLoaded;

    public event Action<string>? BannerLoadFailed;

    /// <summary>Whether the network has ads to give.</summary>
    public bool Fill { get; set; }

    /// <summary>
    /// Closes a card by itself as soon as it may be closed (a rewarded card after its reward): for runs without a
    /// window or a player, where nobody would close it.
    /// </summary>
    public bool AutoClose { get; set; }

    public AdCardKind Showing { get; private set; }

    /// <summary>Seconds the current card has been up (real time).</summary>
    public float Elapsed { get; private set; }

    /// <summary>The placement the current card was asked for ("" for the default one).</summary>
    public string Placement { get; private set; } = string.Empty;

    /// <summary>The rewarded card has run to its end.</summary>
    public bool RewardEarned { get; private set; }

    /// <summary>Whole seconds left on the rewarded countdown or until the interstitial may be skipped.</summary>
    public int SecondsLeft => Showing switch
    {
        AdCardKind.RewardedVideo => (int)MathF.Ceiling(MathF.Max(0f, RewardSeconds - Elapsed)),
        AdCardKind.Interstitial => (int)MathF.Ceiling(MathF.Max(0f, SkipAfterSeconds - Elapsed)),
        _ => 0,
    };

    /// <summary>The player may close the card now (a rewarded card always, at the price of its reward).</summary>
    public bool CanClose => Showing == AdCardKind.RewardedVideo || (Showing == AdCardKind.Interstitial && Elapsed >= SkipAfterSeconds);

    public bool BannerVisible { get; private set; }

    /// <summary>The card covers the game and takes its input.</summary>
    public bool CapturesInput => Showing != AdCardKind.None;

    public void Init(string appKey)
    {
        if (_initialized)
        {
            return;
        }

        // The network answers on a later frame, as a real one would.
        _initPending = true;
    }

    public bool IsRewardedVideoAvailable() => _initialized && Fill && Showing == AdCardKind.None;

    public void ShowRewardedVideo(string? placement)
    {
        if (!IsRewardedVideoAvailable())
        {
            RewardedVideoShowFailed?.Invoke(Showing != AdCardKind.None ? "an ad is already showing" : "no fill");
            return;
        }

        Open(AdCardKind.RewardedVideo, placement);
        RewardedVideoStarted?.Invoke();
    }

    public bool IsInterstitialReady() => _initialized && Fill && Showing == AdCardKind.None;

    public void ShowInterstitial(string placement)
    {
        if (!IsInterstitialReady())
        {
            InterstitialShowFailed?.Invoke(Showing != AdCardKind.None ? "an ad is already showing" : "no fill");
            return;
        }

        Open(AdCardKind.Interstitial, placement);
        InterstitialShown?.Invoke();
    }

    public void LoadBanner(string placementId, BannerPosition position)
    {
        _bannerPending = placementId ?? string.Empty;
    }

    public void DisplayBanner(string placementId)
    {
        if (_bannerLoaded)
        {
            BannerVisible = true;
        }
    }

    public void HideBanner(string placementId) => BannerVisible = false;

    public void Update(float unscaledDeltaTime)
    {
        if (_initPending)
        {
            _initPending = false;
            _initialized = true;
            Initialized?.Invoke();
        }

        if (_bannerPending is not null && _initialized)
        {
            _bannerPending = null;
            if (Fill)
            {
                _bannerLoaded = true;
                BannerLoaded?.Invoke();
            }
            else
            {
                _bannerLoaded = false;
                BannerVisible = false;
                BannerLoadFailed?.Invoke("no fill");
            }
        }

        if (Showing == AdCardKind.None)
        {
            return;
        }

        Elapsed += MathF.Max(0f, unscaledDeltaTime);
        if (Showing == AdCardKind.RewardedVideo && !RewardEarned && Elapsed >= RewardSeconds)
        {
            RewardEarned = true;
        }

        if (AutoClose && (Showing == AdCardKind.Interstitial ? CanClose : RewardEarned))
        {
            Close();
        }
    }

    /// <summary>The player closes the card. Ignored while an interstitial cannot be skipped yet.</summary>
    public bool Close()
    {
        if (!CanClose)
        {
            return false;
        }

        AdCardKind kind = Showing;
        bool earned = kind == AdCardKind.RewardedVideo && RewardEarned;
        Showing = AdCardKind.None;
        Elapsed = 0f;
        if (kind == AdCardKind.RewardedVideo)
        {
            // The reward is handed over as the earned card goes, so that what it buys (free spins, a doubled
            // payment, a wheel spin) happens in view instead of behind the card.
            if (earned)
            {
                RewardedVideoRewarded?.Invoke();
            }

            RewardedVideoClosed?.Invoke();
        }
        else
        {
            InterstitialClosed?.Invoke();
        }

        return true;
    }

    /// <summary>Makes initialisation fail with <paramref name="reason"/> instead (to exercise that path).</summary>
    public void FailInitialization(string reason)
    {
        _initPending = false;
        InitializationFailed?.Invoke(reason);
    }

    private void Open(AdCardKind kind, string? placement)
    {
        Showing = kind;
        Elapsed = 0f;
        RewardEarned = false;
        Placement = placement ?? string.Empty;
    }
}
