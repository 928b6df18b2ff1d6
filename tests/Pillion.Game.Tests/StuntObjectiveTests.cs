/*
 * Rides a bike into real triggers and checks what each does to the interface, camera, physics and
 * coins, and when. Each test builds its own level, places its triggers, moves the bike into one
 * and notes the real time at once. It then looks just before and just after the expected moment.
 * Waits in game time are divided by the time scale to get real seconds, while the finish and fall
 * waits are used as they stand.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Vehicles;

namespace Pillion.Game.Tests;

/// <summary>Coins, rings, the finish line and fall zones of a stunt course, ridden through as real triggers, at time scales other than 1.</summary>
public class StuntObjectiveTests
{
    /// <summary>
    /// Relies on the bar's child order: the second child must hold the count text.
    /// </summary>
    static string CountText(GameObject bar) => bar.Transform.GetChild(1).GameObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData(0.5f)]
    [InlineData(2f)]
    public void A_Coin_Counts_At_Once_And_Vanishes_After_1s_Of_Game_Time(float scale)
    {
        using var s = new StuntFixture(scale);
        // A total above the one coin ridden keeps the level from completing during the test.
        s.Ui.totalCoins = 3;
        var coin = s.Coin();
        var mesh = coin.Transform.GetChild(0).GameObject;
        s.RideInto(coin);
        float picked = s.Clock.RealTime;

        Assert.Equal(1, s.Ui.coinsCollected);
        Assert.Equal("1", CountText(s.Ui.CoinBar_collected!));
        Assert.Equal(1, s.Outcomes.Count("CoinSound"));
        Assert.True(coin.GetComponent<Animation>()!["fly"].Playing);
        Assert.False(mesh.GetComponent<BoxCollider>()!.Enabled);
        // One second of game time is 2 s of real time at scale 0.5 and 0.5 s at scale 2.
        s.RunTo(picked, 1f / scale - 0.05);
        Assert.True(mesh.GetComponent<MeshRenderer>()!.Enabled);
        s.RunTo(picked, 1f / scale + 0.05);
        Assert.False(mesh.GetComponent<MeshRenderer>()!.Enabled);

        // The bike leaves first, so that coming back would be a fresh entry if the collider were
        // still on.
        s.RideAway();
        s.RideInto(coin); // the collider is off: no second pickup
        Assert.Equal(1, s.Ui.coinsCollected);
        Assert.Equal(1, s.Outcomes.Count("CoinSound"));
    }

    [Theory]
    [InlineData("coin", 0.5f)]
    [InlineData("coin", 2f)]
    [InlineData("ring", 0.5f)]
    [InlineData("ring", 2f)]
    public void The_Last_Coin_Or_Ring_Opens_The_Complete_Dialog_3s_Of_Game_Time_Later_Without_Coins(string kind, float scale)
    {
        using var s = new StuntFixture(scale);
        s.Ui.totalCoins = 2;
        s.Ui.totalRings = 2;
        // ToArray places all three items before the first ride; the other kind is not placed, so
        // its total cannot decide the level.
        var items = Enumerable.Range(0, 3).Select(_ => kind == "coin" ? s.Coin() : s.Ring()).ToArray();
        s.RideInto(items[0]);
        s.RideInto(items[1]); // the total
        // Taken at the second item, so the check also fails if the third one restarts the wait.
        float last = s.Clock.RealTime;
        s.RideInto(items[2]); // one more than the total changes nothing
        Assert.Equal("3", CountText(kind == "coin" ? s.Ui.CoinBar_collected! : s.Ui.RingsBar_collected!));

        s.RunTo(last, 3f / scale - 0.05);
        Assert.False(s.Ui.levelCompleteDialog!.ActiveSelf);
        s.RunTo(last, 3f / scale + 0.05);
        Assert.True(s.Ui.levelCompleteDialog.ActiveSelf);
        // Waits one more full delay, long enough for a second completion started by the third item
        // to show up.
        s.Host.RunFor(3f / scale);
        Assert.Equal(1, s.F.Hubs.Count("Success(True)"));
        Assert.Equal(0, s.Outcomes.Count("Success")); // straight to the interface, not through the hub
        Assert.Equal(StuntFixture.StartCoins, s.Coins); // no reward for coins or rings
    }

    [Fact]
    public void A_Ring_Vanishes_At_Once_With_Its_Decoration()
    {
        using var s = new StuntFixture(0.5f);
        // The total of 5 keeps this single ring from ending the level.
        s.Ui.totalRings = 5;
        var ring = s.Ring();
        s.RideInto(ring);
        Assert.False(ring.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(ring.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(ring.Transform.GetChild(0).GameObject.ActiveSelf);
        Assert.Equal(1, s.Ui.RingsCollected);
        Assert.Equal("1", CountText(s.Ui.RingsBar_collected!));
        Assert.Equal(1, s.Outcomes.Count("CoinSound"));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_Finish_Line_Celebrates_For_7s_Of_Real_Time_Then_Pays_100(float scale)
    {
        using var s = new StuntFixture(scale);
        var finish = s.FinishLine();
        s.RideInto(finish);
        float crossed = s.Clock.RealTime;
        var push = s.Bike.GetComponent<ConstantForce>()!;

        // Two seconds falls inside the carry: the end camera shows, the driving camera has let go
        // of the bike, and the push replaces gravity.
        s.RunTo(crossed, 2);
        Assert.True(s.EndCam.ActiveSelf);
        Assert.Null(s.Camera.Target);
        Assert.False(s.Body.UseGravity);
        Assert.True(push.Enabled);
        // The push of 600 on a mass of 150 gives 4 m/s²; at scale 0.25 the 2 s are 0.5 s of game
        // time, so about 2 m/s.
        Assert.True(s.Body.Velocity.Z > 0.5f, $"the constant force did not carry the bike ({s.Body.Velocity})");
        Assert.False(s.Fireworks.ActiveSelf);

        s.RunTo(crossed, 4.05);
        Assert.False(s.EndCam.ActiveSelf);
        Assert.Same(s.Bike, s.Camera.Target);
        Assert.True(s.Body.UseGravity);
        Assert.False(push.Enabled);
        Assert.True(s.Fireworks.ActiveSelf);

        s.RunTo(crossed, 6.95);
        Assert.False(s.Ui.levelCompleteDialog!.ActiveSelf);
        s.RunTo(crossed, 7.05);
        Assert.False(s.Fireworks.ActiveSelf);
        Assert.True(s.Ui.levelCompleteDialog.ActiveSelf);
        // Comparing the whole list checks the order too, and rules out a failure or a second
        // payment.
        Assert.Equal(new[] { "Success", "Coins(100)" }, s.Outcomes.Events);
        Assert.Equal(StuntFixture.StartCoins + 100, s.Coins);
    }

    [Fact]
    public void A_Bike_Without_A_Constant_Force_Is_Carried_By_The_Default_Push()
    {
        using var s = new StuntFixture();
        GameObject.Destroy(s.Bike.GetComponent<ConstantForce>());
        s.Host.Frame();
        var finish = s.FinishLine();
        s.RideInto(finish);
        s.Host.RunFor(1);
        // Looked up again because the bike's first constant force was destroyed; this one was
        // added by the crossing.
        var push = s.Bike.GetComponent<ConstantForce>();
        Assert.NotNull(push);
        Assert.True(push!.Enabled);
        Assert.True(s.Body.Velocity.Z > 1f, $"no carry ({s.Body.Velocity})");
        // Brings the time since the crossing to about 4.1 s, when the carry is over.
        s.Host.RunFor(3.1);
        Assert.False(push.Enabled);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_Fall_Plays_Half_Speed_With_004s_Steps_For_275s_Of_Real_Time_Then_Fails(float baseScale)
    {
        using var s = new StuntFixture(baseScale);
        var zone = s.FallZone();
        s.RideInto(zone);
        float fell = s.Clock.RealTime, game = s.Clock.GameTime;
        long steps = s.Clock.FixedStepCount;

        // The slow motion sets 0.5 outright and does not multiply the base: a base of 2 also gives
        // 0.5, not 1.
        Assert.Equal(0.5f, s.Clock.TimeScale);
        Assert.Equal(0.04f, s.Clock.FixedDeltaTime, 6);
        Assert.Equal(CameraMode.Cinematic, s.Camera.Mode);
        s.RunTo(fell, 0.8);
        // 0.8 s of real time holds 0.8 / 0.08 = 10 steps, with one either way for frame timing.
        Assert.InRange(s.Clock.FixedStepCount - steps, 9, 11); // a 0.04 s step lasts 0.08 s of real time

        s.RunTo(fell, 2.7);
        Assert.False(s.Ui.levelFailDialog!.ActiveSelf);
        s.RunTo(fell, 2.8);
        Assert.True(s.Ui.levelFailDialog.ActiveSelf);
        // 2.75 s at half speed is 1.375 s of game time, give or take 0.05 s.
        Assert.InRange(s.Clock.GameTime - game, 2.75f * 0.5f - 0.05f, 2.75f * 0.5f + 0.05f);
        Assert.Equal(GPUIController.FrozenTimeScale, s.Clock.TimeScale); // the failed dialog holds time
        Assert.Equal(CameraMode.Cinematic, s.Camera.Mode); // the fall does not give the camera back

        // The dialog's hold must be lifted first, since the frozen scale hides the base scale
        // until then.
        s.Clock.Unfreeze(GPUIController.FailHold);
        Assert.Equal(baseScale, s.Clock.TimeScale); // the slow motion is over: normal time is back
        // The step follows the base scale: 0.02 s at 1 and 0.04 s at 2.
        Assert.Equal(baseScale * 0.02f, s.Clock.FixedDeltaTime, 6);
    }
}
