/*
 * Setup builds the scene once in a world on a manual clock, and each measured call then advances
 * that world by 1/60 s and lays the UI out again. The cars' components rewrite their positions
 * during the step while the blocks stay put, so a frame mixes moved and unmoved renderers. Setup
 * itself calls the measured method to warm up, which works only because the world and scene are
 * complete by then.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// One headless frame of the render data the window backend reads: 2,000 static boxes with
/// renderers, 40 moving ones, a camera, a canvas with a text and a button laid out twice (as the
/// input step and the backend do). Goal: 0 bytes allocated per frame.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class RenderFrameBenchmark
{
    World world = null!;

    sealed class Mover : Component
    {
        /// <summary>
        /// In radians; each car starts at its own index, so the cars swing out of step.
        /// </summary>
        public float Phase;
        protected internal override void Update()
        {
            Phase += Time.DeltaTime;
            // X swings between -40 and 40, while Z is read back so that the car keeps its row: car
            // 3 stays at z = -340.
            Transform.Position = new Vector3(MathF.Sin(Phase) * 40f, 0.5f, Transform.Position.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Clock = new ManualClock() });
        var box = Mesh.Box(Vector3.One);
        for (int x = 0; x < 40; x++)
            for (int z = 0; z < 50; z++)
            {
                var block = new GameObject($"block_{x}_{z}") { IsStatic = true };
                // Centres run from x = -400 to 380 and z = -500 to 480; y = 5 is half the scaled
                // height of 10.
                block.Transform.Position = new Vector3(-400 + x * 20, 5, -500 + z * 20);
                block.Transform.LocalScale = new Vector3(12, 10, 12);
                block.AddComponent<MeshRenderer>().Mesh = box;
            }
        for (int i = 0; i < 40; i++)
        {
            var car = new GameObject($"car_{i}");
            car.Transform.Position = new Vector3(0, 0.5f, -400 + 20 * i);
            car.AddComponent<MeshRenderer>().Mesh = box;
            car.AddComponent<Mover>().Phase = i;
        }
        var cam = new GameObject("camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 30, -150);
        cam.AddComponent<Camera>();
        var canvas = new GameObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var label = new GameObject("label");
        label.Transform.SetParent(canvas.Transform);
        label.AddComponent<UIRect>().At(new Vector2(0, 0), new Vector2(20, 20), new Vector2(300, 40));
        label.AddComponent<UIText>().Text = "Fare 12.50";
        var button = new GameObject("button");
        button.Transform.SetParent(canvas.Transform);
        button.AddComponent<UIRect>().At(new Vector2(0.5f, 1), new Vector2(0, -60), new Vector2(200, 48));
        button.AddComponent<UIImage>();
        button.AddComponent<UIButton>();
        // Two seconds of game time, so first-call work such as JIT compiling is done before
        // measuring.
        for (int i = 0; i < 120; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public int Frame()
    {
        world.Frame(1.0 / 60.0);
        return world.UI.Layout().Count;
    }
}
