using System.Numerics;
using Jitter2.Collision.Shapes;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Physics;

/// <summary>
/// A car that gives up its body when far from the bike and gets it back takes up the shapes its
/// colliders left with, placed where new ones would stand, instead of building them anew; a
/// collider resized or scaled meanwhile gets a new shape of its new size.
/// </summary>
public class ParkedShapeTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    public enum Meanwhile { CarMoved, ShellMovedOnTheCar, ShellResized, CarScaled }

    [Theory]
    [InlineData(Meanwhile.CarMoved, true)]
    [InlineData(Meanwhile.ShellMovedOnTheCar, true)]
    [InlineData(Meanwhile.ShellResized, false)]
    [InlineData(Meanwhile.CarScaled, false)]
    public void ACarGetsItsBodyBack_ItsCollidersTakeUpTheirShapesWhenBuiltAlike(Meanwhile meanwhile, bool sameShapes)
    {
        var car = new GameObject("car");
        var rb = car.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var root = car.AddComponent<BoxCollider>();
        root.Size = new Vector3(1, 0.5f, 2);
        var shell = new GameObject("shell");
        shell.Transform.SetParent(car.Transform, worldPositionStays: false);
        shell.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var box = shell.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 0.6f, 1);
        host.RunSteps(2);
        var before = (root.shapes[0], box.shapes[0]);

        // the car gives up its body, as a mover far from the bike does
        root.Enabled = box.Enabled = rb.Enabled = false;
        host.RunSteps(2);
        var to = new Vector3(20, 0, 5);
        switch (meanwhile)
        {
            case Meanwhile.CarMoved: car.Transform.Position = to; break;
            case Meanwhile.ShellMovedOnTheCar: shell.Transform.LocalPosition = new Vector3(0, 0.6f, 1); break;
            case Meanwhile.ShellResized: box.Size = new Vector3(1, 0.6f, 3); break;
            default: car.Transform.LocalScale = new Vector3(2, 2, 2); break;
        }
        root.Enabled = box.Enabled = rb.Enabled = true;
        host.RunSteps(1);

        Assert.Equal(sameShapes, ReferenceEquals(before.Item2, box.shapes[0]));
        if (meanwhile is Meanwhile.CarMoved or Meanwhile.ShellMovedOnTheCar) Assert.Same(before.Item1, root.shapes[0]);
        // the shell stands where the transforms say, at its size now
        var top = shell.Transform.Position + new Vector3(0, 5, 0);
        Assert.True(host.World.Physics.Raycast(top, -Vector3.UnitY, out var hit, 10));
        Assert.Same(box, hit.Collider);
        float height = 0.6f * shell.Transform.LossyScale.Y;
        Assert.Equal(shell.Transform.Position.Y + height / 2, hit.Point.Y, 1e-4f);
        // and reaches as far along the car as its size now
        float reach = box.Size.Z * shell.Transform.LossyScale.Z / 2;
        var side = shell.Transform.Position + new Vector3(0, 0, reach + 2);
        Assert.True(host.World.Physics.Raycast(side, -Vector3.UnitZ, out var front, 10));
        Assert.Equal(side.Z - 2, front.Point.Z, 1e-3f);
    }
}
