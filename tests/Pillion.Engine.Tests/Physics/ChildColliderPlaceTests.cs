using System.Numerics;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A collider right below its body (a car's shell) keeps its place on the body while only the body
/// moves: its shapes are not measured again, so the rounding of world poses far from the origin
/// does not nudge them. Whatever does change that place (the collider moved by code, the body's
/// scale, a turn under an unevenly scaled parent) is followed before the next step.
/// </summary>
public class ChildColliderPlaceTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    static (GameObject Car, GameObject Shell, BoxCollider Box) Car(Vector3 position, Transform? parent = null)
    {
        var car = new GameObject("car");
        if (parent != null) car.Transform.SetParent(parent, worldPositionStays: false);
        car.Transform.Position = position;
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var shell = new GameObject("shell");
        shell.Transform.SetParent(car.Transform, worldPositionStays: false);
        shell.Transform.LocalPosition = new Vector3(0.1f, 0.9f, 0.3f);
        var box = shell.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        return (car, shell, box);
    }

    [Fact]
    public void ShellOfACarDrivenFarFromTheOrigin_KeepsItsShapes()
    {
        var traffic = new GameObject("traffic");
        var (car, _, box) = Car(new Vector3(347.3f, 0.02f, -291.7f), traffic.Transform);
        host.RunSteps(1);
        int built = box.shapeVersion;
        for (int i = 0; i < 240; i++)
        {
            // driven by its path along a bend, a few centimetres a frame
            car.Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(0.137f, 0, 0.061f),
                car.Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.0123f));
            host.Frame();
        }
        Assert.Equal(built, box.shapeVersion);
        var top = car.Transform.TransformPoint(new Vector3(0.1f, 5, 0.3f));
        Assert.True(host.World.Physics.Raycast(top, -Vector3.UnitY, out var hit));
        Assert.Equal("shell", hit.Collider.Name);
        Assert.Equal(5 - 0.9f - 0.1f, hit.Distance, 2e-3f);
    }

    public enum Change { ShellMovedByCode, CarScaled, TurnedUnderUnevenParent }

    [Theory]
    [InlineData(Change.ShellMovedByCode)]
    [InlineData(Change.CarScaled)]
    [InlineData(Change.TurnedUnderUnevenParent)]
    public void ShellOfAMovingCar_ChangedOnIt_IsFoundAtItsNewPlace(Change change)
    {
        var traffic = new GameObject("traffic");
        if (change == Change.TurnedUnderUnevenParent) traffic.Transform.LocalScale = new Vector3(2, 1, 1);
        var (car, shell, _) = Car(Vector3.Zero, traffic.Transform);
        shell.Transform.LocalPosition = new Vector3(1, 0, 0);
        for (int i = 0; i < 5; i++)
        {
            // the car moves a little every frame before the change, so its shell is marked each time
            car.Transform.Position += new Vector3(0, 0, 0.001f);
            host.Frame();
        }
        Vector3 expected;
        switch (change)
        {
            case Change.ShellMovedByCode:
                shell.Transform.LocalPosition = new Vector3(-1.5f, 0, 0);
                expected = new Vector3(-1.5f, 0, 0);
                break;
            case Change.CarScaled:
                car.Transform.LocalScale = new Vector3(2.5f, 1, 1);
                expected = new Vector3(2.5f, 0, 0);
                break;
            default:
                // turned a quarter about y under a parent stretched along x: the shell ends 1 m behind, not 2 m
                car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                expected = new Vector3(0, 0, -1);
                break;
        }
        expected += car.Transform.Position;
        host.RunSteps(2);
        Assert.True(host.World.Physics.Raycast(expected + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10));
        Assert.Equal("shell", hit.Collider.Name);
        var stale = car.Transform.Position + Vector3.Transform(change == Change.TurnedUnderUnevenParent ? new Vector3(2, 0, 0) : new Vector3(1, 0, 0), car.Transform.Rotation);
        Assert.False(host.World.Physics.Raycast(stale + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10));
    }
}
