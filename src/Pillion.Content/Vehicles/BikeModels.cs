/*
 * Assembles a complete bike object from a number: physics rig, painted body, moving parts, rider
 * and pillion customers. Build looks up the stats and the style, lets BikeRig.Build put the
 * controller on the root, then collects boxes and tubes in one list and merges them into a single
 * body mesh. Wheels, handlebar, rider and customers become separate child objects, because they
 * move or are switched on and off apart from the body. Positions hang on three values, the seat
 * height, the axle height and half the wheelbase, so the parts stay lined up across shape
 * families. The rig must come first, since the wheels are handed to its controller, and the grips
 * and pegs must exist before the rider's limbs are tied to them.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Content.Vehicles;

/// <summary>What the model builder made on a bike, for the scene to wire up.</summary>
public sealed record BikeModel(GameObject Root, VehicleController Controller, RiderCharacterController Rider, Transform Handlebar, Animator RiderAnimator, GameObject[] SeatedCustomers);

/// <summary>
/// The eight bikes as low-poly models of our own, each on a rideable rig: body parts merged into
/// one mesh per colour group, wheels that turn, a handlebar that steers, the rider with limbs
/// pinned to the grips and pegs, and seated customers on the pillion seat.
/// </summary>
public static class BikeModels
{
    /// <summary>Looks of a bike: paint, trim and the shape family.</summary>
    sealed record Style(string Family, Color Paint, Color Trim, Color Seat, Color RiderJacket, Color Helmet);

    /// <summary>
    /// Position decides the bike: entry 0 is bike 1. The family string picks the body in Build's
    /// switch and a few widths and offsets after it; a misspelt family compiles and quietly falls
    /// into the street shape.
    /// </summary>
    static readonly Style[] Styles =
    {
        new("scooter", new Color(0.55f, 0.85f, 0.78f), new Color(0.95f, 0.93f, 0.86f), new Color(0.35f, 0.22f, 0.15f), new Color(0.85f, 0.45f, 0.2f), new Color(0.95f, 0.95f, 0.95f)),
        new("trail", new Color(0.98f, 0.5f, 0.1f), new Color(0.95f, 0.95f, 0.95f), new Color(0.1f, 0.1f, 0.1f), new Color(0.2f, 0.3f, 0.55f), new Color(0.98f, 0.5f, 0.1f)),
        new("sport", new Color(0.85f, 0.12f, 0.1f), new Color(0.95f, 0.95f, 0.95f), new Color(0.08f, 0.08f, 0.08f), new Color(0.15f, 0.15f, 0.18f), new Color(0.85f, 0.12f, 0.1f)),
        new("cruiser", new Color(0.12f, 0.18f, 0.38f), new Color(0.8f, 0.8f, 0.82f), new Color(0.25f, 0.15f, 0.08f), new Color(0.3f, 0.2f, 0.12f), new Color(0.1f, 0.1f, 0.1f)),
        new("street", new Color(0.12f, 0.12f, 0.12f), new Color(0.35f, 0.9f, 0.3f), new Color(0.1f, 0.1f, 0.1f), new Color(0.1f, 0.1f, 0.1f), new Color(0.35f, 0.9f, 0.3f)),
        new("police", new Color(0.95f, 0.95f, 0.97f), new Color(0.12f, 0.3f, 0.8f), new Color(0.1f, 0.1f, 0.1f), new Color(0.1f, 0.2f, 0.45f), new Color(0.95f, 0.95f, 0.97f)),
        new("cruiser", new Color(0.5f, 0.08f, 0.12f), new Color(0.85f, 0.7f, 0.3f), new Color(0.2f, 0.12f, 0.06f), new Color(0.2f, 0.12f, 0.08f), new Color(0.5f, 0.08f, 0.12f)),
        new("sport", new Color(0.95f, 0.8f, 0.1f), new Color(0.1f, 0.1f, 0.12f), new Color(0.08f, 0.08f, 0.08f), new Color(0.95f, 0.8f, 0.1f), new Color(0.1f, 0.1f, 0.12f)),
    };

    /// <summary>The jacket the rider of bike <paramref name="number"/> (1..8) wears.</summary>
    public static Color RiderJacket(int number) => Styles[Math.Clamp(number, 1, Styles.Length) - 1].RiderJacket;

    /// <summary>Skin and clothes of the seated customers, one per passenger number.</summary>
    public static readonly Color[] CustomerColors =
    {
        new(0.85f, 0.35f, 0.25f), new(0.3f, 0.55f, 0.85f), new(0.55f, 0.75f, 0.3f), new(0.8f, 0.65f, 0.2f),
    };

    /// <summary>
    /// Colours belong to the single pieces inside a merged mesh, which is why the materials in this
    /// class are plain white.
    /// </summary>
    static readonly Color Rubber = new(0.08f, 0.08f, 0.09f);
    static readonly Color Metal = new(0.55f, 0.56f, 0.6f);
    static readonly Color Skin = new(0.93f, 0.75f, 0.6f);
    /// <summary>Tinted screens: from the saddle they read as glass, not as a white panel.</summary>
    static readonly Color Smoked = new(0.24f, 0.28f, 0.34f);
    static readonly Color Dial = new(0.06f, 0.07f, 0.08f);

    /// <summary>Builds bike <paramref name="number"/> (1..8) as a root object named "Bike_n" tagged "Bike".</summary>
    public static BikeModel Build(int number)
    {
        // The rig and the model read the same stats, so the drawn wheels match the radius and
        // wheelbase the rig was given.
        var stats = BikeStats.For(number);
        // Unlike RiderJacket, this does not clamp: a number outside 1 to 8 throws here at the
        // latest.
        var style = Styles[number - 1];
        var root = new GameObject($"Bike_{number}") { Tag = "Bike" };
        // Must run before the wheels are built, because their transforms are stored on this
        // controller.
        var controller = BikeRig.Build(root, stats);
        float r = stats.WheelRadius;
        // The bike faces +Z with its origin midway between the axles, so the front wheel sits at
        // +half and the rear at -half.
        float half = stats.Wheelbase / 2f;
        // the wheels hang about a radius below the centre of mass at rest
        float axle = -0.08f;

        // Collects the fixed pieces until the merge below; a piece added after that would not be
        // in the mesh.
        var paint = new List<(Mesh, Matrix4x4, Color)>();
        // The rotation stands before the translation, so a piece tilts about its own centre and
        // then moves into place. Pitch is in degrees: a positive one lowers the front end and tips
        // the top forward, so the scooter's leg shield at -12 leans back towards the rider.
        void Part(Vector3 size, Vector3 at, Color c, float pitch = 0f) =>
            paint.Add((Mesh.Box(size), Matrix4x4.CreateRotationX(pitch * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(at), c));
        // A cylinder's length runs along Y, so an euler of (90, 0, 0) lays it along the bike. The
        // exhaust, 0.5 long and centred at z -0.6, then reaches from -0.85 to -0.35.
        void Tube(float radius, float length, Vector3 at, Vector3 euler, Color c) =>
            paint.Add((Mesh.Cylinder(radius, length, 8), Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(at), c));

        // Height from which the pillion pad, dial, handlebar, rider, eyes and customers are
        // placed. The cases below set it close to the top of their seat box: the scooter's seat is
        // centred at 0.46 and 0.1 thick, so its top is 0.51 and seatY is 0.5. Move a seat and this
        // must move with it.
        float seatY = 0.38f;
        switch (style.Family)
        {
            case "scooter":
                Part(new(0.34f, 0.18f, 0.9f), new(0, -0.02f, -0.05f), style.Paint);                 // floor
                Part(new(0.4f, 0.42f, 0.55f), new(0, 0.2f, -0.42f), style.Paint);                   // rear body
                Part(new(0.36f, 0.62f, 0.14f), new(0, 0.28f, 0.48f), style.Paint, -12f);            // leg shield
                Part(new(0.3f, 0.1f, 0.58f), new(0, 0.46f, -0.35f), style.Seat);                    // seat
                Part(new(0.16f, 0.1f, 0.12f), new(0, 0.62f, 0.6f), style.Paint);                    // headlamp cowl on the shield
                seatY = 0.5f;
                break;
            case "trail":
                Part(new(0.22f, 0.34f, 0.5f), new(0, 0.12f, 0.05f), style.Paint);                   // tank
                Part(new(0.24f, 0.1f, 0.8f), new(0, 0.36f, -0.3f), style.Seat);                     // long seat
                Part(new(0.16f, 0.05f, 0.5f), new(0, 0.48f, 0.78f), style.Trim, 8f);                // high front fender
                Part(new(0.2f, 0.06f, 0.5f), new(0, 0.36f, -0.85f), style.Trim, -10f);              // tail
                Part(new(0.18f, 0.3f, 0.3f), new(0, -0.12f, 0f), Metal);                            // engine
                seatY = 0.42f;
                break;
            case "sport":
                Part(new(0.36f, 0.42f, 0.8f), new(0, 0.12f, 0.3f), style.Paint, -8f);               // fairing
                Part(new(0.3f, 0.22f, 0.3f), new(0, 0.45f, 0.62f), Smoked, -35f);                   // screen
                Part(new(0.3f, 0.26f, 0.42f), new(0, 0.32f, 0.0f), style.Paint);                    // tank
                Part(new(0.24f, 0.1f, 0.5f), new(0, 0.4f, -0.42f), style.Seat);                     // seat
                Part(new(0.22f, 0.18f, 0.38f), new(0, 0.45f, -0.78f), style.Paint, 12f);            // tail
                Tube(0.06f, 0.5f, new(0.14f, 0.08f, -0.6f), new(90, 0, 0), Metal);                  // exhaust
                seatY = 0.46f;
                break;
            case "cruiser":
                Part(new(0.34f, 0.24f, 0.56f), new(0, 0.22f, 0.22f), style.Paint);                  // fat tank
                Part(new(0.36f, 0.1f, 0.7f), new(0, 0.2f, -0.36f), style.Seat);                     // low seat
                Part(new(0.3f, 0.06f, 0.5f), new(0, 0.26f, -0.82f), style.Paint, -8f);              // rear fender
                Part(new(0.3f, 0.3f, 0.36f), new(0, -0.08f, 0.05f), Metal);                         // V-twin
                // Two mirrored pipes at x 0.17 and -0.17, running from z -0.85 to 0.25.
                Tube(0.05f, 1.1f, new(0.17f, -0.12f, -0.3f), new(90, 0, 0), style.Trim);            // pipes
                Tube(0.05f, 1.1f, new(-0.17f, -0.12f, -0.3f), new(90, 0, 0), style.Trim);
                seatY = 0.3f;
                break;
            default: // street and police
                Part(new(0.3f, 0.28f, 0.5f), new(0, 0.28f, 0.12f), style.Paint);                   // tank
                Part(new(0.26f, 0.1f, 0.55f), new(0, 0.38f, -0.38f), style.Seat);                   // seat
                Part(new(0.24f, 0.14f, 0.36f), new(0, 0.4f, -0.8f), style.Paint, 10f);              // tail
                Part(new(0.24f, 0.28f, 0.34f), new(0, -0.06f, 0.05f), Metal);                       // engine
                // Street and police share tank, seat, tail and engine; only what is mounted on
                // them differs.
                if (style.Family == "police")
                {
                    Part(new(0.5f, 0.3f, 0.34f), new(0, 0.1f, -0.7f), style.Trim);                  // panniers
                    Part(new(0.36f, 0.34f, 0.14f), new(0, 0.55f, 0.62f), Smoked, -20f);             // screen
                    Part(new(0.3f, 0.06f, 0.06f), new(0, 0.62f, -0.95f), new Color(0.2f, 0.4f, 1f)); // light bar
                }
                else Part(new(0.16f, 0.14f, 0.1f), new(0, 0.5f, 0.62f), style.Trim);                // round lamp, under the bars
                seatY = 0.44f;
                break;
        }
        // frame, swingarm and fork common to all
        Tube(0.035f, half * 1.2f, new(0, axle + 0.1f, -half * 0.5f), new(80, 0, 0), Metal);
        // Tilted 20 degrees with the top towards the rider. The lower end comes out near y -0.13
        // and z half + 0.03, close to the front axle at y -0.08 and z half, so the fork seems to
        // hold the wheel.
        Tube(0.03f, 0.75f, new(0, axle + 0.3f, half - 0.1f), new(-20, 0, 0), Metal);
        // The scooter's pad sits 0.1 further forward, to meet its shorter body. Its top is at
        // seatY + 0.02, just under the customers' thighs, which start at seatY + 0.04.
        Part(new(0.26f, 0.08f, 0.34f), new(0, seatY - 0.02f, -0.78f + (style.Family == "scooter" ? 0.1f : 0f)), style.Seat); // pillion pad

        // the instrument the rider sees between the grips (in the body mesh, it does not steer)
        var dial = new Vector3(0, seatY + 0.28f, half - 0.22f);
        // The negative pitch lifts the far edge, turning the face back towards the rider. It lies
        // 0.06 ahead of the handlebar's centre and 0.02 above it.
        paint.Add((Mesh.Box(new Vector3(0.1f, 0.03f, 0.06f)), Matrix4x4.CreateRotationX(-25f * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(dial), Dial));

        var body = SceneKit.Child(root, "BodyModel");
        var bodyRenderer = body.AddComponent<MeshRenderer>();
        // Merging turns the whole body into one mesh for one renderer. The bike number in the name
        // keeps the eight meshes apart.
        bodyRenderer.Mesh = Mesh.Merge(paint, $"bike-{number}-body");
        bodyRenderer.Material = new Material(Color.White, "bike-paint");

        // Wheels stay out of the body mesh so that the controller can move them by their
        // transforms. Trail bikes get a wider front tyre; cruisers and sport bikes get a wider
        // rear one.
        controller.FrontWheelModel = Wheel(root, "FrontWheel", r, style.Family == "trail" ? 0.12f : 0.1f, new(0, axle, half));
        controller.RearWheelModel = Wheel(root, "RearWheel", r, style.Family is "cruiser" or "sport" ? 0.16f : 0.11f, new(0, axle, -half));

        // handlebar with grips: turns with the steering; the rider's hands hold the grips
        var bar = SceneKit.Child(root, "Handlebar", new Vector3(0, seatY + 0.26f, half - 0.28f));
        // The mesh is centred on the bar's own origin, so steering turns it in place.
        var barR = bar.AddComponent<MeshRenderer>();
        barR.Mesh = Mesh.Merge(new[]
        {
            (Mesh.Cylinder(0.02f, 0.62f, 6), Matrix4x4.CreateRotationZ(MathF.PI / 2), Metal),
            (Mesh.Cylinder(0.03f, 0.12f, 6), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0.28f, 0, 0), Rubber),
            (Mesh.Cylinder(0.03f, 0.12f, 6), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(-0.28f, 0, 0), Rubber),
        }, "handlebar");
        barR.Material = new Material(Color.White, "handlebar");
        // Children of the bar, centred on the rubber sleeves at x 0.28 and -0.28, so the hand
        // targets swing along as the bar turns.
        var leftGrip = SceneKit.Child(bar, "LeftGrip", new Vector3(-0.28f, 0, 0)).Transform;
        var rightGrip = SceneKit.Child(bar, "RightGrip", new Vector3(0.28f, 0, 0)).Transform;
        // Pegs hang on the root instead of the bar, so the feet stay put while steering.
        var leftPeg = SceneKit.Child(root, "LeftPeg", new Vector3(-0.2f, axle + 0.12f, -0.05f)).Transform;
        var rightPeg = SceneKit.Child(root, "RightPeg", new Vector3(0.2f, axle + 0.12f, -0.05f)).Transform;

        var (riderGo, animator) = BuildRider(root, new Vector3(0, seatY + 0.06f, -0.28f), style.RiderJacket, style.Helmet);
        // the first-person view looks from just under the helmet's visor, down over the bars
        SceneKit.Child(root, "Eyes", new Vector3(0, seatY + 0.64f, -0.04f));
        // Collected after BuildRider has made the torso, head and limbs, and searched from the
        // rider down, so the seated customers are not among them.
        var riderRenderers = riderGo.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        root.AddComponent<RiderFirstPersonView>(v => v.riderRenderers = riderRenderers);
        // Hands go to the grips and feet to the pegs. On the scooter a hip is about 0.57 from its
        // peg, well inside the leg's reach of 0.86, so the knee stays bent.
        riderGo.AddComponent<SetIk>(ik => { ik.l_hand = leftGrip; ik.r_hand = rightGrip; ik.l_foot = leftPeg; ik.r_foot = rightPeg; });

        // Inside this lambda r is the rider controller and hides the wheel radius of the same
        // name. The parameter names are plain strings, so the compiler will not catch a mismatch.
        var rider = root.AddComponent<RiderCharacterController>(r =>
        {
            r.animator = animator;
            r.bikeHandle = bar.Transform;
            r.driverSteeringParameter = "Steer";
            r.driverShiftingGearParameter = "Shifting";
            r.driverDangerParameter = "Danger";
            r.driverReversingParameter = "Reversing";
        });
        // One customer is made per entry in CustomerColors, so a fifth colour adds a fifth
        // customer. The array index is the passenger number, counted from 0.
        var seated = new GameObject[CustomerColors.Length];
        for (int i = 0; i < seated.Length; i++)
        {
            seated[i] = BuildSeatedCustomer(root, i, new Vector3(0, seatY + 0.08f, -0.74f));
            // They share one spot on the pad and would overlap, so they start hidden.
            seated[i].SetActive(false);
        }
        // The controller and the returned record hold the same array, so a change to its entries
        // shows in both.
        rider.riderObjects = seated;
        return new BikeModel(root, controller, rider, bar.Transform, animator, seated);
    }

    /// <summary>
    /// Builds a wheel around its hub, so turning the returned transform spins it on the spot.
    /// </summary>
    static Transform Wheel(GameObject root, string name, float radius, float width, Vector3 at)
    {
        var go = SceneKit.Child(root, name, at);
        var r = go.AddComponent<MeshRenderer>();
        // The quarter turn about Z lays the cylinders' axis across the bike. The metal disc is
        // 0.02 wider than the tyre and the spoke 0.03 wider, so they stand out by 0.01 and 0.015
        // on either side instead of being buried in the rubber.
        r.Mesh = Mesh.Merge(new[]
        {
            (Mesh.Cylinder(radius, width, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2), Rubber),
            (Mesh.Cylinder(radius * 0.62f, width + 0.02f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2), Metal),
            (Mesh.Box(new Vector3(width + 0.03f, radius * 1.1f, 0.03f)), Matrix4x4.Identity, Metal * 0.7f), // a spoke so turning shows
        }, name);
        r.Material = new Material(Color.White, "wheel");
        return go.Transform;
    }

    /// <summary>The rider: torso, helmet, arms and legs as segments, with an animator and the pose rig.</summary>
    static (GameObject rider, Animator animator) BuildRider(GameObject bike, Vector3 hips, Color jacket, Color helmet)
    {
        // The rider's origin is at the hips; torso and limbs are measured from there.
        var rider = SceneKit.Child(bike, "Rider", hips);
        var animator = rider.AddComponent<Animator>();
        var rig = rider.AddComponent<RiderRig>();
        rig.Animator = animator;
        var torso = SceneKit.Child(rider, "Torso");
        // The box spans 0.01 to 0.51 above the torso's origin, so leaning the torso pivots it at
        // the hips and not at its middle.
        SceneKit.BoxMesh(torso, new Vector3(0.36f, 0.5f, 0.22f), jacket, new Vector3(0, 0.26f, 0));
        // A child of the torso, so the head follows when the torso leans.
        var head = SceneKit.Child(torso, "Head", new Vector3(0, 0.58f, 0.02f));
        var h = head.AddComponent<MeshRenderer>();
        // The dark visor reaches z 0.155, just past the helmet's radius of 0.15; any shallower and
        // it would vanish inside the sphere.
        h.Mesh = Mesh.Merge(new[]
        {
            (Mesh.Sphere(0.15f, 6, 10), Matrix4x4.CreateTranslation(0, 0.08f, 0), helmet),
            (Mesh.Box(new Vector3(0.2f, 0.07f, 0.05f)), Matrix4x4.CreateTranslation(0, 0.08f, 0.13f), new Color(0.1f, 0.12f, 0.16f)),
        }, "helmet");
        h.Material = new Material(Color.White, "helmet");
        rig.Torso = torso.Transform;
        rig.Head = head.Transform;
        // shoulders on the torso; hips on the seat
        rig.Joints[(int)AvatarIKGoal.LeftHand] = new Vector3(-0.2f, 0.46f, 0);
        rig.Joints[(int)AvatarIKGoal.RightHand] = new Vector3(0.2f, 0.46f, 0);
        // Entries are indexed by the limb's goal but hold the point where the limb starts: the
        // shoulder for a hand, the hip for a foot.
        rig.Joints[(int)AvatarIKGoal.LeftFoot] = new Vector3(-0.12f, 0, 0);
        rig.Joints[(int)AvatarIKGoal.RightFoot] = new Vector3(0.12f, 0, 0);
        // The same index serves the goal, the lengths and the segments, which relies on the two
        // hands and two feet having the values 0 to 3.
        for (int i = 0; i < 4; i++)
        {
            var goal = (AvatarIKGoal)i;
            bool arm = RiderRig.IsHand(goal);
            // Upper and lower lengths add up to the furthest reach: 0.64 for an arm, 0.86 for a
            // leg. The segment boxes are built from the same numbers, so drawing and pose agree.
            rig.UpperLength[i] = arm ? 0.32f : 0.42f;
            rig.LowerLength[i] = arm ? 0.32f : 0.44f;
            var color = arm ? jacket : new Color(0.15f, 0.17f, 0.22f);
            // Both halves are children of the rider, not of each other, so the lower one does not
            // follow the upper by itself and needs its own placing.
            rig.Upper[i] = Segment(rider, goal + "Upper", rig.UpperLength[i], arm ? 0.09f : 0.13f, color);
            rig.Lower[i] = Segment(rider, goal + "Lower", rig.LowerLength[i], arm ? 0.08f : 0.11f, arm ? new Color(0.1f, 0.1f, 0.1f) : new Color(0.12f, 0.1f, 0.08f));
        }
        return (rider, animator);
    }

    /// <summary>A limb segment whose box runs along local +Z from the joint.</summary>
    static Transform Segment(GameObject rider, string name, float length, float thickness, Color color)
    {
        var go = SceneKit.Child(rider, name);
        // Shifting the box by half its length puts the pivot at the joint: an upper arm of 0.32
        // runs from z 0 to 0.32, so aiming +Z at a point swings it from the shoulder.
        SceneKit.BoxMesh(go, new Vector3(thickness, thickness, length), color, new Vector3(0, 0, length / 2));
        return go.Transform;
    }

    /// <summary>A customer sitting on the pillion seat, coloured by passenger number.</summary>
    static GameObject BuildSeatedCustomer(GameObject bike, int number, Vector3 at)
    {
        // The remainder wraps larger numbers round to the first colours: 5 would take entry 1.
        var color = CustomerColors[number % CustomerColors.Length];
        var go = SceneKit.Child(bike, "SeatedCustomer_" + number, at);
        var r = go.AddComponent<MeshRenderer>();
        // The torso's lean of 0.2 is in radians, about 11 degrees forward, unlike the degrees Part
        // takes. The thighs run from z -0.03 to 0.39, towards the rider's back.
        r.Mesh = Mesh.Merge(new[]
        {
            (Mesh.Box(new Vector3(0.34f, 0.46f, 0.2f)), Matrix4x4.CreateRotationX(0.2f) * Matrix4x4.CreateTranslation(0, 0.26f, 0), color),
            (Mesh.Sphere(0.12f, 6, 10), Matrix4x4.CreateTranslation(0, 0.62f, 0.04f), Skin),
            (Mesh.Box(new Vector3(0.12f, 0.12f, 0.42f)), Matrix4x4.CreateTranslation(-0.12f, 0.02f, 0.18f), new Color(0.2f, 0.2f, 0.3f)),
            (Mesh.Box(new Vector3(0.12f, 0.12f, 0.42f)), Matrix4x4.CreateTranslation(0.12f, 0.02f, 0.18f), new Color(0.2f, 0.2f, 0.3f)),
            (Mesh.Box(new Vector3(0.08f, 0.36f, 0.08f)), Matrix4x4.CreateTranslation(-0.2f, 0.28f, 0.12f), color),
            (Mesh.Box(new Vector3(0.08f, 0.36f, 0.08f)), Matrix4x4.CreateTranslation(0.2f, 0.28f, 0.12f), color),
        }, "customer");
        r.Material = new Material(Color.White, "customer");
        return go;
    }
}
