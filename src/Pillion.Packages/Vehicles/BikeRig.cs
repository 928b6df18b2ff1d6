using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// Builds a rideable bike on an object in code: the physics and the controller, no model (the
/// game puts its own bike and rider on top). The root's origin is the centre of mass; the wheels
/// hang from mount points at its height, half the wheelbase ahead and behind.
/// </summary>
public static class BikeRig
{
    /// <summary>Size of the body collider (the frame, tank and rider's legs), in metres.</summary>
    public static readonly Vector3 BodySize = new(0.36f, 0.5f, 1.5f);

    /// <summary>Where the body collider's centre sits above the centre of mass, in metres.</summary>
    public const float BodyLift = 0.14f;

    /// <summary>
    /// Adds a <see cref="Rigidbody"/> of the bike's mass, a box body collider, "FrontMount" and
    /// "RearMount" children and a <see cref="VehicleController"/> tuned to <paramref name="stats"/>.
    /// With <paramref name="placeholderVisuals"/>, plain boxes show the body and the wheels (and
    /// turn with them). Returns the controller.
    /// </summary>
    public static VehicleController Build(GameObject root, BikeStats stats, bool placeholderVisuals = false)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(stats);
        var world = root.World ?? throw new InvalidOperationException($"{root.Name} is destroyed.");
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.Mass = stats.Mass;
        rb.AngularDrag = 0.1f;
        var box = root.AddComponent<BoxCollider>();
        box.Size = BodySize;
        box.Center = new Vector3(0f, BodyLift, 0f);

        var front = Child(world, root, "FrontMount", new Vector3(0f, 0f, stats.Wheelbase * 0.5f));
        var rear = Child(world, root, "RearMount", new Vector3(0f, 0f, -stats.Wheelbase * 0.5f));

        var controller = root.AddComponent<VehicleController>();
        controller.ApplyStats(stats);
        controller.FrontMountPoint = front.Transform;
        controller.RearMountPoint = rear.Transform;

        if (placeholderVisuals)
        {
            var paint = new Material(new Color(0.85f, 0.2f, 0.15f), "bike-body");
            var rubber = new Material(new Color(0.1f, 0.1f, 0.1f), "tyre");
            var shell = Child(world, root, "BodyModel", box.Center);
            shell.AddComponent<MeshRenderer>().Mesh = Mesh.Box(BodySize);
            shell.GetComponent<MeshRenderer>()!.Material = paint;
            controller.FrontWheelModel = Wheel(world, root, "FrontWheelModel", stats.WheelRadius, rubber).Transform;
            controller.RearWheelModel = Wheel(world, root, "RearWheelModel", stats.WheelRadius, rubber).Transform;
        }
        return controller;
    }

    static GameObject Child(World world, GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, world);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    static GameObject Wheel(World world, GameObject parent, string name, float radius, Material material)
    {
        var go = Child(world, parent, name, Vector3.Zero);
        var r = go.AddComponent<MeshRenderer>();
        // a flat box so its turning shows
        r.Mesh = Mesh.Box(new Vector3(0.12f, radius * 2f, radius * 2f));
        r.Material = material;
        return go;
    }
}
