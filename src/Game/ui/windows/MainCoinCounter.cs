using System.Globalization;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// The main window's coin counter: a payment or the first show sets the balance at once, a gain counts up, with
/// the coins of an announced flight from their first landing, else on its own; the icon bumps when it settles.
/// </summary>
/// <param name="text">The counter's text, or null while the window has none.</param>
/// <param name="icon">The coin icon that bumps, or null.</param>
/// <param name="owner">The owner of the counting tween (the window).</param>
internal sealed class MainCoinCounter(Func<GTextField?> text, Func<GObject?> icon, object owner)
{
    // Coin counter bump
    private const float CoinBumpScale = 1.3f;
    private const float CoinBumpTime = 0.3f;

    // Coin counter count-up: a gain with no flight counts this long; an announced flight stays valid this long.
    private const float SoloCountSeconds = 0.4f;
    private const float FlightAnnounceSeconds = 1f;
    private const string CoinPopSound = "coin_collectpocket";

    private readonly CoinCountUp _coins = new();
    private int _countTween = -1;
    private Action<float>? _countStep;
    private Action? _countDone;
    private float _flightDelay, _flightSpan, _flightUntil;
    private long _shownText = long.MinValue;

    /// <summary>The number the counter shows now.</summary>
    public long Shown => _coins.Shown;

    /// <summary>The balance is now <paramref name="balance"/>; <paramref name="change"/> is false for the first show.</summary>
    public void Update(long balance, bool change)
    {
        if (!change || balance <= _coins.Shown)
        {
            // The first show and every payment show the balance at once.
            StopCount();
            _coins.Snap(balance);
            _shownText = long.MinValue;
            ShowCoins();
            if (change)
            {
                Pop();
            }

            return;
        }

        // A gain counts up: with the coins of a flight that was announced, else on its own.
        bool flying = _flightUntil > Time.UnscaledTime;
        StartCount(balance, flying ? _flightDelay : 0f, flying ? _flightSpan : SoloCountSeconds);
    }

    /// <summary>
    /// Coins are on their way: the next gain (or the one counting now) counts up from the first landing, after
    /// <paramref name="firstLanding"/> seconds, over <paramref name="span"/> seconds.
    /// </summary>
    public void CountWithFlight(float firstLanding, float span)
    {
        _flightDelay = firstLanding;
        _flightSpan = MathF.Max(0.05f, span);
        _flightUntil = Time.UnscaledTime + FlightAnnounceSeconds;
        if (_coins.Counting)
        {
            StartCount(_coins.Target, firstLanding, _flightSpan);
        }
    }

    private void StartCount(long target, float delay, float seconds)
    {
        StopCount();
        _coins.CountTo(target);
        _countStep ??= CountStep;
        _countDone ??= CountDone;
        _countTween = Tweens.To(0f, 1f, seconds, _countStep).SetDelay(delay).SetIgnoreTimeScale()
            .SetTarget(owner).OnComplete(_countDone).Id;
    }

    private void StopCount()
    {
        if (_countTween >= 0)
        {
            Tweens.Kill(_countTween);
            _countTween = -1;
        }
    }

    private void CountStep(float t)
    {
        if (_coins.SetProgress(t))
        {
            ShowCoins();
        }
    }

    private void CountDone()
    {
        _countTween = -1;
        _coins.SetProgress(1f);
        ShowCoins();
        _flightUntil = 0f;
        Pop();
        AudioHelper.Singleton.Play(CoinPopSound, 1f, 0.8f);
    }

    private void ShowCoins()
    {
        if (text() is { } txt && _coins.Shown != _shownText)
        {
            _shownText = _coins.Shown;

            // Each number of a count-up goes to the label as characters, not as a new string.
            Span<char> digits = stackalloc char[20];
            _shownText.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
            txt.SetText(digits[..length]);
        }
    }

    private void Pop()
    {
        if (icon() is { } coinIcon)
        {
            // The coin bumps when the balance changes.
            Tweens.KillByTarget(coinIcon);
            coinIcon.SetScale(CoinBumpScale, CoinBumpScale);
            coinIcon.TweenScale(System.Numerics.Vector2.One, CoinBumpTime).SetEase(Ease.OutBack);
        }
    }
}
