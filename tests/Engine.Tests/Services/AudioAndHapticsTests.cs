/*
 * Checks sound, vibration, calls posted to the main thread and the opening of web addresses
 * without needing a sound device or a browser. These services keep static state, so each test
 * class resets the runtime in its constructor, which xUnit runs before each test. Time moves only
 * when a GameHost is stepped, so lengths are measured in game time and not by waiting. Where a
 * call to the outside has to be observed, the test puts in its own backend or opener.
 */
using System.Numerics;
using SteadyHaul.Engine;

namespace SteadyHaul.Engine.Tests.Services;

public class AudioAndHapticsTests
{
    public AudioAndHapticsTests()
    {
        Runtime.Reset();
    }

    /// <summary>
    /// Makes a mono sine at 8000 samples a second, so Tone(0.5f) has 4000 samples and lasts half a
    /// second.
    /// </summary>
    private static AudioClip Tone(float seconds) =>
        new("tone", Enumerable.Range(0, (int)(seconds * 8000)).Select(i => (short)(Math.Sin(i * 0.3) * 10000)).ToArray(), 8000);

    [Fact]
    public void Wav_round_trip_keeps_samples_rate_and_channels()
    {
        // Includes both ends of the 16-bit range. Eight samples in two channels make four frames.
        short[] samples = [0, 1, -1, short.MaxValue, short.MinValue, 1234, -4321, 7];
        byte[] wav = WavFile.Encode(samples, 22050, 2);
        AudioClip clip = AudioClip.FromWav("x", wav);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(22050, clip.SampleRate);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(4, clip.FrameCount);
        Assert.Equal(wav, clip.ToWav());
    }

    /// <summary>
    /// In turn: too short for a header; a RIFF header with no chunks; and a data chunk with no
    /// format before it, which claims 65535 bytes (255, 255, 0, 0 in little-endian order) when none
    /// follow.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E', (byte)'d', (byte)'a', (byte)'t', (byte)'a', 255, 255, 0, 0 })]
    public void Damaged_wav_files_are_refused(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("bad", bytes));
    }

    [Fact]
    public void A_source_falls_silent_when_its_node_is_deactivated_or_destroyed()
    {
        var go = new GameObject("s");
        AudioSource source = go.AddComponent<AudioSource>();
        source.Clip = Tone(1f);
        source.Loop = true;
        source.Play();
        Assert.True(source.IsPlaying);

        go.SetActive(false);
        Assert.False(source.IsPlaying);
        source.Play(); // an inactive source does not start
        Assert.False(source.IsPlaying);

        go.SetActive(true);
        var counting = new CountingBackend();
        // Swapped in only now, so the stops caused by the deactivation above are not counted and
        // destroying the node must account for exactly one.
        Audio.Backend = counting;
        source.Play();
        Assert.True(source.IsPlaying);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(1, counting.Stops);
        Assert.False(counting.IsPlaying(counting.LastVoice));
    }

    /// <summary>
    /// Passes playing and stopping on to a silent backend, while counting the stops and keeping the
    /// last voice number so the test can ask about it afterwards.
    /// </summary>
    private sealed class CountingBackend : IAudioBackend
    {
        private readonly SilentAudioBackend _inner = new();

        public int Stops;
        public int LastVoice;

        public bool IsAvailable => true;

        public int Play(AudioClip clip, float volume, float pitch, bool loop) => LastVoice = _inner.Play(clip, volume, pitch, loop);

        public void Stop(int voice)
        {
            Stops++;
            _inner.Stop(voice);
        }

        public bool IsPlaying(int voice) => _inner.IsPlaying(voice);

        /// <summary>
        /// Volume, pitch and pause play no part in this test and are ignored.
        /// </summary>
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

    [Fact]
    public void Without_a_device_a_one_shot_plays_for_its_length_by_the_clock()
    {
        var host = new GameHost();
        var go = new GameObject("s");
        AudioSource source = go.AddComponent<AudioSource>();
        source.Clip = Tone(0.5f);
        // Double pitch halves the length: 0.5 s of sound lasts 0.25 s. It is still playing at 0.2
        // s and over by 0.3 s.
        source.Pitch = 2f;
        source.Play();
        host.RunSeconds(0.2f, 0.05f);
        Assert.True(source.IsPlaying);
        host.RunSeconds(0.1f, 0.05f);
        Assert.False(source.IsPlaying);
        Assert.False(Audio.Backend.IsAvailable);
    }

    [Fact]
    public void A_vibration_shakes_the_view_harder_and_longer_the_longer_it_is_then_stops()
    {
        var host = new GameHost();
        Haptics.Vibrate(40);
        float weak = Haptics.ShakeAmplitude;
        // One second is far longer than a 40 ms vibration, so both the strength and the offset
        // must be back at exactly zero.
        host.RunSeconds(1f, 0.02f);
        Assert.Equal(0f, Haptics.ShakeAmplitude);
        Assert.Equal(Vector3.Zero, Haptics.ShakeOffset);

        Haptics.Vibrate(700);
        float strong = Haptics.ShakeAmplitude;
        Assert.True(strong > weak * 3);
        host.RunSeconds(0.3f, 0.02f);
        // 0.3 s into a 700 ms vibration the view is still shaking, but no harder than at the
        // start.
        Assert.InRange(Haptics.ShakeAmplitude, 0.01f, strong);
        Assert.NotEqual(Vector3.Zero, Haptics.ShakeOffset);

        // Zero and negative lengths only have to be accepted without an exception.
        Haptics.Vibrate(0);
        Haptics.Vibrate(-5);
    }
}

public class MainThreadAndBrowserTests
{
    public MainThreadAndBrowserTests()
    {
        Runtime.Reset();
    }

    [Fact]
    public async Task Work_posted_from_another_thread_runs_at_the_next_frame_and_errors_are_logged()
    {
        var host = new GameHost();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        int ran = 0;
        await Task.Run(() =>
        {
            MainThread.Post(() => ran = Environment.CurrentManagedThreadId);
            MainThread.Post(() => throw new InvalidOperationException("boom"));
        });
        // The posting task has finished, yet nothing may run before the host steps a frame.
        Assert.Equal(0, ran);

        // Read after the await, since the test may resume on another thread than it began on. The
        // thread that steps the host is the one the work must run on.
        int mainThread = Environment.CurrentManagedThreadId;
        Faults.ExpectErrors("main thread call failed");
        host.Step(1f / 60f);

        Assert.Equal(mainThread, ran);
        Assert.True(sink.Contains("main thread call failed: System.InvalidOperationException: boom", LogLevel.Error));
        Log.RemoveSink(sink);
    }

    [Theory]
    [InlineData("https://example.com/page?a=1", true)]
    [InlineData("http://example.com", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData(null, false)]
    public void Only_https_addresses_reach_the_browser(string? url, bool opened)
    {
        var seen = new List<string>();
        // Replaces the real opener, so no browser starts and the list shows what would have been
        // opened.
        Browser.Opener = seen.Add;
        // The return value and the actual call must agree: a refused address returns false and
        // does not reach the opener.
        Assert.Equal(opened, Browser.OpenUrl(url));
        Assert.Equal(opened ? 1 : 0, seen.Count);
    }
}
