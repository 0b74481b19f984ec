using SteadyHaul.Desktop.Rendering;

namespace SteadyHaul.Desktop.Tests.Rendering;

public class RenderQualityTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("", false)]
    public void Software_rasterisers_are_told_apart_from_gpus(string renderer, bool software)
    {
        Assert.Equal(software, RenderQuality.IsSoftwareRenderer(renderer));
        RenderQuality auto = RenderQuality.ForRenderer(renderer, windowMsaa: false);
        Assert.Equal(software ? QualityLevel.Medium : QualityLevel.High, auto.Level);
        Assert.False(auto.Msaa); // the window's multisampling is what it is
    }

    [Fact]
    public void Auto_on_a_software_rasteriser_drops_what_costs_the_most()
    {
        RenderQuality q = RenderQuality.ForRenderer("llvmpipe", windowMsaa: false);
        Assert.False(q.Msaa);
        Assert.Equal(1024, q.ShadowMapSize);
        Assert.Equal(4, q.ShadowTaps);
    }

    [Fact]
    public void Slow_frames_step_the_quality_down_one_level_at_a_time_and_only_in_auto()
    {
        var governor = new QualityGovernor(RenderQuality.High, adaptive: true);
        Assert.False(Run(governor, fps: 60, seconds: 10));
        Assert.Equal(QualityLevel.High, governor.Current.Level);

        Assert.True(Run(governor, fps: 40, seconds: 3.1f));
        Assert.Equal(QualityLevel.Medium, governor.Current.Level);
        Assert.True(governor.Current.Msaa); // kept: the window was opened with it

        Assert.True(Run(governor, fps: 40, seconds: 3.1f));
        Assert.Equal(QualityLevel.Low, governor.Current.Level);
        Assert.False(Run(governor, fps: 10, seconds: 10));
        Assert.Equal(QualityLevel.Low, governor.Current.Level);

        var chosen = new QualityGovernor(RenderQuality.High, adaptive: false);
        Assert.False(Run(chosen, fps: 20, seconds: 10));
        Assert.Equal(QualityLevel.High, chosen.Current.Level);
    }

    [Fact]
    public void Frames_that_do_not_count_and_single_stalls_do_not_step_down()
    {
        var governor = new QualityGovernor(RenderQuality.High, adaptive: true);
        // Unfocused or minimised: no judgement however slow.
        Assert.False(Run(governor, fps: 5, seconds: 20, counts: false));
        // A one-second load stall among fast frames is not a slow frame rate.
        Assert.False(governor.Frame(1f, counts: true));
        Assert.False(Run(governor, fps: 60, seconds: 4));
        Assert.Equal(QualityLevel.High, governor.Current.Level);
    }

    private static bool Run(QualityGovernor governor, float fps, float seconds, bool counts = true)
    {
        bool stepped = false;
        int frames = (int)(fps * seconds);
        for (int i = 0; i < frames; i++)
        {
            stepped |= governor.Frame(1f / fps, counts);
        }

        return stepped;
    }
}
