/*
 * Draws its texture over the object's rectangle through Shapes.Filled, using the inherited tint
 * and fill settings; setting Texture marks the image dirty, and a touch counts anywhere in the
 * rectangle, whatever the texture or fill amount.
 */
using System.Numerics;

namespace SteadyHaul.Engine.UI;

/// <summary>A picture from a package, tinted, optionally partly filled.</summary>
public sealed class GImage : GPicture
{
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

    internal override bool HitTestSelf(Vector2 local) => InRect(local, Width, Height);

    internal override void Draw(UIDrawList list, in Matrix3x2 m, float alpha) =>
        Shapes.Filled(list, m, Width, Height, TintAt(alpha), _texture, FillMethod, FillOrigin, FillAmount);

    internal override void SetupFromJson(System.Text.Json.JsonElement e, UIPackage package) => UIPackage.SetupImage(this, e, package);
}
