/*
 * Checks BoxOverlap.Test against Jitter's NarrowPhase.Overlap, which serves as the reference
 * answer. RandomBox and RandomPose draw shapes and poses from one seeded generator, so a failing
 * case comes back on each run. BoxOverlap.Test has three outcomes: true, false, or null when it
 * does not handle the pair.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// The box-against-box overlap test gives the general (support map) test's answer for boxes of
/// every size, turn and placement on their bodies, bare or turned, near and far; other shapes are
/// left to the general test.
/// </summary>
public class BoxOverlapTests
{
    /// <summary>
    /// Sides run from 0.2 to below 4.2 (height to below 2.2), so no box is degenerate. A placed box
    /// is wrapped with a turn and an offset of its own, on top of the body's pose.
    /// </summary>
    static RigidBodyShape RandomBox(Random r, bool placed)
    {
        var box = new BoxShape(0.2f + 4 * r.NextSingle(), 0.2f + 2 * r.NextSingle(), 0.2f + 4 * r.NextSingle());
        if (!placed) return box;
        var turn = Quaternion.Normalize(new Quaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));
        var offset = new Vector3(r.NextSingle() * 2 - 1, r.NextSingle(), r.NextSingle() * 2 - 1);
        return new TransformedShape(box, offset, JMatrix.CreateFromQuaternion(turn));
    }

    static (JQuaternion, JVector) RandomPose(Random r, float spread, bool upright)
    {
        // 6.3 is just over two pi, so an upright box can face any way.
        var q = upright
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.NextSingle() * 6.3f)
            : Quaternion.Normalize(new Quaternion(r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f, r.NextSingle() - 0.5f));
        // With a spread of 8 the centres stay within 4 of the origin in x and z and within 2 in y,
        // close enough for many pairs to overlap.
        var p = new Vector3(r.NextSingle() - 0.5f, (r.NextSingle() - 0.5f) * 0.5f, r.NextSingle() - 0.5f) * spread;
        return (q, p);
    }

    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(2, true, false, true)]
    [InlineData(3, true, true, true)]
    [InlineData(4, true, true, false)]
    [InlineData(5, false, true, false)]
    public void RandomBoxes_AnswerAsTheGeneralTest(int seed, bool placedA, bool placedB, bool upright)
    {
        var r = new Random(seed);
        int overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            var a = RandomBox(r, placedA);
            var b = RandomBox(r, placedB);
            var (qa, pa) = RandomPose(r, 8, upright);
            var (qb, pb) = RandomPose(r, 8, upright);
            bool general = NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
            // A null answer fails here too, so the box test may not pass up any of these pairs.
            Assert.Equal(general, BoxOverlap.Test(a, qa, pa, b, qb, pb));
            if (general) overlapping++;
        }
        // both answers are well represented
        Assert.InRange(overlapping, 300, 2700);
    }

    [Fact]
    public void OtherShapes_AreLeftToTheGeneralTest()
    {
        JQuaternion q = JQuaternion.Identity;
        JVector p = JVector.Zero;
        // Both shapes sit at the origin and do overlap, yet the answer is null, not true.
        Assert.Null(BoxOverlap.Test(new SphereShape(1), q, p, new BoxShape(1), q, p));
        Assert.Null(BoxOverlap.Test(new BoxShape(1), q, p, new TransformedShape(new CapsuleShape(0.5f, 1), JVector.Zero), q, p));
        // a box stretched by its placement is not a plain box
        Assert.Null(BoxOverlap.Test(new TransformedShape(new BoxShape(1), JVector.Zero, JMatrix.CreateScale(2, 1, 1)), q, p, new BoxShape(1), q, p));
    }
}
