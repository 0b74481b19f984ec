namespace SteadyHaul.Game;

/// <summary>
/// A small deterministic synthesiser for the game's sounds: oscillators, envelopes, noise and one-pole filters
/// mixed into a float buffer, then written as 16-bit samples. Same code, same numbers, same file.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private uint _noise;

    public Synth(float seconds, uint seed = 1)
    {
        Buffer = new float[(int)(seconds * Rate)];
        _noise = seed == 0 ? 1u : seed;
    }

    public float[] Buffer { get; }

    public enum Wave
    {
        Sine,
        Square,
        Saw,
        Triangle,
        Noise,
    }

    /// <summary>White noise in -1..1 (xorshift, seeded).</summary>
    public float NextNoise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise / (float)uint.MaxValue) * 2f - 1f;
    }

    public static float Osc(Wave wave, double phase)
    {
        double p = phase - Math.Floor(phase);
        return wave switch
        {
            Wave.Sine => (float)Math.Sin(p * 2 * Math.PI),
            Wave.Square => p < 0.5 ? 1f : -1f,
            Wave.Saw => (float)(2 * p - 1),
            Wave.Triangle => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
            _ => 0f,
        };
    }

    /// <summary>Attack-decay-sustain-release level at <paramref name="t"/> seconds of a note held <paramref name="hold"/> seconds.</summary>
    public static float Adsr(double t, double hold, double a, double d, double s, double r)
    {
        if (t < 0)
        {
            return 0f;
        }

        double level;
        if (t < a)
        {
            level = t / a;
        }
        else if (t < a + d)
        {
            level = 1 - (1 - s) * (t - a) / d;
        }
        else
        {
            level = s;
        }

        if (t > hold)
        {
            double rt = (t - hold) / r;
            level = rt >= 1 ? 0 : Math.Min(level, s) * (1 - rt);
        }

        return (float)level;
    }

    /// <summary>
    /// Adds a tone starting at <paramref name="start"/>: frequency slides exponentially from <paramref name="f0"/> to
    /// <paramref name="f1"/>, the level decays exponentially with <paramref name="decay"/> (seconds to 1/e) after a short attack.
    /// </summary>
    public void Tone(Wave wave, double start, double length, double f0, double f1, float gain, double decay, double attack = 0.004, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = f0 * Math.Pow(f1 / f0, t / length);
            phase += f / Rate;
            double env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            float v = wave == Wave.Noise ? NextNoise() : Osc(wave, phase);
            Add(s0 + i, (float)(v * env * gain), wrap);
        }
    }

    /// <summary>Adds a held note with an ADSR envelope (musical voices).</summary>
    public void Note(Wave wave, double start, double hold, double freq, float gain, double a, double d, double s, double r, double vibrato = 0, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int n = (int)((hold + r) * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double f = freq * (1 + vibrato * Math.Sin(t * 2 * Math.PI * 5.5));
            phase += f / Rate;
            float v = Osc(wave, phase) * Adsr(t, hold, a, d, s, r);
            Add(s0 + i, v * gain, wrap);
        }
    }

    /// <summary>Adds filtered noise: a one-pole low-pass whose cutoff slides from <paramref name="cut0"/> to <paramref name="cut1"/> Hz.</summary>
    public void Noise(double start, double length, double cut0, double cut1, float gain, double decay, double attack = 0.002, bool highPass = false, bool wrap = false)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(length * Rate);
        float lp = 0f;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            double cut = cut0 * Math.Pow(cut1 / cut0, t / length);
            float k = (float)(1 - Math.Exp(-2 * Math.PI * cut / Rate));
            float x = NextNoise();
            lp += k * (x - lp);
            float v = highPass ? x - lp : lp;
            double env = Math.Min(1, t / attack) * Math.Exp(-t / decay);
            Add(s0 + i, (float)(v * env * gain), wrap);
        }
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public void LowPass(double cutoff)
    {
        float k = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / Rate));
        float y = 0f;
        for (int i = 0; i < Buffer.Length; i++)
        {
            y += k * (Buffer[i] - y);
            Buffer[i] = y;
        }
    }

    /// <summary>Short fades at both ends so a clip never starts or stops with a click.</summary>
    public void FadeEdges(double seconds = 0.005)
    {
        int n = Math.Min(Buffer.Length / 2, (int)(seconds * Rate));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            Buffer[i] *= g;
            Buffer[^(i + 1)] *= g;
        }
    }

    /// <summary>Scales to the peak level and converts with a soft clip.</summary>
    public short[] ToPcm(float peak = 0.85f)
    {
        float max = 1e-6f;
        foreach (float v in Buffer)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        float g = peak / max;
        var pcm = new short[Buffer.Length];
        for (int i = 0; i < Buffer.Length; i++)
        {
            float v = (float)Math.Tanh(Buffer[i] * g * 1.1) / (float)Math.Tanh(1.1);
            pcm[i] = (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32000f);
        }

        return pcm;
    }

    private void Add(int index, float value, bool wrap)
    {
        if (wrap)
        {
            index %= Buffer.Length;
        }

        if ((uint)index < (uint)Buffer.Length)
        {
            Buffer[index] += value;
        }
    }
}
