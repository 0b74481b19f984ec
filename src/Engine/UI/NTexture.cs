namespace SteadyHaul.Engine.UI;

/// <summary>
/// A picture the UI can show: an image file of a package (<see cref="File"/>, resolved by the backend through
/// <see cref="Resources"/>), or a native texture made elsewhere (<see cref="Native"/>, e.g. a render texture).
/// The backend caches its GPU handle in <see cref="BackendHandle"/>.
/// </summary>
public sealed class NTexture
{
    public NTexture(string? file, int width, int height)
    {
        File = file;
        Width = width;
        Height = height;
    }

    /// <summary>Wraps a native texture object (for example a <c>RenderTexture</c>) of the given size.</summary>
    public NTexture(object native, int width, int height)
    {
        Native = native;
        Width = width;
        Height = height;
    }

    /// <summary>Resource path of the image file (relative to the resources root), or null.</summary>
    public string? File { get; }

    /// <summary>The native texture object when the texture was not loaded from a file.</summary>
    public object? Native { get; set; }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>Number of loaders that show this texture (external textures are freed by count).</summary>
    public int RefCount { get; set; }

    /// <summary>Storage for the backend (its loaded texture); the toolkit never reads it.</summary>
    public object? BackendHandle { get; set; }
}
