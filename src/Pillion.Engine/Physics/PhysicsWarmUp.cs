using System.Numerics;

namespace Pillion.Engine;

/// <summary>
/// Runs the physics' contact path once, in a small world of its own on a worker, so its code is
/// compiled before play needs it. A bike rides on its wheels' rays and touches no collider until it
/// first hits something (a fence, a car): that step then compiled some 160 methods of contact
/// finding, solving and reporting, 70-80 ms of one frame in the window.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Starts the warm-up on a worker (once a process); the caller need not wait for it.</summary>
    public static Task Start()
    {
        lock (Gate) return started ??= Task.Factory.StartNew(() =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            try { Rotations(); Run(); }
            catch (Exception e) { Log.Debug($"Physics warm-up left off: {e.Message}"); return; }
            Log.Debug($"Physics warm-up done in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:0} ms on a worker.");
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>
    /// Turns Euler angles into rotations a few hundred times, as walkers, riders and wheels do every
    /// frame: the framework's vector sine and cosine behind it cannot be ahead-of-time code, so
    /// without this its quick first-round code ran through a ride's first 15 s and its full compile
    /// (some 25 ms) came in the middle of the ride. Returns the rotations' sum, so the work is kept.
    /// </summary>
    public static Quaternion Rotations()
    {
        var sum = Quaternion.Zero;
        for (int i = 0; i < RotationCalls; i++) sum += MathUtil.Euler(i * 0.9f - 180f, i * 1.7f, i * -0.3f);
        return sum;
    }

    /// <summary>How many rotations <see cref="Rotations"/> makes: well over the calls after which a method is compiled fully.</summary>
    public const int RotationCalls = 400;

    static readonly object Gate = new();
    static Task? started;

    /// <summary>
    /// Drops a box on a box, a ball on a triangle mesh and a capsule onto a box through a trigger,
    /// each reporting its collisions and triggers, for a second of game time in a world of its own
    /// (the calling thread's current world is left as it was). Returns the reports received.
    /// </summary>
    public static (int collisions, int contacts, int triggers) Run()
    {
        var before = World.Current;
        var host = new HeadlessHost();
        try
        {
            var ground = new GameObject("WarmUpGround");
            ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            var grid = new MeshBuilder();
            grid.Quad(new(4, 0, 8), new(8, 0, 8), new(8, 0, 4), new(4, 0, 4), Vector3.UnitY);
            var floor = new GameObject("WarmUpMesh");
            floor.AddComponent<MeshCollider>().Mesh = grid.ToMesh("warm-up");
            floor.Transform.Position = new Vector3(0, 0.05f, 0);
            var zone = new GameObject("WarmUpZone");
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(2, 1, 2);
            zone.Transform.Position = new Vector3(-4, 1, -4);

            var recorders = new List<Recorder>();
            Recorder Drop(string name, Vector3 at, Action<GameObject> shape)
            {
                var go = new GameObject(name);
                go.Transform.Position = at;
                shape(go);
                go.AddComponent<Rigidbody>().Mass = 2f;
                var r = go.AddComponent<Recorder>();
                recorders.Add(r);
                return r;
            }
            Drop("WarmUpBox", new Vector3(0, 1, 0), go => go.AddComponent<BoxCollider>().Size = Vector3.One);
            Drop("WarmUpBall", new Vector3(6, 1, 6), go => go.AddComponent<SphereCollider>().Radius = 0.4f);
            Drop("WarmUpCapsule", new Vector3(-4, 2.5f, -4), go => go.AddComponent<CapsuleCollider>().Radius = 0.3f);
            host.RunFrames(60);
            int collisions = 0, contacts = 0, triggers = 0;
            foreach (var r in recorders) { collisions += r.Collisions; contacts += r.Contacts; triggers += r.Triggers; }
            return (collisions, contacts, triggers);
        }
        finally
        {
            host.Dispose();
            before?.MakeCurrent();
        }
    }

    /// <summary>Reads what a report carries, as the game's handlers do.</summary>
    sealed class Recorder : Component
    {
        public int Collisions, Contacts, Triggers;
        public float Strength;

        protected internal override void OnCollisionEnter(Collision collision) => Read(collision);
        protected internal override void OnCollisionExit(Collision collision) => Read(collision);
        protected internal override void OnTriggerEnter(Collider other) => Triggers++;
        protected internal override void OnTriggerStay(Collider other) => Triggers++;
        protected internal override void OnTriggerExit(Collider other) => Triggers++;

        void Read(Collision collision)
        {
            Collisions++;
            Contacts += collision.Contacts.Count;
            Strength += collision.RelativeVelocity.Length() + collision.Normal.Y + (collision.GameObject.Transform.Position.Y);
        }
    }
}
