using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// Jitter's table of potential pairs is kept to the size its pairs need (it starts at 16,384 slots,
/// all walked every step), grows when a heap of crates makes many pairs, and shrinks once they are
/// gone; contacts are found all the while.
/// </summary>
public class PairTableTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void CrateOnTheGround_TableFitsItsPairs_AndTheCrateLands()
    {
        Scenery.Ground();
        for (int i = 0; i < 50; i++) Scenery.Box($"post{i}", new Vector3(-18 + i * 0.7f, 1, 15), new Vector3(0.3f, 2, 0.3f));
        var crate = Scenery.Box("crate", new Vector3(0, 2, 0), Vector3.One, mass: 5);
        var recorder = crate.AddComponent<ReportRecorder>();
        host.RunFrames(120);

        var (slots, pairs) = host.World.Physics.PairTableSize;
        Assert.True(slots <= PairTableTrim.FittingSize(pairs), $"{slots} slots for {pairs} pairs");
        Assert.Equal(1, recorder.Count("CollisionEnter"));
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void HeapOfCrates_TableGrowsForItsPairs_ThenShrinksWhenTheyAreGone()
    {
        Scenery.Ground();
        var crates = new List<GameObject>();
        // 10 x 10 crates in touching columns of three: hundreds of pairs
        for (int x = 0; x < 10; x++)
            for (int z = 0; z < 10; z++)
                for (int y = 0; y < 3; y++)
                    crates.Add(Scenery.Box($"crate{x}.{z}.{y}", new Vector3(x * 1.01f - 5, 0.5f + y * 1.01f, z * 1.01f - 5), Vector3.One, mass: 1));
        host.RunFrames(90);
        var (slots, pairs) = host.World.Physics.PairTableSize;
        Assert.True(pairs > 200, $"{pairs} pairs");
        Assert.True(slots >= 2 * pairs, $"{slots} slots for {pairs} pairs");
        // every crate still stands on the ground or on the one below: none fell through
        Assert.All(crates, c => Assert.True(c.Transform.Position.Y > 0.4f, $"{c.Name} at {c.Transform.Position}"));

        foreach (var c in crates.Skip(1)) GameObject.Destroy(c);
        host.RunFrames(30);
        (slots, pairs) = host.World.Physics.PairTableSize;
        Assert.True(slots <= PairTableTrim.FittingSize(pairs), $"{slots} slots for {pairs} pairs");
    }
}

/// <summary>A dynamic body destroyed in the same frame as others goes without a trace (its mass is not set after it left).</summary>
public class DestroyedBodyTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void CratesDestroyedTogether_TheNextStepsRunAndTheRestStay(int destroyed)
    {
        Scenery.Ground();
        var crates = Enumerable.Range(0, 6).Select(i => Scenery.Box($"crate{i}", new Vector3(i * 2f - 5, 0.5f, 0), Vector3.One, mass: 1)).ToList();
        host.RunFrames(30);
        foreach (var c in crates.Take(destroyed)) GameObject.Destroy(c);
        host.RunFrames(30);
        Assert.All(crates.Skip(destroyed), c => Assert.InRange(c.Transform.Position.Y, 0.45f, 0.55f));
    }
}
