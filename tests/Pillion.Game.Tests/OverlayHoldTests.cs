using Pillion.Engine;

namespace Pillion.Game.Tests;

/// <summary>The overlay that waits for the cutscene's end: it comes up slowly while the driver gets on, covers the cut to the ride, then fades in real time and hides.</summary>
public class OverlayHoldTests
{
    static float Alpha(CutSceneRig rig) => rig.Blur.GetComponent<UIImage>()!.Color.A;

    [Fact]
    public void Getting_On_The_Overlay_Rises_Slowly_Holds_Over_The_Hand_Over_And_Fades_In_Real_Time()
    {
        using var rig = new CutSceneRig(); // game time at half the real pace
        rig.Blur.GetComponent<OverlayFade>()!.HoldWhile = rig.Cut.GameObject;
        rig.RunToTheCall();
        rig.Cut.OnCallPicked();
        Assert.True(rig.Game.Host.RunUntil(() => rig.Blur.ActiveSelf, 40), "the driver never reached the bike");
        rig.Game.Host.RunFor(0.9); // real seconds: half its 1.8 s rise
        Assert.InRange(Alpha(rig), 0.1f, 0.35f); // the driver is still seen getting on
        rig.Game.Host.RunFor(1.2);
        Assert.Equal(0.8f, Alpha(rig), 3);
        Assert.True(rig.Cut.GameObject.ActiveSelf); // 2.1 s real is 1.05 s of game time: still getting on
        Assert.True(rig.Game.Host.RunUntil(() => !rig.Cut.GameObject.ActiveSelf, 3));
        Assert.True(rig.Blur.ActiveSelf, "the overlay left before the cut to the ride");
        rig.Game.Host.RunFor(0.4);
        Assert.InRange(Alpha(rig), 0.25f, 0.55f);
        rig.Game.Host.RunFor(0.5);
        Assert.False(rig.Blur.ActiveSelf); // 0.8 s of real time, not 1.6
    }

    [Fact]
    public void Skipped_The_Overlay_Starts_Full_And_Fades_Away()
    {
        using var rig = new CutSceneRig();
        rig.Blur.GetComponent<OverlayFade>()!.HoldWhile = rig.Cut.GameObject;
        rig.Run(2);
        rig.Cut.SkipCutScene();
        Assert.True(rig.Game.Host.RunUntil(() => rig.Blur.ActiveSelf, 3));
        rig.Game.Host.Frame(); rig.Game.Host.Frame();
        Assert.False(rig.Cut.GameObject.ActiveSelf);
        Assert.InRange(Alpha(rig), 0.7f, 0.8f);
        rig.Game.Host.RunFor(0.9);
        Assert.False(rig.Blur.ActiveSelf);
    }
}
