using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>Writes every trigger and collision report this object receives, with the physics step it came after.</summary>
public class ReportRecorder : Component
{
    public readonly List<(string Kind, string Other, long Step)> Events = new();
    public readonly List<Collision> Collisions = new();

    // Reports arrive right after their step, before the clock counts it.
    long Step => GameObject.World!.Clock.FixedStepCount + 1;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("TriggerEnter", other.Name, Step));
    protected internal override void OnTriggerStay(Collider other) => Events.Add(("TriggerStay", other.Name, Step));
    protected internal override void OnTriggerExit(Collider other) => Events.Add(("TriggerExit", other.Name, Step));
    protected internal override void OnCollisionEnter(Collision collision) { Events.Add(("CollisionEnter", collision.Collider.Name, Step)); Collisions.Add(collision); }
    protected internal override void OnCollisionExit(Collision collision) { Events.Add(("CollisionExit", collision.Collider.Name, Step)); Collisions.Add(collision); }

    public int Count(string kind) => Events.Count(e => e.Kind == kind);
    public IEnumerable<(string Kind, string Other, long Step)> At(long step) => Events.Where(e => e.Step == step);
}

/// <summary>Small scenes built in code.</summary>
public static class Scenery
{
    /// <summary>A box object with a collider of <paramref name="size"/> (and a rigidbody when <paramref name="mass"/> is given).</summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, float? mass = null, bool trigger = false, bool kinematic = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        if (mass.HasValue || kinematic)
        {
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = mass ?? 1f;
            rb.IsKinematic = kinematic;
        }
        return go;
    }

    /// <summary>Static ground: a 40 m slab whose top is at y = 0.</summary>
    public static GameObject Ground(int layer = 0) => Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer: layer);

    /// <summary>Static ground as a triangle mesh: a 40 m grid of 4 m cells at y = 0.</summary>
    public static GameObject MeshGround()
    {
        var b = new MeshBuilder();
        for (int x = -5; x < 5; x++)
            for (int z = -5; z < 5; z++)
            {
                float x0 = x * 4, z0 = z * 4, x1 = x0 + 4, z1 = z0 + 4;
                b.Quad(new(x0, 0, z1), new(x1, 0, z1), new(x1, 0, z0), new(x0, 0, z0), Vector3.UnitY);
            }
        var go = new GameObject("ground");
        go.AddComponent<MeshCollider>().Mesh = b.ToMesh("grid");
        return go;
    }

    /// <summary>Runs frames until exactly <paramref name="steps"/> more physics steps have run.</summary>
    public static void RunSteps(this HeadlessHost host, int steps)
    {
        long target = host.World.Clock.FixedStepCount + steps;
        while (host.World.Clock.FixedStepCount < target)
        {
            host.Frame();
            if (host.World.Clock.FixedStepCount > target) throw new InvalidOperationException("A frame ran more steps than asked for.");
        }
    }
}
