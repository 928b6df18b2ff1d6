using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>While the objective dialog is up the chase camera shows the waiting bike below it, and after START it is back behind the bike.</summary>
public class CityObjectiveViewTests
{
    /// <summary>The top and bottom, in window pixels, of what the main camera shows of the player's bike and rider, and whether all of it is across the picture.</summary>
    static (float Top, float Bottom, bool Across) BikeOnScreen()
    {
        var camera = Camera.Main!;
        float top = float.MaxValue, bottom = float.MinValue;
        bool across = true;
        foreach (var r in VehicleManagerController.PlayerVehicle!.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null) continue;
            var b = r.WorldBounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = new Vector3((corner & 1) == 0 ? b.Min.X : b.Max.X, (corner & 2) == 0 ? b.Min.Y : b.Max.Y, (corner & 4) == 0 ? b.Min.Z : b.Max.Z);
                var s = camera.WorldToScreenPoint(p);
                top = MathF.Min(top, s.Y);
                bottom = MathF.Max(bottom, s.Y);
                across &= s.Z > 0 && s.X >= 0 && s.X <= 1280;
            }
        }
        return (top, bottom, across);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    public void The_Waiting_Bike_Shows_Below_The_Objective_Dialog_And_The_Chase_View_Comes_Back_After_Start(int level)
    {
        using var host = Play.Load(CityScene.Name, 0, level);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        Assert.True(host.RunUntil(() => ui.objectiveDialog is { ActiveSelf: true }, 3.0));
        host.RunFor(2.0); // the camera settles
        var card = ui.objectiveDialog!.Transform.GetChild(1).GameObject.GetComponent<UIRect>()!.ScreenRect;
        var (top, bottom, across) = BikeOnScreen();
        Assert.True(across, "the whole bike is across the picture");
        Assert.True(top > card.Y + card.Height, $"the bike's top at {top:0} px should be below the dialog's bottom at {card.Y + card.Height:0} px");
        Assert.True(bottom < 720, $"the bike's bottom at {bottom:0} px should be in the picture");

        ui.HideObjectiveDialog();
        host.RunFor(0.5);
        if (!ui.timerStart) { host.Input.Press(Key.Escape); host.Frame(); host.Input.Release(Key.Escape); } // a job that opens with the phone call: skip it
        Assert.True(host.RunUntil(() => ui.timerStart, 2), "the job did not start");
        host.RunFor(2.0);
        (top, bottom, across) = BikeOnScreen();
        Assert.Equal(0f, GameObject.FindObjectOfType<DrivingCamera>()!.FrameLow);
        Assert.True(across && top < 360 && bottom > 360, $"riding, the bike stands in the middle of the picture ({top:0} to {bottom:0} px)");
    }
}
