using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pillion.Engine;

namespace Pillion.Content.Data;

/// <summary>A scene file that cannot be used; the message is its first problem, naming the file and the field.</summary>
public sealed class SceneDataException : DataFileException
{
    public SceneDataException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>A file's problems, one line each; the message is the first.</summary>
    public SceneDataException(IReadOnlyList<string> problems) : base(problems) { }
}

/// <summary>
/// A scene file read and checked (on any thread): how the scene is drawn, where the player may
/// ride, its roads, and its objects with their kinds, ready to be built on the main thread.
/// </summary>
public sealed class SceneData
{
    internal SceneData(string file, RenderRecord? render, Bounds? playableBounds, IReadOnlyList<(SceneKind Kind, SceneObjectRecord Record)> objects)
    {
        File = file;
        Render = render;
        PlayableBounds = playableBounds;
        Objects = objects;
        var records = objects.Select(o => o.Record).ToList();
        Roads = new RoadLines(records.OfType<RoadRecord>().Select(StandardKinds.Segment).Concat(records.OfType<StreetRecord>().Select(CityKinds.Segment)).ToList());
    }

    /// <summary>The file's name, for messages.</summary>
    public string File { get; }

    /// <summary>The sky, fog and shade the file sets, or null for the engine's.</summary>
    public RenderRecord? Render { get; }

    /// <summary>Where the player's bike may be, or null when the file does not say.</summary>
    public Bounds? PlayableBounds { get; }

    /// <summary>The centre lines of the file's roads, where a bike is put back on a reset.</summary>
    public RoadLines Roads { get; }

    /// <summary>The objects in file order with the kind that builds each.</summary>
    public IReadOnlyList<(SceneKind Kind, SceneObjectRecord Record)> Objects { get; }

    object?[]? made;
    readonly object makeGate = new();

    /// <summary>
    /// Works out, once, what the objects of kinds with a make step give (the city's building
    /// meshes), on the calling thread and the thread pool in parallel. A scene's prepare step calls
    /// it on the loading worker so the main thread's build only places them; every build from this
    /// data then shares them. Safe to call from several threads (the later calls wait for the first).
    /// </summary>
    public void MakeObjects()
    {
        lock (makeGate)
        {
            if (made != null) return;
            var results = new object?[Objects.Count];
            Parallel.For(0, Objects.Count, i =>
            {
                var (kind, record) = Objects[i];
                if (kind.Makes) results[i] = kind.Make(record);
            });
            made = results;
        }
    }

    /// <summary>Sets the scene's drawing and builds every object in file order (main thread).</summary>
    public void Build(Scene scene)
    {
        if (Render is { } r)
        {
            var s = scene.RenderSettings;
            if (r.SkyColor is { } sky) s.SkyColor = StandardKinds.C(sky);
            if (r.Fog is { } fog) s.Fog = fog;
            if (r.FogColor is { } fogColor) s.FogColor = StandardKinds.C(fogColor);
            if (r.FogStart is { } start) s.FogStart = start;
            if (r.FogEnd is { } end) s.FogEnd = end;
            if (r.AmbientColor is { } ambient) s.AmbientColor = StandardKinds.C(ambient);
        }
        var build = new SceneBuild(scene, this);
        object?[]? ready;
        lock (makeGate) ready = made;
        for (int i = 0; i < Objects.Count; i++)
        {
            var (kind, record) = Objects[i];
            kind.Build(build, record, ready?[i]);
        }
    }
}

/// <summary>
/// Reads scene files (JSON) as level files are read: the file into its records with unknown
/// members rejected, each object by its kind's record (an unknown kind is an error naming the
/// file and the field), then the rules across fields. Safe on a worker thread: scenes read their
/// scene files in their prepare step and build them on the main one.
/// </summary>
public static class SceneFile
{
    /// <summary>Where the game's scene files are, next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "SceneFiles");

    /// <summary>The file name of the scene files' schema, beside them.</summary>
    public const string SchemaName = "scene.schema.json";

    /// <summary>The scene files in <paramref name="folder"/> (the game's by default) in name order, the schema left out.</summary>
    public static string[] Files(string? folder = null) => DataFile.Files(folder ?? Folder);

    /// <summary>Reads the scene file <paramref name="name"/> (e.g. "taxi-slice.scene.json") from <see cref="Folder"/>.</summary>
    public static SceneData LoadNamed(string name, SceneKinds? kinds = null) => Load(Path.Combine(Folder, name), kinds);

    /// <summary>Reads and checks a scene file; throws a <see cref="SceneDataException"/> with every problem.</summary>
    public static SceneData Load(string path, SceneKinds? kinds = null) => Parse(ReadText(path), Path.GetFileName(path), kinds);

    /// <summary>The text of the scene file at <paramref name="path"/>; a file that cannot be read throws a <see cref="SceneDataException"/> naming it.</summary>
    public static string ReadText(string path)
    {
        try { return System.IO.File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new SceneDataException($"{path}: cannot read the scene file ({ex.Message}).", ex); }
    }

