using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>How a loader fits its picture into its rectangle.</summary>
public enum FillType
{
    /// <summary>Natural size, aligned in the rectangle.</summary>
    None,

    /// <summary>Scaled to fit inside, aspect kept.</summary>
    Scale,

    /// <summary>Stretched to the rectangle.</summary>
    ScaleFree,

    /// <summary>Scaled to fill, aspect kept (may overflow).</summary>
    ScaleNoBorder,
}

/// <summary>
/// Shows a package item by url ("ui://Package/item": an image, or a component that becomes its content) or a
/// texture. Other urls are external: <see cref="LoadExternal"/> is asked to load them (nothing by default).
/// </summary>
public class GLoader : GPicture
{
    private string? _url;
    private NTexture? _texture;
    private GObject? _content;
    private FillType _fill = FillType.Scale;
    private bool _external;

    public override string? Icon
    {
        get => _url;
        set => Url = value;
    }

    /// <summary>The item or external url shown; null or empty clears the loader.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value)
            {
                return;
            }

            _url = value;
            LoadContent();
        }
    }

    /// <summary>The picture shown (set directly for render textures; replaces the url's picture).</summary>
    public NTexture? Texture
    {
        get => _texture;
        set
        {
            ClearContent();
            _texture = value;
            MarkDirty();
        }
    }

    /// <summary>The component shown when the url names a component item.</summary>
    public GObject? Content => _content;

    public FillType Fill
    {
        get => _fill;
        set
        {
            _fill = value;
            MarkDirty();
        }
    }

    private void LoadContent()
    {
        ClearContent();
        MarkDirty();
        if (string.IsNullOrEmpty(_url))
        {
            return;
        }

        if (_url.StartsWith(UIPackage.UrlPrefix, StringComparison.Ordinal))
        {
            PackageItem? item = UIPackage.GetItemByURL(_url);
            if (item is null)
            {
                Log.Warning($"loader {Name}: no item {_url}");
                return;
            }

            if (item.Type == PackageItemType.Image)
            {
                _texture = item.Texture;
            }
            else if (item.Type == PackageItemType.Component)
            {
                _content = item.Owner.CreateObject(item.Name);
                _content?.SetXY(0, 0);
            }

            return;
        }

        _external = true;
        LoadExternal();
    }

    private void ClearContent()
    {
        if (_texture is not null && _external)
        {
            FreeExternal(_texture);
        }

        _texture = null;
        _external = false;
        if (_content is not null)
        {
            _content.Dispose();
            _content = null;
        }
    }

    /// <summary>Loads a non-package url; call <see cref="OnExternalLoadSuccess"/> or <see cref="OnExternalLoadFailed"/>.</summary>
    protected virtual void LoadExternal()
    {
    }

    /// <summary>Releases a texture loaded by <see cref="LoadExternal"/>.</summary>
    protected virtual void FreeExternal(NTexture texture)
    {
    }

    protected void OnExternalLoadSuccess(NTexture texture)
    {
        _texture = texture;
        _external = true;
        MarkDirty();
    }

    protected void OnExternalLoadFailed()
    {
        _texture = null;
        MarkDirty();
    }

    internal override bool HitTestSelf(Vector2 local) => (_texture is not null || _content is not null) && InRect(local, Width, Height);

    internal override void Draw(UIDrawList list, in Matrix3x2 m, float alpha)
    {
        if (_content is not null)
        {
            DrawContent(list, m, alpha);
            return;
        }

        if (_texture is null)
        {
            return;
        }

        (float sx, float sy, float ox, float oy) = Fit(_texture.Width, _texture.Height);
        Matrix3x2 inner = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(ox, oy) * m;
        Shapes.Filled(list, inner, _texture.Width, _texture.Height, TintAt(alpha), _texture,
            FillMethod, FillOrigin, FillAmount);
    }

    private (float Sx, float Sy, float Ox, float Oy) Fit(float cw, float ch)
    {
        if (cw <= 0 || ch <= 0)
        {
            return (1, 1, 0, 0);
        }

        float sx = 1, sy = 1;
        switch (_fill)
        {
            case FillType.Scale:
                sx = sy = MathF.Min(Width / cw, Height / ch);
                break;
            case FillType.ScaleNoBorder:
                sx = sy = MathF.Max(Width / cw, Height / ch);
                break;
            case FillType.ScaleFree:
                sx = Width / cw;
                sy = Height / ch;
                break;
        }

        return (sx, sy, (Width - (cw * sx)) * 0.5f, (Height - (ch * sy)) * 0.5f);
    }

    /// <summary>Where a point of the shown component lands in this loader's own space (after its fit).</summary>
    public Vector2 ContentToLocal(Vector2 point)
    {
        if (_content is not { } c)
        {
            return point;
        }

        (float sx, float sy, float ox, float oy) = Fit(c.Width, c.Height);
        return new Vector2((point.X * sx) + ox, (point.Y * sy) + oy);
    }

    private void DrawContent(UIDrawList list, in Matrix3x2 m, float alpha)
    {
        GObject c = _content!;
        (float sx, float sy, float ox, float oy) = Fit(c.Width, c.Height);
        Matrix3x2 inner = Matrix3x2.CreateScale(sx, sy) * Matrix3x2.CreateTranslation(ox, oy) * m;
        GRoot.DrawSubtree(c, list, inner, alpha);
    }

    public override void Dispose()
    {
        ClearContent();
        base.Dispose();
    }

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package) => UIPackage.SetupLoader(this, e);
}
