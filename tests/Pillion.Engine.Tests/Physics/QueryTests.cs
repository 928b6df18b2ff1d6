/*
 * Checks ray, sphere-cast and overlap queries against small scenes whose answers follow from the
 * sizes and positions of the boxes. Most tests query straight after building, with no step run, so
 * colliders must be findable as soon as they exist. The last two move a transform and run a step
 * before asking again, as the step is what carries the move to the queries. Static calls use the
 * current world, which is the host's, so they see the same scene as calls on host.World.
 */
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

public class QueryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no scene sees another's colliders. The host
    /// must exist before Scenery creates objects, as those calls name no world.
    /// </summary>
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    /// <summary>Along +Z from the origin: a trigger at 2 m (layer 0), a kinematic wall at 4 m (layer 1), a static block at 6 m (layer 2).</summary>
    Rigidbody Lane()
    {
        // One-metre boxes put the near faces at z = 1.5, 3.5 and 5.5, which are the distances
        // expected from the origin.
        Scenery.Box("mist", new Vector3(0, 0, 2), Vector3.One, trigger: true);
        var wall = Scenery.Box("wall", new Vector3(0, 0, 4), Vector3.One, kinematic: true, layer: 1);
        Scenery.Box("far", new Vector3(0, 0, 6), Vector3.One, layer: 2);
        return wall.GetComponent<Rigidbody>()!;
    }

    /// <summary>
    /// Rows differ from the first, plain cast by one filter each. The 3 m limit ends before the
    /// wall's face at 3.5 m, and the layer 0 mask leaves only the trigger, which is skipped, so
    /// both expect no hit.
    /// </summary>
    [Theory]
    [InlineData(false, ~0, false, float.PositiveInfinity, "wall", 3.5f)]
    [InlineData(true, ~0, false, float.PositiveInfinity, "mist", 1.5f)]
    [InlineData(false, ~(1 << 1), false, float.PositiveInfinity, "far", 5.5f)]
    [InlineData(false, ~0, true, float.PositiveInfinity, "far", 5.5f)]
    [InlineData(false, ~0, false, 3f, null, 0f)]
    [InlineData(false, 1 << 0, false, float.PositiveInfinity, null, 0f)]
    public void Raycast_HitsTheNearest_SkippingTriggersMaskedLayersAndTheIgnoredBody(
        bool hitTriggers, int mask, bool ignoreWall, float maxDistance, string? expected, float distance)
    {
        var wall = Lane();
        // The direction has length 2, yet distances are expected in metres, so its length must not
        // scale them. The full name is needed because Physics alone would mean this test
        // namespace.
        bool hit = Pillion.Engine.Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, maxDistance, mask, hitTriggers, ignoreWall ? wall : null);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, distance), h.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, h.Normal) < 1e-3f);
        // Only the wall has a rigidbody; a hit on either other box must report null.
        Assert.Equal(expected == "wall" ? wall : null, h.Rigidbody);
    }

    [Fact]
    public void RaycastAll_ListsEachColliderOnce_NearestFirst()
    {
        Lane();
        // Starting 1 m behind the origin adds 1 to each near-face distance: 1.5 + 1 = 2.5 for the
        // trigger.
        var hits = Pillion.Engine.Physics.RaycastAll(new Vector3(0, 0, -1), Vector3.UnitZ, hitTriggers: true);
        Assert.Equal(new[] { "mist", "wall", "far" }, hits.Select(h => h.Collider.Name));
        Assert.Equal(new[] { 2.5f, 4.5f, 6.5f }, hits.Select(h => MathF.Round(h.Distance, 3)));
    }

    [Theory]
    [InlineData(4f, 2f)]   // on a shared edge between two cells
    [InlineData(0f, 0f)]   // on a vertex shared by four cells
    [InlineData(8f, -8f)]
    [InlineData(-4f, -3.3f)]
    public void SphereCast_OnMeshEdges_FindsTheGround(float x, float z)
    {
        Scenery.MeshGround();
        // The sphere touches when its centre is one radius above the ground, after 5 - 0.05 = 4.95
        // m.
        Assert.True(Pillion.Engine.Physics.SphereCast(new Vector3(x, 5, z), 0.05f, -Vector3.UnitY, out var hit, 20f));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.Equal(4.95f, hit.Distance, 1e-3f);
        // A contact on an edge or vertex must still give the face's upward normal, not a tilted
        // one.
        Assert.True(hit.Normal.Y > 0.999f, $"normal {hit.Normal}");
        Assert.Equal(0f, hit.Point.Y, 1e-3f);
        // A 4.9 m limit stops the sphere 0.05 m short of touching.
        Assert.False(Pillion.Engine.Physics.SphereCast(new Vector3(x, 5, z), 0.05f, -Vector3.UnitY, out _, 4.9f));
    }

    [Theory]
    [InlineData(~0, false, new[] { "a", "b" })]
    [InlineData(1 << 0, false, new[] { "a" })]
    [InlineData(~0, true, new[] { "a", "zone", "b" })]
    public void OverlapSphere_ListsTouchedColliders_InCreationOrder(int mask, bool hitTriggers, string[] expected)
    {
        // The sphere spans x = 0.3 to 2.7: it reaches a (up to 0.5) and b (from 2.5), but not c
        // (from 5.5). The zone lies at its centre, so sorting by distance would put it first and
        // fail the last row.
        Scenery.Box("a", Vector3.Zero, Vector3.One);
        Scenery.Box("zone", new Vector3(1.5f, 0, 0), new Vector3(0.2f), trigger: true);
        Scenery.Box("b", new Vector3(3, 0, 0), Vector3.One, layer: 1);
        Scenery.Box("c", new Vector3(6, 0, 0), Vector3.One);
        var found = Pillion.Engine.Physics.OverlapSphere(new Vector3(1.5f, 0, 0), 1.2f, mask, hitTriggers);
        Assert.Equal(expected, found.Select(c => c.Name));
    }

    [Fact]
    public void DeactivatedObject_LeavesQueries_AndComesBackWhenActivated()
    {
        var block = Scenery.Box("block", Vector3.Zero, Vector3.One);
        bool Hits() => host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _);
        Assert.True(Hits());
        block.SetActive(false);
        Assert.False(Hits());
        block.SetActive(true);
        Assert.True(Hits());
        Assert.Equal(new Bounds(new Vector3(-0.5f), new Vector3(0.5f)), block.GetComponent<Collider>()!.Bounds);
    }

    [Fact]
    public void StaticCollider_MovedByCode_IsFoundThereAfterTheNextStep()
    {
        var post = Scenery.Box("post", Vector3.Zero, Vector3.One);
        post.Transform.Position = new Vector3(3, 0, 0);
        // The move is only promised to reach the queries once a step has run.
        host.RunSteps(1);
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(host.World.Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
    }

    [Fact]
    public void ChildCollider_MovedRelativeToItsBody_IsFoundAtItsNewPlace()
    {
        var root = new GameObject("bike");
        // Kinematic, so the root stays at the origin and only the fork's own move can change the
        // results.
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var fork = new GameObject("fork");
        fork.Transform.SetParent(root.Transform, worldPositionStays: false);
        fork.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        host.RunSteps(1);
        Assert.True(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var before));
        // The child's collider belongs to the rigidbody on its parent.
        Assert.Same(root.GetComponent<Rigidbody>(), before.Rigidbody);

        fork.Transform.LocalPosition = new Vector3(2, 0, 0);
        host.RunSteps(1);
        Assert.False(host.World.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.True(host.World.Physics.Raycast(new Vector3(2, 5, 0), -Vector3.UnitY, out var after));
        Assert.Equal("fork", after.Collider.Name);
        // The fork's top is at y = 0.1, so the ray travels 5 - 0.1 = 4.9 m.
        Assert.Equal(4.9f, after.Distance, 1e-3f);
    }
}
