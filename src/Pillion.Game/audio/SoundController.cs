using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Plays the gameplay scene's music, jingles, effects and voice lines on the sound hub's
/// requests. Each source keeps the clip, loudness and looping the scene gave it; the player's
/// music and effects volumes scale that loudness, and a change to them is heard at once.
/// </summary>
public sealed class SoundController : Component
{
    public AudioSource? gamePlaySound_Normal;
    public AudioSource? gamePlaySound_PoliceChase;
    public AudioSource? gamePlaySound_CriminalChase;
    public AudioSource? buttonClick;
    public AudioSource? coinsound;
    public AudioSource? levelCompleteSound;
    public AudioSource? levelFailSound;
    public AudioSource? goGoGo;
    public AudioSource? catchCar;
    public AudioSource? inHurry;
    public AudioSource? keepQuite;
    public AudioSource? ohYea;

    [NonSerialized] (AudioSource Source, float Loudness, bool Music)[] levels = [];
    [NonSerialized] float appliedMusic = -1, appliedEffects = -1;

    protected override void Start()
    {
        var hub = SoundDelegate.Instance;
        if (hub != null)
        {
            hub.GamePlayNormalSound += PlayGamePlayNormal;
            hub.GamePlayPoliceChaseSound += PlayGamePlayPolice;
            hub.GamePlayCriminalChaseSound += PlayGamePlayCriminal;
            hub.LevelSuccessSound += PlayLevelComplete;
            hub.LevelFailSound += PlayLevelFail;
            hub.ButtonClickSound += PlayButtonClick;
            hub.coincollectedsound += PlayCoinsSound;
            hub.CheckPoitSound += PlayButtonClick; // a checkpoint sounds like a click
            hub.InHurrySound += PlayInHurry;
            hub.CatchCarSound += PlayCatchCar;
            hub.KeepQuiteSound += PlayKeepQuite;
            hub.GoGoSound += PlayGoGo;
            hub.OhYeaSound += PlayOhYee;
        }
        // the loudness each source was given is the full-volume level the player's settings scale
        levels = new[]
        {
            (gamePlaySound_Normal, true), (gamePlaySound_PoliceChase, true), (gamePlaySound_CriminalChase, true),
            (levelCompleteSound, true), (levelFailSound, true), (buttonClick, false), (coinsound, false),
            (goGoGo, false), (catchCar, false), (inHurry, false), (keepQuite, false), (ohYea, false),
        }.Where(s => s.Item1 != null).Select(s => (s.Item1!, s.Item1!.Volume, s.Item2)).ToArray();
        ApplyVolumes();
    }

    /// <summary>Every frame: a changed music or effects setting reaches the sources (two cached reads when nothing changed).</summary>
    protected override void Update() => ApplyVolumes();

    /// <summary>Sets each source to its own loudness times the player's music or effects volume.</summary>
    public void ApplyVolumes()
    {
        float music = SoundVolumes.MusicFactor, effects = SoundVolumes.EffectsFactor;
        if (music == appliedMusic && effects == appliedEffects) return;
        appliedMusic = music; appliedEffects = effects;
        // the bikes' engines, skids and horns are in the engine's effects group
        GameObject.World?.Audio.SetGroupVolume(AudioGroups.Effects, effects);
        foreach (var (source, loudness, isMusic) in levels) source.Volume = loudness * (isMusic ? music : effects);
    }

    static void Switch(AudioSource? source, bool flag)
    {
        if (flag) source?.Play();
        else source?.Stop();
    }

    public void PlayGamePlayNormal(bool flag) => Switch(gamePlaySound_Normal, flag);
    public void PlayGamePlayPolice(bool flag) => Switch(gamePlaySound_PoliceChase, flag);
    public void PlayGamePlayCriminal(bool flag) => Switch(gamePlaySound_CriminalChase, flag);
    public void PlayLevelComplete(bool flag) => Switch(levelCompleteSound, flag);
    public void PlayLevelFail(bool flag) => Switch(levelFailSound, flag);
    public void PlayButtonClick() => buttonClick?.Play();
    public void checkpoint() => buttonClick?.Play();
    public void PlayCoinsSound() => coinsound?.Play();
    public void PlayGoGo() => goGoGo?.Play();
    public void PlayCatchCar() => catchCar?.Play();
    public void PlayInHurry() => inHurry?.Play();
    public void PlayKeepQuite() => keepQuite?.Play();
    public void PlayOhYee() => ohYea?.Play();
}
