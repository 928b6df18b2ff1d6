/*
 * Checks that a root object handed to KeepAcrossLoads outlives scene changes with its children,
 * routines and delayed calls intact. A Keeper on a child of the kept object counts what happens to
 * it, while a second Keeper on an ordinary object shows what a load normally destroys. The
 * constructor registers scenes A and B and loads A, so each test begins inside a loaded scene.
 */
using System.Collections;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>Counts its updates, its routine's ticks, its delayed call and its destruction.</summary>
public class Keeper : Component
{
    public int Updates, Ticks, Delayed, Destroyed;
    protected internal override void Start()
    {
        // Both timers begin with the first frame, not when the component is added.
        StartRoutine(Tick());
        Invoke(nameof(Late), 1.5f);
    }
    protected internal override void Update() => Updates++;
    protected internal override void OnDestroy() => Destroyed++;
    void Late() => Delayed++;
    IEnumerator Tick()
    {
        while (true)
        {
            yield return new WaitForRealSeconds(0.5f);
            Ticks++;
        }
    }
}

public class PersistentLayerTests : IDisposable
{
    readonly HeadlessHost host = new();

    public PersistentLayerTests()
    {
        host.World.Scenes.Register("A", _ => new GameObject("InA"));
        host.World.Scenes.Register("B", _ => new GameObject("InB"));
        host.LoadScene("A");
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void An_Object_Kept_Across_Loads_Keeps_Its_Children_Updates_Routines_And_Delayed_Calls()
    {
        var root = new GameObject("Overlay");
        var child = new GameObject("Part");
        child.Transform.SetParent(root.Transform);
        var keeper = child.AddComponent<Keeper>();
        var scoped = new GameObject("Scoped").AddComponent<Keeper>();
        // Only the root is handed over; the child carrying the Keeper has to follow it.
        host.World.Scenes.KeepAcrossLoads(root);
        // Long enough for Start to run, so the routine and the delayed call are both pending when
        // the first load comes.
        host.RunFor(0.2);

        host.LoadScene("B");
        host.RunFor(2.0);
        host.LoadScene("A");
        host.RunFor(0.1);

        Assert.Same(host.World.Scenes.Persistent, child.Scene);
        Assert.False(root.IsDestroyed);
        Assert.Equal(0, keeper.Destroyed);
        // The runs add up to 2.3 s, giving ticks near 0.5, 1.0, 1.5 and 2.0 s; the range leaves
        // room for one more.
        Assert.InRange(keeper.Ticks, 4, 5);          // its routine ran on through two loads
        Assert.Equal(1, keeper.Delayed);
        // At 60 frames a second, 2.3 s is about 138 updates.
        Assert.True(keeper.Updates > 100);
        Assert.Equal(1, scoped.Destroyed);           // an ordinary object went with its scene
        Assert.Null(GameObject.Find("Part"));        // the loaded scene's look-ups do not see the layer
        Assert.NotNull(GameObject.Find("InA"));

        host.World.Dispose();
        Assert.Equal(1, keeper.Destroyed);           // closing the world takes the layer too
    }

    [Fact]
    public void Only_A_Root_Object_Can_Be_Kept_Across_Loads()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        var error = Assert.Throws<ArgumentException>(() => host.World.Scenes.KeepAcrossLoads(child));
        // The message gives the path from the root, not just the object's name.
        Assert.Contains("Root/Child", error.Message, StringComparison.Ordinal);
    }
}
