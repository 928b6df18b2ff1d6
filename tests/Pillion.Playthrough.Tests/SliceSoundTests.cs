/*
 * Rides the whole taxi job on a headless host and checks its sound in two ways: what can be heard
 * now, read from the world's live voices through Playing, and what was started or stopped, read
 * from the ordered text log of the RecordingAudioBackend. The steps build on each other: loading
 * has to finish before the music check, and the log is cleared after the pick-up so that the later
 * searches see only the ride to the drop-off.
 */
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>What the slice asks of the sound device, as a player rides the whole job.</summary>
public class SliceSoundTests
{
    /// <summary>
    /// A muted source or a voice at zero volume counts as not playing, so a clip that merely has a
    /// voice does not pass.
    /// </summary>
    static bool Playing(HeadlessHost host, string clip) => host.World.Audio.Voices.Any(v => v.Clip.Name == clip && !v.Source.Mute && v.EffectiveVolume > 0);

    [Fact]
    public void The_Music_Plays_While_Riding_And_The_Job_Ends_With_The_Jingle_And_The_Coins()
    {
        var audio = new RecordingAudioBackend();
        using var host = Play.Load(TaxiSliceScene.Name, mode: 0, level: 1, new WorldOptions { Audio = audio });
        host.RunFor(0.5);
        Assert.False(Playing(host, "music-normal"), "the music waits for loading to complete");
        host.RunFor(0.5);
        Assert.True(Playing(host, "music-normal"), "the music starts when loading completes");
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        var bike = VehicleManagerController.PlayerVehicle!;
        var levels = GameObject.FindObjectOfType<LevelController>()!;

        TaxiSliceTests.RideTo(host, bike, 5f);
        Assert.True(Playing(host, "music-normal") && Playing(host, "bike-engine"), "music and engine while riding");
        Assert.True(host.RunUntil(() => levels.levelDropingPoints!.ActiveSelf, 8));
        Assert.Contains("start in-hurry", audio.Log); // the customer climbs on
        audio.Log.Clear();
        TaxiSliceTests.RideTo(host, bike, 55f);
        Assert.True(host.RunUntil(() => audio.Log.Contains("start level-complete"), 5), "the job never completed");
        host.RunFor(0.2);

        int stopMusic = audio.Log.IndexOf("stop music-normal"), jingle = audio.Log.IndexOf("start level-complete");
        // IndexOf gives -1 when the music was never stopped, which lies below the range, so this
        // catches a missing stop as well as a late one.
        Assert.InRange(stopMusic, 0, jingle - 1); // the music stops before the jingle starts
        Assert.Contains("start coin", audio.Log);
        Assert.False(Playing(host, "music-normal"));
        Assert.True(Playing(host, "level-complete"));
        Assert.False(Playing(host, "bike-engine"), "the bike is silenced behind the dialog");
        host.RunFor(2.5);
        Assert.False(Playing(host, "level-complete"), "the jingle plays once");
    }
}
