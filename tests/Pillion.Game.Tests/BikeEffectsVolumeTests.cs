/*
 * Checks that the effects volume setting, a percentage, reaches the effects audio group as a
 * fraction (20 gives 0.2), both when given to the fixture at the start and when changed while it
 * runs.
 */
using Pillion.Engine;

namespace Pillion.Game.Tests;

public class BikeEffectsVolumeTests
{
    [Theory]
    [InlineData(20, 0.2f)]
    [InlineData(0, 0f)]
    [InlineData(100, 1f)]
    public void The_Effects_Setting_Sets_The_Effects_Group_The_Bike_Sounds_Are_In_And_A_Change_Follows(int percent, float group)
    {
        using var f = new SoundFixture(s => s.SetInt(SoundVolumes.EffectsVolumeKey, percent));
        Assert.Equal(group, f.Host.World.Audio.GroupVolume(AudioGroups.Effects), 4);

        Settings.SetInt(SoundVolumes.EffectsVolumeKey, 50);
        f.Host.Frame();
        Assert.Equal(0.5f, f.Host.World.Audio.GroupVolume(AudioGroups.Effects), 4);
        // the controller's own sources already carry the setting in their volume: not scaled twice
        Assert.Null(f.Source("coinsound").Group);
    }
}
