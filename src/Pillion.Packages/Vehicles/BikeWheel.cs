using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// What one wheel of a bike (<see cref="BikeDynamics"/>) found at the last physics step: contact,
/// suspension, load and slip. Read at any time; values are in world space and game time.
/// </summary>
public sealed class BikeWheel
{
    internal BikeWheel(bool isFront) => IsFront = isFront;

    /// <summary>True for the front (steered) wheel.</summary>
    public bool IsFront { get; }

    /// <summary>Whether the tyre touched something at the last step.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>World height (Y) of the wheel's centre, in metres.</summary>
    public float WorldHeight => Center.Y;

    /// <summary>World position of the wheel's centre.</summary>
    public Vector3 Center { get; internal set; }

    /// <summary>Where the tyre touches the ground (the bottom of the travel when in the air).</summary>
    public Vector3 ContactPoint { get; internal set; }

    /// <summary>The surface normal under the tyre (world up when in the air).</summary>
    public Vector3 ContactNormal { get; internal set; } = Vector3.UnitY;

    /// <summary>The collider under the tyre, or null in the air.</summary>
    public Collider? Ground { get; internal set; }

    /// <summary>Distance from the mount point down to the wheel's centre, in metres (the suspension's length now).</summary>
    public float Extension { get; internal set; }

    /// <summary>How far the suspension is pushed in, in metres (0 fully out; more than the travel on the bump stop).</summary>
    public float Compression { get; internal set; }

    /// <summary>Force the suspension pushes with, in newtons.</summary>
    public float Load { get; internal set; }

    /// <summary>Sideways sliding speed of the tyre over the ground, in m/s (positive to the right).</summary>
    public float SideSlip { get; internal set; }

    /// <summary>True when the tyre could not hold the side or drive force asked of it.</summary>
    public bool IsSkidding { get; internal set; }

    /// <summary>Rolling angle of the wheel in radians (for drawing it turning).</summary>
    public float SpinAngle { get; internal set; }

    /// <summary>Steering angle in degrees (always 0 for the rear wheel); positive to the right.</summary>
    public float SteerAngle { get; internal set; }

    internal void SetAirborne(Vector3 mount, Vector3 down, float length, float radius)
    {
        IsGrounded = false;
        IsSkidding = false;
        Ground = null;
        Load = 0f;
        SideSlip = 0f;
        Compression = 0f;
        Extension = length;
        Center = mount + down * length;
        ContactPoint = Center + down * radius;
        ContactNormal = Vector3.UnitY;
    }
}
