/*
 * Checks that ShadowPlacement.Place snaps the sun's view to a grid of cells, so small camera moves
 * leave it unchanged and larger ones shift it. ShadowPlacement.Step gives the cell size, and
 * CellMiddle uses it to start the movement tests half a step from the cell's edges. The other
 * tests bound how far snapping moves the asked-for point off centre and tie the step to the texel
 * size.
 */
using System.Numerics;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class ShadowPlacementTests
{
    static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.52f));
    const float Radius = 45f;
    const int Size = 1024;

    [Theory]
    // a slow ride: 0.15 m a frame along the street, for 10 frames
    [InlineData(0.15f, 0f, 10)]
    // sideways and diagonally
    [InlineData(0f, 0.1f, 10)]
    [InlineData(0.08f, 0.08f, 12)]
    public void TheSunsViewStaysTheSameWhileTheCameraMovesWithinOneCell(float dx, float dz, int frames)
    {
        // start in the middle of a cell, so the moves stay inside it
        var start = CellMiddle(new Vector3(10f, 2f, -30f));
        var first = ShadowPlacement.Place(start, Sun, Radius, Size);
        // The longest ride covers 1.5 m, while the step is at least Radius / 10 = 4.5 m, leaving
        // 2.25 m to the nearest edge.
        for (int i = 1; i <= frames; i++)
        {
            var moved = ShadowPlacement.Place(start + new Vector3(dx, 0, dz) * i, Sun, Radius, Size);
            Assert.Equal(first.View, moved.View);
        }
    }

    [Fact]
    public void CrossingIntoTheNextCellMovesTheView()
    {
        var start = CellMiddle(new Vector3(10f, 2f, -30f));
        float step = ShadowPlacement.Step(Radius, Size);
        var first = ShadowPlacement.Place(start, Sun, Radius, Size);
        var far = ShadowPlacement.Place(start + new Vector3(step * 2f, 0, 0), Sun, Radius, Size);
        Assert.NotEqual(first.View, far.View);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(123.4f, 3f, -287.9f)]
    [InlineData(-511.7f, 12f, 44.2f)]
    [InlineData(2.61f, 0.5f, 2.61f)]
    public void TheAskedForPointStaysWithinHalfAStepOfTheMapsMiddle(float x, float y, float z)
    {
        var center = new Vector3(x, y, z);
        var placed = ShadowPlacement.Place(center, Sun, Radius, Size);
        var p = Vector4.Transform(new Vector4(center, 1f), placed.ViewProjection);
        // The map reaches Radius to each side of its middle, so dividing by Radius turns metres
        // into the -1..1 range; 1e-4 absorbs rounding.
        float half = ShadowPlacement.Step(Radius, Size) / 2f / Radius + 1e-4f;
        Assert.InRange(p.X, -half, half);
        Assert.InRange(p.Y, -half, half);
        // and well inside the depth range, with the sun's side in front of it
        Assert.InRange(p.Z, -1f, 1f);
    }

    [Fact]
    public void TheStepIsAWholeNumberOfTexels()
    {
        float step = ShadowPlacement.Step(Radius, Size);
        float texel = 2f * Radius / Size;
        Assert.Equal(MathF.Round(step / texel), step / texel, 3);
        Assert.InRange(step, Radius / 10f, Radius / 6f);
    }

    /// <summary>The middle of the cell <paramref name="near"/> lies in, in the sun's view.</summary>
    static Vector3 CellMiddle(Vector3 near)
    {
        var up = Vector3.UnitY;
        // With the eye at the origin this only rotates, so the cells are anchored to the world
        // origin and the inverse exists.
        var turn = Matrix4x4.CreateLookAt(Vector3.Zero, Sun, up);
        Matrix4x4.Invert(turn, out var back);
        float step = ShadowPlacement.Step(Radius, Size);
        var c = Vector3.Transform(near, turn);
        // Rounding finds the nearest multiple of step, so a cell runs half a step to either side:
        // 1.3 steps becomes 1.
        var middle = new Vector3(MathF.Round(c.X / step) * step, MathF.Round(c.Y / step) * step, MathF.Round(c.Z / step) * step);
        return Vector3.Transform(middle, back);
    }
}
