/*
 * Checks which sounds follow from game events rather than from direct requests. Each scene test
 * builds a SoundFixture, sets the kind of job on its level where needed, invokes a vehicle, level
 * or game delegate and looks at which sources play. The last test needs no scene and reads the
 * game's start order.
 */
using Pillion.Game;

namespace Pillion.Game.Tests;

public class SoundCuesTests
{
    public enum Job { Taxi, Cop, Criminal, Spy }

    /// <summary>
    /// A taxi job has no flag of its own: it is a customer level with the other three flags false.
    /// </summary>
    static void Kind(LevelModel m, Job job)
    {
        m.isCustomer = true;
        m.isCop = job == Job.Cop;
        m.isCriminal = job == Job.Criminal;
        m.isSpy = job == Job.Spy;
    }

    [Theory]
    [InlineData(Job.Taxi, new[] { "gamePlaySound_Normal" })]
    [InlineData(Job.Cop, new[] { "gamePlaySound_PoliceChase", "catchCar" })]
    [InlineData(Job.Criminal, new[] { "gamePlaySound_CriminalChase", "goGoGo" })]
    [InlineData(Job.Spy, new[] { "gamePlaySound_Normal", "keepQuite" })]
    public void Placing_The_Other_Vehicle_Starts_The_Chase_Music_Of_The_Job_And_Its_Line(Job job, string[] playing)
    {
        using var f = new SoundFixture(level: m => Kind(m, job));
        Assert.NotNull(f.Levels.currentLevelModel);
        // Normal music runs first, so a police or criminal chase must also stop it, while taxi and
        // spy jobs must leave it playing.
        f.Hub.GamePlayNormalSound!(true);

        VehicleDelegates.Instance!.InitiateOtherVehicle!();

        Assert.Equal(playing.Order(), f.Playing.Order());
    }

    [Theory]
    [InlineData(Job.Taxi, true)]
    [InlineData(Job.Cop, false)]
    [InlineData(Job.Criminal, false)]
    public void A_Taxi_Customer_Boarding_Is_In_A_Hurry(Job job, bool hurry)
    {
        using var f = new SoundFixture(level: m => Kind(m, job));
        LevelDelegates.Instance!.CustomerInTaxi!();
        Assert.Equal(hurry, f.Source("inHurry").IsPlaying);
    }

    [Fact]
    public void Coins_Earned_Sound_Like_A_Pick_Up_And_Spending_Is_Silent()
    {
        using var f = new SoundFixture(level: m => Kind(m, Job.Taxi));
        GameDelegates.Instance!.ManageCoinBar!(-50); // spending is silent
        Assert.Empty(f.Playing);

        GameDelegates.Instance!.ManageCoinBar!(100);

        Assert.Equal(["coinsound"], f.Playing);
    }

    /// <summary>
    /// The first two places are fixed exactly; the cues only have to come somewhere after the
    /// vehicle manager.
    /// </summary>
    [Fact]
    public void The_Sound_Controller_Starts_Second_And_The_Cues_After_The_Vehicle_Manager()
    {
        var order = GameplayStartOrder.Types;
        Assert.Equal(typeof(GPUIController), order[0]);
        Assert.Equal(typeof(SoundController), order[1]);
        Assert.True(Array.IndexOf(order, typeof(SoundCues)) > Array.IndexOf(order, typeof(VehicleManagerController)));
    }
}
