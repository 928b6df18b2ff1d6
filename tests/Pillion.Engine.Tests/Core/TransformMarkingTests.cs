/*
 * Checks that moving a transform reaches everything below it, even when several moves pass without
 * a read. Most tests build a root, middle and leaf chain, move the root, and then compare world
 * positions and the Version counter of the lower transforms. Reading is part of what is tested: it
 * decides whether the next move has to mark the chain again, so an extra read added to a test
 * changes what it proves. The last test follows the same moves into the physics world.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>
/// A change marks the transforms below it once until one of them is read: whatever is read after
/// any number of changes shows them all (world pose and a version that moved on), however the
/// reads and changes interleave.
/// </summary>
public class TransformMarkingTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// With the root at the origin, the middle stands at (0, 1, 0) and the leaf at (0, 1, 2) in
    /// world space.
    /// </summary>
    static (Transform Root, Transform Middle, Transform Leaf) Chain()
    {
        var root = new GameObject("root").Transform;
        var middle = new GameObject("middle").Transform;
        middle.SetParent(root, false);
        middle.LocalPosition = new Vector3(0, 1, 0);
        var leaf = new GameObject("leaf").Transform;
        leaf.SetParent(middle, false);
        leaf.LocalPosition = new Vector3(0, 0, 2);
        return (root, middle, leaf);
    }

    public enum Read { Nothing, LeafVersion, MiddlePose, LeafPose, RootPose }

    // the root moves three times; between the moves one transform is read (or none)
    [Theory]
    [InlineData(Read.Nothing)]
    [InlineData(Read.LeafVersion)]
    [InlineData(Read.MiddlePose)]
    [InlineData(Read.LeafPose)]
    [InlineData(Read.RootPose)]
    public void RepeatedMoves_AreAllSeen_WhateverIsReadBetweenThem(Read between)
    {
        var (root, middle, leaf) = Chain();
        // leafVersion advances with each read in the loop, while leafAtStart keeps the first value
        // for the check after it.
        long leafVersion = leaf.Version, leafAtStart = leafVersion, middleVersion = middle.Version;
        for (int i = 1; i <= 3; i++)
        {
            root.Position = new Vector3(i * 10, 0, 0);
            // The version is read only in its own case; reading it in the others would spoil what
            // they test.
            long seenLeaf = between == Read.LeafVersion ? leaf.Version : 0;
            Vector3 seen = between switch
            {
                Read.MiddlePose => middle.Position,
                Read.LeafPose => leaf.Position,
                Read.RootPose => root.Position,
                _ => Vector3.Zero,
            };
            if (between == Read.LeafVersion) { Assert.NotEqual(leafVersion, seenLeaf); leafVersion = seenLeaf; }
            if (between == Read.MiddlePose) Assert.Equal(new Vector3(i * 10, 1, 0), seen);
            if (between == Read.LeafPose) Assert.Equal(new Vector3(i * 10, 1, 2), seen);
        }
        Assert.NotEqual(leafAtStart, leaf.Version);
        Assert.NotEqual(middleVersion, middle.Version);
        Assert.Equal(new Vector3(30, 1, 2), leaf.Position);
        Assert.Equal(new Vector3(30, 1, 0), middle.Position);
        long settled = leaf.Version;
        Assert.Equal(settled, leaf.Version); // nothing moved: the version holds
        middle.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.NotEqual(settled, leaf.Version);
        // The quarter turn about Y carries the leaf's offset (0, 0, 2) to (2, 0, 0), and 30 + 2 =
        // 32.
        Assert.True(Vector3.Distance(new Vector3(32, 1, 0), leaf.Position) < 1e-4f);
    }

    [Fact]
    public void MovesNobodyRead_MarkTheTransformsBelowOnce()
    {
        var (root, _, leaf) = Chain();
        long before = leaf.Version;
        for (int i = 1; i <= 3; i++) root.Position = new Vector3(i, 0, 0);
        // Three unread moves raise the version by one, not three. This read ends the run, so the
        // next move counts again and gives before + 2.
        Assert.Equal(before + 1, leaf.Version);
        root.Position = new Vector3(5, 0, 0);
        Assert.Equal(before + 2, leaf.Version);
    }

    [Fact]
    public void ChildPutUnderAMovedUnreadParent_FollowsItsLaterMoves()
    {
        var (root, middle, _) = Chain();
        root.Position = new Vector3(1, 0, 0); // marks middle and leaf, nobody reads them
        // The new child arrives under a middle that is already marked; a later move that stopped
        // there would miss it.
        var other = new GameObject("other").Transform;
        other.SetParent(middle, false);
        other.LocalPosition = new Vector3(1, 0, 0);
        long version = other.Version;
        root.Position = new Vector3(7, 0, 0);
        Assert.NotEqual(version, other.Version);
        // Root 7 plus the child's own 1 on X, and the middle's 1 on Y.
        Assert.Equal(new Vector3(8, 1, 0), other.Position);
    }

    [Fact]
    public void StaticColliderUnderAParentMovedTwiceUnread_IsMovedInPhysics()
    {
        var holder = new GameObject("holder");
        var post = new GameObject("post");
        post.Transform.SetParent(holder.Transform, false);
        post.AddComponent<BoxCollider>(b => b.Size = new Vector3(1, 2, 1));
        // Lets physics take in the post at the origin first, so that the moves below have to
        // relocate it.
        host.RunFrames(3);
        holder.Transform.Position = new Vector3(20, 0, 0);
        holder.Transform.Position = new Vector3(40, 0, 0);
        host.RunFrames(3);
        // The ray starts at z = -5, at half a unit's height, and reaches 10 units along Z, enough
        // to cross the post at x = 40.
        Assert.True(host.World.Physics.Raycast(new Vector3(40, 0.5f, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Equal("post", hit.Collider.Name);
        // The old place must be empty too, or the post would have been left behind at the origin.
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out _, 10f));
    }
}
