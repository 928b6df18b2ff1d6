/*
 * Checks that the initialiser passed to AddComponent runs before the component's first lifecycle
 * step, both in a running game and in a scene build. Configured records its settings at each step,
 * so the tests can compare what Awake, OnEnable and Start saw and in which order they ran.
 */
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>Notes what its settings were when each lifecycle step ran.</summary>
public class Configured : Component
{
    public int Lanes;
    public string Label = "";
    public readonly List<string> Seen = new();
    protected internal override void Awake() => Seen.Add($"Awake {Lanes} {Label}");
    protected internal override void OnEnable() => Seen.Add($"OnEnable {Lanes} {Label}");
    protected internal override void Start() => Seen.Add($"Start {Lanes} {Label}");
}

public class AddComponentInitTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false)] // added while the game runs: awake at once
    [InlineData(true)]  // added in a scene build: awake at the end of the build
    public void Fields_Set_By_The_Initialiser_Are_Seen_From_Awake_On(bool inSceneBuild)
    {
        Configured? made = null;
        // Reading the object's name inside the initialiser shows that the component is already
        // attached when it runs.
        void Make() => made = new GameObject("road").AddComponent<Configured>(c => { c.Lanes = 4; c.Label = c.GameObject.Name; });
        if (inSceneBuild)
        {
            host.World.Scenes.Register("street", _ => Make());
            host.LoadScene("street");
        }
        else
        {
            host.RunFrames(1);
            Make();
            host.RunFrames(1);
        }
        // Comparing the whole list also proves that each step ran once and in this order.
        Assert.Equal(["Awake 4 road", "OnEnable 4 road", "Start 4 road"], made!.Seen);
    }

    [Fact]
    public void An_Initialiser_Can_Leave_The_Component_Disabled_And_One_That_Throws_Adds_Nothing()
    {
        var go = new GameObject("lamp");
        var off = go.AddComponent<Configured>(c => c.Enabled = false);
        // Awake runs even for a disabled component, but OnEnable does not. The label is empty,
        // hence the trailing space.
        Assert.Equal(["Awake 0 "], off.Seen);

        var ex = Assert.Throws<InvalidDataException>(() => go.AddComponent<Configured>(_ => throw new InvalidDataException("no lanes")));
        Assert.Equal("no lanes", ex.Message);
        // The component whose initialiser threw must be found neither on its object nor by a
        // search of the scene.
        Assert.Same(off, Assert.Single(go.GetComponents<Configured>()));
        Assert.Same(off, GameObject.FindObjectOfType<Configured>(includeInactive: true));
    }
}
