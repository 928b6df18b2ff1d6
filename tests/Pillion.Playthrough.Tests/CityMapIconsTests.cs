using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Minimap;

namespace Pillion.Playthrough.Tests;

/// <summary>Near the place the rider is heading for, the map still shows that place's icon.</summary>
public class CityMapIconsTests
{
    static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.Right && p.Y >= r.Y && p.Y <= r.Bottom;

    [Theory]
    [InlineData(4, 0f)] // the bike on the point itself
    [InlineData(4, 3f)] // a few metres short of it
    [InlineData(9, 5f)] // a job of two fares
    public void The_Points_Icon_Is_Drawn_Over_The_Players_When_The_Bike_Is_At_The_Pick_Up(int level, float shortOf)
    {
        using var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.HideObjectiveDialog();
        host.RunFor(0.2);
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        var bike = VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!;
        var pickUp = levels.levelPickingPoints!.Transform.GetChild(0).Position;
        bike.Position = pickUp + new Vector3(shortOf, 0.6f, 0);
        bike.Velocity = Vector3.Zero;
        host.RunFor(0.1);

        var map = GameObject.FindObjectOfType<MiniMap>()!;
        Assert.True(map.PointIcon!.GameObject.ActiveInHierarchy && map.PlayerIcon!.GameObject.ActiveInHierarchy);
        var point = map.PointIcon.ScreenRect;
        Assert.True(point.Width > 0 && map.PlayerIcon.ScreenRect.Width > 0);
        // whatever is drawn last over the middle of the point's icon is what the rider sees there
        var middle = new Vector2(point.X + point.Width / 2, point.Y + point.Height / 2);
        var top = host.World.UI.Layout().LastOrDefault(i => i.Image != null && Contains(i.Rect, middle) && i.Image.GameObject.ActiveInHierarchy);
        Assert.True(top.Image?.GameObject == map.PointIcon.GameObject,
            $"over the point's icon at {point} the map shows {top.Image?.GameObject.Name ?? "nothing"}");
    }
}
