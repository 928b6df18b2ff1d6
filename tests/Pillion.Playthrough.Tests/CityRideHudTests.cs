/*
 * Rides city jobs in a headless game and compares what the interface shows (speed, distance, map
 * route, hit feedback) with the state of the bike and the job. Most tests start from Riding, which
 * leaves a job running with its objective closed; they then place or drive the player's body and
 * run the host before reading the display, because the display follows simulated time. The route
 * is checked against a lane graph built separately from the scene file. The stunt course test
 * loads a second game, and must dispose of the first before it does.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Minimap;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>What the riding interface tells a rider in the city: the speed, the distance and the way to the next place, and the hits taken.</summary>
public class CityRideHudTests
{
    /// <summary>Job 4 (no phone call), the objective closed: the job's timer runs.</summary>
    static (HeadlessHost Host, LevelController Levels, Rigidbody Bike) Riding(int level = 4)
    {
        // The host is handed over undisposed: the caller owns it and must dispose of it, which the
        // tests do through their own using or an explicit Dispose.
        var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        GameObject.FindObjectOfType<GPUIController>()!.HideObjectiveDialog();
        host.RunFor(0.2);
        return (host, GameObject.FindObjectOfType<LevelController>()!, VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!);
    }

    /// <summary>
    /// Drops the height, so that a bike held 0.6 m up or a marker at another level does not count
    /// as being off the route.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Fact]
    public void The_Speed_Readout_Shows_The_Bikes_Speed_In_Kmh_As_It_Rides()
    {
        var (host, _, bike) = Riding();
        using var _h = host;
        var readouts = GameObject.FindObjectOfType<RideReadouts>()!;
        var controller = bike.GetComponent<VehicleController>()!;
        Assert.Equal("0", readouts.speedLabel!.Text);
        host.Input.Press(Key.Up);
        var seen = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            host.RunFor(0.5);
            // Read after the same frame as the label, so the two must agree exactly. MathF.Round
            // takes halves to the even number, so 22.5 gives 22; a label rounded another way could
            // differ here.
            int kmh = (int)MathF.Round(controller.SpeedKmh);
            Assert.Equal(kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), readouts.speedLabel.Text);
            seen.Add(kmh);
        }
        host.Input.Release(Key.Up);
        // Only the last sample is held against the first, so a brief dip in between does not fail
        // the test.
        Assert.True(seen[^1] > 20 && seen[^1] > seen[0], $"the bike sped up: {string.Join(", ", seen)} km/h");
        Assert.True(readouts.GameObject.ActiveInHierarchy, "the readout shows while riding");
    }

    [Fact]
    public void The_Distance_Falls_Along_The_Streets_As_The_Bike_Rides_To_The_Pick_Up()
    {
        var (host, levels, bike) = Riding();
        using var _h = host;
        var readouts = GameObject.FindObjectOfType<RideReadouts>()!;
        var route = GameObject.FindObjectOfType<MiniMapRoute>()!;
        var pickUp = levels.levelPickingPoints!.Transform.GetChild(0).GameObject;
        host.RunFor(0.1);
        Assert.Same(pickUp, route.Target);
        Assert.Equal("TO PICK-UP", readouts.distanceCaption!.Text);
        // A copy of the first line, so that the ride below keeps to it even if the route changes
        // its points on the way.
        var line = route.Points.ToList();
        float straight = Vector3.Distance(bike.Position, pickUp.Transform.Position);
        int first = readouts.ShownMetres;
        // along the streets the way is longer than as the crow flies (the start and the pick-up are not on one street)
        Assert.True(first > straight + 20f, $"the readout shows {first} m, the pick-up is {straight:0} m away as the crow flies");
        Assert.Equal(RideReadouts.DistanceText(first), readouts.distanceLabel!.Text);
        // ride the route's line: the figure falls all the way
        bike.IsKinematic = true;
        var shown = new List<int> { first };
        // The loop has no end condition of its own: PointAlong gives null once d passes the line's
        // length. On a 62 m line the last stop is at 60 m, so the ride can end almost 5 m short,
        // which the 20 m limit at the end leaves room for.
        for (float d = 5f; ; d += 5f)
        {
            var at = PointAlong(line, d);
            if (at == null) break;
            bike.Position = at.Value + Vector3.UnitY * 0.6f;
            host.RunFor(0.1);
            shown.Add(readouts.ShownMetres);
        }
        for (int i = 1; i < shown.Count; i++)
            Assert.True(shown[i] <= shown[i - 1], $"the distance rose from {shown[i - 1]} m to {shown[i]} m: {string.Join(", ", shown)}");
        Assert.True(shown[^1] <= 20, $"at the pick-up the readout shows {shown[^1]} m");
        Assert.True(shown.Count > 10, "the route was ridden");
    }

    /// <summary>
    /// Walks the line, taking off each segment's length until the rest falls within one. With
    /// segments of 10 and 20 m, a distance of 15 leaves 5 for the second, a quarter of the way
    /// along it. The distance must be above zero: it then stays so, since only a shorter segment is
    /// taken off, and a segment of no length is passed over instead of dividing by zero. Null means
    /// the line is shorter than the distance.
    /// </summary>
    static Vector3? PointAlong(List<Vector3> line, float distance)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            float len = Vector3.Distance(line[i], line[i + 1]);
            if (distance <= len) return Vector3.Lerp(line[i], line[i + 1], distance / len);
            distance -= len;
        }
        return null;
    }

    [Fact]
    public void The_Map_Shows_A_Route_Along_The_Lanes_That_Follows_The_Job_And_The_Bike()
    {
        var (host, levels, bike) = Riding();
        using var _h = host;
        var route = GameObject.FindObjectOfType<MiniMapRoute>()!;
        // A graph of the test's own, built from the scene file, so the route is not measured
        // against its own data.
        var lanes = new CityLanes(Pillion.Content.Data.SceneFile.LoadNamed(CityScene.SceneFile)).Graph;
        host.RunFor(0.1);
        var pickUp = levels.levelPickingPoints!.Transform.GetChild(0).Position;

        // Reads route.Points and the bike's position anew at each call, so the same checks serve
        // for the pick-up, after the detour and for the drop-off. Call it only once the host has
        // run long enough for the route to be found.
        void AssertOnTheStreets(Vector3 to, string what)
        {
            var line = route.Points;
            Assert.True(line.Count > 3, $"the route to the {what} has {line.Count} points");
            // every bend of the line is on a lane; only the last step leaves it, to the point itself
            for (int i = 0; i < line.Count - 1; i++)
            {
                var near = lanes.NearestPoint(line[i])!.Value.Position;
                Assert.True(Flat(near - line[i]).Length() < 0.5f, $"point {i} of the route to the {what}, {line[i]}, is off the lanes");
            }
            // and between the bends it keeps to them
            for (int i = 0; i + 1 < line.Count - 1; i++)
            {
                // With five points this tests the middles of 0-1, 1-2 and 2-3. The stretch 3-4 is
                // left out because it leaves the lanes to reach the target. Testing bends alone
                // would miss a straight cut through a block between two good points.
                var mid = (line[i] + line[i + 1]) / 2;
                // a hop from one lane's end to the next lane's start crosses a junction's asphalt
                Assert.True(Flat(lanes.NearestPoint(mid)!.Value.Position - mid).Length() < 4f, $"the route to the {what} cuts across at {mid}");
            }
            Assert.True(Flat(line[^1] - to).Length() < 1f, $"the route to the {what} ends at {line[^1]}, not {to}");
            // The line starts on a lane and not at the bike itself, so a gap of up to 15 m is
            // accepted.
            Assert.True(Flat(line[0] - bike.Position).Length() < 15f, $"the route to the {what} starts at {line[0]}, the bike is at {bike.Position}");
        }

        AssertOnTheStreets(pickUp, "pick-up");
        var band = route.Band!;
        Assert.True(band.ActiveInHierarchy, "the route is drawn");
        Assert.Equal(MiniMapRoute.MapLayer, band.Layer);
        var map = GameObject.FindObjectOfType<MiniMap>()!.MapCamera!;
        var view = host.World.Rendering.Cameras.Single(c => c.GameObject.Name == "Main Camera");
        // A camera draws a layer only if that layer's bit is set in its mask. The map camera must
        // have the bit and the rider's camera must not, or the band would lie across the streets
        // in the main view.
        Assert.NotEqual(0, map.CullingMask & (1 << MiniMapRoute.MapLayer));
        Assert.Equal(0, view.CullingMask & (1 << MiniMapRoute.MapLayer));

        // standing still, nothing is searched again
        int searches = route.Searches;
        // Searches are counted because a needless search would give the same line again, and
        // comparing points would not reveal it.
        host.RunFor(2.0);
        Assert.Equal(searches, route.Searches);

        // the bike takes another street: a new route from where it is
        bike.IsKinematic = true;
        // Moves 200 m along z and then snaps to the nearest lane, so the bike lands on a street
        // and not inside a block.
        var elsewhere = lanes.NearestPoint(pickUp + new Vector3(0, 0, 200))!.Value.Position;
        bike.Position = elsewhere + Vector3.UnitY * 0.6f;
        host.RunFor(0.6);
        Assert.True(route.Searches > searches, "leaving the route finds it again");
        AssertOnTheStreets(pickUp, "pick-up from elsewhere");

        // the customer boards: the route leads to the drop-off
        bike.Position = pickUp + Vector3.UnitY * 0.6f;
        host.RunFor(0.2);
        // Boarding is triggered directly, with the bike already at the pick-up. The drop-off
        // appears some time later, so the test waits for it before reading its position.
        levels.userReachedCustomer();
        Assert.True(host.RunUntil(() => levels.levelDropingPoints!.ActiveSelf, 10), "the drop-off never showed");
        host.RunFor(0.2);
        var dropOff = levels.levelDropingPoints!.Transform.GetChild(0).Position;
        AssertOnTheStreets(dropOff, "drop-off");
        Assert.Equal("TO DROP-OFF", GameObject.FindObjectOfType<RideReadouts>()!.distanceCaption!.Text);
    }

    [Fact]
    public void While_The_Phone_Call_Plays_The_Route_And_The_Readouts_Are_Hidden_And_Come_Back_After()
    {
        // Riding is not used here, since it closes the objective, and the route has to be seen
        // while that is still open.
        var host = Play.Load(CityScene.Name, 0, 1);
        using var _h = host;
        host.RunFor(1.0);
        var route = GameObject.FindObjectOfType<MiniMapRoute>()!;
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        // The pattern also fails when Band is null, so the later checks can use it without asking
        // again.
        Assert.True(route.Band is { ActiveSelf: true }, "under the objective the map shows the way to the pick-up");
        ui.HideObjectiveDialog(); // the call starts
        host.RunFor(1.0);
        Assert.False(ui.map_canvas!.ActiveInHierarchy);
        Assert.False(ui.ridePanel!.ActiveInHierarchy, "the speed and distance hide with the map");
        Assert.False(route.Band!.ActiveSelf, "no camera of the call sees the route");
        // The key stays down for one whole frame before its release; without a frame in between,
        // the game would not run with it pressed.
        host.Input.Press(Key.Escape); host.Frame(); host.Input.Release(Key.Escape); // skip it
        Assert.True(host.RunUntil(() => ui.map_canvas.ActiveInHierarchy, 5), "the map never came back");
        host.RunFor(0.2);
        Assert.True(ui.ridePanel.ActiveInHierarchy);
        Assert.True(route.Band.ActiveSelf, "the route shows again");
    }

    [Theory]
    [InlineData(5, true)]  // the cop job: ram the car
    [InlineData(3, true)]  // the criminal job: the arrow hides, follow the bike
    [InlineData(7, false)] // the spy job: tail it to the drop-off the arrow shows
    public void In_A_Chase_The_Route_And_The_Distance_Lead_Where_The_Job_Does(int level, bool toTheOtherVehicle)
    {
        var (host, levels, bike) = Riding(level);
        using var _h = host;
        bike.Position = levels.levelPickingPoints!.Transform.GetChild(0).Position + Vector3.UnitY * 0.5f;
        host.RunFor(0.2);
        levels.userReachedCustomer();
        host.RunFor(3.0);
        var other = VehicleManagerController.vmc!.otherVehicleGO!;
        Assert.True(other.ActiveInHierarchy, "the other vehicle is in play");
        var route = GameObject.FindObjectOfType<MiniMapRoute>()!;
        var readouts = GameObject.FindObjectOfType<RideReadouts>()!;
        var to = toTheOtherVehicle ? other : levels.levelDropingPoints!.Transform.GetChild(0).GameObject;
        // Same compares the object itself and not its place, so a route to a different object at
        // the same spot would fail.
        Assert.Same(to, route.Target);
        Assert.Equal(toTheOtherVehicle ? "TO THE CHASE" : "TO DROP-OFF", readouts.distanceCaption!.Text);
        // The other vehicle keeps moving while the route stands, so the line's end may trail it by
        // up to TargetMoves, with 1 m to spare.
        Assert.True(Flat(route.Points[^1] - to.Transform.Position).Length() <= route.TargetMoves + 1f, "the route ends by its target");
        Assert.True(readouts.ShownMetres >= 0);
    }

    /// <summary>The bike 8 m in front of a building's face, riding at it at <paramref name="speed"/> m/s.</summary>
    static Vector3 RideAtABuilding(Rigidbody bike, float speed)
    {
        // a building in the middle of a block's row along a street, its front facing -z
        var block = Pillion.Content.Data.SceneFile.LoadNamed(CityScene.SceneFile).Objects
            .Select(o => o.Record).OfType<BlockRecord>().First(b => !b.Plain);
        // Yaw 180 picks the lots facing -z. The second one is taken so that the bike does not meet
        // the row's first building; First and ElementAt throw if the city no longer has such a
        // block or lot.
        var lot = CityKinds.Lots(block).Where(l => l.Yaw == 180).ElementAt(1);
        // The front is half the building's depth before its middle: with Foot.Z at 50 and a depth
        // of 12 it lies at z = 44, and the bike starts at z = 36. The point is returned so that
        // the caller can measure the gap that is left.
        var face = new Vector3(lot.Foot.X, 0.7f, lot.Foot.Z - lot.Size.Z / 2);
        bike.Position = face - Vector3.UnitZ * 8f;
        bike.Rotation = Quaternion.Identity;
        bike.Velocity = Vector3.UnitZ * speed;
        // The helper is used again after the bike has touched the wall, so leftover spin is
        // cleared along with the old rotation and velocity.
        bike.AngularVelocity = Vector3.Zero;
        return face;
    }

    [Fact]
    public void A_Counted_Hit_Flashes_Once_And_Shows_The_Hits_Left_And_A_Soft_Bump_Shows_Nothing()
    {
        var (host, _, bike) = Riding();
        using var _h = host;
        var feedback = GameObject.FindObjectOfType<HitFeedback>()!;
        var manager = VehicleManagerController.vmc!;
        int strength = SettingsKeys.TaxiStrength(manager.currentTaxi).Get();

        // The speed is set again every 0.2 s because contact and friction take it away. The 25
        // turns make 5 s, enough for 10 m at 2 m/s, so the 8 m to the wall are covered and the
        // bike then keeps pressing on it.
        var face = RideAtABuilding(bike, 2f);
        // rolling in at walking pace, held there, it stands against the wall
        for (int i = 0; i < 25; i++) { bike.Velocity = bike.Velocity with { Z = 2f }; host.RunFor(0.2); }
        Assert.True(face.Z - bike.Position.Z < 1.6f, $"the bike stopped {face.Z - bike.Position.Z:0.0} m short of the wall");
        Assert.Equal(0, manager.carHitCount);
        Assert.Equal(0, feedback.Flashes);
        Assert.False(feedback.banner!.ActiveSelf, "a bump the game does not count shows no hits left");
        Assert.False(feedback.flash!.GameObject.ActiveSelf);

        // off the wall for longer than one crash lasts, then into it fast
        bike.Position = face - Vector3.UnitZ * 8f;
        bike.Velocity = Vector3.Zero;
        // Without this wait the fast crash could count as part of the earlier contact with the
        // same building.
        host.RunFor(VehicleHitReporter.SameObjectGap + 0.5);
        RideAtABuilding(bike, 14f);
        Assert.True(host.RunUntil(() => manager.carHitCount > 0, 3), "the crash was not counted");
        // RunUntil stops as soon as the hit is counted; one more frame lets the feedback take it
        // up.
        host.Frame();
        Assert.Equal(1, manager.carHitCount);
        Assert.Equal(1, feedback.Flashes);
        Assert.True(feedback.flash.GameObject.ActiveSelf, "the screen flashes");
        Assert.True(feedback.banner.ActiveSelf);
        Assert.Equal(strength - 1, feedback.HitsLeft);
        Assert.Equal(HitFeedback.BannerText(strength - 1, cop: false), feedback.bannerLabel!.Text);
        // The plural wording holds only with two or more hits left, as one left reads LAST HIT
        // LEFT. The bike's strength must therefore be at least 3 for this line.
        Assert.Contains($"{strength - 1} HITS LEFT", feedback.bannerLabel.Text);

        // the flash fades on game time: at half speed it lasts twice as long in real time
        host.World.Clock.TimeScale = 0.5f;
        // At half speed, 1.5 flash lengths of real time are 0.75 of game time, so the flash is
        // still on. The further length below brings it to 1.25, past its end.
        host.RunFor(feedback.flashSeconds * 1.5);
        Assert.True(feedback.flash.GameObject.ActiveSelf, "the flash still shows after 1.5 flash lengths of real time at half speed");
        host.RunFor(feedback.flashSeconds);
        Assert.False(feedback.flash.GameObject.ActiveSelf, "the flash is over");
        Assert.Equal(1, feedback.Flashes);
        // Twice the banner's time is its full length at half speed; the extra 0.5 s adds 0.25 s of
        // game time to get past the end.
        host.RunFor(feedback.bannerSeconds * 2 + 0.5);
        Assert.False(feedback.banner.ActiveSelf, "the hits left go after their time");
        Assert.Equal(1, feedback.Flashes);
        Assert.Equal(1, manager.carHitCount);
    }

    [Fact]
    public void On_A_Stunt_Course_Without_A_Map_The_Speed_Alone_Takes_The_Maps_Place()
    {
        var city = Riding();
        var cityPanel = GameObject.FindObjectOfType<GPUIController>()!.ridePanel!.GetComponent<UIRect>()!;
        // The width and the vertical offset with a map, as a baseline: the course's panel below
        // must be narrower and sit higher, at -20 instead of -264.
        Assert.Equal((232f, -264f), (cityPanel.SizeDelta.X, cityPanel.AnchoredPosition.Y));
        // Disposed of before the course loads, because the static searches that follow are meant
        // to find the course's interface and not the city's.
        city.Host.Dispose();

        using var host = Play.Load(StuntScene.Name, 1, 1);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.HideObjectiveDialog();
        host.RunFor(0.5);
        host.Input.Press(Key.Escape); host.Frame(); host.Input.Release(Key.Escape); // past the course's intro
        // The map's absence is waited for, not checked at once, as the skipped intro may need some
        // frames to give way to the ride.
        Assert.True(host.RunUntil(() => !ui.map_canvas!.ActiveInHierarchy, 10), "a stunt course has no minimap");
        host.RunFor(0.2);
        var readouts = ui.ridePanel!.GetComponent<RideReadouts>()!;
        var panel = ui.ridePanel.GetComponent<UIRect>()!;
        Assert.Equal((112f, -20f), (panel.SizeDelta.X, panel.AnchoredPosition.Y));
        Assert.False(readouts.distancePart!.ActiveSelf);
        Assert.False(readouts.rule!.ActiveSelf);
    }

    /// <summary>
    /// The number means opposite things by job: hits the bike can still take, or, with cop set,
    /// hits still to land on the wanted vehicle. So zero reads as a loss in one and a catch in the
    /// other, and a single hit left has its own wording in place of a plural.
    /// </summary>
    [Theory]
    [InlineData(4, false, "HIT!  4 HITS LEFT")]
    [InlineData(1, false, "HIT!  LAST HIT LEFT")]
    [InlineData(0, false, "BIKE WRECKED")]
    [InlineData(3, true, "HIT!  3 MORE TO CATCH IT")]
    [InlineData(0, true, "CAUGHT!")]
    public void The_Hits_Left_Read_As_A_Rider_Expects(int left, bool cop, string text) =>
        Assert.Equal(text, HitFeedback.BannerText(left, cop));
}
