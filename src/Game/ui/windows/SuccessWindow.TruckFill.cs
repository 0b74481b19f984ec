using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Game;

/// <summary>The truck being earned: its icon, greyed, filling with colour from the bottom as the share grows.</summary>
public partial class SuccessWindow
{
    private GComponent? _fill;
    private GLoader? _fillIcon;

    /// <summary>The coloured part of the truck icon (its height is the share of stars banked).</summary>
    public GComponent? TruckFill => _fill;

    private void BuildTruckFill()
    {
        if (contentPane is not { } root || uis?.carLoader is not { } loader)
        {
            return;
        }

        _fill = new GComponent { Name = "carFill", Clip = true, Touchable = false };
        _fill.SetSize(loader.Width, loader.Height);
        _fillIcon = new GLoader { Name = "carFillIcon", Touchable = false, Fill = loader.Fill };
        _fillIcon.SetSize(loader.Width, loader.Height);
        _fill.AddChild(_fillIcon);
        int at = uis.carBgLoader is { } bg ? root.GetChildIndex(bg) + 1 : root.GetChildIndex(loader) + 1;
        root.AddChildAt(_fill, at);
        _fill.Visible = false;
    }

    // The truck's drawn band inside its icon, in the loader's space: the colour climbs from the wheels to the
    // roof, whatever room the icon leaves above the truck or for its ground shadow below.
    private float _bandTop, _bandBottom;

    /// <summary>Shows <paramref name="share"/> (0..1) of the truck in colour, from the bottom up.</summary>
    private void SetTruckFill(float share)
    {
        if (_fill is null || _fillIcon is null || uis?.carLoader is not { } loader)
        {
            return;
        }

        share = Math.Clamp(share, 0f, 1f);
        float h = loader.Height;
        float top = share <= 0f ? h : share >= 1f ? 0f : _bandBottom - (share * (_bandBottom - _bandTop));
        _fill.SetXY(loader.X, loader.Y + top);
        _fill.SetSize(loader.Width, h - top);
        _fillIcon.SetXY(0f, -top);
    }

    /// <summary>The top and bottom of what the icon draws (its ground shadow left out), in the loader's space.</summary>
    private static (float Top, float Bottom) DrawnBand(GLoader loader)
    {
        if (loader.Content is not GComponent icon)
        {
            return (0f, loader.Height);
        }

        float top = float.MaxValue, bottom = float.MinValue;
        for (int i = 0; i < icon.NumChildren; i++)
        {
            GObject part = icon.GetChildAt(i);
            if (!part.Visible || part.Name == "shadow")
            {
                continue;
            }

            ReadOnlySpan<Vector2> points = part is GGraph g ? g.PolygonPoints : [];
            foreach (Vector2 p in points)
            {
                top = Math.Min(top, part.Y + p.Y);
                bottom = Math.Max(bottom, part.Y + p.Y);
            }

            if (points.IsEmpty)
            {
                top = Math.Min(top, part.Y);
                bottom = Math.Max(bottom, part.Y + part.Height);
            }
        }

        return top < bottom
            ? (loader.ContentToLocal(new Vector2(0f, top)).Y, loader.ContentToLocal(new Vector2(0f, bottom)).Y)
            : (0f, loader.Height);
    }
}
