/*
 * Gives a stunt course's JSON objects a typed form that can be measured. StuntJson generates the
 * readers: names are camel case, comments and trailing commas are accepted, and an unknown
 * property fails the read, so a misspelt optional field can't quietly fall back to its default. A
 * JsonRequired property must be present; the others keep their initial value when left out.
 * Reading tests neither array lengths nor the ranges in the descriptions. The partial records have
 * a second half that answers, through StuntShapes, how high their top is under a point.
 */
using System.ComponentModel;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pillion.Content.Data;

// The stunt courses' kinds of scene object as they are written. A course's pickups, fall zones
// and finish line belong to one level ("level": N) and show only while that level is played;
// its decks and ramps are the static world.

/// <summary>A raised deck as written.</summary>
[Description("A raised deck of a stunt course: a solid slab whose top is at the given position.")]
public sealed partial record DeckRecord : SceneObjectRecord
{
    /// <summary>
    /// The second number is the riding height itself: SurfaceUnder returns it unchanged, so the
    /// thickness must hang below it.
    /// </summary>
    [JsonRequired, Description("The middle of the deck's top, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    /// <summary>
    /// SurfaceUnder reaches half the width and half the length from the middle, edges included: [6,
    /// 0.5, 20] covers 3 m to each side and 10 m ahead and behind. The thickness plays no part
    /// there.
    /// </summary>
    [JsonRequired, Description("Size [width, thickness, length] in metres.")]
    public float[] Size { get; set; } = [];
    [Description("Heading in degrees, 0 runs along +z (0 by default).")]
    public float Yaw { get; set; }
    /// <summary>
    /// Stays null when left out, which keeps "not written" apart from a written black.
    /// </summary>
    [Description("Colour [r, g, b] from 0 to 1 (a light steel by default).")]
    public float[]? Color { get; set; }
}

/// <summary>A row of coins as written.</summary>
[Description("Coins of one level's course at a list of places; each flies away when the bike touches it.")]
public sealed record CoinRecord : SceneObjectRecord
{
    /// <summary>
    /// Required because a level left out would otherwise read as 0, below the first level.
    /// </summary>
    [JsonRequired, Description("The level whose course holds the coins, 1 or more.")]
    public int Level { get; set; }
    [JsonRequired, Description("The middle of each coin, [x, y, z] in metres.")]
    public List<float[]> At { get; set; } = [];
    [Description("The way the coins face, in degrees about the vertical: 0 shows their face to a rider going along z (the default), 90 along x.")]
    public float Yaw { get; set; }
}

/// <summary>A ring as written.</summary>
[Description("A ring of one level's course for the bike to pass through.")]
public sealed record RingRecord : SceneObjectRecord
{
    [JsonRequired, Description("The level whose course holds the ring, 1 or more.")]
    public int Level { get; set; }
    [JsonRequired, Description("The ring's centre, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [Description("Heading of the way through in degrees, 0 faces +z (0 by default).")]
    public float Yaw { get; set; }
    /// <summary>
    /// The initial value stands in only for a missing property; a written 0 stays 0.
    /// </summary>
    [Description("Radius in metres (2.5 by default).")]
    public float Radius { get; set; } = 2.5f;
}

/// <summary>A finish line as written.</summary>
[Description("The finish line of one level's course: a gate across the way and the end camera that watches the bike cross it.")]
public sealed record FinishLineRecord : SceneObjectRecord
{
    [JsonRequired, Description("The level whose course ends here, 1 or more.")]
    public int Level { get; set; }
    [JsonRequired, Description("The middle of the line on the surface, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [Description("Heading of the way across in degrees, 0 faces +z (0 by default).")]
    public float Yaw { get; set; }
    [Description("Width of the gate in metres (8 by default).")]
    public float Width { get; set; } = 8;
    [JsonRequired, Description("Where the end camera stands, [x, y, z] in metres; it looks at the line.")]
    public float[] EndCam { get; set; } = [];
}

/// <summary>A fall zone as written.</summary>
[Description("A volume under a gap or round a raised part of one level's course: the bike falling into it loses the level.")]
public sealed record FallZoneRecord : SceneObjectRecord
{
    [JsonRequired, Description("The level whose course it guards, 1 or more.")]
    public int Level { get; set; }
    /// <summary>
    /// The two corners carry no heading, so the box lies along the world's axes, and each number
    /// here must be no greater than its partner in Max.
    /// </summary>
    [JsonRequired, Description("The low corner, [x, y, z] in metres.")]
    public float[] Min { get; set; } = [];
    [JsonRequired, Description("The high corner, [x, y, z] in metres.")]
    public float[] Max { get; set; } = [];
}

/// <summary>A checkpoint as written.</summary>
[Description("A checkpoint gate of one level's course: once the bike passes it, a restart puts the bike back here.")]
public sealed record CheckpointRecord : SceneObjectRecord
{
    [JsonRequired, Description("The level whose course holds it, 1 or more.")]
    public int Level { get; set; }
    [JsonRequired, Description("The middle of the gate on the surface, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [Description("Heading of the way through in degrees, 0 faces +z (0 by default); a restart faces this way.")]
    public float Yaw { get; set; }
    [Description("Width of the gate in metres (6 by default).")]
    public float Width { get; set; } = 6;
}

/// <summary>A banked turn as written.</summary>
[Description("A banked turn of a stunt course: a level curve whose outer edge rises, tilting in and out over its ends.")]
public sealed partial record BankedTurnRecord : SceneObjectRecord
{
    /// <summary>
    /// The turn's circle is found from this point: its centre lies one radius away, square to the
    /// entry heading. The middle of the way keeps this height all round the turn.
    /// </summary>
    [JsonRequired, Description("The middle of the entry edge on the surface, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [Description("Heading at the entry in degrees, 0 runs along +z (0 by default).")]
    public float Yaw { get; set; }
    /// <summary>
    /// The sign picks the side the centre lies on, and the size sets the length: 90 degrees at a
    /// radius of 20 m is about 31.4 m of way. At 0 there is no turn, and SurfaceUnder answers
    /// false.
    /// </summary>
    [JsonRequired, Description("How far the heading turns in degrees: more than 0 turns it from +z towards +x (as the yaw grows), less than 0 the other way.")]
    public float Angle { get; set; }
    /// <summary>
    /// Must be more than 0, or SurfaceUnder finds no surface.
    /// </summary>
    [Description("Radius of the middle of the way in metres (20 by default).")]
    public float Radius { get; set; } = 20;
    /// <summary>
    /// Measured along the tilted surface, so the way looks narrower from above: half of 8 m at a 25
    /// degree bank covers about 3.6 m of ground.
    /// </summary>
    [Description("Width in metres (8 by default).")]
    public float Width { get; set; } = 8;
    /// <summary>
    /// The surface tilts about the middle of the way, so the inner edge sinks as far as the outer
    /// rises: about 1.7 m each at 8 m wide and 25 degrees. The tilt eases in and out over 12 m at
    /// each end, or a third of the length if that is less; a 31.4 m turn eases over about 10.5 m.
    /// </summary>
    [Description("Tilt of the surface across the way at the middle of the turn, in degrees (25 by default).")]
    public float Bank { get; set; } = 25;
}

/// <summary>A half-pipe as written.</summary>
[Description("A half-pipe of a stunt course: a straight channel with a flat floor and curved walls to ride up.")]
public sealed partial record HalfPipeRecord : SceneObjectRecord
{
    /// <summary>
    /// The channel runs forward from here, from 0 to Length along the heading, unlike a deck, which
    /// is centred on its position.
    /// </summary>
    [JsonRequired, Description("The middle of the floor at the entry, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [Description("Heading along the channel in degrees, 0 runs along +z (0 by default).")]
    public float Yaw { get; set; }
    [JsonRequired, Description("Length of the channel in metres.")]
    public float Length { get; set; }
    /// <summary>
    /// Only the floor: the walls and their 1 m rims add to it on both sides, so the defaults make a
    /// piece about 13.7 m across.
    /// </summary>
    [Description("Width of the flat floor in metres (4 by default).")]
    public float Width { get; set; } = 4;
    /// <summary>
    /// Each wall follows 75 degrees of this curve, so 4 m gives a rise of 4 * (1 - cos 75), about
    /// 2.96 m, and takes about 3.86 m of ground.
    /// </summary>
    [Description("Radius of each wall's curve in metres (4 by default); the walls rise to three quarters of it.")]
    public float Radius { get; set; } = 4;
}

/// <summary>A course's riding line as written.</summary>
[Description("The way one level's course is ridden, from the start to its goal: what the autopilot follows and the intro sweeps over.")]
public sealed record LineRecord : SceneObjectRecord
{
    [JsonRequired, Description("The level whose course it is, 1 or more.")]
    public int Level { get; set; }
    /// <summary>
    /// The order matters, since StuntShapes measures a riding line by walking from each point to
    /// the next, ignoring height. It takes two points to make a stretch; with fewer, Progress gives
    /// an infinite distance off the line.
    /// </summary>
    [JsonRequired, Description("The points in riding order.")]
    public List<LinePointRecord> Points { get; set; } = [];
}

/// <summary>A point of a riding line as written.</summary>
[Description("A point of a riding line, and the speed not to pass from it to the next point.")]
public sealed record LinePointRecord
{
    [JsonRequired, Description("[x, y, z] in metres.")]
    public float[] P { get; set; } = [];
    /// <summary>
    /// Null means no limit, while a written 0 is a limit of 0. The unit is km/h, so 90 here is 25
    /// metres per second. On the last point it has no stretch to govern.
    /// </summary>
    [Description("The speed in km/h not to pass from this point to the next (none for flat out).")]
    public float? Kmh { get; set; }
}

/// <summary>The generated readers of the stunt courses' records.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(DeckRecord))]
[JsonSerializable(typeof(CoinRecord))]
[JsonSerializable(typeof(RingRecord))]
[JsonSerializable(typeof(FinishLineRecord))]
[JsonSerializable(typeof(FallZoneRecord))]
[JsonSerializable(typeof(CheckpointRecord))]
[JsonSerializable(typeof(BankedTurnRecord))]
[JsonSerializable(typeof(HalfPipeRecord))]
[JsonSerializable(typeof(LineRecord))]
[JsonSerializable(typeof(LinePointRecord))]
public sealed partial class StuntJson : JsonSerializerContext;
