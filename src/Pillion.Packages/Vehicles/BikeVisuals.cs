using System.Numerics;
using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// Places a bike's optional models each frame from its last physics step: each wheel at its
/// centre (down its suspension from the mount), rolled by its spin and the front one turned by
/// the steering; the fork or handlebar turned about its own up axis.
/// </summary>
internal static class BikeVisuals
{
    /// <summary>Places the models of the bike at <paramref name="bike"/> (mounts in its own space).</summary>
    public static void Place(Transform bike, BikeDynamics dynamics, Vector3 frontMount, Vector3 rearMount,
        Transform? frontWheel, Transform? rearWheel, Transform? steering)
    {
        var down = -bike.Up;
        float steer = dynamics.SteerRadians;
        Wheel(frontWheel, dynamics.FrontWheel, frontMount, steer);
        Wheel(rearWheel, dynamics.RearWheel, rearMount, 0f);
        if (steering != null && !steering.IsDestroyed)
            steering.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer);

        void Wheel(Transform? model, BikeWheel wheel, Vector3 mount, float steerBy)
        {
            if (model == null || model.IsDestroyed) return;
            var centre = bike.TransformPoint(mount) + down * wheel.Extension;
            var turn = bike.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerBy) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, wheel.SpinAngle);
            model.SetPositionAndRotation(centre, turn);
        }
    }
}
