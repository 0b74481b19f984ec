using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>A picture from a package, tinted, optionally partly filled.</summary>
public sealed class GImage : GObject
{
    private Color _color = Color.White;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private NTexture? _texture;

    public NTexture? Texture
    {
        get => _texture;
        set
        {
            _texture = value;
            MarkDirty();
        }
    }

    /// <summary>Tint multiplied into the picture.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            _color = value;
            MarkDirty();
        }
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set
        {
            _fillMethod = value;
            MarkDirty();
        }
    }

    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            _fillOrigin = value;
            MarkDirty();
        }
    }

    /// <summary>Part shown, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            _fillAmount = Math.Clamp(value, 0f, 1f);
            MarkDirty();
        }
    }

    internal override bool HitTestSelf(Vector2 local) => InRect(local, Width, Height);

    internal override void Draw(UIDrawList list, in Matrix3x2 m, float alpha) =>
        Shapes.Filled(list, m, Width, Height, _color with { A = _color.A * alpha }, _texture, _fillMethod, _fillOrigin, _fillAmount);

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package) => UIPackage.SetupImage(this, e, package);
}
