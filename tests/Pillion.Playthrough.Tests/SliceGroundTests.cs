using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>Leaving the slice's ground: the bike is put back on the street after a short fade, and the job goes on.</summary>
public class SliceGroundTests
{
    const float RoadStart = -45f, RoadEnd = 65f, RoadHalfWidth = 4f;

    /// <summary>The slice's world as its scene file has it.</summary>
    static readonly SceneData World = SceneFile.LoadNamed(TaxiSliceScene.SceneFile);

    static float GroundHalf => World.Objects.Select(o => o.Record).OfType<GroundRecord>().Single().HalfSize;

    /// <summary>On the street, on its wheels, upright, facing along the street with at least 20 m of it ahead.</summary>
    static void AssertBackOnTheRoad(GameObject bike)
    {
        var p = bike.Transform.Position;
        Assert.InRange(p.X, -RoadHalfWidth, RoadHalfWidth);
        Assert.InRange(p.Z, RoadStart, RoadEnd);
        Assert.InRange(p.Y, 0f, 1.5f);
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.97f, $"the bike is not upright (up {bike.Transform.Up})");
        var forward = bike.Transform.Forward;
        Assert.True(MathF.Abs(forward.Z) > 0.97f, $"the bike faces {forward}, not along the street");
        Assert.InRange(p.Z + MathF.Sign(forward.Z) * 20f, RoadStart, RoadEnd); // road ahead, not the void
    }

    [Fact]
    public void Riding_Off_The_End_Of_The_World_Puts_The_Bike_Back_On_The_Street_And_The_Timer_Runs_On()
    {
        using var host = Slice.Start();
        var bike = VehicleManagerController.PlayerVehicle!;
        var ground = GameObject.FindObjectOfType<PlayableGround>()!;
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        var fade = ground.fade!;

        float furthest = 0f, secondsLeft = 0f;
        bool faded = false;

        host.Input.Press(Key.Up); // past the street's end, over the grass, off the edge
        Assert.True(host.RunUntil(() =>
        {
            if (ground.resets == 0) { furthest = MathF.Max(furthest, bike.Transform.Position.Z); secondsLeft = ui.numOfSecs; }
            faded |= fade.GameObject.ActiveInHierarchy && fade.Color.A > 0.9f;
            return ground.resets == 1;
        }, 40), $"the bike was never put back (at {bike.Transform.Position})");
        host.Input.Release(Key.Up);
        Assert.True(furthest > GroundHalf, $"the bike came back before it left the ground (got to z = {furthest})");
        Assert.True(faded, "the screen did not fade out before the bike came back");
        host.RunFor(1.5);

        AssertBackOnTheRoad(bike);
        Assert.Equal(1, ground.resets);
        Assert.False(fade.GameObject.ActiveInHierarchy, "the fade cleared again");
        Assert.True(ui.timerStart);
        Assert.True(ui.numOfSecs < secondsLeft - 1f, "the job's timer ran on through the reset");
    }

    [Theory]
    [InlineData(120f, 0.8f, 0f, 1f)]    // beyond the east edge
    [InlineData(0f, -10f, 0f, 1f)]      // under the ground
    [InlineData(-30f, 0.8f, 95f, 1f)]   // beyond the far edge, past the street's end
    [InlineData(0f, -10f, -70f, 0.25f)] // in slow motion the fade takes as long
    public void Leaving_The_Bounds_Anywhere_Puts_The_Bike_On_The_Nearest_Road_After_A_Short_Fade(float x, float y, float z, float timeScale)
    {
        using var host = Slice.Start();
        var bike = VehicleManagerController.PlayerVehicle!;
        var ground = GameObject.FindObjectOfType<PlayableGround>()!;
        host.World.Clock.TimeScale = timeScale;
        bike.GetComponent<Rigidbody>()!.Position = new Vector3(x, y, z);
        float left = host.World.Clock.RealTime;

        Assert.True(host.RunUntil(() => ground.resets == 1, 2), "the bike was never put back");
        float took = host.World.Clock.RealTime - left;
        Assert.InRange(took, ground.fadeOutTime - 0.05f, ground.fadeOutTime + 0.15f); // real seconds, whatever the time scale
        host.World.Clock.TimeScale = 1f;
        host.RunFor(1.5);

        AssertBackOnTheRoad(bike);
        var nearest = World.Roads.NearestPose(new Vector3(x, y, z))!.Value.pos;
        Assert.True(MathF.Abs(bike.Transform.Position.Z - nearest.Z) < 1f, $"put back at {bike.Transform.Position}, not at the nearest road point {nearest}");
        Assert.Equal(1, ground.resets);
    }
}
