/*
 * Checks the sounds SoundBank renders and the spoken lines VoiceLines loads by measuring their
 * samples instead of listening to them. The theories over Clips and Lines take their names from
 * SoundBank.All and VoiceLines.All, so a sound added there is tested without a change here.
 * Loudness goes through Rms for both kinds of clip, and pitch through a Fourier sum at one
 * frequency.
 */
using Pillion.Content;
using Pillion.Content.Sounds;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

public class SoundBankTests
{
    /// <summary>
    /// Root mean square of the samples: 0.3 and -0.4 give the square root of 0.25 / 2, about 0.35.
    /// The divisor is at least 1, so an empty span gives 0 and not NaN.
    /// </summary>
    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var x in s) sum += x * x;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    public static TheoryData<string> Clips => new(SoundBank.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_Made_Sound_Is_Heard_And_Never_Clips(string name)
    {
        // Single throws when two clips share a name, so names in the bank have to be unique.
        var clip = SoundBank.All.Single(c => c.Name == name);
        Assert.Equal(1, clip.Channels);
        Assert.True(clip.Length >= 0.04f, $"{name} lasts {clip.Length} s");
        Assert.True(Rms(clip.Samples) > 0.02f, $"{name} is all but silent (RMS {Rms(clip.Samples)})");
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
    }

    [Theory]
    [InlineData("music-normal", 8.0)]
    [InlineData("music-police-chase", 6.4)]
    [InlineData("music-criminal-chase", 7.27)]
    [InlineData("ring-first", 2.4)]
    [InlineData("ring", 3.0)]
    public void A_Loop_Joins_Itself_Without_A_Click(string name, double seconds)
    {
        var clip = SoundBank.All.Single(c => c.Name == name);
        Assert.Equal(seconds, clip.Length, 2);
        var s = clip.Samples;
        // In a loop the last sample is followed straight by the first, and a step between them is
        // heard as a click. Both ends are therefore held near zero, the outermost samples ten
        // times closer than their neighbours.
        Assert.InRange(s[0], -0.001f, 0.001f);
        Assert.InRange(s[^1], -0.001f, 0.001f);
        // the last few samples lead into the first without a jump
        for (int i = 1; i <= 8; i++) Assert.InRange(s[^i], -0.01f, 0.01f);
        for (int i = 0; i < 8; i++) Assert.InRange(s[i], -0.01f, 0.01f);
    }

    [Fact]
    public void The_Bank_Is_Made_Once_And_Kept()
    {
        var first = SoundBank.MusicNormal;
        Assert.Same(first, SoundBank.MusicNormal);
        Assert.True(SoundBank.RenderMilliseconds > 0);
        // Distinct catches a clip listed twice; a sound added to the bank means raising this
        // count.
        Assert.Equal(10, SoundBank.All.Distinct().Count());
    }

    [Fact]
    public void The_Coin_Rings_Above_The_Jingles()
    {
        // the coin's bell notes sit at 1976 and 2637 Hz; the jingles keep to soft tones below 1.1 kHz
        static float Energy(AudioClip c, double hz)
        {
            // Correlates the clip with a cosine and a sine at hz; combining the two makes the
            // result independent of the tone's phase. Dividing by the sample count lets clips of
            // different lengths be compared: a steady full-scale sine at hz gives about 0.5.
            double re = 0, im = 0;
            for (int i = 0; i < c.Samples.Length; i++) { double p = 2 * Math.PI * hz * i / c.SampleRate; re += c.Samples[i] * Math.Cos(p); im += c.Samples[i] * Math.Sin(p); }
            return (float)(Math.Sqrt(re * re + im * im) / c.Samples.Length);
        }
        Assert.True(Energy(SoundBank.Coin, 2637) > 10 * Energy(SoundBank.LevelComplete, 2637));
        Assert.True(Energy(SoundBank.Coin, 2637) > 10 * Energy(SoundBank.LevelFail, 2637));
    }

    public static TheoryData<string> Lines => new(VoiceLines.All);

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_Spoken_Line_Ships_As_A_Small_Wav_The_Engine_Reads(string name)
    {
        var clip = VoiceLines.Load(name);
        Assert.NotNull(clip);
        Assert.Equal(22050, clip!.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.4f, 4.5f);
        Assert.True(Rms(clip.Samples) > 0.02f, $"{name} is all but silent");
        // At 22050 Hz, 16-bit mono takes 44,100 bytes a second, so even 4.5 s would come to
        // 198,450 bytes and a short header.
        Assert.True(new FileInfo(Path.Combine(VoiceLines.Folder, name + ".wav")).Length < 200_000);
    }

    [Fact]
    public void A_Missing_Line_Is_One_Log_Line_Naming_The_File_And_The_Game_Goes_On()
    {
        var lines = new List<string>();
        void Keep(LogLevel level, string text) => lines.Add(text);
        // The event is static and outlives the test, so the handler has to come off in the
        // finally, even when the assertion fails.
        Log.Line += Keep;
        try { Assert.Null(VoiceLines.Load("no-such-line")); }
        finally { Log.Line -= Keep; }
        var line = Assert.Single(lines, l => l.Contains("no-such-line.wav", StringComparison.Ordinal));
        Assert.DoesNotContain('\n', line);
    }
}
