using System.Runtime.CompilerServices;

namespace Pillion.Content.Sounds;

/// <summary>The tone colours of the little synthesiser.</summary>
public enum Wave
{
    /// <summary>A pure tone.</summary>
    Sine,
    /// <summary>Odd harmonics falling fast: soft and round (flutes, pads).</summary>
    Triangle,
    /// <summary>Odd harmonics falling slowly: hollow and bright (leads, horns). Band-limited.</summary>
    Square,
    /// <summary>Every harmonic: buzzy (bass, brass). Band-limited.</summary>
    Saw,
    /// <summary>A sine with a quick bright attack that dies away (bells, marimba, coins).</summary>
    Bell,
}

/// <summary>
/// A small additive synthesiser that writes notes and drums into a mono buffer. Every note has
/// its own attack and release inside its length, so a buffer whose notes all end before its last
/// sample loops without a click. Harmonics above 9 kHz are left out, so nothing aliases at 22 kHz.
/// </summary>
public sealed class Synth
{
    /// <summary>Sample rate of everything the game renders.</summary>
    public const int Rate = 22050;

    readonly float[] buffer;

    /// <summary>An empty buffer of <paramref name="seconds"/>.</summary>
    public Synth(double seconds) => buffer = new float[(int)Math.Round(seconds * Rate)];

    /// <summary>Length of the buffer in seconds.</summary>
    public double Seconds => buffer.Length / (double)Rate;

