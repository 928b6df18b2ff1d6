using System.Globalization;
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Minimap;

namespace Pillion.Game;

/// <summary>
/// The in-game interface of a gameplay scene: the heads-up bars (timer, fuel, damage, danger,
/// coins, collected items), the global time scale, and the dialogs through which a level is
/// introduced, paused, won, lost and left. Driven by <see cref="GameDelegates"/> events, by the
/// dialogs' buttons and by the keys: Esc or B goes back (pauses while riding, resumes, or takes
/// a dialog's way out), C or X changes the camera, P or Start pauses.
/// </summary>
public sealed partial class GPUIController : Component
{
    public GameObject? map_canvas;
    public MiniMap? miniMap;
    public GameObject? CutSceneObj;
    public GameObject? pauseDialog;
    public GameObject? rateUsDialog;
    public GameObject? objectiveDialog;
    public GameObject? levelFailDialog;
    public GameObject? levelCompleteDialog;
    public GameObject? loadingScreenDialog;
    public GameObject? timeOverScreen;
    public GameObject? fuelEndedScreen;
    public GameObject? gameControls;
    /// <summary>Timer bar; its first child carries the label with the time left.</summary>
    public GameObject? timer;
    /// <summary>Fuel bar; its first child carries the fill image.</summary>
    public GameObject? fuelBar;
    /// <summary>Damage bar; its first child carries the fill image.</summary>
    public GameObject? damageBar;
    public GameObject? dangerBar_Deactive;
    public GameObject? dangerBar_Active;
    /// <summary>Coin total; its first child carries the label.</summary>
    public GameObject? coinBar;
    /// <summary>Collected coins: child 0 shows "/" and the total, child 1 the count.</summary>
    public GameObject? CoinBar_collected;
    public GameObject? RingsBar_collected;
    public GameObject? StuntBar_collected;
    public GameObject? TaskBar_collected;
    public LevelController? LevelControllerHandler;
    public GameObject? dangerImageScreen;
    /// <summary>The timer is counting down.</summary>
    public bool timerStart;
    /// <summary>The fuel bar has been filled and may drain.</summary>
    public bool fuelStart;
    /// <summary>A time-over or fuel-ended screen has been shown since the last time or fuel reward.</summary>
    public bool oneScreenTrue;
    /// <summary>Seconds left on the timer; for the fuel bar, the full tank in seconds.</summary>
    public float numOfSecs = 200f;
    /// <summary>Copy of the timer's seconds left; for the fuel bar, the seconds of fuel left.</summary>
    public float numSecDeal;
    /// <summary>Why the last time-over or fuel-ended screen came up: "time", "fuel", or empty.</summary>
    public string levelFailType = "";
    public int totalCoins;
    /// <summary>
    /// Whether the coin or ring that brings its count to the total completes the level (a stunt
    /// course); off in the city, whose jobs are won at the drop-off and where the bars only count.
    /// </summary>
    public bool collectedCompletesLevel = true;
    public int coinsCollected;
    public int totalRings;
    public int RingsCollected;
    public int totalstunts;
    public int StuntCollected;
    /// <summary>The fuel reward has been granted in this scene load.</summary>
    public bool isFuelVideo;
    /// <summary>The time reward has been granted in this scene load.</summary>
    public bool isTimeVideo;
    /// <summary>The double-coins reward has been granted in this scene load.</summary>
    public bool isDoubleRewardVideo;

    // ---- this game's layout ----

    /// <summary>The level-failed dialog's offer of 15 s more (shown after the clock ran out).</summary>
    public GameObject? timeVideoOffer;
    /// <summary>The level-failed dialog's offer of a refill (shown after the fuel ran out).</summary>
    public GameObject? fuelVideoOffer;
    /// <summary>The level-complete dialog's offer of 100 more coins.</summary>
    public GameObject? doubleRewardOffer;
    /// <summary>The level-failed dialog's line saying what went wrong.</summary>
    public UIText? levelFailMessage;
    /// <summary>The speed and the distance to the next place, above the minimap.</summary>
    public GameObject? ridePanel;
    /// <summary>The level-complete dialog's line with the coins the level earned.</summary>
    public UIText? levelCompleteMessage;
    /// <summary>Colour of the timer's label.</summary>
    public Color timerColor = Color.White;
    /// <summary>Colour of the timer's label in the last seconds.</summary>
    public Color timerWarningColor = new(1f, 0.3f, 0.25f);

    /// <summary>Below this many seconds the timer turns red.</summary>
    public const float TimerWarningSeconds = 10f;
    /// <summary>Seconds of time or fuel a video reward gives.</summary>
    public const float RewardSeconds = 15f;
    /// <summary>Coins the double-coins video adds.</summary>
    public const int DoubleRewardCoins = 100;
    /// <summary>Time scale of the pause and of the level-failed dialog.</summary>
    public const float FrozenTimeScale = 0.001f;
    /// <summary>The holders of the frozen time: the pause dialog and the level-failed dialog.</summary>
    public const string PauseHold = "pause dialog", FailHold = "level-failed dialog";
    const float DamagePerHit = 0.2f;

