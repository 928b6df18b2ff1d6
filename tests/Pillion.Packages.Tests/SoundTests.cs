/*
 * Checks the bike's engine and skid sounds: how they answer to riding, to muting, and whether the
 * clips themselves loop cleanly. The riding tests set the controls on a Track bike, run frames and
 * read the audio sources or the voices the world plays. The clip test needs no world and reads the
 * samples directly.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

public class SoundTests
{
    [Fact]
    public void EngineNote_PlaysFromTheStart_AndRisesWithTheRevs_AndTheThrottle()
    {
        using var track = new Track();
        var bike = track.Bike(4, new Vector3(0, 0.6f, 0));
        track.Run(1f);
        var engine = bike.EngineSource!;
        Assert.True(engine.IsPlaying && engine.Loop);
        float idlePitch = engine.Pitch, idleVolume = engine.Volume;

        bike.Throttle = 1;
        track.RunUntil(() => bike.SpeedKmh > 50f, 10f);

        Assert.True(engine.Pitch > idlePitch * 1.5f, $"pitch {idlePitch} at idle, {engine.Pitch} at {bike.EngineRpm} rpm");
        Assert.True(engine.Volume > idleVolume + 0.3f, $"volume {idleVolume} at idle, {engine.Volume} at full throttle");
    }

    [Fact]
    public void Skid_SoundsInASlide_AndNotWhenRidingStraight()
    {
        using var track = new Track();
        var bike = track.Bike(8, new Vector3(0, 0.6f, 0));
        track.Run(1f);
        bike.Throttle = 1;
        bool skidWhileStraight = false;
        // The condition is also the probe: RunUntil calls it before each frame, so a skid at any
        // of those moments is remembered.
        track.RunUntil(() => { skidWhileStraight |= bike.SkidSource!.IsPlaying; return bike.SpeedKmh > 60f; }, 10f);
        // Locked by the handbrake at full steer from about 60 km/h, the bike is forced into a
        // slide.
        bike.Throttle = 0;
        bike.Handbrake = true;
        bike.Steer = 1;
        bool skidded = false;

        track.Run(1f, () => skidded |= bike.SkidSource!.IsPlaying && bike.SkidSource.Volume > 0.2f);

        Assert.False(skidWhileStraight);
        Assert.True(skidded);
    }

    [Fact]
    public void MuteSounds_SilencesEngineAndSkid_AndUnmuteBringsThemBack()
    {
        using var track = new Track();
        var bike = track.Bike(2, new Vector3(0, 0.6f, 0));
        track.Run(0.5f);

        bike.MuteSounds();
        track.Run(0.2f);
        Assert.True(bike.SoundsMuted);
        Assert.True(bike.EngineSource!.Mute && bike.SkidSource!.Mute);
        // Assert.All also passes when the muted source has no voice at all; the check after
        // unmuting demands one that is heard.
        Assert.All(track.World.Audio.Voices.Where(v => v.Source == bike.EngineSource), v => Assert.Equal(0f, v.EffectiveVolume));

        bike.UnmuteSounds();
        track.Run(0.2f);
        Assert.False(bike.SoundsMuted);
        Assert.False(bike.EngineSource.Mute || bike.SkidSource.Mute);
        Assert.Contains(track.World.Audio.Voices, v => v.Source == bike.EngineSource && v.EffectiveVolume > 0f);
    }

    [Fact]
    public void Clips_LoopWithoutAClick_AndAreNeitherSilentNorClipped()
    {
        foreach (var clip in new[] { BikeSounds.EngineClip, BikeSounds.SkidClip })
        {
            var s = clip.Samples;
            float loudest = s.Max(MathF.Abs);
            float biggestStep = 0;
            for (int i = 1; i < s.Length; i++) biggestStep = MathF.Max(biggestStep, MathF.Abs(s[i] - s[i - 1]));
            Assert.InRange(loudest, 0.2f, 1f);
            // When looping, the last sample is followed by the first. If the largest step inside
            // were 0.05, ends of 0.10 and 0.02 would jump 0.08 and fail.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= biggestStep, $"{clip.Name}: the loop's seam jumps {MathF.Abs(s[0] - s[^1])}, more than any step inside ({biggestStep})");
        }
    }
}
