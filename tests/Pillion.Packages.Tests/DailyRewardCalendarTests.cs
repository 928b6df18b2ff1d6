using Pillion.Engine;
using Pillion.Packages.DailyRewards;

namespace Pillion.Packages.Tests;

public class DailyRewardCalendarTests
{
    static readonly DateOnly Start = new(2026, 3, 1);

    /// <summary>
    /// Claims on the given day offsets from <see cref="Start"/>, in order; each expected value is
    /// the reward day the claim gives (0: nothing, today's reward is taken).
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, new[] { 1 })]                                  // first claim is day 1
    [InlineData(new[] { 0, 1, 2, 3, 4 }, new[] { 1, 2, 3, 4, 5 })]           // consecutive days advance
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6 }, new[] { 1, 2, 3, 4, 5, 1, 2 })] // after day 5 back to day 1
    [InlineData(new[] { 0, 0, 0 }, new[] { 1, 0, 0 })]                       // one claim per day
    [InlineData(new[] { 0, 1, 3 }, new[] { 1, 2, 1 })]                       // a missed day starts again
    [InlineData(new[] { 0, 1, 2, 40 }, new[] { 1, 2, 3, 1 })]
    [InlineData(new[] { 5, 2, 2, 3 }, new[] { 1, 0, 0, 2 })]                 // clock back: no second claim, next day goes on
    [InlineData(new[] { 0, 1, -300, -299 }, new[] { 1, 2, 0, 3 })]           // far back: no lock-out
    public void Claims_FollowTheCalendar(int[] offsets, int[] expectedDays)
    {
        using var store = SettingsStore.InMemory();
        var calendar = new DailyRewardCalendar(store);
        var got = offsets.Select(d => calendar.Claim(Start.AddDays(d))).ToArray();
        Assert.Equal(expectedDays, got);
    }

    [Theory]
    [InlineData(1, 150)]
    [InlineData(2, 300)]
    [InlineData(3, 450)]
    [InlineData(4, 600)]
    [InlineData(5, 750)]
    public void Coins_PerDay(int day, int coins) => Assert.Equal(coins, DailyRewardCalendar.CoinsOf(day));

    [Fact]
    public void Check_ChangesNothing_UntilTheClockGoesBack()
    {
        using var store = SettingsStore.InMemory();
        var calendar = new DailyRewardCalendar(store);
        Assert.Equal(new DailyRewardState(1, 1, 0), calendar.Check(Start));
        Assert.Empty(store.Snapshot());
        calendar.Claim(Start);
        Assert.Equal(new DailyRewardState(0, 2, 1), calendar.Check(Start));
        Assert.Equal(new DailyRewardState(2, 2, 1), calendar.Check(Start.AddDays(1)));
        Assert.Equal(Start.DayNumber, store.GetInt(DailyRewardCalendar.LastClaimDateKey));
    }

    [Fact]
    public void TheCalendar_LivesInTheStore_AcrossInstances()
    {
        using var store = SettingsStore.InMemory();
        new DailyRewardCalendar(store).Claim(Start);
        new DailyRewardCalendar(store).Claim(Start.AddDays(1));
        Assert.Equal(3, new DailyRewardCalendar(store).Claim(Start.AddDays(2)));
        Assert.Equal(3, store.GetInt(DailyRewardCalendar.LastClaimedDayKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-4)]
    public void ABrokenStoredDay_StartsTheRunAgain(int stored)
    {
        using var store = SettingsStore.InMemory();
        store.SetInt(DailyRewardCalendar.LastClaimDateKey, Start.DayNumber);
        store.SetInt(DailyRewardCalendar.LastClaimedDayKey, stored);
        Assert.Equal(1, new DailyRewardCalendar(store).Claim(Start.AddDays(1)));
    }
}
