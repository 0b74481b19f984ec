using SteadyHaul.Engine;

namespace SteadyHaul.Game;

/// <summary>
/// Plays the game's sounds by name from pooled sources and keeps one background-music source, under the
/// player's sound and music toggles; silent while an advertisement shows. Each sound has a fixed number of voices
/// (sources), built by <see cref="Prepare"/> before play: a play that finds every voice of its sound busy is
/// dropped, so a shower of coins never builds more sources mid-level.
/// </summary>
public sealed class AudioHelper : SingletonTemplate<AudioHelper>
{
    /// <summary>Idle sources per sound name.</summary>
    public Dictionary<string, List<AudioSource>> cache = new(StringComparer.Ordinal);

    /// <summary>Sources made per sound name (idle and playing).</summary>
    private readonly Dictionary<string, int> _made = new(StringComparer.Ordinal);

    /// <summary>The current music source, or null.</summary>
    public AudioSource? bgm;

    public AudioHelper()
    {
        SoundAssets.Register();
    }

    /// <summary>Voices of <paramref name="name"/>: the sound bank's figure, or the default for a sound it lacks.</summary>
    public static int VoicesOf(string name) => SoundBank.Find(name)?.Voices ?? SoundBank.DefaultVoices;

    /// <summary>Builds every voice of every sound in the bank, idle in its pool (once; later calls add nothing).</summary>
    public int Prepare()
    {
        int built = 0;
        foreach (SoundBank.Sound sound in SoundBank.All)
        {
            List<AudioSource> list = Pool(sound.Name);
            while (Made(sound.Name) < sound.Voices && NewSource(sound.Name) is { } source)
            {
                source.GameObject.SetActive(false);
                list.Add(source);
                built++;
            }
        }

        return built;
    }

    /// <summary>Plays <paramref name="name"/> once; a negative <paramref name="time"/> stands for the clip's length.</summary>
    public void Play(string name, float pitch = 1f, float volume = 1f, float time = -1f)
    {
        GameData data = GameData.Singleton;
        if (!data.audioToggle || data.isAdShow)
        {
            return;
        }

        AudioSource? source = GetAudioSource(name);
        if (source is null)
        {
            return;
        }

        float oldPitch = source.Pitch;
        source.Pitch = pitch;
        source.Volume = volume;
        if (time < 0)
        {
            time = source.Clip?.Length ?? 0f;
        }

        source.Play();
        if (time > ShortSoundSeconds)
        {
            ReturnAfterLongSound(source, name, oldPitch, time);
            return;
        }

        // Short sounds (nearly all) go back to their pool through a pooled record and one shared callback: a
        // heap of coins landing plays dozens a second.
        if (!_idleReturns.TryPop(out PendingReturn? ret))
        {
            ret = new PendingReturn();
        }

        ret.Source = source;
        ret.Name = name;
        ret.Pitch = oldPitch;
        Tweens.DelayedCall(time, _returnSound).UserData = ret;
    }

    // Delays up to this long are plain tweens in the game's delayed call too; longer ones follow the wall clock.
    private const float ShortSoundSeconds = 10f;

    private sealed class PendingReturn
    {
        public AudioSource? Source;
        public string Name = "";
        public float Pitch;
    }

    private readonly Stack<PendingReturn> _idleReturns = new();
    private Action<Tween>? _returnSoundCached;

    private Action<Tween> _returnSound => _returnSoundCached ??= ReturnSound;

    private void ReturnSound(Tween t)
    {
        if (t.UserData is not PendingReturn ret)
        {
            return;
        }

        t.UserData = null;
        AudioSource? source = ret.Source;
        ret.Source = null;
        _idleReturns.Push(ret);
        if (source is not null)
        {
            Restore(source, ret.Name, ret.Pitch);
        }
    }

    // Apart from Play: a lambda there would allocate its captures on every call, long sound or not.
    private void ReturnAfterLongSound(AudioSource source, string name, float pitch, float time)
        => TweenExt.delayedCall(null, time, _ => Restore(source, name, pitch));

    private void Restore(AudioSource source, string name, float pitch)
    {
        if (source)
        {
            source.Pitch = pitch;
            PutAudioSource(name, source);
        }
    }

    /// <summary>Starts the music <paramref name="name"/> (the same music playing is started again).</summary>
    public void PlayBGM(string name)
    {
        GameData data = GameData.Singleton;
        if (!data.musicToggle || data.isAdShow)
        {
            return;
        }

        if (bgm is not null && bgm.GameObject.Name != name)
        {
            bgm.Stop();
            PutAudioSource(bgm.GameObject.Name, bgm);
            bgm = null;
        }

        if (bgm is null || !bgm)
        {
            bgm = GetAudioSource(name);
            if (bgm is null)
            {
                return;
            }
        }

        bgm.Play();
    }

    public void SetBGMVolume(float v)
    {
        if (bgm)
        {
            bgm!.Volume = v;
        }
    }

    /// <summary>Stops the music; the source stays as <see cref="bgm"/>.</summary>
    public void StopBGM()
    {
        if (bgm)
        {
            bgm!.Stop();
        }
    }

    /// <summary>
    /// An active source for <paramref name="name"/>: an idle one from the pool, else a new instance of "Audio/" +
    /// name while the sound has voices left; null when every voice is busy or there is no such sound.
    /// </summary>
    public AudioSource? GetAudioSource(string name)
    {
        List<AudioSource> list = Pool(name);
        AudioSource? source = null;
        while (list.Count > 0 && source is null)
        {
            AudioSource last = list[^1];
            list.RemoveAt(list.Count - 1);
            if (last)
            {
                source = last;
            }
            else
            {
                // Destroyed from outside: its voice is free to be made again.
                _made[name] = Made(name) - 1;
            }
        }

        source ??= Made(name) < VoicesOf(name) ? NewSource(name) : null;
        source?.GameObject.SetActive(true);
        return source;
    }

    /// <summary>Returns a source to the pool of <paramref name="name"/> (deactivated, which ends its playback).</summary>
    public void PutAudioSource(string name, AudioSource source)
    {
        List<AudioSource> list = Pool(name);
        if (list.Contains(source))
        {
            return;
        }

        source.GameObject.SetActive(false);
        list.Add(source);
    }

    private int Made(string name) => _made.GetValueOrDefault(name);

    private AudioSource? NewSource(string name)
    {
        GameObject? template = Resources.Load<GameObject>(SoundBank.Folder + name);
        if (template is null)
        {
            return null;
        }

        GameObject instance = EngineObject.Instantiate(template);
        EngineObject.DontDestroyOnLoad(instance);
        AudioSource? source = instance.GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Error("audio template without a source: " + name);
            EngineObject.Destroy(instance);
            return null;
        }

        instance.Name = name;
        _made[name] = Made(name) + 1;
        return source;
    }

    private List<AudioSource> Pool(string name)
    {
        if (!cache.TryGetValue(name, out List<AudioSource>? list))
        {
            list = [];
            cache[name] = list;
        }

        return list;
    }
}

/// <summary>Sends a vibration of a given length to the device when the player's vibration toggle is on.</summary>
public static class VibrationHelper
{
    /// <summary><paramref name="time"/> in milliseconds.</summary>
    public static void Vibration(long time)
    {
        if (GameData.Singleton.shakeToggle)
        {
            Haptics.Vibrate(time);
        }
    }
}
