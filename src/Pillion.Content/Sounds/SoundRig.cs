using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Content.Sounds;

/// <summary>The spoken lines, each a small WAV file shipped beside the game (made by tools/render-voices.sh).</summary>
public static class VoiceLines
{
    public const string CustomerCall = "customer-call", DriverAnswer = "driver-answer", GoGoGo = "go-go-go",
        CatchCar = "catch-car", InHurry = "in-hurry", KeepQuiet = "keep-quiet", OhYeah = "oh-yeah";

    /// <summary>Every line's file name, without ".wav".</summary>
    public static readonly IReadOnlyList<string> All = [CustomerCall, DriverAnswer, GoGoGo, CatchCar, InHurry, KeepQuiet, OhYeah];

    /// <summary>The folder the lines are read from.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Sounds", "Voices");

    static readonly Dictionary<string, AudioClip?> loaded = new();

    /// <summary>
    /// The line <paramref name="name"/>, read once and kept. A missing or broken file is one line in
    /// the log naming the file and the problem; the game goes on without that line.
    /// </summary>
    public static AudioClip? Load(string name)
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(name, out var clip)) return clip;
            try { clip = AudioClip.LoadWav(Path.Combine(Folder, name + ".wav")); }
            catch (InvalidDataException ex)
            {
                Log.Warning(ex.Message + " The line is left out.");
                clip = null;
            }
            loaded[name] = clip;
            return clip;
        }
    }
}

/// <summary>Builds a gameplay scene's sound: the sound controller with its twelve sources and the sound cues.</summary>
public static class SoundRig
{
    public static SoundController Build(Transform? parent = null)
    {
        var root = new GameObject("Sound");
        if (parent != null) root.Transform.SetParent(parent);
        var controller = root.AddComponent<SoundController>();
        controller.gamePlaySound_Normal = Source(root, "Music_Normal", SoundBank.MusicNormal, SoundVolumes.Music, loop: true);
        controller.gamePlaySound_PoliceChase = Source(root, "Music_PoliceChase", SoundBank.MusicPoliceChase, SoundVolumes.Music, loop: true);
        controller.gamePlaySound_CriminalChase = Source(root, "Music_CriminalChase", SoundBank.MusicCriminalChase, SoundVolumes.Music, loop: true);
        controller.buttonClick = Source(root, "ButtonClick", SoundBank.Click, SoundVolumes.Click);
        controller.coinsound = Source(root, "Coin", SoundBank.Coin, SoundVolumes.Coin);
        controller.levelCompleteSound = Source(root, "LevelComplete", SoundBank.LevelComplete, SoundVolumes.Jingle);
        controller.levelFailSound = Source(root, "LevelFail", SoundBank.LevelFail, SoundVolumes.Jingle);
        controller.goGoGo = Source(root, "Voice_GoGoGo", VoiceLines.Load(VoiceLines.GoGoGo), SoundVolumes.Voice);
        controller.catchCar = Source(root, "Voice_CatchCar", VoiceLines.Load(VoiceLines.CatchCar), SoundVolumes.Voice);
        controller.inHurry = Source(root, "Voice_InHurry", VoiceLines.Load(VoiceLines.InHurry), SoundVolumes.Voice);
        controller.keepQuite = Source(root, "Voice_KeepQuiet", VoiceLines.Load(VoiceLines.KeepQuiet), SoundVolumes.Voice);
        controller.ohYea = Source(root, "Voice_OhYeah", VoiceLines.Load(VoiceLines.OhYeah), SoundVolumes.Voice);
        root.AddComponent<SoundCues>();
        return controller;
    }

    /// <summary>The phone: an audio source and the two ring tones, ringing whenever it is shown.</summary>
    public static RandomRingTone Phone(GameObject phone)
    {
        var source = phone.GetComponent<AudioSource>() ?? phone.AddComponent<AudioSource>();
        source.Volume = SoundVolumes.Ring;
        source.Loop = true;
        var ring = phone.AddComponent<RandomRingTone>();
        ring.Ringtones = [SoundBank.RingToneFirst, SoundBank.RingTone];
        return ring;
    }

    static AudioSource Source(GameObject root, string name, AudioClip? clip, float volume, bool loop = false)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(root.Transform);
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        return source;
    }
}
