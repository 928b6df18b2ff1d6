using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// One headless frame of a city-sized scene: 2,000 static building boxes on a ground slab, 50
/// dynamic crates (half resting, half shuttling along the streets) and 300 components with a
/// trivial update. Goal: median at most 1 ms per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class FrameBenchmark
{
    World world = null!;

    /// <summary>Counts its updates; stands for the game's many small behaviours.</summary>
    sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    /// <summary>Drives a crate back and forth along X at 3 m/s, turning every two seconds.</summary>
    sealed class Shuttle : Component
    {
        Rigidbody? body;
        float clock;
        protected internal override void Start() => body = GetComponent<Rigidbody>();
        protected internal override void FixedUpdate()
        {
            clock += Time.DeltaTime;
            var v = body!.Velocity;
            body.Velocity = new Vector3((clock % 4f) < 2f ? 3f : -3f, v.Y, v.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock() });
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(900, 1, 1100);
        // 40 x 50 blocks, 12 m wide on a 20 m pitch: 8 m streets
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 50; z++)
            {
                var block = new GameObject($"block_{x}_{z}") { IsStatic = true };
                float height = 6 + (x * 7 + z * 13) % 30;
                block.Transform.Position = new Vector3(-400 + x * 20, height / 2, -500 + z * 20);
                block.AddComponent<BoxCollider>().Size = new Vector3(12, height, 12);
            }
        // crates in the streets between blocks (street centres at x = -390 + 20 i)
        for (int i = 0; i < 50; i++)
        {
            var crate = new GameObject($"crate_{i}");
            crate.Transform.Position = new Vector3(-390 + 20 * (i % 10), 0.5f, -490 + 20 * (i / 10) + 10);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crate.AddComponent<Rigidbody>().Mass = 20;
            if (i % 2 == 1) crate.AddComponent<Shuttle>();
        }
        for (int i = 0; i < 300; i++) new GameObject($"ticker_{i}").AddComponent<Ticker>();
        for (int i = 0; i < 180; i++) world.Frame(1.0 / 60.0); // settle: resting crates fall asleep
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame() => world.Frame(1.0 / 60.0);
}