    protected override void Start()
    {
        var hub = GameDelegates.Instance;
        if (hub != null)
        {
            hub.ResetBikeControls += ResetBikeControls;
            hub.ShowLoadingScreen += showHideLoadingScreen;
            hub.ShowFuelBar += showFuelBar;
            hub.InitFuelBar += initFuelBar;
            hub.ShowDangerBar += showDangerBar;
            hub.InitDangerBar += initDangerBar;
            hub.ShowTimer += showTimerBar;
            hub.InitTimer += initTimer;
            hub.ShowDamageBar += showDamageBar;
            hub.InitDamageBar += initDamageBar;
            hub.ShowCoinBar += ShowCoinBar;
            hub.ManageCoinBar += ManageCoinBar;
            hub.ShowLevelSuccessDialog += ShowCompleteDialog;
            hub.ShowLevelFailDialog += ShowLevelFailDialog;
            hub.ShowRateUsDialog += ShowRateUsDialog;
            hub.ShowObjectiveDialog += ShowObjectiveDialog;
            hub.ShowTimeOverScreen += ShowTimeOverScreen;
            hub.ShowFuelEndedScreen += ShowFuelEndedScreen;
            hub.ShowCoinCollectedBar += showCoinsCollectedBar;
            hub.ShowRingsCollectedBar += showRingCollectedBar;
            hub.ShowStuntCollectedBar += showStuntCollectedBar;
            hub.ShowTaskCollectedBar += showTaskBar;
            hub.StopTimerAnim += StopAllTimer;
        }
        gameControls?.SetActive(false);
        ShowCoinBar();
        RateUsCounter();
        UpdateOffers();
        RefreshFocus();
    }

    protected override void Update()
    {
        if (timerStart) TimerStep();
        HandleKeys();
        KeepFocus();
    }

    // ---- timer ----

    /// <summary>Sets the timer's seconds and shows it.</summary>
    public void showTimerBar(float numSec)
    {
        numOfSecs = numSec;
        ManageTimerBar(TimerUtility.SecToMin(numSec)); // its seconds from the frame it appears, not the scene's "00 : 00"
        timer?.SetActive(true);
    }

    /// <summary>Starts the countdown, or reports a timer without time ("time_over").</summary>
    public void initTimer()
    {
        if (numOfSecs > 0)
        {
            timerStart = true;
            Log.Debug("True");
        }
        else
        {
            timerStart = false;
            Log.Debug("False");
            LevelDelegates.Instance?.TimerOver?.Invoke("time_over");
        }
    }

    /// <summary>One frame of the countdown in scaled time; at zero the time-over screen is asked for, once.</summary>
    [NonSerialized] readonly TimerUtility.Text timerText = new();

    void TimerStep()
    {
        numOfSecs -= Time.DeltaTime;
        numSecDeal = numOfSecs;
        float shown = numSecDeal;
        if (numOfSecs <= 0)
        {
            numSecDeal = 0;
            timerStart = false;
            GameDelegates.Instance?.ShowTimeOverScreen?.Invoke();
            shown = 0;
        }
        ManageTimerBar(timerText.For(shown));
        if (Label(timer, 0) is { } label) label.Color = shown < TimerWarningSeconds ? timerWarningColor : timerColor;
    }

    /// <summary>Writes the timer's label.</summary>
    public void ManageTimerBar(string timerStr)
    {
        if (Label(timer, 0) is { } label) label.Text = timerStr;
    }

    // ---- fuel ----

    /// <summary>Sets the tank size (and the fuel left) and shows the fuel bar.</summary>
    public void showFuelBar(float numSec)
    {
        numOfSecs = numSec;
        numSecDeal = numSec;
        fuelBar?.SetActive(true);
    }

    /// <summary>Fills the fuel bar and lets it drain.</summary>
    public void initFuelBar()
    {
        if (Fill(fuelBar) is { } fill) fill.FillAmount = 1f;
        fuelStart = true;
    }

    /// <summary>One drain step of the fuel bar in scaled time; empty, it reports "fuel" once.</summary>
    public void ManageFuelBar()
    {
        numSecDeal -= Time.DeltaTime;
        float left = numOfSecs > 0 ? Math.Clamp(numSecDeal / numOfSecs, 0f, 1f) : 0f;
        var fill = Fill(fuelBar);
        if (fill != null)
        {
            fill.FillAmount = left;
            left = fill.FillAmount;
        }
        if (left <= 0f)
        {
            if (fill != null) fill.FillAmount = 0f;
            fuelStart = false;
            LevelDelegates.Instance?.TimerOver?.Invoke("fuel");
        }
    }

    // ---- damage and danger ----

    /// <summary>Shows the damage bar.</summary>
    public void showDamageBar() => damageBar?.SetActive(true);

    /// <summary>One more hit: the damage bar loses a fifth of its length (it stops at empty).</summary>
    public void initDamageBar()
    {
        if (Fill(damageBar) is { } fill) fill.FillAmount -= DamagePerHit;
    }

