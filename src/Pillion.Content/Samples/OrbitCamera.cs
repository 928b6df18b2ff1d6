using System.Numerics;
using Pillion.Engine;

namespace Pillion.Content.Samples;

/// <summary>Circles a point at a fixed radius and height, always looking at it (in game time).</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 Center;
    public float Radius = 150f;
    public float Height = 40f;
    /// <summary>Radians per second.</summary>
    public float Speed = 0.08f;
    /// <summary>Where on the circle it starts, in radians.</summary>
    public float Angle;

    protected override void Start() => Place();

    protected override void LateUpdate()
    {
        Angle += Speed * Time.DeltaTime;
        Place();
    }

    void Place()
    {
        Transform.Position = Center + new Vector3(MathF.Sin(Angle) * Radius, Height, MathF.Cos(Angle) * Radius);
        Transform.LookAt(Center);
    }
}
