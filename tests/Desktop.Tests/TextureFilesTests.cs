/*
 * Checks that image files on disk come back from Resources.Load as engine textures, and that an
 * unreadable one gives null plus an error line. Each test writes its file into the UI folder of a
 * private temp root, points Resources.Root there and calls TextureFiles.Register before loading.
 * Runtime.Reset runs before and after every test, as the engine's state is static.
 */
using Raylib_cs;
using SteadyHaul.Engine;
using EngineColor = SteadyHaul.Engine.Color;
using EngineTexture2D = SteadyHaul.Engine.Texture2D;

namespace SteadyHaul.Desktop.Tests;

public sealed class TextureFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "steady-haul-tex-" + Guid.NewGuid().ToString("N"));

    public TextureFilesTests()
    {
        Runtime.Reset();
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
    }

    public void Dispose()
    {
        Runtime.Reset();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Image_files_load_as_textures_with_rows_bottom_up()
    {
        // 2 x 2: red at the top left, green at the bottom left, blue elsewhere.
        Image img = Raylib.GenImageColor(2, 2, Raylib_cs.Color.Blue);
        Raylib.ImageDrawPixel(ref img, 0, 0, Raylib_cs.Color.Red);
        Raylib.ImageDrawPixel(ref img, 0, 1, Raylib_cs.Color.Green);
        Assert.True(Raylib.ExportImage(img, Path.Combine(_root, "UI", "dot.png")));
        // The pixels sit in native memory, which the garbage collector does not free.
        Raylib.UnloadImage(img);

        Resources.Root = _root;
        TextureFiles.Register();
        // Asked for without an extension; the broken file below is asked for with one.
        EngineTexture2D? tex = Resources.Load<EngineTexture2D>("UI/dot");
        Assert.NotNull(tex);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(EngineColor.FromBytes(0, 228, 48), tex.GetPixel(0, 0)); // raylib's GREEN, bottom row
        Assert.Equal(EngineColor.FromBytes(230, 41, 55), tex.GetPixel(0, 1)); // raylib's RED, top row
    }

    [Fact]
    public void A_file_that_is_not_an_image_gives_null_and_the_load_error_line()
    {
        File.WriteAllText(Path.Combine(_root, "UI", "broken.png"), "not a png");
        Resources.Root = _root;
        TextureFiles.Register();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        // Announced before the load, since the strict fault watch counts an unannounced error line
        // as a fault.
        Faults.ExpectErrors("load res error:UI/broken.png");
        try
        {
            Assert.Null(Resources.Load<EngineTexture2D>("UI/broken.png"));
            Assert.Equal(1, log.Count("load res error:UI/broken.png"));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
