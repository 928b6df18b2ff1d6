/*
 * Drives the rider on a bike in a headless world and checks reverse detection, handlebar yaw, the
 * danger pose and the slow motion of water and jumps. xUnit makes a new instance for each case, so
 * the constructor rebuilds hubs, ground, camera, bike and rider and runs half a second before a
 * test body starts. A test then sets input, settings or body state directly, advances the host by
 * frames or seconds, and reads the rider, the clock and two counters fed by the hub events.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

public class RiderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the first
    /// GameObject is made.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly RiderCharacterController rider;
    readonly VehicleController controller;
    readonly Rigidbody body;
    readonly Transform handle;
    int failDialogs, ohYeahs;

    public RiderTests()
    {
        var hubs = new GameObject("Hubs");
        hubs.AddComponent<GameDelegates>().ShowLevelFailDialog += () => failDialogs++;
        hubs.AddComponent<SoundDelegate>().OhYeaSound += () => ohYeahs++;
        var ground = new GameObject("Ground");
        // A box 1 m high centred at -0.5 puts the riding surface at y = 0.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        new GameObject("Camera").AddComponent<DrivingCamera>();
        var bike = new GameObject("Bike") { Tag = "Bike" };
        bike.Transform.Position = new Vector3(0, 0.6f, 0);
        controller = BikeRig.Build(bike, BikeStats.For(1));
        body = bike.GetComponent<Rigidbody>()!;
        handle = new GameObject("Handlebar").Transform;
        handle.SetParent(bike.Transform, false);
        // A resting yaw of 10 rather than 0 shows that steering is added to the handle's own
        // angle.
        handle.LocalEulerAngles = new Vector3(0, 10, 0);
        var figure = new GameObject("Rider");
        figure.Transform.SetParent(bike.Transform, false);
        figure.AddComponent<Animator>();
        rider = bike.AddComponent<RiderCharacterController>();
        rider.bikeHandle = handle;
        host.RunFor(0.5);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Reversing_Has_Hysteresis_Between_Minus_2_And_Minus_1()
    {
        Assert.False(rider.reversing);
        // float the bike free of the ground so only the set speed counts
        controller.Enabled = false;
        body.UseGravity = false;
        body.Position = new Vector3(0, 20, 0);
        // The order matters: -1.5 comes up twice with opposite answers. It does not start
        // reversing from rest, but keeps it going once -3 has started it, and -0.9 ends it.
        foreach (var (speed, expected) in new[] { (-1.5f, false), (-3f, true), (-1.5f, true), (-0.9f, false) })
        {
            body.Velocity = rider.Transform.Forward * speed;
            host.Frame();
            Assert.Equal(speed, rider.directionInput, 1);
            Assert.Equal(expected, rider.reversing);
        }
    }

    [Fact]
    public void The_Handlebar_Snaps_To_Plus_Or_Minus_20_Degrees_By_The_Steering_Sign()
    {
        // Only the sign counts: 0.01 already gives 10 + 20 = 30, -1 gives 10 - 20 = -10, which
        // reads as 350, and 0 returns to the resting 10.
        foreach (var (steer, yaw) in new[] { (0.01f, 30f), (-1f, 350f), (0f, 10f), (0.6f, 30f) })
        {
            controller.Steer = steer;
            host.RunFrames(3);
            Assert.Equal(yaw, handle.LocalEulerAngles.Y, 2);
        }
        host.RunFor(1); // the rider's own steering follows smoothly
        Assert.InRange(rider.animator!.GetFloat("Steer"), 0.55f, 0.6f);
    }

    [Fact]
    public void Water_Plays_Slow_Motion_For_2s_Of_Real_Time_Then_Fails_Once_Per_Entry()
    {
        var water = new GameObject("Water") { Tag = "Water" };
        var t = water.AddComponent<BoxCollider>();
        t.IsTrigger = true; t.Size = new Vector3(10, 4, 10);
        water.Transform.Position = rider.Transform.Position;
        host.RunFor(0.1);
        // Physics steps shrink with the clock: 0.02 × 0.2 = 0.004.
        Assert.Equal(0.2f, host.World.Clock.TimeScale, 4);
        Assert.Equal(0.004f, host.World.Clock.FixedDeltaTime, 5);
        Assert.Equal(CameraMode.Cinematic, GameObject.FindObjectOfType<DrivingCamera>()!.Mode);
        // This brings the total to 1.9 s of host time, just short of the 2 s limit; the next 0.2 s
        // crosses it. Game time at a scale of 0.2 would have reached only about 0.4 s.
        host.RunFor(1.8);
        Assert.Equal(0, failDialogs);
        host.RunFor(0.2);
        Assert.Equal(1, failDialogs);
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.Equal(0.02f, host.World.Clock.FixedDeltaTime, 5);
    }

    [Theory]
    [InlineData(2.5f, true)]
    [InlineData(2.49f, false)]
    public void Knocks_From_2_5_m_per_s_Show_The_Danger_Pose_For_A_Moment(float speed, bool knocked)
    {
        rider.OnImpact(speed);
        host.Frame();
        Assert.Equal(knocked, rider.animator!.GetBool("Danger"));
        host.RunFor(0.15);
        Assert.False(rider.animator!.GetBool("Danger"));
    }

    [Theory]
    [InlineData(0, 2.0f, true)]
    [InlineData(0, 1.0f, false)] // not above 1.1 m
    [InlineData(1, 2.0f, false)] // stunt mode only samples
    public void A_Jump_In_City_Mode_Plays_2s_Of_Slow_Motion_Then_Restores_Time(int mode, float rise, bool slows)
    {
        host.World.Settings.SetInt("ModeSelection", mode);
        controller.GameObject.AddComponent<JumpSlowMotion>();
        host.RunFor(0.6); // first samples on the ground
        body.Position += new Vector3(0, rise, 0);
        host.RunFor(0.3);
        Assert.Equal(slows ? 0.3f : 1f, host.World.Clock.TimeScale, 4);
        // The jump uses the same 0.004 step as the water although its time scale is 0.3, so the
        // step is not simply 0.02 times the scale.
        Assert.Equal(slows ? 0.004f : 0.02f, host.World.Clock.FixedDeltaTime, 5);
        if (slows) Assert.Equal(CameraMode.Cinematic, GameObject.FindObjectOfType<DrivingCamera>()!.Mode);
        Assert.Equal(slows ? 1 : 0, ohYeahs); // the rider says "Oh yeah!" in the air
        host.RunFor(2.0);
        Assert.Equal(1f, host.World.Clock.TimeScale);
        Assert.Equal(0.02f, host.World.Clock.FixedDeltaTime, 5);
        // The clock is restored by time but the camera waits for the landing, hence a wait of up
        // to 5 s instead of an immediate check.
        Assert.True(host.RunUntil(() => GameObject.FindObjectOfType<DrivingCamera>()!.Mode == CameraMode.Chase, 5)); // back once landed
    }
}
