namespace SteadyHaul.Engine;

/// <summary>
/// What a sound device gives the engine. Voices are small positive handles; 0 means "not playing" (no device,
/// or the clip could not be played). All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>False when there is no sound device: every call is then a no-op.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> and answers its voice handle.</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Pauses (true) or resumes (false) every voice, for example while an advertisement covers the game.</summary>
    void SetPaused(bool paused);
}

/// <summary>
/// The audio device the engine plays through. The headless default is silent but keeps track of voices by the
/// clip lengths and the unscaled clock, so game logic behaves the same with and without a sound card.
/// </summary>
public static class Audio
{
    private static IAudioBackend _backend = new SilentAudioBackend();
    private static bool _paused;

    static Audio()
    {
        Runtime.RegisterReset(() =>
        {
            _backend = new SilentAudioBackend();
            _paused = false;
        }, 800);
    }

    public static IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _backend = value;
            if (_paused)
            {
                value.SetPaused(true);
            }
        }
    }

    /// <summary>Pauses every playing voice (true) until set back to false.</summary>
    public static bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }

            _paused = value;
            _backend.SetPaused(value);
        }
    }
}

/// <summary>The backend without a device: nothing is heard; a voice "plays" for its clip's length.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly Dictionary<int, (double End, bool Loop)> _voices = [];
    private int _next;

    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_next;
        float rate = pitch > 0.01f ? pitch : 0.01f;
        _voices[id] = (Time.UnscaledTime + clip.Length / rate, loop);
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
        => _voices.TryGetValue(voice, out var v) && (v.Loop || Time.UnscaledTime < v.End);

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetPaused(bool paused)
    {
    }
}
