/*
 * Covers the object tree and the scenes that hold it: rotations and parented poses, deep copies,
 * look-ups, and loading scenes at once or in the background. Linker holds the kinds of field a
 * copy must treat differently, and Ticking counts in a static field so that a routine can be
 * watched after its object is gone. Requested loads take effect only when the host runs a frame,
 * so the scene tests first ask for a load and then step the host. Gates and sleeps inside Prepare
 * hold a worker back to show what the frames do meanwhile.
 */
using System.Collections;
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>
/// Has fields for references inside the copied tree and outside it, a list, an array, a plain
/// value, a nested record and a field left out of copying.
/// </summary>
public class Linker : Component
{
    public GameObject? Target;
    public Transform? Child;
    public Linker? Peer;
    public GameObject? Outside;
    public List<GameObject> Items = new();
    public int[] Numbers = { 1, 2 };
    public float Speed;
    public LevelRecord Record = new();
    /// <summary>
    /// The attribute keeps it out of a copy: 7 on the source comes out as 0 on the copy.
    /// </summary>
    [NonSerialized] public int RuntimeCounter;
}

/// <summary>
/// A plain class, not a component: a copy gets its own instance with the same values.
/// </summary>
[Serializable]
public class LevelRecord { public string Text = ""; public int Seconds; }

public class Ticking : Component
{
    /// <summary>
    /// Shared by all instances and kept between tests, so a test must reset it before counting.
    /// </summary>
    public static int Ticks;
    protected internal override void Start() => StartRoutine(Loop());
    IEnumerator Loop() { while (true) { Ticks++; yield return null; } }
}

