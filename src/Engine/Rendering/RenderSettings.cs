namespace SteadyHaul.Engine;

/// <summary>How fog thickens with distance.</summary>
public enum FogMode
{
    /// <summary>From none at <see cref="RenderSettings.FogStartDistance"/> to full at <see cref="RenderSettings.FogEndDistance"/>.</summary>
    Linear,

    /// <summary>1 - exp(-density * distance).</summary>
    Exponential,

    /// <summary>1 - exp(-(density * distance)^2).</summary>
    ExponentialSquared,
}

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Runtime.RegisterReset(Reset, 900);
        Reset();
    }

    /// <summary>Light that reaches every surface (added to the sun's).</summary>
    public static Color AmbientLight { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    public static FogMode FogMode { get; set; }

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; }

    public static float FogDensity { get; set; }

    /// <summary>How much of the fog a point at <paramref name="distance"/> shows (0 clear, 1 full fog).</summary>
    public static float FogAmount(float distance)
    {
        if (!Fog)
        {
            return 0f;
        }

        float amount = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance
                ? (distance - FogStartDistance) / (FogEndDistance - FogStartDistance)
                : (distance >= FogEndDistance ? 1f : 0f),
            FogMode.Exponential => 1f - MathF.Exp(-FogDensity * distance),
            _ => 1f - MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(amount, 0f, 1f);
    }

    private static void Reset()
    {
        AmbientLight = new Color(0.4f, 0.42f, 0.48f);
        Fog = false;
        FogColor = new Color(0.62f, 0.8f, 0.93f);
        FogMode = FogMode.Linear;
        FogStartDistance = 30f;
        FogEndDistance = 150f;
        FogDensity = 0.01f;
    }
}
