/*
 * Follows scene files from text to built objects. One valid text is broken in many ways to check
 * that the reader names each problem by its path and that the schema refuses wrong names and types
 * too. The same text is then parsed and built in a headless host, and the objects are compared
 * with the numbers in the file. A lamp kind declared here shows that a new prop needs only a
 * record, a builder and data, and the last test compares the running slice with its own scene
 * file.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Json.Schema;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>A street lamp as a test's own kind writes it: a record and a builder, no scene class.</summary>
public sealed record LampRecord : SceneObjectRecord
{
    [JsonRequired] public float[] Position { get; set; } = [];
    /// <summary>
    /// A lamp that gives no height gets 4, which the second lamp in WithLamps relies on.
    /// </summary>
    public float Height { get; set; } = 4;
    /// <summary>
    /// Head and Foot share one type on purpose: the second use makes the generated schema point
    /// back at the first, and the lamp test checks that such a reference still works.
    /// </summary>
    public LampPartRecord? Head { get; set; }
    public LampPartRecord? Foot { get; set; }
}

/// <summary>A part of a test lamp: used twice, so the kind's schema refers to it from the second place.</summary>
public sealed record LampPartRecord
{
    public float[] Color { get; set; } = [1, 1, 1];
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LampRecord))]
public sealed partial class LampJson : JsonSerializerContext;

/// <summary>Scene files are strict data as level files are: a schema beside them, unknown members and kinds refused, built by kind.</summary>
public class SceneFileTests
{
    static string SchemaPath => Path.Combine(SceneFile.Folder, SceneFile.SchemaName);

    /// <summary>
    /// Leave the argument out when calling: the compiler then supplies this file's path, from which
    /// the schema in the source tree is found.
    /// </summary>
    static string SourceSchemaPath([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../src/Pillion.Content/SceneFiles", SceneFile.SchemaName));

    [Fact]
    public void The_Published_Schema_Is_The_One_The_Records_And_Kinds_Make() =>
        DataSchemaAssert.Published(SceneFile.SchemaText(), SchemaPath, SourceSchemaPath());

    [Fact]
    public void Every_Shipped_Scene_File_Names_And_Passes_Its_Schema_And_Loads()
    {
        DataSchemaAssert.FilesPass(SchemaPath, SceneFile.SchemaName, SceneFile.Files());
        // Loading goes further than the schema check, since the reader also applies rules between
        // values, and a file with no objects would fail here.
        foreach (string file in SceneFile.Files()) Assert.NotEmpty(SceneFile.Load(file).Objects);
    }

    /// <summary>
    /// The order of the objects matters to the tests: 0 is the sun, 1 the ground, 2 the building
    /// and 3 the road, and the expected problem paths use these indexes. Each fragment the tests
    /// replace occurs once.
    /// </summary>
    const string Good = """
        { "$schema": "scene.schema.json",
          "render": { "fogStart": 80, "fogEnd": 320 },
          "playableBounds": { "min": [-50, -3, -50], "max": [50, 100, 50] },
          "objects": [
            { "kind": "sun", "direction": [0.3, -0.8, 0.5], "shadows": "hard" },
            { "kind": "ground", "halfSize": 50 },
            { "kind": "building", "name": "Corner", "position": [10, 0, 10], "size": [6, 9, 6], "yaw": 15 },
            { "kind": "road", "from": [0, 0.02, -40], "to": [0, 0.02, 40], "width": 8 } ] }
        """;

    /// <summary>
    /// Without kinds the schema is the one for the game's own set; pass the extended set to judge a
    /// file that uses an added kind.
    /// </summary>
    static bool SchemaPasses(string json, SceneKinds? kinds = null) =>
        JsonSchema.FromText(SceneFile.SchemaText(kinds)).Evaluate(JsonDocument.Parse(json).RootElement).IsValid;

    /// <summary>
    /// The wording depends on the member. An optional one such as yaw is reported under its
    /// misspelt name with a suggestion, while a required one such as halfSize is reported as
    /// missing, with the stray name added. A kind with no close match, such as "traffic-car", gets
    /// the whole list of kinds instead, so adding a standard kind changes that expected line.
    /// </summary>
    [Theory]
    [InlineData("\"yaw\"", "\"yaww\"", "city.scene.json: objects[2].yaww: is not a field of a building; did you mean \"yaw\"?")]
    [InlineData("\"halfSize\"", "\"halfSze\"", "city.scene.json: objects[1].halfSize: is missing. \"halfSze\" is not a field of a ground.")]
    [InlineData("\"building\"", "\"biulding\"", "city.scene.json: objects[2].kind: \"biulding\" is not a kind of scene object; did you mean \"building\"?")]
    [InlineData("\"kind\": \"sun\"", "\"kind\": \"traffic-car\"", "city.scene.json: objects[0].kind: \"traffic-car\" is not a kind of scene object (the kinds: banked-turn, block, breakable, building, checkpoint, coin, deck, fall-zone, finish-line, furniture, ground, half-pipe, junction, line, park, pedestrians, ramp, ring, road, roundabout, street, sun, traffic, water).")]
    [InlineData("\"kind\": \"ground\", ", "", "city.scene.json: objects[1].kind: is missing.")]
    [InlineData("\"playableBounds\"", "\"playableBound\"", "city.scene.json: playableBound: is not a field of the file; did you mean \"playableBounds\"?")]
    [InlineData("\"fogEnd\": 320", "\"fogEnd\": \"320\"", "city.scene.json: render.fogEnd: must be a number.")]
    [InlineData("\"width\": 8", "\"width\": [8]", "city.scene.json: objects[3].width: must be a number.")]
    [InlineData("[6, 9, 6]", "[6, 9]", "city.scene.json: objects[2].size: must be three numbers [x, y, z].")]
    public void A_Misspelt_Or_Mistyped_Member_Or_Kind_Is_Refused_By_The_Reader_And_The_Schema(string from, string to, string expected)
    {
        // The valid text is checked first, so that a refusal further down can only come from the
        // edit.
        Assert.Equal(4, SceneFile.Parse(Good, "city.scene.json").Objects.Count);
        Assert.True(SchemaPasses(Good));
        // A fragment that no longer occurs would leave the text valid after Replace; this says so
        // directly.
        Assert.Contains(from, Good);
        string bad = Good.Replace(from, to);

        var ex = Assert.Throws<SceneDataException>(() => SceneFile.Parse(bad, "city.scene.json"));
        Assert.Equal(expected, Assert.Single(ex.Problems));
        Assert.Equal(expected, ex.Message);
        Assert.False(SchemaPasses(bad), "the schema let it through");
    }

    /// <summary>
    /// These edits keep names and JSON types right and break only what a value means, so only the
    /// reader is asked here. Some rules compare two values: a fogEnd of 20 lies before the fogStart
    /// of 80, a max y of -5 lies below the min of -3, and the road's new end equals its start.
    /// </summary>
    [Theory]
    [InlineData("\"halfSize\": 50", "\"halfSize\": 0", "objects[1].halfSize: must be more than 0.")]
    [InlineData("[0.3, -0.8, 0.5]", "[0.3, 0.8, 0.5]", "objects[0].direction: must point down (a negative y).")]
    [InlineData("\"hard\"", "\"sharp\"", "objects[0].shadows: must be \"soft\", \"hard\" or \"none\".")]
    [InlineData("\"width\": 8", "\"width\": -8", "objects[3].width: must be more than 0.")]
    [InlineData("[0, 0.02, 40]", "[0, 0.02, -40]", "objects[3].to: must be away from \"from\".")]
    [InlineData("\"fogEnd\": 320", "\"fogEnd\": 20", "render.fogEnd: must be beyond fogStart.")]
    [InlineData("[50, 100, 50]", "[50, -5, 50]", "playableBounds.max: must be above min on every axis.")]
    [InlineData("\"yaw\": 15", "\"yaw\": 15, \"color\": [1, 2, 0]", "objects[2].color: must be three numbers from 0 to 1 [r, g, b].")]
    public void A_Value_That_Breaks_A_Rule_Is_Named_With_Its_Field(string from, string to, string expected)
    {
        Assert.Contains(from, Good);
        var ex = Assert.Throws<SceneDataException>(() => SceneFile.Parse(Good.Replace(from, to), "city.scene.json"));
        Assert.Equal("city.scene.json: " + expected, Assert.Single(ex.Problems));
    }

    [Fact]
    public void Every_Problem_Of_A_File_Is_Listed_One_Line_Each()
    {
        // The three faults are of different sorts: an unknown kind, an unknown member and a broken
        // value rule. All must come out of one parse, in the order of the objects, so a bad object
        // must not stop the checks on later ones.
        string bad = Good.Replace("\"yaw\"", "\"yaww\"").Replace("\"kind\": \"sun\"", "\"kind\": \"sunn\"").Replace("\"width\": 8", "\"width\": 0");
        var ex = Assert.Throws<SceneDataException>(() => SceneFile.Parse(bad, "city.scene.json"));
        Assert.Equal(
        [
            "city.scene.json: objects[0].kind: \"sunn\" is not a kind of scene object; did you mean \"sun\"?",
            "city.scene.json: objects[2].yaww: is not a field of a building; did you mean \"yaw\"?",
            "city.scene.json: objects[3].width: must be more than 0.",
        ], ex.Problems);
    }

    [Fact]
    public void A_File_Builds_Its_Objects_By_Kind_In_Order_With_Their_Fields()
    {
        var data = SceneFile.Parse(Good, "city.scene.json");
        using var host = new HeadlessHost();
        var scene = host.World.Scenes.ActiveScene;
        data.Build(scene);

        Assert.Equal(80f, scene.RenderSettings.FogStart);
        Assert.Equal(320f, scene.RenderSettings.FogEnd);
        var sun = GameObject.Find("Sun")!.GetComponent<Light>()!;
        Assert.Equal(ShadowMode.Hard, sun.Shadows);
        // The file's direction has a length of about 0.99, so it is normalized before it is
        // compared with the light's, within a small tolerance.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)), sun.Direction) < 1e-4f, $"the sun shines along {sun.Direction}");

        var world = GameObject.Find("World")!.Transform;
        // The order of the children is the order in the file. The sun is found by name but is not
        // a child of World, and unnamed objects take a name from their kind.
        Assert.Equal(["Ground", "Corner", "Road"], world.Children.Select(c => c.GameObject.Name));
        var ground = world.GetChild(0).GameObject;
        Assert.True(ground.IsStatic);
        // A half size of 50 gives a slab 100 wide and 1 thick. Its top, not its centre, must lie
        // at height 0.
        Assert.Equal(new Vector3(100, 1, 100), ground.GetComponent<BoxCollider>()!.Size);
        Assert.Equal(0f, ground.GetComponent<MeshRenderer>()!.WorldBounds.Max.Y, 4);

        var corner = world.GetChild(1);
        // The file gives the building's base and the object stands at its centre, so a height of 9
        // on a base at 0 puts y at 4.5.
        Assert.Equal(new Vector3(10, 4.5f, 10), corner.Position);
        Assert.Equal(15f, corner.EulerAngles.Y, 3);
        Assert.Equal(new Vector3(6, 9, 6), corner.GameObject.GetComponent<BoxCollider>()!.Size);

        var road = world.GetChild(2).GameObject;
        Assert.Null(road.GetComponent<BoxCollider>()); // the ground carries the bike
        // The road runs from z -40 to 40, hence 80 long.
        Assert.Equal(80f, road.GetComponent<MeshRenderer>()!.WorldBounds.Size.Z, 3);

        Assert.Equal(new Bounds(new Vector3(-50, -3, -50), new Vector3(50, 100, 50)), data.PlayableBounds);
        // The only road runs along x = 0, so the nearest pose to a point 30 to the side must come
        // back to x 0.
        var (pos, _) = data.Roads.NearestPose(new Vector3(30, 0, 0))!.Value;
        Assert.Equal(0f, pos.X, 3);
    }

    /// <summary>
    /// The first lamp sets its height and no parts; the second takes the default height and sets
    /// both parts, so its foot exercises the shared part's schema.
    /// </summary>
    const string WithLamps = """
        { "objects": [ { "kind": "ground", "halfSize": 20 },
          { "kind": "street-lamp", "position": [3, 0, 7], "height": 5 }, { "kind": "street-lamp", "position": [-3, 0, 7], "head": { "color": [1, 1, 0.8] }, "foot": { "color": [0.2, 0.2, 0.2] } } ] }
        """;

    /// <summary>
    /// A kind is its name, its JSON type, a builder and a check. The builder raises the box by half
    /// its height so that the lamp stands on its position: height 5 at y 0 gives a centre at 2.5.
    /// Numbering makes the names Lamp_0 and Lamp_1. The check is written as a negated comparison so
    /// that NaN fails it too.
    /// </summary>
    static readonly SceneKind Lamp = SceneKind.Of("street-lamp", LampJson.Default.LampRecord,
        (build, r) => SceneKit.Box(build.World, build.NameOf(r, "Lamp", numbered: true),
            new Vector3(r.Position[0], r.Position[1] + r.Height / 2, r.Position[2]), new Vector3(0.2f, r.Height, 0.2f), Color.Gray),
        (r, problem) => { if (!(r.Height > 0)) problem("height", "must be more than 0"); });

    [Fact]
    public void A_New_Prop_Is_A_Kind_Plus_Data_And_Only_Files_Read_With_It_Know_It()
    {
        // With returns an extended set and leaves Standard as it was, which the lookup near the
        // end confirms; a change to the shared set would leak into other tests.
        var kinds = SceneKinds.Standard.With(Lamp);
        var data = SceneFile.Parse(WithLamps, "lamps.scene.json", kinds);
        using var host = new HeadlessHost();
        data.Build(host.World.Scenes.ActiveScene);
        var lamps = GameObject.Find("World")!.Transform.Children.Where(c => c.GameObject.Name.StartsWith("Lamp_")).ToList();
        Assert.Equal(["Lamp_0", "Lamp_1"], lamps.Select(l => l.GameObject.Name));
        Assert.Equal(new Vector3(3, 2.5f, 7), lamps[0].Position);
        Assert.Equal(new Vector3(0.2f, 4, 0.2f), lamps[1].GameObject.GetComponent<BoxCollider>()!.Size);

        // the new kind's schema comes with it; the game's own set still refuses the kind
        Assert.True(SchemaPasses(WithLamps, kinds));
        Assert.False(SchemaPasses(WithLamps.Replace("\"height\"", "\"heigth\""), kinds));
        // The reference must carry the kind's own prefix, since the lamp's schema sits under $defs
        // in the whole file's schema and a path from its old root would not resolve.
        Assert.Contains("\"$ref\": \"#/$defs/street-lamp/", SceneFile.SchemaText(kinds));
        // The misspelling is in the foot, the second use of the part type, so it is refused only
        // if the reference leads to the part's real rules.
        Assert.False(SchemaPasses(WithLamps.Replace("\"foot\": { \"color\"", "\"foot\": { \"colour\""), kinds)); // through the reference
        Assert.Equal("lamps.scene.json: objects[1].height: must be more than 0.",
            Assert.Single(Assert.Throws<SceneDataException>(() => SceneFile.Parse(WithLamps.Replace("\"height\": 5", "\"height\": 0"), "lamps.scene.json", kinds)).Problems));
        Assert.Null(SceneKinds.Standard.Find("street-lamp"));
        var ex = Assert.Throws<SceneDataException>(() => SceneFile.Parse(WithLamps, "lamps.scene.json"));
        // One problem for each lamp and none for the ground: the unknown kind is reported where it
        // stands and the rest of the file is still read.
        Assert.Equal(2, ex.Problems.Count);
        Assert.StartsWith("lamps.scene.json: objects[1].kind: \"street-lamp\" is not a kind of scene object", ex.Problems[0]);
        // A kind name can be in a set only once; adding it again throws instead of replacing the
        // first.
        Assert.Throws<ArgumentException>(() => kinds.With(Lamp));
    }

    [Fact]
    public void The_Slice_Is_Built_From_Its_Scene_File()
    {
        // Read separately from the running slice, so the expected values come from the file and
        // not from the scene under test.
        var file = SceneFile.LoadNamed(TaxiSliceScene.SceneFile);
        using var host = Slice.Start();
        var scene = host.World.Scenes.ActiveScene;
        Assert.Equal(file.Render!.FogStart, scene.RenderSettings.FogStart);
        Assert.Equal(file.Render!.FogEnd, scene.RenderSettings.FogEnd);
        Assert.Equal(file.PlayableBounds, GameObject.FindObjectOfType<PlayableGround>()!.bounds);

        var world = GameObject.Find("World")!.Transform.Children.Select(c => c.GameObject).ToList();
        var buildings = file.Objects.Select(o => o.Record).OfType<BuildingRecord>().ToList();
        // World holds the buildings and exactly two other objects, so adding anything else to the
        // slice's World means changing this count.
        Assert.Equal(2 + buildings.Count, world.Count);
        Assert.True(buildings.Count >= 10, "the street has its blocks");
        // The number in the name counts buildings only, not places in the file's object list.
        // Single also fails if a name is absent or used twice.
        for (int i = 0; i < buildings.Count; i++)
        {
            var block = world.Single(o => o.Name == "Building_" + i);
            // Position is the base, so half the height is added to get the centre that the built
            // block reports.
            var at = new Vector3(buildings[i].Position[0], buildings[i].Position[1] + buildings[i].Size[1] / 2, buildings[i].Position[2]);
            Assert.True(Vector3.Distance(at, block.Transform.Position) < 1e-4f, $"{block.Name} stands at {block.Transform.Position}, not {at}");
            Assert.True(block.IsStatic && block.GetComponent<BoxCollider>() != null, $"{block.Name} is not a solid static block");
        }
        Assert.Single(GameObject.FindObjectsOfType<Light>());
    }
}
