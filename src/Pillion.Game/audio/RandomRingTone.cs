using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// On the phone: rings each time the phone is shown. The very first ring of the installation
/// uses tone 0 and marks it heard ("FirstTimeTone"); every later ring uses tone 1.
/// </summary>
public sealed class RandomRingTone : Component
{
    /// <summary>Entry 0 the first-time tone, entry 1 the tone from then on.</summary>
    public List<AudioClip> Ringtones = new();

    [NonSerialized] float loudness = -1;

    protected override void OnEnable()
    {
        var source = GetComponent<AudioSource>();
        if (source == null || Ringtones.Count < 2)
        {
            Log.Warning($"{this}: the phone needs an audio source and two ring tones.");
            return;
        }
        if (SettingsKeys.FirstTimeTone.Get() == 0)
        {
            source.Clip = Ringtones[0];
            SettingsKeys.FirstTimeTone.Set(1);
        }
        else source.Clip = Ringtones[1];
        if (loudness < 0) loudness = source.Volume;
        source.Volume = loudness * SoundVolumes.EffectsFactor;
        source.Play();
    }
}
