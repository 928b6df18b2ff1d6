using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>The slice loaded headless, with the objective closed as a player would (Enter), so the job's timer runs.</summary>
public static class Slice
{
    public static HeadlessHost Start(int taxi = 1)
    {
        var host = Play.Load(TaxiSliceScene.Name, mode: 0, level: 1, settings: s => s.SetInt("CurrentTaxi", taxi));
        host.RunFor(1.0); // the objective shows
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        host.RunFor(0.5);
        return host;
    }
}
