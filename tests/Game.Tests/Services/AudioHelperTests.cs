/*
 * Exercises AudioHelper's pools of audio sources, its single music source, and VibrationHelper. A
 * played sound takes a source out of the pool kept under its name, and the source goes back once
 * enough frames have run, so the tests alternate Play with Run and then count pooled and playing
 * sources. The sound, music and shake toggles and the ad flag live in the shared GameData
 * singleton, and the tests set them before they call the helper.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

public class AudioHelperTests : ServiceFixture
{
    private static AudioHelper Helper => AudioHelper.Singleton;

    /// <summary>
    /// Counts idle sources only, as a playing one is out of its pool. A name without a pool gives
    /// 0.
    /// </summary>
    private static int Pooled(string name) => Helper.cache.TryGetValue(name, out var list) ? list.Count : 0;

    /// <summary>
    /// Each row has exactly one reason for silence: the toggle is off without an ad, or the toggle
    /// is on while an ad shows.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Silenced_play_takes_no_source_and_schedules_nothing(bool soundOn, bool adShowing)
    {
        GameData.Singleton.audioToggle = soundOn;
        GameData.Singleton.isAdShow = adShowing;

        Helper.Play("sound_button");

        Assert.Empty(Sound.Plays);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(World.FindObjectsOfType<AudioSource>());
    }

    [Fact]
    public void Overlapping_plays_use_two_sources_that_return_to_one_pool()
    {
        Helper.Play("sound_eat_gold", 2f);
        // The gap is short enough that the first sound still plays, which forces the second call
        // onto another source.
        Run(0.05f);
        Helper.Play("sound_eat_gold", 2f);

        Assert.Equal(2, Sound.Plays.Count);
        Assert.Equal(2, Sound.PlayingCount);
        Assert.All(Sound.Plays, p => Assert.Equal(2f, p.Pitch));
        Assert.Equal(0, Pooled("sound_eat_gold"));

        Run(0.5f);

        Assert.Equal(2, Pooled("sound_eat_gold"));
        Assert.Equal(0, Sound.PlayingCount);
        Assert.All(Helper.cache["sound_eat_gold"], s =>
        {
            Assert.False(s.GameObject.ActiveSelf);
            // The pitch of 2 must be undone on return, or the next user of this source would
            // inherit it.
            Assert.Equal(1f, s.Pitch);
            Assert.Equal("sound_eat_gold", s.GameObject.Name);
        });

        // The next play reuses a pooled source instead of making a third.
        AudioSource reused = Helper.cache["sound_eat_gold"][^1];
        // Play hands out the last entry of the list, which is why the test watches that one. The
        // pool drops from 2 to 1.
        Helper.Play("sound_eat_gold");
        Assert.Equal(1, Pooled("sound_eat_gold"));
        Assert.True(reused.GameObject.ActiveSelf);
        Assert.True(reused.IsPlaying);
    }

    [Fact]
    public void A_given_time_cuts_a_longer_sound_off()
    {
        // The last argument is the cut-off in seconds: the sound still plays at 3.3 s and is
        // stopped and pooled by 3.5 s.
        Helper.Play("sound_slots_rolling", 1f, 1f, 3.4f);
        Run(3.3f);
        Assert.Equal(1, Sound.PlayingCount);
        Run(0.2f);
        Assert.Equal(0, Sound.PlayingCount);
        Assert.Equal(1, Pooled("sound_slots_rolling"));
    }

    [Fact]
    public void Voices_built_before_play_are_all_a_sound_ever_gets()
    {
        int built = Helper.Prepare();
        Assert.Equal(SoundBank.All.Sum(s => s.Voices), built);
        // A second call finds the voices in place and builds none.
        Assert.Equal(0, Helper.Prepare());
        int voices = AudioHelper.VoicesOf("coin_landmachine");
        Assert.Equal(voices, Pooled("coin_landmachine"));
        // Pooled sources sit on inactive objects, so they must be included. This total is the
        // baseline for the reuse check at the end.
        int sources = World.FindObjectsOfType<AudioSource>(includeInactive: true).Length;

        // A shower of coins: more landings at once than the sound has voices; the extra ones are dropped.
        for (int i = 0; i < voices + 5; i++)
        {
            Helper.Play("coin_landmachine");
        }

        Assert.Equal(voices, Sound.PlayingCount);
        // With each voice in use the answer is null, not a new source, so callers must handle
        // null.
        Assert.Null(Helper.GetAudioSource("coin_landmachine"));
        Run(1f);
        Assert.Equal(voices, Pooled("coin_landmachine"));

        // Later showers reuse the same sources.
        for (int round = 0; round < 3; round++)
        {
            // Twice as many plays as voices per round, mixed with a second sound, would raise the
            // total if either sound made sources beyond its limit.
            for (int i = 0; i < voices * 2; i++)
            {
                Helper.Play("coin_landmachine");
                Helper.Play("sound_eat_gold");
            }

            Run(1f);
        }

        Assert.Equal(sources, World.FindObjectsOfType<AudioSource>(includeInactive: true).Length);
        Assert.Equal(voices, Pooled("coin_landmachine"));
    }

    [Fact]
    public void A_voice_destroyed_from_outside_is_made_again()
    {
        // Takes out the sound's full allowance without playing it, so the next request must give
        // null.
        var held = Enumerable.Range(0, SoundBank.DefaultVoices).Select(_ => Helper.GetAudioSource("sound_eat_gold")!).ToList();
        Assert.Null(Helper.GetAudioSource("sound_eat_gold"));
        Helper.PutAudioSource("sound_eat_gold", held[0]);
        // Returning the same source twice must count once. A double entry would allow one voice
        // too many in the last check.
        Helper.PutAudioSource("sound_eat_gold", held[0]);
        EngineObject.Destroy(held[0].GameObject);
        // A frame is run so that the destruction takes effect before the pool is asked again.
        Run(0.02f);

        AudioSource? again = Helper.GetAudioSource("sound_eat_gold");
        Assert.NotNull(again);
        Assert.NotSame(held[0], again);
        // Only the destroyed voice is replaced: one new source came out, the others are still
        // held, and the limit applies again.
        Assert.Null(Helper.GetAudioSource("sound_eat_gold"));
    }

    [Fact]
    public void Unknown_sound_logs_and_plays_nothing()
    {
        Faults.ExpectErrors("load res error:Audio/no_such_sound");
        Helper.Play("no_such_sound");
        Assert.Empty(Sound.Plays);
        Assert.True(LogLines.Contains("load res error:Audio/no_such_sound", LogLevel.Error));
    }

    [Fact]
    public void Music_restarts_on_its_own_source_switches_to_another_and_stop_keeps_it()
    {
        Helper.StopBGM(); // no music source: nothing happens
        Assert.Null(Helper.bgm);

        Helper.PlayBGM("bgm4");
        AudioSource first = Helper.bgm!;
        Assert.True(Sound.Plays[^1].Loop);
        // This is the volume PlayBGM uses when the caller gives none.
        Assert.Equal(0.425f, Sound.Plays[^1].Volume);

        Helper.PlayBGM("bgm4");
        Assert.Same(first, Helper.bgm);
        // Two plays but one playing source: the same track restarts in place instead of layering.
        Assert.Equal(2, Sound.Plays.Count);
        Assert.Equal(1, Sound.PlayingCount);

        Helper.SetBGMVolume(0.22f);
        Assert.Equal(0.22f, first.Volume);

        Helper.StopBGM();
        Assert.Same(first, Helper.bgm);
        Assert.False(first.IsPlaying);

        Helper.PlayBGM("sound_slots_win1");
        Assert.NotSame(first, Helper.bgm);
        // Changing track puts the old source into the pool of its own name, so bgm4 now has one
        // idle source.
        Assert.Equal(1, Pooled("bgm4"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Music_stays_off_when_the_toggle_is_off_or_an_ad_shows(bool musicOn, bool adShowing)
    {
        GameData.Singleton.musicToggle = musicOn;
        GameData.Singleton.isAdShow = adShowing;
        Helper.PlayBGM("bgm4");
        // The refusal comes before a source is taken, so the music field stays null.
        Assert.Null(Helper.bgm);
        Assert.Empty(Sound.Plays);
    }

    [Fact]
    public void Vibration_follows_the_toggle_and_shakes_by_its_length()
    {
        var requested = new List<long>();
        Haptics.ShakeRequested += requested.Add;

        // With the toggle off neither the request event nor the shake may happen.
        GameData.Singleton.shakeToggle = false;
        VibrationHelper.Vibration(700);
        Assert.Empty(requested);
        Assert.Equal(0f, Haptics.ShakeAmplitude);

        GameData.Singleton.shakeToggle = true;
        VibrationHelper.Vibration(20);
        float small = Haptics.ShakeAmplitude;
        VibrationHelper.Vibration(700);
        float big = Haptics.ShakeAmplitude;

        // Only the two calls made with the toggle on are listed, with their lengths in
        // milliseconds passed on unchanged.
        Assert.Equal([20L, 700L], requested);
        Assert.True(small > 0f && big > small);
        Assert.True(LogLines.Contains("vibrate 700 ms"));
        // One second outlasts the 700 ms shake, so the amplitude must be back at zero.
        Run(1f);
        Assert.Equal(0f, Haptics.ShakeAmplitude);
    }
}
