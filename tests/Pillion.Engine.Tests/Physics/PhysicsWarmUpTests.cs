using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

public class PhysicsWarmUpTests
{
    [Fact]
    public void The_warm_up_runs_collisions_contacts_and_triggers_in_a_world_of_its_own()
    {
        using var host = new HeadlessHost();
        var mine = new GameObject("Mine");
        var (collisions, contacts, triggers) = PhysicsWarmUp.Run();
        // the three bodies land (box on box, ball on the mesh, capsule through the zone onto the ground)
        Assert.True(collisions >= 3, $"{collisions} collision reports");
        Assert.True(contacts >= collisions, $"{contacts} contacts in {collisions} reports");
        Assert.True(triggers >= 2, $"{triggers} trigger reports");
        // the caller's world is still current and holds none of the warm-up's objects
        Assert.Same(host.World, World.Current);
        Assert.Same(mine, GameObject.Find("Mine"));
        Assert.Null(GameObject.Find("WarmUpGround"));
    }

    [Fact]
    public void Starting_it_twice_runs_it_once()
    {
        var first = PhysicsWarmUp.Start();
        Assert.Same(first, PhysicsWarmUp.Start());
        Assert.True(first.Wait(TimeSpan.FromSeconds(30)));
    }
}
