/*
 * Holds the data of a city's scene objects as plain values, which the source-generated CityJson
 * context at the end reads from camel-case JSON. A key marked JsonRequired must be present and an
 * unknown key is refused, both with a JsonException; any other key left out keeps its property's
 * initialiser. The Description texts repeat those initial values, so the two have to change
 * together. Once read, streets, junctions and roundabouts become lanes in CityLanes, and CityMap
 * takes the same records plus blocks and water to judge where a bike may stand. Parks, ramps and
 * furniture have no case in either.
 */
using System.ComponentModel;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pillion.Content.Data;

// The city's kinds of scene object as they are written, read strictly as the other kinds are.
// Positions are [x, y, z]; y is where the object stands (the ground's top is at y = 0).

/// <summary>A street as written.</summary>
[Description("A straight street: asphalt with its lane markings between two kerbed pavements; a bike is put back on its centre line on a reset.")]
public sealed record StreetRecord : SceneObjectRecord
{
    /// <summary>
    /// CityLanes joins this end to the first junction whose square reaches it, else to a
    /// roundabout, else to a loose street end less than 1 m away; failing all three it gets a node
    /// of its own. The lanes are kept per scene, so moving an end after CityLanes.Of has run does
    /// not move them.
    /// </summary>
    [JsonRequired, Description("Start of the centre line, [x, y, z] in metres.")]
    public float[] From { get; set; } = [];
    [JsonRequired, Description("End of the centre line, [x, y, z] in metres; a one-way street runs this way.")]
    public float[] To { get; set; } = [];
    /// <summary>
    /// CityLanes passes a quarter of this as the lane's offset and CityMap takes half as the
    /// carriageway's reach: 10 gives 2.5 m and 5 m from the centre line.
    /// </summary>
    [Description("Width of the carriageway in metres (10 by default).")]
    public float Width { get; set; } = 10;
    /// <summary>
    /// CityMap links only the "from" node to the "to" node when this is set, so a route back has to
    /// go round by other streets.
    /// </summary>
    [Description("Whether the traffic runs one way only, from \"from\" to \"to\" (false by default).")]
    public bool OneWay { get; set; }
    /// <summary>
    /// Added to half the width to give the street's reach, 5 + 3 = 8 m by default. With 0 the reach
    /// equals the carriageway, so no point counts as on this street's pavement.
    /// </summary>
    [Description("Width of the pavement on each side in metres (3 by default; 0 for none).")]
    public float Pavement { get; set; } = 3;
}

