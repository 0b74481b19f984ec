/*
 * Holds a table that ties each sound name to its source settings, its voice count and a delegate
 * that computes its samples. The effect methods share one pattern: create a synth with a length
 * and a seed, layer tones and noise at offsets in seconds, optionally filter and fade the mix,
 * then convert it to 16-bit samples. SoundAssets and AudioHelper read the names and settings at
 * run time, while the delegates run only through RenderWav, which WriteAll calls for each entry.
 * An edited effect is therefore not heard until its WAV is written again.
 */
using SteadyHaul.Engine;
using static SteadyHaul.Game.Synth.Wave;

namespace SteadyHaul.Game;

/// <summary>
/// Every sound of the game under "Audio/": how it is synthesised and how its source is set up (volume, loop).
/// The generated WAV files are committed under assets/Audio/; <see cref="WriteAll"/> regenerates them.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// A sound asset: the clip's synthesis, the source's authored settings, and how many copies of it may sound at
    /// once (the sound player builds that many sources at start-up and never more).
    /// </summary>
    public sealed record Sound(string Name, float Volume, bool Loop, Func<short[]> Render, int Voices = DefaultVoices);

    /// <summary>Copies of one sound that may overlap, unless the sound says otherwise.</summary>
    public const int DefaultVoices = 4;

    /// <summary>
    /// The name does triple duty as resource path, WAV file name and pool key, so it must be
    /// unique: for a duplicate, Find answers the first entry and SoundAssets skips the second.
    /// Building the table renders nothing; the music's lambda reads its score file only when that
    /// entry is rendered.
    /// </summary>
    public static readonly IReadOnlyList<Sound> All =
    [
        new("sound_engine_start", 0.8f, false, EngineStart),
        new("sound_eat_gold", 0.7f, false, EatGold),
        new("sound_dash", 0.9f, false, Dash),
        new("coin_landmachine", 0.6f, false, CoinLandMachine, Voices: 32),
        new("coin_slotpocket", 0.7f, false, CoinSlotPocket, Voices: 16),
        new("valuables_landpocket", 0.8f, false, ValuablesLandPocket, Voices: 16),
        new("coin_collectpocket", 0.7f, false, CoinCollectPocket, Voices: 16),
        new("skill_bomb_land", 0.8f, false, BombLand),
        new("skill_bomb_boom", 1f, false, BombBoom),
        new("skill_shake_hit", 0.9f, false, ShakeHit),
        new("skill_wall_up", 0.8f, false, WallUp),
        new("sound_button", 0.7f, false, Button),
        new("sound_slots_rolling", 0.6f, false, SlotsRolling),
        new("sound_slots_rollstop", 0.8f, false, SlotsRollStop),
        new("sound_slots_win1", 0.8f, false, SlotsWin1),
        new("sound_slots_win2", 0.9f, false, SlotsWin2),
        new("bgm4", 0.425f, true, static () => MusicScore.Load("bgm4").Render(), Voices: 1),
    ];

    /// <summary>Resource folder of the sounds.</summary>
    public const string Folder = "Audio/";

    /// <summary>
    /// Exact, case-sensitive match; null for an unknown name, which AudioHelper.VoicesOf turns into
    /// DefaultVoices.
    /// </summary>
    public static Sound? Find(string name) => All.FirstOrDefault(s => s.Name == name);

    /// <summary>The WAV file of one sound.</summary>
    public static byte[] RenderWav(Sound sound) => WavFile.Encode(sound.Render(), Synth.Rate, 1);

    /// <summary>Writes every sound as "name.wav" into <paramref name="directory"/> (assets/Audio).</summary>
    public static void WriteAll(string directory)
    {
        // Also creates missing parent folders, and does nothing when the directory exists.
        Directory.CreateDirectory(directory);
        foreach (Sound sound in All)
        {
            // Overwrites a file of the same name, but the WAV of a sound dropped from the table
            // stays behind. An exception, such as a missing music score, ends the loop with the
            // earlier files already written.
            File.WriteAllBytes(Path.Combine(directory, sound.Name + ".wav"), RenderWav(sound));
        }
    }

    /// <summary>
    /// Equal temperament around note 69 = 440 Hz: 12 semitones double the frequency, so 81 gives
    /// 880 Hz and 57 gives 220 Hz.
    /// </summary>
    private static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    // Sound effects

    private static short[] EngineStart()
    {
        var s = new Synth(1.6f, 11);
        // Starter whine, then the diesel catching: chugs speeding up and settling into an idle.
        s.Tone(Saw, 0, 0.45, 180, 260, 0.25f, 0.3);
        double t = 0.35;
        double gap = 0.16;
        while (t < 1.5)
        {
            s.Tone(Saw, t, 0.14, 70, 48, 0.9f, 0.06);
            s.Noise(t, 0.08, 900, 300, 0.5f, 0.03);
            t += gap;
            // Chugs start at 0.35, 0.51, 0.646, 0.762 s and so on, until the gap settles at 0.075
            // s. The floor also ends the loop: gaps shrinking by 0.85 forever would add up to only
            // 0.16 / 0.15 = 1.07 s, so t would never pass about 1.42 and never reach 1.5.
            gap = Math.Max(0.075, gap * 0.85);
        }

        s.Tone(Square, 0.45, 1.15, 38, 42, 0.25f, 0.8, attack: 0.1);
        // Filters the layers mixed so far; a tone added below this call would keep its highs.
        s.LowPass(1800);
        s.FadeEdges(0.02);
        return s.ToPcm();
    }

    /// <summary>
    /// Two notes a fourth apart, 83 then 88, overlapping by 0.01 s so that no gap is heard; 100
    /// doubles the second an octave up.
    /// </summary>
    private static short[] EatGold()
    {
        var s = new Synth(0.32f, 12);
        s.Tone(Square, 0, 0.08, Midi(83), Midi(83), 0.35f, 0.05);
        s.Tone(Square, 0.07, 0.25, Midi(88), Midi(88), 0.35f, 0.09);
        s.Tone(Sine, 0.07, 0.25, Midi(100), Midi(100), 0.2f, 0.06);
        s.LowPass(6000);
        s.FadeEdges();
        return s.ToPcm(0.8f);
    }

    private static short[] Dash()
    {
        var s = new Synth(0.7f, 13);
        s.Noise(0, 0.7, 5000, 400, 1f, 0.16);
        s.Tone(Sine, 0, 0.5, 110, 38, 1f, 0.15);
        s.Noise(0.03, 0.25, 8000, 3000, 0.35f, 0.05, highPass: true);
        s.FadeEdges(0.01);
        return s.ToPcm(0.9f);
    }

    /// <summary>
    /// Adds one clink to the caller's mix, so several can be layered in one clip. The pitch factor
    /// scales the three partials but not the noise tick, while gain scales all four layers: 0.6
    /// gives 0.6, 0.36, 0.24 and 0.18. The longest partial lasts 0.18 s, which the caller's clip
    /// length has to allow for.
    /// </summary>
    private static void Clink(Synth s, double at, float gain, double pitch)
    {
        // A coin's ring: a few inharmonic partials that die away fast.
        s.Tone(Sine, at, 0.18, 2100 * pitch, 2080 * pitch, gain, 0.05, 0.0015);
        s.Tone(Sine, at, 0.14, 3350 * pitch, 3330 * pitch, gain * 0.6f, 0.035, 0.0015);
        s.Tone(Sine, at, 0.10, 4750 * pitch, 4700 * pitch, gain * 0.4f, 0.02, 0.0015);
        s.Noise(at, 0.02, 9000, 6000, gain * 0.3f, 0.004, highPass: true);
    }

    /// <summary>
    /// The length matters for the voice limit: by default a source returns to its pool after the
    /// clip's length, so 32 voices of 0.22 s carry about 145 plays a second before AudioHelper
    /// drops any.
    /// </summary>
    private static short[] CoinLandMachine()
    {
        var s = new Synth(0.22f, 14);
        Clink(s, 0, 0.6f, 1.0);
        Clink(s, 0.06, 0.25f, 1.02);
        s.FadeEdges(0.003);
        return s.ToPcm(0.7f);
    }

    private static short[] CoinSlotPocket()
    {
        var s = new Synth(0.35f, 15);
        Clink(s, 0, 0.5f, 0.9);
        Clink(s, 0.09, 0.4f, 0.95);
        Clink(s, 0.16, 0.25f, 0.92);
        s.Tone(Sine, 0.02, 0.2, 200, 120, 0.3f, 0.06);
        s.FadeEdges(0.003);
        return s.ToPcm(0.75f);
    }

    private static short[] ValuablesLandPocket()
    {
        var s = new Synth(0.8f, 16);
        double[] notes = [79, 83, 86, 91];
        for (int i = 0; i < notes.Length; i++)
        {
            // Each note enters 0.07 s after the one before and rings on under it, so the four
            // build into a chord; the next line adds a quieter octave.
            s.Tone(Sine, i * 0.07, 0.6, Midi(notes[i]), Midi(notes[i]), 0.4f, 0.22);
            s.Tone(Sine, i * 0.07, 0.4, Midi(notes[i] + 12), Midi(notes[i] + 12), 0.12f, 0.1);
        }

        Clink(s, 0, 0.3f, 1.1);
        s.FadeEdges(0.01);
        return s.ToPcm(0.8f);
    }

    private static short[] CoinCollectPocket()
    {
        var s = new Synth(0.4f, 17);
        s.Tone(Triangle, 0, 0.12, Midi(84), Midi(84), 0.5f, 0.06);
        s.Tone(Triangle, 0.08, 0.3, Midi(91), Midi(91), 0.5f, 0.1);
        s.Tone(Sine, 0.08, 0.3, Midi(103), Midi(103), 0.15f, 0.06);
        s.FadeEdges();
        return s.ToPcm(0.75f);
    }

    private static short[] BombLand()
    {
        var s = new Synth(0.4f, 18);
        s.Tone(Sine, 0, 0.35, 140, 55, 1f, 0.09);
        s.Noise(0, 0.15, 1500, 400, 0.4f, 0.03);
        s.Tone(Square, 0.01, 0.06, 700, 500, 0.08f, 0.02);
        s.FadeEdges(0.005);
        return s.ToPcm(0.85f);
    }

    private static short[] BombBoom()
    {
        var s = new Synth(1.5f, 19);
        s.Noise(0, 1.5, 6000, 150, 1f, 0.35, 0.003);
        s.Tone(Sine, 0, 1.0, 90, 28, 1.2f, 0.3);
        s.Noise(0.0, 0.3, 10000, 4000, 0.3f, 0.05, highPass: true);
        // Debris patter after the blast.
        for (int i = 0; i < 10; i++)
        {
            // The jitter comes from the seeded synth and not from a random source outside it, so
            // the patter is the same on each render.
            double at = 0.25 + i * 0.09 + 0.03 * s.NextNoise();
            // The float divisor matters: i / 12 in integers would be 0 throughout and the patter
            // would not fade. As written, the gain falls from 0.12 to 0.03 at i = 9.
            s.Noise(at, 0.05, 3000, 1500, 0.12f * (1 - i / 12f), 0.012);
        }

        s.FadeEdges(0.02);
        return s.ToPcm(0.95f);
    }

    private static short[] ShakeHit()
    {
        var s = new Synth(0.7f, 20);
        s.Tone(Sine, 0, 0.5, 80, 45, 1f, 0.14);
        for (int i = 0; i < 12; i++)
        {
            // Twelve rattles 0.045 s apart, their pitch cycling through 0.8, 0.85, 0.9 and 0.95 so
            // that neighbours differ, and their gain falling to about 0.026.
            Clink(s, 0.03 + i * 0.045, 0.12f * (1 - i / 14f), 0.8 + 0.05 * (i % 4));
        }

        s.Noise(0, 0.4, 800, 200, 0.5f, 0.1);
        s.FadeEdges(0.01);
        return s.ToPcm(0.85f);
    }

    private static short[] WallUp()
    {
        var s = new Synth(0.75f, 21);
        s.Noise(0, 0.7, 300, 3500, 0.45f, 0.5, 0.15);
        s.Tone(Square, 0, 0.55, 90, 220, 0.18f, 0.4, 0.05);
        // The thud starts at 0.55 s, just as the rising square ends, so the wall is heard to stop.
        s.Tone(Sine, 0.55, 0.2, 110, 60, 0.8f, 0.05);
        s.Noise(0.55, 0.1, 2000, 600, 0.3f, 0.02);
        s.LowPass(5000);
        s.FadeEdges(0.01);
        return s.ToPcm(0.8f);
    }

    private static short[] Button()
    {
        var s = new Synth(0.09f, 22);
        s.Tone(Sine, 0, 0.09, 1600, 1200, 0.8f, 0.018, 0.001);
        s.Noise(0, 0.01, 8000, 4000, 0.25f, 0.003, highPass: true);
        s.FadeEdges(0.002);
        return s.ToPcm(0.7f);
    }

    private static short[] SlotsRolling()
    {
        var s = new Synth(3.6f, 23);
        // The reels' ratchet: a tick every 1/14 s over a soft motor hum.
        for (double t = 0; t < 3.55; t += 1 / 14.0)
        {
            // Fifty ticks fit below the 3.55 s bound; the last, at 3.5 s, finishes before the clip
            // ends at 3.6 s.
            s.Tone(Square, t, 0.03, 2400, 1800, 0.25f, 0.006, 0.0008);
            s.Noise(t, 0.02, 5000, 3000, 0.15f, 0.005);
        }

        s.Tone(Saw, 0, 3.6, 95, 100, 0.06f, 100, 0.2);
        s.LowPass(7000);
        s.FadeEdges(0.02);
        return s.ToPcm(0.7f);
    }

    private static short[] SlotsRollStop()
    {
        var s = new Synth(0.25f, 24);
        s.Tone(Sine, 0, 0.2, 260, 150, 0.9f, 0.04);
        s.Noise(0, 0.05, 3000, 800, 0.5f, 0.012);
        s.Tone(Square, 0, 0.03, 1800, 1500, 0.15f, 0.008, 0.0008);
        s.FadeEdges(0.003);
        return s.ToPcm(0.8f);
    }

    private static short[] SlotsWin1()
    {
        var s = new Synth(1.1f, 25);
        double[] notes = [72, 76, 79, 84];
        for (int i = 0; i < notes.Length; i++)
        {
            // Short notes hold 0.09 s of their 0.11 s step, which keeps them apart; only the last,
            // at 0.33 s, is held longer to close the phrase.
            double hold = i == notes.Length - 1 ? 0.45 : 0.09;
            s.Note(Square, i * 0.11, hold, Midi(notes[i]), 0.22f, 0.005, 0.05, 0.6, 0.15);
            s.Note(Triangle, i * 0.11, hold, Midi(notes[i] - 12), 0.25f, 0.005, 0.05, 0.6, 0.15);
        }

        s.LowPass(6000);
        s.FadeEdges(0.01);
        return s.ToPcm(0.8f);
    }

    private static short[] SlotsWin2()
    {
        var s = new Synth(2.0f, 26);
        double[] run = [72, 76, 79, 84, 88, 91];
        for (int i = 0; i < run.Length; i++)
        {
            // The sixth note starts at 0.4 s and its hold ends at 0.47 s, just ahead of the chord
            // at 0.5 s.
            s.Note(Square, i * 0.08, 0.07, Midi(run[i]), 0.18f, 0.004, 0.04, 0.6, 0.1);
        }

        // Final chord with a shimmer of coins.
        foreach (double n in new double[] { 60, 64, 67, 72, 76 })
        {
            // Five saws sound together, hence the low gain of each: 0.09 five times adds up to
            // 0.45.
            s.Note(Saw, 0.5, 0.9, Midi(n), 0.09f, 0.01, 0.2, 0.7, 0.5, vibrato: 0.004);
        }

        s.Note(Square, 0.5, 0.9, Midi(84), 0.15f, 0.01, 0.2, 0.7, 0.5, vibrato: 0.006);
        for (int i = 0; i < 14; i++)
        {
            // The last clink starts at 1.67 s and rings out by 1.85 s, inside the 2 s clip. Pitch
            // cycles from 1 to 1.28, so the highest partial starts at 6080 Hz, still under the
            // 7000 Hz filter below.
            Clink(s, 0.5 + i * 0.09, 0.08f, 1 + 0.07 * (i % 5));
        }

        s.LowPass(7000);
        s.FadeEdges(0.02);
        return s.ToPcm(0.85f);
    }
}
