/*
 * Starts a ride on a chosen taxi, steps the camera from the chase view to first person with the C
 * key, and checks what the player would see. Renderer flags tell whether the rider is drawn; world
 * points of the grips, road and arrow are projected to screen pixels and compared with the screen
 * and the timer's rectangle. A last press returns to the chase view to show that hiding the rider
 * is undone.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>The slice's first-person view (C three times from the chase view), on the game's own bike models.</summary>
public class SliceFirstPersonTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so calls in a row count as separate
    /// presses, not one held key.
    /// </summary>
    static void PressC(HeadlessHost host)
    {
        host.Input.Press(Key.C); host.Frame(); host.Input.Release(Key.C); host.Frame();
    }

    /// <summary>
    /// The three low bits of i choose Min or Max for X, Y and Z: i = 5 (binary 101) gives Max.X,
    /// Min.Y, Max.Z.
    /// </summary>
    static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void First_Person_Shows_The_Bars_And_The_Road_No_Rider_And_The_Arrow_Clear_Of_The_Timer(int taxi)
    {
        using var host = Slice.Start(taxi);
        var bike = VehicleManagerController.PlayerVehicle!;
        var driving = GameObject.FindObjectOfType<DrivingCamera>()!;
        var camera = driving.GetComponent<Camera>()!;
        var rider = bike.Transform.Find("Rider")!.GameObject.GetComponentsInChildren<MeshRenderer>();
        var arrow = GameObject.FindObjectOfType<GuideArrow>()!;
        var timer = GameObject.FindObjectOfType<GPUIController>()!.timer!.GetComponent<UIRect>()!;
        Assert.NotEmpty(rider);
        Assert.All(rider, r => Assert.True(r.Enabled, "the chase view shows the rider"));

        for (int i = 0; i < 3; i++) PressC(host);
        Assert.Equal(CameraMode.FirstPerson, driving.Mode);
        host.RunFor(0.5);

        Assert.All(rider, r => Assert.False(r.Enabled, $"{r.GameObject.Name} of the rider shows in the first-person view"));
        var screen = host.World.UI.ScreenSize;
        bool OnScreen(Vector3 world, out Vector3 p)
        {
            // Z is compared with the near clip as depth, because a point behind the camera could
            // still project inside the screen's X and Y range. Y grows downwards, so a larger
            // value is lower in the view.
            p = camera.WorldToScreenPoint(world);
            return p.Z > camera.NearClip && p.X >= 0 && p.X <= screen.X && p.Y >= 0 && p.Y <= screen.Y;
        }
        // the bars: both grips in the lower part of the view
        foreach (var grip in new[] { "LeftGrip", "RightGrip" })
        {
            var at = bike.Transform.Find("Handlebar")!.Find(grip)!.Position;
            Assert.True(OnScreen(at, out var p) && p.Y > screen.Y * 0.6f, $"the {grip} is not in the lower view (at {p})");
        }
        // the road 15 m ahead, in the middle of the view
        Assert.True(OnScreen((bike.Transform.Position + bike.Transform.Forward * 15f) with { Y = 0 }, out var road), $"the road ahead is out of view ({road})");
        // the arrow: in view and wholly below the timer
        var timerBottom = timer.ScreenRect.Y + timer.ScreenRect.Height;
        Assert.True(arrow.GameObject.ActiveInHierarchy);
        // Testing the corners of the bounds, not the centre, keeps the whole arrow below the
        // timer.
        foreach (var corner in Corners(arrow.GetComponent<MeshRenderer>()!.WorldBounds))
            Assert.True(OnScreen(corner, out var p) && p.Y > timerBottom, $"the arrow reaches {p}, into the timer (bottom at {timerBottom}) or out of view");

        PressC(host); // back to the chase view: the rider again
        host.RunFor(0.2);
        Assert.All(rider, r => Assert.True(r.Enabled));
    }
}
