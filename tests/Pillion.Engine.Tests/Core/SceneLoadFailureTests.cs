/*
 * Checks what happens when a scene cannot be loaded, with RecoverFailedLoads on and off. With it
 * on, the failure becomes a notice and a log line, and play continues in the previous scene, the
 * fallback scene or an empty one; with it off, the exception ends the frame. The outcome also
 * depends on the step that fails: bad data is found while the old scene still stands, but a
 * failing build comes after it is gone. Heartbeat's counters tell a scene that was left running
 * from one that was built again.
 */
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>Counts its wakes and updates, to tell a running scene from a stopped one.</summary>
public class Heartbeat : Component
{
    /// <summary>
    /// Static, so it also counts objects that can no longer be looked up.
    /// </summary>
    public static int Awakes;
    public int Beats;
    protected internal override void Awake() => Awakes++;
    protected internal override void Update() => Beats++;
}

/// <summary>In the window a scene that fails to load is reported and the game goes on in a scene that works.</summary>
public class SceneLoadFailureTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    SceneManager Scenes => host.World.Scenes;

    void RegisterScenes()
    {
        Scenes.Register("street", _ => new GameObject("street").AddComponent<Heartbeat>());
        Scenes.Register("menu", _ => new GameObject("menu").AddComponent<Heartbeat>());
        // Throws only after making an object, so the half-made scene has something that must be
        // cleared away.
        Scenes.Register("broken-build", _ =>
        {
            new GameObject("half-built").AddComponent<Heartbeat>();
            throw new InvalidDataException("course.json: rings[2].radius: is missing.");
        });
        // Fails in Prepare, so Build must not be reached.
        Scenes.Register(new SceneDefinition
        {
            Name = "broken-data",
            Prepare = _ => throw new InvalidDataException("course.json: rings[0].yaww: is not a field of a ring."),
            Build = (_, _) => new GameObject("never"),
        });
    }

    [Theory]
    [InlineData("broken-data", false)]
    [InlineData("broken-data", true)]
    [InlineData("broken-build", false)]
    public void A_Failed_Load_Is_Shown_And_The_Game_Goes_On_In_The_Scene_That_Worked(string broken, bool background)
    {
        RegisterScenes();
        Scenes.RecoverFailedLoads = true;
        host.LoadScene("street");
        var before = GameObject.Find("street")!;
        // Forgets the wake of the first street, so only wakes caused by the failed load are
        // counted.
        Heartbeat.Awakes = 0;

        var load = background ? Scenes.LoadSceneAsync(broken) : Scenes.LoadScene(broken);
        // The data step fails on a worker in its own time, so frames are run until the error
        // shows, for 5 s at most.
        Assert.True(SpinWait.SpinUntil(() => { host.Frame(); return load.Error != null; }, 5000));
        host.RunFrames(3);

        Assert.Equal("street", Scenes.ActiveScene.Name);
        var street = GameObject.Find("street")!;
        // a failed data step keeps the scene as it was; a failed build (the old scene gone) builds it again
        Assert.Equal(broken == "broken-data", ReferenceEquals(before, street));
        // The three frames above give at least three updates, whether the scene was kept or
        // rebuilt.
        Assert.True(street.GetComponent<Heartbeat>()!.Beats >= 3, "the scene that worked runs on");
        Assert.Null(GameObject.Find("half-built"));
        // The one wake belongs to the rebuilt street. The object in half-built never wakes,
        // because Awake waits for a build that did not finish.
        Assert.Equal(broken == "broken-data" ? 0 : 1, Heartbeat.Awakes); // nothing of the broken scene woke
        string notice = Assert.Single(host.World.UI.Notices);
        Assert.Contains($"Scene \"{broken}\" could not be loaded: course.json: rings[", notice);
        // LastFailure wraps the cause, while the load handle carries the cause itself.
        Assert.Same(load.Error, Scenes.LastFailure!.InnerException);
        Assert.Contains(Log.Recent, line => line.Contains($"Scene \"{broken}\" could not be loaded"));
    }

    [Fact]
    public void A_Failed_Build_Goes_To_The_Fallback_Scene_Or_Else_An_Empty_One()
    {
        RegisterScenes();
        Scenes.RecoverFailedLoads = true;
        // Takes precedence over going back to street, the scene that last worked.
        Scenes.FallbackScene = "menu";
        host.LoadScene("street");
        host.LoadScene("broken-build");
        Assert.Equal("menu", Scenes.ActiveScene.Name);
        Assert.Contains("Back to \"menu\"", Assert.Single(host.World.UI.Notices));

        // the first scene failing leaves nothing to go back to: an empty scene, and the frames go on
        Scenes.FallbackScene = null;
        // A separate world in which no scene has ever loaded, so there is neither a previous scene
        // nor a fallback.
        using var fresh = new HeadlessHost();
        fresh.World.Scenes.RecoverFailedLoads = true;
        fresh.World.Scenes.Register("broken-build", _ => throw new InvalidOperationException("no road"));
        fresh.LoadScene("broken-build");
        fresh.RunFrames(2);
        Assert.Empty(fresh.World.Scenes.ActiveScene.RootObjects);
        // The empty scene is a live one, not the remains of the failed build.
        Assert.False(fresh.World.Scenes.ActiveScene.IsUnloaded);
        Assert.Contains("no road", Assert.Single(fresh.World.UI.Notices));
        // Makes the first host's world the current one again after the work in the second.
        host.World.MakeCurrent();
    }

    [Fact]
    public void Without_Recovery_A_Failed_Load_Ends_The_Frame_With_The_Scene_And_Cause()
    {
        RegisterScenes();
        host.LoadScene("street");
        // Recovery is left at its default here; the request itself does not throw, the frame does.
        Scenes.LoadScene("broken-data");
        var ex = Assert.Throws<SceneLoadException>(() => host.Frame());
        Assert.Equal("broken-data", ex.SceneName);
        Assert.Contains("yaww", ex.Message);
        // The failure is reported once, by the exception, and not as a notice too.
        Assert.Empty(host.World.UI.Notices);
    }
}
