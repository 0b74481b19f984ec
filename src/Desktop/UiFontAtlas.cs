using Raylib_cs;
using Texture2D = Raylib_cs.Texture2D;

namespace SteadyHaul.Desktop;

/// <summary>
/// A UI font with outlines baked into textures: the glyph atlas is laid out with room around every glyph, the
/// distance from each texel to the nearest glyph texel is computed once, and an outline of any width up to that
/// room is a second texture with the same layout (the glyphs grown by the width). Outlined text then costs two
/// text draws (outline, fill) instead of one per outline offset.
/// </summary>
internal sealed unsafe class UiFontAtlas : IDisposable
{
    /// <summary>Room around each glyph in atlas texels: the widest outline that can be baked.</summary>
    public const int Padding = 12;

    // Distances are kept in sixteenths of a texel, capped, one byte per texel.
    private const int DistanceScale = 16;

    // Worked out off the main thread at load; until it is ready outlines are drawn the slow way.
    private readonly Task<byte[]> _distance;
    private readonly int _width;
    private readonly int _height;
    private readonly Dictionary<int, Texture2D> _outlines = [];
    private readonly Dictionary<int, Task<byte[]>> _bakes = [];
    private bool _disposed;

    private UiFontAtlas(Font font, Task<byte[]> distance, int width, int height)
    {
        Font = font;
        _distance = distance;
        _width = width;
        _height = height;
    }

    /// <summary>The fill font (its texture holds the glyphs as drawn).</summary>
    public Font Font { get; }

    // The fallback's em is drawn at this share of the main font's em: ideographs beside capitals look their size.
    private const float FallbackEmScale = 0.85f;

    // Beyond Latin-1, the main font's general punctuation, currency, letterlike, arrow and maths symbols.
    private const int SymbolsFirst = 0x2000;
    private const int SymbolsLast = 0x22FF;

    /// <summary>
    /// The code points the atlas holds, by the file they come from: Latin-1 and the main font's symbols from the
    /// main file, then every other code point the fallback file has (a subset cut to the game's texts).
    /// </summary>
    internal static (int[] Main, int[] Fallback) PlanCodepoints(FontFileInfo? main, FontFileInfo? fallback)
    {
        var mainSet = new SortedSet<int>();
        for (int c = 32; c < 256; c++)
        {
            mainSet.Add(c);
        }

        if (main is not null)
        {
            foreach (int c in main.Codepoints)
            {
                if (c is >= SymbolsFirst and <= SymbolsLast)
                {
                    mainSet.Add(c);
                }
            }
        }

        var rest = new SortedSet<int>();
        if (fallback is not null)
        {
            foreach (int c in fallback.Codepoints)
            {
                if (c >= 32 && !mainSet.Contains(c))
                {
                    rest.Add(c);
                }
            }
        }

        return ([.. mainSet], [.. rest]);
    }

