using System.Numerics;
using System.Text;
using Raylib_cs;
using SteadyHaul.Desktop.Rendering;
using SteadyHaul.Engine;
using SteadyHaul.Engine.UI;
using RlColor = Raylib_cs.Color;
using Texture2D = Raylib_cs.Texture2D;

namespace SteadyHaul.Desktop;

/// <summary>
/// Draws the UI toolkit's draw list with raylib over the 3D view, and measures text with the real fonts for the
/// toolkit's layout. Owns the UI fonts and the package textures it loads; one instance per window.
/// </summary>
internal sealed unsafe class UiRenderer : ITextMetrics, IDisposable
{
    // Glyphs are rasterised once this large and scaled down (with mipmaps) so text stays crisp at any size.
    private const int FontBaseSize = 96;
    private const float LineHeightFactor = 1.2f;

    // The atlas leaves room for the widest outline around every glyph; a glyph's quad needs only enough of it for
    // the filtered edge (mipmaps spread it a few texels): the rest is transparent texels rasterised for nothing.
    private const int FillPadding = 4;
    private const int OutlineMargin = 4;

    // Fans up to this many triangle corners (a rounded panel has about 110) are cut anew on the stack.
    private const int MaxCutIndices = 3 * 128;

    private readonly Dictionary<string, Font> _fonts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiFontAtlas> _atlases = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = [];
    private readonly Stack<Vector4> _clips = new();
    private bool _disposed;

    /// <summary>Resolves a texture made elsewhere (a render texture) to its raylib texture.</summary>
    public Func<object, Texture2D?>? ResolveNative { get; set; }

    /// <summary>Draws a 3D object hosted in a UI graph (see the toolkit's draw-list contract).</summary>
    public Action<UIDrawCommand>? DrawModel { get; set; }

