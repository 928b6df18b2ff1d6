/*
 * Checks world and local poses of transforms under a parent at the identity against the full
 * matrix arithmetic, bit for bit. Seeded random poses, rich in signed zeros and extreme values, go
 * to a child and to a parentless twin; the twin's matrix times the parent's is the expected world
 * matrix, and the parent's inverse gives the expected local position. The later tests move, turn
 * and scale the ancestors between reads, so a pose remembered from before a change would show up
 * as a difference. Helpers supply the random values and the bitwise comparisons.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>
/// A transform under a parent standing at the identity (the city's "Traffic" and "Pedestrians")
/// is placed and read without multiplying by the parent: the floats are the same to the bit as
/// the product with the parent's matrix and its inverse, -0s and infinities included.
/// </summary>
public class TransformIdentityParentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own host
    /// and world.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds both zeros, a very large value and two subnormals (1e-40 is below the smallest normal
    /// float, about 1.2e-38), where a skipped multiplication or addition is most likely to change
    /// the bits.
    /// </summary>
    static readonly float[] Coordinates = { 0f, -0f, 1f, -1f, 3.75f, -12.5f, 1e30f, -1e-40f, 1e-40f, 250.125f };
    /// <summary>
    /// The three 1s out of eight make mixed scales with some plain axes common; the zeros flatten
    /// an axis and -1 mirrors it.
    /// </summary>
    static readonly float[] Scales = { 1f, 1f, 1f, 2f, -1f, 0f, -0f, 0.5f };

    /// <summary>
    /// Cases 1 and 3 do not give unit quaternions, so the code under test also meets rotations that
    /// still need normalising.
    /// </summary>
    static Quaternion RandomRotation(Random draw) => draw.Next(4) switch
    {
        // a mover's turn about the vertical: X and Z exactly zero, of either sign
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)(draw.NextDouble() * 8 - 4)),
        1 => new Quaternion(-0f, (float)draw.NextDouble() - 0.5f, -0f, (float)draw.NextDouble()),
        2 => Quaternion.Identity,
        _ => new Quaternion((float)draw.NextDouble() - 0.5f, (float)draw.NextDouble() - 0.5f, (float)draw.NextDouble() - 0.5f, (float)draw.NextDouble() - 0.5f),
    };

    /// <summary>
    /// One point in three comes from the table; the others lie within 300 of the origin on X and Z,
    /// at height 0 or -0.
    /// </summary>
    static Vector3 RandomPoint(Random draw) =>
        draw.Next(3) == 0
            ? new Vector3(Coordinates[draw.Next(Coordinates.Length)], Coordinates[draw.Next(Coordinates.Length)], Coordinates[draw.Next(Coordinates.Length)])
            : new Vector3((float)(draw.NextDouble() * 600 - 300), draw.Next(2) == 0 ? 0f : -0f, (float)(draw.NextDouble() * 600 - 300));

    static Vector3 RandomScale(Random draw) =>
        draw.Next(2) == 0 ? Vector3.One : new Vector3(Scales[draw.Next(Scales.Length)], Scales[draw.Next(Scales.Length)], Scales[draw.Next(Scales.Length)]);

    /// <summary>
    /// Compares bit patterns because == would let 0 pass for -0 and would fail two identical NaNs.
    /// </summary>
    static void AssertSameBits(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]),
                    $"{what}: M{r + 1}{c + 1} is {actual[r, c]:R}, the product gives {expected[r, c]:R}");
    }

    static void AssertSameBits(Vector3 expected, Vector3 actual, string what)
    {
        for (int i = 0; i < 3; i++)
            Assert.True(BitConverter.SingleToInt32Bits(expected[i]) == BitConverter.SingleToInt32Bits(actual[i]),
                $"{what}: component {i} is {actual[i]:R}, the inverse gives {expected[i]:R}");
    }

    static void AssertSameBits(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(BitConverter.SingleToInt32Bits(expected.X) == BitConverter.SingleToInt32Bits(actual.X) && BitConverter.SingleToInt32Bits(expected.Y) == BitConverter.SingleToInt32Bits(actual.Y)
            && BitConverter.SingleToInt32Bits(expected.Z) == BitConverter.SingleToInt32Bits(actual.Z) && BitConverter.SingleToInt32Bits(expected.W) == BitConverter.SingleToInt32Bits(actual.W),
            $"{what}: rotation {actual}, built afresh {expected}");

    [Theory]
    [InlineData(1)]
    [InlineData(2)] // the parent itself a child of a root at the identity
    public void A_Childs_World_Pose_Under_An_Identity_Parent_Is_The_Product_To_The_Bit(int depth)
    {
        var parent = new GameObject("Traffic").Transform;
        // At depth 2 this runs once and puts a second identity parent below the first; at depth 1
        // it does not run.
        for (int d = 1; d < depth; d++) { var below = new GameObject("Traffic").Transform; below.SetParent(parent, false); parent = below; }
        var child = new GameObject("car").Transform;
        child.SetParent(parent, false);
        var twin = new GameObject("twin").Transform; // a root: its world matrix is its own local one
        // The fixed seed makes a failing pose number in the message reproducible.
        var draw = new Random(11);
        for (int i = 0; i < 20000; i++)
        {
            var (p, q, s) = (RandomPoint(draw), RandomRotation(draw), RandomScale(draw));
            child.LocalPosition = twin.LocalPosition = p;
            child.LocalRotation = twin.LocalRotation = q;
            child.LocalScale = twin.LocalScale = s;
            // System.Numerics uses row vectors, so the child's local matrix stands on the left and
            // the parent's on the right.
            AssertSameBits(twin.LocalToWorldMatrix * parent.LocalToWorldMatrix, child.LocalToWorldMatrix, $"pose {i} ({p}, {q}, {s})");
            var expectedRotation = Quaternion.Normalize(parent.Rotation * twin.Rotation);
            // Compared by value, not by bits: a zero of the other sign passes here, unlike in the
            // matrix.
            Assert.Equal(expectedRotation, child.Rotation);
        }
        // Infinity times one of the identity's zeros is NaN, so the product for (infinity, 0, 1)
        // has infinity in M41 but NaN in M42 and M43. Simply copying the position would not match
        // that.
        foreach (var odd in new[] { new Vector3(float.PositiveInfinity, 0, 1), new Vector3(float.NaN, -0f, 2), new Vector3(-0f, float.NegativeInfinity, -0f) })
        {
            child.LocalPosition = twin.LocalPosition = odd;
            child.LocalRotation = twin.LocalRotation = Quaternion.Identity;
            child.LocalScale = twin.LocalScale = Vector3.One;
            AssertSameBits(twin.LocalToWorldMatrix * parent.LocalToWorldMatrix, child.LocalToWorldMatrix, $"pose at {odd}");
        }
    }

    [Fact]
    public void Placing_A_Child_In_World_Space_Under_An_Identity_Parent_Gives_The_Inverses_Local_Values_To_The_Bit()
    {
        var parent = new GameObject("Pedestrians").Transform;
        var child = new GameObject("walker").Transform;
        child.SetParent(parent, false);
        var draw = new Random(5);
        // The sequence is lazy and shares draw with the loop body, so points and rotations are
        // drawn in turn. Enumerating it a second time would give other points.
        var points = Enumerable.Range(0, 20000).Select(_ => RandomPoint(draw))
            .Concat(new[] { new Vector3(float.PositiveInfinity, 1, 0), new Vector3(-0f, float.NaN, -0f), new Vector3(-0f, -0f, float.NegativeInfinity) });
        foreach (var p in points)
        {
            var q = RandomRotation(draw);
            child.SetPositionAndRotation(p, q);
            AssertSameBits(Vector3.Transform(p, parent.WorldToLocalMatrix), child.LocalPosition, $"placed at {p}");
            // The local rotation comes out normalised even where q is not of unit length.
            Assert.Equal(Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q), child.LocalRotation);
        }
    }

    // the parent leaves the identity and comes back, directly and through its own parent: its children follow every time
    [Fact]
    public void A_Parent_Moved_Off_The_Identity_And_Back_Is_Followed_By_Its_Children()
    {
        var root = new GameObject("root").Transform;
        var parent = new GameObject("Traffic").Transform;
        parent.SetParent(root, false);
        var child = new GameObject("car").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, -0f, 2);
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // The twin has no parent and keeps the child's local values, so its matrix stays the
        // reference while the ancestors change.
        var twin = new GameObject("twin").Transform;
        twin.LocalPosition = child.LocalPosition;
        twin.LocalRotation = child.LocalRotation;

        void Check(string what)
        {
            AssertSameBits(twin.LocalToWorldMatrix * parent.LocalToWorldMatrix, child.LocalToWorldMatrix, what);
            child.SetPositionAndRotation(new Vector3(-0f, 3, 4), Quaternion.Identity);
            AssertSameBits(Vector3.Transform(new Vector3(-0f, 3, 4), parent.WorldToLocalMatrix), child.LocalPosition, what + ", placed");
            // Placing the child overwrote its local pose; it is restored from the twin so that the
            // next check starts with the two equal again.
            child.LocalPosition = twin.LocalPosition;
            child.LocalRotation = twin.LocalRotation;
        }

        // This also reads the child's matrix before anything moves, so a cached pose that is not
        // renewed would fail the checks below.
        Check("at the identity");
        parent.LocalPosition = new Vector3(5, 0, 0);
        // The local (1, 0, 2) plus the parent's 5 on X.
        Assert.Equal(new Vector3(6, 0, 2), child.Position);
        Check("parent moved");
        parent.LocalPosition = Vector3.Zero;
        Check("parent back");
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // A quarter turn about Y takes (x, y, z) to (z, y, -x), so (1, 0, 2) lands at X = 2. Four
        // decimals are compared because the cosine of the float angle is not exactly zero.
        Assert.Equal(2f, child.Position.X, 4);
        Check("root turned");
        root.LocalRotation = Quaternion.Identity;
        Check("root back");
        parent.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(2, 0, 4), child.Position);
        Check("parent scaled");
    }

    public enum Reads { RotationOnly, PositionOnly, RotationThenPosition, PositionThenRotation }

    // the world rotation is kept apart from the matrix: whichever is read, and in whatever order,
    // each shows every change above it, to the bit of a transform built afresh with the same values
    [Theory]
    [InlineData(Reads.RotationOnly)]
    [InlineData(Reads.PositionOnly)]
    [InlineData(Reads.RotationThenPosition)]
    [InlineData(Reads.PositionThenRotation)]
    public void The_World_Rotation_And_Matrix_Read_Apart_Follow_Every_Change_Above(Reads reads)
    {
        var (root, middle, leaf) = (new GameObject("root").Transform, new GameObject("middle").Transform, new GameObject("leaf").Transform);
        middle.SetParent(root, false);
        leaf.SetParent(middle, false);
        leaf.LocalPosition = new Vector3(0.5f, 1, 2);
        leaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var draw = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            // The leaf is among the choices, so its own changes are mixed with those above it.
            var moved = draw.Next(3) switch { 0 => root, 1 => middle, _ => leaf };
            moved.LocalRotation = RandomRotation(draw);
            if (draw.Next(2) == 0) moved.LocalPosition = RandomPoint(draw) * 0.01f;
            // a fresh chain with the same local values: nothing of it cached
            var (r2, m2, l2) = (new GameObject("r").Transform, new GameObject("m").Transform, new GameObject("l").Transform);
            m2.SetParent(r2, false);
            l2.SetParent(m2, false);
            foreach (var (from, to) in new[] { (root, r2), (middle, m2), (leaf, l2) }) to.CopyLocalFrom(from);
            // A value left out by the mode is not read at all, since an extra read could refresh
            // the state under test.
            bool rotation = reads != Reads.PositionOnly, position = reads != Reads.RotationOnly;
            // Only this mode reads the matrix before the rotations; the other modes that read it
            // do so after them.
            if (reads == Reads.PositionThenRotation) AssertSameBits(l2.LocalToWorldMatrix, leaf.LocalToWorldMatrix, $"step {i}, matrix");
            if (rotation)
            {
                AssertSameBits(l2.Rotation, leaf.Rotation, $"step {i}, leaf");
                AssertSameBits(m2.Rotation, middle.Rotation, $"step {i}, middle");
            }
            if (position && reads != Reads.PositionThenRotation) AssertSameBits(l2.LocalToWorldMatrix, leaf.LocalToWorldMatrix, $"step {i}, matrix");
            GameObject.Destroy(r2.GameObject);
        }
    }
}
