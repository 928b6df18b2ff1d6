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

    public const int DefaultMusicPercent = 80;
    public const int DefaultEffectsPercent = 100;
    /// <summary>The music volume, 0 to 100 percent (default <see cref="DefaultMusicPercent"/>).</summary>
    public static readonly IntSetting MusicVolumeKey = new("sound.musicVolume", DefaultMusicPercent, "music volume in percent, 0..100");
    /// <summary>The effects volume (clicks, coins, voices, ring tone), 0 to 100 percent (default <see cref="DefaultEffectsPercent"/>).</summary>
    public static readonly IntSetting EffectsVolumeKey = new("sound.effectsVolume", DefaultEffectsPercent, "effects volume (clicks, coins, voices, ring tone) in percent, 0..100");

    /// <summary>The player's music volume as a factor 0..1; values outside 0..100 are held to it.</summary>
    public static float MusicFactor => Percent(MusicVolumeKey);

    /// <summary>The player's effects volume as a factor 0..1.</summary>
    public static float EffectsFactor => Percent(EffectsVolumeKey);

    static float Percent(IntSetting key) => Math.Clamp(key.Get(), 0, 100) / 100f;
}
