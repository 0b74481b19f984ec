/*
 * Plays the engine's audio clips through raylib and hands out integer voice ids that callers use
 * to stop, adjust or query a sound. Play takes a native handle from a pool kept per clip id, or
 * loads one when the pool is empty, and Release stops the handle and puts it back. Update has to
 * run once per frame: it feeds the looping streams and returns one-shots that have ended to their
 * pool. Native memory is therefore given back only in Dispose, which empties the pools in
 * dependency order before closing the device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using SteadyHaul.Engine;

namespace SteadyHaul.Desktop;

/// <summary>
/// The engine's audio backend on raylib. One-shot voices are aliases of one uploaded sound per clip (so the same
/// clip can overlap itself); looping voices are music streams fed every frame. Owns every native handle it makes.
/// Install with <see cref="Install"/>; without a sound device the game stays on the silent backend.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// The uploaded sound per clip id; aliases borrow its sample data, so it must outlive them.
    /// </summary>
    private readonly Dictionary<int, Sound> _sounds = [];
    /// <summary>
    /// Stopped aliases by clip id, ready for reuse. Three overlapping plays of one clip load three
    /// aliases; a later play pops one of those instead of loading a fourth.
    /// </summary>
    private readonly Dictionary<int, Stack<Sound>> _idleAliases = [];
    /// <summary>
    /// Stopped streams by clip id, each paired with the unmanaged WAV buffer it reads from, so both
    /// can be freed together.
    /// </summary>
    private readonly Dictionary<int, Stack<(Music Music, nint Data)>> _idleMusic = [];
    private readonly Dictionary<int, Voice> _voices = [];
    /// <summary>
    /// Scratch list for Update, empty between calls; keeping it as a field avoids a new list each
    /// frame.
    /// </summary>
    private readonly List<int> _finished = [];
    private int _next;
    private bool _paused;
    private bool _disposed;

    private RaylibAudio()
    {
    }

    /// <summary>
    /// One playing sound. IsMusic decides which handle is set: Music with MusicData when true,
    /// Alias when false; the other stays at its default and must not be passed to raylib.
    /// </summary>
    private sealed class Voice
    {
        public int ClipId;
        public Sound Alias;
        public Music Music;
        public nint MusicData;
        public bool IsMusic;
    }

    public bool IsAvailable => !_disposed;

    /// <summary>
    /// Opens the sound device and makes it the engine's audio backend, fed once per frame by <paramref name="host"/>.
    /// Answers null (and logs it once) when there is no device: the game then runs silently.
    /// </summary>
    public static RaylibAudio? Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("audio: no sound device, the game runs silently");
            return null;
        }

        var audio = new RaylibAudio();
        Audio.Backend = audio;
        host.FrameEnded += audio.Update;
        return audio;
    }

    /// <summary>
    /// Answers the new voice's id, or 0 when the backend is disposed or the clip could not be
    /// loaded. Volume and pitch are set on every play because a pooled handle still carries those
    /// of its previous use.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed)
        {
            return 0;
        }

        var voice = new Voice { ClipId = clip.Id, IsMusic = loop };
        if (loop)
        {
            if (!TakeMusic(clip, out voice.Music, out voice.MusicData))
            {
                return 0;
            }

            voice.Music.Looping = true;
            Raylib.SetMusicVolume(voice.Music, volume);
            Raylib.SetMusicPitch(voice.Music, pitch);
            Raylib.PlayMusicStream(voice.Music);
            // A voice begun during a pause is started and then paused at once, so that
            // SetPaused(false) can resume it along with the others.
            if (_paused)
            {
                Raylib.PauseMusicStream(voice.Music);
            }
        }
        else
        {
            Sound alias = TakeAlias(clip);
            if (!Raylib.IsSoundValid(alias))
            {
                return 0;
            }

            voice.Alias = alias;
            Raylib.SetSoundVolume(alias, volume);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
            if (_paused)
            {
                Raylib.PauseSound(alias);
            }
        }

        // Incremented before use, so the first id is 1 and 0 stays free to mean that nothing was
        // started.
        int id = ++_next;
        _voices[id] = voice;
        return id;
    }

    /// <summary>
    /// An id that is unknown or already recycled is ignored, so callers may stop a one-shot that
    /// has ended by itself.
    /// </summary>
    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out Voice? v))
        {
            Release(v);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out Voice? v))
        {
            return false;
        }

        // A paused voice still counts as playing: it goes on when the pause ends.
        return _paused || (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Alias));
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice? v))
        {
            if (v.IsMusic)
            {
                Raylib.SetMusicVolume(v.Music, volume);
            }
            else
            {
                Raylib.SetSoundVolume(v.Alias, volume);
            }
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out Voice? v))
        {
            if (v.IsMusic)
            {
                Raylib.SetMusicPitch(v.Music, pitch);
            }
            else
            {
                Raylib.SetSoundPitch(v.Alias, pitch);
            }
        }
    }

    /// <summary>
    /// Only a change of state reaches raylib; the flag is kept so that Play, IsPlaying and Update
    /// can take the pause into account.
    /// </summary>
    public void SetPaused(bool paused)
    {
        if (_paused == paused)
        {
            return;
        }

        _paused = paused;
        foreach (Voice v in _voices.Values)
        {
            if (v.IsMusic)
            {
                if (paused)
                {
                    Raylib.PauseMusicStream(v.Music);
                }
                else
                {
                    Raylib.ResumeMusicStream(v.Music);
                }
            }
            else if (paused)
            {
                Raylib.PauseSound(v.Alias);
            }
            else
            {
                Raylib.ResumeSound(v.Alias);
            }
        }
    }

    /// <summary>Feeds the music streams and recycles finished one-shot voices (once per frame).</summary>
    public void Update()
    {
        // Dispose does not unsubscribe from FrameEnded, so a later frame can still call this, when
        // the handles are gone.
        if (_disposed)
        {
            return;
        }

        foreach (var (id, v) in _voices)
        {
            if (v.IsMusic)
            {
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!_paused && !Raylib.IsSoundPlaying(v.Alias))
            {
                _finished.Add(id);
            }
        }

        // Stop removes entries from _voices, so the ids are gathered during the walk above and
        // stopped after it.
        foreach (int id in _finished)
        {
            Stop(id);
        }

        _finished.Clear();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Release moves the handles of active voices into the idle pools, so the loops below
        // unload active and idle ones alike.
        foreach (Voice v in _voices.Values)
        {
            Release(v);
        }

        _voices.Clear();
        foreach (Stack<Sound> aliases in _idleAliases.Values)
        {
            foreach (Sound a in aliases)
            {
                Raylib.UnloadSoundAlias(a);
            }
        }

        _idleAliases.Clear();
        foreach (Stack<(Music Music, nint Data)> streams in _idleMusic.Values)
        {
            foreach ((Music music, nint data) in streams)
            {
                // The stream goes before its buffer, since it reads from that memory.
                Raylib.UnloadMusicStream(music);
                NativeMemory.Free((void*)data);
            }
        }

        _idleMusic.Clear();
        // Source sounds are unloaded only now, after all the aliases that share their samples.
        foreach (Sound s in _sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        _sounds.Clear();
        _disposed = true;
        // A backend installed by someone else in the meantime is left alone.
        if (ReferenceEquals(Audio.Backend, this))
        {
            Audio.Backend = new SilentAudioBackend();
        }

        // Last, because the unload calls above need the device's audio system still running.
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Pops an idle alias, or makes a new one from the clip's sound, which is uploaded on the first
    /// request. The result may be invalid if loading failed, so Play checks it.
    /// </summary>
    private Sound TakeAlias(AudioClip clip)
    {
        if (_idleAliases.TryGetValue(clip.Id, out Stack<Sound>? idle) && idle.Count > 0)
        {
            return idle.Pop();
        }

        if (!_sounds.TryGetValue(clip.Id, out Sound sound))
        {
            Wave wave = Raylib.LoadWaveFromMemory(".wav", clip.ToWav());
            sound = Raylib.LoadSoundFromWave(wave);
            // The sound holds its own copy of the samples, so the wave is no longer needed.
            Raylib.UnloadWave(wave);
            _sounds[clip.Id] = sound;
        }

        return Raylib.LoadSoundAlias(sound);
    }

    // A music stream reads its file from memory while it plays: the copy lives as long as the stream.
    private bool TakeMusic(AudioClip clip, out Music music, out nint data)
    {
        if (_idleMusic.TryGetValue(clip.Id, out Stack<(Music Music, nint Data)>? idle) && idle.Count > 0)
        {
            (music, data) = idle.Pop();
            return true;
        }

        byte[] wav = clip.ToWav();
        // Unmanaged memory, because the garbage collector may move or reclaim the managed array
        // while raylib still holds the pointer.
        data = (nint)NativeMemory.Alloc((nuint)wav.Length);
        Marshal.Copy(wav, 0, data, wav.Length);
        // The file type as a C string; the closing 0 ends it.
        sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        music = Raylib.LoadMusicStreamFromMemory(type, (byte*)data, wav.Length);
        // On failure no stream owns the buffer, so it is freed here and data goes back to 0.
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free((void*)data);
            data = 0;
            return false;
        }

        return true;
    }

    /// <summary>
    /// Stops the voice and pools its handle without unloading it. The caller must drop the voice
    /// from _voices, or the same handle could be handed out again while still in use.
    /// </summary>
    private void Release(Voice v)
    {
        if (v.IsMusic)
        {
            Raylib.StopMusicStream(v.Music);
            if (!_idleMusic.TryGetValue(v.ClipId, out Stack<(Music Music, nint Data)>? streams))
            {
                streams = new Stack<(Music Music, nint Data)>();
                _idleMusic[v.ClipId] = streams;
            }

            streams.Push((v.Music, v.MusicData));
        }
        else
        {
            Raylib.StopSound(v.Alias);
            if (!_idleAliases.TryGetValue(v.ClipId, out Stack<Sound>? idle))
            {
                idle = new Stack<Sound>();
                _idleAliases[v.ClipId] = idle;
            }

            idle.Push(v.Alias);
        }
    }
}
