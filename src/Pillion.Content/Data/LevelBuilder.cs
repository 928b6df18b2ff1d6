using System.Numerics;
using Pillion.Content.Vehicles;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content.Data;

/// <summary>
/// Builds level objects from level data under a level container: per level the start pose
/// (child 0), the pick-up points (child 1), the drop-off points (child 2) and, where there is
/// one, the other vehicle's start pose (child 3). Levels and pick-up points start hidden; the
/// level controller shows them one at a time.
/// </summary>
public static class LevelBuilder
{
    static readonly Color PickUpColor = new(0.2f, 0.85f, 0.3f, 0.5f);
    static readonly Color DropOffColor = new(0.2f, 0.45f, 0.95f, 0.5f);

    /// <summary>Builds every level; the parking gauges go on <paramref name="canvas"/>.</summary>
    public static void Build(GameObject container, IReadOnlyList<LevelData> levels, GameObject canvas)
    {
        foreach (var data in levels)
        {
            var level = SceneKit.Child(container, data.Name);
            level.AddComponent<LevelModel>(model =>
            {
                model.hasCutScene = data.HasCutScene; model.isCustomer = data.IsCustomer; model.isCriminal = data.IsCriminal;
                model.parkingLevel = data.ParkingLevel; model.isSpy = data.IsSpy; model.isCop = data.IsCop;
                model.numOfCustomer = data.NumOfCustomer; model.levelText = data.LevelText;
            });
            Pose(level, "StartPose", data.Start);
            var pickUps = SceneKit.Child(level, "PickUps");
            var dropOffs = SceneKit.Child(level, "DropOffs");
            for (int i = 0; i < data.PickUps.Count; i++)
            {
                var p = data.PickUps[i];
                var zone = Zone(pickUps, "PickUp_" + i, p.Position, PickUpColor, canvas);
                zone.AddComponent<PointModel>(point => point.numSec = p.NumSec);
                if (p.Passenger is { } passenger) Figure(zone, passenger);
                zone.SetActive(false);
            }
            for (int i = 0; i < data.DropOffs.Count; i++) Marker(Zone(dropOffs, "DropOff_" + i, data.DropOffs[i].Position, DropOffColor, canvas));
            if (data.OtherVehicleStart is { } other) Pose(level, "OtherVehicleStart", other);
            level.SetActive(false);
        }
    }

    static void Pose(GameObject level, string name, PoseData pose)
    {
        var go = SceneKit.Child(level, name, pose.Position);
        go.Transform.EulerAngles = new Vector3(0, pose.Yaw, 0);
    }

    /// <summary>The waiting customer standing beside the zone.</summary>
    static void Figure(GameObject zone, PassengerData passenger)
    {
        var figure = SceneKit.Child(zone, "Customer", passenger.Offset);
        var color = BikeModels.CustomerColors[passenger.Number % BikeModels.CustomerColors.Length];
        var r = figure.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Merge(new[]
        {
            (Mesh.Box(new Vector3(0.42f, 0.6f, 0.26f)), Matrix4x4.CreateTranslation(0, 1.15f, 0), color),
            (Mesh.Sphere(0.14f, 6, 10), Matrix4x4.CreateTranslation(0, 1.6f, 0), new Color(0.93f, 0.75f, 0.6f)),
            (Mesh.Box(new Vector3(0.16f, 0.85f, 0.18f)), Matrix4x4.CreateTranslation(-0.11f, 0.43f, 0), new Color(0.2f, 0.2f, 0.3f)),
            (Mesh.Box(new Vector3(0.16f, 0.85f, 0.18f)), Matrix4x4.CreateTranslation(0.11f, 0.43f, 0), new Color(0.2f, 0.2f, 0.3f)),
        }, "waiting-customer");
        r.Material = new Material(Color.White, "customer");
        figure.AddComponent<Animator>();
        figure.AddComponent<Passenger>(figurePassenger => figurePassenger.passengerNumber = passenger.Number);
    }

    /// <summary>
    /// The destination marker over a drop-off: a tall beam with a diamond at its top, seen over the
    /// roofs; its <see cref="DotManager"/> hides the guide arrow while a camera has it in view.
    /// </summary>
    static void Marker(GameObject zone)
    {
        var marker = SceneKit.Child(zone, "DestinationMarker");
        marker.Layer = DotManager.MarkerLayer;
        var sprite = marker.AddComponent<MeshRenderer>();
        var beam = new Color(0.35f, 0.6f, 1f);
        sprite.Mesh = Mesh.Merge(new[]
        {
            (Mesh.Box(new Vector3(0.35f, 14f, 0.35f)), Matrix4x4.CreateTranslation(0, 7f, 0), beam),
            (Mesh.Box(new Vector3(1.4f, 1.4f, 1.4f)), Matrix4x4.CreateFromYawPitchRoll(0, MathF.PI / 4, MathF.PI / 4) * Matrix4x4.CreateTranslation(0, 15f, 0), new Color(1f, 0.85f, 0.25f)),
        }, "destination-marker");
        sprite.Material = new Material(Color.White, "destination-marker") { Unlit = true };
        sprite.CastShadows = false;
        marker.AddComponent<DotManager>();
    }

    /// <summary>A parking zone: a flat marker, a trigger volume and its radial gauge on screen.</summary>
    static GameObject Zone(GameObject parent, string name, Vector3 position, Color color, GameObject canvas)
    {
        var zone = SceneKit.Child(parent, name, position);
        var marker = zone.AddComponent<MeshRenderer>();
        marker.Mesh = Mesh.Box(new Vector3(6, 0.05f, 6), new Vector3(0, 0.03f, 0));
        marker.Material = new Material(color) { Unlit = true };
        marker.CastShadows = false;
        zone.AddComponent<Pillion.Packages.Minimap.MiniMapMarker>().Color = color; // the map's dot in the zone's own colour
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(6, 3, 6);
        trigger.Center = new Vector3(0, 1.5f, 0);
        // the gauge is one radial image (the zone shows and hides it) with a label on top
        var gauge = UIBuilder.Rect(canvas, name + "Gauge", new Vector2(0.5f, 1), new Vector2(0, -80), new Vector2(110, 110));
        var fill = UIBuilder.Image(gauge, color.WithAlpha(0.95f), 55, raycast: false);
        fill.FillMethod = FillMethod.Radial360;
        fill.OutlineWidth = 3;
        fill.OutlineColor = new Color(1, 1, 1, 0.8f);
        fill.FillAmount = 0;
        UIBuilder.Text(gauge, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110, 40), "PARK", 20, bold: true).Shadow = true;
        gauge.SetActive(false);
        zone.AddComponent<ParkingManagerController>(parking => parking.parkingFill = fill);
        return zone;
    }
}
