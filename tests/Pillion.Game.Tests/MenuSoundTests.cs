/*
 * Checks which sounds the menu plays and how loud, by searching the audio system's voices for the
 * four clips given to the menu. Menu loads the fixture with those clips and with volumes written
 * as percentages before the scene starts, and Playing picks a clip's unfinished voices. Expected
 * loudness is a SoundVolumes constant times the percentage, so a stored 50 means half of
 * SoundVolumes.Music.
 */
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The menu's music and clicks, at the player's music and effects volumes.</summary>
public class MenuSoundTests
{
    /// <summary>
    /// Silent samples are enough, because the tests look at which clip a voice plays and at its
    /// volume, not at what is heard.
    /// </summary>
    static readonly AudioClip MenuLoop = AudioClip.FromSamples("menu", new float[44100]);
    static readonly AudioClip GarageLoop = AudioClip.FromSamples("garage", new float[44100]);
    static readonly AudioClip Tick = AudioClip.FromSamples("click", new float[22050]);
    static readonly AudioClip Bike = AudioClip.FromSamples("bike", new float[4410]);

    static MenuFixture Menu(Action<SettingsStore>? more = null) =>
        new MenuFixture(s => { s.SetInt("IsfirsttimeReward", 1); s.SetInt("AdsInterstitials", 0); more?.Invoke(s); },
            new MenuSounds(MenuLoop, GarageLoop, Tick, Bike)).Load();

    /// <summary>
    /// Finished voices are left out, so a sound that has ended or been stopped does not count, even
    /// if its voice is still listed.
    /// </summary>
    static AudioVoice[] Playing(MenuFixture f, AudioClip clip) => f.World.Audio.Voices.Where(v => v.Clip == clip && !v.Finished).ToArray();

    [Fact]
    public void TheMainMenu_PlaysItsLoop_AtTheMusicVolume_AndTheGarageItsOwn()
    {
        using var f = Menu(s => s.SetInt("sound.musicVolume", 50));
        var loop = Assert.Single(Playing(f, MenuLoop));
        Assert.True(loop.Loop);
        Assert.Equal(SoundVolumes.Music * 0.5f, loop.EffectiveVolume, 4);

        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        // The loops take turns: entering the garage must end the menu's loop, and going back must
        // end the garage's.
        Assert.Empty(Playing(f, MenuLoop));
        Assert.Equal(SoundVolumes.Music * 0.5f, Assert.Single(Playing(f, GarageLoop)).EffectiveVolume, 4);

        f.Click(f.Screens.Vehicles.GameObject, "Back");
        Assert.Single(Playing(f, MenuLoop));
        Assert.Empty(Playing(f, GarageLoop));
    }

    [Fact]
    public void Buttons_Click_AtTheEffectsVolume_AndTheSettingsChangeIsHeardAtOnce()
    {
        using var f = Menu(s => s.SetInt("sound.effectsVolume", 40));
        f.Click(f.Screens.MainMenu.GameObject, "Settings");
        var click = Assert.Single(Playing(f, Tick));
        Assert.Equal(SoundVolumes.Click * 0.4f, click.EffectiveVolume, 4);

        // a settings button clicks too, and the music follows its stepper at once
        f.Click(f.Screens.Settings, "Tab1");
        for (int i = 0; i < 8; i++) f.Click(f.Screens.Settings, "MusicDown");
        // Eight presses take the music from its default down to 0. The loop must stay alive at
        // zero volume, as Single still expects its voice.
        Assert.Equal(0, f.Store.GetInt("sound.musicVolume"));
        Assert.Equal(0f, Assert.Single(Playing(f, MenuLoop)).EffectiveVolume);
        f.Click(f.Screens.Settings, "EffectsUp");
        // One press lifts the effects from 40 to 50, and that press's own click already sounds at
        // the new volume. Single also requires that the earlier clicks no longer play.
        Assert.Equal(SoundVolumes.Click * 0.5f, Assert.Single(Playing(f, Tick)).EffectiveVolume, 4);
    }

    [Fact]
    public void BrowsingBackToBike2_SoundsTheBike_BesideTheClick()
    {
        using var f = Menu();
        f.Click(f.Screens.MainMenu.GameObject, "Play");
        f.Click(f.Screens.Modes.GameObject, "CityCard");
        var v = f.Screens.Vehicles;
        f.Click(v.btnRight!.GetComponent<UIButton>()!);
        // Going right to bike 2 makes no bike sound; only coming back to it from bike 3 does, as
        // the next two clicks show.
        Assert.Empty(Playing(f, Bike));
        f.Click(v.btnRight!.GetComponent<UIButton>()!);
        f.Click(v.btnLeft!.GetComponent<UIButton>()!);
        Assert.Single(Playing(f, Bike));
        Assert.NotEmpty(Playing(f, Tick));
    }
}
