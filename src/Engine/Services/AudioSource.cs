namespace SteadyHaul.Engine;

/// <summary>
/// A playable sound on a scene node: a clip with its volume, pitch and loop settings. Playback ends when the
/// node is deactivated, the component disabled or destroyed (so a pooled source falls silent when put away).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;

    [NonSerialized]
    private int _voice;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (_voice != 0)
            {
                Audio.Backend.SetVolume(_voice, _volume);
            }
        }
    }

    /// <summary>Playback rate: 1 is the clip's own pitch, 2 an octave up.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = value;
            if (_voice != 0)
            {
                Audio.Backend.SetPitch(_voice, value);
            }
        }
    }

    public bool IsPlaying => _voice != 0 && Audio.Backend.IsPlaying(_voice);

    /// <summary>Starts the clip from its beginning (a playing voice is restarted).</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        _voice = Audio.Backend.Play(Clip, _volume, _pitch, Loop);
    }

    public void Stop() => StopVoice();

    internal override void OnEngineActiveChanged(bool live)
    {
        if (!live)
        {
            StopVoice();
        }
    }

    internal override void OnEngineDestroy() => StopVoice();

    private void StopVoice()
    {
        if (_voice != 0)
        {
            Audio.Backend.Stop(_voice);
            _voice = 0;
        }
    }
}
