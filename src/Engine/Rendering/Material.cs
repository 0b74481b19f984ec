namespace SteadyHaul.Engine;

/// <summary>
/// How a surface is drawn: colour, optional texture, lit or unlit, opaque or transparent, and the order it is
/// drawn in. Materials are shared by reference: every renderer that holds one changes when it changes, and
/// cloning a renderer keeps pointing at the same material.
/// </summary>
public sealed class Material
{
    /// <summary>Opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Alpha-tested geometry (drawn after opaque).</summary>
    public const int AlphaTestQueue = 2450;

    /// <summary>Blended geometry, drawn back to front after everything opaque.</summary>
    public const int TransparentQueue = 3000;

    /// <summary>Drawn last of the 3D scene (for example effects on top of everything).</summary>
    public const int OverlayQueue = 4000;

    private int? _renderQueue;

    public Material(string name = "material")
    {
        Name = name;
    }

    public Material(Color color, string name = "material")
    {
        Name = name;
        Color = color;
    }

    /// <summary>A copy of another material (a fresh material that starts with the same settings).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        Texture = source.Texture;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        Additive = source.Additive;
        UseVertexColors = source.UseVertexColors;
        DoubleSided = source.DoubleSided;
        _renderQueue = source._renderQueue;
    }

    public string Name { get; set; }

    /// <summary>Multiplied with the texture and the vertex colours; its alpha is the opacity of transparent materials.</summary>
    public Color Color { get; set; } = Color.White;

    public Texture? Texture { get; set; }

    /// <summary>Ignores light and shadows (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blended with what is behind it and drawn back to front; does not write depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// Adds its colour to what is behind instead of covering it (sparkles, glows); implies
    /// <see cref="Transparent"/> for ordering and depth writes.
    /// </summary>
    public bool Additive { get; set; }

    /// <summary>Multiplies the mesh's vertex colours in (on by default; meshes without colours count as white).</summary>
    public bool UseVertexColors { get; set; } = true;

    /// <summary>Draws both sides of each triangle (leaves, flags, thin panels).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>
    /// Draw order: lower first. Defaults to <see cref="GeometryQueue"/>, or <see cref="TransparentQueue"/> for a
    /// transparent material; a queue at or above <see cref="TransparentQueue"/> is sorted back to front.
    /// </summary>
    public int RenderQueue
    {
        get => _renderQueue ?? (Transparent || Additive ? TransparentQueue : GeometryQueue);
        set => _renderQueue = value;
    }

    /// <summary>True when the renderer sorts this material back to front with blending.</summary>
    public bool IsBlended => Transparent || Additive || RenderQueue >= TransparentQueue;

    public override string ToString() => $"Material {Name} {Color.ToHtml(true)}";
}
