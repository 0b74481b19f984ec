using System.Numerics;

namespace SteadyHaul.Game;

/// <summary>What a stretch of road carries besides its centre line.</summary>
internal enum SpanFeature
{
    None,

    /// <summary>Rounded bumps across the road (count, height).</summary>
    Bumps,

    /// <summary>Rounded dips into the road (count, depth).</summary>
    Dips,

    /// <summary>A kicker that rises and then falls away steeply, so a fast truck takes off.</summary>
    Jump,

    /// <summary>The road becomes a narrow bridge with rails and no skirts.</summary>
    Bridge,
}

/// <summary>
/// One stretch of a road piece: it turns by <see cref="Turn"/> degrees (positive to the right), climbs by
/// <see cref="Rise"/> metres with an eased profile, leans to <see cref="BankTo"/> degrees and narrows or widens
/// to <see cref="WidthTo"/> metres over its length.
/// </summary>
internal readonly record struct RoadSpan(
    float Length,
    float Turn = 0f,
    float Rise = 0f,
    float BankTo = 0f,
    float WidthTo = 0f,
    SpanFeature Feature = SpanFeature.None,
    int Count = 0,
    float Amount = 0f);

/// <summary>
/// The compact description of a road piece. Every piece starts and ends level and unbanked, and at full width
/// unless it belongs to a bridge (whose connectors narrow and widen the road), so pieces join without a seam.
/// </summary>
internal sealed class RoadDesc
{
    // Road dimensions shared by all pieces
    public const float DefaultWidth = 9f;
    public const float HeightStep = 2f;

    public RoadDesc(string name, params RoadSpan[] spans)
    {
        Name = name;
        Spans = spans;
    }

    public string Name { get; }

    public RoadSpan[] Spans { get; }

    public float Width { get; init; } = DefaultWidth;

    /// <summary>Width at the start when a piece begins narrow (the bridge deck and its way off).</summary>
    public float StartWidth { get; init; }

    /// <summary>Speed (m/s) a careful driver keeps on this piece.</summary>
    public float SafeSpeed { get; init; } = 22f;

    /// <summary>Traffic may drive here (both directions).</summary>
    public bool Traffic { get; init; }

    public bool NoCoin { get; init; }

    /// <summary>Guard rails along both edges (drawn only; they stop nothing).</summary>
    public bool Barriers { get; init; }

    public int HardLevel { get; init; } = 1;

    public int Weight { get; init; } = 10;

    public CameraCtr.FollowType CamFollowType { get; init; } = CameraCtr.FollowType.Normal;

    public float Drag { get; init; }

    public string[] StartConnect { get; init; } = [];

    public string[] EndConnect { get; init; } = [];

    /// <summary>Height steps the piece climbs (its end minus its start over <see cref="HeightStep"/>).</summary>
    public int HighState => (int)MathF.Round(Spans.Sum(s => s.Rise) / HeightStep);

    public float Angle => Spans.Sum(s => s.Turn);
}

/// <summary>One sample of a road's centre line in the piece's own frame.</summary>
internal readonly record struct RoadFrame(float S, Vector3 Position, Vector3 Forward, Vector3 Right, Vector3 Up, float HalfWidth, bool Bridge)
{
    public Quaternion Rotation => Engine.MathUtil.LookRotation(Forward, Up);
}

/// <summary>Samples a <see cref="RoadDesc"/> into frames along its centre line.</summary>
internal static class RoadCenterLine
{
    private const float Step = 0.5f;

    // Kickers are sampled finer so that their lip survives in the collider.
    private const float FeatureStep = 0.25f;

