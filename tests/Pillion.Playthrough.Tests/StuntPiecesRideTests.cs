/*
 * Rides a simulated bike over one curved piece set between two decks and judges the ride by
 * figures gathered on the way. Course builds the scene from JSON, the test lays out the points to
 * follow, and RideAlong sets a StuntLineRider on them and returns a Ride for the assertions. Each
 * piece is written twice, as JSON for the scene and as a record for the surface heights, and the
 * two must hold the same numbers or the heights are measured against the wrong shape.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Playthrough.Tests;

/// <summary>A real bike, ridden through a pad along a line, on the courses' banked turns and half-pipes.</summary>
public class StuntPiecesRideTests
{
    /// <summary>A deck into the piece and a deck out of it, both with their tops at 5 m, and the piece between.</summary>
    static HeadlessHost Course(string piece, string exitDeck)
    {
        // With two dollar signs single braces stay plain JSON, and only double braces insert the
        // piece and the exit deck.
        var data = SceneFile.Parse($$"""
            { "objects": [
                { "kind": "deck", "position": [0, 5, -20], "size": [8, 1, 40] },
                {{piece}},
                {{exitDeck}} ] }
            """, "pieces.scene.json");
        var host = new HeadlessHost();
        data.Build(host.World.Scenes.ActiveScene);
        return host;
    }

    /// <summary>
    /// Lowest is the body's least height over the surface under it, Highest its greatest over the 5
    /// m deck level, both in metres. MostLean is in degrees. LeastUpright is the height of the
    /// bike's up vector: 1 when upright, 0.6 at about 53 degrees of tilt. Grounded is the share,
    /// from 0 to 1, of checks with both wheels down.
    /// </summary>
    sealed record Ride(float Lowest, float Highest, float MostLean, float LeastUpright, float Grounded, float Along, float Length, float MostOff, Vector3 End, float SpeedOut);

    /// <summary>
    /// Rides bike 1 from the start deck along <paramref name="points"/> (each [x, y, z] or
    /// [x, y, z, km/h]) until its end or <paramref name="seconds"/>; the speed out is taken where
    /// the bike passes <paramref name="pieceEnds"/> metres along.
    /// </summary>
    static Ride RideAlong(HeadlessHost host, IRiddenSurface piece, List<float[]> points, float pieceEnds, double seconds)
    {
        var bike = new GameObject("Ridden") { Tag = "Bike" };
        bike.Transform.Position = new Vector3(0, 5.6f, -36);
        var controller = BikeRig.Build(bike, BikeStats.For(1));
        var dashboard = new GameObject("Dashboard").AddComponent<DashboardInputs>();
        dashboard.Controller = controller;
        var course = new GameObject("Course").AddComponent<CourseLine>();
        // Speeds are kept in m/s, so 45 km/h becomes 12.5. A point without a fourth number gets
        // infinity, which sets no finite speed for it.
        foreach (var p in points) { course.points.Add(new Vector3(p[0], p[1], p[2])); course.speeds.Add(p.Length > 3 ? p[3] / 3.6f : float.PositiveInfinity); }
        var rider = new GameObject("Rider").AddComponent<StuntLineRider>();
        rider.input = host.Input;
        rider.line = course;
        rider.bike = bike;
        host.RunFor(0.5);
        var body = bike.GetComponent<Rigidbody>()!;
        // The line's length is the distance along it of its own last point, so it is measured by
        // the same sum as the bike's progress.
        float length = StuntShapes.Progress(course.points, course.points[^1]).along;
        float lowest = float.MaxValue, highest = float.MinValue, lean = 0, upright = 1, most = 0;
        int steps = 0, grounded = 0;
        float speedOut = 0;
        // The condition does the measuring as a side effect each time RunUntil asks it. Its result
        // is not kept: a ride that runs out of time shows as an Along short of Length.
        host.RunUntil(() =>
        {
            var (along, off) = course.Progress(body.Position);
            // Zero means not taken yet, so the speed is read once, at the first check past the
            // piece. It stays 0 if the bike never gets there.
            if (speedOut == 0 && along >= pieceEnds) speedOut = controller.SpeedKmh;
            // The first and last 2 m are left out of the figures. If the bike never gets past
            // them, Grounded is 0 and Lowest and Highest keep their extreme starting values.
            if (along > 2 && along < length - 2)
            {
                // the bike's height over the piece (or the decks, at 5 m)
                float under = piece.SurfaceUnder(body.Position, out float top) ? top : 5f;
                lowest = MathF.Min(lowest, body.Position.Y - under);
                highest = MathF.Max(highest, body.Position.Y - 5f);
                lean = MathF.Max(lean, MathF.Abs(controller.GetComponent<VehicleController>()!.LeanAngle));
                upright = MathF.Min(upright, bike.Transform.Up.Y);
                most = MathF.Max(most, off);
                steps++;
                if (controller.FrontWheel.IsGrounded && controller.RearWheel.IsGrounded) grounded++;
            }
            return rider.Reached > length - 3;
        }, seconds);
        return new Ride(lowest, highest, lean, upright, steps > 0 ? grounded / (float)steps : 0, rider.Reached, length, most, body.Position, speedOut);
    }

    /// <summary>Bank in degrees, and the speed round the turn in km/h.</summary>
    [Theory]
    [InlineData(25f, 45f)]
    [InlineData(35f, 55f)]
    public void A_Bike_Rides_Round_A_Banked_Turn_On_Both_Wheels_Leaning_Into_It_And_Rides_Out(float bank, float kmh)
    {
        var turn = new BankedTurnRecord { Position = [0, 5, 0], Angle = 180, Radius = 20, Width = 8, Bank = bank };
        // A half turn of 20 m radius comes out 40 m to the side and heading back, so the exit deck
        // lies at x = 40 and is ridden towards -z.
        using var host = Course(
            $$"""{ "kind": "banked-turn", "position": [0, 5, 0], "angle": 180, "radius": 20, "width": 8, "bank": {{bank}} }""",
            """{ "kind": "deck", "position": [40, 5, -20], "size": [8, 1, 40] }""");
        List<float[]> points = [[0, 5, -36]];
        float length = StuntShapes.Length(turn);
        // Thirteen points, a twelfth of the turn apart and including both ends, follow the middle
        // of the banked surface, each with the speed to hold.
        for (int i = 0; i <= 12; i++)
        {
            var (middle, _, _) = StuntShapes.Frame(turn, length * i / 12);
            points.Add([middle.X, middle.Y, middle.Z, kmh]);
        }
        points.Add([40, 5, -36]);

        // The turn begins 36 m along, as the line starts at z = -36 and the piece at z = 0.
        var ride = RideAlong(host, turn, points, 36 + length, 30);
        Assert.True(ride.Along > ride.Length - 3, $"the bike did not ride out of the turn: it stopped {ride.Along:0.0} m of {ride.Length:0.0} m along, at {ride.End}");
        Assert.True(ride.Lowest > 0.1f, $"the bike fell from the turn (it came {ride.Lowest:0.00} m from the surface)");
        // The way reaches 4 m to each side of its middle, so this keeps the bike's position at
        // least half a metre from the edge.
        Assert.True(ride.MostOff < 3.5f, $"the bike ran {ride.MostOff:0.0} m off the middle of an 8 m way");
        Assert.True(ride.Grounded > 0.97f, $"both wheels were on the surface only {ride.Grounded:P0} of the way");
        Assert.True(ride.LeastUpright > 0.6f, $"the bike tipped over (its up's height fell to {ride.LeastUpright:0.00})");
        Assert.True(ride.MostLean > 12f, $"the bike never leaned into the turn ({ride.MostLean:0.0} degrees)");
        // Three quarters of the asked speed must be left: about 34 km/h of 45, or 41 of 55.
        Assert.True(ride.SpeedOut > kmh * 0.75f, $"the bike came out at {ride.SpeedOut:0} km/h");
    }

    [Fact]
    public void A_Bike_Swings_Up_A_Half_Pipe_Wall_And_Back_Down_On_Both_Wheels_And_Rides_Out()
    {
        var pipe = new HalfPipeRecord { Position = [0, 5, 0], Length = 60, Width = 4, Radius = 4 };
        using var host = Course(
            """{ "kind": "half-pipe", "position": [0, 5, 0], "length": 60, "width": 4, "radius": 4 }""",
            """{ "kind": "deck", "position": [0, 5, 80], "size": [8, 1, 40] }""");
        // up the wall on the +x side, about 1.4 m above the floor where it is steepest, and down again
        List<float[]> points = [[0, 5, -36, 40], [0, 5, 8, 40], [5.5f, 6.4f, 20, 40], [5.5f, 6.4f, 28, 40], [0, 5, 40, 40], [0, 5, 96]];

        var ride = RideAlong(host, pipe, points, 36 + 60, 30);
        Assert.True(ride.Along > ride.Length - 3, $"the bike did not ride out of the half-pipe: it stopped {ride.Along:0.0} m of {ride.Length:0.0} m along, at {ride.End}");
        // Highest is taken at the body, which is above the floor even on the flat, so the bound is
        // more than zero climb: the body has to pass y = 6.2.
        Assert.True(ride.Highest > 0.8f + 0.4f, $"the bike never rode up the wall (its body rose {ride.Highest:0.00} m over the floor)");
        Assert.True(ride.Lowest > 0.1f, $"the bike fell through the pipe (it came {ride.Lowest:0.00} m from the surface)");
        Assert.True(ride.Grounded > 0.95f, $"both wheels were on the surface only {ride.Grounded:P0} of the way");
        Assert.True(ride.LeastUpright > 0.6f, $"the bike tipped over (its up's height fell to {ride.LeastUpright:0.00})");
    }
}
