/*
 * Pins down the order in which components are awoken, enabled, started, updated, disabled and
 * destroyed. Journal components append each call to one static list, and the tests compare that
 * list with the expected sequence after stepping a HeadlessHost frame by frame. The list is
 * replaced before each test, and a journal's label must be chosen before the component is made,
 * because Awake can run inside AddComponent. Other components throw from Update or create objects
 * in Start, to show how a frame copes with that.
 */
using System.Collections;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>Writes each lifecycle call to a shared journal.</summary>
public class Journal : Component
{
    /// <summary>
    /// Static, so the order of calls between different components shows too.
    /// </summary>
    public static List<string> Calls = new();
    /// <summary>Label for the next journal made (awake runs before a caller could set a field).</summary>
    public static string NextLabel = "";
    /// <summary>
    /// Read once at construction; changing NextLabel later does not rename a journal already made.
    /// </summary>
    public string Label = NextLabel;
    protected internal override void Awake() => Calls.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Calls.Add($"{Label}.OnEnable");
    protected internal override void OnDisable() => Calls.Add($"{Label}.OnDisable");
    protected internal override void Start() => Calls.Add($"{Label}.Start");
    protected internal override void Update() => Calls.Add($"{Label}.Update");
    protected internal override void LateUpdate() => Calls.Add($"{Label}.LateUpdate");
    protected internal override void OnDestroy() => Calls.Add($"{Label}.OnDestroy");
}

/// <summary>
/// These two add nothing but a type of their own, which SetStartOrder needs to tell them from a
/// plain Journal.
/// </summary>
public class FirstStarter : Journal { }
public class SecondStarter : Journal { }

public class Thrower : Component
{
    public int Updates;
    /// <summary>
    /// Counts before it throws, so Updates tells how often the engine tried the call.
    /// </summary>
    protected internal override void Update() { Updates++; throw new InvalidOperationException("boom"); }
}

public class LifecycleTests : IDisposable
{
    readonly HeadlessHost host = new();
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the calls of another.
    /// </summary>
    public LifecycleTests() => Journal.Calls = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The label goes in first because an active object runs Awake before AddComponent returns.
    /// </summary>
    static Journal Add(GameObject go, string label) { Journal.NextLabel = label; return go.AddComponent<Journal>(); }

    [Fact]
    public void Component_Order_Is_Awake_Enable_Then_Start_Before_First_Update()
    {
        var go = new GameObject("a");
        Add(go, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Journal.Calls);
        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Journal.Calls);
        host.Frame();
        // Five calls so far, and the second frame adds only Update and LateUpdate.
        Assert.Equal(7, Journal.Calls.Count);
        Assert.Equal(1, Journal.Calls.Count(c => c == "a.Start"));
    }

    [Fact]
    public void Activation_Follows_The_Parent_And_Awake_Waits_For_First_Activation()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        // The parent is switched off before the journal is added, so its Awake has to wait.
        parent.SetActive(false);
        Add(child, "c");
        Assert.Empty(Journal.Calls); // inactive: not awoken yet
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, Journal.Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable", "c.OnDisable", "c.OnEnable" }, Journal.Calls);

        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true); // child stays inactive by its own flag
        // Still the entry from child.SetActive(false): switching the parent off and on added no
        // call.
        Assert.Equal("c.OnDisable", Journal.Calls[^1]);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Disabled_Component_Starts_When_Enabled_And_Skips_Update_While_Disabled()
    {
        var go = new GameObject("a");
        var j = Add(go, "a");
        // OnEnable has already run inside Add, so this logs OnDisable while Start is still
        // pending.
        j.Enabled = false;
        host.RunFrames(2);
        Assert.DoesNotContain("a.Start", Journal.Calls);
        j.Enabled = true;
        host.Frame();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Journal.Calls);
    }

    [Fact]
    public void Scene_Start_Order_Puts_Listed_Types_First_In_Their_Order()
    {
        host.World.Scenes.Register("ordered", scene =>
        {
            scene.SetStartOrder(typeof(FirstStarter), typeof(SecondStarter));
            // Labels can be set after AddComponent here because a scene under construction holds
            // Awake back until its build returns. The objects are made in the reverse of the
            // expected order, so creation order alone could not pass.
            var a = new GameObject("a"); a.AddComponent<Journal>().Label = "plain";
            var b = new GameObject("b"); b.AddComponent<SecondStarter>().Label = "second";
            var c = new GameObject("c"); c.AddComponent<FirstStarter>().Label = "first";
        });
        host.LoadScene("ordered");
        var starts = Journal.Calls.Where(c => c.EndsWith(".Start")).ToArray();
        // Types not in the list start after the listed ones.
        Assert.Equal(new[] { "first.Start", "second.Start", "plain.Start" }, starts);
        // awake comes after the whole scene is built, so fields set by the builder are visible
        Assert.Equal(new[] { "first.Awake", "first.OnEnable", "second.Awake", "second.OnEnable", "plain.Awake", "plain.OnEnable" },
            Journal.Calls.Where(c => !c.EndsWith(".Start") && !c.EndsWith("Update")).ToArray());
    }

    [Fact]
    public void A_Throwing_Update_Is_Logged_And_The_Frame_Goes_On()
    {
        var errors = new List<string>();
        void OnLine(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Log.Line is static, so the handler must come off in the finally block or it would go on
        // collecting after this test.
        Log.Line += OnLine;
        try
        {
            var bad = new GameObject("bad").AddComponent<Thrower>();
            var good = new GameObject("good");
            Add(good, "g");
            host.RunFrames(2);
            Assert.Equal(2, bad.Updates);
            // The throwing component was made first, and the other one still gets its update in
            // both frames.
            Assert.Equal(2, Journal.Calls.Count(c => c == "g.Update"));
            Assert.Contains(errors, e => e.Contains("bad") && e.Contains("boom"));
        }
        finally { Log.Line -= OnLine; }
    }

    [Fact]
    public void Destroy_Happens_At_Frame_End_With_Disable_And_Destroy_Callbacks()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        Add(child, "c");
        host.Frame();
        // Drops the calls of the first frame, leaving only those of the frame in which the object
        // goes.
        Journal.Calls.Clear();
        GameObject.Destroy(parent);
        // Destroy only marks the object; it lives through one more frame, which is why Update and
        // LateUpdate come before OnDisable below.
        Assert.False(parent.IsDestroyed);
        host.Frame();
        Assert.True(child.IsDestroyed);
        Assert.Equal(new[] { "c.Update", "c.LateUpdate", "c.OnDisable", "c.OnDestroy" }, Journal.Calls);
        Assert.DoesNotContain(parent, host.World.Scenes.ActiveScene.RootObjects);
        Assert.Null(GameObject.Find("c"));
    }

    [Fact]
    public void Components_Created_In_Start_Start_In_The_Same_Frame()
    {
        var spawner = new GameObject("spawner").AddComponent<Spawner>();
        host.Frame();
        Assert.Equal(new[] { "spawned.Awake", "spawned.OnEnable", "spawned.Start", "spawned.Update", "spawned.LateUpdate" }, Journal.Calls);
        Assert.NotNull(spawner);
    }

    /// <summary>
    /// The constructor body runs after the base field initialiser, so it overrides whatever
    /// NextLabel an earlier test left, and still comes before Awake.
    /// </summary>
    public class Spawned : Journal { public Spawned() => Label = "spawned"; }

    public class Spawner : Component
    {
        /// <summary>
        /// Makes the new component while the frame is already running its Start calls.
        /// </summary>
        protected internal override void Start() => new GameObject("child").AddComponent<Spawned>();
    }
}