    public static List<RoadFrame> Sample(RoadDesc desc)
    {
        var frames = new List<RoadFrame>(256);
        float heading = 0f, height = 0f, bank = 0f, width = desc.StartWidth > 0 ? desc.StartWidth : desc.Width, s = 0f;
        Vector3 pos = Vector3.Zero;
        frames.Add(MakeFrame(0f, pos, heading, 0f, bank, width, false));
        foreach (RoadSpan span in desc.Spans)
        {
            float step = span.Feature == SpanFeature.Jump ? FeatureStep : Step;
            int steps = Math.Max(1, (int)MathF.Ceiling(span.Length / step));
            float ds = span.Length / steps;
            float h0 = height, b0 = bank, w0 = width;
            float b1 = span.BankTo, w1 = span.WidthTo > 0 ? span.WidthTo : desc.Width;
            for (int i = 1; i <= steps; i++)
            {
                float u = (float)i / steps;
                float hMid = heading + (span.Turn / steps * 0.5f);
                heading += span.Turn / steps;
                float newHeight = h0 + (span.Rise * Ease(u)) + Profile(span, u);
                float dh = newHeight - height;
                Vector3 flat = new(MathF.Sin(hMid * Engine.MathUtil.Deg2Rad), 0f, MathF.Cos(hMid * Engine.MathUtil.Deg2Rad));
                pos += flat * ds;
                pos.Y = newHeight;
                height = newHeight;
                bank = b0 + ((b1 - b0) * Ease(u));
                width = w0 + ((w1 - w0) * Ease(u));
                s += MathF.Sqrt((ds * ds) + (dh * dh));
                frames.Add(MakeFrame(s, pos, heading, Slope(span, u, span.Length), bank, width, span.Feature == SpanFeature.Bridge));
            }

            height = h0 + span.Rise;
        }

        return frames;
    }

    private static RoadFrame MakeFrame(float s, Vector3 pos, float heading, float slope, float bank, float width, bool bridge)
    {
        float yaw = heading * Engine.MathUtil.Deg2Rad;
        Vector3 flat = new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        Vector3 fwd = Vector3.Normalize(flat + new Vector3(0f, slope, 0f));
        Vector3 flatRight = new(MathF.Cos(yaw), 0f, -MathF.Sin(yaw));
        // Positive bank lowers the right edge: the road leans into a right-hand turn.
        float b = bank * Engine.MathUtil.Deg2Rad;
        Vector3 right = Vector3.Normalize((flatRight * MathF.Cos(b)) - (Vector3.UnitY * MathF.Sin(b)));
        Vector3 up = Vector3.Normalize(Vector3.Cross(fwd, right));
        right = Vector3.Normalize(Vector3.Cross(up, fwd));
        return new RoadFrame(s, pos, fwd, right, up, width * 0.5f, bridge);
    }

    /// <summary>Eased 0..1 with zero slope at both ends, so climbs and banks blend into the next span.</summary>
    public static float Ease(float u) => u * u * (3f - (2f * u));

    private static float Profile(RoadSpan span, float u)
    {
        switch (span.Feature)
        {
            case SpanFeature.Bumps:
            case SpanFeature.Dips:
            {
                float sign = span.Feature == SpanFeature.Dips ? -1f : 1f;
                float k = MathF.Sin(MathF.PI * Math.Max(1, span.Count) * u);
                return sign * span.Amount * k * k;
            }

            case SpanFeature.Jump:
            {
                // Rise over 60 % of the span, steepening into the lip, then fall away over the rest: gently
                // enough that a slow truck rolls down it, while a fast one flies over it and lands hard beyond.
                const float Peak = 0.6f;
                if (u <= Peak)
                {
                    float t = u / Peak;
                    return span.Amount * t * t;
                }

                float d = (u - Peak) / (1f - Peak);
                return span.Amount * (1f - Ease(d));
            }

            default:
                return 0f;
        }
    }

    private static float Slope(RoadSpan span, float u, float length)
    {
        const float du = 0.001f;
        float a = Math.Max(0f, u - du), b = Math.Min(1f, u + du);
        float ha = (span.Rise * Ease(a)) + Profile(span, a);
        float hb = (span.Rise * Ease(b)) + Profile(span, b);
        float slope = (hb - ha) / ((b - a) * length);
        return slope;
    }
}
