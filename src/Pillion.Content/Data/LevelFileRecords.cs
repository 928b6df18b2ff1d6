/*
 * Defines the JSON shape of a level file and the generated context that reads it. DataFile first
 * walks the parsed JSON against this contract (camel-cased names, required flags, CLR types) and
 * deserializes only when that finds no problem; LevelFile.Read then checks the rules across fields
 * and copies the values into the immutable LevelData. A property's name, type or attributes
 * therefore decide at once what files are accepted, what the errors say and what the schema shows.
 * Initializers supply the value of an optional member that is left out, while an explicit null is
 * reported as a problem.
 */
using System.ComponentModel;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pillion.Content.Data;

// The level file as it is written: records read by System.Text.Json's generated code. Unknown
// members are errors; required ones carry [JsonRequired]. The schema beside the level files
// (levels.schema.json) is made from these records, descriptions included. The members have
// setters, not init: the generated reader sets every init member, so their defaults would be lost.

/// <summary>A level file: the levels of one gameplay scene.</summary>
[Description("The levels of one gameplay scene, played in order.")]
public sealed record LevelFileRecord
{
    /// <summary>
    /// Declared so that an editor's "$schema" key is not refused as an unknown field. The name is
    /// explicit because the camel-case policy would give "schema". Nothing is carried from it into
    /// LevelData.
    /// </summary>
    [JsonPropertyName("$schema"), Description("Where an editor finds this file's schema.")]
    public string? Schema { get; set; }

    /// <summary>
    /// Required means present, not filled: "levels": [] passes the contract check and is then
    /// refused by LevelFile.Read.
    /// </summary>
    [JsonRequired, Description("The levels in order; level N is named \"Level_N\".")]
    public List<LevelRecord> Levels { get; set; } = [];
}

/// <summary>One level as written in the file.</summary>
[Description("One level.")]
public sealed record LevelRecord
{
    /// <summary>
    /// Null when left out, and LevelFile.Read then derives it from the position: levels[2] becomes
    /// "Level_3". A written name must equal that exactly, case included.
    /// </summary>
    [Description("\"Level_N\" for the Nth level (the default).")]
    public string? Name { get; set; }
    [Description("The objective text shown before the level starts.")]
    public string LevelText { get; set; } = "";
    /// <summary>
    /// May be true with no cutScene given; a cutScene given while this is false is a problem.
    /// </summary>
    [Description("Whether a cut scene plays before the level.")]
    public bool HasCutScene { get; set; }
    [Description("A taxi job: customers are picked up and dropped off.")]
    public bool IsCustomer { get; set; }
    [Description("A criminal rides the level's other vehicle; needs otherVehicleStart.")]
    public bool IsCriminal { get; set; }
    [Description("A parking level.")]
    public bool ParkingLevel { get; set; }
    [Description("A spy level; needs otherVehicleStart.")]
    public bool IsSpy { get; set; }
    [Description("A cop level; needs otherVehicleStart.")]
    public bool IsCop { get; set; }
    /// <summary>
    /// Counts only when Objective is null; otherwise LevelData gets 0. With 2 customers, one
    /// pick-up is a problem, while three are accepted.
    /// </summary>
    [Description("How many customers the level carries, at least 1 (the default); as many pick-ups and drop-offs are needed.")]
    public int NumOfCustomer { get; set; } = 1;
    /// <summary>
    /// Matched case-sensitively, so "Coins" is refused. pickUps and dropOffs must still be written,
    /// though both may be [].
    /// </summary>
    [Description("A stunt course's goal: \"coins\" (collect every coin), \"rings\" (pass every ring) or \"finish\" (cross the finish line); a stunt level carries no customers.")]
    public string? Objective { get; set; }
    [JsonRequired, Description("Where the player's bike starts.")]
    public PoseRecord Start { get; set; } = new();
    [Description("Where the other vehicle starts in criminal, cop and spy levels.")]
    public PoseRecord? OtherVehicleStart { get; set; }
    [Description("The way the other vehicle rides from its start once it is brought in (criminal, cop and spy levels).")]
    public RouteRecord? OtherVehicleRoute { get; set; }
    [JsonRequired, Description("The pick-up points in order.")]
    public List<PickUpRecord> PickUps { get; set; } = [];
    [JsonRequired, Description("The drop-off points in order.")]
    public List<DropOffRecord> DropOffs { get; set; } = [];
    /// <summary>
    /// Converted only while the whole file has no problem so far.
    /// </summary>
    [Description("The phone call that opens a city level with hasCutScene: the driver's walk and the camera's four points.")]
    public CutSceneRecord? CutScene { get; set; }
}

