/*
 * Tests how sound requests raised on a hub of delegates reach the audio sources, and how volume
 * settings and ring tones act on them. The fixture registers a small scene, loads it in a headless
 * host and lets two frames pass, then clears the audio log, so a test sees just the starts and
 * stops it causes. Tests raise a delegate on the hub, or switch the phone object on and off, then
 * compare the playing sources and the ordered log lines such as "start coinsound". Settings that
 * must hold when the scene loads go in through the fixture's callback; later changes go through
 * the static settings.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>A gameplay scene with the sound hub, the sound controller's twelve sources (each clip named after its field) and a phone.</summary>
public sealed class SoundFixture : IDisposable
{
    /// <summary>
    /// Each name serves four times: as the field of SoundController found by reflection, as the
    /// object's name, as the clip's name and so as the text in the audio log. A name without a
    /// matching public field makes the fixture throw while the scene is built. The prefix
    /// "gamePlay" also decides which sources loop.
    /// </summary>
    public static readonly string[] Fields =
    [
        "gamePlaySound_Normal", "gamePlaySound_PoliceChase", "gamePlaySound_CriminalChase", "buttonClick", "coinsound",
        "levelCompleteSound", "levelFailSound", "goGoGo", "catchCar", "inHurry", "keepQuite", "ohYea",
    ];

    public readonly HeadlessHost Host;
    public readonly RecordingAudioBackend Audio = new();
    public SoundController Sound = null!;
    public GameObject Phone = null!;
    public LevelController Levels = null!;
    public readonly AudioClip FirstTone = Tone("ring-first"), LaterTone = Tone("ring");

    /// <summary>
    /// The settings callback runs before the scene is loaded, so the components find its values
    /// when they start. The level callback runs while the scene is being built, on the one level's
    /// model, before its child objects are added.
    /// </summary>
    public SoundFixture(Action<SettingsStore>? settings = null, Action<LevelModel>? level = null)
    {
        Host = new HeadlessHost(new WorldOptions { Audio = Audio });
        settings?.Invoke(Host.World.Settings);
        Host.World.Scenes.Register("Sound", scene =>
        {
            // The fixture sets its own short start order: the controller first, the level
            // controller next and the cues last, after the two they work with.
            scene.SetStartOrder([typeof(SoundController), typeof(LevelController), typeof(SoundCues)]);
            var hubs = new GameObject("Hubs");
            hubs.AddComponent<GameDelegates>();
            hubs.AddComponent<LevelDelegates>();
            hubs.AddComponent<VehicleDelegates>();
            hubs.AddComponent<SoundDelegate>();
            var root = new GameObject("Sound");
            Sound = root.AddComponent<SoundController>();
            foreach (var field in Fields)
            {
                var go = new GameObject(field);
                go.Transform.SetParent(root.Transform);
                var source = go.AddComponent<AudioSource>();
                source.Clip = Tone(field);
                // Half volume as the base makes scaling visible: a setting of 50 percent must give
                // 0.25, and one held to 100 percent must give 0.5, not 1.
                source.Volume = 0.5f;
                source.Loop = field.StartsWith("gamePlay", StringComparison.Ordinal);
                typeof(SoundController).GetField(field)!.SetValue(Sound, source);
            }
            root.AddComponent<SoundCues>();
            // a level container with one level, so the cues can read the kind of job
            var container = new GameObject("Levels");
            Levels = container.AddComponent<LevelController>();
            Levels.fadeImage = new GameObject("Fade");
            var model = Child(container, "Level_1").AddComponent<LevelModel>();
            level?.Invoke(model);
            Child(model.GameObject, "Start"); Child(model.GameObject, "PickUps"); Child(model.GameObject, "DropOffs");
            Phone = new GameObject("Phone");
            Phone.AddComponent<AudioSource>().Loop = true;
            Phone.AddComponent<RandomRingTone>().Ringtones = [FirstTone, LaterTone];
            // The phone is left inactive so that it stays silent until a test switches it on; that
            // activation is what picks a tone and rings.
            Phone.SetActive(false);
        });
        // Written after the settings callback, so a test cannot choose another mode through that
        // callback.
        Host.World.Settings.SetInt(SettingsKeys.ModeSelection, 0);
        Host.LoadScene("Sound");
        Host.RunFrames(2);
        // Drops whatever was logged during loading and the first two frames; the tests compare the
        // whole log exactly.
        Audio.Log.Clear();
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform);
        return go;
    }

    /// <summary>Two seconds of a quiet tone, so a clip is still playing when the test looks.</summary>
    public static AudioClip Tone(string name) =>
        AudioClip.FromSamples(name, Enumerable.Range(0, 44100).Select(i => 0.1f * MathF.Sin(i * 0.06f)).ToArray(), 22050);

    public AudioSource Source(string field) => (AudioSource)typeof(SoundController).GetField(field)!.GetValue(Sound)!;
    /// <summary>
    /// The result follows the order of Fields, not the order in which the sources started, so tests
    /// expecting several sources sort both sides.
    /// </summary>
    public string[] Playing => Fields.Where(f => Source(f).IsPlaying).ToArray();
    public SoundDelegate Hub => SoundDelegate.Instance!;

    public void Dispose() => Host.Dispose();
}

public class SoundControllerTests
{
    // event, handler, the source it starts
    public static readonly TheoryData<string, string, string> Wiring = new()
    {
        { "GamePlayNormalSound", "PlayGamePlayNormal", "gamePlaySound_Normal" },
        { "GamePlayPoliceChaseSound", "PlayGamePlayPolice", "gamePlaySound_PoliceChase" },
        { "GamePlayCriminalChaseSound", "PlayGamePlayCriminal", "gamePlaySound_CriminalChase" },
        { "LevelSuccessSound", "PlayLevelComplete", "levelCompleteSound" },
        { "LevelFailSound", "PlayLevelFail", "levelFailSound" },
        { "ButtonClickSound", "PlayButtonClick", "buttonClick" },
        { "coincollectedsound", "PlayCoinsSound", "coinsound" },
        { "CheckPoitSound", "PlayButtonClick", "buttonClick" },
        { "InHurrySound", "PlayInHurry", "inHurry" },
        { "CatchCarSound", "PlayCatchCar", "catchCar" },
        { "KeepQuiteSound", "PlayKeepQuite", "keepQuite" },
        { "GoGoSound", "PlayGoGo", "goGoGo" },
        { "OhYeaSound", "PlayOhYee", "ohYea" },
    };

    /// <summary>
    /// Reads the hub's delegate field by name. The result is null when nothing has subscribed, and
    /// a misspelt name throws.
    /// </summary>
    static Delegate? EventOf(SoundDelegate hub, string name) => (Delegate?)typeof(SoundDelegate).GetField(name)!.GetValue(hub);

    /// <summary>
    /// Some requests take a bool and others nothing, so the argument list is built from the
    /// subscribed handler's own parameter count; a bool request is raised with true, meaning start.
    /// </summary>
    static void Raise(SoundDelegate hub, string name)
    {
        var handler = EventOf(hub, name)!;
        handler.DynamicInvoke(handler.Method.GetParameters().Length == 1 ? new object[] { true } : Array.Empty<object>());
    }

    /// <summary>
    /// The subscriber must be the only one, bear the expected method name and have the scene's
    /// controller as its target. A second subscriber would fail here even if it made no sound. The
    /// log is then checked as well as the playing sources, so an extra stop or restart shows up
    /// too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Wiring))]
    public void Each_Sound_Request_Has_One_Handler_Of_The_Controller_That_Starts_Its_Source(string hubEvent, string handler, string source)
    {
        using var f = new SoundFixture();
        var handlers = EventOf(f.Hub, hubEvent)!.GetInvocationList();
        Assert.Equal(handler, Assert.Single(handlers).Method.Name);
        Assert.Same(f.Sound, handlers[0].Target);

        Raise(f.Hub, hubEvent);

        Assert.Equal([source], f.Playing);
        Assert.Equal(["start " + source], f.Audio.Log);
    }

    /// <summary>
    /// Thirteen requests share twelve sources because the button and the checkpoint both use
    /// buttonClick. The log must therefore hold thirteen starts and a single stop, the one that
    /// precedes the second click. No frame runs between requests, so none of the two-second clips
    /// can end and all twelve sources are still playing at the end.
    /// </summary>
    [Fact]
    public void The_Thirteen_Requests_Raised_In_Turn_Start_Their_Sources_In_That_Order()
    {
        using var f = new SoundFixture();
        foreach (var row in Wiring) Raise(f.Hub, (string)row[0]);
        // the checkpoint restarts the click the button request started
        string[] expected = Wiring.Select(r => (string)r[2]).ToArray();
        // Cuts off "start ", six characters, leaving the clip name, which equals the field name in
        // Wiring.
        var starts = f.Audio.Log.Where(l => l.StartsWith("start ", StringComparison.Ordinal)).Select(l => l[6..]).ToArray();
        Assert.Equal(expected, starts);
        Assert.Equal(["stop buttonClick"], f.Audio.Log.Where(l => l.StartsWith("stop ", StringComparison.Ordinal)));
        Assert.Equal(SoundFixture.Fields.Order(), f.Playing.Order());
    }

    /// <summary>
    /// One second into a two-second clip the position is near 1; the second request must log a stop
    /// and a start and put it back to exactly 0. No frame runs after that request, so time cannot
    /// have moved on.
    /// </summary>
    [Fact]
    public void Normal_Music_Requested_Twice_Starts_Again_From_The_Beginning()
    {
        using var f = new SoundFixture();
        f.Hub.GamePlayNormalSound!(true);
        f.Host.RunFor(1.0);
        var music = f.Source("gamePlaySound_Normal");
        Assert.InRange(music.Time, 0.9f, 1.1f);

        f.Hub.GamePlayNormalSound!(true);

        Assert.Equal(0f, music.Time);
        Assert.True(music.IsPlaying);
        Assert.Equal(["start gamePlaySound_Normal", "stop gamePlaySound_Normal", "start gamePlaySound_Normal"], f.Audio.Log);
    }

    [Theory]
    [InlineData("GamePlayNormalSound", "gamePlaySound_Normal")]
    [InlineData("GamePlayPoliceChaseSound", "gamePlaySound_PoliceChase")]
    [InlineData("GamePlayCriminalChaseSound", "gamePlaySound_CriminalChase")]
    [InlineData("LevelSuccessSound", "levelCompleteSound")]
    [InlineData("LevelFailSound", "levelFailSound")]
    public void False_Stops_A_Playing_Source_And_Does_Nothing_To_A_Silent_One(string hubEvent, string source)
    {
        using var f = new SoundFixture();
        var handler = EventOf(f.Hub, hubEvent)!;
        handler.DynamicInvoke(false);
        Assert.Empty(f.Audio.Log);
        handler.DynamicInvoke(true);
        // 0.3 s is well inside the two-second clip, so the stop logged next comes from the request
        // and not from the clip running out.
        f.Host.RunFor(0.3);
        handler.DynamicInvoke(false);
        Assert.False(f.Source(source).IsPlaying);
        Assert.Equal(["start " + source, "stop " + source], f.Audio.Log);
    }

    /// <summary>
    /// With a base of 0.5, music at 50 percent gives 0.25 and effects at 20 percent give 0.1. The
    /// level-complete sound follows the music setting, not the effects setting.
    /// </summary>
    [Fact]
    public void The_Music_And_Effects_Settings_Scale_The_Sources_And_A_Change_Is_Heard_At_Once()
    {
        using var f = new SoundFixture(s => { s.SetInt(SoundVolumes.MusicVolumeKey, 50); s.SetInt(SoundVolumes.EffectsVolumeKey, 20); });
        Assert.Equal(0.25f, f.Source("gamePlaySound_Normal").Volume, 4);
        Assert.Equal(0.25f, f.Source("levelCompleteSound").Volume, 4);
        Assert.Equal(0.1f, f.Source("coinsound").Volume, 4);
        Assert.Equal(0.1f, f.Source("ohYea").Volume, 4);

        f.Hub.GamePlayNormalSound!(true);
        Settings.SetInt(SoundVolumes.MusicVolumeKey, 0);
        Settings.SetInt(SoundVolumes.EffectsVolumeKey, 100);
        f.Host.Frame();

        // Music turned down to 0 must stay a live voice at zero volume: it is muted, not stopped,
        // so exactly one voice is still found.
        var voice = Assert.Single(f.Host.World.Audio.Voices);
        Assert.Equal(0f, voice.EffectiveVolume);
        Assert.Equal(0.5f, f.Source("coinsound").Volume, 4);
        Assert.Equal(0.5f, f.Source("buttonClick").Volume, 4);
    }

    /// <summary>
    /// -30 counts as 0 and silences the source; 250 counts as 100 and leaves the base volume of 0.5
    /// instead of raising it to 1.25.
    /// </summary>
    [Theory]
    [InlineData(-30, 0f)]
    [InlineData(250, 0.5f)]
    public void A_Volume_Setting_Outside_0_To_100_Is_Held_To_It(int percent, float expected)
    {
        using var f = new SoundFixture(s => s.SetInt(SoundVolumes.MusicVolumeKey, percent));
        Assert.Equal(expected, f.Source("gamePlaySound_PoliceChase").Volume, 4);
    }

    /// <summary>
    /// The choice of tone is kept in the settings: the key is absent at first, and the first ring
    /// writes 1 to it. Switching the phone off must stop the running tone, as the log shows, and
    /// the next activation finds the key and takes the second tone.
    /// </summary>
    [Fact]
    public void The_First_Ring_Of_The_Installation_Uses_The_First_Tone_And_Every_Later_One_The_Second()
    {
        using var f = new SoundFixture();
        Assert.False(Settings.HasKey(SettingsKeys.FirstTimeTone));
        var phone = f.Phone.GetComponent<AudioSource>()!;

        f.Phone.SetActive(true);
        Assert.Same(f.FirstTone, phone.Clip);
        Assert.True(phone.IsPlaying);
        Assert.Equal(1, Settings.GetInt(SettingsKeys.FirstTimeTone, 0));

        f.Phone.SetActive(false);
        f.Phone.SetActive(true);
        Assert.Same(f.LaterTone, phone.Clip);
        Assert.True(phone.IsPlaying);
        Assert.Equal(["start ring-first", "stop ring-first", "start ring"], f.Audio.Log);
    }

    [Fact]
    public void A_Tone_Already_Heard_In_An_Earlier_Run_Rings_The_Second_Tone_First()
    {
        using var f = new SoundFixture(s => s.SetInt(SettingsKeys.FirstTimeTone, 1));
        f.Phone.SetActive(true);
        Assert.Same(f.LaterTone, f.Phone.GetComponent<AudioSource>()!.Clip);
        Assert.Equal(["start ring"], f.Audio.Log);
    }

    /// <summary>
    /// The fixture leaves the phone's volume at its default, so 40 percent gives 0.4. The phone is
    /// switched off and on after the setting changes, so this covers the volume taken at
    /// activation, not a change made while it rings.
    /// </summary>
    [Fact]
    public void The_Ring_Tone_Follows_The_Effects_Volume()
    {
        using var f = new SoundFixture(s => s.SetInt(SoundVolumes.EffectsVolumeKey, 40));
        var phone = f.Phone.GetComponent<AudioSource>()!;
        f.Phone.SetActive(true);
        Assert.Equal(0.4f, phone.Volume, 4);
        Settings.SetInt(SoundVolumes.EffectsVolumeKey, 100);
        f.Phone.SetActive(false);
        f.Phone.SetActive(true);
        Assert.Equal(1f, phone.Volume, 4); // the phone's own loudness, not the scaled one scaled again
    }
}
