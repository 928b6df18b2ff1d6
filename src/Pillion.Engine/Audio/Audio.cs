namespace Pillion.Engine;

/// <summary>Sound samples: made by code or read from a WAV file.</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "Sample rate must be positive.");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "A clip has one or two channels.");
        Name = name; Samples = samples; SampleRate = sampleRate; Channels = channels;
    }

    public string Name { get; }
    /// <summary>Interleaved samples in -1..1.</summary>
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)(SampleRate * Channels);
    /// <summary>The drawing or sound backend keeps its uploaded copy here; game code leaves it alone.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>A clip from generated samples.</summary>
    public static AudioClip FromSamples(string name, float[] samples, int sampleRate = 44100, int channels = 1) => new(name, samples, sampleRate, channels);

    /// <summary>Reads a 16-bit PCM WAV file; errors name the file and what is wrong.</summary>
    public static AudioClip LoadWav(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{path}: cannot read the sound file ({ex.Message}).", ex); }
        if (data.Length < 44 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' || data[8] != 'W' || data[9] != 'A')
            throw new InvalidDataException($"{path}: not a WAV file.");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            if (size < 0 || body + size > data.Length) throw new InvalidDataException($"{path}: chunk \"{id}\" runs past the end of the file.");
            if (id == "fmt ")
            {
                if (BitConverter.ToInt16(data, body) != 1) throw new InvalidDataException($"{path}: only uncompressed PCM is supported.");
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16) throw new InvalidDataException($"{path}: only 16-bit samples are supported (found {bits}).");
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(data, body + i * 2) / 32768f;
                return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, rate, channels);
            }
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no sound data found.");
    }
}

/// <summary>One playing sound: a source's own voice or a one-shot.</summary>
public sealed class AudioVoice
{
    readonly AudioSystem system;

    internal AudioVoice(AudioSystem system, AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    { this.system = system; Source = source; Clip = clip; OneShot = oneShot; VolumeScale = volumeScale; }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }
    /// <summary>Seconds played so far (real time × pitch).</summary>
    public double Time { get; internal set; }
    /// <summary>The loudness the device should use now (0 when muted).</summary>
    public float EffectiveVolume => Source.Mute ? 0f : Math.Clamp(Source.Volume * VolumeScale * system.MasterVolume * system.GroupVolume(Source.Group), 0f, 1f);
    public bool Loop => !OneShot && Source.Loop;
    public bool Finished { get; internal set; }
    /// <summary>The backend's handle.</summary>
    public object? BackendHandle { get; set; }
}

/// <summary>The sound device: plays, changes and stops voices. The engine keeps time itself.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False when no device could be opened (the game runs silently).</summary>
    bool Available { get; }
    void Start(AudioVoice voice);
    /// <summary>Called every frame for each playing voice (volume, pitch or mute may change).</summary>
    void Refresh(AudioVoice voice);
    void Stop(AudioVoice voice);
}

/// <summary>No device: voices are only timed, so tests can ask whether a source is playing.</summary>
public sealed class HeadlessAudioBackend : IAudioBackend
{
    public bool Available => true;
    public int Started { get; private set; }
    public void Start(AudioVoice voice) => Started++;
    public void Refresh(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Dispose() { }
}

/// <summary>Names of the volume groups the game's settings scale (<see cref="AudioSystem.SetGroupVolume"/>).</summary>
public static class AudioGroups
{
    /// <summary>Effects: engines, skids, horns, clicks.</summary>
    public const string Effects = "effects";
    /// <summary>Music and jingles.</summary>
    public const string Music = "music";
}

/// <summary>
/// Reads a clip's samples for a streamed voice: each read carries on where the last one stopped
/// and, when looping, wraps from the clip's last frame straight to its first, so the loop has no
/// gap. Past the end of a clip that does not loop it reads silence.
/// </summary>
public sealed class AudioLoopReader
{
    readonly float[] samples;
    readonly int channels;

    public AudioLoopReader(AudioClip clip)
    {
        samples = clip.Samples;
        channels = clip.Channels;
        Frames = samples.Length / channels;
    }

    /// <summary>Frames in the clip.</summary>
    public int Frames { get; }

    /// <summary>The next frame to be read.</summary>
    public int Position { get; private set; }

