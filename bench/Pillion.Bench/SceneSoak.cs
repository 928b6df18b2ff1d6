using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Bench;

/// <summary>
/// The RESTART soak: loads the slice scene 200 times headless, each time riding it a second as a
/// player would and restarting from the pause dialog, and prints every 20 loads the resident size,
/// the managed heap after a full collection and how many of the scenes it left are still alive.
/// Run with `dotnet run -c Release --project bench/Pillion.Bench -- soak [loads]`. Goal: after the
/// first rounds both sizes stay flat and no scene that was left is alive. bench/window-restart-soak.sh
/// does the same through the real window with keys.
/// </summary>
public static class SceneSoak
{
    /// <summary>One round: the objective closed, half a second of throttle, pause, RESTART; returns the scene it left.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference RideThenRestart(HeadlessHost host)
    {
        var left = new WeakReference(host.World.Scenes.ActiveScene);
        host.RunFor(0.6); // the objective shows
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        host.Input.Press(Key.Up); host.RunFor(0.5); host.Input.Release(Key.Up);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.ShowPauseDialog();
        host.Frame();
        ui.RestartLevel();
        host.Frame();
        return left;
    }

    public static void Run(int loads)
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("ModeSelection", 0);
        host.World.Settings.SetInt("CurrentLevel", 1);
        ContentScenes.RegisterAll(host.World.Scenes);
        var scenes = new List<WeakReference>();
        host.World.Scenes.LoadScene(TaxiSliceScene.Name);
        host.Frame();
        var ic = CultureInfo.InvariantCulture;
        Console.WriteLine("loads  resident MB  managed MB  old scenes alive");
        Report(0);
        for (int i = 1; i <= loads; i++)
        {
            scenes.Add(RideThenRestart(host));
            if (i % 20 == 0) Report(i);
        }

        void Report(int done) // the old scenes still alive: 0 when nothing leaks
        {
            long managed = GC.GetTotalMemory(forceFullCollection: true);
            GC.WaitForPendingFinalizers();
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(ic, $"{done,5}  {self.WorkingSet64 / 1048576.0,11:0.0}  {managed / 1048576.0,10:0.0}  {scenes.Count(r => r.IsAlive),16}"));
        }
    }
}
