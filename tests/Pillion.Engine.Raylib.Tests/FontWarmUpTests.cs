using System.Numerics;
using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>A scene's texts, hidden ones too, have their font sizes loaded ahead of their first showing.</summary>
public sealed class FontWarmUpTests
{
    static UIText Text(GameObject parent, string name, float size, bool bold)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UIRect>();
        var t = go.AddComponent<UIText>();
        t.FontSize = size;
        t.Bold = bold;
        return t;
    }

    static void Hud(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Text(canvas, "Timer", 30, bold: true);
        // the riding readouts: hidden until the ride starts, one of them empty until then
        var panel = new GameObject("RidePanel");
        panel.Transform.SetParent(canvas.Transform, false);
        var speed = Text(panel, "Speed", 34, bold: true);
        speed.Text = "";
        Text(panel, "Unit", 13, bold: true);
        Text(panel, "Caption", 13, bold: true);   // the same size as the unit's: once
        Text(panel, "Help", 13, bold: false);
        panel.SetActive(false);
        // a text outside any canvas is never drawn
        new GameObject("Loose").AddComponent<UIText>().FontSize = 50;
    }

    [Theory]
    [InlineData(1280, 720, 1.0f)]
    [InlineData(2560, 1440, 2.0f)]   // the canvas scales with the window
    public void The_sizes_are_those_of_every_text_under_a_canvas_each_once(int width, int height, float scale)
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Hud", Hud);
        host.World.Scenes.LoadScene("Hud");
        host.Frame();
        var sizes = FontWarmUp.Sizes(GameObject.FindObjectsOfType<UIText>(includeInactive: true), new Vector2(width, height));
        var expected = new[] { (true, 30f), (true, 34f), (true, 13f), (false, 13f) }.Select(s => (s.Item1, s.Item2 * scale));
        Assert.Equal(expected.OrderBy(s => s.Item2).ThenBy(s => s.Item1), sizes.OrderBy(s => s.size).ThenBy(s => s.bold));
    }

    [Fact]
    public void A_newly_loaded_scene_queues_its_sizes_once()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Hud", Hud);
        host.World.Scenes.LoadScene("Hud");
        host.Frame();
        var warmUp = new FontWarmUp();
        warmUp.Notice(host.World);
        int queued = 0;
        while (warmUp.TryNext(out _)) queued++;
        Assert.Equal(4, queued);
        // the same scene again: nothing more
        warmUp.Notice(host.World);
        Assert.False(warmUp.TryNext(out _));
        // the scene loaded again is a new one
        host.World.Scenes.LoadScene("Hud");
        host.Frame();
        warmUp.Notice(host.World);
        Assert.True(warmUp.TryNext(out _));
    }
}
