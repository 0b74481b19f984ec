namespace SteadyHaul.Engine;

/// <summary>Settings the game gives the host about how it wants to run.</summary>
public static class Application
{
    static Application()
    {
        Runtime.RegisterReset(static () => TargetFrameRate = -1, 900);
    }

    /// <summary>Frames per second the host should aim for; -1 leaves it to the host.</summary>
    public static int TargetFrameRate { get; set; } = -1;
}
