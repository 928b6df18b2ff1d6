/*
 * Checks tweens of position, rotation and an integer, and the lookup of easings by name, by
 * stepping a headless world and reading the results. The constructor halves the clock's pace
 * before each test, so a tween that counted real seconds would finish too early and fail. Times
 * given to RunFor are real seconds: a 0.01 s frame moves a tween on by 0.005 s.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Tweens;

namespace Pillion.Packages.Tests;

public class TweenTests : IDisposable
{
    readonly HeadlessHost host = new(frameSeconds: 0.01);

    public TweenTests() => host.World.Clock.TimeScale = 0.5f; // game time runs at half the real pace

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_Move_Takes_Its_Duration_Of_Game_Time_And_Ends_Exactly_There()
    {
        var box = new GameObject("Box").Transform;
        var tween = Tween.Move(box, new Vector3(10, 0, 0), 2f);
        // The range doesn't depend on the default easing: at 97.5% of the time Linear would give
        // 9.75 and OutQuad about 9.994.
        host.RunFor(3.9); // 1.95 s of game time
        Assert.False(tween.IsDone);
        Assert.InRange(box.Position.X, 9f, 9.999f);
        host.RunFor(0.2);
        Assert.True(tween.IsDone);
        Assert.Equal(new Vector3(10, 0, 0), box.Position);
    }

    [Fact]
    public void A_Rotation_Ends_At_The_Euler_Angles_The_Short_Way()
    {
        var box = new GameObject("Box").Transform;
        box.EulerAngles = new Vector3(0, 350, 0);
        // Linear makes half the time half the angle. The short way is 30 degrees and passes 5; the
        // long way back would be near 185 by then.
        Tween.Rotate(box, new Vector3(0, 20, 0), 1f).SetEase("Linear");
        host.RunFor(1.0); // half way in game time: 15 degrees on from 350, through 0
        Assert.InRange(MathUtil.ToEuler(box.Rotation).Y, 2f, 8f);
        host.RunFor(1.1);
        Assert.True(MathF.Abs(Quaternion.Dot(box.Rotation, MathUtil.Euler(0, 20, 0))) > 0.99999f); // q and -q are one rotation
    }

    [Fact]
    public void An_Integer_Counts_Through_Its_Setter_With_A_Callback_And_Its_Own_Speed()
    {
        int value = 0, updates = 0;
        var seen = new List<int>();
        var tween = Tween.To(() => value, v => value = v, 33, 1f).SetEase("Linear").OnUpdate(() => { updates++; seen.Add(value); }).SetSpeed(0.3f);
        // At speed 0.3 this is 0.96 of the way, 31.68 of 33, so the range allows rounding either
        // way.
        host.RunFor(2 * 3.2); // 3.2 s of game time: not yet the 1 / 0.3 = 3.33 s it needs
        Assert.InRange(value, 30, 32);
        host.RunFor(2 * 0.2);
        Assert.Equal(33, value);
        Assert.True(tween.IsDone);
        Assert.Equal(updates, seen.Count);
        // 3.33 s at 0.005 s a frame is about 667 updates, well over the bound.
        Assert.True(updates > 300, "one update per frame");
        Assert.Equal(seen.Order(), seen); // never goes back
    }

    /// <summary>
    /// The lower-case name shows that case is ignored.
    /// </summary>
    [Theory]
    [InlineData("Linear", 0.5f)]
    [InlineData("OutQuad", 0.75f)]
    [InlineData("InQuad", 0.25f)]
    [InlineData("inoutsine", 0.5f)]
    public void Easing_Is_Chosen_By_Name(string name, float halfway) => Assert.Equal(halfway, Ease.ByName(name)(0.5f), 4);

    [Fact]
    public void An_Unknown_Easing_Says_Which_Names_Exist()
    {
        var error = Assert.Throws<ArgumentException>(() => Ease.ByName("Wobble"));
        Assert.Contains("\"Wobble\"", error.Message);
        Assert.Contains("OutQuad", error.Message);
    }

    [Fact]
    public void A_Tween_Of_A_Destroyed_Object_Ends_And_Touches_Nothing()
    {
        var box = new GameObject("Box");
        var tween = Tween.Move(box.Transform, Vector3.One, 1f);
        host.Frame();
        GameObject.Destroy(box);
        host.RunFor(0.1);
        // Only 0.05 s of its 1 s has passed, so the destroyed target, not the time, ended it.
        Assert.True(tween.IsDone);
        Assert.Equal(0, TweenRunner.Current.Count);
    }
}
