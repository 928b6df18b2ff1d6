/*
 * Checks AudioLoopReader, which copies a clip into a buffer piece by piece, and the way group
 * volumes scale playing sources. The reader tests use numbered samples, so a gap, a skip or a
 * repeat shows as a wrong value; the volume test reads the effective volume of each source's
 * voice.
 */
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

public class AudioLoopTests
{
    // a clip whose every sample is its own index + 1, so any gap (a zero) or skip shows
    static AudioClip Counting(int frames, int channels) =>
        AudioClip.FromSamples("count", Enumerable.Range(1, frames * channels).Select(i => (float)i).ToArray(), 22050, channels);

    [Theory]
    [InlineData(10, 1, 3)]   // reads that end just short of the loop point
    [InlineData(10, 1, 10)]  // a read as long as the clip
    [InlineData(10, 1, 25)]  // a read longer than the clip wraps twice in one go
    [InlineData(7, 2, 4)]    // stereo frames stay together across the wrap
    public void A_Looping_Read_Carries_Straight_On_From_The_Last_Frame_To_The_First(int frames, int channels, int chunk)
    {
        var clip = Counting(frames, channels);
        var reader = new AudioLoopReader(clip);
        var heard = new List<float>();
        // The buffer is sized in samples, but Read returns frames: 4 stereo frames fill 8 floats.
        var buffer = new float[chunk * channels];
        for (int i = 0; i < 6; i++)
        {
            Assert.Equal(chunk, reader.Read(buffer, loop: true));
            heard.AddRange(buffer);
        }

        // Wrapping by the sample count gives the expected value for mono and stereo alike.
        for (int i = 0; i < heard.Count; i++) Assert.Equal(clip.Samples[i % clip.Samples.Length], heard[i]);
        // The position counts frames within the clip. With 7 frames read 4 at a time, six reads
        // make 24, and 24 % 7 leaves 3.
        Assert.Equal(6 * chunk % frames, reader.Position);
    }

    [Fact]
    public void A_Read_Past_The_End_Without_Looping_Gives_Silence_After_The_Clip()
    {
        var clip = Counting(5, 1);
        var reader = new AudioLoopReader(clip);
        // Four frames at a time from a clip of five gives reads of 4, 1 and 0 frames.
        var buffer = new float[4];

        Assert.Equal(4, reader.Read(buffer, loop: false));
        Assert.Equal(new[] { 1f, 2f, 3f, 4f }, buffer);
        Assert.Equal(1, reader.Read(buffer, loop: false));
        // The same buffer is used again, so the zeros show that the rest is overwritten; otherwise
        // 2, 3 and 4 from the read before would sound again.
        Assert.Equal(new[] { 5f, 0f, 0f, 0f }, buffer);
        Assert.Equal(0, reader.Read(buffer, loop: false));
        Assert.All(buffer, s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// The heard volume is the group's times the source's: 0.4 * 0.5 = 0.2, while 1.5 counts as 1
    /// and gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.5f, 0.2f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(1.5f, 0.5f, 0.5f)] // held to 1
    public void A_Group_Volume_Scales_Only_The_Sources_Of_That_Group(float group, float sourceVolume, float heard)
    {
        using var host = new HeadlessHost();
        host.World.Audio.SetGroupVolume(AudioGroups.Effects, group);
        var clip = AudioClip.FromSamples("hum", new float[4410]);
        AudioSource Playing(string? inGroup)
        {
            var source = new GameObject("s").AddComponent<AudioSource>();
            source.Clip = clip; source.Volume = sourceVolume; source.Group = inGroup; source.Loop = true;
            source.Play();
            return source;
        }
        var effect = Playing(AudioGroups.Effects);
        var music = Playing(AudioGroups.Music);
        var none = Playing(null);

        // Single also demands exactly one voice per source, even for a source whose group is
        // silenced to 0.
        float Volume(AudioSource s) => host.World.Audio.Voices.Single(v => v.Source == s).EffectiveVolume;
        Assert.Equal(heard, Volume(effect), 4);
        Assert.Equal(sourceVolume, Volume(music), 4);
        Assert.Equal(sourceVolume, Volume(none), 4);
        Assert.Equal(1f, host.World.Audio.GroupVolume(AudioGroups.Music));
    }
}
