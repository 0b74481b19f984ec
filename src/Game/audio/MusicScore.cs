using System.Text.Json;
using System.Text.Json.Serialization;
using SteadyHaul.Engine;
using static SteadyHaul.Game.Synth.Wave;

namespace SteadyHaul.Game;

/// <summary>
/// A loop of background music as data (assets/Audio/&lt;name&gt;.score.json): chords and their progression, the bass
/// steps, and a melody walked through a scale in fixed rhythms. <see cref="Render"/> plays it with the game's
/// band: a triangle pad, a sine and triangle bass, kick, snare and hats, and a square and sine lead.
/// </summary>
public sealed class MusicScore
{
    private static readonly JsonSerializerOptions Json = new() { PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip };

    public double BeatSeconds { get; init; } = 0.5;

    public int Bars { get; init; }

    public uint NoiseSeed { get; init; } = 1;

    public Chord[] Chords { get; init; } = [];

    public int[] Progression { get; init; } = [];

    /// <summary>The bass's note on each beat, in semitones above the chord's root.</summary>
    public int[] BassSteps { get; init; } = [];

    public MelodyLine Melody { get; init; } = new();

    public double LowPassHz { get; init; } = 6500;

    public float Peak { get; init; } = 0.8f;

    public sealed record Chord(string Name, int Root, int[] Pad);

    public sealed class MelodyLine
    {
        public int FromBar { get; init; }

        public int[] Scale { get; init; } = [];

        /// <summary>Note lengths in beats, one row per bar, used in turn.</summary>
        public double[][] Rhythms { get; init; } = [];

        public int StartIndex { get; init; }

        /// <summary>Seed of the walk through the scale, so that the tune is the same on every run.</summary>
        public uint WalkSeed { get; init; }

        /// <summary>The last note of the loop.</summary>
        [JsonPropertyName("homeNote")]
        public int HomeNote { get; init; }
    }

    private double Bar => 4 * BeatSeconds;

    /// <summary>Reads a score; throws with the file's fault when it is not a usable score.</summary>
    public static MusicScore Parse(string json)
    {
        MusicScore score = JsonSerializer.Deserialize<MusicScore>(json, Json) ?? throw new FormatException("empty score");
        if (score.Bars <= 0 || score.Progression.Length < score.Bars || score.Chords.Length == 0
            || score.Progression.Any(c => c < 0 || c >= score.Chords.Length) || score.Melody.Scale.Length == 0
            || score.Melody.Rhythms.Length == 0 || score.BeatSeconds <= 0)
        {
            throw new FormatException("score: bars, progression, chords, scale and rhythms must agree");
        }

        return score;
    }

    /// <summary>The score of a sound under the resources root's "Audio/" folder.</summary>
    public static MusicScore Load(string name)
        => Parse(File.ReadAllText(Path.Combine(Resources.Root, "Audio", name + ".score.json")));

    /// <summary>The whole loop as 16-bit samples.</summary>
    public short[] Render()
    {
        var s = new Synth((float)(Bars * Bar), NoiseSeed);
        for (int bar = 0; bar < Bars; bar++)
        {
            Chord chord = Chords[Progression[bar]];
            double t0 = bar * Bar;
            PadAndBass(s, chord, t0);
            Drums(s, t0);
        }

        Lead(s);
        s.LowPass(LowPassHz);
        return s.ToPcm(Peak);
    }

    private static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    private void PadAndBass(Synth s, Chord chord, double t0)
    {
        foreach (int n in chord.Pad)
        {
            s.Note(Triangle, t0, Bar - 0.05, Midi(n), 0.07f, 0.08, 0.4, 0.7, 0.35, vibrato: 0.002, wrap: true);
        }

        for (int b = 0; b < BassSteps.Length; b++)
        {
            double note = Midi(chord.Root + BassSteps[b]);
            s.Note(Sine, t0 + (b * BeatSeconds), BeatSeconds * 0.8, note, 0.32f, 0.005, 0.1, 0.6, 0.06, wrap: true);
            s.Note(Triangle, t0 + (b * BeatSeconds), BeatSeconds * 0.8, note, 0.1f, 0.005, 0.1, 0.6, 0.06, wrap: true);
        }
    }

    // Kick on 1 and 3, snare on 2 and 4, closed hats on the eighths.
    private void Drums(Synth s, double t0)
    {
        for (int b = 0; b < 4; b++)
        {
            double bt = t0 + (b * BeatSeconds);
            if (b % 2 == 0)
            {
                s.Tone(Sine, bt, 0.25, 130, 45, 0.55f, 0.08, 0.002, wrap: true);
            }
            else
            {
                s.Noise(bt, 0.18, 6000, 3000, 0.22f, 0.05, highPass: true, wrap: true);
                s.Tone(Triangle, bt, 0.1, 200, 170, 0.15f, 0.03, wrap: true);
            }

            s.Noise(bt, 0.04, 9000, 8000, 0.06f, 0.01, highPass: true, wrap: true);
            s.Noise(bt + (BeatSeconds / 2), 0.04, 9000, 8000, 0.04f, 0.01, highPass: true, wrap: true);
        }
    }

    // A fixed rhythm per bar, pitches stepping through the scale by a seeded walk; each bar's first note lands
    // on a tone of its chord, and the loop ends at home.
    private void Lead(Synth s)
    {
        MelodyLine m = Melody;
        int[] scale = m.Scale;
        int idx = m.StartIndex;
        uint walk = m.WalkSeed;
        for (int bar = m.FromBar; bar < Bars; bar++)
        {
            double[] rhythm = m.Rhythms[(bar - m.FromBar) % m.Rhythms.Length];
            int[] pad = Chords[Progression[bar]].Pad;
            double t = bar * Bar;
            for (int k = 0; k < rhythm.Length; k++)
            {
                walk = (walk * 1103515245u) + 12345u;
                int step = (int)((walk >> 16) % 5) - 2;
                idx = Math.Clamp(idx + step, 0, scale.Length - 1);
                int note = scale[idx];
                if (k == 0)
                {
                    note = NearestChordTone(scale, pad, note);
                    idx = Array.IndexOf(scale, note);
                }

                if (bar == Bars - 1 && k == rhythm.Length - 1)
                {
                    note = m.HomeNote;
                }

                double dur = rhythm[k] * BeatSeconds;
                s.Note(Square, t, dur * 0.85, Midi(note), 0.07f, 0.01, 0.08, 0.6, 0.08, vibrato: 0.003, wrap: true);
                s.Note(Sine, t, dur * 0.85, Midi(note), 0.12f, 0.01, 0.08, 0.6, 0.08, wrap: true);
                t += dur;
            }
        }
    }

    private static int NearestChordTone(int[] scale, int[] pad, int note)
    {
        int best = scale[0];
        foreach (int c in scale)
        {
            if (pad.Any(p => (p - c) % 12 == 0) && Math.Abs(c - note) < Math.Abs(best - note))
            {
                best = c;
            }
        }

        return best;
    }
}
