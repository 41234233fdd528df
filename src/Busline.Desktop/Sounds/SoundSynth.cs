namespace Busline.Desktop.Sounds;

/// <summary>
/// The game's sounds, synthesised from small recipes at start-up: 16-bit mono at 44.1 kHz, peaks
/// at 80 % of full scale, faded in and out so nothing clicks. Recipes are deterministic.
/// </summary>
public static class SoundSynth
{
    public const int sampleRate = 44100;

    private static readonly Dictionary<string, Action<float[]>> RecipeTable = new(StringComparer.Ordinal)
    {
        ["BusReady"] = Horn,
        ["CharacterStep"] = Steps,
        ["CharacterClimb"] = Climb,
        ["BusEngine"] = Engine,
        ["BusCheer"] = Cheer,
        ["CoinGain"] = Coin,
        ["CharacterReveal"] = Reveal,
        ["LevelSuccess"] = Fanfare,
        ["Click"] = Click,
        ["TapRefused"] = Refused,
    };

    private static readonly Dictionary<string, float> Durations = new(StringComparer.Ordinal)
    {
        ["BusReady"] = 0.62f, ["CharacterStep"] = 0.24f, ["CharacterClimb"] = 0.32f, ["BusEngine"] = 1.2f,
        ["BusCheer"] = 0.75f, ["CoinGain"] = 0.45f, ["CharacterReveal"] = 0.7f, ["LevelSuccess"] = 1.3f, ["Click"] = 0.04f,
        ["TapRefused"] = 0.26f,
    };

    public static IEnumerable<string> Names => RecipeTable.Keys;

    /// <summary>The name the game asks for the background loop by.</summary>
    public const string musicName = "Music";

    // The loop: 80 beats a minute, four chords of two bars each.
    private const float beat = 0.75f;
    private const int beatsPerChord = 8;
    private static readonly float[][] Chords =
    [
        [174.61f, 220f, 261.63f, 329.63f],    // F major seventh
        [220f, 261.63f, 329.63f, 392f],       // A minor seventh
        [233.08f, 293.66f, 349.23f, 440f],    // B-flat major seventh
        [196f, 261.63f, 293.66f, 392f],       // G with a suspended fourth, leaning back to F
    ];

    /// <summary>Seconds in one pass of the background loop.</summary>
    public static float MusicSeconds => Chords.Length * beatsPerChord * beat;

