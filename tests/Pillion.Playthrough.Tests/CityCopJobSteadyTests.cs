using Pillion.Content;
using Pillion.Content.Autoplay;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// The cop job is won with a fifth of its time to spare when the ride unfolds a little differently:
/// with the traffic's random stops drawn from another seed, or the frames a little longer or
/// shorter, the chase goes differently in every detail, yet the five rams still come in time. The
/// chase is not steady under every such change yet (a third of a wider set of 30 still misses, most
/// of them stuck on a corner or waiting on a wanted bike that waits for the bike); these five are
/// ones the pilot used to lose, by missed rams and by pushing the wanted bike along without a hit.
/// </summary>
public class CityCopJobSteadyTests
{
    /// <summary>The cop job.</summary>
    const int CopJob = 5;

    [Theory]
    [InlineData(-1, 57.0)]
    [InlineData(-1, 63.0)]
    [InlineData(2, 63.0)]
    [InlineData(3, 60.0)]
    [InlineData(4, 57.0)]
    public void The_Cop_Job_Is_Won_With_A_Fifth_To_Spare_With_Other_Traffic_Draws_And_Frame_Rates(int trafficSeed, double fps)
    {
        using var host = new HeadlessHost(null, 1.0 / fps);
        ContentScenes.RegisterAll(host.World.Scenes);
        // a seed of its own for the cars' random stops (-1: the city's own)
        if (trafficSeed >= 0) host.World.Services.Set(new Random(trafficSeed));
        var o = CityAutoplay.Ride(host, CopJob);
        Assert.True(o.Won, $"{o.Result}: {o.Reason} ({o.Seconds:0.0} s)");
        Assert.True(o.Seconds <= 0.8f * o.Limit, $"caught in {o.Seconds:0.0} s of {o.Limit:0} s");
    }
}
