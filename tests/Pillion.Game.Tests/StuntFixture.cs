using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>Counts the outcome events of the game hub, in the order raised.</summary>
public sealed class OutcomeCounter : Component
{
    public readonly List<string> Events = new();

    protected override void Start()
    {
        var g = GameDelegates.Instance!;
        g.ShowLevelSuccessDialog += () => Events.Add("Success");
        g.ShowLevelFailDialog += () => Events.Add("Fail");
        g.ManageCoinBar += v => Events.Add($"Coins({v})");
        SoundDelegate.Instance!.coincollectedsound += () => Events.Add("CoinSound");
    }

    public int Count(string e) => Events.Count(x => x == e);
}

/// <summary>
/// A stunt level in code: the real interface and hubs (stunt mode, level 1), a driving camera
/// with fireworks three children down, an end camera, and a vehicle manager that spawns the
/// player's bike (a floating box tagged "Bike" with a disabled constant force) at the level's start.
/// Coins, rings, fall zones and the finish line are real triggers placed in the level.
/// </summary>
public sealed class StuntFixture : IDisposable
{
    public const int StartCoins = 500;
    public static readonly Vector3 Carry = new(0f, 0f, 600f);

    public readonly HudFixture F;
    public readonly VehicleManagerController Manager;
    public readonly DrivingCamera Camera;
    public readonly GameObject Fireworks;
    public readonly GameObject EndCam;
    public readonly OutcomeCounter Outcomes;
    public readonly GameObject Bike;
    public readonly Rigidbody Body;
    int placed;

    public StuntFixture(float timeScale = 1f)
    {
        F = new HudFixture(mode: 1, settings: s => s.SetInt(SettingsKeys.MyCoins, StartCoins)).Load();
        Camera = new GameObject("DrivingCamera").AddComponent<DrivingCamera>();
        var rig = Child(Camera.GameObject, "Rig");
        var mount = Child(rig, "Mount");
        Fireworks = Child(mount, "Fireworks");
        Fireworks.SetActive(false);
        EndCam = new GameObject("EndCam") { Tag = "endCam" };

        var template = new GameObject("StuntBike") { Tag = "Bike" };
        var rb = template.AddComponent<Rigidbody>();
        rb.Mass = 150f;
        rb.UseGravity = false; // floats where it is put until the finish line's carry is over
        template.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 1.8f);
        var push = template.AddComponent<ConstantForce>();
        push.Force = Carry;
        push.Enabled = false;
        template.AddComponent<RiderCharacterController>(); // the rider fails the level in water
        template.SetActive(false);

        Manager = new GameObject("VehicleManager").AddComponent<VehicleManagerController>();
        Manager.drivingCamera = Camera;
        Manager.vehicles.Add(template);
        Outcomes = new GameObject("Outcomes").AddComponent<OutcomeCounter>();
        F.Host.Frame(); // the manager spawns the bike
        Bike = Manager.currentTaxiGO!;
        Body = Bike.GetComponent<Rigidbody>()!;
        if (timeScale != 1f) F.World.Clock.SetBaseTimeScale(timeScale);
    }

    public HeadlessHost Host => F.Host;
    public GPUIController Ui => F.Ui;
    public GameClock Clock => F.World.Clock;
    public int Coins => F.World.Settings.GetInt(SettingsKeys.MyCoins);
    public GameObject Level => F.Levels.Transform.GetChild(0).GameObject;

    /// <summary>A fresh spot for a trigger, 20 m from every other.</summary>
    Vector3 NextSpot() => new(20f * ++placed, 0f, 0f);

    public GameObject Coin()
    {
        var coin = Child(Level, "Coin_" + placed);
        coin.Transform.Position = NextSpot();
        coin.AddComponent<CoinCollected>().gpui = Ui;
        coin.AddComponent<Animation>().Clips.Add(new AnimationClip
        {
            Name = "fly",
            Length = 1f,
            Curves = { new AnimationCurve { Path = "Mesh", Property = AnimatedProperty.LocalPosition, Keys = { new Keyframe(0, Vector3.Zero), new Keyframe(1, new Vector3(0, 2, 0)) } } },
        });
        var mesh = Child(coin, "Mesh");
        mesh.AddComponent<MeshRenderer>();
        Trigger(mesh, 1f);
        return coin;
    }

    public GameObject Ring()
    {
        var ring = Child(Level, "Ring_" + placed);
        ring.Transform.Position = NextSpot();
        ring.AddComponent<RingsCollected>().gpui = Ui;
        ring.AddComponent<MeshRenderer>();
        Trigger(ring, 3f);
        Child(ring, "Glow");
        return ring;
    }

    public GameObject FallZone()
    {
        var zone = Child(Level, "FallZone_" + placed);
        zone.Transform.Position = NextSpot();
        zone.AddComponent<FallingFailure>();
        Trigger(zone, 4f);
        return zone;
    }

    public GameObject Water()
    {
        var water = Child(Level, "Water_" + placed);
        water.Tag = "Water";
        water.Transform.Position = NextSpot();
        Trigger(water, 4f);
        return water;
    }

    public GameObject FinishLine()
    {
        var finish = Child(Level, "Finish_" + placed);
        finish.Transform.Position = NextSpot();
        finish.AddComponent<Stunt_LevelComplete>();
        Trigger(finish, 4f);
        return finish;
    }

    /// <summary>Puts the bike inside <paramref name="target"/>'s trigger, still, and runs until the report has come.</summary>
    public void RideInto(GameObject target)
    {
        Body.Velocity = Vector3.Zero;
        Body.Position = target.Transform.Position;
        long steps = Clock.FixedStepCount; // the overlap is reported after the next physics step
        Assert.True(Host.RunUntil(() => Clock.FixedStepCount > steps, 1), "no physics step ran");
    }

    /// <summary>Runs until <paramref name="realSeconds"/> of real time have passed since the real time <paramref name="from"/>.</summary>
    public void RunTo(float from, double realSeconds) => Host.RunFor(from + realSeconds - Clock.RealTime);

    /// <summary>Takes the bike away from every trigger.</summary>
    public void RideAway()
    {
        Body.Velocity = Vector3.Zero;
        Body.Position = new Vector3(0, 50, -200);
        long steps = Clock.FixedStepCount;
        Assert.True(Host.RunUntil(() => Clock.FixedStepCount > steps + 1, 1), "no physics step ran");
    }

    static void Trigger(GameObject go, float size)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size, size, size);
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public void Dispose() => F.Dispose();
}
