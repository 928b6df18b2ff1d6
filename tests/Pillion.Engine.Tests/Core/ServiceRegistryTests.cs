/*
 * Pins down how services are keyed, created and scoped. A registry finds a service by the type
 * argument it was set with and runs a factory only while that type has none. Worlds and scenes
 * each carry a registry of their own. The first two tests work on a bare ServiceRegistry; the
 * other two put two worlds or hosts side by side and check that a change in one does not show in
 * the other, for services and for the master volume.
 */
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

public class ServiceRegistryTests
{
    interface IGreeter { string Hello { get; } }
    sealed class Greeter(string hello) : IGreeter { public string Hello { get; } = hello; }

    [Fact]
    public void A_Service_Is_Found_By_The_Type_It_Was_Registered_As_And_Null_Removes_It()
    {
        var services = new ServiceRegistry();
        Assert.Null(services.Get<IGreeter>());

        IGreeter a = new Greeter("a");
        services.Set(a);
        Assert.Same(a, services.Get<IGreeter>());
        Assert.Null(services.Get<Greeter>()); // registered as the interface, not the class

        IGreeter b = new Greeter("b");
        services.Set(b);
        Assert.Same(b, services.Get<IGreeter>());

        services.Set<IGreeter>(null);
        Assert.False(services.Has<IGreeter>());
        Assert.Null(services.Get<IGreeter>());
    }

    [Fact]
    public void GetOrAdd_Makes_A_Service_Once_And_Keeps_A_Registered_One()
    {
        var services = new ServiceRegistry();
        int made = 0;
        var first = services.GetOrAdd<IGreeter>(() => { made++; return new Greeter("made"); });
        // The second factory must not run: made would become 2 and a different greeter would come
        // back.
        var again = services.GetOrAdd<IGreeter>(() => { made++; return new Greeter("twice"); });
        Assert.Same(first, again);
        Assert.Equal(1, made);

        IGreeter installed = new Greeter("installed");
        services.Set(installed);
        Assert.Same(installed, services.GetOrAdd<IGreeter>(() => new Greeter("not used")));
        // Without a factory GetOrAdd builds the List<int> itself, and the second call must return
        // that same instance.
        Assert.Same(services.GetOrAdd<List<int>>(), services.GetOrAdd<List<int>>());
    }

    [Fact]
    public void Each_World_And_Each_Scene_Has_Its_Own_Services()
    {
        using var one = new World();
        using var two = new World();
        IGreeter a = new Greeter("one");
        one.Services.Set(a);
        Assert.Null(two.Services.Get<IGreeter>());

        var before = one.Scenes.ActiveScene;
        before.Services.Set(a);
        Assert.Same(before.Services, before.Services);
        one.Scenes.Register("Next", _ => { });
        one.Scenes.LoadScene("Next");
        // One frame of zero length must be enough to put the new scene in place.
        one.Frame(0);
        Assert.NotSame(before, one.Scenes.ActiveScene);
        Assert.Null(one.Scenes.ActiveScene.Services.Get<IGreeter>()); // a new scene starts with none
        Assert.Same(a, one.Services.Get<IGreeter>());                  // the world's outlive the load
    }

    [Fact]
    public void The_Master_Volume_Of_One_World_Leaves_Another_Worlds_Sounds_Alone()
    {
        using var loud = new HeadlessHost();
        var loudSource = new GameObject("engine").AddComponent<AudioSource>();
        loudSource.Clip = AudioClip.FromSamples("hum", new float[4410]);
        loudSource.Volume = 0.8f;
        loudSource.Play();

        // Objects made from here on join this second host's world, so each world ends up with a
        // single voice.
        using var quiet = new HeadlessHost();
        quiet.World.Audio.MasterVolume = 0.25f;
        var quietSource = new GameObject("engine").AddComponent<AudioSource>();
        quietSource.Clip = loudSource.Clip;
        quietSource.Volume = 0.8f;
        quietSource.Play();

        // Effective volume is the source's volume times its own world's master: 0.8 stays 0.8
        // here, and 0.8 x 0.25 gives 0.2 in the quiet world.
        Assert.Equal(0.8f, Assert.Single(loud.World.Audio.Voices).EffectiveVolume, 4);
        Assert.Equal(0.2f, Assert.Single(quiet.World.Audio.Voices).EffectiveVolume, 4);
    }
}
