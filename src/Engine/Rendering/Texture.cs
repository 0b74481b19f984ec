namespace SteadyHaul.Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
}

/// <summary>What happens outside 0..1 texture coordinates.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
}

/// <summary>
/// An image the renderer can sample. The drawing backend keeps the GPU copy in <see cref="Gpu"/> and releases
/// it when the texture is destroyed or collected.
/// </summary>
public abstract class Texture : EngineObject
{
    public int Width { get; protected set; }

    public int Height { get; protected set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Bumped when the contents change and must be uploaded again.</summary>
    public int Version { get; protected set; }

    /// <summary>The backend's GPU resource for this texture (one owner: the backend).</summary>
    internal IDisposable? Gpu { get; set; }
}

/// <summary>
/// A texture with pixels on the CPU: 8-bit RGBA, rows from the bottom up (texture coordinate v = 0 is the
/// first row), so procedural textures and render textures agree on orientation. Files under the resources
/// root load through a factory the window backend registers.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] _pixels;

    /// <summary>A texture of <paramref name="width"/> x <paramref name="height"/> transparent black texels.</summary>
    public Texture2D(int width, int height, string name = "texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1, nameof(width));
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1, nameof(height));
        Name = name;
        Width = width;
        Height = height;
        _pixels = new byte[width * height * 4];
    }

    /// <summary>A texture over existing RGBA bytes (rows bottom up); the array is used, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba, string name = "texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1, nameof(width));
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1, nameof(height));
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes, got {rgba.Length}", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    /// <summary>RGBA bytes, rows bottom up. Call <see cref="Apply"/> after editing them.</summary>
    public byte[] Pixels => _pixels;

    /// <summary>The file the texture was read from, if any.</summary>
    public string? SourceFile { get; init; }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(_pixels[i], _pixels[i + 1], _pixels[i + 2], _pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        _pixels[i] = c.R8;
        _pixels[i + 1] = c.G8;
        _pixels[i + 2] = c.B8;
        _pixels[i + 3] = c.A8;
    }

    /// <summary>Fills every texel with one colour.</summary>
    public void Fill(Color c)
    {
        for (int i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = c.R8;
            _pixels[i + 1] = c.G8;
            _pixels[i + 2] = c.B8;
            _pixels[i + 3] = c.A8;
        }
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Replaces the size and pixels (for example after decoding a file).</summary>
    public void Reinitialize(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width < 1 || height < 1 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("size and pixel count disagree", nameof(rgba));
        }

        Width = width;
        Height = height;
        _pixels = rgba;
        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"texel ({x}, {y}) outside {Width}x{Height}");
        }

        return ((y * Width) + x) * 4;
    }
}

/// <summary>
/// A texture that a camera draws into (icons of trucks, a 3D model inside a UI graph). Render-texture cameras
/// draw before the cameras that draw to the window.
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, string name = "render texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1, nameof(width));
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1, nameof(height));
        Name = name;
        Width = width;
        Height = height;
    }

    /// <summary>Changes the size; the backend recreates the target on the next draw.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1, nameof(width));
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1, nameof(height));
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Version++;
    }
}
