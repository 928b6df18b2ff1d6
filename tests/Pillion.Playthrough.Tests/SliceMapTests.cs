/*
 * Follows the minimap's point marker through one job: first on the pick-up zone, then, once the
 * customer has boarded, on the drop-off zone. At both stages the map's target must be the zone
 * object itself and the icon must take the colour of that zone's material.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Minimap;

namespace Pillion.Playthrough.Tests;

/// <summary>The slice's minimap, as the player sees it through a job.</summary>
public class SliceMapTests
{
    /// <summary>
    /// Zone materials may be see-through, so alpha is set to 1 before comparing with the icon's
    /// colour.
    /// </summary>
    static Color Opaque(GameObject zone) => zone.GetComponent<MeshRenderer>()!.Material.Color.WithAlpha(1f);

    [Fact]
    public void The_Map_Marks_Each_Zone_In_Its_Own_Colour()
    {
        using var host = Slice.Start();
        var map = GameObject.FindObjectOfType<MiniMap>()!;
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        var icon = map.PointIcon!.GetComponent<UIImage>()!;

        var pickUp = levels.levelPickingPoints!.Transform.GetChild(0).GameObject;
        Assert.Same(pickUp, map.PointTarget);
        Assert.True(map.PointIcon.GameObject.ActiveSelf);
        Assert.Equal(Opaque(pickUp), icon.Color);
        // Equal colours alone would pass if both zones looked alike, so the hue is checked too.
        Assert.True(icon.Color.G > icon.Color.B, $"the pick-up shows as {icon.Color}, not green");

        // park in the pick-up zone: the customer boards and the drop-off shows
        VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!.Position = pickUp.Transform.Position + new Vector3(0, 0.8f, 0);
        Assert.True(host.RunUntil(() => levels.levelDropingPoints!.ActiveSelf, 10), "the drop-off never showed");
        // A few more frames let the map take up the new target.
        host.RunFor(0.1);

        var dropOff = levels.levelDropingPoints!.Transform.GetChild(0).GameObject;
        Assert.Same(dropOff, map.PointTarget);
        Assert.Equal(Opaque(dropOff), icon.Color);
        Assert.True(icon.Color.B > icon.Color.G, $"the drop-off shows as {icon.Color}, not blue");
    }
}
