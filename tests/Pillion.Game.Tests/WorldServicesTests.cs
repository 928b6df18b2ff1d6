/*
 * Checks how long shared-looking state lives: the ad service, analytics, links and next-level flag
 * last as long as their world, while hubs, manager and passenger go with their scene. One test
 * runs two worlds on two threads in step, another loads a second scene and then makes a new world,
 * and the last follows the hub cache through a reload. Gameplay builds the scene they all load,
 * and RunWorld is the body of each thread.
 */
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;
using Pillion.Packages.Links;

namespace Pillion.Game.Tests;

/// <summary>The ad service, analytics, links, hubs, vehicle manager, passenger and next-level flag belong to a world (or its scene), never to the process.</summary>
public class WorldServicesTests
{
    /// <summary>What one world saw of its services once both worlds had set theirs.</summary>
    sealed record Seen(bool Ads, bool Analytics, bool Links, bool IsNext, bool Passenger, bool Manager, bool Hub, bool HubCache);

    /// <summary>A scene with the four hubs, a vehicle manager and a passenger figure.</summary>
    static void Gameplay(Scene scene, int passengerNumber)
    {
        var hubs = new GameObject("Hubs");
        hubs.AddComponent<GameDelegates>();
        hubs.AddComponent<LevelDelegates>();
        hubs.AddComponent<VehicleDelegates>();
        hubs.AddComponent<SoundDelegate>();
        new GameObject("VehicleManager").AddComponent<VehicleManagerController>();
        new GameObject("Customer").AddComponent<Passenger>().passengerNumber = passengerNumber;
    }

    /// <summary>
    /// Sets this world's values, waits for the other thread, reads everything back and waits again.
    /// The two threads pass different flags and passenger numbers, so a value shared between the
    /// worlds would be wrong in at least one of them.
    /// </summary>
    static Seen RunWorld(Barrier barrier, bool isNext, int passengerNumber)
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("GamePlay", scene => Gameplay(scene, passengerNumber));
        host.LoadScene("GamePlay");
        host.Frame();
        IAdService ads = new RecordingAdService();
        var analytics = new InMemoryAnalytics();
        var links = LinkSettings.Defaults with { StorePage = $"https://example.com/store/{passengerNumber}" };
        AdService.Current = ads;
        AnalyticsService.Current = analytics;
        LinkSettings.Current = links;
        GameConstants.isNext = isNext;
        var passenger = GameObject.FindObjectOfType<Passenger>()!;
        var manager = GameObject.FindObjectOfType<VehicleManagerController>()!;
        var hub = GameObject.FindObjectOfType<GameDelegates>()!;
        // Reading Instance also fills the cached instance, which the last check of Seen relies on;
        // without this read the cache could still be empty there.
        Assert.Same(hub, GameDelegates.Instance);

        // both worlds have set everything before either reads anything back
        barrier.SignalAndWait(TimeSpan.FromSeconds(10));
        // Runs one more frame now that both worlds are set up, so a mix-up caused by updating
        // would show as well.
        host.Frame();
        var seen = new Seen(
            ReferenceEquals(ads, AdService.Current),
            ReferenceEquals(analytics, AnalyticsService.Current),
            ReferenceEquals(links, LinkSettings.Current),
            GameConstants.isNext == isNext,
            ReferenceEquals(passenger, Passenger.currentPassenger),
            ReferenceEquals(manager, VehicleManagerController.vmc),
            ReferenceEquals(hub, GameDelegates.Instance),
            ReferenceEquals(hub, GameDelegates.instance));
        // Holds this world open until the other has read its values too; otherwise disposing the
        // host here could overlap with those reads.
        barrier.SignalAndWait(TimeSpan.FromSeconds(10));
        return seen;
    }

    [Fact]
    public void Two_Worlds_On_Two_Threads_Each_Keep_Their_Own_Services()
    {
        using var barrier = new Barrier(2);
        // Each thread writes only its own slot, and the slots are read after Join, so no lock is
        // needed.
        var seen = new Seen?[2];
        var errors = new Exception?[2];
        // An exception that escaped a thread would end the test process, so it is kept for the
        // assertions. Leaving the barrier then lets the other world go on without waiting for a
        // partner that has stopped.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            try { seen[i] = RunWorld(barrier, isNext: i == 1, passengerNumber: i + 1); }
            catch (Exception ex) { errors[i] = ex; barrier.RemoveParticipant(); }
        })).ToArray();
        foreach (var t in threads) t.Start();
        // 30 s leaves room for both barrier waits of up to 10 s each.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a world did not finish");

        // Records compare by value, so one comparison covers the eight checks and a failure prints
        // which of them was false. The stored exception is asserted first, because a failed thread
        // leaves its slot null.
        var all = new Seen(true, true, true, true, true, true, true, true);
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(errors[i]);
            Assert.Equal(all, seen[i]);
        }
    }

    [Fact]
    public void The_Next_Level_Flag_And_The_Ad_Service_Outlive_A_Scene_Load_But_Not_Their_World()
    {
        IAdService ads = new RecordingAdService();
        using (var host = new HeadlessHost())
        {
            host.World.Scenes.Register("GamePlay", scene => Gameplay(scene, 2));
            host.World.Scenes.Register("MainMenu", _ => new GameObject("Menu"));
            host.LoadScene("GamePlay");
            host.Frame();
            AdService.Current = ads;
            GameConstants.isNext = true;
            // Confirms that the passenger was there before the scene change, so the null
            // afterwards means it went away.
            Assert.Equal(2, Passenger.currentPassenger!.passengerNumber);

            host.LoadScene("MainMenu");
            host.Frame();
            Assert.True(GameConstants.isNext);
            Assert.Same(ads, AdService.Current);
            Assert.Null(VehicleManagerController.vmc);   // the manager went with its scene
            Assert.Null(GameDelegates.Instance);         // and so did the hubs
            Assert.Null(Passenger.currentPassenger);      // the figure is gone with its scene
        }

        // a new world on the same thread starts clean: nothing of the last one is seen
        using var next = new HeadlessHost();
        // The first host has been disposed at the end of its using block, so whatever is read from
        // here on belongs to the new world.
        Assert.False(GameConstants.isNext);
        Assert.NotSame(ads, AdService.Current);
        Assert.IsType<HouseAdService>(AdService.Current);
        Assert.IsType<InMemoryAnalytics>(AnalyticsService.Current);
        Assert.Null(Passenger.currentPassenger);
        Assert.Null(VehicleManagerController.vmc);
    }

    [Fact]
    public void A_Hub_Is_Cached_In_Its_Own_Scene_And_The_Next_Scene_Finds_Its_Own()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("GamePlay", scene => Gameplay(scene, 0));
        host.LoadScene("GamePlay");
        host.Frame();
        var first = GameDelegates.Instance!;
        var scene = host.World.Scenes.ActiveScene;
        // The static properties and the scene's service registry must give the same object, which
        // ties the cached hub to the scene's lifetime.
        Assert.Same(first, scene.Services.Get<GameDelegates>());
        Assert.Same(VehicleManagerController.vmc, scene.Services.Get<VehicleManagerController>());

        host.LoadScene("GamePlay");
        host.Frame();
        // Has to be read before Instance, which looks the hub up and fills this cache.
        Assert.Null(GameDelegates.instance);             // nothing cached in the new scene yet
        var second = GameDelegates.Instance!;
        Assert.NotSame(first, second);
        // The hub found must be a live one from the new scene, not a leftover of the scene just
        // unloaded.
        Assert.False(second.IsDestroyed);
        Assert.Same(second, GameDelegates.instance);
    }
}
