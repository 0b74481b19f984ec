using System.Numerics;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>
/// Coins flying to the main window's coin counter along curves, a dozen staggered sprites; the counter counts
/// up while they land, ticking with each coin, and pops at the end. Any window that pays coins (the result
/// window, the coin pusher, the slot machine, the prize wheel) calls <see cref="Fly"/> just before it adds them.
/// </summary>
public static class CoinFlight
{
    // Flight
    public const int SpriteCount = 12;
    public const float StaggerSeconds = 0.05f;
    public const float FlightSeconds = 0.55f;
    private const float CurveSide = 260f;
    private const float SpriteStartScale = 1.15f;
    private const float SpriteEndScale = 0.7f;

    // Sounds
    internal const string TickSound = "sound_eat_gold";
    internal const float TickPitch = 2f;
    internal const float TickVolume = 0.45f;

    /// <summary>Seconds from the call to the first coin landing.</summary>
    public static float FirstLanding => FlightSeconds;

    /// <summary>Seconds from the first coin landing to the last.</summary>
    public static float LandingSpan => (SpriteCount - 1) * StaggerSeconds;

    /// <summary>The run's coin sprites, made on first use, and the flights started.</summary>
    private sealed class FlightRun
    {
        public readonly CoinSprite?[] Pool = new CoinSprite?[SpriteCount];
        public int Flights;
    }

    /// <summary>Number of flights started since the start (tests and the screenshots count on it).</summary>
    public static int Flights => GameContext.Current.Part<FlightRun>().Flights;

    /// <summary>
    /// Flies coins from <paramref name="fromGlobal"/> (a point on the UI root) to the main window's coin counter
    /// and has the counter count up to the balance that the caller adds right after (or just before). Does
    /// nothing visible without a main window; the counter still ends on the balance.
    /// </summary>
    public static void Fly(Vector2 fromGlobal)
    {
        FlightRun run = GameContext.Current.Part<FlightRun>();
        run.Flights++;
        if (UIManager.Singleton.GetWindow("MainWindow") is not MainWindow main)
        {
            return;
        }

        main.CountCoinsWithFlight(FirstLanding, LandingSpan);
        if (main.CoinTarget is not { } target || !target.OnStage)
        {
            return;
        }

        GRoot root = GRoot.Inst;
        Vector2 to = target.LocalToGlobal(new Vector2(target.Width / 2f, target.Height / 2f));
        for (int i = 0; i < SpriteCount; i++)
        {
            CoinSprite? sprite = run.Pool[i] ??= CoinSprite.Create();
            if (sprite is null)
            {
                return;
            }

            float side = (i % 2 == 0 ? 1f : -1f) * CurveSide * (0.4f + (0.6f * (i / (float)SpriteCount)));
            sprite.Launch(root, fromGlobal, to, side, i * StaggerSeconds, i);
        }
    }

    /// <summary>Flies coins from the centre of <paramref name="from"/>.</summary>
    public static void Fly(GObject? from)
    {
        Vector2 p = from is not null && from.OnStage
            ? from.LocalToGlobal(new Vector2(from.Width / 2f, from.Height / 2f))
            : new Vector2(GRoot.Inst.Width / 2f, GRoot.Inst.Height / 2f);
        Fly(p);
    }

    /// <summary>One pooled coin: its curve and its cached tween callbacks, so a flight allocates nothing.</summary>
    private sealed class CoinSprite
    {
        private readonly GObject _obj;
        private readonly Action<float> _step;
        private readonly Action _landed;
        private Vector2 _p0, _p1, _p2;
        private int _tween = -1;

        private CoinSprite(GObject obj)
        {
            _obj = obj;
            _step = Step;
            _landed = Landed;
        }

        public static CoinSprite? Create()
        {
            GObject? obj = UIPackage.CreateObject("Base", "CoinIcon");
            if (obj is null)
            {
                return null;
            }

            obj.Touchable = false;
            obj.SetPivot(0.5f, 0.5f);
            obj.Visible = false;
            return new CoinSprite(obj);
        }

        public void Launch(GRoot root, Vector2 from, Vector2 to, float side, float delay, int index)
        {
            if (_tween >= 0)
            {
                Tweens.Kill(_tween);
            }

            if (_obj.Parent != root)
            {
                root.AddChild(_obj);
            }
            else
            {
                root.SetChildIndex(_obj, root.NumChildren - 1);
            }

            // The curve bulges to alternate sides; its control point sits above the middle of the way.
            Vector2 half = new(_obj.Width / 2f, _obj.Height / 2f);
            _p0 = from - half + new Vector2((index % 4) * 14f - 21f, (index % 3) * 12f - 12f);
            _p2 = to - half;
            Vector2 mid = (_p0 + _p2) / 2f;
            _p1 = mid + new Vector2(side, -Math.Abs(side) * 0.6f);
            _obj.Visible = false;
            _obj.SetXY(_p0.X, _p0.Y);
            _tween = Tweens.To(0f, 1f, FlightSeconds, _step)
                .SetDelay(delay)
                .SetEase(Ease.InOutQuad)
                .SetIgnoreTimeScale()
                .SetTarget(_obj)
                .OnComplete(_landed).Id;
        }

        private void Step(float t)
        {
            float u = 1f - t;
            Vector2 p = (u * u * _p0) + (2f * u * t * _p1) + (t * t * _p2);
            _obj.Visible = true;
            _obj.SetXY(p.X, p.Y);
            float s = SpriteStartScale + ((SpriteEndScale - SpriteStartScale) * t);
            _obj.SetScale(s, s);
        }

        private void Landed()
        {
            _tween = -1;
            _obj.Visible = false;
            AudioHelper.Singleton.Play(TickSound, TickPitch, TickVolume);
        }
    }
}
