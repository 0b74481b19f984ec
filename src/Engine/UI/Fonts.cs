namespace SteadyHaul.Engine.UI;

/// <summary>Measures text for layout. The headless default estimates; the desktop backend installs the real font.</summary>
public interface ITextMetrics
{
    /// <summary>Width in logical pixels of <paramref name="text"/> set in <paramref name="font"/> at <paramref name="size"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, string font, float size);

    /// <summary>Height of one line in logical pixels.</summary>
    float LineHeight(string font, float size);
}

/// <summary>Deterministic estimate used without a window: every glyph is <see cref="Advance"/> × size wide.</summary>
public sealed class ApproxTextMetrics : ITextMetrics
{
    public float Advance { get; init; } = 0.55f;

    public float MeasureWidth(ReadOnlySpan<char> text, string font, float size)
    {
        float w = 0;
        foreach (char c in text)
        {
            w += c == ' ' ? size * 0.3f : size * Advance;
        }

        return w;
    }

    public float LineHeight(string font, float size) => size * 1.2f;
}

/// <summary>A font registered with the toolkit: a family name and the resource of its TTF file.</summary>
public sealed class DynamicFont
{
    public DynamicFont(string name, string resourcePath, string family = "")
    {
        Name = name;
        ResourcePath = resourcePath;
        Family = family;
    }

    public string Name { get; }

    public string Family { get; }

    /// <summary>Resource path of the TTF/OTF file (for example "Fonts/Saira-Black").</summary>
    public string ResourcePath { get; }

    /// <summary>
    /// Resource path of a TTF/OTF file whose glyphs stand in for the ones this font lacks (another script, say),
    /// or null for none.
    /// </summary>
    public string? FallbackResourcePath { get; init; }
}

/// <summary>Font registry and the active text metrics.</summary>
public static class FontManager
{
    private static readonly Dictionary<string, DynamicFont> Fonts = new(StringComparer.Ordinal);

    static FontManager()
    {
        Runtime.RegisterReset(() =>
        {
            Fonts.Clear();
            Metrics = new ApproxTextMetrics();
        }, 700);
    }

    private static ITextMetrics _metrics = new ApproxTextMetrics();

    /// <summary>Measures text; the desktop backend replaces it once fonts are loaded (every text lays out again).</summary>
    public static ITextMetrics Metrics
    {
        get => _metrics;
        set
        {
            _metrics = value ?? new ApproxTextMetrics();
            MetricsVersion++;
            GRoot.LayoutVersion++;
        }
    }

    /// <summary>Bumped whenever the metrics are replaced.</summary>
    internal static int MetricsVersion { get; private set; }

    public static void RegisterFont(DynamicFont font, string? alias = null)
    {
        ArgumentNullException.ThrowIfNull(font);
        Fonts[alias ?? font.Name] = font;
    }

    public static DynamicFont? GetFont(string name) => Fonts.TryGetValue(name, out DynamicFont? f) ? f : null;

    public static IEnumerable<DynamicFont> All => Fonts.Values;
}
