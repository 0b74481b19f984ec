using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>What one <see cref="UIDrawCommand"/> asks the backend to draw.</summary>
public enum UIDrawKind : byte
{
    /// <summary>A filled convex-or-star-shaped area: a triangle fan over <see cref="UIDrawCommand.VertexCount"/>
    /// vertices of <see cref="UIDrawList.Vertices"/>, the first vertex being the fan centre. Rects, rounded rects,
    /// ellipses, polygons, stars, images and partially filled images all arrive as fans.</summary>
    Fan,

    /// <summary>An open or closed line strip through the vertices (shape outlines), <see cref="UIDrawCommand.LineWidth"/> pixels wide.</summary>
    Lines,

    /// <summary>One run of text on a single line, its top-left at <see cref="UIDrawCommand.Origin"/>.</summary>
    Text,

    /// <summary>Intersects the scissor rectangle with <see cref="UIDrawCommand.Clip"/> (window pixels) and pushes it.</summary>
    PushClip,

    /// <summary>Restores the scissor rectangle of the matching <see cref="PushClip"/>.</summary>
    PopClip,

    /// <summary>A 3D object hosted in a graph: draw <see cref="UIDrawCommand.Model"/> at this point of the UI.</summary>
    Model,
}

/// <summary>A vertex of a fan or line strip, already in window pixels (top-left origin, y down).</summary>
public struct UIVertex
{
    public Vector2 Position;

    /// <summary>Texture coordinate (0..1, v down); ignored when the command has no texture.</summary>
    public Vector2 Uv;
}

/// <summary>
/// One drawing command. A value type so that the list reuses its storage frame after frame; unused fields of a
/// kind are left at their defaults.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;

    /// <summary>Colour with the object's alpha (and its parents') multiplied into <c>A</c>; not premultiplied.</summary>
    public Color Color;

    /// <summary>Texture of a fan (null: untextured) — an <see cref="NTexture"/> the backend resolves.</summary>
    public NTexture? Texture;

    /// <summary>First vertex in <see cref="UIDrawList.Vertices"/> (fans and lines).</summary>
    public int VertexStart;

    public int VertexCount;

    /// <summary>Line width in window pixels (lines), or the text outline width in pixels (text, 0 = none).</summary>
    public float LineWidth;

    /// <summary>True when a line strip closes back to its first vertex.</summary>
    public bool Closed;

    /// <summary>Text: the string and the range of it to draw (the run never contains a line break).</summary>
    public string? Text;

    /// <summary>Text: the characters to draw from instead of <see cref="Text"/> (a label set from characters).</summary>
    public char[]? TextBuffer;

    /// <summary>Text: the range of <see cref="TextBuffer"/> or <see cref="Text"/> to draw.</summary>
    public readonly ReadOnlySpan<char> TextChars
        => TextBuffer is { } b ? b.AsSpan(TextStart, TextLength) : Text.AsSpan(TextStart, TextLength);

    public int TextStart;

    public int TextLength;

    /// <summary>Text: registered font name (see <see cref="FontManager"/>).</summary>
    public string? Font;

    /// <summary>Text: font size in window pixels (logical size × UI scale × object scale).</summary>
    public float FontSize;

    /// <summary>Text: outline colour (used when <see cref="LineWidth"/> &gt; 0), alpha multiplied like <see cref="Color"/>.</summary>
    public Color OutlineColor;

    /// <summary>Text: top-left of the run; model: the graph's top-left; both in window pixels.</summary>
    public Vector2 Origin;

    /// <summary>Text and model: rotation in degrees (clockwise on screen) about <see cref="Origin"/>.</summary>
    public float Rotation;

    /// <summary>Model: window pixels per model unit along x and y (model y points up on screen).</summary>
    public Vector2 Scale;

    /// <summary>Clip: the rectangle in window pixels (x, y, width, height).</summary>
    public Vector4 Clip;

    /// <summary>Model: the scene object to draw (its transform is in model units relative to <see cref="Origin"/>).</summary>
    public GameObject? Model;

    /// <summary>
    /// Fan: drawn outside every clip, letterbox included (a backdrop over the whole window, see
    /// <see cref="GGraph.CoverScreen"/>); the clip in force is restored after it.
    /// </summary>
    public bool Unclipped;
}

