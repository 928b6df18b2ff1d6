using Pillion.Engine;
using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class OpaqueBatchTests
{
    [Theory]
    // plain colours at a whole alpha (0.999 rounds to 255) draw without blending
    [InlineData(false, 1f, 1f, true)]
    [InlineData(false, 1f, 0.999f, true)]
    // one see-through vertex, or any texture, keeps blending on
    [InlineData(false, 1f, 0.99f, false)]
    [InlineData(false, 0f, 1f, false)]
    [InlineData(true, 1f, 1f, false)]
    public void Only_untextured_batches_of_whole_alpha_are_opaque(bool textured, float firstAlpha, float secondAlpha, bool opaque)
    {
        var texture = textured ? new Texture(2, 2) : null;
        Color[] colors = [new Color(0.5f, 0.6f, 0.7f, firstAlpha), new Color(0.2f, 0.3f, 0.4f, secondAlpha), new Color(1f, 1f, 1f, 1f)];
        Assert.Equal(opaque, StaticBatches.Opaque(texture, colors));
    }
}
