/*
 * Checks how the 1080-wide logical root is fitted to a window and how relations carry that size on
 * to pages. Root.SetScreenSize works out scale, offset and root height; objects related to Root
 * then resize or move, and BuildDrawList clips the result to the viewport.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class LayoutTests : UiTestBase
{
    /// <summary>
    /// The scale is the smaller of w / 1080 and h / 1920, the side offset (w - 1080 × scale) / 2
    /// and the root height h / scale. For 801 x 600 that is 0.3125, (801 - 337.5) / 2 = 231.75 and
    /// 1920.
    /// </summary>
    [Theory]
    // window w, h, expected scale, offset x, root height
    [InlineData(1080, 1920, 1f, 0f, 1920f)]
    [InlineData(540, 960, 0.5f, 0f, 1920f)]
    [InlineData(1920, 1080, 0.5625f, 656.25f, 1920f)]   // wider: letterboxed left and right
    [InlineData(541, 961, 0.50052f, 0.21875f, 1920f)]    // odd size, a hair wider than 9:16
    [InlineData(541, 963, 0.50093f, 0f, 1922.40f)]       // odd size, a hair narrower
    [InlineData(1000, 3000, 0.92593f, 0f, 3240f)]        // tall: full width, root grows taller
    [InlineData(801, 600, 0.3125f, 231.75f, 1920f)]
    public void Root_fits_the_logical_size_to_the_window(int w, int h, float scale, float offsetX, float rootHeight)
    {
        Root.SetScreenSize(w, h);
        Assert.Equal(scale, Root.ContentScale, 3);
        Assert.Equal(offsetX, Root.ViewportOffset.X, 1);
        Assert.Equal(1080f, Root.Width, 2);
        Assert.Equal(rootHeight, Root.Height, 0);

        // The logical area never leaves the window and is centred in it.
        Vector2 topLeft = Root.LogicalToScreen(Vector2.Zero), bottomRight = Root.LogicalToScreen(Root.Size);
        Assert.InRange(topLeft.X, -0.01f, w);
        Assert.InRange(bottomRight.X, 0, w + 0.01f);
        // Equal gaps left and right mean the area is centred.
        Assert.Equal(w - bottomRight.X, topLeft.X, 1);
        Assert.Equal(h, bottomRight.Y, 0);
        Assert.Equal(new Vector2(100, 200), Root.ScreenToLogical(Root.LogicalToScreen(new Vector2(100, 200))), new Vector2Comparer());
    }

    [Fact]
    public void Full_screen_page_follows_the_root_and_the_draw_list_clips_to_the_viewport()
    {
        GComponent page = Box("page", 0, 0, Root.Width, Root.Height);
        page.AddRelation(Root, RelationType.Size);
        GGraph centred = new() { Name = "c" };
        centred.DrawRect(100, 100, 0, Color.Black, Color.Red);
        // This is the exact centre at the start: (1080 - 100) / 2 = 490 and (1920 - 100) / 2 =
        // 910.
        centred.SetXY(490, 910);
        centred.AddRelation(page, RelationType.CenterCenter);
        centred.AddRelation(page, RelationType.MiddleMiddle);
        page.AddChild(centred);
        Root.AddChild(page);

        Root.SetScreenSize(1000, 3000);
        Assert.Equal(Root.Size, page.Size);
        // The window's scale is 1000 / 1080, so the root grows to 3240 high and the square has to
        // move down to 1570. The width stays 1080, and so does X.
        Assert.Equal((Root.Height - 100) / 2, centred.Y, 1);
        Assert.Equal(490, centred.X, 1);

        // Only Screen changes here; BuildDrawList has to take up the new window size by itself.
        Screen.Width = 1920;
        Screen.Height = 1080;
        UIDrawList list = Root.BuildDrawList();
        UIDrawCommand first = list.Commands[0];
        Assert.Equal(UIDrawKind.PushClip, first.Kind);
        // The clip is x, y, width, height in window pixels: 1080 × 0.5625 = 607.5 wide.
        Assert.Equal(new Vector4(656.25f, 0, 607.5f, 1080), first.Clip);
        Assert.Equal(UIDrawKind.PopClip, list.Commands[^1].Kind);
    }

    [Fact]
    public void Size_and_centre_relations_together_keep_a_pane_filling_its_target()
    {
        GComponent pane = Box("pane", 0, 0, Root.Width, Root.Height);
        pane.AddRelation(Root, RelationType.Size);
        pane.AddRelation(Root, RelationType.CenterCenter);
        pane.AddRelation(Root, RelationType.MiddleMiddle);
        // The root grows from 1920 to 2880 high. Growing with it already moves the pane's middle
        // by 480; if the centre relation added that shift again, the pane would end up at y = 480
        // instead of 0.
        Root.SetScreenSize(900, 2400);
        Assert.Equal(Vector2.Zero, pane.XY);
        Assert.Equal(Root.Size, pane.Size);
    }

    /// <summary>
    /// Allows for the rounding of a trip to screen pixels and back.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;

        /// <summary>
        /// Vectors that count as equal must share a hash code, and with a tolerance a constant is
        /// the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
