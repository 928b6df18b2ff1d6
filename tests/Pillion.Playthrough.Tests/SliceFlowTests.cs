/*
 * Starts the slice with chosen settings or ads, then moves it through its dialogs and scene loads
 * by key taps, direct calls on the GPUIController and the success delegate. AssertPlayable is the
 * shared measure of a good start, used on the first load and again after each way of leaving the
 * level. Settings, clock and ad service are reached through the host's world and outlast a scene,
 * so the tests check what they hold after a load.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Ads;

namespace Pillion.Playthrough.Tests;

/// <summary>The slice's game flow as a player meets it: stored levels it lacks, leaving a level, riding behind dialogs, ads over a load.</summary>
public class SliceFlowTests
{
    /// <summary>
    /// Unlike the Slice class's Start, this returns with the objective not yet closed. The ad
    /// service and settings go in before LoadScene, so the scene finds them when it starts; with
    /// null for ads the host's services stay as they are.
    /// </summary>
    static HeadlessHost Slice(Action<SettingsStore>? settings = null, IAdService? ads = null)
    {
        var host = new HeadlessHost();
        if (ads != null) host.World.Services.Set(ads);
        host.World.Settings.SetInt("ModeSelection", 0);
        settings?.Invoke(host.World.Settings);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(TaxiSliceScene.Name);
        return host;
    }

    /// <summary>
    /// Looked up afresh on every use, because a scene load replaces the controller and a kept
    /// reference would point into the old scene.
    /// </summary>
    static GPUIController Ui => GameObject.FindObjectOfType<GPUIController>()!;

    /// <summary>
    /// The second frame runs with the key up, so the next tap of the same key is a new press.
    /// </summary>
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Press(key); host.Frame(); host.Input.Release(key); host.Frame();
    }

    /// <summary>The level starts as it should: a bike, the job's level, the objective up.</summary>
    static void AssertPlayable(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => Ui.objectiveDialog!.ActiveSelf, 2), "no objective came up");
        Assert.NotNull(VehicleManagerController.PlayerVehicle);
        Assert.False(VehicleManagerController.PlayerVehicle!.IsDestroyed);
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        Assert.Equal(1, levels.currentLevel);
        Assert.True(levels.levelPickingPoints!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(11)]
    [InlineData(-5)]
    public void A_Stored_Level_The_Slice_Lacks_Starts_Its_One_Level(int stored)
    {
        using var host = Slice(s => s.SetInt("CurrentLevel", stored));
        AssertPlayable(host);
        // The level falls back in play only: the stored number must come through the start
        // unchanged.
        Assert.Equal(stored, host.World.Settings.GetInt("CurrentLevel"));
    }

    [Theory]
    [InlineData("next", 1, 2)]
    [InlineData("next", 5, 5)]  // never lowered
    [InlineData("restart", 1, 1)]
    [InlineData("menu", 1, 1)]
    public void Leaving_The_Level_Never_Leaves_A_Value_That_Breaks_The_Next_Start(string action, int stored, int expected)
    {
        using var host = Slice(s => s.SetInt("CurrentLevel", stored));
        AssertPlayable(host);
        // The second round starts from whatever the first one stored. With "next" and 1 stored,
        // round one raises it to 2, a level the slice lacks; the slice must still start level 1,
        // and round two must leave 2 in place.
        for (int round = 0; round < 2; round++)
        {
            Tap(host, Key.Enter); // the objective closes
            if (action == "next")
            {
                // Raising the delegate by hand brings up the success dialog without riding the
                // job.
                GameDelegates.Instance!.ShowLevelSuccessDialog!();
                host.Frame();
                Ui.NextLevel();
            }
            else
            {
                Tap(host, Key.Escape); // pause
                if (action == "restart") Ui.RestartLevel(); else Ui.GotoMainMenu();
            }
            host.RunFrames(2);
            if (action != "restart")
            {
                // next level and main menu go through the menu, whose level button starts the slice again
                Assert.Equal("MainMenu", host.World.Scenes.ActiveScene.Name);
                host.LoadScene(TaxiSliceScene.Name);
                host.RunFrames(2);
            }
            AssertPlayable(host);
            Assert.Equal(expected, host.World.Settings.GetInt("CurrentLevel"));
            // The clock belongs to the world, so a time scale left changed by a dialog would carry
            // over into the next start.
            Assert.Equal(1f, host.World.Clock.TimeScale);
        }
    }

    /// <summary>
    /// Gives the straight-line distance between the bike's positions before and after the key is
    /// held, in any direction. Speed it already has counts too, so a check for no movement needs a
    /// bike at rest.
    /// </summary>
    static float Travel(HeadlessHost host, Key key, double seconds)
    {
        var bike = VehicleManagerController.PlayerVehicle!;
        var from = bike.Transform.Position;
        host.Input.Press(key);
        host.RunFor(seconds);
        host.Input.Release(key);
        return Vector3.Distance(from, bike.Transform.Position);
    }

    [Fact]
    public void The_Bike_Cannot_Be_Ridden_Behind_The_Objective_Or_The_Complete_Dialog()
    {
        using var host = Slice();
        Assert.True(host.RunUntil(() => Ui.objectiveDialog!.ActiveSelf, 2));
        host.RunFor(0.5);
        Assert.InRange(Travel(host, Key.Up, 2), 0f, 0.2f);
        Assert.InRange(Travel(host, Key.R, 0.3), 0f, 0.2f); // no reset either

        Tap(host, Key.Enter);
        Assert.True(Travel(host, Key.Up, 1.5) > 2f, "the bike rides once the objective is closed");
        // Brake almost to a stop first; otherwise the bike's coasting would count as travel behind
        // the complete dialog.
        host.Input.Press(Key.Down);
        var body = VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!;
        Assert.True(host.RunUntil(() => body.Velocity.Length() < 0.05f, 6));
        host.Input.Release(Key.Down);

        GameDelegates.Instance!.ShowLevelSuccessDialog!();
        host.RunFor(0.2);
        Assert.InRange(Travel(host, Key.Up, 2), 0f, 0.2f);
    }

    [Fact]
    public void The_Back_To_Menu_Interstitial_Shows_After_The_Scene_Load()
    {
        // The test keeps its own reference to the service, to ask it about the ad across the scene
        // change.
        var ads = new HouseAdService();
        using var host = Slice(ads: ads);
        Assert.True(host.RunUntil(() => Ui.objectiveDialog!.ActiveSelf, 2));
        Tap(host, Key.Enter);
        Tap(host, Key.Escape); // pause, with its own ad
        Assert.True(ads.IsShowing);
        Tap(host, Key.Escape); // the ad closes
        Assert.False(ads.IsShowing);
        // Focus on Resume shows that this Escape was spent on the ad and left the pause dialog
        // open.
        Assert.Equal("Resume", host.World.UI.Focused?.Name);

        var level = host.World.Scenes.ActiveScene;
        Ui.GotoMainMenu();
        host.RunFrames(3);
        Assert.NotSame(level, host.World.Scenes.ActiveScene); // the new scene is in place
        Assert.True(ads.IsShowing, "the interstitial went away with the scene");
        // The card has to sit in the persistent scene, since objects of the level's scene go when
        // it is unloaded.
        Assert.Same(host.World.Scenes.Persistent, ads.ShowingCard!.GameObject.Scene);
    }
}
