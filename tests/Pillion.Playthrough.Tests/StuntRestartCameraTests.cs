using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>After a restart at the checkpoint the picture fades in on the bike, not on the camera swinging back to it.</summary>
public class StuntRestartCameraTests
{
    [Fact]
    public void TheFadeIn_ShowsTheChaseView_AlreadyBehindTheBike()
    {
        using var host = StuntSceneTests.Load(1);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        StuntSceneTests.CloseObjective(host);
        StuntSceneTests.CloseObjective(host); // skips the intro
        Assert.True(host.RunUntil(() => ui.gameControls!.ActiveSelf, 1), "the intro did not hand over");
        var bike = VehicleManagerController.PlayerVehicle!;
        var camera = GameObject.FindObjectsOfType<DrivingCamera>().Single(c => c.Target == bike);
        host.Input.Press(Key.Up);
        Assert.True(host.RunUntil(() => bike.Transform.Position.Z > 30f, 20), "the bike never got going");
        host.Input.Release(Key.Up);

        host.Input.Press(Key.Backspace); host.Frame(); host.Input.Release(Key.Backspace);
        Assert.True(host.RunUntil(() => bike.Transform.Position.Z < 5f, 2), "the bike was not put back at the start");
        host.RunFor(StuntRestart.FadeSeconds * 0.4); // the picture is coming back
        var fade = GameObject.Find("RestartFade")!.GetComponent<UIImage>()!;
        Assert.True(fade.Color.A < 0.9f, $"the fade is still at {fade.Color.A}");
        var seen = camera.Transform.Position - bike.Transform.Position;

        host.RunFor(3); // standing still: the chase view settles
        var settled = camera.Transform.Position - bike.Transform.Position;
        Assert.True(Vector3.Distance(seen, settled) < 0.75f, $"the view fades in {Vector3.Distance(seen, settled):0.0} m from its place behind the bike ({seen} against {settled})");
    }
}
