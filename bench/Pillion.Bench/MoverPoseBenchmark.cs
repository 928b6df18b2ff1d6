using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// The city's movers placed and read in one step: 73 movers of 11 transforms each under a
/// parent at the identity (as under "Traffic" and "Pedestrians"), each placed in world space, its
/// pose read back as the pilot and the gaps read it, and the parts of every third one (those a
/// camera sees) read for drawing.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MoverPoseBenchmark
{
    World world = null!;
    Transform[] movers = null!;
    float step;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock() });
        var parent = new GameObject("Traffic").Transform;
        movers = new Transform[73];
        for (int i = 0; i < movers.Length; i++)
        {
            var mover = new GameObject($"mover_{i}").Transform;
            mover.SetParent(parent, false);
            for (int c = 0; c < 10; c++)
            {
                var part = new GameObject($"part_{c}").Transform;
                part.SetParent(mover, false);
                part.LocalPosition = new Vector3(c * 0.1f, 0.5f, 0);
            }
            movers[i] = mover;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public float PlaceAndRead()
    {
        step += 0.01f;
        float sum = 0;
        for (int i = 0; i < movers.Length; i++)
        {
            var mover = movers[i];
            mover.SetPositionAndRotation(new Vector3(i * 3 + step, 0, 100 - step), Quaternion.CreateFromAxisAngle(Vector3.UnitY, step + i));
            sum += mover.Position.X + mover.Rotation.Y;
            if (i % 3 != 0) continue;
            for (int c = 0; c < mover.ChildCount; c++) sum += mover.GetChild(c).LocalToWorldMatrix.M41;
        }
        return sum;
    }
}