/// <summary>
/// The flat list of drawing commands the toolkit produces each frame (<see cref="GRoot.BuildDrawList"/>); the
/// desktop backend walks <see cref="Commands"/> in order. Storage grows to the largest frame seen and is then
/// reused, so a page that does not change allocates nothing per frame.
/// </summary>
public sealed class UIDrawList
{
    private UIDrawCommand[] _commands = new UIDrawCommand[256];
    private UIVertex[] _vertices = new UIVertex[2048];
    private int _count;
    private int _vertexCount;

    /// <summary>Commands of the last build, in draw order.</summary>
    public ReadOnlySpan<UIDrawCommand> Commands => _commands.AsSpan(0, _count);

    /// <summary>Vertices referenced by fan and line commands.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public int Count => _count;

    /// <summary>Window pixels of the logical area (x, y, width, height); outside it is letterbox.</summary>
    public Vector4 Viewport { get; internal set; }

    /// <summary>Size of the whole window in pixels, letterbox included.</summary>
    public Vector2 ScreenSize { get; internal set; }

    /// <summary>Window pixels per logical pixel.</summary>
    public float UiScale { get; internal set; } = 1f;

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            _commands[i] = default; // drop object references
        }

        _count = 0;
        _vertexCount = 0;
    }

    internal ref UIDrawCommand Add(UIDrawKind kind)
    {
        if (_count == _commands.Length)
        {
            Array.Resize(ref _commands, _commands.Length * 2);
        }

        ref UIDrawCommand c = ref _commands[_count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    /// <summary>Turns the colours of commands from <paramref name="from"/> on to grey (disabled objects).</summary>
    internal void Desaturate(int from)
    {
        for (int i = from; i < _count; i++)
        {
            ref UIDrawCommand c = ref _commands[i];
            float l = (c.Color.R * 0.3f) + (c.Color.G * 0.59f) + (c.Color.B * 0.11f);
            c.Color = new Color(l, l, l, c.Color.A);
        }
    }

    internal Span<UIVertex> AllocVertices(int n, out int start)
    {
        if (_vertexCount + n > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + n));
        }

        start = _vertexCount;
        _vertexCount += n;
        return _vertices.AsSpan(start, n);
    }

    /// <summary>Fan over vertices given in object space, transformed by <paramref name="m"/> to window pixels.</summary>
    internal void AddFan(ReadOnlySpan<Vector2> local, ReadOnlySpan<Vector2> uv, in Matrix3x2 m, Color color, NTexture? texture)
    {
        if (local.Length < 3 || color.A <= 0f)
        {
            return;
        }

        Span<UIVertex> v = AllocVertices(local.Length, out int start);
        for (int i = 0; i < local.Length; i++)
        {
            v[i].Position = Vector2.Transform(local[i], m);
            v[i].Uv = uv.Length > i ? uv[i] : default;
        }

        ref UIDrawCommand c = ref Add(UIDrawKind.Fan);
        c.Color = color;
        c.Texture = texture;
        c.VertexStart = start;
        c.VertexCount = local.Length;
    }

    internal void MarkUnclipped(int index) => _commands[index].Unclipped = true;

    internal void AddLines(ReadOnlySpan<Vector2> local, in Matrix3x2 m, Color color, float width, bool closed)
    {
        if (local.Length < 2 || color.A <= 0f || width <= 0f)
        {
            return;
        }

        Span<UIVertex> v = AllocVertices(local.Length, out int start);
        for (int i = 0; i < local.Length; i++)
        {
            v[i].Position = Vector2.Transform(local[i], m);
        }

        ref UIDrawCommand c = ref Add(UIDrawKind.Lines);
        c.Color = color;
        c.VertexStart = start;
        c.VertexCount = local.Length;
        c.LineWidth = width;
        c.Closed = closed;
    }
}
