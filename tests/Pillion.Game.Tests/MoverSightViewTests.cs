using System.Numerics;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>
/// The movers' sight takes a camera's view only once a mover it draws is looked at, afresh each
/// frame: a camera that draws none of them (the map's) sees none, each camera that does judges by
/// its own view, and a view left from the frame before is never used for another camera.
/// </summary>
public class MoverSightViewTests
{
    public enum Change { None, BackCameraOff, MainCameraOff, BackCameraDrawsNoMovers, MainCameraDrawsNoMovers, BackCameraDrawsOnlyStatic }

    [Theory]
    [InlineData(Change.None, true, true)]
    [InlineData(Change.BackCameraOff, true, false)]
    [InlineData(Change.MainCameraOff, false, true)]
    [InlineData(Change.BackCameraDrawsNoMovers, true, false)]
    [InlineData(Change.MainCameraDrawsNoMovers, false, true)]
    [InlineData(Change.BackCameraDrawsOnlyStatic, true, false)]
    public void Each_Camera_That_Draws_Movers_Judges_By_Its_Own_View_Of_This_Frame(Change change, bool aheadSeen, bool behindSeen)
    {
        using var s = new MoverSightTests.Street();
        var ahead = s.Walker("ahead", 30f);
        var behind = s.Walker("behind", -40f);
        // a second camera beside the first, looking the other way (along -z)
        var backObject = new GameObject("BackCamera");
        var back = backObject.AddComponent<Camera>();
        backObject.Transform.Position = new Vector3(0, 2, 0);
        backObject.Transform.Rotation = MathUtil.Euler(0, 180, 0);
        s.Movers.AddComponent<MoverSight>();
        s.Host.RunFrames(3);
        Assert.False(ahead.Cycle.OutOfSight);
        Assert.False(behind.Cycle.OutOfSight);

        switch (change)
        {
            case Change.BackCameraOff: back.Enabled = false; break;
            case Change.MainCameraOff: s.Camera.Enabled = false; break;
            case Change.BackCameraDrawsNoMovers: back.MovingMask = 0; break;
            case Change.MainCameraDrawsNoMovers: s.Camera.MovingMask = 0; break;
            case Change.BackCameraDrawsOnlyStatic: back.CullingMask = ~(1 << behind.Cycle.GameObject.Layer); break;
        }
        s.Host.RunFrames(2);
        Assert.Equal(!aheadSeen, ahead.Cycle.OutOfSight);
        Assert.Equal(!behindSeen, behind.Cycle.OutOfSight);

        // and back as it was: both are seen again
        back.Enabled = true; s.Camera.Enabled = true;
        back.MovingMask = ~0; s.Camera.MovingMask = ~0; back.CullingMask = ~0;
        s.Host.RunFrames(2);
        Assert.False(ahead.Cycle.OutOfSight);
        Assert.False(behind.Cycle.OutOfSight);
    }

    [Fact]
    public void A_Camera_That_Turns_Between_Frames_Is_Judged_By_Where_It_Looks_Now()
    {
        using var s = new MoverSightTests.Street();
        var ahead = s.Walker("ahead", 30f);
        var behind = s.Walker("behind", -40f);
        s.Movers.AddComponent<MoverSight>();
        for (int turn = 0; turn < 4; turn++)
        {
            s.Camera.Transform.Rotation = MathUtil.Euler(0, turn % 2 == 0 ? 0 : 180, 0);
            s.Host.Frame();
            Assert.Equal(turn % 2 != 0, ahead.Cycle.OutOfSight);
            Assert.Equal(turn % 2 == 0, behind.Cycle.OutOfSight);
        }
    }
}
