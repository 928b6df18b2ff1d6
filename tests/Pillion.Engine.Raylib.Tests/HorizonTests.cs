using Pillion.Engine.Raylib;

namespace Pillion.Engine.Raylib.Tests;

public sealed class HorizonTests
{
    // the city's own colours: a blue sky and a greyer fog
    static readonly Color Sky = new(0.58f, 0.74f, 0.9f);
    static readonly Color Fog = new(0.7f, 0.78f, 0.86f);

    [Theory]
    // at and below the horizon the band is the fog colour, so what is drawn in full fog at the
    // draw distance meets a background of the same colour
    [InlineData(-15f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void AtTheHorizonTheBackgroundIsTheFogColour(float elevation)
    {
        Assert.Equal(Fog, Horizon.ColorAt(elevation, Sky, Fog));
    }

    [Fact]
    public void TheBandsTopRowIsTheSkyColourSoItEndsWithoutAnEdge()
    {
        var rows = Horizon.Elevations;
        Assert.Equal(Sky, Horizon.ColorAt(rows[^1], Sky, Fog));
        Assert.Equal(Fog, Horizon.ColorAt(rows[0], Sky, Fog));
        Assert.Contains(0f, rows);
    }

    [Fact]
    public void AboveTheHorizonTheBandBlendsSteadilyTowardTheSky()
    {
        float last = Horizon.ColorAt(0f, Sky, Fog).B;
        for (float e = 0.5f; e <= 20f; e += 0.5f)
        {
            var c = Horizon.ColorAt(e, Sky, Fog);
            Assert.InRange(c.B, last, Sky.B);
            Assert.InRange(c.R, Sky.R, Fog.R);
            last = c.B;
        }
        Assert.Equal(Sky.B, last, 4);
    }
}
