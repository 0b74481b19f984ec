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

    [Fact]
    public void The_first_seconds_hitches_do_not_step_down_but_a_slow_machine_with_hitches_does()
    {
        // A run's first seconds: fast frames with a handful of stalls of 0.1-0.25 s (a level built, an outline
        // baked, code compiled) that together take longer than the frames around them.
        var governor = new QualityGovernor(RenderQuality.Medium, adaptive: true);
        for (int second = 0; second < 12; second++)
        {
            for (int i = 0; i < 60; i++)
            {
                Assert.False(governor.Frame(i % 20 == 0 ? 0.25f : 1f / 60f, counts: true));
            }
        }

        Assert.Equal(QualityLevel.Medium, governor.Current.Level);

        // The same stalls on a machine that draws 45 frames a second the rest of the time.
        bool stepped = false;
        for (int i = 0; i < 200; i++)
        {
            stepped |= governor.Frame(i % 20 == 0 ? 0.25f : 1f / 45f, counts: true);
        }

        Assert.True(stepped);
        Assert.Equal(QualityLevel.Low, governor.Current.Level);
    }

    [Theory]
    [InlineData(60f, 0, 60f)]
    [InlineData(60f, 10, 60f)] // a tenth of the frames stalled: left out
    [InlineData(40f, 5, 40f)]
    [InlineData(60f, 30, 21.6f)] // stalls in nearly a third of the frames are the frame rate
    public void The_typical_frame_rate_leaves_out_the_slowest_tenth(float fps, int stalledPercent, float expected)
    {
        var times = new float[100];
        for (int i = 0; i < times.Length; i++)
        {
            times[i] = i < stalledPercent ? 0.15f : 1f / fps;
        }

        float typical = QualityGovernor.TypicalFps(times);
        Assert.InRange(typical, expected * 0.97f, expected * 1.03f);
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
