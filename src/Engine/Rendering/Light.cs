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
