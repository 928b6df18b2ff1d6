using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Bench;

/// <summary>
/// The city's load, cold and again: loads "GamePlay" headless <c>loads</c> times in one process
/// (the first load pays for the code's first compile, the later ones are what a RESTART costs)
/// and prints the load's timing lines. Run with
/// `dotnet run -c Release --project bench/Pillion.Bench -- loads [count]`.
/// </summary>
public static class CityLoads
{
    /// <summary>A headless host with the content scenes, set to city job <paramref name="level"/> (nothing loaded yet).</summary>
    public static HeadlessHost Host(int level = 1)
    {
        var host = new HeadlessHost();
        host.World.Settings.SetInt("ModeSelection", 0);
        host.World.Settings.SetInt("CurrentLevel", level);
        ContentScenes.RegisterAll(host.World.Scenes);
        return host;
    }

    /// <summary>City job <paramref name="level"/> loaded and ridden by the autopilot for <paramref name="seconds"/> of game time, so a benchmark counts riding frames.</summary>
    public static HeadlessHost Riding(int level, double seconds = 4.0)
    {
        var host = Host(level);
        host.LoadScene(CityScene.Name);
        new GameObject("Autopilot").AddComponent<Pillion.Content.Autoplay.CityAutopilot>();
        host.RunFor(seconds);
        return host;
    }

    public static void Run(int loads)
    {
        Log.Line += (_, line) => { if (line.StartsWith("Load of", StringComparison.Ordinal) || line.StartsWith("First frame", StringComparison.Ordinal)) Console.WriteLine(line); };
        using var host = Host();
        for (int i = 0; i < loads; i++)
        {
            host.World.Scenes.LoadScene(CityScene.Name);
            host.RunFrames(3);
        }
    }
}
