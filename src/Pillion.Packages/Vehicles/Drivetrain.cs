namespace Pillion.Packages.Vehicles;

/// <summary>
/// The engine's torque against engine speed, as a share of its peak: strong from the middle of
/// the range, easing off towards the redline and falling to nothing at the rev limiter.
/// </summary>
public static class TorqueCurve
{
    // (engine speed as a share of the redline, torque as a share of the peak)
    static readonly (float x, float t)[] Points =
    {
        (0f, 0.55f), (0.2f, 0.72f), (0.45f, 0.92f), (0.65f, 1f), (0.85f, 0.95f), (0.97f, 0.86f), (1f, 0f),
    };

    /// <summary>Torque share (0..1) at <paramref name="rpmShare"/> of the redline; nothing past it.</summary>
    public static float Evaluate(float rpmShare)
    {
        if (!(rpmShare > 0f)) return Points[0].t;
        for (int i = 1; i < Points.Length; i++)
        {
            if (rpmShare > Points[i].x) continue;
            var (x0, t0) = Points[i - 1];
            var (x1, t1) = Points[i];
            return t0 + (t1 - t0) * (rpmShare - x0) / (x1 - x0);
        }
        return 0f;
    }
}

/// <summary>
/// An automatic gearbox in speed terms: gear i tops out (at the redline) at <see cref="GearTopSpeed"/>;
/// the drive in a gear is the first gear's times the ratio of their top speeds (torque through a
/// taller gear). A change takes <see cref="ShiftTime"/> of game time with the drive cut.
/// </summary>
internal sealed class Gearbox
{
    /// <summary>Engine speed share where it changes up.</summary>
    public const float UpshiftShare = 0.94f;
    /// <summary>It changes down when the lower gear would turn the engine below this share.</summary>
    public const float DownshiftShare = 0.78f;

    readonly float[] gearTop;

    public Gearbox(int gears, float topGearSpeed, float firstGearShare)
    {
        gears = Math.Max(1, gears);
        gearTop = new float[gears];
        firstGearShare = Math.Clamp(firstGearShare, 0.05f, 1f);
        for (int i = 0; i < gears; i++)
        {
            float t = gears == 1 ? 1f : i / (float)(gears - 1);
            gearTop[i] = topGearSpeed * MathF.Pow(firstGearShare, 1f - t);
        }
    }

    /// <summary>How long a change cuts the drive, in seconds of game time.</summary>
    public float ShiftTime { get; set; } = 0.25f;
    /// <summary>Forward gears.</summary>
    public int Count => gearTop.Length;
    /// <summary>1..<see cref="Count"/>.</summary>
    public int Gear { get; private set; } = 1;
    /// <summary>True while a change is under way (no drive).</summary>
    public bool IsShifting => shiftLeft > 0f;

    float shiftLeft;

    /// <summary>Speed in m/s at which gear <paramref name="gear"/> (1-based) reaches the redline.</summary>
    public float GearTopSpeed(int gear) => gearTop[Math.Clamp(gear, 1, gearTop.Length) - 1];

    /// <summary>Engine speed as a share of the redline for a road speed in the current gear.</summary>
    public float RpmShare(float speed) => MathF.Abs(speed) / GearTopSpeed(Gear);

    /// <summary>How much the current gear multiplies the first gear's drive (1 in first, less in taller gears).</summary>
    public float DriveScale => gearTop[0] / GearTopSpeed(Gear);

    /// <summary>
    /// One physics step: finishes a change under way, else picks the gear for <paramref name="speed"/>
    /// (m/s, forward). Changes up only under throttle; changes down whenever the engine labours.
    /// </summary>
    public void Step(float speed, bool throttle, float dt)
    {
        if (shiftLeft > 0f)
        {
            shiftLeft = MathF.Max(0f, shiftLeft - dt);
            return;
        }
        speed = MathF.Max(0f, speed);
        if (throttle && Gear < Count && speed >= UpshiftShare * GearTopSpeed(Gear)) Begin(Gear + 1);
        else if (Gear > 1 && speed < DownshiftShare * GearTopSpeed(Gear - 1)) Begin(Gear - 1);
    }

    void Begin(int gear)
    {
        Gear = gear;
        shiftLeft = ShiftTime;
    }

    /// <summary>Back to first gear, no change under way.</summary>
    public void Reset()
    {
        Gear = 1;
        shiftLeft = 0f;
    }
}