public class SceneGraphTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 200, 5)]
    [InlineData(0, 0, 270)]
    public void Euler_Angles_Round_Trip_And_Yaw_Turns_Forward_To_The_Right(float x, float y, float z)
    {
        var go = new GameObject("g");
        go.Transform.EulerAngles = new Vector3(x, y, z);
        var e = go.Transform.EulerAngles;
        var back = MathUtil.Euler(e);
        // Compares rotations instead of angles, since different angle triples can mean the same
        // turn. A quaternion and its negative are also the same rotation, hence the absolute
        // value.
        Assert.True(MathF.Abs(Quaternion.Dot(back, MathUtil.Euler(x, y, z))) > 0.9999f);
        // Fixes the convention: forward is +Z, right is +X, and positive yaw turns from one to the
        // other.
        var yaw90 = MathUtil.Euler(0, 90, 0).Rotate(Vector3.UnitZ);
        Assert.True(Vector3.Distance(yaw90, Vector3.UnitX) < 1e-5f);
    }

    [Fact]
    public void World_And_Local_Poses_Compose_Through_Parents()
    {
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 2); // two metres ahead of the parent
        // The parent's 90 degree yaw turns the child's local +Z into world +X, so 2 ahead of x =
        // 10 is x = 12.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Transform.Position) < 1e-4f);
        child.Transform.Position = new Vector3(10, 5, 0);
        // The child now stands 5 straight above the parent, and a yaw leaves height alone, so only
        // local Y is set.
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), child.Transform.LocalPosition) < 1e-4f);
        child.Transform.SetParent(null); // keeps the world pose
        Assert.True(Vector3.Distance(new Vector3(10, 5, 0), child.Transform.Position) < 1e-4f);
        // The child never had a rotation of its own; the 90 degrees came from the parent and must
        // be kept on detaching.
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Deep_Copy_Remaps_References_Inside_The_Copy_And_Shares_Outside_Ones()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("bike");
        var seat = new GameObject("seat");
        seat.Transform.SetParent(root.Transform);
        // Inactive before it is copied, to show that the copy takes in inactive children and keeps
        // their flag.
        seat.SetActive(false);
        var a = root.AddComponent<Linker>();
        var b = seat.AddComponent<Linker>();
        // Together with b.Peer this makes a cycle, so the copy must map objects it has already met
        // and not follow references endlessly.
        a.Target = seat; a.Child = seat.Transform; a.Peer = b; a.Outside = outside; a.Items.Add(seat); a.Speed = 3;
        a.Record.Text = "go"; a.RuntimeCounter = 7;
        b.Peer = a;

        var copy = GameObject.Instantiate(root, new Vector3(5, 0, 0), Quaternion.Identity);
        var ca = copy.GetComponent<Linker>()!;
        var cseat = copy.Transform.GetChild(0).GameObject;
        var cb = cseat.GetComponent<Linker>()!;
        // References to anything inside the copied tree must point at the counterpart in the copy,
        // never back at the source.
        Assert.Same(cseat, ca.Target);
        Assert.Same(cseat.Transform, ca.Child);
        Assert.Same(cb, ca.Peer);
        Assert.Same(ca, cb.Peer);
        Assert.Same(outside, ca.Outside);
        // The list is a new one, and the reference inside it is remapped as well.
        Assert.Same(cseat, Assert.Single(ca.Items));
        Assert.NotSame(a.Items, ca.Items);
        Assert.NotSame(a.Numbers, ca.Numbers);
        Assert.Equal(3, ca.Speed);
        Assert.Equal("go", ca.Record.Text);
        Assert.NotSame(a.Record, ca.Record);
        Assert.Equal(0, ca.RuntimeCounter);
        Assert.False(cseat.ActiveSelf);
        // The position passed to Instantiate replaces the one of the source root.
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        Assert.Equal("seat", cseat.Name);
    }

    [Fact]
    public void Finding_Components_And_Tags_Skips_Inactive_Objects()
    {
        var a = new GameObject("a") { Tag = "Bike" };
        var child = new GameObject("child");
        child.Transform.SetParent(a.Transform);
        var link = child.AddComponent<Linker>();
        Assert.Same(link, a.GetComponentInChildren<Linker>());
        Assert.Same(link, GameObject.FindObjectOfType<Linker>());
        Assert.Same(a, GameObject.FindWithTag("Bike"));
        // Only the parent is switched off; the child's component drops out of the searches because
        // activity is judged through the whole hierarchy.
        a.SetActive(false);
        Assert.Null(a.GetComponentInChildren<Linker>());
        Assert.Same(link, a.GetComponentInChildren<Linker>(includeInactive: true));
        Assert.Null(GameObject.FindObjectOfType<Linker>());
        Assert.Null(GameObject.FindWithTag("Bike"));
        // Unlike the static look-ups, Transform.Find still sees children under an inactive object.
        Assert.Same(child.Transform, a.Transform.Find("child"));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => a.Transform.GetChild(3));
        Assert.Contains("has 1 children", ex.Message);
    }

    [Fact]
    public void Loading_A_Scene_Discards_The_Old_Objects_And_Routines_After_The_Current_Step()
    {
        Ticking.Ticks = 0;
        host.World.Scenes.Register("one", _ => new GameObject("ticker").AddComponent<Ticking>());
        host.World.Scenes.Register("two", _ => new GameObject("other"));
        host.LoadScene("one");
        host.RunFrames(3);
        // Kept so the object can be asked about its destruction once look-ups no longer find it.
        var ticker = GameObject.Find("ticker")!;
        host.World.Scenes.LoadScene("two");
        Assert.Same(ticker, GameObject.Find("ticker")); // not before the next frame
        // Taken before the swap, so the equality below shows that the old routine does not tick
        // even in the frame that changes scenes.
        int ticks = Ticking.Ticks;
        host.RunFrames(3);
        Assert.True(ticker.IsDestroyed);
        Assert.Null(GameObject.Find("ticker"));
        Assert.NotNull(GameObject.Find("other"));
        Assert.Equal(ticks, Ticking.Ticks);
        Assert.Equal("two", host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Background_Load_Reports_Progress_And_Swaps_When_Ready()
    {
        // Holds the worker inside Prepare until the test has looked at the half-done load; the 5 s
        // limit there stops a failed test from blocking it for good.
        var gate = new ManualResetEventSlim();
        host.World.Scenes.Register(new SceneDefinition
        {
            Name = "slow",
            Prepare = progress => { progress.Report(0.5f); gate.Wait(5000); return "data"; },
            Build = (scene, data) => new GameObject((string)data!),
        });
        var load = host.World.Scenes.LoadSceneAsync("slow");
        Assert.True(SpinWait.SpinUntil(() => load.Progress > 0.4f, 5000));
        // Frames go on while the data is prepared, and none of them may complete the load.
        host.RunFrames(3);
        Assert.False(load.IsDone);
        // Prepare reported 0.5; the wide range leaves open how that share is mapped to the whole
        // load.
        Assert.InRange(load.Progress, 0.4f, 0.9f);
        gate.Set();
        // the worker finishes in real time, however fast the frames run
        Assert.True(SpinWait.SpinUntil(() => { host.Frame(); return load.IsDone; }, 5000));
        Assert.Equal(1f, load.Progress);
        Assert.NotNull(GameObject.Find("data"));
    }

    [Fact]
    public void RunUntil_Waits_For_A_Data_Step_Still_On_Its_Worker_Past_The_Time_Out()
    {
        // frames cost no wall-clock time headless: a 1 s time-out is 60 frames, over long before
        // a worker that takes 200 ms of wall-clock time is done
        host.World.Scenes.Register(new SceneDefinition
        {
            Name = "slow",
            Prepare = _ => { Thread.Sleep(200); return "slow data"; },
            Build = (scene, data) => new GameObject((string)data!),
        });
        host.World.Scenes.LoadSceneAsync("slow");
        // The limit of 1 s would run out first, yet the result is true because time spent waiting
        // for the worker does not count against it.
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "slow", 1));
        Assert.NotNull(GameObject.Find("slow data"));
        // with nothing loading, the time-out is the host's time alone
        Assert.False(host.RunUntil(() => false, 1));
    }

    [Fact]
    public void Unknown_Scene_Names_The_Registered_Ones()
    {
        host.World.Scenes.Register("MainMenu", _ => { });
        // The name is checked in the call itself, before any frame runs.
        var ex = Assert.Throws<ArgumentException>(() => host.World.Scenes.LoadScene("Nope"));
        Assert.Contains("\"Nope\"", ex.Message);
        Assert.Contains("\"MainMenu\"", ex.Message);
    }

    [Fact]
    public void A_Scene_Whose_Build_Fails_Reports_The_Scene_And_Cause()
    {
        host.World.Scenes.Register("broken", _ => throw new InvalidDataException("level_3.json: field \"numSec\" is missing"));
        // Only queues the load; the failing build surfaces as an exception from the next frame.
        host.World.Scenes.LoadScene("broken");
        var ex = Assert.Throws<SceneLoadException>(() => host.Frame());
        Assert.Contains("broken", ex.Message);
        // The cause's own text is carried into the outer message, so the faulty field can be read
        // there directly.
        Assert.Contains("numSec", ex.Message);
    }
}
