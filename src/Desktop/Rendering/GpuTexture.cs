/*
 * Keeps a GPU texture in step with an engine texture. Get finds or makes the copy through the
 * engine object's Gpu slot, lists it with the owner for later release, and loads it when the
 * versions differ or nothing is loaded. Pixel textures of unchanged size are updated in place;
 * other loads release the old GPU object first.
 */
using Raylib_cs;
using EngineRenderTexture = SteadyHaul.Engine.RenderTexture;
using EngineTexture = SteadyHaul.Engine.Texture;
using EngineTexture2D = SteadyHaul.Engine.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace SteadyHaul.Desktop.Rendering;

/// <summary>The GPU copy of an engine texture or render texture; one owner, released once.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    /// <summary>
    /// Weak, so that this copy does not keep the engine texture alive; IsOrphan relies on that to
    /// notice collection.
    /// </summary>
    private readonly WeakReference<EngineTexture> _source;
    private RlTexture _texture;
    private RenderTexture2D _target;
    private bool _isTarget;
    private bool _loaded;

    private GpuTexture(EngineTexture source)
    {
        _source = new WeakReference<EngineTexture>(source);
    }

    public int Version { get; private set; } = int.MinValue;

    /// <summary>The texture to sample (the colour buffer of a render texture).</summary>
    public RlTexture Texture => _isTarget ? _target.Texture : _texture;

    public RenderTexture2D Target => _target;

    public bool IsOrphan => !_source.TryGetTarget(out EngineTexture? t) || t.IsDestroyed;

    public static GpuTexture? Get(EngineTexture texture, GpuResources owner)
    {
        if (texture.IsDestroyed)
        {
            return null;
        }

        if (texture.Gpu is not GpuTexture gpu)
        {
            gpu = new GpuTexture(texture);
            texture.Gpu = gpu;
            owner.Track(gpu);
        }

        // A failed load leaves _loaded false, so the next Get tries again even at the same
        // version.
        if (gpu.Version != texture.Version || !gpu._loaded)
        {
            gpu.Load(texture);
        }

        return gpu._loaded ? gpu : null;
    }

    private void Load(EngineTexture texture)
    {
        Version = texture.Version;
        switch (texture)
        {
            case EngineRenderTexture rt:
                // Must run before _isTarget changes, because Release uses the flag to pick which
                // GPU object to unload. The new target does not carry over what was drawn in the
                // old one.
                Release();
                _target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
                _isTarget = true;
                _loaded = _target.Id != 0;
                break;
            case EngineTexture2D t2:
                // The same size allows overwriting the pixels under the existing id; a 64x64
                // texture that becomes 128x64 needs a new one.
                if (_loaded && !_isTarget && _texture.Width == t2.Width && _texture.Height == t2.Height)
                {
                    fixed (byte* p = t2.Pixels)
                    {
                        Rlgl.UpdateTexture(_texture.Id, 0, 0, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, p);
                    }
                }
                else
                {
                    Release();
                    fixed (byte* p = t2.Pixels)
                    {
                        uint id = Rlgl.LoadTexture(p, t2.Width, t2.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                        _texture = new RlTexture { Id = id, Width = t2.Width, Height = t2.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    }

                    _isTarget = false;
                    _loaded = _texture.Id != 0;
                }

                break;
            default:
                // Other texture kinds load nothing, so Get answers null for a new copy.
                return;
        }

        if (_loaded)
        {
            // Filter and wrap are applied only here, so a changed mode shows at the next load, not
            // at once.
            Raylib.SetTextureFilter(Texture, texture.FilterMode == Engine.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(Texture, texture.WrapMode == Engine.TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        }
    }

    private void Release()
    {
        if (!_loaded)
        {
            return;
        }

        if (_isTarget)
        {
            Raylib.UnloadRenderTexture(_target);
        }
        else
        {
            Raylib.UnloadTexture(_texture);
        }

        _target = default;
        _texture = default;
        _loaded = false;
    }

    public void Dispose()
    {
        Release();
        // Clears the slot only while it still points here, so a newer copy is not unhooked; the
        // next Get then makes a fresh one.
        if (_source.TryGetTarget(out EngineTexture? t) && ReferenceEquals(t.Gpu, this))
        {
            t.Gpu = null;
        }

        Version = int.MinValue;
    }
}