    /// <summary>Fills the whole <paramref name="buffer"/> (interleaved, a whole number of frames); returns the frames of the clip in it.</summary>
    public int Read(Span<float> buffer, bool loop)
    {
        int wanted = buffer.Length / channels, written = 0;
        while (written < wanted && Position < Frames)
        {
            int n = Math.Min(wanted - written, Frames - Position);
            samples.AsSpan(Position * channels, n * channels).CopyTo(buffer[(written * channels)..]);
            Position += n; written += n;
            if (Position == Frames && loop) Position = 0;
        }
        buffer[(written * channels)..].Clear();
        return written;
    }
}

/// <summary>Plays a clip: play (from the start), stop, one-shots, mute, volume, loop.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake;
    /// <summary>The volume group the source belongs to (<see cref="AudioGroups"/>); null for none.</summary>
    public string? Group;

    [NonSerialized] internal AudioVoice? voice;

    /// <summary>Whether the source's own clip is playing (one-shots do not count).</summary>
    public bool IsPlaying => voice is { Finished: false };

    /// <summary>Seconds into the playing clip.</summary>
    public float Time => voice is { Finished: false } v ? (float)v.Time : 0f;

    /// <summary>Plays the clip from the start (restarts it when already playing). Inactive sources stay silent.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled) { Log.Warning($"{this}: cannot play a sound on an inactive source."); return; }
        if (Clip == null) return;
        var audio = GameObject.World!.Audio;
        if (voice != null) audio.StopVoice(voice);
        voice = audio.StartVoice(this, Clip, false, 1f);
    }

    /// <summary>Stops the source's own clip.</summary>
    public void Stop()
    {
        if (voice != null) GameObject.World?.Audio.StopVoice(voice);
        voice = null;
    }

    /// <summary>Plays a clip once over whatever plays; <see cref="Stop"/> does not end it.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        GameObject.World!.Audio.StartVoice(this, clip, true, volumeScale);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        GameObject.World?.Audio.StopOneShots(this);
    }
}

/// <summary>Every playing voice; advances them in real time and tells the device.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly List<AudioVoice> voices = new();
    readonly List<AudioVoice> advancing = new();

    internal AudioSystem(IAudioBackend backend) => Backend = backend;

    /// <summary>The device.</summary>
    public IAudioBackend Backend { get; }

    /// <summary>Overall loudness of this world's sounds, 0..1 (a player setting).</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices playing now.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    readonly Dictionary<string, float> groupVolumes = new();

    /// <summary>The loudness of a group's sources, 0..1 (1 for a group never set and for no group).</summary>
    public float GroupVolume(string? group) => group != null && groupVolumes.TryGetValue(group, out float v) ? v : 1f;

    /// <summary>Sets the loudness of every source in <paramref name="group"/>, held to 0..1; playing voices follow on the next frame.</summary>
    public void SetGroupVolume(string group, float volume) => groupVolumes[group] = Math.Clamp(volume, 0f, 1f);

    internal AudioVoice StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = new AudioVoice(this, source, clip, oneShot, volumeScale);
        voices.Add(v);
        Backend.Start(v);
        return v;
    }

    internal void StopVoice(AudioVoice v)
    {
        if (v.Finished) return;
        v.Finished = true;
        voices.Remove(v);
        Backend.Stop(v);
    }

    internal void StopOneShots(AudioSource source)
    {
        foreach (var v in voices.ToArray()) if (v.Source == source && v.OneShot) StopVoice(v);
    }

    /// <summary>Frame step 5: advances voices by real time; finished ones stop.</summary>
    internal void Update(float realDt)
    {
        advancing.AddRange(voices);
        try
        {
            foreach (var v in advancing)
            {
                v.Time += realDt * Math.Max(0.01f, v.Source.Pitch);
                if (v.Time >= v.Clip.Length)
                {
                    if (v.Loop && v.Clip.Length > 0) v.Time %= v.Clip.Length;
                    else { StopVoice(v); continue; }
                }
                Backend.Refresh(v);
            }
        }
        finally { advancing.Clear(); }
    }

    internal void OnSceneUnloaded()
    {
        foreach (var v in voices.ToArray()) StopVoice(v);
    }

    public void Dispose()
    {
        OnSceneUnloaded();
        Backend.Dispose();
    }
}
