using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>The main view hands its draws to a software GL every few thousand vertices, and only to one.</summary>
public sealed class FlushBudgetTests
{
    /// <summary>The vertices each draw sends in turn, and after which of them (counted from 1) a flush comes.</summary>
    [Theory]
    [InlineData(1000, "400 400 400 400 400 400", "3 6")]
    [InlineData(1000, "2500 10 990 999 1", "1 3 5")]
    [InlineData(1000, "999", "")]
    [InlineData(8000, "1200 1200 1200 1200 1200 1200 1200 1200 1200 1200 1200 1200 1200 1200", "7 14")]
    public void Flushes_Once_A_Budget_Of_Vertices_Was_Sent(int budget, string draws, string flushes)
    {
        var b = new FlushBudget(budget);
        // the count of the whole run goes on from earlier passes: only what this pass sent counts
        long sent = 123_456;
        b.Start(sent);
        var after = new List<int>();
        var counts = draws.Split(' ').Select(int.Parse).ToArray();
        for (int i = 0; i < counts.Length; i++)
        {
            sent += counts[i];
            if (b.Due(sent)) after.Add(i + 1);
        }
        Assert.Equal(flushes, string.Join(' ', after));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer (swrast)", true)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    [InlineData(null, false)]
    public void Only_A_Software_GL_Is_Flushed(string? renderer, bool software) =>
        Assert.Equal(software, FlushBudget.Software(renderer));
}
