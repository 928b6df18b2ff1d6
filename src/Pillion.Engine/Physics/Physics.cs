using System.Numerics;

namespace Pillion.Engine;

/// <summary>
/// Physics queries and settings of the current world (<see cref="World.Physics"/>), for component
/// code. Queries work on the last physics step's poses and may be called at any point of the frame.
/// </summary>
public static class Physics
{
    static PhysicsWorld Current => World.RequireCurrent().Physics;

    /// <summary>Layer mask that names every layer.</summary>
    public const int AllLayers = PhysicsWorld.AllLayers;

    /// <summary>Gravity in m/s²; takes effect at the next physics step.</summary>
    public static Vector3 Gravity { get => Current.Gravity; set => Current.Gravity = value; }

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false, Rigidbody? ignore = null) =>
        Current.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, ignore);

    /// <inheritdoc cref="PhysicsWorld.RaycastAll"/>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false, Rigidbody? ignore = null) =>
        Current.RaycastAll(origin, direction, maxDistance, layerMask, hitTriggers, ignore);

    /// <inheritdoc cref="PhysicsWorld.SphereCast"/>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, Rigidbody? ignore = null, bool hitTriggers = false) =>
        Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, ignore, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.OverlapSphere"/>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, bool hitTriggers = false) =>
        Current.OverlapSphere(center, radius, layerMask, hitTriggers);

    /// <inheritdoc cref="PhysicsWorld.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Current.IgnoreLayerCollision(a, b, ignore);

    /// <inheritdoc cref="PhysicsWorld.GetIgnoreLayerCollision"/>
    public static bool GetIgnoreLayerCollision(int a, int b) => Current.GetIgnoreLayerCollision(a, b);
}
