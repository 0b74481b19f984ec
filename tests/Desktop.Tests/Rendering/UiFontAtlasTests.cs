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

    [Fact]
    public void A_baked_outline_covers_its_radius_and_carries_every_mipmap_level_down_to_one_texel()
    {
        // 8 x 2 texels; distances in sixteenths: covered, inside the outline, on its soft edge, outside.
        const int w = 8, h = 2;
        byte[] distance = [0, 16, 32, 40, 48, 64, 255, 255, 0, 0, 16, 16, 32, 48, 255, 255];

        byte[] pixels = UiFontAtlas.BakeOutline(distance, w, h, radius: 2);

        // 8x2, 4x1, 2x1, 1x1 grey-alpha texels, one after the other (what the upload reads).
        Assert.Equal(4, UiFontAtlas.MipLevels(w, h));
        Assert.Equal(((8 * 2) + 4 + 2 + 1) * 2, pixels.Length);
        byte Alpha(int texel) => pixels[(texel * 2) + 1];
        Assert.All(Enumerable.Range(0, pixels.Length / 2), i => Assert.Equal(255, pixels[i * 2]));
        Assert.Equal(255, Alpha(0)); // on the glyph
        Assert.Equal(255, Alpha(1)); // 1 texel out: within the radius
        Assert.Equal(127, Alpha(2)); // 2 texels: half way through the soft edge
        Assert.Equal(0, Alpha(3)); // 2.5 texels: outside
        // Level 1 (4 x 1): each texel the mean of the 2 x 2 below it.
        Assert.Equal((255 + 255 + 255 + 255 + 2) / 4, Alpha(16));
        Assert.Equal((127 + 0 + 255 + 255 + 2) / 4, Alpha(17));
        Assert.Equal((0 + 0 + 0 + 0 + 2) / 4, Alpha(19));
        // Level 3 (1 x 1): the mean of level 2.
        int l2a = Alpha(20), l2b = Alpha(21);
        Assert.Equal((l2a + l2b + l2a + l2b + 2) / 4, Alpha(22));
    }
}
