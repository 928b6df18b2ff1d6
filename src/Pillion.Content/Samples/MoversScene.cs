/*
 * Measures drawing and updating many moving objects. Build assembles cars, walkers and coins out
 * of child parts made by Part, then sets the fields of a RingDriver, Walker or Spinner on each
 * root. From then on those components work every frame without reference to each other, placing
 * their own object from an angle or phase that grows with game time. RingDriver and Walker also
 * turn the child transforms that Build handed them, so the part layout here and the rotations
 * there have to agree.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Content;

namespace Pillion.Content.Samples;

/// <summary>
/// The movers benchmark: 40 cars of 8 parts (body, cabin, four turning wheels, two lamps) circling
/// on rings, 60 walking figures of 6 parts swinging their legs and arms, and 200 spinning coins, on
/// a ground under a sun with shadows, seen from a slowly orbiting camera.
/// </summary>
public static class MoversScene
{
    public const string Name = "Movers";

    static readonly Color[] Paints =
    {
        new(0.86f, 0.24f, 0.2f), new(0.96f, 0.78f, 0.16f), new(0.2f, 0.5f, 0.86f), new(0.9f, 0.9f, 0.88f),
        new(0.2f, 0.62f, 0.34f), new(0.22f, 0.22f, 0.25f),
    };

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.Fog = true;
        rs.FogStart = 60f;
        rs.FogEnd = 260f;
        rs.AmbientColor = new Color(0.44f, 0.47f, 0.53f);
        SceneKit.Sun(new Vector3(0.4f, -0.78f, 0.48f), ShadowMode.Soft);

        var ground = new GameObject("Ground") { IsStatic = true };
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = Mesh.Plane(600f, 600f);
        gr.Material = new Material(new Color(0.36f, 0.38f, 0.38f), "Asphalt");
        gr.CastShadows = false;

        // Vertices are offset in the mesh, so body and cabin both sit at the car's origin: the
        // body spans y 0.3 to 1.0 and the cabin rests on it from 1.0 to 1.6.
        var body = Mesh.Box(new Vector3(1.8f, 0.7f, 4.2f), new Vector3(0, 0.65f, 0));
        var cabin = Mesh.Box(new Vector3(1.6f, 0.6f, 2.2f), new Vector3(0, 1.3f, -0.2f));
        // the wheels, the walkers' heads and the coins have the sides of the city's traffic wheels,
        // walkers and the stunt courses' coins
        var wheel = Mesh.Cylinder(0.35f, 0.25f, 10);
        var lamp = Mesh.Box(new Vector3(0.35f, 0.2f, 0.1f));
        var glass = new Material(new Color(0.2f, 0.26f, 0.32f));
        var rubber = new Material(new Color(0.08f, 0.08f, 0.09f));
        var light = new Material(new Color(1f, 0.95f, 0.8f)) { Unlit = true };
        for (int i = 0; i < 40; i++)
        {
            var car = new GameObject($"Car{i}");
            var drive = car.AddComponent<RingDriver>();
            // Five rings, with radii 14, 21, 28, 35 and 42.
            drive.Radius = 14f + (i % 5) * 7f;
            drive.Angle = i * 0.61f;
            // A road speed of 9 to 12 divided by the radius gives radians per second. Odd cars go
            // the other way: car 1 gets -10 / 21, about -0.48.
            drive.Speed = (i % 2 == 0 ? 1f : -1f) * (9f + i % 4) / drive.Radius;
            Part(car, "Body", body, new Material(Paints[i % Paints.Length]), Vector3.Zero);
            Part(car, "Cabin", cabin, glass, Vector3.Zero);
            for (int w = 0; w < 4; w++)
            {
                // Wheels 0 and 1 are the front pair at z = 1.3, with even numbers on the left. The
                // height equals the wheel radius, so the tyres touch the ground.
                var part = Part(car, $"Wheel{w}", wheel, rubber, new Vector3(w % 2 == 0 ? -0.9f : 0.9f, 0.35f, w < 2 ? 1.3f : -1.3f));
                // Lays the cylinder's axis along the axle. RingDriver replaces this rotation on
                // its first Update and therefore repeats the same quarter turn.
                part.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
                drive.Wheels.Add(part.Transform);
            }
            Part(car, "LampL", lamp, light, new Vector3(-0.6f, 0.75f, 2.12f));
            Part(car, "LampR", lamp, light, new Vector3(0.6f, 0.75f, 2.12f));
        }

        var torso = Mesh.Box(new Vector3(0.45f, 0.6f, 0.28f));
        var head = Mesh.Sphere(0.15f, 6, 8);
        // The box hangs below its own origin, so rotating the part swings it from the hip or
        // shoulder instead of about its middle.
        var limb = Mesh.Box(new Vector3(0.14f, 0.7f, 0.14f), new Vector3(0, -0.35f, 0));
        var skin = new Material(new Color(0.86f, 0.68f, 0.56f));
        var trousers = new Material(new Color(0.2f, 0.24f, 0.36f));
        for (int i = 0; i < 60; i++)
        {
            var figure = new GameObject($"Walker{i}");
            var walk = figure.AddComponent<Walker>();
            // Twelve lanes 8 apart, five walkers to a lane, each later group walking a path 3
            // shorter at both ends. Walker 14 is in lane 2, group 1, and goes from (-29, 0, -37)
            // to (-26, 0, 37).
            float lane = -45f + (i % 12) * 8f;
            walk.From = new Vector3(lane, 0, -40f + (i / 12) * 3f);
            walk.To = new Vector3(lane + 3f, 0, 40f - (i / 12) * 3f);
            walk.Phase = i * 0.37f;
            Part(figure, "Torso", torso, new Material(Paints[(i + 2) % Paints.Length]), new Vector3(0, 1.1f, 0));
            Part(figure, "Head", head, skin, new Vector3(0, 1.58f, 0));
            walk.LeftLeg = Part(figure, "LegL", limb, trousers, new Vector3(-0.12f, 0.8f, 0)).Transform;
            walk.RightLeg = Part(figure, "LegR", limb, trousers, new Vector3(0.12f, 0.8f, 0)).Transform;
            walk.LeftArm = Part(figure, "ArmL", limb, skin, new Vector3(-0.3f, 1.38f, 0)).Transform;
            walk.RightArm = Part(figure, "ArmR", limb, skin, new Vector3(0.3f, 1.38f, 0)).Transform;
        }

        var coin = Mesh.Cylinder(0.4f, 0.08f, 14);
        var gold = new Material(new Color(1f, 0.8f, 0.2f));
        for (int i = 0; i < 200; i++)
        {
            var c = new GameObject($"Coin{i}");
            // A grid of 20 by 10, from -57 to 57 in x and -54 to 54 in z. The position has to be
            // set before Spinner's first Update, which takes it as the resting place.
            c.Transform.Position = new Vector3(-57f + (i % 20) * 6f, 1f, -54f + (i / 20) * 12f);
            var r = c.AddComponent<MeshRenderer>();
            r.Mesh = coin;
            r.Material = gold;
            c.AddComponent<Spinner>().Phase = i * 0.3f;
        }

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        var orbit = cam.AddComponent<OrbitCamera>();
        orbit.Center = new Vector3(0, 1f, 0);
        orbit.Radius = 70f;
        orbit.Height = 28f;
        orbit.Speed = 0.05f;
        orbit.Angle = 0.4f;

        var canvas = SceneKit.Canvas().Transform;
        SceneKit.Text("Title", canvas, Vector2.Zero, new Vector2(32, 24), new Vector2(900, 36), "Movers: 40 cars of 8 parts, 60 walkers, 200 coins", 26, bold: true);
        SceneKit.FpsReadout(canvas);
    }

    /// <summary>
    /// Adds a drawn child at a position relative to the parent. Mesh and material are assigned as
    /// given, so callers share them by passing the same instance, and the returned object lets them
    /// keep its transform for animation.
    /// </summary>
    static GameObject Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var go = SceneKit.Child(parent, name, position);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return go;
    }
}

/// <summary>Drives round a ring about the origin, turning its wheels.</summary>
public sealed class RingDriver : Component
{
    /// <summary>
    /// Angle is in radians and Speed in radians per second, where the sign chooses the direction.
    /// Radius also feeds the wheel roll.
    /// </summary>
    public float Radius = 20f, Angle, Speed = 0.5f;
    public readonly List<Transform> Wheels = new();
    float roll;

    protected override void Update()
    {
        Angle += Speed * Time.DeltaTime;
        Transform.Position = new Vector3(MathF.Cos(Angle) * Radius, 0, MathF.Sin(Angle) * Radius);
        // facing along the ring, in the direction of travel
        float heading = MathF.Atan2(-MathF.Sin(Angle), MathF.Cos(Angle)) + (Speed > 0 ? 0 : MathF.PI);
        // Yaw h turns +Z to (sin h, cos h), and the tangent of the ring at Angle is (-sin, cos),
        // hence the arguments of Atan2. At angle 0 with positive speed the car is at (Radius, 0,
        // 0) facing +Z; negative speed adds half a turn.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        // Road speed over wheel radius gives the roll rate: 9 / 0.35 is about 25.7 radians per
        // second for car 0. The 0.35 must match the wheel mesh. Abs is right for both directions
        // because the heading already turns the whole car round.
        roll += MathF.Abs(Speed) * Radius / 0.35f * Time.DeltaTime;
        // The right-hand factor applies first: the quarter turn lays the wheel on its axle, then
        // the roll spins it about that axle. Swapping them would make the wheels tumble.
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, roll) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        foreach (var w in Wheels) w.LocalRotation = spin;
    }
}

/// <summary>Walks to and fro between two points, swinging legs and arms.</summary>
public sealed class Walker : Component
{
    /// <summary>
    /// The two points must differ, since Update divides by their distance and normalises their
    /// difference.
    /// </summary>
    public Vector3 From, To;
    public float Phase;
    public Transform? LeftLeg, RightLeg, LeftArm, RightArm;

    protected override void Update()
    {
        Phase += Time.DeltaTime;
        float length = Vector3.Distance(From, To);
        // Counts path lengths walked at 1.3 units per second, so a whole number means an end
        // point. Phase should not start negative, or the remainders below would be negative too.
        float t = Phase * 1.3f / length;
        // Even lengths go out and odd ones come back: t = 1.25 gives 1 - 0.25 = 0.75 of the way,
        // on the return.
        float along = t % 2f < 1f ? t % 1f : 1f - t % 1f;
        var dir = Vector3.Normalize(To - From) * (t % 2f < 1f ? 1f : -1f);
        Transform.Position = Vector3.Lerp(From, To, along);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        // Up to 0.6 radians each way, about 34 degrees, with a full stride every 0.9 s. Each arm
        // moves with the opposite leg.
        float swing = MathF.Sin(Phase * 7f) * 0.6f;
        var forward = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
        var back = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
        if (LeftLeg != null) LeftLeg.LocalRotation = forward;
        if (RightLeg != null) RightLeg.LocalRotation = back;
        if (LeftArm != null) LeftArm.LocalRotation = back;
        if (RightArm != null) RightArm.LocalRotation = forward;
    }
}

/// <summary>Turns about the vertical axis and bobs, like a coin waiting to be picked up.</summary>
public sealed class Spinner : Component
{
    public float Phase;
    Vector3 home;
    bool placed;

    protected override void Update()
    {
        // The resting place is read once, so the bob is added to a fixed point and cannot build
        // up. Moving the object later has no lasting effect, as Update writes the position from
        // home.
        if (!placed) { home = Transform.Position; placed = true; }
        Phase += Time.DeltaTime;
        Transform.Position = home + new Vector3(0, MathF.Sin(Phase * 2f) * 0.15f, 0);
        // The quarter turn about X applies first and stands the flat disc on its edge; the yaw
        // then spins it about the vertical.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, Phase * 2.5f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
    }
}
