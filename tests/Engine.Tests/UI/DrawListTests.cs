/*
 * Checks what the UI tree becomes when Root.BuildDrawList flattens it into drawing commands with
 * vertices in window pixels and alpha already multiplied in. A test hangs objects under Root,
 * builds the list and picks a command by its Kind. It then reads that command's own stretch of the
 * shared Vertices through VertexStart and VertexCount. Further tests measure the area of partial
 * fills, the memory a repeated build takes, and how hosted models are passed on. Objects have to
 * be in the tree before the build, since the list is made from what hangs there at that moment.
 */
using System.Numerics;
using SteadyHaul.Engine.UI;

namespace SteadyHaul.Engine.Tests.UI;

public sealed class DrawListTests : UiTestBase
{
    [Fact]
    public void Shapes_become_fans_in_window_pixels_with_alpha_multiplied()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        GComponent parent = Box("p", 100, 100, 400, 400);
        parent.Alpha = 0.5f;
        GGraph rect = new();
        rect.DrawRect(200, 100, 0, Color.Black, new Color(1, 0, 0, 0.8f));
        rect.SetXY(20, 40);
        parent.AddChild(rect);
        Root.AddChild(parent);

        UIDrawList list = Root.BuildDrawList();
        UIDrawCommand fan = list.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Fan);
        // The fill's alpha of 0.8 times the parent's 0.5 gives 0.4.
        Assert.Equal(0.4f, fan.Color.A, 3);
        ReadOnlySpan<UIVertex> v = list.Vertices.Slice(fan.VertexStart, fan.VertexCount);
        Assert.Equal(new Vector2(60, 70), v[0].Position);     // (120, 140) logical at scale 0.5
        // Vertex 2 is the corner opposite vertex 0: (120 + 200, 140 + 100) = (320, 240) logical,
        // halved by the scale.
        Assert.Equal(new Vector2(160, 120), v[2].Position);
    }

    [Fact]
    public void A_backdrop_covers_the_whole_wide_window_at_once_and_catches_touches_in_the_letterbox()
    {
        // 1280 x 720: the 1080 x 1920 column is 405 px wide in the middle, letterbox left and right.
        Screen.Width = 1280;
        Screen.Height = 720;
        GComponent pane = Box("pane", 0, 0, 1080, 1920);
        pane.SetPivot(0.5f, 0.5f);
        pane.SetScale(0.5f, 0.5f); // a pop-up's opening animation, half way
        pane.Alpha = 0.5f;
        GGraph dim = new() { CoverScreen = true };
        dim.DrawRect(1080, 1920, 0, Color.Black, new Color(0, 0, 0, 0.8f));
        pane.AddChild(dim);
        Root.AddChild(pane);

        UIDrawList list = Root.BuildDrawList();
        UIDrawCommand fan = list.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Fan);
        Assert.True(fan.Unclipped);
        // The cover escapes the pane's scale and clipping but still fades with it: 0.8 × 0.5 =
        // 0.4.
        Assert.Equal(0.4f, fan.Color.A, 3);
        Vector2[] corners = list.Vertices.Slice(fan.VertexStart, fan.VertexCount).ToArray().Select(v => v.Position).ToArray();
        // An ordinary child would shrink with the half-scaled pane; here the corners must be those
        // of the window itself.
        Assert.Equal([Vector2.Zero, new Vector2(1280, 0), new Vector2(1280, 720), new Vector2(0, 720)], corners);

        // The scale is 720 / 1920 = 0.375 and the column starts at (1280 - 405) / 2 = 437.5 px, so
        // x becomes (20 - 437.5) / 0.375, about -1113.
        Vector2 letterbox = Root.ScreenToLogical(new Vector2(20, 700));
        Assert.True(letterbox.X < 0);
        Assert.Same(dim, Root.HitTest(letterbox));
        // With the flag off the object is back to its rectangle inside the pane, so the same point
        // hits nothing.
        dim.CoverScreen = false;
        Assert.Null(Root.HitTest(letterbox));
    }

    /// <summary>
    /// Positions and the line width are compared unscaled, so this relies on a window where one
    /// logical unit is one pixel. Single also fails if a shape sends out more than one fan or
    /// outline.
    /// </summary>
    [Theory]
    [InlineData("rect")]
    [InlineData("roundRect")]
    [InlineData("ellipse")]
    [InlineData("regularPolygon")]
    [InlineData("star")]
    [InlineData("polygon")]
    public void Every_shape_fills_its_area_and_outlines_its_rim_without_the_fan_centre(string shape)
    {
        // The mean of these points is ((0 + 90 + 0) / 3, (0 + 0 + 60) / 3) = (30, 20). It differs
        // from the middle of the 100 x 60 area, (50, 30), so the check can tell which one the fan
        // turns about.
        Vector2[] triangle = [new(0, 0), new(90, 0), new(0, 60)];
        GGraph g = new();
        switch (shape)
        {
            case "rect": g.DrawRect(100, 60, 3, Color.Black, Color.White); break;
            case "roundRect": g.DrawRoundRect(100, 60, Color.White, 12, 3, Color.Black); break;
            case "ellipse": g.DrawEllipse(100, 60, Color.White, 3, Color.Black); break;
            case "regularPolygon": g.DrawRegularPolygon(100, 60, 6, Color.White, 3, Color.Black); break;
            case "star": g.DrawStar(100, 60, 5, 0.5f, Color.White, 3, Color.Black); break;
            default: g.DrawPolygon(100, 60, triangle, Color.White, 3, Color.Black); break;
        }

        Root.AddChild(g);
        UIDrawList list = Root.BuildDrawList();
        UIDrawCommand fan = list.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Fan);
        UIDrawCommand lines = list.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Lines);
        Vector2[] f = list.Vertices.Slice(fan.VertexStart, fan.VertexCount).ToArray().Select(v => v.Position).ToArray();
        Vector2[] l = list.Vertices.Slice(lines.VertexStart, lines.VertexCount).ToArray().Select(v => v.Position).ToArray();
        Assert.True(lines.Closed);
        Assert.Equal(3f, lines.LineWidth, 3);
        Assert.Equal(Color.Black, lines.Color);
        Assert.Equal(Color.White, fan.Color);
        switch (shape)
        {
            case "rect":
                // A rectangle's fan has no centre vertex, so the same corners serve as fill and as
                // outline.
                Assert.Equal(f, l);
                break;
            case "polygon":
                Assert.Equal(new Vector2(30, 20), f[0]);    // the fan turns about the mean of the points
                Assert.Equal(triangle, f[1..^1]);
                // The fan repeats its first rim point to close the last triangle. The outline
                // leaves that point out because its Closed flag joins the ends.
                Assert.Equal(f[1], f[^1]);
                Assert.Equal(triangle, l);
                break;
            default:
                Assert.Equal(new Vector2(50, 30), f[0]);    // centre first, rim closed back to its first point
                Assert.True(Vector2.Distance(f[1], f[^1]) < 1e-3f, $"rim ends at {f[^1]}, not at its start {f[1]}");
                Assert.Equal(f[1..^1], l);
                break;
        }
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.75f)]
    public void Partial_fills_cover_the_asked_share_of_the_image(FillMethod method, int origin, float amount)
    {
        GImage img = new() { FillMethod = method, FillOrigin = origin, FillAmount = amount };
        img.SetSize(200, 200);
        Root.AddChild(img);
        UIDrawList list = Root.BuildDrawList();
        UIDrawCommand fan = list.Commands.ToArray().Single(c => c.Kind == UIDrawKind.Fan);
        ReadOnlySpan<UIVertex> v = list.Vertices.Slice(fan.VertexStart, fan.VertexCount);
        float area = 0;
        // Adds up the triangles around vertex 0, each half the absolute cross product of two
        // neighbouring edges. A quarter of a 200 x 200 image should come to 10000.
        for (int i = 1; i < v.Length - 1; i++)
        {
            Vector2 a = v[i].Position - v[0].Position, b = v[i + 1].Position - v[0].Position;
            area += MathF.Abs((a.X * b.Y) - (a.Y * b.X)) * 0.5f;
        }

        if (method != FillMethod.Radial360)
        {
            // A straight fill is a plain rectangle, so width times height replaces the sum: a
            // quarter horizontal fill is 50 x 200.
            area = Math.Abs(Area4(v));
        }

        // The third argument is a tolerance of 400, one per cent of the full image.
        Assert.Equal(200 * 200 * amount, area, 200 * 200 * 0.01f);
    }

    /// <summary>
    /// Takes the width from vertices 0 and 1 and the height from 0 and 3, so it holds only for an
    /// upright rectangle with its corners in rim order. The product carries a sign, which the
    /// caller removes.
    /// </summary>
    private static float Area4(ReadOnlySpan<UIVertex> v) =>
        (v[1].Position.X - v[0].Position.X) * (v[3].Position.Y - v[0].Position.Y);

    [Fact]
    public void A_static_page_is_rebuilt_without_allocating_and_a_change_shows_next_build()
    {
        for (int i = 0; i < 50; i++)
        {
            GGraph g = new();
            g.DrawRoundRect(80, 40, Color.White, 10, 2, Color.Black);
            g.SetXY(i * 10, i * 20);
            Root.AddChild(g);
            Root.AddChild(new GTextField { Text = "item " + i, FontSize = 24 });
        }

        // Two builds go ahead of the measurement so that buffers filled on first use are not
        // counted against the repeated builds.
        Root.BuildDrawList();
        Root.Invalidate();
        Root.BuildDrawList();
        // This counter covers the current thread alone, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            Root.Invalidate();
            Root.BuildDrawList();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        // There is no Invalidate after this: hiding the object has to bring about the shorter list
        // by itself.
        int count = Root.BuildDrawList().Count;
        ((GGraph)Root.GetChildAt(0)).Visible = false;
        Assert.True(Root.BuildDrawList().Count < count);
    }

    [Fact]
    public void Grayed_objects_draw_grey_and_hosted_models_go_out_as_model_commands()
    {
        GGraph red = new() { Grayed = true };
        red.DrawRect(10, 10, 0, Color.Black, Color.Red);
        Root.AddChild(red);
        GGraph host = new();
        host.SetXY(300, 400);
        GameObject model = new("model");
        host.SetNativeObject(new GoWrapper(model));
        Root.AddChild(host);

        UIDrawCommand[] cmds = Root.BuildDrawList().Commands.ToArray();
        UIDrawCommand fan = cmds.Single(c => c.Kind == UIDrawKind.Fan);
        // Pure red has R = 1 and G = 0, so equal channels show that the colour was turned to grey.
        Assert.Equal(fan.Color.R, fan.Color.G);
        UIDrawCommand m = cmds.Single(c => c.Kind == UIDrawKind.Model);
        Assert.Same(model, m.Model);
        // The command carries the same GameObject, placed where its host stands.
        Assert.Equal(new Vector2(300, 400), m.Origin);
    }
}
