namespace Pillion.Packages.Vehicles;

/// <summary>
/// What one bike of the garage is made of: the figures shown in the shop (out of 14) and the
/// physics derived from them. <see cref="For"/> builds the eight bikes of the game; a scene may
/// also make its own with <c>with</c>. Units: metres, kilograms, seconds.
/// </summary>
public sealed record BikeStats
{
    /// <summary>Highest value of a shop figure.</summary>
    public const int DisplayMax = 14;

    /// <summary>Number of bikes in the garage.</summary>
    public const int VehicleCount = 8;

    /// <summary>1..8, the garage slot.</summary>
    public int VehicleNumber { get; init; }
    /// <summary>A short name for logs and debug screens.</summary>
    public string Name { get; init; } = "bike";
    /// <summary>Price in coins.</summary>
    public int Price { get; init; }
    /// <summary>Acceleration as shown in the shop, 0..14.</summary>
    public int DisplayAcceleration { get; init; }
    /// <summary>Control as shown in the shop, 0..14.</summary>
    public int DisplayControl { get; init; }

    /// <summary>Drive in first gear at peak torque, in m/s² (drive force = mass × this).</summary>
    public float Acceleration { get; init; } = 8f;
    /// <summary>Speed the rev limiter holds in top gear, in km/h.</summary>
    public float TopSpeedKmh { get; init; } = 100f;
    /// <summary>How fast the steering angle follows the rider's input, per second (exponential approach rate).</summary>
    public float SteeringResponse { get; init; } = 8f;
    /// <summary>Tyre friction coefficient: the largest side (and drive) force is this times the wheel's load.</summary>
    public float LateralGrip { get; init; } = 1.1f;
    /// <summary>Deceleration at full brake on flat ground, in m/s².</summary>
    public float Brake { get; init; } = 8f;
    /// <summary>Bike and rider, in kilograms.</summary>
    public float Mass { get; init; } = 190f;

    /// <summary>Forward gears of the automatic gearbox.</summary>
    public int Gears { get; init; } = 5;
    /// <summary>First gear's top speed as a share of the top gear's (the gears are spread evenly between, geometrically).</summary>
    public float FirstGearShare { get; init; } = 0.36f;
    /// <summary>Engine speed at the rev limiter.</summary>
    public float RedlineRpm { get; init; } = 10000f;
    /// <summary>Engine speed at rest.</summary>
    public float IdleRpm { get; init; } = 1400f;
    /// <summary>Steering lock at walking pace, in degrees (it shrinks with speed).</summary>
    public float MaxSteerAngle { get; init; } = 32f;
    /// <summary>Deepest lean in a turn, in degrees.</summary>
    public float MaxLean { get; init; } = 46f;
    /// <summary>Tyre radius in metres.</summary>
    public float WheelRadius { get; init; } = 0.31f;
    /// <summary>Suspension travel in metres.</summary>
    public float SuspensionLength { get; init; } = 0.28f;
    /// <summary>Distance between the axles in metres.</summary>
    public float Wheelbase { get; init; } = 1.42f;

    /// <summary>Top speed in m/s.</summary>
    public float TopSpeed => TopSpeedKmh / 3.6f;

    /// <summary>
    /// The garage's bikes, 1..8. Shop figures and prices are the game's; the physics follow them:
    /// the acceleration figure (and, a little, the price) sets the first-gear drive, the price and
    /// acceleration set the top speed, and control sets the steering response, tyre grip, steering
    /// lock, lean and brakes. Bike 1 is a scooter (small wheels, three gears), bike 2 a trail bike
    /// (tall, long travel, four gears), the rest road bikes.
    /// </summary>
    public static BikeStats For(int vehicleNumber)
    {
        if (vehicleNumber is < 1 or > VehicleCount)
            throw new ArgumentOutOfRangeException(nameof(vehicleNumber), vehicleNumber, $"Bikes are numbered 1..{VehicleCount}.");
        var (acc, con, price) = Shop[vehicleNumber - 1];
        float top = MathF.Round(68f + 2.5f * acc + price * 0.02f);
        var stats = new BikeStats
        {
            VehicleNumber = vehicleNumber,
            Name = vehicleNumber switch { 1 => "scooter", 2 => "trail bike", _ => $"road bike {vehicleNumber}" },
            Price = price,
            DisplayAcceleration = acc,
            DisplayControl = con,
            Acceleration = 4.6f + 0.2f * acc + MathF.Min(price, 1000) * 0.0003f,
            TopSpeedKmh = top,
            SteeringResponse = 3f + 0.6f * con,
            LateralGrip = 0.9f + 0.03f * con,
            Brake = 6f + 0.25f * con,
            Mass = MathF.Round(150f + 2f * acc + price * 0.02f),
            Gears = 5 + (price >= 2500 ? 1 : 0),
            // first gear pulls to about 68 km/h at the redline, so the launch to city speed is one clean pull
            FirstGearShare = 68f * 0.985f / top,
            MaxSteerAngle = 28f + con * 0.5f,
            MaxLean = 40f + 0.7f * con,
            RedlineRpm = 9000f + 150f * acc,
        };
        return vehicleNumber switch
        {
            1 => stats with { Gears = 3, RedlineRpm = 8500f, WheelRadius = 0.25f, SuspensionLength = 0.22f, Wheelbase = 1.3f },
            2 => stats with { Gears = 4, RedlineRpm = 9000f, WheelRadius = 0.36f, SuspensionLength = 0.34f, Wheelbase = 1.45f },
            _ => stats,
        };
    }

    // (acceleration, control, price) as the shop shows them.
    static readonly (int acc, int con, int price)[] Shop =
    {
        (4, 3, 0), (4, 6, 500), (11, 9, 800), (10, 12, 1000), (13, 13, 1500), (11, 14, 2000), (10, 12, 2500), (13, 13, 3000),
    };
}
