using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Paths;

namespace Pillion.Bench;

/// <summary>
/// One headless frame of city traffic: 40 kinematic cars driving closed loops round a grid of
/// blocks (each with its follower, wheels, random stops, a zone in front and giving way at the
/// crossings it passes) and 40 walkers on the pavements with their crossing zones.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class TrafficBenchmark
{
    World world = null!;

    /// <summary>Whether the movers carry their components; without them the frame holds only the bodies and zones, standing.</summary>
    [Params(true, false)]
    public bool Movers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock() });
        world.Services.Set<Random>(new Random(7));
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(1000, 1, 1000);

        // a 5 by 5 grid of crossings 60 m apart, two-way streets between them
        var graph = new LaneGraph();
        var nodes = new int[5, 5];
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++) nodes[x, z] = graph.AddNode(new Vector3(x * 60, 0, z * 60));
        for (int x = 0; x < 5; x++)
            for (int z = 0; z < 5; z++)
            {
                if (x < 4) graph.AddStreet(nodes[x, z], nodes[x + 1, z], laneOffset: 2f);
                if (z < 4) graph.AddStreet(nodes[x, z], nodes[x, z + 1], laneOffset: 2f);
            }
        var rights = new JunctionRights();
        var crossings = graph.Junctions.Select(n => ((object)n, graph.Nodes[n].Position)).ToArray();
        int Lane(int a, int b) => graph.Lanes.Single(l => l.From == a && l.To == b).Id;

        for (int i = 0; i < 40; i++)
        {
            // round one block, clockwise, 240 m
            int bx = i % 4, bz = i / 4 % 4;
            int a = nodes[bx, bz], b = nodes[bx, bz + 1], c = nodes[bx + 1, bz + 1], d = nodes[bx + 1, bz];
            var loop = graph.PathAlong(new[] { Lane(a, b), Lane(b, c), Lane(c, d), Lane(d, a) }, closed: true);
            var car = new GameObject($"car_{i}") { Tag = "Traffic" };
            car.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
            car.AddComponent<BoxCollider>(box => { box.Size = new Vector3(1.8f, 1.4f, 4f); box.Center = new Vector3(0, 0.8f, 0); });
            car.AddComponent<BoxCollider>(box => { box.IsTrigger = true; box.Size = new Vector3(3, 2, 6); box.Center = new Vector3(0, 1, 5); });
            if (!Movers) { car.Transform.Position = loop.PositionAt(0); }
            else car.AddComponent<PathFollower>(f => { f.Path = loop; f.Speed = 8f + i % 5; f.StartPoint = i / 16; });
            var tc = Movers ? car.AddComponent<TrafficCarController>() : new TrafficCarController();
            var tyres = new GameObject[4];
            for (int t = 0; t < 4; t++) { tyres[t] = new GameObject($"tyre_{t + 1}"); tyres[t].Transform.SetParent(car.Transform, false); }
            (tc.tyre_1, tc.tyre_2, tc.tyre_3, tc.tyre_4) = (tyres[0], tyres[1], tyres[2], tyres[3]);
            if (Movers)
            {
                car.AddComponent<TraficTrigger>();
                car.AddComponent<GiveWay>(g => g.Rights = rights).SetJunctions(crossings);
            }

            // a walker on the pavement beside the block, crossing at its corner
            var walker = new GameObject($"walker_{i}");
            walker.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
            walker.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 4f; });
            new GameObject("figure").Transform.SetParent(walker.Transform, false);
            var corner = new Vector3(bx * 60 + 8, 0, bz * 60 + 8);
            walker.Transform.Position = corner;
            if (!Movers) continue;
            walker.AddComponent<PathFollower>(f => { f.Path = new WaypointPath(new[] { corner, corner + new Vector3(44, 0, 0), corner + new Vector3(44, 0, 44) }, closed: true); f.Speed = 1.4f; f.Upright = true; });
            walker.AddComponent<TrafficCarController>();
            walker.AddComponent<CharacterManagerController>();
        }
        for (int f = 0; f < 300; f++) world.Frame(1 / 60.0); // settled: every car under way, stops and holds among them
    }

    [Benchmark(Description = "frame: 40 cars and 40 walkers")]
    public void Frame() => world.Frame(1 / 60.0);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
