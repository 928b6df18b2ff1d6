/*
 * Checks the list of renderers that UnmergedRenderers leaves over when some are already drawn as
 * merged geometry. The merged set stands in for the batches, and Of passes its Contains method
 * with a generation number that the test raises to signal a rebuild. The constructor loads a
 * static wall and a moving car, then marks only the wall as merged.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>The renderers the merged static geometry leaves to the frame, kept until the renderer set or the batches change.</summary>
public sealed class UnmergedRenderersTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly HashSet<MeshRenderer> merged = new();
    readonly UnmergedRenderers unmerged = new();
    MeshRenderer wall = null!, car = null!;

    public UnmergedRenderersTests()
    {
        host.World.Scenes.Register("Street", _ =>
        {
            wall = Renderer("wall", isStatic: true);
            car = Renderer("car", isStatic: false);
        });
        host.World.Scenes.LoadScene("Street");
        host.Frame();
        // Has to follow the scene load, since wall is null until the callback has run.
        merged.Add(wall);
    }

    public void Dispose() => host.Dispose();

    static MeshRenderer Renderer(string name, bool isStatic)
    {
        var r = new GameObject(name) { IsStatic = isStatic }.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(Vector3.One);
        return r;
    }

    IReadOnlyList<MeshRenderer> Of(int generation) => unmerged.Of(host.World.Rendering, merged.Contains, generation);

    [Fact]
    public void OnlyTheRenderersNotMerged_AreLeft()
    {
        Assert.Equal([car], Of(0));
    }

    [Fact]
    public void ARendererJoiningOrLeaving_IsSeenAtOnce()
    {
        Assert.Equal([car], Of(0));
        var coin = Renderer("coin", isStatic: false);
        host.Frame();
        Assert.Equal([car, coin], Of(0));
        // Disabling a renderer is enough to take it off the list; the object need not be
        // destroyed.
        coin.Enabled = false;
        host.Frame();
        Assert.Equal([car], Of(0));
    }

    [Fact]
    public void ARebuildOfTheBatches_IsSeenAtOnce()
    {
        Assert.Equal([car], Of(0));
        // the wall stopped being static: the next rebuild leaves it out of the batches
        merged.Remove(wall);
        // Generation 0 is unchanged, so the kept list still stands although the merged set no
        // longer holds the wall. Only generation 1 brings the wall back.
        Assert.Equal([car], Of(0));
        Assert.Equal([wall, car], Of(1));
    }
}
