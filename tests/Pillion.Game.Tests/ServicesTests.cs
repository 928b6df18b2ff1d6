/*
 * Checks the services around the game: escaped links and the links file, the analytics log, house
 * ads and the minimap. Tests that need a world open their own HeadlessHost and reach its settings,
 * platform and clock through it, while the services under test are called directly or created
 * without being handed the host. Outside effects are captured instead of performed: links go to a
 * recording opener, ad results to a list and analytics to a temporary folder. The escaping, links
 * file and map position tests are plain calls that need no host.
 */
using System.Numerics;
using System.Text.Json;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;
using Pillion.Packages.Links;
using Pillion.Packages.Minimap;

namespace Pillion.Game.Tests;

public class ServicesTests
{
    /// <summary>
    /// A literal plus must become %2B, since form encoding also writes a space as a plus and that
    /// one has to end up as %20. The é becomes two escapes because it takes two bytes in UTF-8,
    /// while the asterisk, dash, dot and underscore pass through.
    /// </summary>
    [Theory]
    [InlineData("Please Type Your Feedback Below", "Please%20Type%20Your%20Feedback%20Below")]
    [InlineData("a+b c", "a%2Bb%20c")]
    [InlineData("x:/?&=#%", "x%3A%2F%3F%26%3D%23%25")]
    [InlineData("Café-2_v.1*", "Caf%C3%A9-2_v.1*")]
    [InlineData("", "")]
    public void Link_Escaping_Is_Form_Encoding_With_Spaces_As_Percent_20(string text, string escaped)
    {
        Assert.Equal(escaped, AdsUtility.MyEscapeURL(text));
    }

    [Fact]
    public void The_Feedback_Mail_Link_Carries_Subject_And_Body_And_Is_Opened()
    {
        using var host = new HeadlessHost();
        var opener = new RecordingLinkOpener();
        // The recorder keeps the links in a list, so the test can read them without starting a
        // mail program.
        host.World.Platform.Links = opener;
        host.World.Platform.ProductName = "Pillion";
        host.World.Platform.PlatformName = "Linux";

        AdsUtility.sendFeedbackEmail("help@example.com");
        // OriginalString is the text exactly as it was handed over, so the comparison is not
        // blurred by any normalising that Uri does in its other properties.
        Assert.Equal("mailto:help@example.com?subject=Issues%20With%3A%20Pillion%20Platform%3A%20Linux&body=Please%20Type%20Your%20Feedback%20Below",
            Assert.Single(opener.Opened).OriginalString);

        // an address that would add recipients or headers opens nothing
        AdsUtility.sendFeedbackEmail("help@example.com?cc=someone@example.org");
        AdsUtility.sendFeedbackEmail("help@example.com&body=x");
        Assert.Single(opener.Opened);
    }

    [Fact]
    public void Rate_App_Opens_The_Store_Details_Page_Of_This_Game()
    {
        using var host = new HeadlessHost();
        var opener = new RecordingLinkOpener();
        host.World.Platform.Links = opener;
        host.World.Platform.Identifier = "games.pillion.desktop";
        // The with expression changes a copy, so Defaults keeps its own prefix. The game's
        // identifier is then appended to the prefix as it stands.
        LinkSettings.Current = LinkSettings.Defaults with { StoreDetailsPrefix = "https://store.example.com/details?id=" };
        AdsUtility.openRateApp();
        Assert.Equal("https://store.example.com/details?id=games.pillion.desktop", Assert.Single(opener.Opened).OriginalString);
    }

