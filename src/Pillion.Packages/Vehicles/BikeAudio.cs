using Pillion.Engine;

namespace Pillion.Packages.Vehicles;

/// <summary>
/// A bike's engine and skid sounds, set each frame from what its <see cref="BikeDynamics"/> did:
/// the engine's pitch follows the revs and its volume the revs and the throttle; the skid plays
/// while a tyre slides (or the handbrake drags the rear), quick to start with a short fade to stop.
/// </summary>
internal sealed class BikeAudio
{
    // engine: pitch and volume at idle, and what the revs (and the throttle) add up to the redline
    const float IdlePitch = 0.7f, PitchPerRev = 1.6f;
    const float IdleVolume = 0.3f, VolumePerThrottle = 0.5f, VolumePerRev = 0.2f;
    // how far past the redline the note may rise, as a share of the rev range
    const float MaxRevShare = 1.2f;
    // skid: volume at the slip threshold, and the slip (m/s) that adds full volume on top
    const float SkidStartVolume = 0.3f, SkidFullSlip = 3f;
    // the locked rear's drag sound, and the speed (km/h) above which it plays
    const float LockedVolume = 0.5f, LockedSpeedKmh = 8f;
    // how fast the skid fades out, per second of real time, and the volume under which it stops
    const float SkidFade = 4f, SkidSilent = 0.01f;
    // skid pitch at rest, and what 100 km/h adds
    const float SkidPitch = 0.9f, SkidPitchPer100Kmh = 0.2f;

    float skidVolume;

    /// <summary>Whether the sounds are silenced.</summary>
    public bool Muted { get; private set; }

    /// <summary>A looping, silent source on a child of <paramref name="bike"/>, in the effects group (the player's effects volume scales it).</summary>
    public static AudioSource MakeSource(Transform bike, World world, string name, AudioClip clip)
    {
        var go = new GameObject(name, world);
        go.Transform.SetParent(bike, worldPositionStays: false);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.Volume = 0f;
        source.Group = AudioGroups.Effects;
        return source;
    }

    /// <summary>Silences the sources (or lets them be heard again); they keep playing their place.</summary>
    public void Mute(bool muted, AudioSource? engine, AudioSource? skid)
    {
        Muted = muted;
        Apply(engine, skid);
    }

    /// <summary>Puts the mute on sources (again, after they were made).</summary>
    public void Apply(AudioSource? engine, AudioSource? skid)
    {
        if (engine != null) engine.Mute = Muted;
        if (skid != null) skid.Mute = Muted;
    }

    /// <summary>Once a frame: the engine note and the skid from <paramref name="bike"/>'s last step; <paramref name="dt"/> is real time.</summary>
    public void Update(AudioSource? engineSource, AudioSource? skidSource, BikeDynamics bike, float dt)
    {
        var stats = bike.Tuning.Stats;
        if (engineSource is { } engine && engine.IsActiveAndEnabled)
        {
            if (!engine.IsPlaying) engine.Play();
            float share = Math.Clamp((bike.EngineRpm - stats.IdleRpm) / MathF.Max(stats.RedlineRpm - stats.IdleRpm, 1f), 0f, MaxRevShare);
            engine.Pitch = IdlePitch + PitchPerRev * share;
            engine.Volume = IdleVolume + VolumePerThrottle * bike.Throttle + VolumePerRev * share;
        }
        if (skidSource is { } skid && skid.IsActiveAndEnabled)
        {
            var front = bike.FrontWheel;
            var rear = bike.RearWheel;
            float threshold = bike.Tuning.SkidSlip;
            float slip = MathF.Max(front.IsGrounded ? MathF.Abs(front.SideSlip) : 0f, rear.IsGrounded ? MathF.Abs(rear.SideSlip) : 0f);
            bool locked = bike.Handbrake && rear.IsGrounded && bike.SpeedKmh > LockedSpeedKmh;
            float wanted = slip > threshold ? Math.Clamp((slip - threshold) / SkidFullSlip + SkidStartVolume, 0f, 1f) : locked ? LockedVolume : 0f;
            // quick to start, a short fade to stop
            skidVolume = wanted > skidVolume ? wanted : MathF.Max(wanted, skidVolume - SkidFade * dt);
            if (skidVolume > SkidSilent)
            {
                if (!skid.IsPlaying) skid.Play();
                skid.Volume = skidVolume;
                skid.Pitch = SkidPitch + SkidPitchPer100Kmh * Math.Clamp(bike.SpeedKmh / 100f, 0f, 1f);
            }
            else if (skid.IsPlaying) skid.Stop();
        }
    }
}
