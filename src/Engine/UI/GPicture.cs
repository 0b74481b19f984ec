namespace SteadyHaul.Engine.UI;

/// <summary>A tinted picture that can be shown partly filled: what images and loaders have in common.</summary>
public abstract class GPicture : GObject
{
    private Color _color = Color.White;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;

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

    /// <summary>The tint with <paramref name="alpha"/> (the parents' opacity) multiplied in.</summary>
    private protected Color TintAt(float alpha) => _color with { A = _color.A * alpha };
}
