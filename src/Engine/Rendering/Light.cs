namespace SteadyHaul.Engine;

/// <summary>Kinds of light the renderer knows.</summary>
public enum LightType
{
    /// <summary>Parallel light along the transform's forward (the sun).</summary>
    Directional,
}

/// <summary>Shadow quality of a light.</summary>
public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>
/// A light. The renderer uses the brightest enabled directional light (<see cref="Sun"/>): it shines along the
/// transform's forward and may cast a shadow map.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly LiveSet<Light> Live = new(static l => l._liveIndex, static (l, i) => l._liveIndex = i);

    [NonSerialized]
    private int _liveIndex = -1;

    static Light()
    {
        Runtime.RegisterReset(Live.Clear, 900);
    }

    /// <summary>Every enabled light on a live object.</summary>
    public static LiveSet<Light> All => Live;

    /// <summary>The brightest enabled directional light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            Light? best = null;
            foreach (Light l in Live.Items)
            {
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
                {
                    best = l;
                }
            }

            return best;
        }
    }

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    public LightShadows Shadows { get; set; } = LightShadows.Soft;

    /// <summary>How dark shadows are: 0 none, 1 black.</summary>
    public float ShadowStrength { get; set; } = 0.55f;

    /// <summary>How far from the camera shadows reach, in world units.</summary>
    public float ShadowDistance { get; set; } = 60f;

    /// <summary>Offset against shadow acne, in depth units of the shadow map.</summary>
    public float ShadowBias { get; set; } = 0.002f;

    /// <summary>The direction the light travels (world space, unit length).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;

    internal override void OnEngineActiveChanged(bool live)
    {
        if (live)
        {
            Live.Add(this);
        }
        else
        {
            Live.Remove(this);
        }
    }

    internal override void OnEngineDestroy() => Live.Remove(this);
}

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