/// <summary>The phone call's places as written.</summary>
[Description("The phone call's places: the driver walks the pavement to the bike, the phone rings on the way, four camera points frame the street.")]
public sealed record CutSceneRecord
{
    [JsonRequired, Description("The driver's walk, [x, y, z] points in metres: on the pavement from where he stands to beside the bike.")]
    public List<float[]> Walk { get; set; } = [];
    /// <summary>
    /// Zero-based index into Walk, from 1 to Count - 2, so the phone never rings at the first or
    /// last point. Five points allow 1 to 3; a walk of three allows only 1, so there the default of
    /// 2 fails and callAt must be written.
    /// </summary>
    [Description("The point of the walk at which the phone rings (2 by default); the driver walks on to the bike after the call.")]
    public int CallAt { get; set; } = 2;
    [JsonRequired, Description("The four camera points: the opening shot, behind the walker, the call, the bike.")]
    public List<CameraPointRecord> Cameras { get; set; } = [];
}

/// <summary>A camera point as written.</summary>
[Description("Where a camera stands and what it looks at.")]
public sealed record CameraPointRecord
{
    /// <summary>
    /// A float[] is checked as exactly three finite numbers, so the empty default never reaches the
    /// conversion that indexes 0 to 2.
    /// </summary>
    [JsonRequired, Description("[x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [JsonRequired, Description("The point it looks at, [x, y, z] in metres.")]
    public float[] LookAt { get; set; } = [];
}

/// <summary>The other vehicle's route as written.</summary>
[Description("A way along the lanes: from the start through each point in turn by the shortest way (one-way streets kept, never turning round), on to the target.")]
public sealed record RouteRecord
{
    /// <summary>
    /// May be empty only when To is given.
    /// </summary>
    [Description("Places passed on the way, in order, each [x, y, z] in metres.")]
    public List<float[]> Via { get; set; } = [];
    /// <summary>
    /// Resolved to a position that follows the via points: via [A, B] with "dropOff" gives A, B,
    /// DropOffs[0]. Naming a kind whose list is empty is a problem.
    /// </summary>
    [Description("A named point of the level where the route ends after the via points: \"dropOff\" (the first drop-off) or \"pickUp\" (the first pick-up); none ends it at the last via point.")]
    public string? To { get; set; }
    [Description("How far on past its end the route goes along the same lane before the vehicle stops, in metres (0 by default).")]
    public float Past { get; set; }
    [Description("Whether the route goes round again from its end to its first via point, and on for ever (false by default).")]
    public bool Loop { get; set; }
}

/// <summary>A position and a heading.</summary>
[Description("A position and a heading.")]
public sealed record PoseRecord
{
    [JsonRequired, Description("[x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [Description("Heading in degrees, 0 faces +Z (the default).")]
    public float Yaw { get; set; }
}

/// <summary>A pick-up point as written.</summary>
[Description("A pick-up point: its parking zone, the job's seconds and the waiting passenger.")]
public sealed record PickUpRecord
{
    [JsonRequired, Description("Centre of the zone, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [JsonRequired, Description("Seconds the job gives to reach the drop-off.")]
    public float NumSec { get; set; }
    [Description("The customer standing beside the zone.")]
    public PassengerRecord? Passenger { get; set; }
}

/// <summary>The waiting passenger as written.</summary>
[Description("The customer waiting at a pick-up.")]
public sealed record PassengerRecord
{
    /// <summary>
    /// LevelBuilder takes this modulo the number of customer colours, so large numbers wrap round;
    /// a negative one would give a negative index, hence the lower bound of 0.
    /// </summary>
    [Description("Which seated model stands for the customer on the bike, 0 or more (0 by default).")]
    public int Number { get; set; }
    /// <summary>
    /// The default x of 3 puts the figure on the edge of the zone, which LevelBuilder makes 6 wide.
    /// </summary>
    [Description("Where the figure stands from the zone's centre, [x, y, z] in metres ([3, 0, 0] by default).")]
    public float[] Offset { get; set; } = [3, 0, 0];
}

/// <summary>A drop-off point as written.</summary>
[Description("A drop-off point.")]
public sealed record DropOffRecord
{
    [JsonRequired, Description("Centre of the zone, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
}

/// <summary>The generated readers of the level file records.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(LevelFileRecord))]
public sealed partial class LevelJson : JsonSerializerContext;
