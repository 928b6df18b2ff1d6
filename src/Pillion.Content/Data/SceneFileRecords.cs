using System.ComponentModel;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pillion.Content.Data;

// The scene file as it is written: records read by System.Text.Json's generated code, checked as
// the level files are (unknown members are errors; required ones carry [JsonRequired]). Each
// object names its kind, and the kind's own record reads the rest of it (SceneKinds). The schema
// beside the scene files (scene.schema.json) is made from these records and the registered kinds.

/// <summary>A scene file: the world of one scene.</summary>
[Description("The world of one scene: its sky and fog, where the player may ride, and its objects, each of a kind.")]
public sealed record SceneFileRecord
{
    [JsonPropertyName("$schema"), Description("Where an editor finds this file's schema.")]
    public string? Schema { get; set; }

    [Description("The sky, the fog and the light in the shade; what is left out keeps the engine's default.")]
    public RenderRecord? Render { get; set; }

    [Description("Where the player's bike may be; leaving it fades the screen and puts the bike back on the nearest road.")]
    public BoundsRecord? PlayableBounds { get; set; }

    [JsonRequired, Description("The objects, built in order; each names its kind.")]
    public List<JsonElement> Objects { get; set; } = [];
}

/// <summary>How a scene is drawn as written.</summary>
[Description("The sky, the fog and the light in the shade.")]
public sealed record RenderRecord
{
    [Description("Colour the sky is cleared to, [r, g, b] from 0 to 1.")]
    public float[]? SkyColor { get; set; }
    [Description("Whether distance fog is drawn.")]
    public bool? Fog { get; set; }
    [Description("Colour of the fog, [r, g, b] from 0 to 1.")]
    public float[]? FogColor { get; set; }
    [Description("Distance where the fog starts, in metres.")]
    public float? FogStart { get; set; }
    [Description("Distance where the fog hides everything, in metres; beyond fogStart.")]
    public float? FogEnd { get; set; }
    [Description("Light that reaches surfaces facing away from the sun, [r, g, b] from 0 to 1.")]
    public float[]? AmbientColor { get; set; }
}

/// <summary>A box between two corners as written.</summary>
[Description("A box between two corners.")]
public sealed record BoundsRecord
{
    [JsonRequired, Description("The low corner, [x, y, z] in metres.")]
    public float[] Min { get; set; } = [];
    [JsonRequired, Description("The high corner, [x, y, z] in metres; above the low one on every axis.")]
    public float[] Max { get; set; } = [];
}

/// <summary>What every scene object has: its kind, and a name for the scene's object.</summary>
public abstract record SceneObjectRecord
{
    [JsonRequired, Description("What the object is; it decides the object's other fields.")]
    public string Kind { get; set; } = "";
    [Description("The object's name in the scene (the kind's own by default).")]
    public string? Name { get; set; }
}

/// <summary>Flat ground as written.</summary>
[Description("Square flat ground, solid, centred on the origin, its top at y = top.")]
public sealed record GroundRecord : SceneObjectRecord
{
    [JsonRequired, Description("Half the width of the square, in metres.")]
    public float HalfSize { get; set; }
    [Description("Height of the ground's top, in metres (0 by default).")]
    public float Top { get; set; }
    [Description("[r, g, b] from 0 to 1 (grass by default).")]
    public float[] Color { get; set; } = [0.36f, 0.42f, 0.36f];
}

/// <summary>A straight stretch of road as written.</summary>
[Description("A straight stretch of road: a flat slab on its centre line, and where a bike is put back on a reset.")]
public sealed record RoadRecord : SceneObjectRecord
{
    [JsonRequired, Description("Start of the centre line, [x, y, z] in metres (y is the road's top).")]
    public float[] From { get; set; } = [];
    [JsonRequired, Description("End of the centre line, the way the riding runs, [x, y, z] in metres.")]
    public float[] To { get; set; } = [];
    [JsonRequired, Description("Width in metres.")]
    public float Width { get; set; }
    [Description("Thickness of the slab in metres (0.02 by default).")]
    public float Thickness { get; set; } = 0.02f;
    [Description("[r, g, b] from 0 to 1 (asphalt by default).")]
    public float[] Color { get; set; } = [0.22f, 0.22f, 0.24f];
}

/// <summary>A building block as written.</summary>
[Description("A solid block of a building standing on the ground.")]
public sealed record BuildingRecord : SceneObjectRecord
{
    [JsonRequired, Description("Centre of its foot, [x, y, z] in metres.")]
    public float[] Position { get; set; } = [];
    [JsonRequired, Description("Width, height and depth, [x, y, z] in metres.")]
    public float[] Size { get; set; } = [];
    [Description("Heading in degrees about the vertical (0 by default).")]
    public float Yaw { get; set; }
    [Description("[r, g, b] from 0 to 1 (sandstone by default).")]
    public float[] Color { get; set; } = [0.7f, 0.62f, 0.52f];
}

/// <summary>The sun as written.</summary>
[Description("The sun: a light from one direction that casts shadows.")]
public sealed record SunRecord : SceneObjectRecord
{
    [JsonRequired, Description("The way the light travels, [x, y, z]; pointing down.")]
    public float[] Direction { get; set; } = [];
    [Description("[r, g, b] from 0 to 1 (white by default).")]
    public float[] Color { get; set; } = [1, 1, 1];
    [Description("Brightness, 0 or more (1 by default).")]
    public float Intensity { get; set; } = 1;
    [Description("\"soft\" (the default), \"hard\" or \"none\".")]
    public string Shadows { get; set; } = "soft";
}

/// <summary>The generated readers of the scene file records.</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SceneFileRecord))]
[JsonSerializable(typeof(GroundRecord))]
[JsonSerializable(typeof(RoadRecord))]
[JsonSerializable(typeof(BuildingRecord))]
[JsonSerializable(typeof(SunRecord))]
public sealed partial class SceneJson : JsonSerializerContext;
