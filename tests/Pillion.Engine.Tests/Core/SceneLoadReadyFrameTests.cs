namespace Pillion.Engine.Tests.Core;

/// <summary>A background load shows its data ready for one frame before the build takes over the main thread.</summary>
public class SceneLoadReadyFrameTests
{
    [Fact]
    public void DataReady_IsShownAt90Percent_ForOneFrame_ThenTheSceneIsBuilt()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("here", _ => new GameObject("old"));
        host.LoadScene("here");
        host.World.Scenes.Register(new SceneDefinition
        {
            Name = "next",
            Prepare = _ => "built",
            Build = (scene, data) => new GameObject((string)data!),
        });
        var load = host.World.Scenes.LoadSceneAsync("next");
        Assert.True(SpinWait.SpinUntil(() => load.DataReady, 5000));
        host.Frame();
        // the frame that finds the data ready draws the loading screen at 90% over the old scene
        Assert.False(load.IsDone);
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("here", host.World.Scenes.ActiveScene.Name);
        host.Frame();
        Assert.True(load.IsDone);
        Assert.Equal("next", host.World.Scenes.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("built"));
    }
}