    /// <summary>Loads the registered fonts and makes this the toolkit's text measure.</summary>
    public void Install()
    {
        foreach (DynamicFont f in FontManager.All)
        {
            GetFont(f.Name);
        }

        FontManager.Metrics = this;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, string font, float size)
    {
        if (text.IsEmpty)
        {
            return 0;
        }

        Font f = GetFont(font);
        Span<char> folded = text.Length <= 512 ? stackalloc char[text.Length] : new char[text.Length];
        ReadOnlySpan<char> run = FoldFullWidth(text, folded);

        // Measured from UTF-8 on the stack, as drawn: a label that changes every frame (a counter) makes no string.
        int max = Utf8Room(run);
        Span<byte> utf8 = max <= 1024 ? stackalloc byte[max] : new byte[max];
        ToUtf8Z(run, utf8);
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(f, (sbyte*)p, size, 0).X;
        }
    }

    // Raylib reads text as NUL-terminated UTF-8: the room a run needs, and the run written with its terminator.
    private static int Utf8Room(ReadOnlySpan<char> run) => Encoding.UTF8.GetMaxByteCount(run.Length) + 1;

    private static void ToUtf8Z(ReadOnlySpan<char> run, Span<byte> utf8) => utf8[Encoding.UTF8.GetBytes(run, utf8)] = 0;

    /// <summary>
    /// Full-width forms (the "：" of a Chinese-style label, U+FF01 to U+FF5E, and the ideographic space) are drawn
    /// as their ASCII twins, in the UI font's own look.
    /// </summary>
    internal static ReadOnlySpan<char> FoldFullWidth(ReadOnlySpan<char> text, Span<char> into)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            into[i] = ch switch
            {
                >= '\uFF01' and <= '\uFF5E' => (char)(ch - 0xFEE0),
                '\u3000' => ' ',
                _ => ch,
            };
        }

        return into[..text.Length];
    }

    public float LineHeight(string font, float size) => size * LineHeightFactor;

    /// <summary>Draws the current UI (call after the 3D scene, inside BeginDrawing).</summary>
    public void Draw(UIDrawList list)
    {
        ReadOnlySpan<UIDrawCommand> cmds = list.Commands;
        ReadOnlySpan<UIVertex> verts = list.Vertices;
        Rlgl.DisableBackfaceCulling();
        _clips.Clear();
        foreach (ref readonly UIDrawCommand c in cmds)
        {
            switch (c.Kind)
            {
                case UIDrawKind.Fan when c.Unclipped && _clips.Count > 0:
                    // A backdrop covers the letterbox too: lift the scissor for it, then put it back.
                    Raylib.EndScissorMode();
                    DrawFan(c, verts.Slice(c.VertexStart, c.VertexCount));
                    Scissor(_clips.Peek());
                    break;
                case UIDrawKind.Fan:
                    DrawFan(c, verts.Slice(c.VertexStart, c.VertexCount));
                    break;
                case UIDrawKind.Lines:
                    DrawLines(c, verts.Slice(c.VertexStart, c.VertexCount));
                    break;
                case UIDrawKind.Text:
                    DrawText(c);
                    break;
                case UIDrawKind.PushClip:
                    PushClip(c.Clip);
                    break;
                case UIDrawKind.PopClip:
                    PopClip();
                    break;
                case UIDrawKind.Model:
                    DrawModel?.Invoke(c);
                    break;
            }
        }

        while (_clips.Count > 0)
        {
            PopClip();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static RlColor ToRl(SteadyHaul.Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private void DrawFan(in UIDrawCommand c, ReadOnlySpan<UIVertex> v)
    {
        if (v.Length < 3)
        {
            return;
        }

        RlColor col = ToRl(c.Color);
        if (col.A == 0)
        {
            // Fully transparent (a faded-out element, an invisible hit area): nothing to see, nothing to rasterise.
            return;
        }

        uint texId = Rlgl.GetTextureIdDefault();
        if (c.Texture is { } nt && TextureOf(nt) is { } tex)
        {
            texId = tex.Id;
        }

        // Engine textures (render textures, decoded images) keep their rows bottom up; UI coordinates run down.
        bool bottomUp = c.Texture?.Native is SteadyHaul.Engine.Texture;

        // Plain fans (one colour, the white texture) are cut anew from their outline; a textured one keeps the
        // triangles its texture coordinates were laid out for.
        Span<int> cut = stackalloc int[MaxCutIndices];
        int cutCount = c.Texture is null && v.Length <= MaxCutIndices / 3 ? FanTriangles.Balanced(Positions(v, stackalloc Vector2[v.Length]), cut) : 0;
        if (UiDrawStats.Enabled)
        {
            CountFan(c, v, texId, cutCount > 0 ? cutCount / 3 : v.Length - 2);
        }

        // rlgl keeps one mode and one texture per draw of its batch. A new texture starts a new draw (the one
        // before padded for the quads that follow) whose mode is still the quads default; a new mode starts a draw
        // with the default white texture. So: texture (new draw if it changed), mode (fixes the new draw's mode,
        // resetting its texture while it is empty), texture again (sets it on the empty draw). Fans that share a
        // texture stay in one draw call and nothing is flushed.
        Rlgl.CheckRenderBatchLimit(((v.Length - 2) * 3) + 4);
        Rlgl.SetTexture(texId);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texId);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        if (cutCount > 0)
        {
            for (int i = 0; i < cutCount; i++)
            {
                Emit(v[cut[i]], bottomUp);
            }
        }
        else
        {
            for (int i = 1; i < v.Length - 1; i++)
            {
                Emit(v[0], bottomUp);
                Emit(v[i + 1], bottomUp);
                Emit(v[i], bottomUp);
            }
        }

        Rlgl.End();
    }

    private static Span<Vector2> Positions(ReadOnlySpan<UIVertex> v, Span<Vector2> into)
    {
        for (int i = 0; i < v.Length; i++)
        {
            into[i] = v[i].Position;
        }

        return into;
    }

    private void CountFan(in UIDrawCommand c, ReadOnlySpan<UIVertex> v, uint texId, int triangles)
    {
        Span<Vector2> points = Positions(v, v.Length <= 64 ? stackalloc Vector2[v.Length] : new Vector2[v.Length]);
        Vector4 screen = new(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Vector4 clip = c.Unclipped || _clips.Count == 0 ? screen : _clips.Peek();
        UiDrawStats.Add(texId, triangles, UiDrawStats.FanArea(points, clip));
    }

    private static void Emit(in UIVertex v, bool bottomUp)
    {
        Rlgl.TexCoord2f(v.Uv.X, bottomUp ? 1f - v.Uv.Y : v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private static void DrawLines(in UIDrawCommand c, ReadOnlySpan<UIVertex> v)
    {
        RlColor col = ToRl(c.Color);
        float width = c.LineWidth;
        if (col.A == 0)
        {
            return;
        }

        for (int i = 0; i < v.Length - 1; i++)
        {
            Line(v[i].Position, v[i + 1].Position);
        }

        if (c.Closed && v.Length > 2)
        {
            Line(v[^1].Position, v[0].Position);
        }

        void Line(Vector2 a, Vector2 b)
        {
            Raylib.DrawLineEx(a, b, width, col);
            UiDrawStats.Add(Rlgl.GetTextureIdDefault(), 2, Vector2.Distance(a, b) * width);
        }
    }

    private void DrawText(in UIDrawCommand c)
    {
        if ((c.Text is null && c.TextBuffer is null) || c.TextLength <= 0)
        {
            return;
        }

        bool outlined = c.LineWidth > 0 && c.OutlineColor.A8 > 0;
        if (c.Color.A8 == 0 && !outlined)
        {
            return;
        }

        Font font = GetFont(c.Font ?? UIConfig.DefaultFont);
        ReadOnlySpan<char> raw = c.TextChars;
        Span<char> folded = raw.Length <= 512 ? stackalloc char[raw.Length] : new char[raw.Length];
        ReadOnlySpan<char> run = FoldFullWidth(raw, folded);
        int max = Utf8Room(run);
        Span<byte> utf8 = max <= 1024 ? stackalloc byte[max] : new byte[max];
        ToUtf8Z(run, utf8);
        fixed (byte* p = utf8)
        {
            sbyte* s = (sbyte*)p;
            if (outlined)
            {
                RlColor oc = ToRl(c.OutlineColor);
                int radius = (int)MathF.Round(c.LineWidth * font.BaseSize / MathF.Max(1f, c.FontSize));
                if (_atlases.TryGetValue(c.Font ?? UIConfig.DefaultFont, out UiFontAtlas? atlas) && atlas.TryOutline(radius, out Font outline))
                {
                    // The outline width on screen in atlas texels: the baked outline nearest to it, drawn once.
                    outline = Trimmed(outline, radius + OutlineMargin);
                    Raylib.DrawTextPro(outline, s, c.Origin, Vector2.Zero, c.Rotation, c.FontSize, 0, oc);
                    UiDrawStats.AddText(outline, run, c.FontSize);
                }
                else
                {
                    // raylib's built-in font (no file to bake from), or the first frames: eight offset copies.
                    float w = c.LineWidth;
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4f;
                        Vector2 off = new(MathF.Cos(a) * w, MathF.Sin(a) * w);
                        Raylib.DrawTextPro(font, s, c.Origin + off, Vector2.Zero, c.Rotation, c.FontSize, 0, oc);
                        UiDrawStats.AddText(font, run, c.FontSize);
                    }
                }
            }

            if (c.Color.A8 > 0)
            {
                font = Trimmed(font, FillPadding);
                Raylib.DrawTextPro(font, s, c.Origin, Vector2.Zero, c.Rotation, c.FontSize, 0, ToRl(c.Color));
                UiDrawStats.AddText(font, run, c.FontSize);
            }
        }
    }

    /// <summary>The font drawing its glyphs' quads with at most <paramref name="padding"/> texels around each.</summary>
    private static Font Trimmed(Font font, int padding) => font.GlyphPadding > padding ? font with { GlyphPadding = padding } : font;

    private void PushClip(Vector4 r)
    {
        if (_clips.Count > 0)
        {
            Vector4 p = _clips.Peek();
            float x0 = MathF.Max(p.X, r.X), y0 = MathF.Max(p.Y, r.Y);
            float x1 = MathF.Min(p.X + p.Z, r.X + r.Z), y1 = MathF.Min(p.Y + p.W, r.Y + r.W);
            r = new Vector4(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
            Raylib.EndScissorMode();
        }

        _clips.Push(r);
        Scissor(r);
    }

    private void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }

        _clips.Pop();
        Raylib.EndScissorMode();
        UiDrawStats.Flush();
        if (_clips.Count > 0)
        {
            Scissor(_clips.Peek());
        }
    }

    private static void Scissor(Vector4 r)
    {
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Z), (int)MathF.Ceiling(r.W));
        UiDrawStats.Flush();
    }

    private Texture2D? TextureOf(NTexture nt)
    {
        if (nt.BackendHandle is Texture2D cached)
        {
            return cached;
        }

        if (nt.Native is { } native)
        {
            return ResolveNative?.Invoke(native);
        }

        if (nt.File is null || Resources.ResolveFile(nt.File) is not { } path)
        {
            return null;
        }

        Texture2D t = Raylib.LoadTexture(path);
        if (t.Id == 0)
        {
            Log.Error("UI texture failed to load: " + nt.File);
            nt.BackendHandle = Raylib.GetFontDefault().Texture;
            return null;
        }

        Raylib.GenTextureMipmaps(&t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        _textures.Add(t);
        nt.BackendHandle = t;
        return t;
    }

    /// <summary>The game's own font (the UI's default), loaded on first use.</summary>
    internal Font GameFont => GetFont(UIConfig.DefaultFont);

    private Font GetFont(string name)
    {
        if (_fonts.TryGetValue(name, out Font f))
        {
            return f;
        }

        f = Raylib.GetFontDefault();
        if (FontManager.GetFont(name) is { } df && Resources.ResolveFile(df.ResourcePath) is { } path)
        {
            string? fallback = df.FallbackResourcePath is { } fb ? Resources.ResolveFile(fb) : null;
            if (df.FallbackResourcePath is not null && fallback is null)
            {
                Log.Warning("UI fallback font missing: " + df.FallbackResourcePath);
            }

            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            if (UiFontAtlas.Load(path, fallback, FontBaseSize) is { } atlas)
            {
                Log.Info($"UI font {name}: {atlas.Font.Texture.Width}x{atlas.Font.Texture.Height} atlas in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
                _atlases[name] = atlas;
                f = atlas.Font;
            }
            else
            {
                Log.Error("UI font failed to load: " + df.ResourcePath);
            }
        }

        _fonts[name] = f;
        return f;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (UiFontAtlas atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();

        foreach (Texture2D t in _textures)
        {
            Raylib.UnloadTexture(t);
        }

        _fonts.Clear();
        _textures.Clear();
    }
}
