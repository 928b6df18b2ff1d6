using Pillion.Engine;

namespace Pillion.Packages.DailyRewards;

/// <summary>What the calendar says on a given local day.</summary>
/// <param name="ClaimableDay">The reward day (1 to 5) that can be claimed today, or 0 when today's reward is taken.</param>
/// <param name="NextDay">The reward day the next claim gives: today's when claimable, otherwise tomorrow's if the run is kept.</param>
/// <param name="LastClaimedDay">The reward day of the last claim (0 before the first, or after a missed day).</param>
public readonly record struct DailyRewardState(int ClaimableDay, int NextDay, int LastClaimedDay)
{
    /// <summary>Whether a reward can be claimed today.</summary>
    public bool CanClaim => ClaimableDay != 0;
}

/// <summary>
/// The calendar of the daily rewards: five days worth 150, 300, 450, 600 and 750 coins. One claim
/// per calendar day in the player's local time; a claim on the day after the last one moves on
/// to the next reward day, a missed day starts again at day 1, and after day 5 comes day 1.
/// It keeps two keys of its own in the settings store. A clock set back before the last claim
/// gives no second claim that day and locks nobody out: the last claim is moved to the day the
/// clock now shows, so the next day's reward comes a day later.
/// </summary>
public sealed class DailyRewardCalendar
{
    /// <summary>Settings key: the local date of the last claim, as days since 1 January of year 1 (absent before the first claim).</summary>
    public static readonly IntSetting LastClaimDateKey = new("DailyReward.LastClaimDate", 0, "local date of the last daily reward claim (days since 1 January of year 1)");
    /// <summary>Settings key: the reward day (1 to 5) of the last claim.</summary>
    public static readonly IntSetting LastClaimedDayKey = new("DailyReward.LastClaimedDay", 0, "reward day (1 to 5) of the last daily reward claim");

    /// <summary>Coins of reward days 1 to 5.</summary>
    public static IReadOnlyList<int> Coins { get; } = new[] { 150, 300, 450, 600, 750 };

    /// <summary>Number of reward days before the run starts again.</summary>
    public static int Days => Coins.Count;

    readonly SettingsStore store;

    public DailyRewardCalendar(SettingsStore store) => this.store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>Coins of a reward day (1 to 5).</summary>
    public static int CoinsOf(int day) =>
        day >= 1 && day <= Days ? Coins[day - 1] : throw new ArgumentOutOfRangeException(nameof(day), day, "A reward day is 1 to 5.");

    /// <summary>
    /// The calendar on <paramref name="today"/>. A stored claim after today (the clock went back)
    /// is moved to today first, so it counts as today's claim.
    /// </summary>
    public DailyRewardState Check(DateOnly today)
    {
        if (!LastClaimDateKey.IsSet(store)) return new DailyRewardState(1, 1, 0);
        int last = LastClaimDateKey.Get(store);
        int lastDay = LastClaimedDayKey.Get(store);
        if (lastDay < 1 || lastDay > Days) lastDay = 0; // a broken value starts the run again
        int now = today.DayNumber;
        if (now < last)
        {
            LastClaimDateKey.Set(store, now);
            last = now;
        }
        int following = lastDay % Days + 1;
        if (now == last) return new DailyRewardState(0, following, lastDay);
        if (now == last + 1) return new DailyRewardState(following, following, lastDay);
        return new DailyRewardState(1, 1, 0); // a day was missed
    }

    /// <summary>Claims today's reward: returns its day (1 to 5), or 0 when today's reward was already taken.</summary>
    public int Claim(DateOnly today)
    {
        var state = Check(today);
        if (!state.CanClaim) return 0;
        LastClaimedDayKey.Set(store, state.ClaimableDay);
        LastClaimDateKey.Set(store, today.DayNumber);
        return state.ClaimableDay;
    }
}
