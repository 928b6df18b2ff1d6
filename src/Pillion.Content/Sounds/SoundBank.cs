using System.Diagnostics;
using Pillion.Engine;
using static Pillion.Content.Sounds.Synth;

namespace Pillion.Content.Sounds;

/// <summary>
/// The game's music, jingles and effects, played by the synthesiser the first time any of them
/// is asked for (or in the background from the start, see <see cref="RenderInBackground"/>) and kept
/// for the rest of the run. The music loops
/// are whole bars long and every note ends inside the loop, so they repeat without a seam.
/// </summary>
public static class SoundBank
{
    static readonly Lazy<Clips> clips = new(Render);

    /// <summary>Music while riding: a bright major loop at 120 beats a minute, 8 s.</summary>
    public static AudioClip MusicNormal => clips.Value.Normal;
    /// <summary>Music of the cop job's chase: minor, 150 beats a minute, a siren-like lead, 6.4 s.</summary>
    public static AudioClip MusicPoliceChase => clips.Value.Police;
    /// <summary>Music of the criminal job's chase: a sneaking minor line at 132 beats a minute.</summary>
    public static AudioClip MusicCriminalChase => clips.Value.Criminal;
    /// <summary>The rising fanfare of a level won (2.2 s, once).</summary>
    public static AudioClip LevelComplete => clips.Value.Complete;
    /// <summary>The falling phrase of a level lost (2.4 s, once).</summary>
    public static AudioClip LevelFail => clips.Value.Fail;
    /// <summary>A short tick for buttons and checkpoints.</summary>
    public static AudioClip Click => clips.Value.Click;
    /// <summary>Two bright bell notes for a coin or ring picked up (high, above the music's melodies).</summary>
    public static AudioClip Coin => clips.Value.Coin;
    /// <summary>A two-note bike horn.</summary>
    public static AudioClip Horn => clips.Value.Horn;
    /// <summary>The phone's first ring tone: a little bell tune, looping.</summary>
    public static AudioClip RingToneFirst => clips.Value.RingFirst;
    /// <summary>The phone's usual ring tone: the double ring of a desk phone, looping.</summary>
    public static AudioClip RingTone => clips.Value.Ring;

    /// <summary>
    /// Starts rendering on a worker thread, so the bank is ready by the time a scene asks for it
    /// (the window opens meanwhile); a scene that asks sooner waits for the one render.
    /// </summary>
    public static void RenderInBackground()
    {
        if (!clips.IsValueCreated) Task.Run(() => clips.Value);
    }

    /// <summary>Every clip the synthesiser makes.</summary>
    public static IReadOnlyList<AudioClip> All => clips.Value.All;

    /// <summary>How long rendering the bank took, in milliseconds (0 until it was asked for).</summary>
    public static double RenderMilliseconds { get; private set; }

    sealed record Clips(AudioClip Normal, AudioClip Police, AudioClip Criminal, AudioClip Complete, AudioClip Fail,
        AudioClip Click, AudioClip Coin, AudioClip Horn, AudioClip RingFirst, AudioClip Ring)
    {
        public IReadOnlyList<AudioClip> All => [Normal, Police, Criminal, Complete, Fail, Click, Coin, Horn, RingFirst, Ring];
    }

    /// <summary>Renders every clip anew, leaving the kept bank alone (for measuring the synthesiser).</summary>
    public static IReadOnlyList<AudioClip> RenderFresh() => Make().All;

    static Clips Render()
    {
        var watch = Stopwatch.StartNew();
        var made = Make();
        RenderMilliseconds = watch.Elapsed.TotalMilliseconds;
        Log.Debug($"Sound bank rendered in {RenderMilliseconds:0} ms.");
        return made;
    }

    static Clips Make()
    {
        // one after the other: side by side on the thread pool measured slower (start-up and first compiles)
        var made = new Clips(Clip("music-normal", NormalMusic()), Clip("music-police-chase", PoliceMusic()),
            Clip("music-criminal-chase", CriminalMusic()), Clip("level-complete", CompleteJingle()),
            Clip("level-fail", FailJingle()), Clip("click", ClickSound()), Clip("coin", CoinSound()),
            Clip("horn", HornSound()), Clip("ring-first", FirstRing()), Clip("ring", DeskRing()));
        return made;
    }

    static AudioClip Clip(string name, float[] samples) => AudioClip.FromSamples(name, samples, Rate);

    // MIDI note numbers: 60 is middle C
    const int C = 0, D = 2, E = 4, F = 5, G = 7, A = 9, B = 11;
    static int N(int pitchClass, int octave) => 12 * (octave + 1) + pitchClass;