    [Fact]
    public void Links_File_Keeps_Valid_Entries_And_Replaces_Unsafe_Ones_With_Defaults()
    {
        var warnings = new List<string>();
        var links = LinkSettings.Parse("""
            {
              "storePage": "https://store.example.com/pillion",
              "privacyPolicy": "javascript:alert(1)",
              "socialPage": "file:///etc/passwd",
              "supportEmail": "help@example.com?bcc=x@example.org",
              "channelPage": "https://video.example.com/pillion",
              "storeDetailsPrefix": "https://store.example.com/details?id=",
              "extra": 1
            }
            """, "links.json", warnings.Add);
        Assert.Equal("https://store.example.com/pillion", links.StorePage);
        Assert.Equal("https://video.example.com/pillion", links.ChannelPage);
        Assert.Equal(LinkSettings.Defaults.PrivacyPolicy, links.PrivacyPolicy);
        Assert.Equal(LinkSettings.Defaults.SocialPage, links.SocialPage);
        Assert.Equal(LinkSettings.Defaults.SupportEmail, links.SupportEmail);
        // Three warnings belong to the refused values (privacyPolicy, socialPage and supportEmail)
        // and the fourth to the unknown key "extra". A refused entry costs only itself: the store
        // and channel pages around it are still taken.
        Assert.Equal(4, warnings.Count);
        Assert.All(warnings, w => Assert.StartsWith("links.json:", w));

        // The random folder name guarantees a path that does not exist. Both a missing file and
        // broken JSON give the full defaults instead of an exception.
        Assert.Equal(LinkSettings.Defaults, LinkSettings.Load(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "links.json"), warnings.Add));
        Assert.Equal(LinkSettings.Defaults, LinkSettings.Parse("{ not json", "links.json", warnings.Add));
    }

    [Fact]
    public void The_Shipped_Links_File_Is_Valid()
    {
        var warnings = new List<string>();
        // This reads the copy in the test's output folder, where an entry that is refused or
        // unknown would show up as a warning.
        LinkSettings.Load(Path.Combine(AppContext.BaseDirectory, LinkSettings.FileName), warnings.Add);
        Assert.Empty(warnings);
    }

    [Fact]
    public void Analytics_Appends_One_Json_Line_Per_Event_And_Can_Be_Turned_Off()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pillion-analytics-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost();
            // The offset of two hours makes the conversion visible: 12:30 local time has to be
            // written as 10:30 UTC. The fixed clock also gives both events the same time.
            var time = new DateTimeOffset(2026, 5, 1, 12, 30, 0, TimeSpan.FromHours(2));
            var analytics = new JsonLinesAnalytics(dir, () => time);
            analytics.DesignEvent("Pause_Button_Clicked");
            // The quote and line break must be escaped inside the JSON; a raw line break would
            // split the event and make the line count below wrong.
            analytics.DesignEvent("Say \"hi\"\n");
            // The switch is read when an event is sent, so the analytics object made earlier obeys
            // it from the next call on, and the third event leaves no line.
            host.World.Settings.SetInt(AnalyticsSettings.EnabledKey, 0);
            analytics.DesignEvent("Back_to_MainMenu");

            var lines = File.ReadAllLines(analytics.FilePath);
            Assert.Equal(2, lines.Length);
            var events = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            Assert.Equal(new[] { "Pause_Button_Clicked", "Say \"hi\"\n" }, events.Select(e => e.GetProperty("event").GetString()));
            Assert.All(events, e =>
            {
                // Comparing the names as a sequence fixes their order as well as the set, so
                // adding or moving a property fails here.
                Assert.Equal(new[] { "event", "time", "session" }, e.EnumerateObject().Select(p => p.Name));
                Assert.Equal("2026-05-01T10:30:00.000Z", e.GetProperty("time").GetString());
                Assert.Equal(analytics.SessionId, e.GetProperty("session").GetString());
            });
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_House_Video_Pays_Out_After_5_Real_Seconds_Even_When_The_Game_Is_Frozen()
    {
        using var host = new HeadlessHost();
        var ads = new HouseAdService(rewardedSeconds: 5);
        var results = new List<bool>();
        // A refused request still answers its callback, with false and before the call returns, so
        // a caller is not left waiting.
        ads.ShowRewardedVideo(results.Add);
        Assert.Equal(new[] { false }, results); // not initialised yet: no video
        ads.Initialize();

        // At this scale five real seconds are only 0.005 s of game time, so a payout on time shows
        // that the video runs on the unscaled clock.
        host.World.Clock.TimeScale = 0.001f;
        ads.ShowRewardedVideo(results.Add);
        ads.ShowRewardedVideo(results.Add); // one at a time: the second says no at once
        Assert.Equal(new[] { false, false }, results);
        // 4.9 of 5 seconds should fill the bar to about 0.98, inside the range below, with the
        // video still up. The next 0.2 s passes the end.
        host.RunFor(4.9);
        Assert.True(ads.IsShowing);
        Assert.InRange(ads.ShowingCard!.ProgressFill!.FillAmount, 0.9f, 1f);
        host.RunFor(0.2);
        Assert.Equal(new[] { false, false, true }, results);
        Assert.False(ads.IsShowing);
        // The ad leaves the time scale as it found it, so a game that was frozen stays frozen.
        Assert.Equal(0.001f, host.World.Clock.TimeScale);

        ads.ShowRewardedVideo(results.Add);
        host.RunFor(1);
        // Closing after one of the five seconds reports false. Four requests have now produced
        // four answers, one for each call.
        ads.ShowingCard!.CloseButton!.Click();
        Assert.Equal(new[] { false, false, true, false }, results);
    }

    [Fact]
    public void House_Interstitials_Close_At_Once_And_A_Setting_Turns_Them_Off()
    {
        using var host = new HeadlessHost();
        var ads = new HouseAdService();
        ads.Initialize();
        ads.ShowInterstitial();
        host.Frame();
        Assert.True(ads.IsShowing);
        // The close button takes the focus by itself, which is why Enter alone can close the ad.
        Assert.Same(ads.ShowingCard!.CloseButton, host.World.UI.Focused);
        // The key is held across a frame because input is looked at when a frame runs; releasing
        // it first would hide the press.
        host.Input.Press(Key.Enter);
        host.Frame();
        host.Input.Release(Key.Enter);
        Assert.False(ads.IsShowing);

        host.World.Settings.SetInt(AdSettings.InterstitialsKey, 0);
        ads.ShowInterstitial();
        Assert.False(ads.IsShowing);
        // The setting covers interstitials only, so a banner still appears with it off.
        ads.ShowBanner(BannerPosition.Top, BannerSize.SmartBanner);
        Assert.NotNull(ads.Banner);
    }

    /// <summary>
    /// The map's Y grows downwards, so a point ahead has a negative value. With a range of 70, 35 m
    /// gives 35 / 70 = 0.5, and 700 m behind would give 10 but is held at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 35f, 0f, -0.5f)]    // facing +Z, a point ahead is above the middle
    [InlineData(0f, 35f, 0f, 0.5f, 0f)]     // and a point to the right is right of it
    [InlineData(90f, 35f, 0f, 0f, -0.5f)]   // facing +X, the same point is now ahead
    [InlineData(90f, 0f, 35f, -0.5f, 0f)]   // and +Z is on the left
    [InlineData(0f, 0f, -700f, 0f, 1f)]     // far behind: pinned to the bottom edge
    public void Map_Positions_Turn_With_The_Rider(float yaw, float x, float z, float mapX, float mapY)
    {
        // The rider stands at (10, 0, 10) rather than the origin, so the result depends on the
        // difference of the positions. The height of 3 has no effect.
        var p = MiniMap.ToMap(new Vector3(10, 0, 10), yaw, 70, new Vector3(10 + x, 3, 10 + z));
        Assert.Equal(mapX, p.X, 1e-4f);
        Assert.Equal(mapY, p.Y, 1e-4f);
    }

    [Fact]
    public void The_Map_Camera_Looks_Down_On_The_Target_With_Its_Heading_Up()
    {
        using var host = new HeadlessHost();
        var bike = new GameObject("Bike");
        bike.Transform.Position = new Vector3(5, 1, -3);
        bike.Transform.EulerAngles = new Vector3(0, 90, 0);
        var map = new GameObject("Map").AddComponent<MiniMap>();
        map.MapCamera = new GameObject("MapCamera").AddComponent<Camera>();
        map.SetTarget(bike);
        // Refresh places the camera at once, so no frame has to run before it is read.
        map.Refresh();
        var cam = map.MapCamera.Transform;
        Assert.Equal(new Vector3(5, 1 + map.Height, -3), cam.Position);
        // Directions are compared by distance with a small tolerance, since rotating by 90 degrees
        // leaves rounding errors in the floats.
        Assert.True(Vector3.Distance(cam.Forward, -Vector3.UnitY) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Up, bike.Transform.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(cam.Right, bike.Transform.Right) < 1e-4f);
    }
}
