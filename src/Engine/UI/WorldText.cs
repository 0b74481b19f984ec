using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine;

/// <summary>
/// Text on a 3D object: a UI text field kept over the object's projected position, upright, at the pixel size
/// that a line of <see cref="LineHeight"/> world units has on screen, so it is drawn by the font at its real size
/// and stays sharp at any distance. It sits below every window on the UI root, hides while the object is inactive
/// or behind the camera, and goes with the object.
/// </summary>
public sealed class WorldText : Behaviour
{
    // Below this many logical pixels a line is not drawn at all.
    private const float MinFontSize = 2f;

    private string _text = string.Empty;

    [NonSerialized]
    private GTextField? _field;

    /// <summary>The text shown (UI markup allowed).</summary>
    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            if (_field is not null)
            {
                _field.Text = _text;
            }
        }
    }

    /// <summary>Height of one line of text in world units.</summary>
    public float LineHeight { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>Outline thickness as a share of the font size (0 = none).</summary>
    public float OutlineShare { get; set; } = 0.06f;

    /// <summary>
    /// Printed on a surface that faces the object's forward: hidden when the camera is behind that surface (so a
    /// label on a machine's front does not show through the machine from its back).
    /// </summary>
    public bool FacingOnly { get; set; }

    /// <summary>Font name; null uses the UI's default font.</summary>
    public string? Font { get; set; }

    /// <summary>The camera it is projected through; null uses <see cref="Camera.Main"/>.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The UI field that draws the text (null until the object is live and the UI exists).</summary>
    public GTextField? Field => _field;

    protected override void OnEnable()
    {
        if (_field is null || _field.IsDisposed)
        {
            _field = new GTextField
            {
                Name = GameObject.Name,
                Touchable = false,
                AutoSize = AutoSizeType.Both,
                SingleLine = true,
                Align = AlignType.Center,
            };
            _field.Text = _text;
            GRoot.Inst.AddChildAt(_field, 0);
        }

        _field.Visible = false;
        Place();
    }

    protected override void OnDisable()
    {
        if (_field is not null && !_field.IsDisposed)
        {
            _field.Visible = false;
        }
    }

    protected override void OnDestroy()
    {
        if (_field is not null && !_field.IsDisposed)
        {
            _field.Parent?.RemoveChild(_field, true);
        }

        _field = null;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Moves and sizes the field for the current camera pose (also run by the renderer's tests).</summary>
    public void Place()
    {
        if (_field is null || _field.IsDisposed)
        {
            return;
        }

        Camera? cam = Camera ?? Camera.Main;
        if (cam is null || !cam || !GRoot.Exists)
        {
            _field.Visible = false;
            return;
        }

        Vector3 centre = Transform.Position;
        if (FacingOnly && Vector3.Dot(cam.Transform.Position - centre, Transform.Forward) <= 0f)
        {
            _field.Visible = false;
            return;
        }

        Vector3 top = centre + (cam.Transform.Up * LineHeight);
        Vector3 a = cam.WorldToScreenPoint(centre);
        Vector3 b = cam.WorldToScreenPoint(top);
        if (a.Z <= cam.NearClipPlane || b.Z <= cam.NearClipPlane || !float.IsFinite(a.X) || !float.IsFinite(b.X))
        {
            _field.Visible = false;
            return;
        }

        GRoot root = GRoot.Inst;
        int h = cam.PixelHeight;
        Vector2 pa = root.ScreenToLogical(new Vector2(a.X, h - a.Y));
        Vector2 pb = root.ScreenToLogical(new Vector2(b.X, h - b.Y));
        float size = MathF.Round(Vector2.Distance(pa, pb) * 2f) * 0.5f;
        if (size < MinFontSize)
        {
            _field.Visible = false;
            return;
        }

        if (_field.FontSize != size)
        {
            _field.FontSize = size;
            _field.OutlineSize = MathF.Round(size * OutlineShare);
        }

        if (Font is not null && _field.Font != Font)
        {
            _field.Font = Font;
        }

        _field.Color = Color;
        _field.OutlineColor = OutlineColor;
        // The position is the field's top left: centre the laid-out text on the point.
        Vector2 box = _field.TextSize;
        _field.SetXY(MathF.Round(pa.X - (box.X * 0.5f)), MathF.Round(pa.Y - (box.Y * 0.5f)));
        _field.Visible = _text.Length > 0;
    }
}
