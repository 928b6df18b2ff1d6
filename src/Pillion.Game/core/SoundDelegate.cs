using Pillion.Engine;

namespace Pillion.Game;

/// <summary>Sound requests of a gameplay scene (music, jingles, voice lines, the bike's own sounds).</summary>
public sealed class SoundDelegate : Component
{
    public delegate void GamePlayNormal(bool flag);
    public delegate void GamePlayPoliceChase(bool flag);
    public delegate void GamePlayCriminalChase(bool flag);
    public delegate void ButtonClick();
    public delegate void CoinsSound();
    public delegate void LevelSuccess(bool flag);
    public delegate void LevelFail(bool flag);
    public delegate void GoGo();
    public delegate void CatchCar();
    public delegate void KeepQuite();
    public delegate void InHurry();
    public delegate void StopBikeSound();
    public delegate void StartBikeSound();
    public delegate void PlayOhYee();
    public delegate void checkPoint();

    /// <summary>The cached hub (see <see cref="Instance"/>).</summary>
    public static SoundDelegate? instance { get => HubLookup.Cached<SoundDelegate>(); set => HubLookup.Cache(value); }

    /// <summary>The scene's hub, found among active objects and cached; null when the scene has none.</summary>
    public static SoundDelegate? Instance => HubLookup.Find<SoundDelegate>();

    public GamePlayNormal? GamePlayNormalSound;
    public GamePlayPoliceChase? GamePlayPoliceChaseSound;
    public GamePlayCriminalChase? GamePlayCriminalChaseSound;
    public ButtonClick? ButtonClickSound;
    public CoinsSound? coincollectedsound;
    public LevelSuccess? LevelSuccessSound;
    public LevelFail? LevelFailSound;
    public GoGo? GoGoSound;
    public CatchCar? CatchCarSound;
    public KeepQuite? KeepQuiteSound;
    public InHurry? InHurrySound;
    public StopBikeSound? StopBikeSounds;
    public StartBikeSound? StartBikeSounds;
    public PlayOhYee? OhYeaSound;
    public checkPoint? CheckPoitSound;
}
