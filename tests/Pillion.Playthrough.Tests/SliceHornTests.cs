using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

public class SliceHornTests
{
    [Fact]
    public void H_While_Riding_Sounds_The_Sound_Banks_Horn_On_The_Players_Bike_At_The_Effects_Volume()
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("ModeSelection", 0);
        host.World.Settings.SetInt("CurrentLevel", 1);
        host.World.Settings.SetInt(SoundVolumes.EffectsVolumeKey, 50);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(TaxiSliceScene.Name);
        host.RunFor(1.0);
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        host.RunFor(0.5);

        host.Input.Press(Key.H); host.Frame(); host.Input.Release(Key.H);

        var bike = VehicleManagerController.PlayerVehicle!.GetComponent<Pillion.Packages.Vehicles.VehicleController>()!;
        var horn = host.World.Audio.Voices.Single(v => v.Clip == Pillion.Content.Sounds.SoundBank.Horn);
        Assert.Same(bike.HornSource, horn.Source);
        Assert.Equal(SoundVolumes.Horn * 0.5f, horn.EffectiveVolume, 4);
    }
}
