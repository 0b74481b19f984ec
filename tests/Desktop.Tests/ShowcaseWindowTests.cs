using Xunit.Abstractions;

namespace SteadyHaul.Desktop.Tests;

/// <summary>
/// The UI showcase and the physics overlay in a real window (skipped without a display): screenshots are
/// checked where the page hosts its 3D truck and where the overlay draws its figures.
/// </summary>
public sealed class ShowcaseWindowTests(ITestOutputHelper output) : ProcessTestBase(output, "showcase")
{
    private (PngImage Shot, string Log) Shoot(string args)
    {
        string data = Path.Combine(Tmp, Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(data, "shot.png");
        using GameProcess game = GameProcess.Run($"{args} --screenshot \"{shot}\" --data-dir \"{data}\"", Tmp, TimeSpan.FromMinutes(2));
        Output.WriteLine(game.Output);
        Assert.Equal(0, game.ExitCode);
        ErrorLines.AssertNone(game.Output);
        return (PngImage.Load(shot), File.ReadAllText(Path.Combine(data, "game.log")));
    }

    [WindowFact]
    public void Ui_showcase_shows_the_page_with_its_truck_over_the_scene_without_per_frame_allocations()
    {
        (PngImage img, string log) = Shoot("--ui-showcase --frames 90");
        Assert.Equal((540, 960), (img.Width, img.Height));
        Assert.True(img.DistinctColours() > 200, "screenshot has too few colours for page, scene and particles");

        // The "model3d" graph (logical 790..920 x 740..860, half size in this window) shows the red cab.
        int red = 0;
        for (int y = 372; y < 428; y++)
        {
            for (int x = 397; x < 458; x++)
            {
                (byte r, byte g, byte b) = img[x, y];
                if (r > 170 && g < 120 && b < 110)
                {
                    red++;
                }
            }
        }

        Assert.True(red > 20, $"{red} red pixels where the hosted truck should be");

        // The page's own sky is hidden: the 3D scene shows through at the bottom of the window (the road, not
        // the page's flat #6ec6ff).
        Assert.NotEqual(((byte)0x6e, (byte)0xc6, (byte)0xff), img[270, 950]);
        Assert.Contains(", 0 bytes allocated per frame by the scene renderer", log);
    }

    [WindowFact]
    public void Physics_overlay_draws_its_figures_over_a_driving_level()
    {
        (PngImage plain, _) = Shoot("--drive 1 --frames 40");
        (PngImage debug, _) = Shoot("--drive 1 --frames 40 --physics-debug");

        // The figures sit on a dark band at the top left (this pixel is its margin, left of the text); without the
        // overlay the sky is there.
        (byte r0, byte g0, byte b0) = plain[4, 30];
        (byte r1, byte g1, byte b1) = debug[4, 30];
        Assert.True(r1 + g1 + b1 < (r0 + g0 + b0) / 2, $"overlay band {r1},{g1},{b1} against sky {r0},{g0},{b0}");
    }
}
