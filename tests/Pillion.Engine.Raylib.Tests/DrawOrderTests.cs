using System.Numerics;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>Opaque static parts are drawn nearest first, with flat parts below the eye (the ground) after all standing ones.</summary>
public sealed class DrawOrderTests
{
    static readonly Vector3 Eye = new(0f, 40f, 150f);

    static Bounds Box(float x, float z, float height, float size = 8f) =>
        new(new Vector3(x - size / 2, 0f, z - size / 2), new Vector3(x + size / 2, height, z + size / 2));

    [Theory]
    // a nearer block before a farther one
    [InlineData(0f, 120f, 10f, 0f, -100f, 10f)]
    // a low near block before a tall far tower: the nearest point decides
    [InlineData(10f, 100f, 3f, 0f, -150f, 38f)]
    // every block, however far, before the ground right under the eye
    [InlineData(0f, -200f, 5f, 0f, 150f, 0.02f)]
    public void TheFirstIsDrawnFirst(float x1, float z1, float h1, float x2, float z2, float h2)
    {
        var first = h1 > DrawOrder.FlatHeight ? Box(x1, z1, h1) : Box(x1, z1, h1, 1400f);
        var second = h2 > DrawOrder.FlatHeight ? Box(x2, z2, h2) : Box(x2, z2, h2, 1400f);
        Assert.True(DrawOrder.Key(first, Eye, true) < DrawOrder.Key(second, Eye, true));
    }

    [Fact]
    public void FlatPartsBelowTheEye_AreDrawnNearestFirstAmongThemselves()
    {
        var near = new Bounds(new Vector3(-16f, 0f, 120f), new Vector3(16f, 0.1f, 152f));
        var far = new Bounds(new Vector3(-16f, 0f, -200f), new Vector3(16f, 0.1f, -168f));
        Assert.True(DrawOrder.Key(near, Eye, true) < DrawOrder.Key(far, Eye, true));
    }

    [Fact]
    public void AFlatPartAboveTheEye_IsOrderedByDistanceLikeAnyOther()
    {
        // a roof seen from below (a bridge deck over the street) can hide what lies beyond it
        var eye = new Vector3(0f, 1.5f, 0f);
        var deck = new Bounds(new Vector3(-5f, 6f, 10f), new Vector3(5f, 6.3f, 20f));
        var farBlock = Box(0f, 300f, 20f);
        Assert.True(DrawOrder.Key(deck, eye, true) < DrawOrder.Key(farBlock, eye, true));
    }

    [Fact]
    public void ATexturedPart_KeepsItsPlaceAmongTheFlatParts()
    {
        // a sign with see-through texels 60 m away, the ground under the eye and a street 100 m away:
        // the ground still goes first, so it shows through the sign, and an opaque block before all
        var sign = Box(0f, 90f, 4f);
        var ground = Box(0f, 150f, 0.02f, 64f);
        var street = new Bounds(new Vector3(-8f, 0f, 30f), new Vector3(8f, 0.1f, 50f));
        var block = Box(0f, -200f, 10f);
        Assert.True(DrawOrder.Key(ground, Eye, true) < DrawOrder.Key(sign, Eye, false));
        Assert.True(DrawOrder.Key(sign, Eye, false) < DrawOrder.Key(street, Eye, true));
        Assert.True(DrawOrder.Key(block, Eye, true) < DrawOrder.Key(ground, Eye, true));
    }

    [Fact]
    public void PartsWithShadowLookupsGoFirst_WithinTheStandingAndWithinTheFlatOnes()
    {
        var near = Box(0f, 120f, 10f);
        var far = Box(0f, -100f, 10f);
        var ground = Box(0f, 150f, 0.02f, 64f);
        // a standing part without lookups (a block outside the map) after one with them, however near
        Assert.True(DrawOrder.Key(far, Eye, true, shadowed: true) < DrawOrder.Key(near, Eye, true, shadowed: false));
        // but before every flat part
        Assert.True(DrawOrder.Key(near, Eye, true, shadowed: false) < DrawOrder.Key(ground, Eye, true, shadowed: true));
        // and distance still orders parts of one kind, within a few squared metres (flat, without lookups: the last group)
        var a = Box(0f, 140f, 0.02f, 2f);
        var b = Box(0f, 140.5f, 0.02f, 2f);
        Assert.True(DrawOrder.Key(b, new Vector3(0f, 1f, 150f), true) < DrawOrder.Key(a, new Vector3(0f, 1f, 150f), true));
    }
}
