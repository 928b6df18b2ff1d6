using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// The bike's sounds, made in code once and shared: a buzzy engine note that loops without a
/// seam (every partial a whole number of cycles long), and a rough tyre hiss for skids.
/// </summary>
public static class BikeSounds
{
    const int SampleRate = 22050;

    static readonly Lazy<AudioClip> engine = new(MakeEngine);
    static readonly Lazy<AudioClip> skid = new(MakeSkid);

    /// <summary>Engine note at idle (about 45 Hz with its harmonics); raise the source's pitch with the revs.</summary>
    public static AudioClip EngineClip => engine.Value;

    /// <summary>Looping tyre noise for slides.</summary>
    public static AudioClip SkidClip => skid.Value;

    /// <summary>One second of engine: a pulse-like stack of harmonics, odd ones louder, softly clipped.</summary>
    static AudioClip MakeEngine()
    {
        const int baseHz = 45;
        var samples = new float[SampleRate];
        for (int i = 0; i < samples.Length; i++)
        {
            double t = i / (double)SampleRate;
            double s = 0;
            for (int k = 1; k <= 14; k++)
            {
                double amp = (k % 2 == 1 ? 1.0 : 0.55) / Math.Pow(k, 0.85);
                s += amp * Math.Sin(2 * Math.PI * baseHz * k * t + k * 0.7);
            }
            // the firing stroke: a throb at half the base rate (still whole cycles over the second)
            s *= 0.8 + 0.2 * Math.Sin(2 * Math.PI * (baseHz / 2.0 + 0.5) * t);
            samples[i] = (float)Math.Tanh(s * 0.55) * 0.8f;
        }
        return AudioClip.FromSamples("bike-engine", samples, SampleRate);
    }

    /// <summary>Half a second of band-limited noise, the same every run.</summary>
    static AudioClip MakeSkid()
    {
        var random = new Random(1234);
        var samples = new float[SampleRate / 2];
        float low = 0f, lower = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2 - 1);
            low += 0.35f * (white - low);    // takes off the hiss
            lower += 0.04f * (low - lower);  // and the rumble
            samples[i] = Math.Clamp((low - lower) * 2.2f, -1f, 1f);
        }
        // fade the ends into each other so the loop does not click
        const int blend = 400;
        for (int i = 0; i < blend; i++)
        {
            float a = i / (float)blend;
            int j = samples.Length - blend + i;
            samples[j] = samples[j] * (1 - a) + samples[i] * a;
        }
        return AudioClip.FromSamples("bike-skid", samples, SampleRate);
    }
}
