namespace SteadyHaul.Engine.UI;

/// <summary>
/// A bar between <see cref="Min"/> and <see cref="Max"/>: its "bar" child's width follows the value (or, for an
/// image/loader bar with a fill method, its fill amount); an optional "title" child shows the percentage.
/// </summary>
public sealed class GProgressBar : GComponent
{
    private double _min, _max = 100, _value;
    private float _barFullWidth = -1, _barFullHeight = -1;
    private int _tweenId;

    public double Min
    {
        get => _min;
        set
        {
            _min = value;
            Update(_value);
        }
    }

    public double Max
    {
        get => _max;
        set
        {
            _max = value;
            Update(_value);
        }
    }

    /// <summary>The value; setting it stops a running <see cref="TweenValue"/>.</summary>
    public double Value
    {
        get => _value;
        set
        {
            KillTween();
            _value = value;
            Update(value);
        }
    }

    /// <summary>Grows vertically instead of horizontally.</summary>
    public bool Vertical { get; set; }

    /// <summary>Title format: "{0}" percent (default), or "{1}/{2}" for value/max.</summary>
    public string TitleFormat { get; set; } = "{0}%";

    // The value tween's step, made once per bar.
    private Action<float>? _valueStep;

    /// <summary>Moves the shown value to <paramref name="value"/> over <paramref name="duration"/> seconds.</summary>
    public Tween TweenValue(double value, float duration)
    {
        KillTween();
        double from = _value;
        _value = value;
        Tween t = Tweens.To((float)from, (float)value, duration, _valueStep ??= v => Update(v)).SetTarget(this);
        _tweenId = t.Id;
        return t;
    }

    private void KillTween()
    {
        if (_tweenId != 0)
        {
            Tweens.Kill(_tweenId);
            _tweenId = 0;
        }
    }

    /// <summary>The fraction currently shown (0..1).</summary>
    public float Percent { get; private set; }

    private void Update(double shown)
    {
        double range = _max - _min;
        float p = range <= 0 ? 0f : (float)Math.Clamp((shown - _min) / range, 0, 1);
        Percent = p;
        GObject? bar = GetChild("bar");
        if (bar is not null)
        {
            if (_barFullWidth < 0)
            {
                _barFullWidth = bar.Width;
                _barFullHeight = bar.Height;
            }

            if (bar is GPicture { FillMethod: not FillMethod.None } picture)
            {
                picture.FillAmount = p;
            }
            else if (Vertical)
            {
                bar.Height = _barFullHeight * p;
            }
            else
            {
                bar.Width = _barFullWidth * p;
            }

            // A bar too short for its rounded ends would draw as a blob.
            bar.Visible = p > 0.001f;
        }

        if (GetChild("title") is GTextField title)
        {
            title.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, TitleFormat,
                Math.Round(p * 100), Math.Round(shown), Math.Round(_max));
        }

        MarkDirty();
    }

    internal void AfterSetup() => Update(_value);
}