    /// <summary>Shows the danger indicator in its "off" look.</summary>
    public void showDangerBar()
    {
        dangerBar_Deactive?.SetActive(true);
        dangerBar_Active?.SetActive(false);
    }

    /// <summary>Switches the danger indicator on (with the red overlay) or off (and the overlay with it).</summary>
    public void initDangerBar(bool flag)
    {
        dangerBar_Deactive?.SetActive(!flag);
        dangerBar_Active?.SetActive(flag);
        dangerImageScreen?.SetActive(flag);
    }

    // ---- coins and collected items ----

    /// <summary>Shows the coin total.</summary>
    public void ShowCoinBar()
    {
        coinBar?.SetActive(true);
        if (Label(coinBar, 0) is { } label) label.Text = Coins().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Adds <paramref name="val"/> coins to the stored total and shows it; the total stops at the largest int instead of wrapping.</summary>
    public void ManageCoinBar(int val)
    {
        SettingsKeys.MyCoins.Set((int)Math.Clamp((long)Coins() + val, int.MinValue, int.MaxValue));
        if (Label(coinBar, 0) is { } label) label.Text = Coins().ToString(CultureInfo.InvariantCulture);
    }

    static int Coins() => SettingsKeys.MyCoins.Get(SettingsKeys.InGameDefaultCoins);

    /// <summary>Shows the collected-coins bar with its total and count.</summary>
    public void showCoinsCollectedBar() => ShowCollected(CoinBar_collected, totalCoins, coinsCollected);

    /// <summary>Shows the collected-rings bar with its total and count.</summary>
    public void showRingCollectedBar() => ShowCollected(RingsBar_collected, totalRings, RingsCollected);

    /// <summary>Shows the stunts bar with its total and count.</summary>
    public void showStuntCollectedBar() => ShowCollected(StuntBar_collected, totalstunts, StuntCollected);

    /// <summary>Shows the task bar.</summary>
    public void showTaskBar() => TaskBar_collected?.SetActive(true);

    static void ShowCollected(GameObject? bar, int total, int count)
    {
        if (bar == null) return;
        bar.SetActive(true);
        if (Label(bar, 0) is { } of) of.Text = "/" + total.ToString(CultureInfo.InvariantCulture);
        if (Label(bar, 1) is { } done) done.Text = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Stops the timer and the fuel drain; the timer's label keeps its last text.</summary>
    public void StopAllTimer()
    {
        timerStart = false;
        fuelStart = false;
    }

    /// <summary>
    /// Sets the base time scale and the physics step with it (the scale × 0.02 s): what runs when no
    /// dialog holds time frozen and no slow motion plays (the clock owns the scale in force).
    /// </summary>
    public void manageTimeScale(float timeScale) => Time.SetBaseTimeScale(timeScale);

    /// <summary>A dialog holds the game all but frozen (0.001, step 0.00002 s) until it lets go; a slow motion ending meanwhile does not undo it.</summary>
    static void HoldTime(string dialog) => Time.Freeze(dialog, FrozenTimeScale);

    /// <summary>The dialogs let go and the base scale is 1: a slow motion still inside its real-time window plays on, else normal time.</summary>
    void ReleaseTime(params string[] dialogs)
    {
        foreach (var dialog in dialogs) Time.Unfreeze(dialog);
        manageTimeScale(1f);
    }

    // ---- scene layout helpers ----

    static UIText? Label(GameObject? owner, int child) =>
        owner != null && child < owner.Transform.ChildCount ? owner.Transform.GetChild(child).GameObject.GetComponent<UIText>() : null;

    static UIImage? Fill(GameObject? bar) =>
        bar != null && bar.Transform.ChildCount > 0 ? bar.Transform.GetChild(0).GameObject.GetComponent<UIImage>() : null;

    // ---- keys ----

    void HandleKeys()
    {
        if (AdService.Current.IsShowing) return;
        var input = GameObject.World!.Input;
        if (input.GetActionDown(InputActions.Back))
        {
            Back();
            return;
        }
        if (TopDialog() != null || gameControls is not { ActiveInHierarchy: true }) return;
        if (input.GetActionDown(InputActions.NextCamera)) ChangeCamera();
        else if (input.GetActionDown(InputActions.Pause)) ShowPauseDialog();
    }

    /// <summary>
    /// Esc or B: the dialog on top takes its way out (resume, remind me later, main menu); while
    /// riding it pauses. The objective dialog has no way back: Enter or A starts the job.
    /// </summary>
    void Back()
    {
        var top = TopDialog();
        if (top == null)
        {
            if (gameControls is { ActiveInHierarchy: true } && loadingScreenDialog is not { ActiveInHierarchy: true }) ShowPauseDialog();
        }
        else if (top == rateUsDialog) RemindMeLaterClicked();
        else if (top == pauseDialog) ResumeGame();
        else if (top == levelFailDialog || top == levelCompleteDialog) GotoMainMenu();
    }
}
