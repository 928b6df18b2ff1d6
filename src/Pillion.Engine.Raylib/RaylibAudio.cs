using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Plays the engine's voices on Raylib's audio device. Each clip becomes one Raylib sound (made
/// once, kept in the clip); each one-shot plays an alias of it, so one clip can sound several
/// times at once. A looping voice streams the clip's samples round and round instead, so the
/// loop has no seam. Without a device the game runs silently.
/// </summary>
public sealed class RaylibAudio : IAudioBackend
{
    readonly List<Sound> clipSounds = new();
    readonly uint deviceRate;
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
        else deviceRate = DeviceRate();
    }

    /// <summary>The device's sample rate: Raylib converts a loaded sound to it and says so in the sound.</summary>
    static unsafe uint DeviceRate()
    {
        short silence = 0;
        var probe = LoadSoundFromWave(new Wave { SampleCount = 1, SampleRate = 44100, SampleSize = 16, Channels = 1, Data = &silence });
        uint rate = probe.Stream.SampleRate;
        UnloadSound(probe);
        return rate;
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
        Voice? handle = voice.Loop ? StreamOf(voice.Clip) : null;
        if (handle == null)
        {
            var source = SoundOf(voice.Clip);
            if (source is not { } s) return;
            handle = new AliasVoice(LoadSoundAlias(s), deviceRate);
        }
        voice.BackendHandle = handle;
        handle.Apply(voice);
        handle.Play();
    }

    /// <inheritdoc />
    public void Refresh(AudioVoice voice)
    {
        if (!Available || disposed || voice.BackendHandle is not Voice handle) return;
        handle.Apply(voice);
        handle.Feed(voice);
    }

    /// <inheritdoc />
    public void Stop(AudioVoice voice)
    {
        if (voice.BackendHandle is not Voice handle) return;
        voice.BackendHandle = null;
        if (!Available || disposed) return;
        handle.Unload();
    }

    /// <summary>
    /// A looping voice plays a stream of its own fed from the clip's samples, wrapping at the end
    /// of the clip inside the buffer, so the loop point sounds like any other sample (a replayed
    /// sound would leave a gap of up to a frame each time round).
    /// </summary>
    StreamVoice? StreamOf(AudioClip clip)
    {
        if (clip.Samples.Length < clip.Channels) return null;
        // a quarter of a second per half of the double buffer: frames up to about 90 ms keep it
        // fed even with the pitch at its highest
        int frames = Math.Max(256, clip.SampleRate / 4);
        SetAudioStreamBufferSizeDefault(frames);
        var stream = LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        SetAudioStreamBufferSizeDefault(0);
        if (!IsAudioStreamValid(stream))
        {
            Log.Warning($"Sound \"{clip.Name}\" could not be streamed on the audio device.");
            return null;
        }
        return new StreamVoice(stream, new AudioLoopReader(clip), frames, clip.Channels, deviceRate);
    }

    /// <summary>One playing voice on the device: its volume and the resampling rate Raylib has for it.</summary>
    abstract class Voice(uint deviceRate)
    {
        readonly uint baseRate = deviceRate;
        float volume = -1f;
        uint rate = deviceRate;

        public void Apply(AudioVoice voice)
        {
            float v = voice.EffectiveVolume;
            if (v != volume)
            {
                SetVolume(v);
                volume = v;
            }
            SetPitch(Math.Max(0.01f, voice.Source.Pitch));
        }

        /// <summary>
        /// Raylib's pitch call divides the output rate its converter has now, so calls compound.
        /// We keep the rate it holds (doing its arithmetic) and pass the ratio that lands on the rate
        /// the pitch asks for; the converter starts at the device's rate.
        /// </summary>
        void SetPitch(float pitch)
        {
            if (baseRate == 0) return;
            uint target = Math.Max(1u, (uint)((float)baseRate / pitch));
            if (target == rate) return;
            float ratio = (float)rate / (target + 0.5f);
            SetRawPitch(ratio);
            rate = (uint)((float)rate / ratio);
        }

        protected abstract void SetVolume(float volume);
        protected abstract void SetRawPitch(float ratio);
        public abstract void Play();
        /// <summary>Once a frame after <see cref="Apply"/>.</summary>
        public abstract void Feed(AudioVoice voice);
        public abstract void Unload();
    }

    /// <summary>A one-shot (or a source that loops only now and then): an alias of the clip's sound.</summary>
    sealed class AliasVoice(Sound alias, uint deviceRate) : Voice(deviceRate)
    {
        protected override void SetVolume(float volume) => SetSoundVolume(alias, volume);
        protected override void SetRawPitch(float ratio) => SetSoundPitch(alias, ratio);
        public override void Play() => PlaySound(alias);
        // a source made to loop after it started: replayed when it ends
        public override void Feed(AudioVoice voice) { if (voice.Loop && !IsSoundPlaying(alias)) PlaySound(alias); }
        public override void Unload() { StopSound(alias); UnloadSoundAlias(alias); }
    }

    /// <summary>A looping voice: its own stream, both halves of the buffer refilled as the device plays them.</summary>
    sealed class StreamVoice(AudioStream stream, AudioLoopReader reader, int frames, int channels, uint deviceRate) : Voice(deviceRate)
    {
        // Raylib fills what a write leaves short with silence, so every write is a whole half
        readonly float[] buffer = new float[frames * channels];

        protected override void SetVolume(float volume) => SetAudioStreamVolume(stream, volume);
        protected override void SetRawPitch(float ratio) => SetAudioStreamPitch(stream, ratio);

        public override void Play()
        {
            Fill(true);
            PlayAudioStream(stream);
        }

        public override void Feed(AudioVoice voice) => Fill(voice.Loop);

        unsafe void Fill(bool loop)
        {
            while (IsAudioStreamProcessed(stream))
            {
                reader.Read(buffer, loop);
                fixed (float* p = buffer) UpdateAudioStream(stream, p, frames);
            }
        }

        public override void Unload() { StopAudioStream(stream); UnloadAudioStream(stream); }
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
