/*
 * Checks the UI drawing counters: the area a triangle fan covers inside a clip, and the triangles,
 * batches and pixels added up over a frame. FanArea is tested as a pure function from a table of
 * cases. The counters are static, so their test switches them on itself and off again at the end.
 */
using System.Numerics;
using SteadyHaul.Desktop.Rendering;

namespace SteadyHaul.Desktop.Tests.Rendering;

public sealed class UiDrawStatsTests
{
    private static readonly Vector4 Screen = new(0, 0, 540, 960);

    /// <summary>
    /// Each row holds the fan's points, the clip and the expected area. In the clipped row the clip
    /// starts at x = 5, leaving 5 x 20 = 100; two points make no triangle, hence 0.
    /// </summary>
    public static TheoryData<Vector2[], Vector4, double> Fans => new()
    {
        // A 10 x 20 rectangle, either winding.
        { [new(0, 0), new(10, 0), new(10, 20), new(0, 20)], Screen, 200 },
        { [new(0, 20), new(10, 20), new(10, 0), new(0, 0)], Screen, 200 },
        // A triangle: half its box.
        { [new(0, 0), new(10, 0), new(0, 10)], Screen, 50 },
        // Half the rectangle inside the clip, none of it, a sliver of a fan with no area.
        { [new(0, 0), new(10, 0), new(10, 20), new(0, 20)], new Vector4(5, 0, 100, 100), 100 },
        { [new(0, 0), new(10, 0), new(10, 20), new(0, 20)], new Vector4(50, 50, 10, 10), 0 },
        { [new(0, 0), new(10, 0), new(20, 0)], Screen, 0 },
        { [new(0, 0), new(10, 0)], Screen, 0 },
    };

    [Theory]
    [MemberData(nameof(Fans))]
    public void A_fan_covers_its_area_cut_to_the_clip(Vector2[] points, Vector4 clip, double pixels)
        => Assert.Equal(pixels, UiDrawStats.FanArea(points, clip), 6);

    [Fact]
    public void Batches_are_texture_changes_and_scissor_flushes_and_nothing_counts_while_disabled()
    {
        try
        {
            UiDrawStats.Enabled = false;
            UiDrawStats.BeginFrame();
            UiDrawStats.Add(1, 2, 100);
            Assert.Equal((0, 0, 0.0), (UiDrawStats.Triangles, UiDrawStats.Batches, UiDrawStats.Pixels));

            UiDrawStats.Enabled = true;
            UiDrawStats.BeginFrame();
            UiDrawStats.Add(1, 2, 100);
            UiDrawStats.Add(1, 36, 50);
            UiDrawStats.Add(7, 2, 10);
            UiDrawStats.Add(1, 2, 10);
            UiDrawStats.Flush();
            UiDrawStats.Add(1, 2, 10);
            UiDrawStats.Add(1, 0, 1000);
            // Triangles: 2 + 36 + 2 + 2 + 2 = 44. Batches: texture 1, texture 7, texture 1 again,
            // and texture 1 after the flush. The call with no triangles adds nothing, not even its
            // 1000 pixels.
            Assert.Equal((44, 4, 180.0), (UiDrawStats.Triangles, UiDrawStats.Batches, UiDrawStats.Pixels));

            UiDrawStats.BeginFrame();
            Assert.Equal((0, 0, 0.0), (UiDrawStats.Triangles, UiDrawStats.Batches, UiDrawStats.Pixels));
        }
        finally
        {
            UiDrawStats.Enabled = false;
        }
    }
}
