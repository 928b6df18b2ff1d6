using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>The player's traffic density sets how many cars and walkers the city brings in when it loads.</summary>
public class CityDensityTests
{
    static (int Cars, int Walkers) Counted(int? density)
    {
        using var host = Play.Load(CityScene.Name, 0, 1, settings: s => { if (density is { } d) s.SetInt("traffic.density", d); });
        host.Frame();
        return (GameObject.FindObjectsOfType<TrafficGap>().Length,
            GameObject.FindObjectsOfType<CharacterManagerController>().Length);
    }

    [Fact]
    public void Half_The_Density_Brings_Half_The_Cars_And_Walkers_And_None_Brings_None()
    {
        // the city file's own: 45 walkers, and 30 cars less any that find no clear place on their loop
        var full = Counted(null);
        Assert.Equal(45, full.Walkers);
        Assert.InRange(full.Cars, 26, 30);
        var half = Counted(50);
        Assert.Equal(23, half.Walkers);
        Assert.InRange(half.Cars, 13, 15);
        Assert.Equal((0, 0), Counted(0));
        var busy = Counted(150);
        Assert.Equal(68, busy.Walkers);
        Assert.True(busy.Cars > full.Cars, $"{busy.Cars} cars at 150 %, {full.Cars} at 100 %");
    }
}
