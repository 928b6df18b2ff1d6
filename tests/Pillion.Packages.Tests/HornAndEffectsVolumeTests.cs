/*
 * Checks when a bike's horn sounds and how loud the bike's sounds come out. Each test builds its
 * own Rig, a Track with one bike and a DashboardInputs that carries key and pad presses to it. The
 * tests then step frames and count the voices in the world's audio that play the horn clip. Rig
 * owns the Track, so disposing the rig ends the host as well.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

public class HornAndEffectsVolumeTests
{
    /// <summary>
    /// 22050 samples at 22050 per second last one second, which the waits below rely on.
    /// </summary>
    static readonly AudioClip HornClip = AudioClip.FromSamples("horn", new float[22050], 22050);

    sealed class Rig : IDisposable
    {
        public readonly Track Track = new();
        public readonly VehicleController Bike;

        public Rig()
        {
            Bike = Track.Bike(3, new Vector3(0, 0.6f, 0));
            Bike.HornClip = HornClip;
            Bike.HornVolume = 0.8f;
            var hud = new GameObject("hud", Track.World);
            hud.AddComponent<DashboardInputs>().Controller = Bike;
        }

        public ScriptedInput Input => Track.Host.Input;
        public int Horns => Track.World.Audio.Voices.Count(v => v.Clip == HornClip);
        public void Dispose() => Track.Dispose();
    }

    [Fact]
    public void H_Sounds_The_Horn_Once_Per_Press_And_A_Press_While_It_Sounds_Does_Not_Restart_It()
    {
        using var rig = new Rig();
        rig.Track.Run(0.2f);
        Assert.Equal(0, rig.Horns);

        rig.Input.Press(Key.H);
        rig.Track.Host.RunFrames(3);
        Assert.Equal(1, rig.Horns);
        var horn = rig.Bike.HornSource!;
        Assert.True(horn.IsPlaying && !horn.Loop);
        float started = horn.Time;

        // A frame has to run with the key up, or the second Press would only be the first one
        // still held.
        rig.Input.ReleaseAll();
        rig.Track.Host.Frame();
        rig.Input.Press(Key.H);
        rig.Track.Host.Frame();
        Assert.Equal(1, rig.Horns);
        Assert.True(horn.Time > started, "the second press left the sounding horn alone");
        rig.Input.ReleaseAll();

        rig.Track.Run(1.2f); // the one-second clip ends
        Assert.Equal(0, rig.Horns);
    }

    [Fact]
    public void The_Pad_Sounds_The_Horn_With_A_Press_Of_The_Left_Stick()
    {
        using var rig = new Rig();
        rig.Input.Gamepad(0, true).PadButton(0, GamepadButton.LeftStick, true);
        rig.Track.Host.Frame();
        Assert.Equal(1, rig.Horns);
    }

    [Fact]
    public void The_Engine_Skid_And_Horn_Follow_The_Effects_Volume()
    {
        using var rig = new Rig();
        rig.Track.Run(0.5f);
        rig.Bike.SoundHorn();
        rig.Track.World.Audio.SetGroupVolume(AudioGroups.Effects, 0.25f);
        rig.Track.Host.Frame();

        var engine = rig.Track.World.Audio.Voices.Single(v => v.Source == rig.Bike.EngineSource);
        var horn = rig.Track.World.Audio.Voices.Single(v => v.Source == rig.Bike.HornSource);
        Assert.Equal(rig.Bike.EngineSource!.Volume * 0.25f, engine.EffectiveVolume, 4);
        // A voice's effective volume is its source's volume times its group's: 0.8 * 0.25 = 0.2
        // for the horn.
        Assert.Equal(0.8f * 0.25f, horn.EffectiveVolume, 4);
        Assert.Equal(AudioGroups.Effects, rig.Bike.SkidSource!.Group);
    }
}