    /// <summary>
    /// Loads a TTF/OTF file at <paramref name="baseSize"/> with the glyphs it lacks taken from
    /// <paramref name="fallbackPath"/> (sized and set on the main font's baseline), all in one atlas; null when
    /// the main file can't be read. A fallback that can't be read is left out.
    /// </summary>
    public static UiFontAtlas? Load(string path, string? fallbackPath, int baseSize)
    {
        if (Read(path) is not { } file)
        {
            return null;
        }

        FontFileInfo? mainInfo = FontFileInfo.Read(file);
        byte[]? fallback = fallbackPath is null ? null : Read(fallbackPath);
        FontFileInfo? fallbackInfo = fallback is null ? null : FontFileInfo.Read(fallback);
        (int[] mainCps, int[] fallbackCps) = PlanCodepoints(mainInfo, fallbackInfo);

        GlyphInfo* glyphs = LoadGlyphs(file, baseSize, mainCps);
        if (glyphs is null)
        {
            return null;
        }

        int count = mainCps.Length;
        if (mainInfo is not null && fallback is not null && fallbackInfo is not null && fallbackCps.Length > 0)
        {
            float mainEm = baseSize * mainInfo.UnitsPerEm / (float)(mainInfo.Ascent - mainInfo.Descent);
            int size = Math.Max(1, (int)MathF.Round(fallbackInfo.LineHeightForEm(mainEm * FallbackEmScale)));
            GlyphInfo* extra = LoadGlyphs(fallback, size, fallbackCps);
            if (extra is not null)
            {
                // Each file's glyphs hang from its own ascent: put the fallback's baseline on the main one's.
                float mainBaseline = mainInfo.Ascent * baseSize / (float)(mainInfo.Ascent - mainInfo.Descent);
                float fallbackBaseline = fallbackInfo.Ascent * size / (float)(fallbackInfo.Ascent - fallbackInfo.Descent);
                int shift = (int)MathF.Round(mainBaseline - fallbackBaseline);
                var all = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * (count + fallbackCps.Length)));
                Buffer.MemoryCopy(glyphs, all, sizeof(GlyphInfo) * count, sizeof(GlyphInfo) * count);
                for (int i = 0; i < fallbackCps.Length; i++)
                {
                    GlyphInfo g = extra[i];
                    g.OffsetY += shift;
                    all[count + i] = g;
                }

                // The images moved into the new array; only the old arrays go.
                Raylib.MemFree(glyphs);
                Raylib.MemFree(extra);
                glyphs = all;
                count += fallbackCps.Length;
            }
        }

        return Build(glyphs, count, baseSize);
    }

    private static byte[]? Read(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static GlyphInfo* LoadGlyphs(byte[] file, int size, int[] codepoints)
    {
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            return Raylib.LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        }
    }

    private static UiFontAtlas? Build(GlyphInfo* glyphs, int count, int baseSize)
    {
        Rectangle* recs = null;
        Image atlas = Raylib.GenImageFontAtlas(glyphs, &recs, count, baseSize, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, count);
            return null;
        }

        // The distances read a copy of the atlas's alpha, so the image can go as soon as it is uploaded.
        int texels = atlas.Width * atlas.Height;
        int stride = atlas.Format == PixelFormat.UncompressedGrayAlpha ? 2 : 4;
        var alpha = new byte[texels];
        byte* src = (byte*)atlas.Data;
        for (int i = 0; i < texels; i++)
        {
            alpha[i] = src[(i * stride) + stride - 1];
        }

        int aw = atlas.Width, ah = atlas.Height;
        Task<byte[]> distance = Task.Run(() => Distances(alpha, aw, ah));
        var font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = count,
            GlyphPadding = Padding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Upload(atlas),
        };
        var result = new UiFontAtlas(font, distance, atlas.Width, atlas.Height);
        Raylib.UnloadImage(atlas);
        return result;
    }

    /// <summary>
    /// The font drawing the glyphs grown by <paramref name="radius"/> atlas texels (1 to <see cref="Padding"/>);
    /// false while the distances, or the outline of that width, are still being worked out. An outline is baked
    /// off the main thread (its texels and every mipmap level) the first time it is asked for, and uploaded once
    /// ready, so a text with a new outline width costs the frame an upload, not a bake.
    /// </summary>
    public bool TryOutline(int radius, out Font outline)
    {
        outline = Font;
        if (!_distance.IsCompletedSuccessfully)
        {
            return false;
        }

        radius = Math.Clamp(radius, 1, Padding);
        if (!_outlines.TryGetValue(radius, out Texture2D tex))
        {
            if (!_bakes.TryGetValue(radius, out Task<byte[]>? bake))
            {
                byte[] distance = _distance.Result;
                int w = _width, h = _height, r = radius;
                _bakes[radius] = Task.Run(() => BakeOutline(distance, w, h, r));
                return false;
            }

            if (!bake.IsCompleted)
            {
                return false;
            }

            _bakes.Remove(radius);
            tex = Upload(bake.Result, _width, _height);
            _outlines[radius] = tex;
        }

        outline.Texture = tex;
        return true;
    }

    /// <summary>Waits for the outline distances (tests, screenshots).</summary>
    public void WaitReady() => _distance.Wait();

    /// <summary>
    /// Grey-alpha texels of an outline of <paramref name="radius"/> texels: white, covered where the texel is within
    /// the radius of a glyph (smooth over one texel), followed by its mipmap levels down to 1 x 1 (each texel the
    /// mean of the four below it, as the GL driver would make them).
    /// </summary>
    internal static byte[] BakeOutline(byte[] distance, int width, int height, int radius)
    {
        int levels = MipLevels(width, height);
        var pixels = new byte[MipChainBytes(width, height, levels)];
        float edge = radius + 0.5f;
        int n = width * height;
        for (int i = 0; i < n; i++)
        {
            float d = distance[i] / (float)DistanceScale;
            pixels[i * 2] = 255;
            pixels[(i * 2) + 1] = (byte)(Math.Clamp(edge - d, 0f, 1f) * 255f);
        }

        int src = 0, w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int dst = src + (w * h * 2);
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(y * 2, h - 1), y1 = Math.Min((y * 2) + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(x * 2, w - 1), x1 = Math.Min((x * 2) + 1, w - 1);
                    int sum = pixels[src + (((y0 * w) + x0) * 2) + 1] + pixels[src + (((y0 * w) + x1) * 2) + 1]
                        + pixels[src + (((y1 * w) + x0) * 2) + 1] + pixels[src + (((y1 * w) + x1) * 2) + 1];
                    pixels[dst + (((y * nw) + x) * 2)] = 255;
                    pixels[dst + (((y * nw) + x) * 2) + 1] = (byte)((sum + 2) / 4);
                }
            }

            src = dst;
            w = nw;
            h = nh;
        }

        return pixels;
    }

    /// <summary>Levels of a full mipmap chain: down to 1 x 1.</summary>
    internal static int MipLevels(int width, int height) => System.Numerics.BitOperations.Log2((uint)Math.Max(width, height)) + 1;

    private static int MipChainBytes(int width, int height, int levels)
    {
        int bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            bytes += width * height * 2;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return bytes;
    }

    private static Texture2D Upload(byte[] mipChain, int width, int height)
    {
        int levels = MipLevels(width, height);
        uint id;
        fixed (byte* p = mipChain)
        {
            id = Rlgl.LoadTexture(p, width, height, PixelFormat.UncompressedGrayAlpha, levels);
        }

        var tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = levels, Format = PixelFormat.UncompressedGrayAlpha };
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    private static Texture2D Upload(Image image)
    {
        Texture2D tex = Raylib.LoadTextureFromImage(image);
        Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    /// <summary>
    /// Distance from every texel to the nearest texel at least half covered (exact Euclidean distance transform,
    /// two separable passes), in sixteenths of a texel, capped at 255.
    /// </summary>
    internal static byte[] Distances(byte[] alpha, int w, int h)
    {
        var sq = new float[w * h];
        const float Far = 1e20f;
        for (int i = 0; i < w * h; i++)
        {
            sq[i] = alpha[i] >= 128 ? 0f : Far;
        }

        int longest = Math.Max(w, h);
        var f = new float[longest];
        var d = new float[longest];
        var v = new int[longest];
        var z = new float[longest + 1];

        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                f[y] = sq[(y * w) + x];
            }

            Transform1D(f, d, v, z, h);
            for (int y = 0; y < h; y++)
            {
                sq[(y * w) + x] = d[y];
            }
        }

        for (int y = 0; y < h; y++)
        {
            Array.Copy(sq, y * w, f, 0, w);
            Transform1D(f, d, v, z, w);
            Array.Copy(d, 0, sq, y * w, w);
        }

        var result = new byte[w * h];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = (byte)Math.Min(255f, MathF.Sqrt(sq[i]) * DistanceScale);
        }

        return result;
    }

    // The lower envelope of parabolas: d[q] = min over p of (q - p)^2 + f[p].
    private static void Transform1D(float[] f, float[] d, int[] v, float[] z, int n)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s = Intersection(f, q, v[k]);
            while (s <= z[k])
            {
                k--;
                s = Intersection(f, q, v[k]);
            }

            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }

        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q)
            {
                k++;
            }

            float dq = q - v[k];
            d[q] = (dq * dq) + f[v[k]];
        }
    }

    private static float Intersection(float[] f, int q, int p)
        => ((f[q] + (q * (float)q)) - (f[p] + (p * (float)p))) / (2f * (q - p));

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _distance.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
        foreach (Task<byte[]> bake in _bakes.Values)
        {
            bake.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
        }

        _bakes.Clear();
        foreach (Texture2D t in _outlines.Values)
        {
            Raylib.UnloadTexture(t);
        }

        _outlines.Clear();
        Raylib.UnloadFont(Font);
    }
}
