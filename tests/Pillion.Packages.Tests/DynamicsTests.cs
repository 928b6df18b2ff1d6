using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

/// <summary>
/// The bike's physics step driven on its own, without a world: a flat ground worked out by hand,
/// and a body the test holds at its ride height and moves at the speed it chooses.
/// </summary>
public class DynamicsTests
{
    /// <summary>Level ground with its top at y = 0.</summary>
    sealed class FlatGround : IBikeGround
    {
        public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float reach, out WheelHit hit)
        {
            hit = default;
            if (direction.Y >= 0f) return false;
            float distance = MathF.Max(0f, (origin.Y - radius) / -direction.Y);
            if (distance > reach) return false;
            hit = new WheelHit(distance, Vector3.UnitY);
            return true;
        }

        public bool Raycast(Vector3 origin, Vector3 direction, float reach, out Vector3 normal)
        {
            normal = Vector3.UnitY;
            return direction.Y < 0f && origin.Y / -direction.Y <= reach;
        }
    }

    /// <summary>Adds up what one step pushes.</summary>
    sealed class Pushes : IBikeBody
    {
        public Vector3 AtPoints, Impulses, VelocityChanges, AngularChanges;

        public void AddImpulse(Vector3 impulse) => Impulses += impulse;
        public void AddImpulseAt(Vector3 impulse, Vector3 point) => AtPoints += impulse;
        public void AddVelocityChange(Vector3 change) => VelocityChanges += change;
        public void AddAngularVelocityChange(Vector3 change) => AngularChanges += change;
    }

    /// <summary>A bike of <paramref name="tuning"/> upright at its ride height, heading +Z at <paramref name="speed"/> m/s.</summary>
    static BikeBodyState OnTheGround(BikeTuning tuning, float speed) => new()
    {
        Position = new Vector3(0f, tuning.WheelRadius + tuning.SuspensionLength - tuning.Stats.Mass * 9.81f * 0.5f / tuning.Spring, 0f),
        Rotation = Quaternion.Identity,
        Velocity = new Vector3(0f, 0f, speed),
        Mass = tuning.Stats.Mass,
        Gravity = 9.81f,
        FrontMount = tuning.FrontMount,
        RearMount = tuning.RearMount,
    };

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(4, 5f)]
    [InlineData(4, 12f)]
    [InlineData(4, 25f)]
    [InlineData(8, 40f)]
    public void SteeringLock_ShrinksWithSpeed_SoFullLockAsksNoMoreThanTheGripShare(int number, float speed)
    {
        var tuning = BikeTuning.For(BikeStats.For(number));
        var bike = new BikeDynamics(tuning) { Steer = 1f };
        var ground = new FlatGround();
        var state = OnTheGround(tuning, speed);
        float wheelbase = bike.WheelbaseOf(tuning.FrontMount, tuning.RearMount);
        float widest = 0f;

        for (int i = 0; i < 150; i++)
        {
            bike.Step(state, ground, new Pushes(), 0.02f);
            widest = MathF.Max(widest, bike.SteerAngle);
        }

        float full = tuning.Stats.MaxSteerAngle;
        float lockAtSpeed = bike.SteerLockAt(speed, 9.81f, wheelbase);
        // the turn full lock asks for, against what the steering may take of the tyres' grip
        float asked = speed * speed * MathF.Tan(lockAtSpeed * MathUtil.Deg2Rad) / wheelbase;
        float allowed = tuning.SteerGripShare * tuning.Stats.LateralGrip * 9.81f;
        Assert.True(asked <= allowed * 1.001f, $"full lock at {speed} m/s asks {asked} m/s², the tyres give {allowed}");
        if (lockAtSpeed < full - 0.01f) Assert.Equal(allowed, asked, allowed * 0.001f);
        else Assert.True(asked < allowed);
        Assert.True(lockAtSpeed <= full + 1e-4f);
        Assert.True(bike.SteerLockAt(speed * 1.5f, 9.81f, wheelbase) <= lockAtSpeed);
        // the bars go to the lock at that speed and no further
        Assert.InRange(bike.SteerAngle, lockAtSpeed * 0.99f, lockAtSpeed + 1e-4f);
        Assert.True(widest <= lockAtSpeed + 1e-4f, $"the bars reached {widest} degrees, the lock is {lockAtSpeed}");
    }

    [Theory]
    [InlineData(0.25f, 0.02f)]
    [InlineData(0.1f, 0.005f)]
    public void GearChange_CutsTheDrive_ForTheShiftTime_InGameTime(float shiftTime, float dt)
    {
        var tuning = BikeTuning.For(BikeStats.For(3)) with { ShiftTime = shiftTime };
        var bike = new BikeDynamics(tuning) { Throttle = 1f };
        var ground = new FlatGround();
        float speed = 3f, time = 0f, cutFrom = 0f;
        var cuts = new List<float>();
        bool wasCut = false;
        float weakestInGear = float.MaxValue, strongestCut = float.MinValue;

        // the speed rises at 4 m/s² whatever the drive does, up through the gears
        while (speed < 0.9f * tuning.Stats.TopSpeed)
        {
            var pushes = new Pushes();
            bike.Step(OnTheGround(tuning, speed), ground, pushes, dt);
            float pull = pushes.AtPoints.Z;
            bool cut = bike.IsChangingGear;
            if (cut) strongestCut = MathF.Max(strongestCut, pull);
            else if (!wasCut) weakestInGear = MathF.Min(weakestInGear, pull);
            if (cut && !wasCut) cutFrom = time;
            if (!cut && wasCut) cuts.Add(time - cutFrom);
            wasCut = cut;
            time += dt;
            speed += 4f * dt;
        }

        Assert.True(cuts.Count >= 3, $"{cuts.Count} gear changes, ending in gear {bike.CurrentGear}");
        Assert.All(cuts, c => Assert.InRange(c, shiftTime - 1e-4f, shiftTime + dt + 1e-4f));
        // no drive while changing, only the rolling resistance; the engine pulls in gear
        Assert.True(strongestCut < 0f, $"pushed {strongestCut} N·s forward during a change");
        Assert.True(weakestInGear > 0f, $"pulled only {weakestInGear} N·s in gear");
    }

    [Fact]
    public void InTheAir_TheWheelsHangOut_TheAirTimeCounts_AndTheEngineRevsFreely()
    {
        var tuning = BikeTuning.For(BikeStats.For(5));
        var bike = new BikeDynamics(tuning);
        var ground = new FlatGround();
        var high = OnTheGround(tuning, 0f);
        high.Position.Y += 5f;
        for (int i = 0; i < 10; i++) bike.Step(high, ground, new Pushes(), 0.02f);
        float idle = bike.EngineRpm;
        bike.Throttle = 1f;
        var pushes = new Pushes();

        for (int i = 0; i < 40; i++) bike.Step(high, ground, pushes, 0.02f);

        Assert.False(bike.IsGrounded);
        Assert.Equal(1f, bike.AirTime, 1e-4f);
        Assert.Equal(tuning.SuspensionLength, bike.FrontWheel.Extension);
        Assert.Equal(0f, bike.RearWheel.Load);
        Assert.Equal(Vector3.Zero, pushes.AtPoints);
        Assert.True(bike.EngineRpm > idle + 0.5f * (tuning.Stats.RedlineRpm - idle), $"{bike.EngineRpm} rpm with the throttle open in the air (idle {idle})");
        // the throttle lifts the nose: a negative turn about the right axis (+X)
        Assert.True(pushes.AngularChanges.X < 0f, $"air control turned {pushes.AngularChanges}");
    }
}
