/*
 * Checks how dynamic and kinematic bodies fall, rest, collide, take forces and follow their
 * transforms in a simulated world with no window. Each test builds a small scene through Scenery,
 * lets the host run it by seconds, frames or fixed steps, then compares body, transform and
 * recorded reports with values worked out by hand. Those sums rest on a step of 0.02 s and gravity
 * of 9.81 m/s², so ten steps of free fall add 1.962 m/s. Changes made between runs are read only
 * after at least one further step, since the step is what carries them into the simulation.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

public class RigidbodyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every theory row gets its own host and
    /// Dispose ends it before its bodies can reach another case.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.5f, false)]
    [InlineData(2f, false)]
    [InlineData(1f, true)]
    public void FallingBox_LandsOnStaticGround_AndRestsOnItsFace(float size, bool meshGround)
    {
        if (meshGround) Scenery.MeshGround(); else Scenery.Ground();
        var box = Scenery.Box("box", new Vector3(0.3f, 3, -0.7f), new Vector3(size), mass: 1);
        var rb = box.GetComponent<Rigidbody>()!;

        // The longest drop here, 2.75 m for the 0.5 m box, takes about 0.75 s, which leaves over
        // three seconds to settle and fall asleep.
        host.RunFor(4);

        // The centre of a box lying on a face is half its size above the ground: 0.25 for size
        // 0.5, accepted from 0.23 to 0.255. The range allows more sinking than hovering, and a box
        // balanced on an edge would stand too high.
        Assert.InRange(rb.Position.Y, size / 2 - 0.02f, size / 2 + 0.005f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(rb.IsSleeping, "a resting body falls asleep and costs nothing");
        Assert.True(Vector3.Distance(rb.Position, box.Transform.Position) < 1e-3f, "the transform shows where the body rests");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SleepingBody_WakesAndFalls_WhenItsGroundGoesAway(bool destroy)
    {
        var ground = Scenery.Ground();
        var rb = Scenery.Box("box", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1).GetComponent<Rigidbody>()!;
        host.RunFor(3);
        // The body must be asleep here, or the rest of the test would show only that an awake body
        // falls.
        Assert.True(rb.IsSleeping);

        if (destroy) GameObject.Destroy(ground); else ground.SetActive(false);
        host.RunFor(0.5);
        Assert.False(rb.IsSleeping);
        // Half a second of free fall is about 1.2 m, which takes the centre from 0.5 to about
        // -0.7, well under the limit.
        Assert.True(rb.Position.Y < -0.5f, $"should fall, is at {rb.Position}");
    }

    [Fact]
    public void SameScene_TwoRuns_EndBitForBitEqual()
    {
        // Being static, the local function cannot use the test's own host; each run builds its
        // world from nothing, so no state carries over from the first to the second.
        static Vector3[] Run()
        {
            using var host = new HeadlessHost();
            Scenery.Ground();
            var bodies = new List<Rigidbody>();
            for (int i = 0; i < 12; i++)
            {
                // The integer division i / 3 moves z on only after every third box, while i % 3
                // cycles x. Box 11 starts at (1.2, 13.1, 1.2) with mass 12, so the boxes overlap
                // in plan and strike each other on the way down.
                var box = Scenery.Box($"b{i}", new Vector3((i % 3) * 0.6f, 1 + i * 1.1f, (i / 3) * 0.4f), new Vector3(1, 0.6f, 0.8f), mass: 1 + i);
                box.Transform.EulerAngles = new Vector3(i * 7, i * 13, i * 3);
                bodies.Add(box.GetComponent<Rigidbody>()!);
            }
            host.RunFor(5);
            return bodies.Select(b => b.Position).ToArray();
        }

        var first = Run();
        var second = Run();
        // The positions are compared without a tolerance, so a difference in the order of contacts
        // or sums that shifts one box slightly fails the test.
        Assert.Equal(first, second);
        Assert.Contains(first, p => p.Y < 2f); // the stack fell over rather than staying put
    }

    [Fact]
    public void Collision_ReportsEnterWithImpactSpeed_ToBothSides_AndExitWhenLifted()
    {
        var ground = Scenery.Ground();
        var groundLog = ground.AddComponent<ReportRecorder>();
        const float drop = 1.8f;
        var box = Scenery.Box("box", new Vector3(0, 0.5f + drop, 0), Vector3.One, mass: 3);
        var boxLog = box.AddComponent<ReportRecorder>();

        host.RunFor(2);

        // The box is 1 m high and starts at 0.5 + 1.8, so its underside falls 1.8 m and meets the
        // ground at about 5.94 m/s.
        float impact = MathF.Sqrt(2 * 9.81f * drop);
        Assert.Equal(1, boxLog.Count("CollisionEnter"));
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        var onBox = boxLog.Collisions[0];
        var onGround = groundLog.Collisions[0];
        // within a couple of steps of gravity (0.2 m/s each) of the free-fall speed
        Assert.InRange(onBox.RelativeVelocity.Y, impact - 0.4f, impact + 0.4f); // seen from the box, the ground rises
        Assert.InRange(onGround.RelativeVelocity.Y, -impact - 0.4f, -impact + 0.4f);
        // Both sides report the same impact with opposite signs, compared exactly: the two reports
        // must come from one measured velocity.
        Assert.Equal(-onBox.RelativeVelocity, onGround.RelativeVelocity);
        // The ground carries no rigidbody, so the box's report has none to name, while the
        // ground's report names the box and its body.
        Assert.Null(onBox.Rigidbody);
        Assert.Same(box, onGround.GameObject);
        Assert.Same(box.GetComponent<Rigidbody>(), onGround.Rigidbody);
        Assert.True(onBox.Normal.Y > 0.99f, $"normal on the box {onBox.Normal} should point up, away from the ground");
        Assert.InRange(onBox.Point.Y, -0.05f, 0.05f);

        box.Transform.Position = new Vector3(0, 5, 0);
        // In three steps the lifted box falls only about 2 cm from its height of 5, so it cannot
        // land again and add a second enter.
        host.RunSteps(3);
        Assert.Equal(1, boxLog.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));
        Assert.Equal(2, boxLog.Events.Count);
    }

    [Fact]
    public void CompoundBody_LandingOnBothWheels_GetsOneEnter_AndOneExitWhenTheLastLeaves()
    {
        var ground = Scenery.Ground();
        var groundLog = ground.AddComponent<ReportRecorder>();
        var bike = new GameObject("bike");
        bike.Transform.Position = new Vector3(0, 1, 0);
        bike.AddComponent<Rigidbody>().Mass = 180;
        var bikeLog = bike.AddComponent<ReportRecorder>();
        // The wheels have colliders but no rigidbody of their own, so they act as shapes of the
        // bike's body. Both touch the same ground, which must count as one collision between two
        // objects, not one for each wheel.
        foreach (var (name, z) in new[] { ("front", 0.7f), ("rear", -0.7f) })
        {
            var wheel = new GameObject(name);
            wheel.Transform.SetParent(bike.Transform, worldPositionStays: false);
            wheel.Transform.LocalPosition = new Vector3(0, 0, z);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        host.RunFor(2);
        Assert.Equal(1, bikeLog.Count("CollisionEnter"));
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(0.3f, bike.Transform.Position.Y, 0.02f); // resting on both wheels, level
        // The Y of the turned forward axis is the sine of the pitch, so 0.01 allows about 0.6
        // degrees of tilt.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitZ, bike.Transform.Rotation).Y, 0.01f);

        bike.Transform.Position = new Vector3(0, 4, 0);
        host.RunSteps(3);
        Assert.Equal(1, bikeLog.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));
    }

    [Fact]
    public void IsKinematic_SwitchedAtRunTime_HoldsTheBody_ThenLetsItFallAgain()
    {
        var box = Scenery.Box("box", new Vector3(0, 10, 0), Vector3.One, mass: 1);
        var rb = box.GetComponent<Rigidbody>()!;
        host.RunSteps(10);
        Assert.True(rb.Velocity.Y < -1f);

        rb.IsKinematic = true;
        // One step lets the switch take effect before the height is read; from then on it must not
        // change at all.
        host.RunSteps(1);
        float held = rb.Position.Y;
        host.RunSteps(25);
        Assert.Equal(held, rb.Position.Y);
        Assert.Equal(held, box.Transform.Position.Y);

        rb.IsKinematic = false;
        host.RunSteps(10);
        Assert.True(rb.Position.Y < held - 0.1f, "falls again once dynamic");
        // Speed kept from before the hold would show here as roughly another 1.96 m/s downward.
        Assert.InRange(rb.Velocity.Y, -9.81f * 0.2f - 0.01f, -9.81f * 0.2f + 0.01f); // from rest: g times the ten steps
    }

    [Fact]
    public void UseGravity_SwitchedAtRunTime_StopsAndResumesTheFall()
    {
        var rb = Scenery.Box("box", new Vector3(0, 50, 0), Vector3.One, mass: 1).GetComponent<Rigidbody>()!;
        host.RunSteps(10);
        rb.UseGravity = false;
        host.RunSteps(1);
        var coasting = rb.Velocity;
        host.RunSteps(20);
        // Exact equality over twenty steps also rules out any damping of the coasting body.
        Assert.Equal(coasting, rb.Velocity);

        rb.UseGravity = true;
        host.RunSteps(10);
        Assert.Equal(coasting.Y - 9.81f * 0.2f, rb.Velocity.Y, 1e-3f);
    }

    /// <summary>
    /// The ways of pushing a 2 kg box for one second. The expected speed is force over mass: 4 N
    /// gives 2 m/s, and the hover force of 19.62 N cancels gravity.
    /// </summary>
    public enum Push { None, GravityOnly, HoverForce, WorldForce, RelativeForce, BeforeStepForce }

    [Theory]
    [InlineData(Push.None, 0f, 0f)]
    [InlineData(Push.GravityOnly, 0f, -9.81f)]
    [InlineData(Push.HoverForce, 0f, 0f)]
    [InlineData(Push.WorldForce, 2f, 0f)]
    [InlineData(Push.RelativeForce, 2f, 0f)]
    [InlineData(Push.BeforeStepForce, 2f, 0f)]
    public void SteadyForces_ActFromTheFirstStep(Push push, float expectedVx, float expectedVy)
    {
        const float mass = 2f;
        var box = Scenery.Box("box", new Vector3(0, 20, 0), Vector3.One, mass: mass);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = push is Push.GravityOnly or Push.HoverForce;
        Action<float>? handler = null;
        switch (push)
        {
            case Push.HoverForce: box.AddComponent<ConstantForce>().Force = new Vector3(0, mass * 9.81f, 0); break;
            case Push.WorldForce: box.AddComponent<ConstantForce>().Force = new Vector3(4, 0, 0); break;
            case Push.RelativeForce:
                box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // local +Z is world +X
                box.AddComponent<ConstantForce>().RelativeForce = new Vector3(0, 0, 4);
                break;
            case Push.BeforeStepForce:
                // A force added this way lasts a single step, so the handler adds it anew before
                // each one. The delegate is kept in a variable so that the same one can be
                // unsubscribed at the end.
                handler = _ => rb.AddForce(new Vector3(4, 0, 0));
                host.World.Physics.BeforeStep += handler;
                break;
        }

        host.RunSteps(50); // one second

        // A force applied a step late would leave 2 % less speed than this.
        Assert.InRange(rb.Velocity.X, expectedVx - 1e-3f, expectedVx + 1e-3f);
        Assert.InRange(rb.Velocity.Y, expectedVy - 1e-3f, expectedVy + 1e-3f);
        Assert.Equal(0f, rb.Velocity.Z, 1e-4f);
        if (push is Push.None or Push.HoverForce) Assert.Equal(20f, rb.Position.Y, 1e-3f);
        if (handler != null) host.World.Physics.BeforeStep -= handler;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]           // 10 N on 2 kg over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.2f)]    // 10 m/s² over the step
    [InlineData(ForceMode.Impulse, 5f)]           // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_ChangesVelocityByItsMode_InTheNextStep(ForceMode mode, float expectedVx)
    {
        var box = Scenery.Box("box", new Vector3(0, 5, 0), Vector3.One, mass: 2);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        host.RunSteps(1);

        rb.AddForce(new Vector3(10, 0, 0), mode);
        host.RunSteps(1);
        Assert.Equal(expectedVx, rb.Velocity.X, 1e-4f);
        // A force left over after its step would go on adding speed: the 10 N case would read 0.4
        // instead of 0.1 after three more steps.
        host.RunSteps(3);
        Assert.Equal(expectedVx, rb.Velocity.X, 1e-4f); // once only
    }

    [Fact]
    public void TransformMovedByCode_TeleportsTheBody_KeepingItsVelocity()
    {
        var box = Scenery.Box("box", Vector3.Zero, Vector3.One, mass: 1);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(3, 0, 0);
        host.RunSteps(5);
        Assert.Equal(0.3f, rb.Position.X, 1e-4f);

        box.Transform.Position = new Vector3(10, 5, 0);
        host.RunSteps(1);
        // The step starts from the new place and adds 3 m/s times 0.02 s, giving 10.06; a lost
        // velocity would leave it at 10.
        Assert.Equal(10.06f, rb.Position.X, 1e-4f);
        Assert.Equal(5f, rb.Position.Y, 1e-5f);
        Assert.Equal(3f, rb.Velocity.X, 1e-5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KinematicBody_MovedByTransformOrMovePosition_PushesADynamicBody(bool useMovePosition)
    {
        Scenery.Ground();
        var crate = Scenery.Box("crate", new Vector3(0, 0.5f, 0), Vector3.One, mass: 1);
        var car = Scenery.Box("car", new Vector3(-2, 0.6f, 0), new Vector3(1, 1.2f, 2), kinematic: true);
        var carBody = car.GetComponent<Rigidbody>()!;
        host.RunFor(0.5);

        var start = car.Transform.Position;
        for (int frame = 1; frame <= 90; frame++) // 1.5 s at 2 m/s
        {
            // Each target is measured from the start, so errors do not add up: frame 90 asks for
            // -2 + 3 = 1. The car's front then stands at 1.5, and the crate must be ahead of it.
            var target = start + new Vector3(2f * frame / 60f, 0, 0);
            if (useMovePosition) carBody.MovePosition(target);
            else car.Transform.Position = target;
            host.Frame();
        }
        // The last target is set just before a frame that may hold no step, so a little more time
        // lets the body arrive.
        host.RunFor(0.1);

        Assert.Equal(1f, carBody.Position.X, 0.05f);
        Assert.Equal(0.6f, carBody.Position.Y, 1e-3f);
        Assert.True(crate.Transform.Position.X > 1.4f, $"the crate should be pushed ahead of the car, it is at {crate.Transform.Position}");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void IgnoredLayerPair_PassesThrough(bool ignore, bool expectLanded)
    {
        Scenery.Ground(layer: 4);
        var box = Scenery.Box("box", new Vector3(0, 2, 0), Vector3.One, mass: 1, layer: 3);
        host.World.Physics.IgnoreLayerCollision(3, 4, ignore);
        // The layers are asked for in the opposite order to the one they were set in, so the
        // setting must hold both ways.
        Assert.Equal(ignore, host.World.Physics.GetIgnoreLayerCollision(4, 3));
        host.RunFor(2);
        // A landed box rests at 0.5, while one that passed through is far below zero after two
        // seconds. The row with ignore false shows that the box does land otherwise.
        Assert.Equal(expectLanded, box.Transform.Position.Y > 0.4f);
    }

    [Fact]
    public void MeshCollider_UnderADynamicBody_IsLeftOutWithAClearError()
    {
        var lines = new List<string>();
        int thread = Environment.CurrentManagedThreadId; // other tests log errors at the same time
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread) lines.Add(line); }
        // The event is static and outlives the test, so the handler is taken off in the finally
        // block even when a step throws.
        Log.Line += OnLine;
        try
        {
            var go = new GameObject("ramp");
            go.AddComponent<Rigidbody>();
            go.AddComponent<MeshCollider>().Mesh = Mesh.Box(Vector3.One);
            host.RunSteps(1);
        }
        finally { Log.Line -= OnLine; }
        var error = Assert.Single(lines);
        Assert.Contains("ramp", error);
        Assert.Contains("mesh colliders work only on static geometry or kinematic bodies", error);
        // The ray runs straight down through where the ramp stands; a miss shows that its collider
        // never entered the physics world.
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void SceneUnload_EmptiesThePhysicsWorld()
    {
        host.World.Scenes.Register("yard", _ => { Scenery.Ground(); Scenery.Box("box", new Vector3(0, 3, 0), Vector3.One, mass: 1); });
        host.World.Scenes.Register("empty", _ => { });
        host.LoadScene("yard");
        host.RunFor(0.5);
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // After half a second the box is still in the air above the ground, so a ray from above
        // meets it first.
        Assert.Equal("box", hit.Collider.Name);

        host.LoadScene("empty");
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _));
        Assert.Empty(host.World.Physics.OverlapSphere(Vector3.Zero, 50));
    }
}
