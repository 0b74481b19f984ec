using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

/// <summary>
/// A fresh world for service tests: a headless host, a manual clock, the repository's assets, an in-memory
/// log and analytics recorder, and an audio backend that records what it was asked to play.
/// </summary>
public abstract class ServiceFixture : IDisposable
{
    protected static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    protected ServiceFixture()
    {
        Runtime.Reset();
        Tweens.Init(200);
        Resources.Root = Path.Combine(RepoRoot, "assets");
        Clock.Current = ClockNow;
        Log.AddSink(LogLines);
        Analytics.Recorder = Events;
        Audio.Backend = Sound;
        Host = new GameHost();
    }

    public static string RepoRoot
    {
        get
        {
            string? dir = AppContext.BaseDirectory;
            while (dir is not null && !File.Exists(Path.Combine(dir, "SteadyHaul.sln")))
            {
                dir = Path.GetDirectoryName(dir);
            }

            return dir ?? throw new InvalidOperationException("repository root not found");
        }
    }

    protected GameHost Host { get; }

    protected ManualClock ClockNow { get; } = new(Start);

    protected MemoryLogSink LogLines { get; } = new();

    protected MemoryAnalyticsRecorder Events { get; } = new();

    protected RecordingAudioBackend Sound { get; } = new();

    public void Dispose()
    {
        Cleanup();
        Log.RemoveSink(LogLines);
        Runtime.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Removes what a test made outside the world (temporary files).</summary>
    protected virtual void Cleanup()
    {
    }

    /// <summary>Steps the host for <paramref name="seconds"/> in 1/60 s frames, moving the wall clock along.</summary>
    protected void Run(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            ClockNow.Advance(TimeSpan.FromSeconds(1 / 60.0));
            Host.Step(1f / 60f);
        }
    }
}

/// <summary>Records plays and stops; a voice plays until stopped.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly HashSet<int> _playing = [];
    private int _next;

    public List<(string Clip, float Volume, float Pitch, bool Loop)> Plays { get; } = [];

    public int Stops { get; private set; }

    public bool Paused { get; private set; }

    public bool IsAvailable => true;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Plays.Add((clip.Name, volume, pitch, loop));
        _playing.Add(++_next);
        return _next;
    }

    public void Stop(int voice)
    {
        if (_playing.Remove(voice))
        {
            Stops++;
        }
    }

    public bool IsPlaying(int voice) => _playing.Contains(voice);

    public int PlayingCount => _playing.Count;

    public void SetVolume(int voice, float volume)
    {
    }

    public void SetPitch(int voice, float pitch)
    {
    }

    public void SetPaused(bool paused) => Paused = paused;
}
