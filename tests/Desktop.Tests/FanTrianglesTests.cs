using System.Numerics;
using SteadyHaul.Desktop;

namespace SteadyHaul.Desktop.Tests;

public sealed class FanTrianglesTests
{
    /// <summary>A fan as the UI sends it: the centre, then the outline, closed on its first point or not.</summary>
    private static Vector2[] Fan(Vector2 centre, IEnumerable<Vector2> outline, bool closed)
    {
        var points = outline.ToList();
        if (closed)
        {
            points.Add(points[0]);
        }

        return [centre, .. points];
    }

    private static IEnumerable<Vector2> RoundedRect(float w, float h, float r, int perCorner)
    {
        (float X, float Y, float A)[] corners = [(w - r, h - r, 0), (r, h - r, 90), (r, r, 180), (w - r, r, 270)];
        foreach ((float x, float y, float a) in corners)
        {
            for (int i = 0; i <= perCorner; i++)
            {
                float t = (a + (90f * i / perCorner)) * MathF.PI / 180f;
                yield return new Vector2(x + (r * MathF.Cos(t)), y + (r * MathF.Sin(t)));
            }
        }
    }

    private static IEnumerable<Vector2> Circle(float r, int n) =>
        Enumerable.Range(0, n).Select(i => new Vector2(r * MathF.Cos(i * 2 * MathF.PI / n), r * MathF.Sin(i * 2 * MathF.PI / n)));

    private static double SignedArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (double)(c.Y - a.Y) - ((c.X - a.X) * (double)(b.Y - a.Y))) / 2;

    public static TheoryData<Vector2[], int> ConvexFans => new()
    {
        { Fan(new(100, 40), RoundedRect(200, 80, 16, 8), closed: true), 36 - 2 },
        { Fan(Vector2.Zero, Circle(50, 7), closed: true), 7 - 2 },
        { Fan(Vector2.Zero, Circle(50, 64), closed: true), 64 - 2 },
        // The centre off the middle, still inside.
        { Fan(new(180, 70), RoundedRect(200, 80, 16, 6), closed: true), 28 - 2 },
    };

    [Theory]
    [MemberData(nameof(ConvexFans))]
    public void A_convex_fan_is_cut_from_its_outline_into_the_same_area_with_the_fans_winding(Vector2[] fan, int triangles)
    {
        Span<int> idx = stackalloc int[3 * fan.Length];
        int n = FanTriangles.Balanced(fan, idx);
        Assert.Equal(3 * triangles, n);

        double fanArea = 0, cutArea = 0;
        for (int i = 1; i < fan.Length - 1; i++)
        {
            fanArea += SignedArea(fan[0], fan[i + 1], fan[i]);
        }

        var used = new HashSet<int>();
        for (int t = 0; t < n; t += 3)
        {
            Assert.All(idx.Slice(t, 3).ToArray(), k => Assert.InRange(k, 1, fan.Length - 1));
            double a = SignedArea(fan[idx[t]], fan[idx[t + 1]], fan[idx[t + 2]]);
            // Every triangle wound as the fan's own, none of them folded over.
            Assert.True(Math.Sign(a) == Math.Sign(fanArea) || Math.Abs(a) < 1e-3, $"triangle {t / 3} wound the other way");
            cutArea += a;
            used.UnionWith(idx.Slice(t, 3).ToArray());
        }

        Assert.Equal(fanArea, cutArea, 1);
        Assert.DoesNotContain(0, used);
    }

    public static TheoryData<Vector2[]> KeptFans => new()
    {
        // A star's outline turns both ways: only its centre fan draws it.
        { Fan(Vector2.Zero, Enumerable.Range(0, 10).Select(i => (i % 2 == 0 ? 50f : 20f) * new Vector2(MathF.Cos(i * MathF.PI / 5), MathF.Sin(i * MathF.PI / 5))), closed: true) },
        // A quad and a pentagon: the fan is as good.
        { Fan(new(5, 5), [new(0, 0), new(10, 0), new(10, 10), new(0, 10)], closed: false) },
        { Fan(Vector2.Zero, Circle(50, 5), closed: true) },
        // A centre outside the outline covers something else than the outline does.
        { Fan(new(500, 40), RoundedRect(200, 80, 16, 8), closed: true) },
        // An open outline: the centre fan leaves out the wedge between its last and first points.
        { Fan(new(100, 40), RoundedRect(200, 80, 16, 8), closed: false) },
        // All on one line.
        { Fan(Vector2.Zero, Enumerable.Range(0, 8).Select(i => new Vector2(i, 0)), closed: true) },
    };

    [Theory]
    [MemberData(nameof(KeptFans))]
    public void A_fan_that_is_not_a_convex_outline_around_its_centre_is_left_as_it_is(Vector2[] fan)
    {
        Span<int> idx = stackalloc int[3 * fan.Length];
        Assert.Equal(0, FanTriangles.Balanced(fan, idx));
    }
}
