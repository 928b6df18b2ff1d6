namespace Pillion.Engine.Raylib;

/// <summary>
/// The renderers the merged static geometry does not draw (movers, see-through and single
/// renderers), kept between frames: worked out again only when a renderer joined or left or the
/// static batches were rebuilt, so a frame of a city of thousands of static renderers looks at the
/// few others instead of testing every one.
/// </summary>
sealed class UnmergedRenderers
{
    readonly List<MeshRenderer> list = new();
    int setVersion = -1, generation = -1;

    /// <summary>
    /// The renderers of <paramref name="rendering"/> that <paramref name="merged"/> does not claim,
    /// in their order; <paramref name="staticGeneration"/> grows with every rebuild of the batches.
    /// </summary>
    public IReadOnlyList<MeshRenderer> Of(RenderWorld rendering, Func<MeshRenderer, bool> merged, int staticGeneration)
    {
        if (rendering.RendererSetVersion == setVersion && staticGeneration == generation) return list;
        setVersion = rendering.RendererSetVersion;
        generation = staticGeneration;
        list.Clear();
        var all = rendering.Renderers;
        for (int i = 0; i < all.Count; i++)
            if (!merged(all[i])) list.Add(all[i]);
        return list;
    }
}
