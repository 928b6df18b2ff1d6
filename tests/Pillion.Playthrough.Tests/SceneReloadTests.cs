using System.Reflection;
using System.Runtime.CompilerServices;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>RESTART from the pause dialog over and over: each load lets the scene before it go.</summary>
public class SceneReloadTests
{
    [Fact]
    public void Fifty_Restarts_Of_The_Slice_Leave_No_Old_Scene_Reachable()
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("ModeSelection", 0);
        host.World.Settings.SetInt("CurrentLevel", 1);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.World.Scenes.LoadScene(TaxiSliceScene.Name); // (not host.LoadScene: its result would stay on this stack)
        host.Frame();
        var scenes = new List<WeakReference>();
        for (int i = 0; i < 50; i++) scenes.Add(RideThenRestart(host));
        host.RunFor(0.5);

        // every scene before the loaded one is gone; then a scene without hubs or a bike lets go of the last
        AssertCollected(host, scenes);
        host.World.Scenes.LoadScene("Placeholder");
        host.RunFrames(3);
        AssertCollected(host, scenes);
    }

    /// <summary>One round as a player plays it: the objective, a short ride, a pause, RESTART.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference RideThenRestart(HeadlessHost host)
    {
        var scene = host.World.Scenes.ActiveScene;
        Assert.Equal(TaxiSliceScene.Name, scene.Name);
        host.RunFor(1.0); // the objective shows
        host.Input.Press(Key.Enter); host.Frame(); host.Input.Release(Key.Enter);
        host.Input.Press(Key.Up); host.RunFor(0.5); host.Input.Release(Key.Up);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.ShowPauseDialog();
        host.Frame();
        ui.RestartLevel();
        host.Frame(); // the new scene is in place
        Assert.NotSame(scene, host.World.Scenes.ActiveScene);
        return new WeakReference(scene);
    }

    static void AssertCollected(HeadlessHost host, List<WeakReference> scenes)
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        int alive = scenes.Count(r => r.IsAlive);
        if (alive == 0) return;
        var held = scenes.Select(r => r.Target).OfType<Scene>().ToHashSet();
        var roots = StaticFields().Append(("world", (object?)host.World));
        Assert.Fail($"{alive} old scenes ({string.Join(", ", scenes.Select((r, i) => (r, i)).Where(p => p.r.IsAlive).Select(p => p.i))}) are still reachable:\n" + string.Join("\n", PathsTo(roots, o => o is Scene s && held.Contains(s))));
    }

    // ---- where a leak is held from, for the failure message ----

    static IEnumerable<(string, object?)> StaticFields() =>
        AppDomain.CurrentDomain.GetAssemblies().Where(a => a.GetName().Name!.StartsWith("Pillion", StringComparison.Ordinal))
            .SelectMany(a => a.GetTypes()).Where(t => !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(f => !f.FieldType.IsPrimitive).Select(f => ($"{t.Name}.{f.Name}", f.GetValue(null))));

    /// <summary>The first few reference paths (breadth first, through fields and arrays) from the roots to a target.</summary>
    static List<string> PathsTo(IEnumerable<(string name, object? value)> roots, Func<object, bool> target)
    {
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var queue = new Queue<(object o, string path)>();
        var found = new List<string>();
        foreach (var (name, value) in roots) if (value != null && seen.Add(value)) queue.Enqueue((value, name));
        while (queue.Count > 0 && found.Count < 5)
        {
            var (o, path) = queue.Dequeue();
            if (target(o)) { found.Add(path); continue; }
            var type = o.GetType();
            if (o is string or Type or MemberInfo or Pointer) continue;
            if (o is Array array)
            {
                if (type.GetElementType()!.IsPrimitive) continue;
                int i = 0;
                foreach (var e in array) if (e != null && seen.Add(e)) queue.Enqueue((e, $"{path}[{i++}]"));
                continue;
            }
            for (var t = type; t != null; t = t.BaseType)
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.FieldType.IsPrimitive || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
                    if (f.GetValue(o) is { } v && !v.GetType().IsPrimitive && seen.Add(v)) queue.Enqueue((v, $"{path} -> {t.Name}.{f.Name}"));
                }
        }
        return found;
    }
}
