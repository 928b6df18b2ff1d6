using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Interface events of a gameplay scene: dialogs, bars, timer and loading. Handlers are added
/// with += in start steps and run in subscription order when an event is raised with
/// <c>?.Invoke</c>; a raise with no handlers does nothing.
/// </summary>
public sealed class GameDelegates : Component
{
    public delegate void ObjectiveDialog(string levelText);
    public delegate void LevelFailDialog();
    public delegate void LevelSuccessDialog();
    public delegate void RateUsDialog();
    public delegate void TimeOverScreen();
    public delegate void CriminalEscapedScreen();
    public delegate void FuelEndedScreen();
    public delegate void CriminalLostScreen();
    public delegate void LoadingScreen(bool flag);
    public delegate void LoadingFinish();
    public delegate void LogEventScreen(string str);
    public delegate void StopTime();
    public delegate void DangerBar_S();
    public delegate void DangerBar_I(bool flag);
    public delegate void Timer_S(float numSec);
    public delegate void Timer_I();
    public delegate void FuelBar_S(float numSec);
    public delegate void FuelBar_I();
    public delegate void DamageBar_S();
    public delegate void DamageBar_I();
    public delegate void CoinBar_S();
    public delegate void CoinBarCollected_S();
    public delegate void RingBarCollected_S();
    public delegate void StuntBarCollected_S();
    public delegate void TaskBarCollected_S();
    public delegate void BikeControls();
    public delegate void CoinBar_M(int val);

    /// <summary>The cached hub (see <see cref="Instance"/>).</summary>
    public static GameDelegates? instance { get => HubLookup.Cached<GameDelegates>(); set => HubLookup.Cache(value); }

    /// <summary>The scene's hub, found among active objects and cached; null when the scene has none.</summary>
    public static GameDelegates? Instance => HubLookup.Find<GameDelegates>();

    public ObjectiveDialog? ShowObjectiveDialog;
    public LevelFailDialog? ShowLevelFailDialog;
    public LevelSuccessDialog? ShowLevelSuccessDialog;
    public RateUsDialog? ShowRateUsDialog;
    public TimeOverScreen? ShowTimeOverScreen;
    public CriminalEscapedScreen? ShowCriminalEscapedScreen;
    public FuelEndedScreen? ShowFuelEndedScreen;
    public CriminalLostScreen? ShowCriminalLostScreen;
    public LoadingScreen? ShowLoadingScreen;
    public LoadingFinish? LoadingComplete;
    public LogEventScreen? LogTheEvent;
    public StopTime? StopTimerAnim;
    public DangerBar_S? ShowDangerBar;
    public DangerBar_I? InitDangerBar;
    public Timer_S? ShowTimer;
    public Timer_I? InitTimer;
    public FuelBar_S? ShowFuelBar;
    public FuelBar_I? InitFuelBar;
    public DamageBar_S? ShowDamageBar;
    public DamageBar_I? InitDamageBar;
    public CoinBar_S? ShowCoinBar;
    public CoinBarCollected_S? ShowCoinCollectedBar;
    public RingBarCollected_S? ShowRingsCollectedBar;
    public StuntBarCollected_S? ShowStuntCollectedBar;
    public TaskBarCollected_S? ShowTaskCollectedBar;
    public BikeControls? ResetBikeControls;
    public CoinBar_M? ManageCoinBar;
}
