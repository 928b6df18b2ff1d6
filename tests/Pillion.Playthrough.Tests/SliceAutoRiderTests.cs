/*
 * Loads the slice in a bare host and lets a SliceAutoRider component play it, with no key pressed
 * by the test, until the success delegate fires.
 */
using Pillion.Content;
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
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("CurrentTaxi", taxi);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(TaxiSliceScene.Name);
        bool won = false;
        // The handler is added before the rider exists, so a win cannot go unheard; RunUntil then
        // polls the captured flag.
        GameDelegates.Instance!.ShowLevelSuccessDialog += () => won = true;
        new GameObject("AutoRider").AddComponent<SliceAutoRider>();
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        Assert.True(host.RunUntil(() => ui.timerStart, 3), "the rider closes the objective as a player would");
        Assert.True(host.RunUntil(() => won, 40), $"the job was not finished; the bike stands at {VehicleManagerController.PlayerVehicle!.Transform.Position}");
    }
}