    /// <summary>Drums of one bar: kick on every beat, a rattle on two and four, hats on every eighth (every sixteenth when busy).</summary>
    static void Drums(Synth s, double barStart, double beat, bool busy, int seed)
    {
        for (int b = 0; b < 4; b++)
        {
            double t = barStart + b * beat;
            s.Kick(t, 0.55f);
            if (b % 2 == 1) s.Noise(t, 0.16, 0.22f, hiss: false, seed + b);
            int hats = busy ? 4 : 2;
            for (int h = 0; h < hats; h++) s.Noise(t + h * beat / hats, 0.05, 0.09f, hiss: true, seed * 31 + b * 7 + h);
        }
    }

    static float[] NormalMusic()
    {
        const double beat = 0.5;
        var s = new Synth(16 * beat);
        // C, A minor, F, G: a bar each
        int[][] chords = [[N(C, 4), N(E, 4), N(G, 4)], [N(A, 3), N(C, 4), N(E, 4)], [N(F, 3), N(A, 3), N(C, 4)], [N(G, 3), N(B, 3), N(D, 4)]];
        int[] roots = [N(C, 2), N(A, 1), N(F, 1), N(G, 1)];
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            foreach (int note in chords[bar]) s.Note(t0, 4 * beat, Hz(note), 0.07f, Wave.Triangle, attack: 0.06, release: 0.25, sustain: 0.6f);
            for (int e = 0; e < 8; e++) s.Note(t0 + e * beat / 2, beat / 2, Hz(roots[bar] + (e % 4 == 3 ? 12 : 0)), 0.22f, Wave.Saw, attack: 0.005, release: 0.04, sustain: 0.5f);
            // the tune: the chord's notes climbing and falling an octave up
            int[] arp = [0, 1, 2, 1, 2, 0, 1, 2];
            for (int e = 0; e < 8; e++) s.Note(t0 + e * beat / 2, beat / 2 * 0.9, Hz(chords[bar][arp[e]] + 12), 0.06f, Wave.Square, attack: 0.005, release: 0.05, sustain: 0.4f);
            Drums(s, t0, beat, busy: false, seed: 11 + bar);
        }
        return s.Finish();
    }

    static float[] PoliceMusic()
    {
        const double beat = 0.4;
        var s = new Synth(16 * beat);
        // A minor, F, G, E
        int[] roots = [N(A, 1), N(F, 1), N(G, 1), N(E, 1)];
        int[][] chords = [[N(A, 3), N(C, 4), N(E, 4)], [N(F, 3), N(A, 3), N(C, 4)], [N(G, 3), N(B, 3), N(D, 4)], [N(E, 3), N(G, 3) + 1, N(B, 3)]];
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            for (int x = 0; x < 16; x++) s.Note(t0 + x * beat / 4, beat / 4, Hz(roots[bar] + (x % 8 == 6 ? 12 : 0)), 0.2f, Wave.Saw, attack: 0.004, release: 0.03, sustain: 0.4f);
            foreach (int note in chords[bar]) s.Note(t0, 4 * beat, Hz(note), 0.05f, Wave.Triangle, attack: 0.03, release: 0.2);
            // the siren: two notes a fourth apart, a half bar each
            s.Note(t0, 2 * beat, Hz(N(A, 5)), 0.045f, Wave.Square, attack: 0.02, release: 0.05, sustain: 0.8f);
            s.Note(t0 + 2 * beat, 2 * beat, Hz(N(E, 5)), 0.045f, Wave.Square, attack: 0.02, release: 0.05, sustain: 0.8f);
            Drums(s, t0, beat, busy: true, seed: 41 + bar);
        }
        return s.Finish();
    }

    static float[] CriminalMusic()
    {
        const double beat = 60.0 / 132;
        var s = new Synth(16 * beat);
        // D minor, B flat, G minor, A: the bass creeps, the tune answers on the off-beats
        int[] roots = [N(D, 2), N(B, 1) - 1, N(G, 1), N(A, 1)];
        int[] tune = [N(D, 5), N(F, 5), N(G, 5), N(A, 5), N(C, 6), N(A, 5), N(G, 5), N(F, 5)];
        for (int bar = 0; bar < 4; bar++)
        {
            double t0 = bar * 4 * beat;
            int[] pattern = [0, 0, 12, 0, 7, 0, 10, 12];
            for (int e = 0; e < 8; e++) s.Note(t0 + e * beat / 2, beat / 2 * 0.7, Hz(roots[bar] + pattern[e]), 0.22f, Wave.Saw, attack: 0.004, release: 0.03, sustain: 0.3f);
            for (int e = 1; e < 8; e += 2) s.Note(t0 + e * beat / 2, beat / 2 * 0.8, Hz(tune[(bar * 2 + e) % tune.Length]), 0.05f, Wave.Square, attack: 0.005, release: 0.04, sustain: 0.5f);
            s.Kick(t0, 0.6f); s.Kick(t0 + 1.5 * beat, 0.45f); s.Kick(t0 + 2 * beat, 0.6f);
            s.Noise(t0 + beat, 0.16, 0.2f, hiss: false, 70 + bar); s.Noise(t0 + 3 * beat, 0.16, 0.2f, hiss: false, 80 + bar);
            for (int h = 0; h < 8; h++) s.Noise(t0 + h * beat / 2, 0.04, 0.07f, hiss: true, 90 + bar * 8 + h);
        }
        return s.Finish();
    }

    // The jingles keep to soft tones (triangle, bell) below 2 kHz, so the coin above them stays clear.
    static float[] CompleteJingle()
    {
        var s = new Synth(2.2);
        int[] climb = [N(C, 5), N(E, 5), N(G, 5), N(C, 6)];
        for (int i = 0; i < climb.Length; i++) s.Note(i * 0.12, 0.3, Hz(climb[i]), 0.25f, Wave.Bell);
        foreach (int note in new[] { N(C, 4), N(E, 4), N(G, 4), N(C, 5) }) s.Note(0.5, 1.7, Hz(note), 0.12f, Wave.Triangle, attack: 0.02, release: 0.6, sustain: 0.5f);
        s.Note(0.5, 1.7, Hz(N(C, 3)), 0.2f, Wave.Triangle, attack: 0.01, release: 0.6, sustain: 0.5f);
        s.Note(0.5, 0.9, Hz(N(G, 5)), 0.12f, Wave.Bell); s.Note(0.62, 1.0, Hz(N(C, 6)), 0.12f, Wave.Bell);
        return s.Finish();
    }

    static float[] FailJingle()
    {
        var s = new Synth(2.4);
        int[] fall = [N(G, 4), N(F, 4) + 1, N(F, 4), N(E, 4)];
        for (int i = 0; i < 3; i++) s.Note(i * 0.35, 0.33, Hz(fall[i]), 0.22f, Wave.Triangle, attack: 0.01, release: 0.08);
        s.Note(1.05, 1.35, Hz(fall[3]), 0.22f, Wave.Triangle, attack: 0.01, release: 0.7, sustain: 0.6f);
        s.Note(1.05, 1.35, Hz(N(E, 2)), 0.25f, Wave.Triangle, attack: 0.01, release: 0.7, sustain: 0.6f);
        s.Note(1.05, 1.35, Hz(N(B, 3) - 1), 0.1f, Wave.Triangle, attack: 0.02, release: 0.7, sustain: 0.6f);
        return s.Finish();
    }

    static float[] ClickSound()
    {
        var s = new Synth(0.05);
        s.Note(0, 0.05, 1400, 0.5f, Wave.Bell, attack: 0.001);
        return s.Finish();
    }

    static float[] CoinSound()
    {
        var s = new Synth(0.5);
        s.Note(0, 0.1, Hz(N(B, 6)), 0.45f, Wave.Bell, attack: 0.002);
        s.Note(0.08, 0.42, Hz(N(E, 7)), 0.45f, Wave.Bell, attack: 0.002);
        return s.Finish();
    }

    static float[] HornSound()
    {
        var s = new Synth(0.6);
        s.Note(0, 0.6, Hz(N(F, 4) + 1), 0.25f, Wave.Saw, attack: 0.015, release: 0.06, sustain: 1f);
        s.Note(0, 0.6, Hz(N(A, 4) + 1), 0.22f, Wave.Saw, attack: 0.015, release: 0.06, sustain: 1f);
        return s.Finish(1.4f);
    }

    static float[] FirstRing()
    {
        var s = new Synth(2.4);
        int[] tune = [N(G, 5), N(B, 5), N(D, 6), N(B, 5), N(C, 6), N(A, 5), N(D, 6), N(G, 6)];
        for (int i = 0; i < tune.Length; i++) s.Note(i * 0.15, i == tune.Length - 1 ? 0.5 : 0.2, Hz(tune[i]), 0.35f, Wave.Bell, attack: 0.002);
        return s.Finish();
    }

    static float[] DeskRing()
    {
        var s = new Synth(3.0);
        // two bursts of a 440 + 480 Hz bell struck twenty times a second
        foreach (double burst in new[] { 0.0, 0.6 })
            for (double t = burst; t < burst + 0.4; t += 0.05)
            {
                s.Note(t, 0.045, 440, 0.22f, Wave.Sine, attack: 0.003, release: 0.02, sustain: 0.8f);
                s.Note(t, 0.045, 480, 0.22f, Wave.Sine, attack: 0.003, release: 0.02, sustain: 0.8f);
            }
        return s.Finish();
    }
}
