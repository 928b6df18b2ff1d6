using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Game.Tests;

/// <summary>
/// Cars and walkers far from anything that can touch them go without their bodies, drive and
/// walk on just as they did, keep their gaps and waits, and have their bodies back, to be hit and
/// to hold for the bike, once the bike comes near.
/// </summary>
public class MoverBodiesTests
{
    /// <summary>A car of the fixture with the gap keeper the city's cars have (its zone 6 m long).</summary>
    static TrafficCarController Car(StreetFixture s, string name, WaypointPath path, float speed)
    {
        var car = s.Car(name, path, speed, zoneAhead: 6f);
        car.GameObject.AddComponent<TrafficGap>();
        return car;
    }

    /// <summary>A walker as the city has them: a kinematic body, a box zone 4.5 m across, a hidden first child.</summary>
    static CharacterManagerController Walker(StreetFixture s, WaypointPath path, float speed)
    {
        var root = new GameObject("walker", s.World);
        root.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        var zone = root.AddComponent<BoxCollider>();
        (zone.IsTrigger, zone.Size, zone.Center) = (true, new Vector3(4.5f, 1.5f, 4.5f), new Vector3(0, 1.1f, 0));
        var hand = new GameObject("hand", s.World);
        hand.Transform.SetParent(root.Transform, false);
        hand.SetActive(false);
        root.AddComponent<PathFollower>(f => { f.Path = path; f.Speed = speed; f.TurnSpeed = 0f; });
        root.AddComponent<TrafficCarController>();
        return root.AddComponent<CharacterManagerController>();
    }

    static (StreetFixture Street, Rigidbody Bike, MoverBodies Bodies) Street(Vector3 bikeAt)
    {
        var s = new StreetFixture();
        var bike = s.Bike(bikeAt);
        var bodies = new GameObject("MoverBodies", s.World).AddComponent<MoverBodies>();
        bodies.Reachers.Add(bike.GameObject);
        return (s, bike, bodies);
    }

    static bool HasBody(GameObject mover) => mover.GetComponent<Rigidbody>()!.Enabled && mover.GetComponentsInChildren<Collider>(true).All(c => c.Enabled);

    [Fact]
    public void A_Far_Car_Drives_On_Like_Its_Twin_Near_The_Bike_And_Holds_For_The_Bike_Once_It_Comes()
    {
        var (s, bike, bodies) = Street(new Vector3(0, 0.6f, -8));
        using var _ = s;
        var near = Car(s, "near", StreetFixture.Road(60, z: 0), 6f);
        var far = Car(s, "far", StreetFixture.Road(60, z: 150), 6f);
        s.RunGame(2f);
        Assert.True(HasBody(near.GameObject));
        Assert.False(HasBody(far.GameObject));
        Assert.True(bodies.IsFar(far.GameObject));
        s.RunGame(3f);
        // the same steps move it the same way, body or none
        Assert.True(MathF.Abs(near.car!.Distance - far.car!.Distance) < 1e-3f, $"{near.car.Distance} near, {far.car.Distance} far");
        Assert.Equal(near.car.PathPosition.X, far.car.PathPosition.X, 4);
        Assert.Equal(far.car.PathPosition, far.Transform.Position); // placed where its path puts it at the step
        // the bike comes, in front of it: it has its body again, and waits for the bike
        var ahead = far.car.PathPosition + new Vector3(TrafficKinds_HalfLength + 3f, 0.6f, 0);
        bike.Position = ahead;
        s.RunGame(0.3f);
        Assert.True(HasBody(far.GameObject));
        float held = far.car.Distance;
        s.RunGame(1f);
        Assert.True(far.car.IsWaiting);
        Assert.InRange(far.car.Distance - held, -0.01f, 0.2f);
    }

    const float TrafficKinds_HalfLength = 2f; // the fixture's cars are 4 m long

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_Car_Catching_Up_Keeps_Behind_The_Car_In_Front_With_Or_Without_Bodies(bool bikeNear)
    {
        var (s, _, _) = Street(bikeNear ? new Vector3(20, 0.6f, -8) : new Vector3(0, 0.6f, -300));
        using var __ = s;
        var front = Car(s, "front", StreetFixture.Road(80, z: 0), 2f);
        var behind = Car(s, "behind", StreetFixture.Road(80, z: 0), 6f);
        front.GetComponent<PathFollower>()!.StartPoint = 4; // 20 m ahead
        s.RunGame(10f);
        float gap = front.car!.Distance - behind.car!.Distance;
        Assert.Equal(bikeNear, HasBody(behind.GameObject));
        // the zone reaches 6 m past the bonnet: it waits with the car in front just inside it
        Assert.InRange(gap, 4f, 10.5f);
        Assert.True(behind.car.IsWaiting || gap > 9f);
    }