    /// <summary>Frequency of MIDI note <paramref name="note"/> (69 is A 440 Hz).</summary>
    public static double Hz(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// One note from <paramref name="start"/> for <paramref name="length"/> seconds: linear attack,
    /// an exponential fall towards <paramref name="sustain"/> of the peak, and a release that ends with the note.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // rendered once at load: skip the slow first tier
    public void Note(double start, double length, double hz, float amp, Wave wave, double attack = 0.01, double release = 0.05, float sustain = 0.7f)
    {
        int from = Math.Max(0, (int)(start * Rate));
        int to = Math.Min(buffer.Length, (int)((start + length) * Rate));
        int n = to - from;
        if (n <= 0) return;
        attack = Math.Min(attack, length / 2); release = Math.Min(release, length / 2);
        int harmonics = wave is Wave.Sine or Wave.Bell ? 1 : Math.Clamp((int)(9000 / hz), 1, MaxHarmonics);
        double decay = wave == Wave.Bell ? 7.0 / length : 3.0;
        var table = Table(wave == Wave.Bell ? Wave.Sine : wave, harmonics);
        // the envelope's fall and the bell's partials are kept by multiplying each sample, not recomputed
        float fallStep = (float)Math.Exp(-decay / Rate), fall = 1, shine = 0.35f, shineStep = (float)Math.Exp(-30.0 / Rate);
        float cycles = 0, step = (float)(hz / Rate), partial = 0, partialStep = 2.76f * step;
        int attackEnd = (int)(attack * Rate), releaseStart = n - (int)(release * Rate);
        float attackScale = 1f / Math.Max(1, attackEnd), releaseScale = 1f / Math.Max(1, n - releaseStart);
        bool bell = wave == Wave.Bell;
        var output = buffer.AsSpan(from, n);
        for (int i = 0; i < n; i++)
        {
            float env;
            if (i < attackEnd) env = i * attackScale;
            else { env = bell ? fall : sustain + (1 - sustain) * fall; fall *= fallStep; }
            if (i >= releaseStart) env *= (n - i) * releaseScale;
            float x = Lookup(table, cycles);
            if (bell) { x += shine * Lookup(table, partial); shine *= shineStep; partial += partialStep; if (partial >= 1) partial -= 1; }
            output[i] += amp * env * x;
            cycles += step;
            if (cycles >= 1) cycles -= 1;
        }
    }

    const int TableSize = 2048, MaxHarmonics = 32;
    // one cycle per tone colour and power-of-two harmonic count, made together on first use
    static readonly Lazy<float[][][]> tables = new(() =>
        Enum.GetValues<Wave>().Select(w => Enumerable.Range(0, 6).Select(level => MakeTable(w, 1 << level)).ToArray()).ToArray());

    /// <summary>One cycle (phase 0..1) of <paramref name="wave"/> with at most <paramref name="harmonics"/> harmonics (rounded down to a power of two).</summary>
    static float[] Table(Wave wave, int harmonics) => tables.Value[(int)wave][System.Numerics.BitOperations.Log2((uint)harmonics)];

    static float[] MakeTable(Wave wave, int harmonics)
    {
        var table = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
        {
            double x = 2 * Math.PI * i / TableSize, twoCos = 2 * Math.Cos(x);
            // sin(kx) for k = 1, 2, ... by the recurrence sin((k+1)x) = 2cos(x)sin(kx) - sin((k-1)x)
            double previous = 0, current = Math.Sin(x), sum = 0;
            for (int k = 1; k <= harmonics; k++)
            {
                sum += Weight(wave, k) * current;
                (previous, current) = (current, twoCos * current - previous);
            }
            table[i] = (float)sum;
        }
        return table;
    }

    /// <summary>How much of harmonic <paramref name="k"/> a tone colour has.</summary>
    static double Weight(Wave wave, int k) => wave switch
    {
        Wave.Sine or Wave.Bell => k == 1 ? 1 : 0,
        Wave.Triangle => k % 2 == 1 ? ((k / 2) % 2 == 0 ? 1.0 : -1.0) / (k * k) : 0,
        Wave.Square => k % 2 == 1 ? 0.8 / k : 0,
        _ => 0.55 / k,
    };

    static float Lookup(float[] table, float cycles)
    {
        float x = cycles * TableSize;
        int i = Math.Min((int)x, TableSize - 1);
        float f = x - i;
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    static readonly Lazy<float[]> kick = new(MakeKick);

    /// <summary>A kick drum: a sine falling from 150 Hz to 45 Hz over a short decay (made once, then copied in).</summary>
    public void Kick(double start, float amp)
    {
        var unit = kick.Value;
        int from = (int)(start * Rate), n = Math.Min(unit.Length, buffer.Length - from);
        for (int i = 0; i < n; i++) buffer[from + i] += amp * unit[i];
    }

    static float[] MakeKick()
    {
        var unit = new float[(int)(0.22 * Rate)];
        double phase = 0;
        for (int i = 0; i < unit.Length; i++)
        {
            double t = i / (double)Rate;
            double hz = 45 + 105 * Math.Exp(-t * 30);
            phase += 2 * Math.PI * hz / Rate;
            double env = Math.Min(1, t / 0.002) * Math.Exp(-t * 18) * Math.Min(1, (unit.Length - i) / (0.01 * Rate));
            unit[i] = (float)(env * Math.Sin(phase));
        }
        return unit;
    }

    /// <summary>A noise burst: with <paramref name="hiss"/> a hi-hat, without it a snare's rattle.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // rendered once at load: skip the slow first tier
    public void Noise(double start, double length, float amp, bool hiss, int seed)
    {
        var random = new Random(seed);
        int from = (int)(start * Rate), n = Math.Min((int)(length * Rate), buffer.Length - from);
        double low = 0;
        double decay = 5.0 / length;
        double smooth = hiss ? 0.5 : 0.25;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double white = random.NextDouble() * 2 - 1;
            low += smooth * (white - low);
            // bright noise keeps only the hiss above the smoothed part; dark noise is the smoothed part
            double s = hiss ? white - low : low * 1.6;
            double env = Math.Min(1, t / 0.001) * Math.Exp(-t * decay) * Math.Min(1, (n - i) / (0.005 * Rate));
            buffer[from + i] += (float)(amp * env * s);
        }
    }

    /// <summary>Close to tanh (within 2 % up to 3), at a fraction of its cost; flat at ±1 beyond.</summary>
    static float SoftLimit(float x)
    {
        if (x >= 3f) return 1f;
        if (x <= -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>
    /// The finished clip: softly limited to -1..1 and faded over the first and last 3 ms, so the
    /// ends sit at zero and a looping clip joins itself without a click.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // rendered once at load: skip the slow first tier
    public float[] Finish(float gain = 1f)
    {
        var result = new float[buffer.Length];
        int fade = Math.Min(buffer.Length / 2, (int)(0.003 * Rate));
        for (int i = 0; i < buffer.Length; i++)
        {
            float s = SoftLimit(buffer[i] * gain);
            if (i < fade) s *= i / (float)fade;
            int fromEnd = buffer.Length - 1 - i;
            if (fromEnd < fade) s *= fromEnd / (float)fade;
            result[i] = s;
        }
        return result;
    }
}
