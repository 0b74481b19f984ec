using System.Numerics;

namespace SteadyHaul.Engine;

/// <summary>
/// The device's vibration. On the desktop a vibration is a short shake of the view: the camera code adds
/// <see cref="ShakeOffset"/> to its position each frame. Longer vibrations shake harder and longer.
/// </summary>
public static class Haptics
{
    // Shake shape: a 700 ms vibration (the longest the game sends) gives the full amplitude.
    private const float FullShakeMs = 700f;
    private const float MaxAmplitude = 0.18f;
    private const float MinAmplitude = 0.03f;
    private const float MinDuration = 0.12f;
    private const float MaxDuration = 0.6f;
    private const float Frequency = 23f;

    private static float _start;
    private static float _duration;
    private static float _strength;

    static Haptics()
    {
        Runtime.RegisterReset(() =>
        {
            _start = _duration = _strength = 0f;
            ShakeRequested = null;
        }, 800);
    }

    /// <summary>Raised for every vibration with its length in milliseconds.</summary>
    public static event Action<long>? ShakeRequested;

    /// <summary>Vibrates for <paramref name="milliseconds"/>: logs it and starts (or strengthens) the view shake.</summary>
    public static void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0)
        {
            return;
        }

        Log.Info("vibrate " + milliseconds + " ms");
        float strength = MinAmplitude + (MaxAmplitude - MinAmplitude) * Math.Clamp(milliseconds / FullShakeMs, 0f, 1f);
        float duration = Math.Clamp(milliseconds / 1000f, MinDuration, MaxDuration);
        if (strength >= ShakeAmplitude)
        {
            _start = Time.UnscaledTime;
            _strength = strength;
            _duration = duration;
        }

        ShakeRequested?.Invoke(milliseconds);
    }

    /// <summary>Current shake amplitude in metres, fading to 0 over the shake's duration.</summary>
    public static float ShakeAmplitude
    {
        get
        {
            if (_duration <= 0f)
            {
                return 0f;
            }

            float t = (Time.UnscaledTime - _start) / _duration;
            return t is < 0f or >= 1f ? 0f : _strength * (1f - t);
        }
    }

    /// <summary>The offset to add to the camera this frame (zero when nothing shakes).</summary>
    public static Vector3 ShakeOffset
    {
        get
        {
            float a = ShakeAmplitude;
            if (a <= 0f)
            {
                return Vector3.Zero;
            }

            float p = (Time.UnscaledTime - _start) * Frequency * MathF.Tau;
            return new Vector3(MathF.Sin(p) * a, MathF.Sin(p * 1.37f + 1.1f) * a * 0.7f, 0f);
        }
    }
}
