using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>Shapes a graph can draw.</summary>
public enum GraphShape
{
    None,
    Rect,
    RoundRect,
    Ellipse,
    Polygon,
    RegularPolygon,
    Star,
}

/// <summary>
/// Holds a 3D scene object inside the UI. Model units are logical pixels: x right, y up, with the origin at the
/// hosting graph's top-left; so a model at local position (50, -50, 0) sits 50 px right of and 50 px below it.
/// </summary>
public sealed class GoWrapper
{
    public GoWrapper(GameObject? target = null) => WrapTarget = target;

    /// <summary>The scene object drawn by the graph (may be replaced).</summary>
    public GameObject? WrapTarget { get; private set; }

    public void SetWrapTarget(GameObject? target, bool cloneMaterial = false)
    {
        WrapTarget = target;
        GRoot.LayoutVersion++;
    }
}

/// <summary>A vector shape, a placeholder that hosts a 3D object (<see cref="GoWrapper"/>), or a texture host.</summary>
public sealed class GGraph : GObject
{
    private bool _coverScreen;
    private GraphShape _shape;
    private Color _fill = Color.White;
    private Color _line = Color.Black;
    private float _lineSize;
    private float _cornerRadius;
    private int _sides = 5;
    private float _innerRatio = 0.45f;
    private Vector2[] _polygon = [];
    private GoWrapper? _wrapper;
    private NTexture? _texture;

    public GraphShape Shape => _shape;

    /// <summary>The polygon's points in object space (empty for other shapes).</summary>
    public ReadOnlySpan<Vector2> PolygonPoints => _shape == GraphShape.Polygon ? _polygon : [];

    public Color FillColor
    {
        get => _fill;
        set
        {
            _fill = value;
            MarkDirty();
        }
    }

    public Color LineColor => _line;

    public float LineSize => _lineSize;

    public float CornerRadius => _cornerRadius;

    public void DrawRect(float width, float height, float lineSize, Color lineColor, Color fillColor)
    {
        SetSize(width, height);
        SetShape(GraphShape.Rect, lineSize, lineColor, fillColor);
    }

    public void DrawRoundRect(float width, float height, Color fillColor, float cornerRadius, float lineSize = 0, Color? lineColor = null)
    {
        SetSize(width, height);
        _cornerRadius = cornerRadius;
        SetShape(GraphShape.RoundRect, lineSize, lineColor ?? Color.Black, fillColor);
    }

    public void DrawEllipse(float width, float height, Color fillColor, float lineSize = 0, Color? lineColor = null)
    {
        SetSize(width, height);
        SetShape(GraphShape.Ellipse, lineSize, lineColor ?? Color.Black, fillColor);
    }

    /// <summary>A polygon through points in object space (convex or star-shaped around its centroid).</summary>
    public void DrawPolygon(float width, float height, ReadOnlySpan<Vector2> points, Color fillColor, float lineSize = 0, Color? lineColor = null)
    {
        SetSize(width, height);
        _polygon = points.Length > Shapes.MaxPoints - 2 ? points[..(Shapes.MaxPoints - 2)].ToArray() : points.ToArray();
        SetShape(GraphShape.Polygon, lineSize, lineColor ?? Color.Black, fillColor);
    }

    public void DrawRegularPolygon(float width, float height, int sides, Color fillColor, float lineSize = 0, Color? lineColor = null)
    {
        SetSize(width, height);
        _sides = sides;
        SetShape(GraphShape.RegularPolygon, lineSize, lineColor ?? Color.Black, fillColor);
    }

    public void DrawStar(float width, float height, int points, float innerRatio, Color fillColor, float lineSize = 0, Color? lineColor = null)
    {
        SetSize(width, height);
        _sides = points;
        _innerRatio = Math.Clamp(innerRatio, 0.05f, 1f);
        SetShape(GraphShape.Star, lineSize, lineColor ?? Color.Black, fillColor);
    }

    private void SetShape(GraphShape shape, float lineSize, Color line, Color fill)
    {
        _shape = shape;
        _lineSize = lineSize;
        _line = line;
        _fill = fill;
        MarkDirty();
    }

    /// <summary>Removes the shape (the graph becomes an empty placeholder).</summary>
    public void Clear()
    {
        _shape = GraphShape.None;
        MarkDirty();
    }

    /// <summary>The hosted 3D object's wrapper, or null.</summary>
    public GoWrapper? Wrapper => _wrapper;

    /// <summary>Hosts a 3D object (or removes it with null).</summary>
    public void SetNativeObject(GoWrapper? wrapper)
    {
        _wrapper = wrapper;
        MarkDirty();
    }

