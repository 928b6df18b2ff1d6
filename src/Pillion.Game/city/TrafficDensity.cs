using Pillion.Engine;

namespace Pillion.Game;

/// <summary>
/// How busy the city is: the share of the city's own traffic cars and walkers that a ride
/// brings in, read when the city loads (so a change counts from the next load).
/// </summary>
public static class TrafficDensity
{
    /// <summary>The player's setting, percent of the city's own count.</summary>
    public static readonly IntSetting Key = new("traffic.density", 100, "traffic cars and walkers in the city, percent of its own, 0..200 in steps of 25 (read when the city loads)");

    /// <summary>The step of the settings screen, in percent.</summary>
    public const int Step = 25;
    /// <summary>The most, in percent.</summary>
    public const int MaxPercent = 200;

    /// <summary>The setting as it counts: within 0..200 and down to a step of 25.</summary>
    public static int Percent => Math.Clamp(Key.Get(), 0, MaxPercent) / Step * Step;

    /// <summary><paramref name="count"/> of the city's own, scaled by the setting and rounded.</summary>
    public static int Scale(int count) => (int)MathF.Round(Math.Max(0, count) * Percent / 100f, MidpointRounding.AwayFromZero);

    /// <summary>One step less, not below 0.</summary>
    public static void Down() => Key.Set(Math.Max(0, Percent - Step));

    /// <summary>One step more, not above 200.</summary>
    public static void Up() => Key.Set(Math.Min(MaxPercent, Percent + Step));
}
