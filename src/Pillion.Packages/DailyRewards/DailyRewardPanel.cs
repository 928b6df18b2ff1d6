using Pillion.Engine;

namespace Pillion.Packages.DailyRewards;

/// <summary>
/// The daily-rewards panel: a window with the five reward days, a claim button and a status
/// line, driven by <see cref="DailyRewardCalendar"/>. The game supplies what a first wake does
/// (<see cref="FirstWake"/>: whether the window opens by itself) and what a claim gives
/// (<see cref="Claimed"/>, then <see cref="CoinBalance"/> for the coin text). Back (Esc or B)
/// closes the window.
/// </summary>
public sealed class DailyRewardPanel : Component
{
    /// <summary>The window; the panel object itself may stay active while the window is closed.</summary>
    public GameObject? window;
    /// <summary>One card per reward day (1 to 5, in order); each is coloured by its state.</summary>
    public UIImage?[] dayCards = new UIImage?[DailyRewardCalendar.Days];
    public UIButton? claimButton;
    public UIButton? closeButton;
    public UIText? statusText;
    public UIText? coinText;

    public Color claimedColor = new(0.25f, 0.55f, 0.32f);
    public Color todayColor = new(1f, 0.74f, 0.2f);
    public Color laterColor = new(0.27f, 0.31f, 0.4f);

    /// <summary>Called when the panel wakes (its first activation in a scene load); true opens the window.</summary>
    [NonSerialized] public Func<bool>? FirstWake;
    /// <summary>Called with the reward day (1 to 5) and its coins once a claim is made.</summary>
    [NonSerialized] public Action<int, int>? Claimed;
    /// <summary>The player's coins, for the coin text.</summary>
    [NonSerialized] public Func<int>? CoinBalance;
    /// <summary>The local wall-clock time (tests set their own).</summary>
    [NonSerialized] public Func<DateTime> LocalNow = () => DateTime.Now;

    [NonSerialized] bool focusNext;

    DailyRewardCalendar Calendar => new(GameObject.World!.Settings);
    DateOnly Today => DateOnly.FromDateTime(LocalNow());

    /// <summary>Whether the window is open.</summary>
    public bool IsOpen => window is { ActiveInHierarchy: true };

    protected override void Awake()
    {
        bool show = FirstWake?.Invoke() ?? false;
        window?.SetActive(show);
        if (show) Refresh();
    }

    protected override void OnEnable() => Refresh();

    /// <summary>Opens the window (activating the panel when needed) and focuses its main button.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        window?.SetActive(true);
        Refresh();
    }

    /// <summary>Closes the window.</summary>
    public void Close() => window?.SetActive(false);

    /// <summary>Claims today's reward if it is still there.</summary>
    public void Claim()
    {
        int day = Calendar.Claim(Today);
        if (day != 0) Claimed?.Invoke(day, DailyRewardCalendar.CoinsOf(day));
        Refresh();
    }

    /// <summary>Shows the calendar as it stands today.</summary>
    public void Refresh()
    {
        if (GameObject.World == null) return;
        var state = Calendar.Check(Today);
        for (int i = 0; i < dayCards.Length; i++)
        {
            if (dayCards[i] is not { } card) continue;
            int day = i + 1;
            bool claimed = state.CanClaim ? day < state.ClaimableDay : day <= state.LastClaimedDay;
            card.Color = claimed ? claimedColor : day == state.NextDay ? todayColor : laterColor;
        }
        if (claimButton != null)
        {
            claimButton.Interactable = state.CanClaim;
            if (IsOpen) focusNext = true;
        }
        if (statusText != null)
            statusText.Text = state.CanClaim
                ? $"Day {state.ClaimableDay}: {DailyRewardCalendar.CoinsOf(state.ClaimableDay)} coins are waiting for you."
                : $"Come back tomorrow for day {state.NextDay}: {DailyRewardCalendar.CoinsOf(state.NextDay)} coins.";
        if (coinText != null && CoinBalance != null) coinText.Text = CoinBalance().ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // the focus moves once the window is laid out
        if (focusNext && IsOpen) GameObject.World!.UI.Focus(claimButton is { Interactable: true } ? claimButton : closeButton);
        focusNext = false;
        if (IsOpen && Input.BackPressed) Close();
    }
}