    /// <summary>Every problem of a scene file, one line each (none when it is good).</summary>
    public static IReadOnlyList<string> Check(string path)
    {
        try { Load(path); return []; }
        catch (SceneDataException ex) { return ex.Problems; }
    }

    /// <summary>Checks scene file text; <paramref name="file"/> names it in errors.</summary>
    public static SceneData Parse(string json, string file, SceneKinds? kinds = null)
    {
        kinds ??= SceneKinds.Standard;
        var problems = new List<string>();
        var records = DataFile.Read(json, file, SceneJson.Default.SceneFileRecord, problems);
        if (records == null) throw new SceneDataException(problems);
        void Problem(string field, string what) => problems.Add(DataFile.Line(file, field, what));

        var objects = new List<(SceneKind, SceneObjectRecord)>();
        for (int i = 0; i < records.Objects.Count; i++)
        {
            var element = records.Objects[i];
            string at = $"objects[{i}]";
            if (element.ValueKind != JsonValueKind.Object) { Problem(at, "must be an object"); continue; }
            if (!element.TryGetProperty("kind", out var kindName)) { Problem(at + ".kind", "is missing"); continue; }
            if (kindName.ValueKind != JsonValueKind.String) { Problem(at + ".kind", "must be text"); continue; }
            string name = kindName.GetString()!;
            var kind = kinds.Find(name);
            if (kind == null)
            {
                var names = kinds.All.Select(k => k.Name).ToList();
                string? near = DataFile.Nearest(name, names);
                Problem(at + ".kind", $"\"{name}\" is not a kind of scene object{(near == null ? $" (the kinds: {string.Join(", ", names)})" : $"; did you mean \"{near}\"?")}");
                continue;
            }
            if (kind.Read(element, file, at, problems) is { } record) objects.Add((kind, record));
        }

        if (records.Render is { } render)
        {
            StandardKinds.Colour(render.SkyColor, Problem, "render.skyColor");
            StandardKinds.Colour(render.FogColor, Problem, "render.fogColor");
            StandardKinds.Colour(render.AmbientColor, Problem, "render.ambientColor");
            if (render.FogStart is < 0) Problem("render.fogStart", "must be 0 or more");
            var scene = new RenderSettings();
            if (!((render.FogEnd ?? scene.FogEnd) > (render.FogStart ?? scene.FogStart))) Problem("render.fogEnd", "must be beyond fogStart");
        }
        Bounds? bounds = null;
        if (records.PlayableBounds is { } b)
        {
            Vector3 min = StandardKinds.V(b.Min), max = StandardKinds.V(b.Max);
            if (!(min.X < max.X && min.Y < max.Y && min.Z < max.Z)) Problem("playableBounds.max", "must be above min on every axis");
            bounds = new Bounds(min, max);
        }
        if (problems.Count > 0) throw new SceneDataException(problems);
        return new SceneData(file, records.Render, bounds, objects);
    }

    /// <summary>
    /// The scene files' JSON Schema as <see cref="SchemaName"/> holds it: the file's records, and
    /// for the objects one branch per kind chosen by its "kind", each made from the kind's record.
    /// </summary>
    public static string SchemaText(SceneKinds? kinds = null)
    {
        kinds ??= SceneKinds.Standard;
        var root = DataFile.SchemaNode(SceneJson.Default.SceneFileRecord);
        var defs = new JsonObject();
        var branches = new JsonArray();
        var names = new JsonArray();
        foreach (var kind in kinds.All)
        {
            var schema = DataFile.SchemaNode(kind.Info);
            Rebase(schema, "#/$defs/" + kind.Name);
            var properties = (JsonObject)schema["properties"]!;
            var kindSchema = new JsonObject();
            if (properties["kind"]?["description"] is { } description) kindSchema["description"] = description.GetValue<string>();
            kindSchema["const"] = kind.Name;
            properties["kind"] = kindSchema;
            defs[kind.Name] = schema;
            names.Add(kind.Name);
            branches.Add(new JsonObject
            {
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["kind"] = new JsonObject { ["const"] = kind.Name } }, ["required"] = new JsonArray("kind") },
                ["then"] = new JsonObject { ["$ref"] = "#/$defs/" + kind.Name },
            });
        }
        var objects = (JsonObject)root["properties"]!["objects"]!;
        objects["items"] = new JsonObject
        {
            ["type"] = "object",
            ["properties"] = new JsonObject { ["kind"] = new JsonObject { ["description"] = "What the object is; it decides the object's other fields.", ["enum"] = names } },
            ["required"] = new JsonArray("kind"),
            ["allOf"] = branches,
        };
        root["$defs"] = defs;
        return DataFile.Text(DataFile.SchemaRoot(root, "Pillion scene file"));
    }

    /// <summary>Points the references inside a schema made on its own at its new place in a larger one.</summary>
    static void Rebase(JsonNode? node, string at)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["$ref"] is JsonValue r && r.GetValue<string>() is { } target && target.StartsWith('#'))
                    o["$ref"] = at + target[1..];
                foreach (var (_, child) in o.ToList()) Rebase(child, at);
                break;
            case JsonArray a:
                foreach (var child in a) Rebase(child, at);
                break;
        }
    }
}