    [Fact]
    public void A_Far_Walker_Waits_While_A_Car_Is_In_Its_Zone_And_Raises_Its_Hand()
    {
        var (s, _, bodies) = Street(new Vector3(0, 0.6f, -300));
        using var __ = s;
        bodies.WalkersKeepBodies = false;
        // the walker crosses the road the car drives along
        var walker = Walker(s, new WaypointPath(new Vector3[] { new(30, 0, -4), new(30, 0, 15) }), 0.5f);
        var car = Car(s, "car", StreetFixture.Road(80, z: 0), 6f);
        var follower = walker.GetComponent<PathFollower>()!;
        bool waited = false, raised = false;
        s.RunGame(12f, () =>
        {
            float d = MathF.Abs(car.Transform.Position.X - walker.Transform.Position.X);
            if (d < 3f) { waited |= follower.IsWaiting; raised |= walker.Transform.GetChild(0).GameObject.ActiveSelf; }
        });
        Assert.False(HasBody(walker.GameObject));
        Assert.True(waited, "the walker walked on with the car in its zone");
        Assert.True(raised);
        Assert.False(follower.IsWaiting); // and it goes on once the car has passed
    }

    [Fact]
    public void A_Walker_Kept_In_Its_Body_Far_From_The_Bike_Waits_And_Raises_Its_Hand_For_A_Far_Car_As_Its_Zone_Would()
    {
        var (s, _, bodies) = Street(new Vector3(0, 0.6f, -300));
        using var __ = s;
        bodies.WalkersKeepBodies = true;
        var walker = Walker(s, new WaypointPath(new Vector3[] { new(30, 0, -4), new(30, 0, 15) }), 0.5f);
        var car = Car(s, "car", StreetFixture.Road(80, z: 0), 6f);
        var follower = walker.GetComponent<PathFollower>()!;
        bool waited = false, raised = false;
        s.RunGame(12f, () =>
        {
            if (MathF.Abs(car.Transform.Position.X - walker.Transform.Position.X) < 3f) { waited |= follower.IsWaiting; raised |= walker.Transform.GetChild(0).GameObject.ActiveSelf; }
        });
        Assert.True(HasBody(walker.GameObject));
        Assert.False(HasBody(car.GameObject));
        Assert.True(waited && raised, $"waited {waited}, raised its hand {raised}");
    }

    [Fact]
    public void A_Car_That_Loses_Its_Body_In_The_Zone_Of_The_Car_Behind_Leaves_It_And_Lets_It_Go()
    {
        using var s = new StreetFixture();
        var front = Car(s, "front", StreetFixture.Road(80, z: 0), 0.5f);
        var behind = Car(s, "behind", StreetFixture.Road(80, z: 0), 6f);
        front.GetComponent<PathFollower>()!.StartPoint = 2;
        s.RunGame(3f);
        Assert.True(behind.GetComponent<TrafficGap>()!.IsHeld);
        // the car in front goes without its body (as one far from the bike does)
        foreach (var c in front.GameObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
        front.GetComponent<Rigidbody>()!.Enabled = false;
        s.RunGame(0.2f);
        Assert.False(behind.GetComponent<TrafficGap>()!.IsHeld);
    }

    [Fact]
    public void Where_Two_Lanes_Merge_Only_The_Car_Behind_Waits()
    {
        using var s = new StreetFixture();
        // two lanes meeting at 50 degrees: each car lies a little in front of the other as seen from itself
        var a = Car(s, "a", new WaypointPath(new Vector3[] { new(0, 0, 0), new(40, 0, 0) }), 0f);
        var dir = new Vector3(MathF.Cos(50 * MathUtil.Deg2Rad), 0, MathF.Sin(50 * MathUtil.Deg2Rad));
        var bStart = new Vector3(2f, 0, -3f);
        var b = Car(s, "b", new WaypointPath(new Vector3[] { bStart, bStart + dir * 40 }), 0f);
        s.RunGame(0.5f);
        var gaps = new[] { a.GetComponent<TrafficGap>()!, b.GetComponent<TrafficGap>()! };
        Assert.Equal(1, gaps.Count(g => g.IsHeld));
    }
}

/// <summary>What a camera sees keeps its body however far the bike is, so it answers its zone just as before.</summary>
public class MoverBodiesInViewTests
{
    [Fact]
    public void A_Car_Far_From_The_Bike_Keeps_Its_Body_While_A_Camera_Sees_It_And_Gives_It_Up_A_While_After_It_Is_Out_Of_View()
    {
        using var s = new StreetFixture();
        var bike = s.Bike(new Vector3(0, 0.6f, -300));
        var cam = new GameObject("Camera", s.World) { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -100); // looking along +z, at the street 100 m on
        var street = new GameObject("Traffic", s.World);
        var car = s.Car("car", StreetFixture.Road(60, z: 0), 6f, zoneAhead: 6f);
        car.GameObject.AddComponent<TrafficGap>();
        car.Transform.SetParent(street.Transform, false);
        street.AddComponent<MoverSight>();
        var bodies = new GameObject("MoverBodies", s.World).AddComponent<MoverBodies>();
        bodies.Reachers.Add(bike.GameObject);
        s.RunGame(1f);
        Assert.False(bodies.IsFar(car.GameObject));
        Assert.True(car.GetComponent<Rigidbody>()!.Enabled);
        cam.Transform.Rotation = MathUtil.Euler(0, 180, 0); // turned away: it keeps its body a while, then gives it up
        s.RunGame(1f);
        Assert.False(bodies.IsFar(car.GameObject));
        s.RunGame(2.5f);
        Assert.True(bodies.IsFar(car.GameObject));
        Assert.False(car.GetComponent<Rigidbody>()!.Enabled);
        cam.Transform.Rotation = Quaternion.Identity;
        s.RunGame(0.1f);
        Assert.True(car.GetComponent<Rigidbody>()!.Enabled);
    }
}
