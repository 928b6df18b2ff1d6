/*
 * Checks the enter, stay and exit reports a physics world sends when bodies meet a trigger box. A
 * test places a gate and a visitor, advances the headless host by fixed steps, then reads what a
 * ReportRecorder noted: the kind of report, the other object's name and the step. Reports are
 * matched to steps through the world's FixedStepCount, so the counter has to be read at the right
 * moment around each run. xUnit builds a new instance of the class for each test case, so each
 * case works on its own host, which Dispose ends.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

public class TriggerTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>A static 2 m trigger cube at the origin that records what it hears.</summary>
    ReportRecorder Gate(out GameObject gate)
    {
        gate = Scenery.Box("gate", Vector3.Zero, new Vector3(2), trigger: true);
        return gate.AddComponent<ReportRecorder>();
    }

    /// <summary>A 1 m box flying along +X at 5 m/s without gravity.</summary>
    static Rigidbody Flyer(string name, float x)
    {
        // The mass argument is what this relies on to find a Rigidbody on the box; the static gate
        // is made without one.
        var rb = Scenery.Box(name, new Vector3(x, 0, 0), Vector3.One, mass: 1).GetComponent<Rigidbody>()!;
        // Without gravity Y stays at 0, so X alone decides whether the box overlaps the gate.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 0, 0);
        return rb;
    }

    [Fact]
    public void BodyPassingThrough_GetsEnterOnce_StayEveryStepInside_ExitOnce_MatchingTheGeometry()
    {
        var gateLog = Gate(out _);
        // At 0.1 m a step the box is at -1.53 after step 25 and -1.43 after step 26, then at 1.47
        // after step 55 and 1.57 after step 56. The odd 0.03 keeps it off the exact 1.5 boundary,
        // where rounding would decide the result.
        var flyer = Flyer("flyer", -4.03f);
        var flyerLog = flyer.GameObject.AddComponent<ReportRecorder>();

        bool wasInside = false;
        for (int i = 0; i < 60; i++)
        {
            host.RunSteps(1);
            // Read after the run, this is the number the recorder has put on the reports of the
            // step just made.
            long step = host.World.Clock.FixedStepCount;
            bool inside = MathF.Abs(flyer.Position.X) < 1.5f; // half sizes 1 + 0.5
            // The expected report follows from the overlap before and after the step: entering and
            // leaving take one step each, and a step that starts and ends inside is a stay.
            string? expected = (wasInside, inside) switch
            {
                (false, true) => "TriggerEnter",
                (true, true) => "TriggerStay",
                (true, false) => "TriggerExit",
                _ => null,
            };
            var heard = gateLog.At(step).ToArray();
            // Comparing whole sequences also catches a second report in the same step, such as a
            // stay sent together with the enter.
            if (expected == null) Assert.Empty(heard);
            else Assert.Equal(new[] { (expected, "flyer", step) }, heard);
            Assert.Equal(heard.Select(e => (e.Kind, "gate", e.Step)), flyerLog.At(step)); // the other side hears the same
            wasInside = inside;
        }
        // Steps 26 to 55 end inside, 30 in all: the first is the enter and the other 29 are stays.
        Assert.Equal(1, gateLog.Count("TriggerEnter"));
        Assert.Equal(1, gateLog.Count("TriggerExit"));
        Assert.InRange(gateLog.Count("TriggerStay"), 28, 30); // 3 m of overlap at 0.1 m a step
        // The flyer has reached about x = 1.97 and spans 1.47 to 2.47, so a ray straight down at x
        // = 0 can meet only the gate.
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _), "triggers do not block rays");
    }

    [Fact]
    public void TwoColliderBody_GetsAStayPerColliderInside_AndItsRootHearsBoth()
    {
        var gateLog = Gate(out _);
        // The root has a rigidbody but no collider; the two spheres on its children are the shapes
        // that meet the gate.
        var root = new GameObject("bike");
        root.Transform.Position = new Vector3(-1.2f, 0, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var rootLog = root.AddComponent<ReportRecorder>();
        foreach (var (name, x) in new[] { ("front", 0.4f), ("rear", -0.4f) })
        {
            var wheel = new GameObject(name);
            // With worldPositionStays false the wheel keeps its local placement under the root, so
            // moving the root carries both wheels.
            wheel.Transform.SetParent(root.Transform, worldPositionStays: false);
            wheel.Transform.LocalPosition = new Vector3(x, 0, 0);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        // front wheel inside (x = -0.8), rear wheel outside (x = -1.6)
        host.RunSteps(2);
        // Two steps give the front wheel more than one report, so the names are made distinct
        // before they are compared.
        Assert.Equal(new[] { "front" }, gateLog.Events.Select(e => e.Other).Distinct());

        rb.Position = new Vector3(0, 0, 0); // both inside
        host.RunSteps(1);
        // The wheels now sit at x = 0.4 and -0.4. The front one was already inside and goes on
        // with a stay, while the rear one enters in the same step: each collider has its own
        // state.
        long step = host.World.Clock.FixedStepCount;
        var now = gateLog.At(step).Select(e => (e.Kind, e.Other)).OrderBy(e => e.Other).ToArray();
        Assert.Equal(new[] { ("TriggerStay", "front"), ("TriggerEnter", "rear") }, now);
        host.RunSteps(1);
        now = gateLog.At(step + 1).Select(e => (e.Kind, e.Other)).OrderBy(e => e.Other).ToArray();
        Assert.Equal(new[] { ("TriggerStay", "front"), ("TriggerStay", "rear") }, now);
        // The gate is one collider, yet the root hears it twice in the step, once for each wheel.
        Assert.Equal(2, rootLog.At(step + 1).Count(e => e.Kind == "TriggerStay" && e.Other == "gate"));
    }

    public enum Removal { Deactivate, Destroy, DisableCollider }

    [Theory]
    [InlineData(Removal.Deactivate)]
    [InlineData(Removal.Destroy)]
    [InlineData(Removal.DisableCollider)]
    public void ColliderRemovedWhileInside_TriggerHearsOneExit(Removal removal)
    {
        var gateLog = Gate(out _);
        // The visitor is kinematic so that it stays put at the origin and still brings the
        // rigidbody a trigger pair needs.
        var box = Scenery.Box("visitor", Vector3.Zero, Vector3.One, kinematic: true);
        var visitorLog = box.AddComponent<ReportRecorder>();
        host.RunSteps(3);
        // Three steps make one enter and two stays.
        Assert.Equal(2, gateLog.Count("TriggerStay"));

        // Taken before the removal, so the exit's step can be measured from it.
        long removedAt = host.World.Clock.FixedStepCount;
        switch (removal)
        {
            case Removal.Deactivate: box.SetActive(false); break;
            case Removal.Destroy: GameObject.Destroy(box); break;
            case Removal.DisableCollider: box.GetComponent<BoxCollider>()!.Enabled = false; break;
        }
        host.RunSteps(3); // destruction waits for the end of the frame: one more stay may come first

        Assert.Equal(1, gateLog.Count("TriggerExit"));
        Assert.Equal(("TriggerExit", "visitor"), (gateLog.Events[^1].Kind, gateLog.Events[^1].Other));
        // The exit may come in the first or the second step after the removal, which leaves room
        // for the destruction that waits for the frame's end.
        Assert.InRange(gateLog.Events[^1].Step, removedAt + 1, removedAt + 2);
        // the removed side hears nothing, except its still active object when only the collider went
        Assert.Equal(removal == Removal.DisableCollider ? 1 : 0, visitorLog.Count("TriggerExit"));
    }

    [Theory]
    [InlineData(false, false, false, 0)] // static trigger, static collider: no rigidbody on either side
    [InlineData(false, true, false, 1)]  // static trigger, kinematic body
    [InlineData(false, false, true, 0)]  // two static triggers
    [InlineData(false, true, true, 1)]   // static trigger, kinematic trigger
    [InlineData(true, false, false, 1)]  // kinematic trigger, static collider
    public void TriggerPairs_NeedARigidbodyOnOneSide(bool triggerMoves, bool otherMoves, bool otherIsTrigger, int expectedEnters)
    {
        var gate = Scenery.Box("gate", Vector3.Zero, new Vector3(2), trigger: true, kinematic: triggerMoves);
        var log = gate.AddComponent<ReportRecorder>();
        Scenery.Box("other", new Vector3(0.5f, 0, 0), Vector3.One, trigger: otherIsTrigger, kinematic: otherMoves);
        host.RunSteps(3);
        Assert.Equal(expectedEnters, log.Count("TriggerEnter"));
        // Over three steps a pair that reports gives one enter and two stays; a pair that does not
        // gives 0 of both.
        Assert.Equal(expectedEnters * 2, log.Count("TriggerStay"));
    }

    [Fact]
    public void Trigger_NeverPushes_AFallingBodyFallsThrough()
    {
        var gateLog = Gate(out _);
        var box = Scenery.Box("stone", new Vector3(0, 3, 0), Vector3.One, mass: 1);
        host.RunFor(1.5);
        // Overlap ends at y = -1.5, so below -3 the box is well clear of the gate. Had the gate
        // held it up, it would have rested near y = 1.5.
        Assert.True(box.Transform.Position.Y < -3f);
        Assert.Equal(1, gateLog.Count("TriggerEnter"));
        Assert.Equal(1, gateLog.Count("TriggerExit"));
    }

    public class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ThrowingHandler_IsLogged_AndTheOthersStillHear()
    {
        var gateLog = Gate(out var gate);
        // The thrower shares the gate with the recorder, so both are due the same enter report and
        // the exception must not cost the recorder its own.
        gate.AddComponent<Thrower>();
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) { if (level == LogLevel.Error) lines.Add(line); }
        // Log.Line is reached through the type and not the host, so the handler is taken off in
        // the finally block even when a step throws; otherwise it would outlive this test.
        Log.Line += OnLine;
        try
        {
            // At -1.45 the box already overlaps the gate, whose reach is 1.5, so the enter comes
            // within the three steps.
            Flyer("flyer", -1.45f);
            host.RunSteps(3);
        }
        finally { Log.Line -= OnLine; }
        Assert.Equal(1, gateLog.Count("TriggerEnter"));
        Assert.Contains(lines, l => l.Contains("OnTriggerEnter failed in gate (Thrower)") && l.Contains("boom"));
    }
}