    /// <summary>A texture drawn over the graph's rectangle (a render texture of a camera, for example).</summary>
    public NTexture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            MarkDirty();
        }
    }

    /// <summary>True when the graph shows something of its own (a shape, a 3D object or a texture).</summary>
    public bool HasContent => _shape != GraphShape.None || _wrapper?.WrapTarget is not null || _texture is not null;

    /// <summary>
    /// A backdrop: the graph's fill covers the whole window at once, letterbox included, whatever its own or its
    /// parents' position and scale (their alpha still applies), and it catches touches everywhere. For the dark
    /// layer behind a pop-up, which must not grow with the panel's opening animation.
    /// </summary>
    public bool CoverScreen
    {
        get => _coverScreen;
        set
        {
            _coverScreen = value;
            MarkDirty();
        }
    }

    internal override bool HitTestSelf(Vector2 local)
    {
        if (_coverScreen)
        {
            return _shape != GraphShape.None;
        }

        return (_shape != GraphShape.None || _texture is not null) && InRect(local, Width, Height);
    }

    internal override void Draw(UIDrawList list, in Matrix3x2 m, float alpha)
    {
        Color fill = _fill with { A = _fill.A * alpha };
        if (_coverScreen)
        {
            if (_shape != GraphShape.None)
            {
                DrawBackdrop(list, fill);
            }

            return;
        }

        DrawShape(list, m, fill, _line with { A = _line.A * alpha });
        if (_texture is not null)
        {
            Shapes.Rect(list, m, 0, 0, Width, Height, Color.White with { A = alpha }, _texture);
        }

        if (_wrapper?.WrapTarget is { } go && !go.IsDestroyed)
        {
            DrawModel(list, m, go, alpha);
        }
    }

    private void DrawShape(UIDrawList list, in Matrix3x2 m, Color fill, Color line)
    {
        float w = Width, h = Height;
        Span<Vector2> p = stackalloc Vector2[Shapes.MaxPoints];
        switch (_shape)
        {
            case GraphShape.Rect:
                Shapes.Rect(list, m, 0, 0, w, h, fill, null);
                if (_lineSize > 0)
                {
                    p[0] = new(0, 0);
                    p[1] = new(w, 0);
                    p[2] = new(w, h);
                    p[3] = new(0, h);
                    list.AddLines(p[..4], m, line, _lineSize * MatScale(m), true);
                }

                break;
            case GraphShape.RoundRect:
                FillAndOutline(list, m, p[..Shapes.RoundRect(p, w, h, _cornerRadius, true)], fill, line);
                break;
            case GraphShape.Ellipse:
                FillAndOutline(list, m, p[..Shapes.Ellipse(p, w, h, true)], fill, line);
                break;
            case GraphShape.Star:
            case GraphShape.RegularPolygon:
                FillAndOutline(list, m, p[..Shapes.Star(p, w, h, _sides, _shape == GraphShape.Star ? _innerRatio : 1f, true)], fill, line);
                break;
            case GraphShape.Polygon when _polygon.Length >= 3:
                DrawPolygon(list, m, p, fill, line);
                break;
        }
    }

    /// <summary>A fan whose first point is the centre and whose last closes the rim, and the rim as its outline.</summary>
    private void FillAndOutline(UIDrawList list, in Matrix3x2 m, ReadOnlySpan<Vector2> fan, Color fill, Color line)
    {
        list.AddFan(fan, default, m, fill, null);
        if (_lineSize > 0)
        {
            list.AddLines(fan[1..(fan.Length - 1)], m, line, _lineSize * MatScale(m), true);
        }
    }

    /// <summary>The polygon as a fan from the mean of its points (<paramref name="scratch"/> holds the fan).</summary>
    private void DrawPolygon(UIDrawList list, in Matrix3x2 m, Span<Vector2> scratch, Color fill, Color line)
    {
        Vector2 c = Vector2.Zero;
        foreach (Vector2 q in _polygon)
        {
            c += q;
        }

        scratch[0] = c / _polygon.Length;
        _polygon.CopyTo(scratch[1..]);
        scratch[_polygon.Length + 1] = _polygon[0];
        list.AddFan(scratch[..(_polygon.Length + 2)], default, m, fill, null);
        if (_lineSize > 0)
        {
            list.AddLines(_polygon, m, line, _lineSize * MatScale(m), true);
        }
    }

    private static void DrawModel(UIDrawList list, in Matrix3x2 m, GameObject go, float alpha)
    {
        ref UIDrawCommand cmd = ref list.Add(UIDrawKind.Model);
        cmd.Model = go;
        cmd.Origin = Vector2.Transform(Vector2.Zero, m);
        float s = MatScale(m);
        cmd.Scale = new Vector2(s, s);
        cmd.Rotation = MathF.Atan2(m.M12, m.M11) * 180f / MathF.PI;
        cmd.Color = Color.White with { A = alpha };
    }

    private static void DrawBackdrop(UIDrawList list, Color fill)
    {
        Vector2 size = list.ScreenSize;
        Span<Vector2> p = [Vector2.Zero, new(size.X, 0), size, new(0, size.Y)];
        int before = list.Count;
        list.AddFan(p, default, Matrix3x2.Identity, fill, null);
        if (list.Count > before)
        {
            list.MarkUnclipped(list.Count - 1);
        }
    }

    internal static float MatScale(in Matrix3x2 m) => MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package) => UIPackage.SetupGraph(this, e);
}
