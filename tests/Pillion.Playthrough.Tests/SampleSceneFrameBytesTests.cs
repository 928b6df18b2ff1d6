using Pillion.Content;
using Pillion.Content.Samples;
using Pillion.Engine;
using Pillion.Tests.Common;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// The sample scenes the window's bytes a frame are measured in allocate nothing once they run
/// steadily, their frame-rate readout included: it writes its text four times a second.
/// </summary>
public class SampleSceneFrameBytesTests
{
    [Theory]
    [InlineData(PlaceholderScene.Name, 60.0, "60 fps")]
    [InlineData(Boxes2000Scene.Name, 144.0, "144 fps")]
    public void A_Steady_Frame_Of_A_Sample_Scene_Allocates_Nothing(string scene, double fps, string shown)
    {
        using var host = new HeadlessHost(null, 1.0 / fps);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(scene);
        host.RunFrames((int)(3 * fps)); // the falling box settles, the readout has shown its rate
        var readout = GameObject.FindObjectOfType<FpsCounter>()!;
        Assert.Equal(shown, readout.Label!.Text);

        long bytes = ThreadAllocations.During(() => host.RunFrames((int)(2 * fps)));

        Assert.True(bytes == 0, $"{scene}: {bytes} B over {(int)(2 * fps)} frames");
        Assert.Equal(shown, readout.Label.Text);
    }
}
