/*
 * Rides the slice with the effects volume stored as 50, taps H for one frame, and inspects the
 * audio voices for the horn's clip, source and loudness.
 */
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

public class SliceHornTests
{
    [Fact]
    public void H_While_Riding_Sounds_The_Sound_Banks_Horn_On_The_Players_Bike_At_The_Effects_Volume()
    {
        using var host = Play.Load(TaxiSliceScene.Name, mode: 0, level: 1, settings: s => s.SetInt(SoundVolumes.EffectsVolumeKey, 50));
        host.RunFor(1.0);
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        host.RunFor(0.5);

        host.Input.Press(Key.H); host.Frame(); host.Input.Release(Key.H);

        var bike = VehicleManagerController.PlayerVehicle!.GetComponent<Pillion.Packages.Vehicles.VehicleController>()!;
        // Single also fails when the clip plays twice.
        var horn = host.World.Audio.Voices.Single(v => v.Clip == Pillion.Content.Sounds.SoundBank.Horn);
        Assert.Same(bike.HornSource, horn.Source);
        // A stored 50 means a factor of 0.5, compared to four decimals.
        Assert.Equal(SoundVolumes.Horn * 0.5f, horn.EffectiveVolume, 4);
    }
}
