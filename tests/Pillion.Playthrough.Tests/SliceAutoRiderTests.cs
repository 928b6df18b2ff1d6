using Pillion.Content.Slice;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

public class SliceAutoRiderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void The_Slice_Rides_Its_Whole_Job_By_Itself_For_Unattended_Runs(int taxi)
    {
        using var host = Slice.Start(taxi);
        bool won = false;
        GameDelegates.Instance!.ShowLevelSuccessDialog += () => won = true;
        new GameObject("AutoRider").AddComponent<SliceAutoRider>();
        Assert.True(host.RunUntil(() => won, 40), $"the job was not finished; the bike stands at {VehicleManagerController.PlayerVehicle!.Transform.Position}");
    }
}