    /// <summary>
    /// The background loop: a soft pad, a round bass and a music-box arpeggio, with an echo. The end
    /// runs straight into the start (every tail wraps round), so it repeats without a seam.
    /// </summary>
    public static short[] RenderMusic()
    {
        var b = new float[S(MusicSeconds)];
        for (int c = 0; c < Chords.Length; c++)
        {
            var chord = Chords[c];
            float start = c * beatsPerChord * beat, length = beatsPerChord * beat;
            // Pad: each tone with a slightly sharp twin, so it breathes slowly; long swells in and out.
            foreach (var f in chord)
            {
                Loop(b, start, length + 1.2f, f, 0.09f, 1.4f, 1.6f, p => MathF.Sin(p) + 0.18f * MathF.Sin(2 * p));
                Loop(b, start, length + 1.2f, f * 1.003f, 0.06f, 1.4f, 1.6f, MathF.Sin);
            }
            // Bass: the root an octave down on the first and third beat of every bar.
            float root = chord[0] * 0.5f;
            for (int k = 0; k < beatsPerChord; k += 2)
                Pluck(b, start + k * beat, 1.6f, root, 0.32f, 0.55f, p => MathF.Sin(p) + 0.3f * MathF.Sin(2 * p));
            // Arpeggio: up and down the chord an octave up, eighth notes, the last of each bar left out.
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int k = 0; k < beatsPerChord * 2; k++)
            {
                if (k % 8 == 7) continue;
                float f = chord[order[k % order.Length]] * 2f;
                float amp = k % 2 == 0 ? 0.16f : 0.11f;
                Pluck(b, start + k * beat * 0.5f, 1.2f, f, amp, 0.35f, p => MathF.Sin(p) + 0.12f * MathF.Sin(3 * p));
            }
        }
        LoopLowPass(b, 0.22f);
        LoopEcho(b, S(beat * 0.75f), 0.28f);
        return ToPcm(b);
    }

    /// <summary>A held tone that wraps past the loop's end.</summary>
    private static void Loop(float[] b, float start, float length, float f, float amp, float attack, float release, Func<float, float> wave)
    {
        int s0 = S(start), n = S(length);
        double step = 2 * Math.PI * f / sampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            b[(s0 + i) % b.Length] += amp * Env(t, length, attack, release) * wave((float)(i * step % (2 * Math.PI)));
        }
    }

    /// <summary>A struck note dying away, wrapping past the loop's end.</summary>
    private static void Pluck(float[] b, float start, float length, float f, float amp, float decay, Func<float, float> wave)
    {
        int s0 = S(start), n = S(length);
        double step = 2 * Math.PI * f / sampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float env = MathF.Min(1, t / 0.004f) * MathF.Exp(-t / decay) * MathF.Min(1, (length - t) / 0.05f);
            b[(s0 + i) % b.Length] += amp * env * wave((float)(i * step % (2 * Math.PI)));
        }
    }

    /// <summary>A one-pole low pass run as if the loop had been playing forever: a first lap settles the filter.</summary>
    private static void LoopLowPass(float[] b, float a)
    {
        float y = 0;
        foreach (var v in b) y += a * (v - y);
        for (int i = 0; i < b.Length; i++) { y += a * (b[i] - y); b[i] = y; }
    }

    /// <summary>A feedback echo, settled over a few laps so its tail runs round the seam.</summary>
    private static void LoopEcho(float[] b, int delay, float feedback)
    {
        int n = b.Length;
        var dry = (float[])b.Clone();
        var wet = new float[n];
        for (int lap = 0; lap < 4; lap++)
            for (int i = 0; i < n; i++)
                wet[i] = dry[i] + feedback * wet[(i - delay + n) % n];
        Array.Copy(wet, b, n);
    }

    /// <summary>The samples of a named sound, or null when there is no recipe by that name.</summary>
    public static short[]? Render(string name)
    {
        if (!RecipeTable.TryGetValue(name, out var recipe)) return null;
        var buffer = new float[(int)(Durations[name] * sampleRate)];
        recipe(buffer);
        return Finish(buffer);
    }

    private static short[] Finish(float[] b)
    {
        // Fade the ends first, then scale the loudest sample to the target, so every clip peaks alike.
        int fade = Math.Min(b.Length / 4, sampleRate / 200);
        for (int i = 0; i < fade; i++)
        {
            b[i] *= i / (float)fade;
            b[b.Length - 1 - i] *= i / (float)fade;
        }
        return ToPcm(b);
    }

    /// <summary>Scales the loudest sample to 80 % of full scale and converts to 16-bit.</summary>
    private static short[] ToPcm(float[] b)
    {
        float peak = 0;
        foreach (var v in b) peak = MathF.Max(peak, MathF.Abs(v));
        float gain = peak > 1e-6f ? 0.8f / peak : 0f;
        var result = new short[b.Length];
        for (int i = 0; i < b.Length; i++)
            result[i] = (short)Math.Clamp(MathF.Round(b[i] * gain * short.MaxValue), short.MinValue, short.MaxValue);
        return result;
    }

    private static int S(float seconds) => (int)(seconds * sampleRate);

    /// <summary>Attack-hold-release envelope over a note of <paramref name="length"/> seconds.</summary>
    private static float Env(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length) return 0;
        if (t < attack) return t / attack;
        if (t > length - release) return MathF.Max(0, (length - t) / release);
        return 1;
    }

    private static float Square(float phase, int harmonics)
    {
        // Band-limited square: odd harmonics only, so the horn sounds brassy rather than buzzy.
        float v = 0;
        for (int h = 1; h <= harmonics * 2; h += 2) v += MathF.Sin(phase * h) / h;
        return v;
    }

    private static void Note(float[] b, float start, float length, float f0, float f1, float amp, Func<float, float> wave, float attack = 0.01f, float release = 0.05f, float vibrato = 0)
    {
        double phase = 0;
        int s0 = S(start), n = S(length);
        for (int i = 0; i < n && s0 + i < b.Length; i++)
        {
            float t = i / (float)sampleRate;
            float f = f0 + (f1 - f0) * (t / length);
            if (vibrato > 0) f *= 1 + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t);
            phase += 2 * Math.PI * f / sampleRate;
            b[s0 + i] += amp * Env(t, length, attack, release) * wave((float)phase);
        }
    }

    private static void Horn(float[] b)
    {
        // Two honks, each two pitches together, the second one longer.
        foreach (var (start, len) in new[] { (0f, 0.2f), (0.26f, 0.34f) })
        {
            Note(b, start, len, 370f, 366f, 0.5f, p => Square(p, 4), 0.012f, 0.05f, 0.004f);
            Note(b, start, len, 466f, 461f, 0.4f, p => Square(p, 4), 0.012f, 0.05f, 0.004f);
        }
        LowPass(b, 0.35f);
    }

    private static void Steps(float[] b)
    {
        var rng = new Random(11);
        foreach (var start in new[] { 0f, 0.13f })
        {
            int s0 = S(start);
            float lp = 0;
            for (int i = 0; i < S(0.09f) && s0 + i < b.Length; i++)
            {
                float t = i / (float)sampleRate;
                lp += 0.12f * ((float)rng.NextDouble() * 2 - 1 - lp);
                b[s0 + i] += MathF.Exp(-t / 0.018f) * (lp * 1.6f + 0.7f * MathF.Sin(2 * MathF.PI * 135f * t));
            }
        }
    }

    private static void Climb(float[] b)
    {
        // Three quick rising hops.
        for (int k = 0; k < 3; k++)
        {
            float f = 420f * MathF.Pow(1.26f, k);
            Note(b, k * 0.09f, 0.1f, f, f * 1.5f, 0.6f, p => MathF.Sin(p) + 0.25f * MathF.Sin(2 * p), 0.005f, 0.04f);
        }
    }

    private static void Engine(float[] b)
    {
        var rng = new Random(5);
        double phase = 0;
        float lp = 0;
        float length = b.Length / (float)sampleRate;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)sampleRate;
            float f = 46f + 14f * (t / length);
            phase += 2 * Math.PI * f / sampleRate;
            float saw = (float)(phase / Math.PI % 2.0) - 1f;
            float saw2 = (float)(phase * 2 / Math.PI % 2.0) - 1f;
            lp += 0.05f * ((float)rng.NextDouble() * 2 - 1 - lp);
            float throb = 0.72f + 0.28f * MathF.Sin(2 * MathF.PI * 9f * t);
            b[i] = Env(t, length, 0.15f, 0.4f) * throb * (0.6f * saw + 0.3f * saw2 + 1.2f * lp);
        }
        LowPass(b, 0.08f);
    }

    private static void Cheer(float[] b)
    {
        var rng = new Random(7);
        for (int v = 0; v < 6; v++)
        {
            float f = 260f + (float)rng.NextDouble() * 180f;
            float start = (float)rng.NextDouble() * 0.08f;
            Note(b, start, 0.6f, f, f * 1.18f, 0.3f, p => (float)(p / Math.PI % 2.0) - 1f, 0.06f, 0.25f, 0.02f);
        }
        LowPass(b, 0.15f);
        // A few claps on top.
        for (int c = 0; c < 9; c++)
        {
            int s0 = S(0.05f + c * 0.07f + (float)rng.NextDouble() * 0.03f);
            for (int i = 0; i < S(0.025f) && s0 + i < b.Length; i++)
                b[s0 + i] += 0.35f * MathF.Exp(-i / (float)S(0.006f)) * ((float)rng.NextDouble() * 2 - 1);
        }
    }

    private static void Coin(float[] b)
    {
        static float Bell(float p) => MathF.Sin(p) + 0.2f * MathF.Sin(2 * p);
        Note(b, 0f, 0.09f, 987.77f, 987.77f, 0.6f, Bell, 0.003f, 0.02f);
        Decaying(b, 0.075f, 0.37f, 1318.5f, 0.7f, 0.12f, Bell);
    }

    private static void Reveal(float[] b)
    {
        float[] notes = [1046.5f, 1174.7f, 1318.5f, 1568f, 1760f, 2093f, 2349.3f, 2637f];
        for (int k = 0; k < notes.Length; k++)
            Decaying(b, k * 0.055f, 0.25f, notes[k], 0.45f, 0.08f, MathF.Sin);
        var rng = new Random(3);
        float prev = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)sampleRate;
            float n = (float)rng.NextDouble() * 2 - 1;
            // A soft high shimmer: noise minus its previous sample keeps only the top of the band.
            b[i] += 0.06f * Env(t, b.Length / (float)sampleRate, 0.05f, 0.3f) * (n - prev);
            prev = n;
        }
    }

    private static void Fanfare(float[] b)
    {
        static float Brass(float p) => Square(p, 3) * 0.6f + MathF.Sin(p) * 0.4f;
        float[] run = [523.25f, 659.25f, 783.99f];
        for (int k = 0; k < run.Length; k++) Note(b, k * 0.12f, 0.13f, run[k], run[k], 0.5f, Brass, 0.01f, 0.03f);
        foreach (var f in new[] { 523.25f, 659.25f, 783.99f, 1046.5f })
            Note(b, 0.38f, 0.9f, f, f, f > 1000 ? 0.45f : 0.28f, Brass, 0.02f, 0.45f, 0.006f);
        LowPass(b, 0.3f);
    }

    /// <summary>Two low, muffled knocks falling a fourth: heard, but not a buzzer.</summary>
    private static void Refused(float[] b)
    {
        static float Soft(float p) => MathF.Sin(p) + 0.15f * MathF.Sin(2 * p);
        Decaying(b, 0f, 0.12f, 330f, 0.55f, 0.045f, Soft);
        Decaying(b, 0.1f, 0.16f, 247f, 0.5f, 0.06f, Soft);
        LowPass(b, 0.35f);
    }

    private static void Click(float[] b) => Decaying(b, 0, 0.04f, 1800f, 0.8f, 0.008f, MathF.Sin);

    private static void Decaying(float[] b, float start, float length, float f, float amp, float decay, Func<float, float> wave)
    {
        int s0 = S(start);
        for (int i = 0; i < S(length) && s0 + i < b.Length; i++)
        {
            float t = i / (float)sampleRate;
            float attack = MathF.Min(1, t / 0.002f);
            b[s0 + i] += amp * attack * MathF.Exp(-t / decay) * wave(2 * MathF.PI * f * t);
        }
    }

    private static void LowPass(float[] b, float a)
    {
        float y = 0;
        for (int i = 0; i < b.Length; i++) { y += a * (b[i] - y); b[i] = y; }
    }
}
