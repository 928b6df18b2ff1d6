using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The real menu scene, driven with the keys a player on a keyboard uses, down to the first city job and back.</summary>
public class MenuToCityTests
{
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Frame(); host.Input.Release(key); host.RunFrames(2);
    }

    [Fact]
    public void PlayModeBikeLevel_WithTheKeyboard_StartsTheCityJob_OnTheChosenBike()
    {
        using var host = new HeadlessHost();
        host.World.Settings.SetInt("IsfirsttimeReward", 1); // no reward window in the way
        host.World.Settings.SetInt("AdsInterstitials", 0);  // nor a house ad
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(MainMenuScene.Name);
        host.RunFrames(3);
        Assert.Equal(100, host.World.Settings.GetInt("MyCoins"));
        Assert.Equal("Play", host.World.UI.Focused!.Name);

        Tap(host, Key.Enter);                    // play
        Assert.Equal("CityCard", host.World.UI.Focused!.Name);
        Tap(host, Key.Enter);                    // city
        Assert.Equal("Select", host.World.UI.Focused!.Name);
        Assert.NotNull(Camera.Main);
        Tap(host, Key.Enter);                    // bike 1
        Assert.Equal("Level_1", host.World.UI.Focused!.Name);
        Tap(host, Key.Right);                    // the row walks with the keys
        Assert.Equal("Level_2", host.World.UI.Focused!.Name);
        Tap(host, Key.Left);
        Assert.Equal("Level_1", host.World.UI.Focused!.Name);
        Tap(host, Key.Enter);                    // level 1
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == CityScene.Name, 5));
        Assert.Equal(0, host.World.Settings.GetInt("ModeSelection"));
        Assert.Equal(1, host.World.Settings.GetInt("CurrentLevel"));
        Assert.Equal(1, host.World.Settings.GetInt("CurrentTaxi"));

        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        Assert.True(host.RunUntil(() => ui.objectiveDialog!.ActiveSelf, 2));
        Tap(host, Key.Enter);                    // the job starts
        Tap(host, Key.Escape);                   // pause
        ui.GotoMainMenu();
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == MainMenuScene.Name, 5));
        host.RunFrames(2);
        Assert.True(GameObject.FindObjectOfType<MainMenuController>()!.GameObject.ActiveSelf);
    }
}