/// <summary>A junction as written.</summary>
[Description("A square junction where streets meet, with a pedestrian crossing on each side and the pavement's corners.")]
public sealed record JunctionRecord : SceneObjectRecord
{
    [JsonRequired, Description("Centre, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    /// <summary>
    /// CityLanes catches street ends within half the size plus the pavement plus 1 m on x and on z,
    /// which is 5 + 3 + 1 = 9 m by default. An end further out gets no link to this junction's
    /// node.
    /// </summary>
    [Description("Side of the asphalt square in metres (10 by default); streets end at its edges.")]
    public float Size { get; set; } = 10;
    /// <summary>
    /// CityMap counts these corners as part of the junction, so OnPavement is false on them.
    /// </summary>
    [Description("Width of the pavement corners in metres (3 by default).")]
    public float Pavement { get; set; } = 3;
    [Description("Whether zebra crossings are painted on its four sides (true by default).")]
    public bool Crossings { get; set; } = true;
}

/// <summary>A roundabout as written.</summary>
[Description("A round junction: a ring of asphalt around a raised island; streets end at its outer edge.")]
public sealed record RoundaboutRecord : SceneObjectRecord
{
    [JsonRequired, Description("Centre, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    /// <summary>
    /// A street end joins when it is at most 1 m outside this radius. Lanes run midway between it
    /// and the island: (16 + 7) / 2 = 11.5 m from the centre.
    /// </summary>
    [Description("Radius of the ring's outer edge in metres (16 by default).")]
    public float Radius { get; set; } = 16;
    /// <summary>
    /// CityMap treats points nearer the centre than this as off the ring, while a point exactly at
    /// this distance is on it.
    /// </summary>
    [Description("Radius of the island in metres (7 by default); below radius.")]
    public float Island { get; set; } = 7;
}

/// <summary>A block of buildings as written.</summary>
[Description("A city block: buildings around its edge in lots of varied width and height, in one palette.")]
public sealed record BlockRecord : SceneObjectRecord
{
    [JsonRequired, Description("The low corner, [x, y, z] in metres.")]
    public float[] Min { get; set; } = [];
    [JsonRequired, Description("The high corner, [x, y, z] in metres.")]
    public float[] Max { get; set; } = [];
    [Description("\"brick\" (the default), \"stone\", \"modern\" or \"pastel\".")]
    public string Palette { get; set; } = "brick";
    [Description("Fewest and most floors, [low, high] ([2, 6] by default).")]
    public int[] Floors { get; set; } = [2, 6];
    [Description("Depth of the buildings from the block's edge in metres (16 by default).")]
    public float Depth { get; set; } = 16;
    /// <summary>
    /// The lots' footprints are what CityMap tests as buildings, so a new seed can put a level's
    /// start or pick-up inside one.
    /// </summary>
    [Description("The number the lots and heights are drawn from (0 by default).")]
    public int Seed { get; set; }
    [Description("Walls and a roof edge only, for blocks seen from afar (false by default).")]
    public bool Plain { get; set; }
}

/// <summary>A park as written.</summary>
[Description("A park: lawn with two crossing paths and trees.")]
public sealed record ParkRecord : SceneObjectRecord
{
    [JsonRequired, Description("The low corner, [x, y, z] in metres.")]
    public float[] Min { get; set; } = [];
    [JsonRequired, Description("The high corner, [x, y, z] in metres.")]
    public float[] Max { get; set; } = [];
    [Description("How many trees (40 by default).")]
    public int Trees { get; set; } = 40;
    [Description("The number the trees' places are drawn from (0 by default).")]
    public int Seed { get; set; }
}

/// <summary>Water as written.</summary>
[Description("Water (a river or the harbour) tagged \"Water\": a bike that rides in fails the job; quay walls stand on the sides listed.")]
public sealed record WaterRecord : SceneObjectRecord
{
    /// <summary>
    /// InWater compares x and z only and ignores height. Each coordinate here must be below its
    /// partner in "max", or no point is ever in the water; a point exactly on an edge is dry.
    /// </summary>
    [JsonRequired, Description("The low corner, [x, y, z] in metres.")]
    public float[] Min { get; set; } = [];
    [JsonRequired, Description("The high corner, [x, y, z] in metres.")]
    public float[] Max { get; set; } = [];
    [Description("Sides with a quay wall: any of \"north\" (high z), \"south\", \"east\" (high x), \"west\" (all four by default).")]
    public List<string> Quays { get; set; } = ["north", "south", "east", "west"];
}

/// <summary>A ramp or hill as written.</summary>
[Description("A ramp up from the ground for jumps, or a hill with a flat top and a slope down again.")]
public sealed partial record RampRecord : SceneObjectRecord
{
    [JsonRequired, Description("Where the slope leaves the ground, the middle of its foot, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [Description("Heading up the slope in degrees, 0 faces +z (0 by default).")]
    public float Yaw { get; set; }
    [Description("Width in metres (6 by default).")]
    public float Width { get; set; } = 6;
    [Description("Length of the slope along the ground in metres (8 by default).")]
    public float Length { get; set; } = 8;
    /// <summary>
    /// Together with the length this sets the steepness: 1.5 m over 8 m is about 10.6 degrees.
    /// </summary>
    [Description("Height at the top in metres (1.5 by default).")]
    public float Rise { get; set; } = 1.5f;
    [Description("Length of a flat top in metres followed by a slope down again, making a hill (0 by default: a ramp that ends in a drop).")]
    public float Top { get; set; }
}

/// <summary>Street furniture as written.</summary>
[Description("Street furniture of one kind at a list of places.")]
public sealed record FurnitureRecord : SceneObjectRecord
{
    [JsonRequired, Description("\"lamp\", \"bench\", \"bin\", \"cone\", \"fence\", \"hydrant\" or \"busStop\".")]
    public string Item { get; set; } = "";
    [JsonRequired, Description("The places.")]
    public List<PlaceRecord> At { get; set; } = [];
}

/// <summary>Where one piece of furniture stands.</summary>
[Description("A place and a heading.")]
public sealed record PlaceRecord
{
    [JsonRequired, Description("[x, y, z] in metres.")]
    public float[] P { get; set; } = [];
    [Description("Heading in degrees about the vertical (0 by default).")]
    public float Yaw { get; set; }
}

/// <summary>The generated readers of the city's records.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(StreetRecord))]
[JsonSerializable(typeof(JunctionRecord))]
[JsonSerializable(typeof(RoundaboutRecord))]
[JsonSerializable(typeof(BlockRecord))]
[JsonSerializable(typeof(ParkRecord))]
[JsonSerializable(typeof(WaterRecord))]
[JsonSerializable(typeof(RampRecord))]
[JsonSerializable(typeof(FurnitureRecord))]
public sealed partial class CityJson : JsonSerializerContext;
