using System.Numerics;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.DailyRewards;

namespace Pillion.Game.Tests;

/// <summary>
/// The menu scene with the real screens over a garage of eight plain bikes, beside the gameplay
/// fixture's "GamePlay" scene, on an empty store (nothing written before the menu's first start).
/// </summary>
public sealed class MenuFixture : IDisposable
{
    public readonly HudFixture Game;
    public MenuScreensBuilt Screens = null!;
    public GameObject Garage = null!;
    public Camera GarageCamera = null!;
    /// <summary>The local time the daily reward panel sees.</summary>
    public DateTime Now = new(2026, 5, 4, 10, 0, 0);

    readonly MenuSounds? sounds;

    public MenuFixture(Action<SettingsStore>? settings = null, MenuSounds? sounds = null)
    {
        this.sounds = sounds;
        Game = new HudFixture(mainMenu: false, settings: s =>
        {
            foreach (var key in s.Snapshot().Select(p => p.Key).ToArray()) s.DeleteKey(key);
            settings?.Invoke(s);
        });
        World.Scenes.Register("MainMenu", Build);
    }

    void Build(Scene scene)
    {
        scene.SetStartOrder([typeof(AdsStartup), typeof(MainMenuController)]);
        new GameObject("Ads").AddComponent<AdsStartup>();
        Garage = new GameObject("Garage");
        var bikes = new GameObject?[8];
        for (int i = 0; i < 8; i++)
        {
            bikes[i] = new GameObject("Bike_" + (i + 1));
            bikes[i]!.Transform.SetParent(Garage.Transform);
        }
        var rig = new GameObject("CameraRig");
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.SetParent(rig.Transform);
        GarageCamera = cam.AddComponent<Camera>();
        Screens = MenuScreens.Build(new MenuOptions { Garage = Garage, Bikes = bikes, GarageCamera = GarageCamera, Sounds = sounds });
        Screens.DailyRewards.LocalNow = () => Now;
    }

    public MenuFixture Load()
    {
        Host.LoadScene("MainMenu");
        Host.RunFrames(2);
        return this;
    }

    public HeadlessHost Host => Game.Host;
    public World World => Game.World;
    public SettingsStore Store => World.Settings;
    public int Coins => Store.GetInt("MyCoins");
    public string SceneName => Game.SceneName;

    /// <summary>The button named <paramref name="name"/> on the screen <paramref name="screen"/>, searched among its descendants.</summary>
    public static UIButton ButtonOn(GameObject screen, string name) =>
        screen.GetComponentsInChildren<UIButton>(includeInactive: true).Single(b => b.GameObject.Name == name);

    /// <summary>Clicks a button as the player does: the mouse over its middle, pressed one frame, let go the next.</summary>
    public void Click(UIButton button)
    {
        var at = button.GetComponent<UIRect>()!.ScreenRect.Center;
        Host.Input.MoveMouse(at);
        Host.Frame();
        Host.Input.MouseButton(0, true);
        Host.Frame();
        Host.Input.MouseButton(0, false);
        Host.RunFrames(2);
    }

    public void Click(GameObject screen, string name) => Click(ButtonOn(screen, name));

    public string Text(UIText? t) => t!.Text;

    public void Dispose() => Game.Dispose();
}
