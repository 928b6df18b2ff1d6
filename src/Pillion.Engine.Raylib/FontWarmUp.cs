using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// The font sizes a newly loaded scene's texts draw at, shown or hidden, loaded one a frame from
/// its first frame on, so a readout that first shows mid-ride (the speed and the distance) does
/// not load its font then (a load is several milliseconds and some 60-80 KB).
/// </summary>
sealed class FontWarmUp
{
    Scene? scene;
    readonly Queue<(bool bold, float size)> pending = new();

    /// <summary>Queues the sizes of <paramref name="world"/>'s scene when it is not the one seen last.</summary>
    public void Notice(World world)
    {
        var active = world.Scenes.ActiveScene;
        if (active == scene) return;
        scene = active;
        pending.Clear();
        foreach (var s in Sizes(GameObject.FindObjectsOfType<UIText>(includeInactive: true), world.UI.ScreenSize)) pending.Enqueue(s);
    }

    /// <summary>The next size to load, if any is left.</summary>
    public bool TryNext(out (bool bold, float size) next) => pending.TryDequeue(out next);

    /// <summary>The sizes in pixels <paramref name="texts"/> draw at on a screen of <paramref name="screen"/> (by their canvas's scale), each font size once.</summary>
    internal static List<(bool bold, float size)> Sizes(IEnumerable<UIText> texts, Vector2 screen)
    {
        var sizes = new List<(bool, float)>();
        var seen = new HashSet<(bool, int)>();
        foreach (var t in texts)
        {
            var canvas = t.GetComponentInParent<Canvas>();
            if (canvas == null) continue;
            float size = t.FontSize * canvas.ScaleFor(screen);
            if (size >= 1f && seen.Add((t.Bold, FontCache.Quantize(size)))) sizes.Add((t.Bold, size));
        }
        return sizes;
    }
}
