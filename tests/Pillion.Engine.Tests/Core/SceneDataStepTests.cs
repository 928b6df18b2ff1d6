using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

/// <summary>A scene's data step (reading and checking its files) runs off the main thread; its objects are built on it.</summary>
public class SceneDataStepTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Fact]
    public void A_Load_Starts_The_Data_Step_On_A_Worker_At_Once_And_Builds_On_The_Main_Thread()
    {
        int main = Environment.CurrentManagedThreadId;
        int preparedOn = 0, builtOn = 0;
        var started = new ManualResetEventSlim();
        host.World.Scenes.Register(new SceneDefinition
        {
            Name = "street",
            Prepare = _ => { preparedOn = Environment.CurrentManagedThreadId; started.Set(); return new[] { "Level_1", "Level_2" }; },
            Build = (_, data) => { builtOn = Environment.CurrentManagedThreadId; foreach (string name in (string[])data!) new GameObject(name); },
        });

        var load = host.World.Scenes.LoadScene("street");
        // the files are read while the rest of this frame runs, before the next frame starts
        Assert.True(started.Wait(5000), "the data step did not start before the next frame");
        Assert.False(load.IsDone);
        host.Frame();

        Assert.True(load.IsDone);
        Assert.NotEqual(main, preparedOn);
        Assert.Equal(main, builtOn);
        Assert.NotNull(GameObject.Find("Level_2"));
    }
}
