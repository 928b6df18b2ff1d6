using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pillion.Content;
using Pillion.Content.Autoplay;
using Pillion.Engine;
using Pillion.Packages.Minimap;

namespace Pillion.Bench;

/// <summary>
/// The HUD's own work in one frame of a city ride, as the window does it: the minimap's point icon
/// moves (it does on every frame of a ride), the input is polled, the input step hit-tests the pointer and reads the
/// navigation keys, and the draw lays the canvases out. Job 1 is loaded and ridden 4 s first, so the
/// HUD is the riding one (timer, coins, readouts, minimap, on-screen controls).
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class HudFrameBenchmark
{
    HeadlessHost host = null!;
    UIRect icon = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = CityLoads.Riding(1);
        icon = GameObject.FindObjectOfType<MiniMap>()!.PointIcon!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Frame()
    {
        host.World.Input.BeginFrame();
        icon.AnchoredPosition = new Vector2((frame++ & 1) == 0 ? 30f : 31f, 40f);
        host.World.UI.ProcessInput();
        return host.World.UI.Layout().Count;
    }
}
