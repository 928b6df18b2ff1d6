using System.Numerics;
using Pillion.Engine;
using static Pillion.Engine.UIBuilder;

namespace Pillion.Packages.Ads;

/// <summary>Small builders for the house-ad screens (engine UI only).</summary>
internal static class AdUi
{
    // opaque: nothing of the screen behind may show through an ad
    public static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 1f);
    public static readonly Color Muted = new(0.7f, 0.74f, 0.8f);

    /// <summary>A simple side view of a bike: two wheels, a frame, a seat and handlebars.</summary>
    public static void BikeArt(GameObject parent, Color accent)
    {
        var tyre = new Color(0.05f, 0.05f, 0.06f);
        Wheel(parent, "RearWheel", new Vector2(70, 140), tyre, accent);
        Wheel(parent, "FrontWheel", new Vector2(230, 140), tyre, accent);
        Image(Rect(parent, "Frame", Vector2.Zero, new Vector2(80, 96), new Vector2(150, 30)), accent, 12, false);
        Image(Rect(parent, "Tank", Vector2.Zero, new Vector2(120, 78), new Vector2(70, 30)), accent * 0.8f, 14, false);
        Image(Rect(parent, "Seat", Vector2.Zero, new Vector2(70, 84), new Vector2(64, 14)), new Color(0.12f, 0.12f, 0.14f), 7, false);
        Image(Rect(parent, "Fork", Vector2.Zero, new Vector2(212, 70), new Vector2(12, 76)), new Color(0.75f, 0.77f, 0.8f), 5, false);
        Image(Rect(parent, "Bars", Vector2.Zero, new Vector2(196, 62), new Vector2(44, 10)), new Color(0.75f, 0.77f, 0.8f), 5, false);
    }

    static void Wheel(GameObject parent, string name, Vector2 center, Color tyre, Color hub)
    {
        const float d = 96;
        var w = Rect(parent, name, Vector2.Zero, center - new Vector2(d / 2), new Vector2(d));
        var image = Image(w, tyre, d / 2, false);
        image.OutlineWidth = 6;
        image.OutlineColor = new Color(0.3f, 0.3f, 0.33f);
        Image(Rect(w, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30)), hub, 15, false);
    }
}

