/*
 * Runs the city's traffic in a headless host and watches it from outside. Cars and walkers are
 * found by tag in the live scene, then their positions are sampled while the host steps on. One
 * long test holds the cars to the lanes of a CityLanes built from the same scene file and compares
 * each pair for overlap. The others count what the scene holds, look at the walkers' raised hands,
 * and put the bike in a car's way.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Playthrough.Tests;

/// <summary>The city's traffic and walkers, built from its file, running in "GamePlay".</summary>
public class CityTrafficRunTests
{
    static readonly SceneData City = SceneFile.LoadNamed(CityScene.SceneFile);

    internal static HeadlessHost Start(int level)
    {
        return Play.Load(CityScene.Name, mode: 0, level);
    }

    /// <summary>
    /// The name prefix narrows the tag's objects to cars. It needs a running host, since the search
    /// goes through the live scene.
    /// </summary>
    static List<PathFollower> Cars() => GameObject.FindGameObjectsWithTag("Traffic")
        .Where(g => g.Name.StartsWith("TrafficCar_", StringComparison.Ordinal)).Select(g => g.GetComponent<PathFollower>()!).ToList();

    /// <summary>
    /// The ground plane as two numbers: world Z becomes Y here, and height is dropped.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>Whether two cars' footprints (oriented boxes on the ground) overlap.</summary>
    static bool Overlap(Transform a, Transform b, Vector2 half)
    {
        // Two boxes are apart exactly when a gap shows along one of their four side directions, so
        // each car gives its forward and its sideways axis.
        Vector2 ca = Flat(a.Position), cb = Flat(b.Position);
        Vector2 fa = Vector2.Normalize(Flat(a.Forward)), fb = Vector2.Normalize(Flat(b.Forward));
        Vector2[] axes = [fa, new(fa.Y, -fa.X), fb, new(fb.Y, -fb.X)];
        foreach (var axis in axes)
        {
            // How far a box reaches from its centre along the axis; half.X is half the width and
            // half.Y half the length. For two parallel cars side by side each reach is 0.85, so
            // centres 1.6 m apart leave no gap on that axis (1.7 is needed).
            float Reach(Vector2 f) => half.Y * MathF.Abs(Vector2.Dot(f, axis)) + half.X * MathF.Abs(Vector2.Dot(new Vector2(f.Y, -f.X), axis));
            if (MathF.Abs(Vector2.Dot(cb - ca, axis)) > Reach(fa) + Reach(fb)) return false;
        }
        return true;
    }

    [Fact]
    public void The_City_File_Holds_20_To_40_Cars_And_30_To_60_Walkers_And_Breakable_Props()
    {
        using var host = Start(1);
        host.RunFor(0.5);
        Assert.InRange(Cars().Count, 20, 40);
        var walkers = GameObject.FindGameObjectsWithTag(TrafficKinds.PedestrianTag);
        Assert.InRange(walkers.Length, 30, 60);
        Assert.All(walkers, w => Assert.NotNull(w.GetComponent<CharacterManagerController>()));
        Assert.True(GameObject.FindObjectsOfType<Distructable>().Length >= 20);
    }

    [Fact]
    public void A_Walker_Raises_Its_Hand_Only_While_Something_Is_Near_Not_For_The_Ground_It_Walks_On()
    {
        using var host = Start(1);
        host.RunFor(2.0);
        var walkers = GameObject.FindGameObjectsWithTag(TrafficKinds.PedestrianTag);
        // Child 0 of a walker is taken as its raised hand, so the order of a walker's children
        // matters here.
        int raised = walkers.Count(w => w.Transform.GetChild(0).GameObject.ActiveSelf);
        // The division is whole: of 40 walkers at most 19 may have a hand up.
        Assert.True(raised < walkers.Length / 2, $"{raised} of {walkers.Length} walkers hold up a hand with nothing near");
    }

    [Fact]
    public void For_A_Minute_Every_Car_Keeps_To_Its_Lanes_And_No_Two_Cars_Overlap()
    {
        using var host = Start(2);
        // The clock runs half as fast again, so the loop's 40 s of host time cover a minute of
        // traffic; the failure message turns t back with the same 1.5.
        host.World.Clock.TimeScale = 1.5f;
        var city = new CityLanes(City);
        var lanes = city.Graph;
        // across a junction a car goes from the end of one lane to the start of the next, inside the junction
        bool InJunction(Vector3 p) => city.Junctions.Any(j => MathF.Abs(p.X - j.Centre.X) <= 5f && MathF.Abs(p.Z - j.Centre.Z) <= 5f);
        host.RunFor(0.2);
        var cars = Cars();
        Assert.InRange(cars.Count, 20, 40);
        var start = cars.Select(c => c.Transform.Position).ToList();
        var travelled = new float[cars.Count];
        var last = start.ToArray();
        // the bodies are a little shorter and narrower than the drawn car, so touching bumpers are not an overlap
        var half = new Vector2(0.85f, TrafficKinds.HalfLength - 0.1f);
        for (double t = 0; t < 60 / 1.5; t += 0.1)
        {
            // All cars move before any is checked, so each pair is compared at the same moment.
            host.RunFor(0.1);
            for (int i = 0; i < cars.Count; i++)
            {
                var p = cars[i].Transform.Position;
                // Sums the short steps between samples, because a car that circles its path may
                // end near where it began.
                travelled[i] += Vector2.Distance(Flat(p), Flat(last[i]));
                last[i] = p;
                var on = lanes.NearestPoint(p)!.Value;
                Assert.True(InJunction(p) || Vector2.Distance(Flat(on.Position), Flat(p)) < 0.5f, $"{cars[i].GameObject.Name} is {Vector2.Distance(Flat(on.Position), Flat(p)):0.0} m off its lane at {p}");
                // Starting at i + 1 compares each pair once and never a car with itself.
                for (int j = i + 1; j < cars.Count; j++)
                    Assert.False(Overlap(cars[i].Transform, cars[j].Transform, half), $"{cars[i].GameObject.Name} and {cars[j].GameObject.Name} overlap at {p} after {t * 1.5:0.0} s: {cars[i].Transform.Forward} {cars[i].IsWaiting} {cars[i].Distance:0.0}, {cars[j].Transform.Position} {cars[j].Transform.Forward} {cars[j].IsWaiting} {cars[j].Distance:0.0}");
            }
        }
        // they drive: most cars cover a good part of what a minute at their speed would give
        int driving = travelled.Count(d => d > 100);
        // Whole-number division rounds the bar down: with 30 cars, 22 must have driven over 100 m.
        Assert.True(driving >= cars.Count * 3 / 4, $"only {driving} of {cars.Count} cars drove 100 m in a minute: {string.Join(", ", travelled.Select(d => d.ToString("0")))}");
    }

    [Fact]
    public void A_Car_Waits_For_The_Bike_In_Front_Of_It_And_Goes_On_Once_It_Leaves()
    {
        using var host = Start(1);
        host.RunFor(1.0);
        var bike = VehicleManagerController.PlayerVehicle!;
        var body = bike.GetComponent<Rigidbody>()!;
        // A car that is already waiting would prove nothing about the bike, so one on the move is
        // taken.
        var car = Cars().First(c => !c.IsWaiting);
        var path = car.Path!;
        // The remainder wraps the place round the path's end: 203 m along a 200 m path is 3 m from
        // its beginning.
        var ahead = path.PositionAt((car.Distance + TrafficKinds.HalfLength + 3f) % path.Length);
        // Kinematic, so the bike stays where it is put, neither falling nor being pushed along by
        // the car.
        body.IsKinematic = true;
        body.Position = ahead + Vector3.UnitY * 0.6f;
        host.RunFor(0.1);
        // Read after a short run, so that the car has had frames to notice the bike. The 0.3 m
        // allowed below is for the last of its braking.
        float held = car.Distance;
        host.RunFor(2.0);
        Assert.InRange(car.Distance - held, -0.01f, 0.3f);
        Assert.True(car.IsWaiting);
        // Still kinematic, the bike hangs 30 m up, out of the car's way.
        body.Position = new Vector3(0, 30, 0);
        // The absolute difference also counts a car whose Distance has wrapped from the path's end
        // back to a small number.
        Assert.True(host.RunUntil(() => MathF.Abs(car.Distance - held) > 2f, 8), "the car stayed after the bike had gone");
    }
}
