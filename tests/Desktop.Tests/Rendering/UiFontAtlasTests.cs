namespace SteadyHaul.Desktop.Tests.Rendering;

public class UiFontAtlasTests
{
    [Fact]
    public void Outline_distances_are_euclidean_from_the_nearest_covered_texel_and_capped()
    {
        const int w = 40, h = 30;
        var alpha = new byte[w * h];
        alpha[(10 * w) + 10] = 255; // one covered texel
        alpha[(10 * w) + 30] = 127; // under half covered: not a glyph texel
        alpha[(25 * w) + 30] = 200;

        byte[] d = UiFontAtlas.Distances(alpha, w, h);

        float At(int x, int y) => d[(y * w) + x] / 16f;
        Assert.Equal(0f, At(10, 10));
        Assert.Equal(0f, At(30, 25));
        Assert.Equal(3f, At(13, 10), 0.07f);
        Assert.Equal(5f, At(13, 14), 0.07f); // 3-4-5
        Assert.Equal(5f, At(30, 20), 0.07f); // the half-covered texel at (30, 10) doesn't count
        Assert.Equal(255 / 16f, At(39, 0), 0.01f); // far away: capped
    }
}
