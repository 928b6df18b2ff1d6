using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Plays the engine's voices on Raylib's audio device. Each clip becomes one Raylib sound (made
/// once, kept in the clip); each voice plays an alias of it, so one clip can sound several times
/// at once. Without a device the game runs silently.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    readonly List<Sound> clipSounds = new();
    bool disposed;

    public RaylibAudio()
    {
        RaylibLog.Install();
        if (OperatingSystem.IsLinux()) QuietAlsa();
        // A machine without sound gets one line on the console; Raylib's own lines go to the log file.
        RaylibLog.Hold();
        InitAudioDevice();
        Available = IsAudioDeviceReady();
        RaylibLog.Release(toConsole: Available);
        if (!Available) Log.Warning("No audio device found; running without sound.");
    }

    /// <summary>ALSA prints every failed probe straight to standard error; the device search tries many.</summary>
    static unsafe void QuietAlsa()
    {
        try { snd_lib_error_set_handler(&IgnoreAlsa); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException) { }
    }

    [DllImport("libasound.so.2")]
    static extern unsafe int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static unsafe void IgnoreAlsa(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }

    /// <inheritdoc />
    public bool Available { get; }

    /// <inheritdoc />
    public void Start(AudioVoice voice)
    {
        if (!Available || disposed) return;
        var source = SoundOf(voice.Clip);
        if (source is not { } s) return;
        var alias = LoadSoundAlias(s);
        var handle = new Voice(alias);
        voice.BackendHandle = handle;
        Apply(voice, handle);
        PlaySound(alias);
    }

    /// <inheritdoc />
    public void Refresh(AudioVoice voice)
    {
        if (!Available || disposed || voice.BackendHandle is not Voice handle) return;
        Apply(voice, handle);
        if (voice.Loop && !IsSoundPlaying(handle.Alias)) PlaySound(handle.Alias);
    }

    /// <inheritdoc />
    public void Stop(AudioVoice voice)
    {
        if (voice.BackendHandle is not Voice handle) return;
        voice.BackendHandle = null;
        if (!Available || disposed) return;
        StopSound(handle.Alias);
        UnloadSoundAlias(handle.Alias);
    }

    static void Apply(AudioVoice voice, Voice handle)
    {
        float volume = voice.EffectiveVolume;
        if (volume != handle.Volume)
        {
            SetSoundVolume(handle.Alias, volume);
            handle.Volume = volume;
        }
        handle.SetPitch(Math.Max(0.01f, voice.Source.Pitch));
    }

    /// <summary>One playing alias and the resampling rate Raylib has for it.</summary>
    sealed class Voice(Sound alias)
    {
        public readonly Sound Alias = alias;
        public float Volume = -1f;
        readonly uint baseRate = alias.Stream.SampleRate;
        uint rate = alias.Stream.SampleRate;

        /// <summary>
        /// Raylib's SetSoundPitch divides the output rate its converter has now, so calls compound.
        /// We keep the rate it holds (doing its arithmetic) and pass the ratio that lands on the rate
        /// the pitch asks for.
        /// </summary>
        public void SetPitch(float pitch)
        {
            if (baseRate == 0) return;
            uint target = Math.Max(1u, (uint)((float)baseRate / pitch));
            if (target == rate) return;
            float ratio = (float)rate / (target + 0.5f);
            SetSoundPitch(Alias, ratio);
            rate = (uint)((float)rate / ratio);
        }
    }

    unsafe Sound? SoundOf(AudioClip clip)
    {
        if (clip.BackendHandle is ClipSound cached && cached.Owner == this) return cached.Sound;
        if (clip.Samples.Length < clip.Channels) return null;
        int frames = clip.Samples.Length / clip.Channels;
        var pcm = new short[frames * clip.Channels];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)Math.Clamp((int)MathF.Round(clip.Samples[i] * 32767f), -32768, 32767);
        Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = p,
            };
            sound = LoadSoundFromWave(wave);
        }
        if (!IsSoundValid(sound))
        {
            Log.Warning($"Sound \"{clip.Name}\" could not be loaded on the audio device.");
            return null;
        }
        clip.BackendHandle = new ClipSound(this, sound);
        clipSounds.Add(sound);
        return sound;
    }

    sealed record ClipSound(RaylibAudio Owner, Sound Sound);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (!Available) return;
        foreach (var s in clipSounds) UnloadSound(s);
        clipSounds.Clear();
        CloseAudioDevice();
    }
}
