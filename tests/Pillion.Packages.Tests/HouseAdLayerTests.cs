/*
 * Checks that house ads outlive a change of scene, while the banner leaves with the screen that
 * asked for it. Each test starts a headless host in the scene "Level", initializes a
 * HouseAdService, asks for an ad, loads another scene and looks at the service and the laid-out
 * UI. Initialize comes before any request, and frames must run before what is drawn or timed can
 * be checked.
 */
using Pillion.Engine;
using Pillion.Packages.Ads;

namespace Pillion.Packages.Tests;

/// <summary>House ads live in a layer of their own: a scene load does not take them away.</summary>
public class HouseAdLayerTests
{
    static HeadlessHost HostWithTwoScenes()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Level", _ => new GameObject("LevelStuff"));
        host.World.Scenes.Register("Menu", _ => new GameObject("MenuStuff"));
        host.LoadScene("Level");
        return host;
    }

    /// <summary>
    /// Walks the laid-out UI items and asks whether one hangs under the root. An item with neither
    /// image nor text gives null, which "== true" turns into a no.
    /// </summary>
    static bool Drawn(World world, GameObject root) =>
        world.UI.Layout().Any(item => (item.Image?.GameObject ?? item.Text?.GameObject)?.Transform.IsChildOf(root.Transform) == true);

    [Fact]
    public void An_Interstitial_Asked_For_Just_Before_A_Scene_Load_Shows_After_It()
    {
        using var host = HostWithTwoScenes();
        var ads = new HouseAdService();
        ads.Initialize();
        ads.ShowInterstitial();
        host.World.Scenes.LoadScene("Menu"); // takes effect at the next frame, as "back to main menu" does
        host.RunFrames(3);

        Assert.Equal("Menu", host.World.Scenes.ActiveScene.Name);
        Assert.True(ads.IsShowing);
        var card = ads.ShowingCard!;
        Assert.Same(host.World.Scenes.Persistent, card.GameObject.Scene);
        Assert.True(Drawn(host.World, card.GameObject));
        // The close button must hold the focus.
        Assert.Same(card.CloseButton, host.World.UI.Focused);
        Assert.Null(GameObject.Find(card.GameObject.Name)); // the scene's look-ups do not see it

        // Escape alone has to close the card, from the focus it took by itself.
        host.Input.Press(Key.Escape);
        host.Frame();
        host.Input.Release(Key.Escape);
        host.Frame();
        Assert.False(ads.IsShowing);
        Assert.False(Drawn(host.World, card.GameObject));
    }

    [Fact]
    public void A_Rewarded_Video_Runs_To_Its_End_Across_A_Scene_Load()
    {
        using var host = HostWithTwoScenes();
        var ads = new HouseAdService(rewardedSeconds: 2);
        ads.Initialize();
        var results = new List<bool>();
        ads.ShowRewardedVideo(results.Add);
        // The load falls 0.5 s into a two-second video. At 1.5 s there must be no result yet; at
        // 2.2 s exactly one, true. A video restarted by the load would still be running then.
        host.RunFor(0.5);
        host.LoadScene("Menu");
        host.RunFor(1.0);
        Assert.Empty(results);
        Assert.True(ads.IsShowing);
        host.RunFor(0.7);
        Assert.Equal(new[] { true }, results);
        Assert.False(ads.IsShowing);
    }

    [Fact]
    public void The_Banner_Goes_With_The_Screen_That_Asked_And_The_Ad_Card_Is_Opaque()
    {
        using var host = HostWithTwoScenes();
        var ads = new HouseAdService();
        ads.Initialize();
        host.LoadScene("Menu");
        ads.ShowBanner(BannerPosition.Top, BannerSize.SmartBanner);
        var banner = ads.Banner!;
        host.RunFrames(1);
        Assert.True(Drawn(host.World, banner));
        host.LoadScene("Level");
        // No frame runs between the load and this check, so the banner must be gone once LoadScene
        // returns.
        Assert.Null(ads.Banner); // nothing over the riding HUD's top row
        host.LoadScene("Menu");
        ads.ShowBanner(BannerPosition.Top, BannerSize.SmartBanner);
        Assert.NotNull(ads.Banner); // and the menu can ask again

        ads.ShowInterstitial();
        var panel = ads.ShowingCard!.GameObject.Transform.Find("Card")!.GameObject.GetComponent<UIImage>()!;
        Assert.Equal(1f, panel.Color.A); // nothing of the dialog behind shows through
    }
}
