/*
 * Checks the eight bikes' physics values against the figures the shop displays. The stats are
 * fetched once into a shared array, and one theory compares each pair of bikes so that a better
 * figure goes with a better value. A second test pins the figures and prices themselves.
 */
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Tests;

public class BikeStatsTests
{
    static readonly BikeStats[] All = Enumerable.Range(1, BikeStats.VehicleCount).Select(BikeStats.For).ToArray();

    /// <summary>
    /// Taking only a &lt; b gives each pair once, 28 in all, and makes b the higher number. The
    /// bounds are written as 8 and have to agree with the vehicle count that sizes the array.
    /// </summary>
    public static IEnumerable<object[]> Pairs() =>
        from a in Enumerable.Range(1, 8) from b in Enumerable.Range(1, 8) where a < b select new object[] { a, b };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Physics_FollowTheShopFigures(int a, int b)
    {
        var x = All[a - 1];
        var y = All[b - 1];
        AssertOrdered(x.DisplayControl, y.DisplayControl, x.LateralGrip, y.LateralGrip, "grip");
        AssertOrdered(x.DisplayControl, y.DisplayControl, x.SteeringResponse, y.SteeringResponse, "steering response");
        AssertOrdered(x.DisplayControl, y.DisplayControl, x.Brake, y.Brake, "brakes");
        // the pricier bike is faster at the top end, and pulls at least as hard with the same acceleration figure
        Assert.True(y.TopSpeedKmh > x.TopSpeedKmh, $"bike {b} tops out at {y.TopSpeedKmh}, bike {a} at {x.TopSpeedKmh}");
        // Bikes 3 and 6 both show 11, so bike 6 only has to pull at least as hard; with different
        // figures the order must match.
        if (x.DisplayAcceleration == y.DisplayAcceleration) Assert.True(y.Acceleration >= x.Acceleration);
        else AssertOrdered(x.DisplayAcceleration, y.DisplayAcceleration, x.Acceleration, y.Acceleration, "drive");

        static void AssertOrdered(int figureX, int figureY, float valueX, float valueY, string what)
        {
            // Equal figures demand exactly equal values, with no tolerance. In the other branch <
            // binds tighter than ==, so two orderings are compared, not numbers.
            if (figureX == figureY) Assert.Equal(valueX, valueY);
            else Assert.True(figureX < figureY == valueX < valueY, $"{what}: figures {figureX} and {figureY}, values {valueX} and {valueY}");
        }
    }

    [Fact]
    public void TheGarage_MatchesTheShop()
    {
        Assert.Equal(new[] { 4, 4, 11, 10, 13, 11, 10, 13 }, All.Select(s => s.DisplayAcceleration));
        Assert.Equal(new[] { 3, 6, 9, 12, 13, 14, 12, 13 }, All.Select(s => s.DisplayControl));
        // Prices rise with the bike number, which is what lets the pair test treat b as the
        // pricier bike.
        Assert.Equal(new[] { 0, 500, 800, 1000, 1500, 2000, 2500, 3000 }, All.Select(s => s.Price));
        Assert.All(All, s => Assert.InRange(s.DisplayAcceleration, 0, BikeStats.DisplayMax));
        // the scooter rides on the smallest wheels, the trail bike on the tallest with the longest travel
        Assert.Equal(All.Min(s => s.WheelRadius), All[0].WheelRadius);
        Assert.Equal(All.Max(s => s.WheelRadius), All[1].WheelRadius);
        Assert.Equal(All.Max(s => s.SuspensionLength), All[1].SuspensionLength);
    }

    /// <summary>
    /// 0 and 9 are the nearest numbers on either side of the valid range 1 to 8.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-3)]
    public void For_RejectsNumbersOutsideTheGarage(int number) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => BikeStats.For(number));
}
