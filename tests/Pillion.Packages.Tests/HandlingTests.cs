/*
 * Rides complete bikes through a simulated world and checks how they feel to drive: rest,
 * acceleration, braking, reversing, cornering, jumps, gear changes, steering, reset and
 * repeatability. Each ride builds its own Track, so no physics state passes from one to the next.
 * The usual course is to place a bike, run briefly until it settles on its suspension, set
 * Throttle, Brake or Steer, and run on. Extremes are gathered in a callback given to Run, because
 * a brief tip or bounce would not show in the final state.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

public class HandlingTests
{
    /// <summary>Bikes 1 to 8, for the tests every bike must pass.</summary>
    public static TheoryData<int> AllBikes => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    /// <summary>
    /// The bike is dropped in and given 1.5 s to settle before the start position is read, so the
    /// fall itself doesn't count as drift.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 30f)]
    [InlineData(8, -120f)]
    public void AtRest_StaysUpright_AtItsRideHeight_WithoutDrifting(int number, float heading)
    {
        using var track = new Track();
        var bike = track.Bike(number, new Vector3(3, 0.9f, -2), heading);
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(1.5f);
        var start = rb.Position;
        float worstTilt = 0;

        track.Run(10f, () => worstTilt = MathF.Max(worstTilt, Track.Tilt(bike)));

        var end = rb.Position;
        // Only X and Z count as drift; the height has its own check against the ride height below.
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(end.X, end.Z)) < 0.01f, $"drifted from {start} to {end}");
        Assert.InRange(end.Y, Track.RideHeight(bike) - 0.01f, Track.RideHeight(bike) + 0.01f);
        Assert.True(worstTilt < 0.5f, $"tilted {worstTilt} degrees");
        // The range is not wrapped, so a case's heading has to be written as Track.Heading reports
        // it, -120 and not 240.
        Assert.InRange(Track.Heading(bike), heading - 0.5f, heading + 0.5f);
        Assert.True(bike.FrontWheel.IsGrounded && bike.RearWheel.IsGrounded);
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void FullThrottle_Accelerates_Straight_AndRevsTheEngine(int number)
    {
        using var track = new Track();
        var bike = track.Bike(number, new Vector3(0, 0.6f, 0));
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(1f);
        // Read before the throttle opens, as it is the baseline the revs under load are compared
        // with.
        float idleRpm = bike.EngineRpm;
        bike.Throttle = 1;
        var speeds = new List<float>();

        for (int i = 0; i < 3; i++) { track.Run(1f); speeds.Add(bike.SpeedKmh); }

        // The samples are taken after 1, 2 and 3 s and must rise each time. The 35 km/h asked for
        // at the end is 9.7 m/s, a mean of about 3.2 m/s².
        Assert.True(speeds[0] < speeds[1] && speeds[1] < speeds[2], string.Join(", ", speeds));
        Assert.True(speeds[2] > 35f, $"only {speeds[2]} km/h after 3 s");
        Assert.True(bike.ForwardSpeed > 0 && rb.Position.Z > 10f);
        // The bike starts at x = 0 facing +Z without steering, so X shows any sideways pull.
        Assert.True(MathF.Abs(rb.Position.X) < 0.05f, $"wandered to x = {rb.Position.X}");
        Assert.True(bike.EngineRpm > idleRpm * 2f, $"engine at {bike.EngineRpm} rpm (idle {idleRpm})");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(8)]
    public void FullThrottle_IsHeldAtTheTopSpeed_ByTheLimiter(int number)
    {
        using var track = new Track();
        var bike = track.Bike(number, new Vector3(0, 0.6f, 0));
        track.Run(1f);
        bike.Throttle = 1;
        track.Run(45f);
        float settled = bike.SpeedKmh;
        // A second reading 3 s later tells a settled speed from one that is still creeping up
        // through the allowed 2 percent band.
        track.Run(3f);

        Assert.InRange(settled, bike.Stats.TopSpeedKmh * 0.98f, bike.Stats.TopSpeedKmh * 1.02f);
        Assert.InRange(bike.SpeedKmh, settled - 0.5f, settled + 0.5f);
        Assert.Equal(bike.Stats.Gears, bike.CurrentGear);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(8)]
    public void FullBrake_StopsWithinTheBrakesReach_AndWaitsBeforeReversing(int number)
    {
        using var track = new Track();
        var bike = track.Bike(number, new Vector3(0, 0.6f, 0));
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(1f);
        bike.Throttle = 1;
        // Braking starts from a speed reached under the bike's own power, so the wheels and the
        // gearbox are in a real riding state.
        Assert.True(track.RunUntil(() => bike.SpeedKmh >= 60f, 10f));
        bike.Throttle = 0;
        bike.Brake = 1;
        float v = bike.ForwardSpeed;
        float from = rb.Position.Z;

        Assert.True(track.RunUntil(() => bike.SpeedKmh < 0.5f, 5f), $"still at {bike.SpeedKmh} km/h");
        float distance = rb.Position.Z - from;
        // The brake stays held, which is also the input for reversing. Half the delay after the
        // stop, the bike must still be standing.
        track.Run(bike.ReverseDelay * 0.5f);

        // Stopping distance at constant deceleration is v² / 2a. From 60 km/h (16.7 m/s), a brake
        // of 8 m/s² would give 17.4 m, and the test would accept 12.2 to 24.3 m.
        float rated = v * v / (2 * bike.Stats.Brake);
        Assert.InRange(distance, rated * 0.7f, rated * 1.4f);
        Assert.True(MathF.Abs(bike.ForwardSpeed) < 0.3f, $"moving at {bike.ForwardSpeed} m/s right after stopping");
        Assert.False(bike.IsReversing);
        Assert.True(Track.Tilt(bike) < 1f);
    }

    [Fact]
    public void HoldingBrake_AtAStandstill_Reverses_AtWalkingPace_AndReleasingStopsIt()
    {
        using var track = new Track();
        // A heading of 90 degrees faces +X, so reversing must lower X.
        var bike = track.Bike(3, new Vector3(0, 0.6f, 0), 90f);
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(1f);
        float from = rb.Position.X;
        bike.Brake = 1;
        float fastest = 0;

        track.Run(4f, () => fastest = MathF.Max(fastest, bike.SpeedKmh));

        Assert.True(bike.IsReversing);
        Assert.Equal(-1, bike.CurrentGear);
        Assert.True(bike.ForwardSpeed < -1f, $"reversing at {bike.ForwardSpeed} m/s");
        Assert.True(rb.Position.X < from - 3f, $"went from x {from} to {rb.Position.X}");
        // The fastest moment of the whole 4 s is checked, so overshooting the reverse limit and
        // then settling back would fail too.
        Assert.True(fastest <= bike.ReverseSpeedKmh + 0.5f, $"reversed at {fastest} km/h");

        bike.Brake = 0;
        track.Run(2f);
        Assert.False(bike.IsReversing);
        Assert.True(MathF.Abs(bike.ForwardSpeed) < 0.2f, $"still rolling at {bike.ForwardSpeed} m/s");
    }

    [Theory]
    [MemberData(nameof(AllBikes))]
    public void FullSteer_AtTopSpeed_For10s_LeansIntoTheTurn_AndNeverTips(int number)
    {
        using var track = new Track();
        var bike = track.Bike(number, new Vector3(0, 0.6f, 0));
        track.Run(1f);
        bike.Throttle = 1;
        Assert.True(track.RunUntil(() => bike.SpeedKmh >= bike.Stats.TopSpeedKmh * 0.97f, 60f));
        float startSpeed = bike.SpeedKmh, startHeading = Track.Heading(bike), turned = 0, last = startHeading;
        float worstTilt = 0, leastLean = float.MaxValue, slowest = float.MaxValue;
        int airborne = 0;
        bike.Steer = 1;
        // The bike gets a second to lean in before sampling, or the upright start would count as
        // the least lean.
        track.Run(1f);

        track.Run(10f, () =>
        {
            worstTilt = MathF.Max(worstTilt, Track.Tilt(bike));
            leastLean = MathF.Min(leastLean, bike.LeanAngle);
            slowest = MathF.Min(slowest, bike.SpeedKmh);
            if (!bike.FrontWheel.IsGrounded || !bike.RearWheel.IsGrounded) airborne++;
            float h = Track.Heading(bike);
            // Adding up wrapped steps keeps the total right across the ±180 seam: from 179 to -179
            // counts as 2 degrees, not -358. The first step also includes what was turned in the
            // second before sampling, as last still holds the heading from before the steering.
            turned += MathUtil.Wrap180(h - last);
            last = h;
        });

        Assert.True(worstTilt < 60f, $"tilted {worstTilt} degrees");
        Assert.True(leastLean > 15f, $"leant only {leastLean} degrees into a right turn");
        Assert.Equal(0, airborne);
        Assert.True(slowest > startSpeed * 0.8f, $"slowed from {startSpeed} to {slowest} km/h");
        Assert.True(turned > 45f, $"turned only {turned} degrees in 10 s");
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(12f)]
    public void OneMetreKerbDrop_LandsOnItsWheels_WithoutTouchingTheGround_OrBouncing(float speed)
    {
        using var track = new Track();
        // The kerb's top is at y = 1 and its edge at z = 0, so the bike starts 0.6 m above the top
        // and 8 m before the drop.
        track.Box("kerb", new Vector3(0, 0.5f, -30), new Vector3(20, 1, 60));
        var bike = track.Bike(3, new Vector3(0, 1.6f, -8));
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(1f);
        // The speed is set directly, so the bike reaches the edge at about the case's speed: 8 m
        // take 1.6 s at 5 m/s and 0.7 s at 12 m/s, both well inside the 4 s run.
        rb.Velocity = new Vector3(0, 0, speed);
        bike.Throttle = 0.3f;
        float lowest = float.MaxValue, rebound = 0;
        bool fell = false, landed = false;

        track.Run(4f, () =>
        {
            if (rb.Position.Z < 0.8f) return; // still over the kerb
            lowest = MathF.Min(lowest, Track.LowestBodyPoint(bike));
            fell |= !bike.IsGrounded;
            // Landing counts only after a fall and with both wheels down. The flag then stays set,
            // so every later upward speed counts as rebound.
            landed |= fell && bike.FrontWheel.IsGrounded && bike.RearWheel.IsGrounded;
            if (landed) rebound = MathF.Max(rebound, rb.Velocity.Y);
        });

        Assert.True(fell && landed);
        Assert.True(lowest > 0f, $"the body reached {lowest} m (ground at 0)");
        Assert.True(rebound < 1f, $"bounced up at {rebound} m/s");
        Assert.InRange(rb.Position.Y, Track.RideHeight(bike) - 0.03f, Track.RideHeight(bike) + 0.03f);
        Assert.True(Track.Tilt(bike) < 2f);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(100f)]
    public void RampJump_FliesAndLands_Level_WithoutTouchingTheGround_OrBouncing(float kmh)
    {
        using var track = new Track();
        // The ramp starts at z = 20 and is about 3 m long, which is why body clearance is only
        // measured beyond z = 24, over flat ground.
        track.Ramp(footZ: 20, length: 3, degrees: 15);
        var bike = track.Bike(8, new Vector3(0, 0.6f, 0));
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(0.5f);
        rb.Velocity = new Vector3(0, 0, kmh / 3.6f);
        bike.Throttle = 0.5f;
        float lowest = float.MaxValue, rebound = 0, longestFlight = 0;
        bool landed = false;

        track.Run(6f, () =>
        {
            longestFlight = MathF.Max(longestFlight, bike.AirTime);
            if (rb.Position.Z > 24f) lowest = MathF.Min(lowest, Track.LowestBodyPoint(bike));
            // The 0.3 s of flight keeps short hops, such as the drop at the start, from passing as
            // the landing after the jump.
            landed |= longestFlight > 0.3f && bike.FrontWheel.IsGrounded && bike.RearWheel.IsGrounded;
            if (landed) rebound = MathF.Max(rebound, rb.Velocity.Y);
        });

        Assert.True(longestFlight > 0.4f, $"flew only {longestFlight} s");
        Assert.True(landed);
        Assert.True(lowest > 0f, $"the body reached {lowest} m (ground at 0)");
        Assert.True(rebound < 1f, $"bounced up at {rebound} m/s");
        Assert.True(MathF.Abs(rb.Position.X) < 1f, $"landed off line at x = {rb.Position.X}");
        Assert.True(Track.Tilt(bike) < 5f && bike.IsGrounded);
    }

    /// <summary>
    /// Watches the gearbox from outside, through the bike's speed and its IsChangingGear flag, and
    /// times each change by the game clock.
    /// </summary>
    [Fact]
    public void GearChanges_UnderFullThrottle_CutTheDrive_ForAQuarterSecond()
    {
        using var track = new Track();
        var bike = track.Bike(3, new Vector3(0, 0.6f, 0));
        track.Run(1f);
        bike.Throttle = 1;
        int changes = 0;
        bool wasChanging = false;
        float changeStart = 0, longest = 0, shortest = float.MaxValue;
        var pullWhileChanging = new List<float>();
        var pullWhileDriving = new List<float>();
        float lastSpeed = bike.ForwardSpeed;
        int gear = bike.CurrentGear, highest = gear;

        track.Run(20f, () =>
        {
            float now = track.World.Clock.GameTime;
            // Acceleration over one frame, from the change in speed. Dividing by the frame's
            // length is right only while game time runs at normal speed.
            float pull = (bike.ForwardSpeed - lastSpeed) / (float)track.Host.FrameSeconds;
            lastSpeed = bike.ForwardSpeed;
            // A frame counts only if the one before was in the same state, since a frame in which
            // a change begins or ends mixes driven and undriven time. Above 80 km/h the pull is
            // left out of the driving average.
            if (bike.IsChangingGear && wasChanging) pullWhileChanging.Add(pull);
            else if (!bike.IsChangingGear && !wasChanging && bike.SpeedKmh < 80f) pullWhileDriving.Add(pull);
            if (bike.IsChangingGear && !wasChanging) { changes++; changeStart = now; }
            if (!bike.IsChangingGear && wasChanging)
            {
                longest = MathF.Max(longest, now - changeStart);
                shortest = MathF.Min(shortest, now - changeStart);
            }
            // Must come after the comparisons above, which find the start and end of a change by
            // the difference from the frame before.
            wasChanging = bike.IsChangingGear;
            highest = Math.Max(highest, bike.CurrentGear);
        });

        Assert.True(changes >= 3, $"{changes} gear changes");
        Assert.True(highest >= 4, $"reached gear {highest} only");
        // The flag is seen only once a frame, so a quarter-second change may measure a little
        // longer or shorter.
        Assert.InRange(shortest, 0.2f, 0.3f);
        Assert.InRange(longest, 0.2f, 0.3f);
        Assert.True(pullWhileChanging.Max() < 0.05f, $"pulled {pullWhileChanging.Max()} m/s² with the drive cut");
        Assert.True(pullWhileDriving.Average() > 1f, $"pulled {pullWhileDriving.Average()} m/s² in gear");
    }

    /// <summary>
    /// Input outside -1 to 1 is clamped, so 2.5 reads back as 1 and -7 as -1, and NaN becomes 0 and
    /// leaves the bars straight.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-1f, -1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-7f, -1f)]
    [InlineData(float.NaN, 0f)]
    public void SteerInput_MirrorsTheInput_AndTheBarsTurnTheSameWay(float input, float expected)
    {
        using var track = new Track();
        var bike = track.Bike(4, new Vector3(0, 0.6f, 0));
        track.Run(0.5f);
        bike.Steer = input;

        track.Run(0.5f);

        Assert.Equal(expected, bike.SteerInput);
        // Rounding makes a tiny leftover angle count as straight in the NaN case. MathF.Sign
        // throws on NaN, so a bad input reaching the bars would fail here as well.
        Assert.Equal(MathF.Sign(expected), MathF.Sign(MathF.Round(bike.SteerAngle, 3)));
        // The bike stands still, so the full steering angle is available. An input of 0.3 must
        // bring the bars to between 27 and 30 percent of it.
        Assert.InRange(MathF.Abs(bike.SteerAngle), MathF.Abs(expected) * bike.Stats.MaxSteerAngle * 0.9f, MathF.Abs(expected) * bike.Stats.MaxSteerAngle + 1e-3f);
    }

    [Theory]
    [InlineData(90f, 0f, 35f)]    // on its side, facing 35 degrees
    [InlineData(180f, 0f, -60f)]  // upside down
    [InlineData(20f, 75f, 10f)]   // nose in the air
    public void Reset_PutsTheBikeUpright_AtRest_HalfAMetreUp_FacingItsHeading(float roll, float pitch, float yaw)
    {
        using var track = new Track();
        var bike = track.Bike(5, new Vector3(4, 3, 7));
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(0.2f);
        // Pitch is negated because a positive turn about +X lowers the nose, while the cases give
        // nose-up as positive.
        var pose = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, -pitch * MathUtil.Deg2Rad, roll * MathUtil.Deg2Rad);
        rb.Rotation = pose;
        rb.Velocity = new Vector3(3, -2, 5);
        rb.AngularVelocity = new Vector3(1, 2, 3);
        var at = rb.Position;
        bike.Throttle = 1;
        // Riding on for 0.3 s with the throttle open gives Reset real motion and engine state to
        // clear.
        track.Run(0.3f);
        Assert.True(bike.CurrentGear >= 1);
        at = rb.Position;
        // The nose direction is taken just before the reset, as the bike has gone on turning since
        // the pose was set.
        var facing = rb.Rotation.Rotate(Vector3.UnitZ);

        bike.Reset();

        Assert.Equal(at + new Vector3(0, 0.5f, 0), rb.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.True(Track.Tilt(bike) < 0.01f);
        // Heading is the nose direction flattened to the ground, 0 along +Z and 90 along +X. Even
        // with the nose 75 degrees up, a quarter of its length remains level to give a direction.
        float expectedHeading = MathF.Atan2(facing.X, facing.Z) * MathUtil.Rad2Deg;
        Assert.InRange(MathUtil.Wrap180(Track.Heading(bike) - expectedHeading), -0.1f, 0.1f);
        Assert.Equal(1, bike.CurrentGear);

        bike.Throttle = 0;
        // Half a metre up is not at rest on the ground, so the bike has to drop and settle on its
        // wheels by itself.
        track.Run(3f);
        Assert.True(bike.FrontWheel.IsGrounded && bike.RearWheel.IsGrounded);
        Assert.InRange(rb.Position.Y, Track.RideHeight(bike) - 0.02f, Track.RideHeight(bike) + 0.02f);
    }

    [Fact]
    public void Reset_UsesTheRoadPoseFinder_WhenItFindsARoad()
    {
        using var track = new Track();
        var bike = track.Bike(2, new Vector3(0, 0.7f, 0));
        var rb = bike.GetComponent<Rigidbody>()!;
        track.Run(0.5f);
        Vector3? askedAt = null;
        var road = new Vector3(30, 0.6f, -12);
        // The road pose faces 90 degrees and is also pitched by 0.2 rad. Reset should keep the
        // heading and drop the pitch.
        bike.RoadPoseFinder = p => { askedAt = p; return (road, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f)); };
        var from = rb.Position;

        bike.Reset();

        Assert.Equal(from, askedAt);
        Assert.Equal(road + new Vector3(0, 0.5f, 0), rb.Position);
        Assert.InRange(Track.Heading(bike), 89.9f, 90.1f);
        Assert.True(Track.Tilt(bike) < 0.01f);

        bike.RoadPoseFinder = _ => null;
        bike.Reset();
        // With no road found, the bike is lifted from where it is. No time has run since the first
        // reset, so the two lifts of 0.5 m add up to 1 m above the road.
        Assert.Equal(road + new Vector3(0, 1f, 0), rb.Position);
    }

    /// <summary>
    /// The step shrinks along with the time scale, so the same game time is cut into far more
    /// steps: 0.02 s normally, against 0.004 s and 0.00002 s in the cases.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.004f)]
    [InlineData(0.001f, 0.00002f)]
    public void SlowMotion_SmallSteps_RideTheSamePath_AsNormalSteps(float timeScale, float step)
    {
        static (Vector3 position, float speed, float worstTilt, float worstSpin, float lowest) Ride(float scale, float dt)
        {
            // a longer real frame in deep slow motion keeps the frame count down (the steps are the same)
            using var track = new Track(dt, scale, frameSeconds: scale < 0.01f ? 0.1 : 1.0 / 60.0);
            var bike = track.Bike(6, new Vector3(0, 0.6f, 0));
            var rb = bike.GetComponent<Rigidbody>()!;
            track.Run(0.5f);
            bike.Throttle = 1;
            bike.Steer = 0.5f;
            float worstTilt = 0, worstSpin = 0, lowest = float.MaxValue;
            track.Run(2f, () =>
            {
                worstTilt = MathF.Max(worstTilt, Track.Tilt(bike));
                worstSpin = MathF.Max(worstSpin, rb.AngularVelocity.Length());
                lowest = MathF.Min(lowest, Track.LowestBodyPoint(bike));
            });
            return (rb.Position, bike.SpeedKmh, worstTilt, worstSpin, lowest);
        }

        var normal = Ride(1f, 0.02f);
        var slow = Ride(timeScale, step);

        // A NaN or infinity in any coordinate carries through the sum, so one check covers all
        // three.
        Assert.True(float.IsFinite(slow.position.X + slow.position.Y + slow.position.Z));
        // the same path within a few percent of the ride (the coarse step turns a touch wider)
        float ridden = new Vector2(normal.position.X, normal.position.Z).Length();
        Assert.True(ridden > 8f);
        // The allowed gap grows with the distance from the origin: a ride ending 10 m away may
        // differ by 0.8 m.
        Assert.True(Vector3.Distance(normal.position, slow.position) < 0.08f * ridden, $"normal steps ended at {normal.position}, small steps at {slow.position}");
        Assert.InRange(slow.speed, normal.speed * 0.95f, normal.speed * 1.05f);
        Assert.True(slow.worstTilt < 45f, $"tilted {slow.worstTilt} degrees");
        Assert.True(slow.worstSpin < 3f, $"spun at {slow.worstSpin} rad/s");
        Assert.True(slow.lowest > 0.1f, $"the body came down to {slow.lowest} m");
    }

    [Fact]
    public void SameRide_TwoRuns_EndBitForBitEqual()
    {
        static (Vector3, Quaternion) Ride()
        {
            using var track = new Track();
            track.Ramp(footZ: 15, length: 3, degrees: 12);
            var bike = track.Bike(7, new Vector3(0, 0.6f, 0));
            track.Run(0.5f);
            bike.Throttle = 1;
            track.Run(2f);
            bike.Steer = -0.7f;
            track.Run(3f);
            var rb = bike.GetComponent<Rigidbody>()!;
            return (rb.Position, rb.Rotation);
        }

        var first = Ride();
        // The tuples compare exactly, without tolerance, so even a difference in the last bit of
        // one component fails.
        Assert.Equal(first, Ride());
        // Guards against an empty pass: two bikes that never moved would be equal too.
        Assert.True(first.Item1.Length() > 30f);
    }
}
