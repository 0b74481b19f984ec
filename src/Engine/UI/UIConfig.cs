namespace SteadyHaul.Engine.UI;

/// <summary>Toolkit-wide settings.</summary>
public static class UIConfig
{
    static UIConfig()
    {
        Runtime.RegisterReset(Reset, 700);
    }

    /// <summary>Logical width of the UI; the window is scaled to it.</summary>
    public const float DesignWidth = 1080f;

    /// <summary>Logical height of the UI.</summary>
    public const float DesignHeight = 1920f;

    /// <summary>Font used by text fields that name none.</summary>
    public static string DefaultFont { get; set; } = "Saira Black";

    /// <summary>Package item url of the sound every button plays on click (null: none).</summary>
    public static string? ButtonSound { get; set; }

    /// <summary>Volume factor of <see cref="ButtonSound"/>; 0 silences it.</summary>
    public static float ButtonSoundVolumeScale { get; set; } = 1f;

    /// <summary>
    /// Plays a sound item (resource file path, volume). By default the file is loaded once as a clip and played
    /// through the engine's audio device; tests may replace it.
    /// </summary>
    public static Action<string, float>? PlaySound { get; set; } = PlayOneShot;

    /// <summary>Whether windows come to the front of their layer when touched.</summary>
    public static bool BringWindowToFrontOnClick { get; set; } = true;

    /// <summary>Distance in logical pixels a touch must move before a drag starts.</summary>
    public static float ClickDragSensitivity { get; set; } = 10f;

    /// <summary>Plays the sound file <paramref name="file"/> once at <paramref name="volume"/> (silent when it cannot be loaded).</summary>
    public static void PlayOneShot(string file, float volume)
    {
        if (AudioClip.Load(file) is { } clip)
        {
            Audio.Backend.Play(clip, volume, 1f, false);
        }
    }

    private static void Reset()
    {
        DefaultFont = "Saira Black";
        ButtonSound = null;
        ButtonSoundVolumeScale = 1f;
        PlaySound = PlayOneShot;
        BringWindowToFrontOnClick = true;
        ClickDragSensitivity = 10f;
    }
}
