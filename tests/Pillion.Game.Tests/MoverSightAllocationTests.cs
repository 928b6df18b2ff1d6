/*
 * Runs a street with two cameras and a MoverSight for one second, then counts the bytes this
 * thread allocates over a second more and expects none.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The movers' sight takes each camera's view every frame without making anything: its frames allocate nothing.</summary>
public class MoverSightAllocationTests
{
    [Fact]
    public void The_Movers_Sight_Looks_Through_The_Cameras_Every_Frame_Without_Allocating()
    {
        using var s = new StreetFixture();
        foreach (var (name, z) in new[] { ("Camera", -100f), ("Minimap", 0f) })
        {
            var cam = new GameObject(name, s.World);
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, z);
        }
        var street = new GameObject("Traffic", s.World);
        street.AddComponent<MoverSight>();
        // This first second takes the one-time allocations of starting up, so the second run
        // counts only what repeats.
        s.RunGame(1f);

        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.RunGame(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
