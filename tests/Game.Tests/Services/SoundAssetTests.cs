/*
 * Guards the sounds in the repository against drifting from the code that makes them. SoundBank
 * holds the generators and the assets folder holds their WAV files; the main test renders each
 * sound again and compares it with its file sample by sample. The other tests cover malformed
 * music scores, the loop of the music and the exact set of sound names. Resources.Root must be set
 * before anything renders, which the constructor does.
 */
using SteadyHaul.Engine;

namespace SteadyHaul.Game.Tests.Services;

public class SoundAssetTests
{
    public SoundAssetTests()
    {
        // The music renders from its score under the resources root.
        Resources.Root = Path.Combine(ServiceFixture.RepoRoot, "assets");
    }

    private static string AudioDir => Path.Combine(ServiceFixture.RepoRoot, "assets", "Audio");

    /// <summary>
    /// The second argument is the message shown when a score is accepted. In the third case two
    /// bars meet a progression of one entry; in the fourth the progression asks for chord 1 while
    /// the list has just chord 0.
    /// </summary>
    [Theory]
    [InlineData("", "empty or not JSON")]
    [InlineData("{\"bars\": 0}", "no bars")]
    [InlineData("{\"bars\": 2, \"progression\": [0], \"chords\": [{\"root\": 36, \"pad\": [60]}], \"melody\": {\"scale\": [60], \"rhythms\": [[1]]}}", "a progression shorter than the bars")]
    [InlineData("{\"bars\": 1, \"progression\": [1], \"chords\": [{\"root\": 36, \"pad\": [60]}], \"melody\": {\"scale\": [60], \"rhythms\": [[1]]}}", "a chord that is not there")]
    [InlineData("{\"bars\": 1, \"progression\": [0], \"chords\": [{\"root\": 36, \"pad\": [60]}], \"melody\": {\"scale\": [], \"rhythms\": [[1]]}}", "an empty scale")]
    public void A_score_that_does_not_add_up_is_refused(string json, string fault)
    {
        Exception e = Record.Exception(() => MusicScore.Parse(json));
        Assert.True(e is FormatException or System.Text.Json.JsonException, fault);
    }

    /// <summary>
    /// The committed WAV files are what the synthesiser makes. Set STEADYHAUL_REGENERATE_SOUNDS=1 to rewrite
    /// them (after changing a sound) instead of checking them.
    /// </summary>
    [Fact]
    public void Every_sound_is_a_committed_wav_matching_its_generator()
    {
        if (Environment.GetEnvironmentVariable("STEADYHAUL_REGENERATE_SOUNDS") == "1")
        {
            // Writes into the repository's own assets. The loop below still runs afterwards, so
            // the new files are checked too.
            SoundBank.WriteAll(AudioDir);
        }

        foreach (SoundBank.Sound sound in SoundBank.All)
        {
            string file = Path.Combine(AudioDir, sound.Name + ".wav");
            Assert.True(File.Exists(file), "missing " + file);
            AudioClip clip = AudioClip.FromWav(sound.Name, File.ReadAllBytes(file));
            Assert.Equal(22050, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            Assert.True(clip.Length > 0.05f, sound.Name + " is too short");
            // One sample beyond 3000 is enough to show the clip is not silent. The cast to int
            // matters because Math.Abs throws on a short of -32768.
            Assert.Contains(clip.Samples, s => Math.Abs((int)s) > 3000);

            // Regenerated samples agree with the file (a last-bit difference in the maths library is allowed).
            short[] fresh = sound.Render();
            // Equal lengths come first, so the loop can index both arrays by the same i.
            Assert.Equal(fresh.Length, clip.Samples.Length);
            int worst = 0;
            for (int i = 0; i < fresh.Length; i++)
            {
                worst = Math.Max(worst, Math.Abs(fresh[i] - clip.Samples[i]));
            }

            Assert.True(worst <= 2, $"{sound.Name} differs from its generator by {worst}");
        }
    }

    [Fact]
    public void Music_is_a_looping_clip_of_at_least_thirty_seconds_without_a_click_at_the_seam()
    {
        SoundBank.Sound bgm = SoundBank.Find("bgm4")!;
        Assert.True(bgm.Loop);
        AudioClip clip = AudioClip.FromWav("bgm4", File.ReadAllBytes(Path.Combine(AudioDir, "bgm4.wav")));
        Assert.True(clip.Length >= 30f, "bgm4 lasts " + clip.Length + " s");
        // When the clip loops, its last sample is followed by its first, so a large step between
        // the two would be heard as a click.
        int seamJump = Math.Abs(clip.Samples[0] - clip.Samples[^1]);
        Assert.True(seamJump < 4000, "loop seam jumps by " + seamJump);
    }

    [Fact]
    public void The_sounds_the_game_names_all_exist()
    {
        string[] names =
        [
            "sound_engine_start", "sound_eat_gold", "sound_dash", "coin_landmachine", "coin_slotpocket",
            "valuables_landpocket", "coin_collectpocket", "skill_bomb_land", "skill_bomb_boom", "skill_shake_hit",
            "skill_wall_up", "sound_button", "sound_slots_rolling", "sound_slots_rollstop", "sound_slots_win1",
            "sound_slots_win2", "bgm4",
        ];
        // Sorting both sides makes order irrelevant, but the sets must match both ways: a sound
        // added to the bank needs its name in this list too.
        Assert.Equal(names.OrderBy(n => n), SoundBank.All.Select(s => s.Name).OrderBy(n => n));
        // At 22050 samples a second, 3.4 s is 74970 samples.
        Assert.True(SoundBank.Find("sound_slots_rolling")!.Render().Length / 22050f >= 3.4f);
    }
}
