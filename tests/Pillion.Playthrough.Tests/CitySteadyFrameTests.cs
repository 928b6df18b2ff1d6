using Pillion.Tests.Common;
using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>The city's frames, once it is under way, allocate nothing: the bike, its rider, the dashboard, the HUD, the guide arrow, the minimap and the engine's own steps.</summary>
public class CitySteadyFrameTests
{
    // Waiting at the job's objective, and riding off with the timer running.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CityFrames_AllocateNothing(bool riding)
    {
        using var host = Play.Load(CityScene.Name, mode: 0, level: 1);
        // the movers' random stops start a routine each (an allocation per stop, not per frame): left out here
        foreach (var name in new[] { "Traffic", "Pedestrians" })
            if (GameObject.Find(name) is { } moving) GameObject.Destroy(moving);
        host.RunFor(1.0); // the objective shows
        if (riding)
        {
            host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter); // the objective closes
            host.RunFor(0.5);
            host.Input.Press(Key.Escape); host.Frame(); host.Input.Release(Key.Escape); // the phone call is skipped: the job's timer runs
            Assert.True(host.RunUntil(() => GameObject.FindObjectOfType<Pillion.Game.GPUIController>()!.timerStart, 2), "the job did not start");
            host.Input.Press(Key.Up);
        }
        host.RunFor(3.0); // every search and watch of the scene has run a few times

        long allocated = ThreadAllocations.During(() => host.RunFor(4.0));

        // riding, the timer's label gets a new text once a second (a few dozen bytes); nothing is made per frame
        if (riding) Assert.InRange(allocated, 0, 4 * 64);
        else Assert.Equal(0, allocated);
        Assert.NotNull(GameObject.FindObjectOfType<Pillion.Game.GuideArrow>());
        if (riding) Assert.True(Pillion.Game.VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!.Velocity.Length() > 3f, "the bike is not under way");
    }
}
