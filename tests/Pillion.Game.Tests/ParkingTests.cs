/*
 * Moves a kinematic bike in and out of a trigger zone in a headless host, and checks how the gauge
 * fills and which LevelDelegates events are raised. Each test calls Build first, which loads the
 * scene and sets the shared zone, gauge and bike fields. Enter and Leave only set the bike's
 * position, so the host has to run before the zone can react. StepRecorder adds each event's name
 * and fixed step to the shared list that the tests read.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

public class ParkingTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly List<(string name, long step)> events = new();
    ParkingManagerController zone = null!;
    UIImage gauge = null!;
    GameObject bike = null!;

    public void Dispose() => host.Dispose();

    /// <summary>A level model, a parking zone at the origin and a kinematic "Bike" box parked 20 m away.</summary>
    void Build(bool pickUp, bool parkingLevel, string bikeTag = "Bike")
    {
        host.World.Scenes.Register("Parking", _ =>
        {
            var hubs = new GameObject("Hubs");
            var level = hubs.AddComponent<LevelDelegates>();
            hubs.AddComponent<GameDelegates>();
            new GameObject("Level").AddComponent<LevelModel>().parkingLevel = parkingLevel;
            var zoneGo = new GameObject("Zone");
            var trigger = zoneGo.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // The box reaches 3 m from the origin along x and z, so the bike waiting at x = 20 is
            // well outside it.
            trigger.Size = new Vector3(6, 3, 6);
            // A PointModel on the zone makes a full gauge report the customer; without one it
            // reports the destination.
            if (pickUp) zoneGo.AddComponent<PointModel>();
            zone = zoneGo.AddComponent<ParkingManagerController>();
            var canvas = new GameObject("Canvas"); canvas.AddComponent<Canvas>();
            var g = new GameObject("Gauge"); g.Transform.SetParent(canvas.Transform);
            gauge = g.AddComponent<UIImage>();
            gauge.FillMethod = FillMethod.Radial360;
            g.SetActive(false);
            zone.parkingFill = gauge;
            bike = new GameObject("Bike") { Tag = bikeTag };
            bike.Transform.Position = new Vector3(20, 0.5f, 0);
            bike.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 1, 2);
            var rb = bike.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            var recorder = new GameObject("Recorder").AddComponent<StepRecorder>();
            // The recorder gets the test's own list, not a copy, so what it adds during the run is
            // seen by the assertions.
            recorder.Events = events;
        });
        // The scene callback must have run by the time this returns, because the tests use bike
        // straight after Build.
        host.LoadScene("Parking");
    }

    public sealed class StepRecorder : Component
    {
        public List<(string, long)> Events = null!;
        protected override void Start()
        {
            // Start needs the LevelDelegates instance to exist, which the scene builder sees to by
            // making Hubs first. The handlers read Events only when raised, so assigning it after
            // AddComponent is early enough.
            var l = LevelDelegates.Instance!;
            l.ReachedCustomer += () => Events.Add(("ReachedCustomer", GameObject.World!.Clock.FixedStepCount));
            l.ReachedDestination += () => Events.Add(("ReachedDestination", GameObject.World!.Clock.FixedStepCount));
        }
    }

    void Enter() => bike.Transform.Position = new Vector3(0, 0.5f, 0);
    void Leave() => bike.Transform.Position = new Vector3(20, 0.5f, 0);

    [Fact]
    public void Gauge_Fills_In_2s_Of_Game_Time_And_Reports_The_Customer_Once()
    {
        Build(pickUp: true, parkingLevel: false);
        Enter();
        host.RunFor(0.1);
        Assert.True(gauge.GameObject.ActiveSelf);
        float entered = host.World.Clock.GameTime;
        Assert.True(host.RunUntil(() => events.Count > 0, 5));
        float took = host.World.Clock.GameTime - entered;
        // The clock is read up to 0.1 s after the bike went in, when filling may have begun, so
        // slightly under 2 s is accepted.
        Assert.InRange(took, 1.9f, 2.1f);
        Assert.Equal(new[] { "ReachedCustomer" }, events.Select(e => e.name));
        Assert.True(zone.isReached);
        Assert.False(gauge.GameObject.ActiveSelf);
        host.RunFor(1);
        Assert.Single(events);
    }

    [Fact]
    public void Gauge_Rate_Follows_Game_Time_Not_Real_Time()
    {
        Build(pickUp: false, parkingLevel: false);
        host.World.Clock.TimeScale = 0.5f;
        // At half speed, a step of 0.01 s of game time comes round every 0.02 s of real time.
        host.World.Clock.FixedDeltaTime = 0.01f;
        Enter();
        Assert.True(host.RunUntil(() => events.Count > 0, 10));
        Assert.InRange(host.World.Clock.RealTime, 3.9f, 4.3f); // 2 s of game time at half speed
        Assert.Equal(new[] { "ReachedDestination" }, events.Select(e => e.name));
    }

    [Fact]
    public void Leaving_Resets_The_Gauge_And_Reentry_Starts_From_Empty()
    {
        Build(pickUp: true, parkingLevel: false);
        Enter();
        host.RunFor(1.2);
        // 1.2 s of a 2 s fill is 0.6; the range leaves room for the steps before the entry is
        // noticed.
        Assert.InRange(gauge.FillAmount, 0.5f, 0.65f);
        Leave();
        host.RunFor(0.1);
        Assert.False(gauge.GameObject.ActiveSelf);
        Assert.Equal(0f, gauge.FillAmount);
        Enter();
        host.RunFor(1.2);
        // The two stays add up to 2.4 s, so an event here would mean that the first stay had been
        // carried over. The missing 0.8 s then fits in the 2 s allowed below.
        Assert.Empty(events);
        Assert.True(host.RunUntil(() => events.Count > 0, 2));
    }

    [Fact]
    public void Reentry_After_Completion_Shows_A_Full_Gauge_And_Raises_Nothing()
    {
        Build(pickUp: true, parkingLevel: false);
        Enter();
        Assert.True(host.RunUntil(() => events.Count > 0, 5));
        Leave(); host.RunFor(0.2);
        // Three seconds is longer than a whole fill, so a zone that started over would raise its
        // event a second time.
        Enter(); host.RunFor(3);
        Assert.True(gauge.GameObject.ActiveSelf);
        Assert.Equal(1f, gauge.FillAmount);
        Assert.Single(events);
    }

    [Theory]
    [InlineData(false, new[] { "ReachedDestination", "ReachedDestination" })]
    [InlineData(true, new[] { "ReachedDestination", "ReachedCustomer" })]
    public void A_Parking_Level_Reports_The_Destination_First_On_The_Same_Step(bool pickUp, string[] expected)
    {
        Build(pickUp, parkingLevel: true);
        Enter();
        Assert.True(host.RunUntil(() => events.Count > 0, 5));
        Assert.Equal(expected, events.Select(e => e.name));
        // Both events carry the same fixed step number, so neither waits for a later step or a
        // second fill.
        Assert.Single(events.Select(e => e.step).Distinct());
    }

    [Fact]
    public void Objects_Not_Tagged_Bike_Do_Nothing()
    {
        Build(pickUp: true, parkingLevel: false, bikeTag: "Traffic");
        Enter();
        // This outlasts the 2 s fill, so a zone that took any object for the bike would have
        // reported by now.
        host.RunFor(3);
        Assert.False(gauge.GameObject.ActiveSelf);
        Assert.Empty(events);
    }

    [Fact]
    public void A_Checkpoint_Asks_For_Its_Sound_Once_And_Disappears()
    {
        Build(pickUp: true, parkingLevel: false);
        int sounds = 0;
        var hubs = GameObject.Find("Hubs")!;
        hubs.AddComponent<SoundDelegate>().CheckPoitSound += () => sounds++;
        var marker = new GameObject("Checkpoint");
        marker.Transform.Position = new Vector3(10, 0.5f, 0);
        var trigger = marker.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // The marker spans x from 8 to 12 and the parking zone ends at 3, so the bike at x = 10
        // touches only the marker.
        trigger.Size = new Vector3(4, 3, 4);
        marker.AddComponent<checkPointCollision>();
        bike.Transform.Position = new Vector3(10, 0.5f, 0);
        host.RunFor(0.2);
        Leave(); host.RunFor(0.2);
        bike.Transform.Position = new Vector3(10, 0.5f, 0); host.RunFor(0.2);
        // The bike entered twice, but the marker was already inactive the second time, so one
        // sound is expected.
        Assert.Equal(1, sounds);
        Assert.False(marker.ActiveSelf);
    }
}
