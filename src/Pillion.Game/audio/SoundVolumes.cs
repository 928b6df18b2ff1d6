using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// Every loudness of the game's own sounds in one place: how loud each kind of source is set in
/// the scene, and the player's music and effects volumes (settings, in percent) that scale them.
/// </summary>
public static class SoundVolumes
{
    /// <summary>Music loops while riding and in the chases.</summary>
    public const float Music = 0.55f;
    /// <summary>The level-complete and level-failed jingles (they count as music for the player's setting).</summary>
    public const float Jingle = 0.8f;
    /// <summary>Button click, also the checkpoint sound.</summary>
    public const float Click = 0.6f;
    /// <summary>Coin and ring pick-ups.</summary>
    public const float Coin = 0.8f;
    /// <summary>Spoken lines: the voice lines and the cutscene's two lines.</summary>
    public const float Voice = 1f;
    /// <summary>The phone's ring tone.</summary>
    public const float Ring = 0.7f;
    /// <summary>The bike's horn.</summary>
    public const float Horn = 0.8f;

    /// <summary>The music volume, 0 to 100 percent (default <see cref="DefaultMusicPercent"/>).</summary>
    public const string MusicVolumeKey = "sound.musicVolume";
    /// <summary>The effects volume (clicks, coins, voices, ring tone), 0 to 100 percent (default <see cref="DefaultEffectsPercent"/>).</summary>
    public const string EffectsVolumeKey = "sound.effectsVolume";
    public const int DefaultMusicPercent = 80;
    public const int DefaultEffectsPercent = 100;

    /// <summary>The player's music volume as a factor 0..1; values outside 0..100 are held to it.</summary>
    public static float MusicFactor => Percent(MusicVolumeKey, DefaultMusicPercent);

    /// <summary>The player's effects volume as a factor 0..1.</summary>
    public static float EffectsFactor => Percent(EffectsVolumeKey, DefaultEffectsPercent);

    static float Percent(string key, int fallback) => Math.Clamp(Settings.GetInt(key, fallback), 0, 100) / 100f;
}
