using Raylib_cs;
using SteadyHaul.Engine;
using EngineTexture2D = SteadyHaul.Engine.Texture2D;

namespace SteadyHaul.Desktop;

/// <summary>Decodes image files under the resources root (PNG, JPG, ...) into engine textures.</summary>
internal static unsafe class TextureFiles
{
    /// <summary>Lets <c>Resources.Load&lt;Texture2D&gt;(path)</c> read image files.</summary>
    public static void Register() => Resources.RegisterAssetFactory<EngineTexture2D>(Load);

    public static EngineTexture2D? Load(string resourcePath, string file)
    {
        // Decoding is CPU work in raylib (no window needed).
        Image image = Raylib.LoadImage(file);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return null; // Resources reports the failed load
        }

        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);

            // Engine textures keep rows bottom up (v = 0 is the first row).
            Raylib.ImageFlipVertical(ref image);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new EngineTexture2D(image.Width, image.Height, pixels, resourcePath) { SourceFile = file };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
