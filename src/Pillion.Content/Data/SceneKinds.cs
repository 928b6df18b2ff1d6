using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Pillion.Engine;

namespace Pillion.Content.Data;

/// <summary>
/// One kind of scene object: the name a scene file gives it ("building"), the record its fields
/// are read into, the rules across those fields, and the code that builds it. A new prop is a
/// kind (a record and a builder) and lines in a scene file, never a new scene class.
/// </summary>
public abstract class SceneKind
{
    private protected SceneKind(string name) => Name = name;

    /// <summary>The kind's name in a scene file's "kind" member.</summary>
    public string Name { get; }

    /// <summary>The contract of the kind's record (its schema is made from it).</summary>
    public abstract JsonTypeInfo Info { get; }

    /// <summary>
    /// A kind that reads its objects into <typeparamref name="T"/> with <paramref name="info"/>,
    /// checks them with <paramref name="check"/> on the worker (a problem names a field of the
    /// object) and builds them with <paramref name="build"/> on the main thread.
    /// </summary>
    public static SceneKind Of<T>(string name, JsonTypeInfo<T> info, Action<SceneBuild, T> build, Action<T, Action<string, string>>? check = null)
        where T : SceneObjectRecord => new Typed<T>(name, info, build, check);

    /// <summary>
    /// A kind whose objects are made in two steps: <paramref name="make"/> works out what the
    /// record gives (meshes) on any thread, once per file read, so it runs on the loading worker
    /// and a scene built again from the same data reuses it; <paramref name="build"/> then places
    /// it in the scene on the main thread.
    /// </summary>
    public static SceneKind Of<T, TMade>(string name, JsonTypeInfo<T> info, Func<T, TMade> make, Action<SceneBuild, T, TMade> build, Action<T, Action<string, string>>? check = null)
        where T : SceneObjectRecord where TMade : class => new Made<T, TMade>(name, info, make, build, check);

    internal abstract SceneObjectRecord? Read(JsonElement element, string file, string at, List<string> problems);

    internal abstract void Build(SceneBuild build, SceneObjectRecord record);

    /// <summary>Whether the kind makes something from its record before it is built (<see cref="Make"/>).</summary>
    internal virtual bool Makes => false;

    /// <summary>What the record gives before it is placed (any thread); null for a kind without that step.</summary>
    internal virtual object? Make(SceneObjectRecord record) => null;

    /// <summary>Builds the object from its record and what <see cref="Make"/> gave for it.</summary>
    internal virtual void Build(SceneBuild build, SceneObjectRecord record, object? made) => Build(build, record);

    sealed class Made<T, TMade>(string name, JsonTypeInfo<T> info, Func<T, TMade> make, Action<SceneBuild, T, TMade> build, Action<T, Action<string, string>>? check)
        : Typed<T>(name, info, (_, _) => { }, check)
        where T : SceneObjectRecord where TMade : class
    {
        internal override bool Makes => true;

        internal override object? Make(SceneObjectRecord record) => make((T)record);

        internal override void Build(SceneBuild scene, SceneObjectRecord record) => Build(scene, record, null);

        internal override void Build(SceneBuild scene, SceneObjectRecord record, object? made) =>
            build(scene, (T)record, made as TMade ?? make((T)record));
    }

    class Typed<T>(string name, JsonTypeInfo<T> info, Action<SceneBuild, T> build, Action<T, Action<string, string>>? check) : SceneKind(name)
        where T : SceneObjectRecord
    {
        public override JsonTypeInfo Info => info;

        internal override SceneObjectRecord? Read(JsonElement element, string file, string at, List<string> problems)
        {
            var record = DataFile.ReadElement(element, file, at, info, problems);
            if (record == null) return null;
            int before = problems.Count;
            check?.Invoke(record, (field, what) => problems.Add(DataFile.Line(file, at + "." + field, what)));
            return problems.Count == before ? record : null;
        }

        internal override void Build(SceneBuild scene, SceneObjectRecord record) => build(scene, (T)record);
    }
}

/// <summary>
/// The kinds of object scene files may hold, by name. <see cref="Standard"/> is the game's set;
/// <see cref="With"/> makes a larger set without changing this one, so a test or a scene can add
/// its own kinds and nothing else sees them.
/// </summary>
public sealed class SceneKinds
{
    readonly Dictionary<string, SceneKind> kinds;

    SceneKinds(Dictionary<string, SceneKind> kinds) => this.kinds = kinds;

    /// <summary>The game's kinds: ground, road, building and sun, the city's (<see cref="CityKinds"/>) and the stunt courses' (<see cref="StuntKinds"/>).</summary>
    public static SceneKinds Standard { get; } = new SceneKinds(new(StringComparer.Ordinal)).With(
        SceneKind.Of("ground", SceneJson.Default.GroundRecord, StandardKinds.Ground, StandardKinds.Check),
        SceneKind.Of("road", SceneJson.Default.RoadRecord, StandardKinds.Road, StandardKinds.Check),
        SceneKind.Of("building", SceneJson.Default.BuildingRecord, StandardKinds.Building, StandardKinds.Check),
        SceneKind.Of("sun", SceneJson.Default.SunRecord, StandardKinds.Sun, StandardKinds.Check)).With(CityKinds.All).With(StuntKinds.All).With(TrafficKinds.All);

    /// <summary>These kinds and <paramref name="more"/>; a name already taken is an error.</summary>
    public SceneKinds With(params SceneKind[] more)
    {
        var all = new Dictionary<string, SceneKind>(kinds, StringComparer.Ordinal);
        foreach (var kind in more)
            if (!all.TryAdd(kind.Name, kind)) throw new ArgumentException($"The scene object kind \"{kind.Name}\" is registered twice.", nameof(more));
        return new SceneKinds(all);
    }

    /// <summary>The kind named <paramref name="name"/>, or null.</summary>
    public SceneKind? Find(string name) => kinds.GetValueOrDefault(name);

    /// <summary>Every kind, in name order.</summary>
    public IEnumerable<SceneKind> All => kinds.Values.OrderBy(k => k.Name, StringComparer.Ordinal);
}

/// <summary>
/// Building a prepared scene file on the main thread: the scene, the file's data, and the
/// "World" object the static world hangs under, made when a kind first asks for it.
/// </summary>
public sealed class SceneBuild
{
    readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    GameObject? world;

    internal SceneBuild(Scene scene, SceneData data) { Scene = scene; Data = data; }

    /// <summary>The scene being built.</summary>
    public Scene Scene { get; }

    /// <summary>The prepared scene file.</summary>
    public SceneData Data { get; }

    /// <summary>The parent of the scene's static world (ground, roads, buildings).</summary>
    public GameObject World => world ??= new GameObject("World");

    /// <summary>The record's own name, or <paramref name="fallback"/>; with <paramref name="numbered"/> the fallback counts up ("Building_0", "Building_1").</summary>
    public string NameOf(SceneObjectRecord record, string fallback, bool numbered = false)
    {
        if (record.Name != null) return record.Name;
        if (!numbered) return fallback;
        int n = counts.GetValueOrDefault(fallback);
        counts[fallback] = n + 1;
        return fallback + "_" + n;
    }
}

/// <summary>The builders and rules of the game's own kinds.</summary>
static class StandardKinds
{
    internal static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);

    internal static Color C(float[] rgb) => new(rgb[0], rgb[1], rgb[2]);

    internal static RoadSegment Segment(RoadRecord r) => new(V(r.From), V(r.To), r.Width);

    public static void Ground(SceneBuild b, GroundRecord r) =>
        SceneKit.Box(b.World, b.NameOf(r, "Ground"), new Vector3(0, r.Top - 0.5f, 0), new Vector3(r.HalfSize * 2, 1, r.HalfSize * 2), C(r.Color));

    public static void Road(SceneBuild b, RoadRecord r)
    {
        // the surface only: the ground beneath carries the bike
        var (centre, size, yaw) = Segment(r).Slab(r.Thickness);
        SceneKit.Box(b.World, b.NameOf(r, "Road"), centre, size, C(r.Color), solid: false, yawDegrees: yaw);
    }

    public static void Building(SceneBuild b, BuildingRecord r)
    {
        var size = V(r.Size);
        SceneKit.Box(b.World, b.NameOf(r, "Building", numbered: true), V(r.Position) + new Vector3(0, size.Y / 2, 0), size, C(r.Color), yawDegrees: r.Yaw);
    }

    public static void Sun(SceneBuild b, SunRecord r) =>
        SceneKit.Sun(V(r.Direction), Shadows(r.Shadows)!.Value, C(r.Color), r.Intensity, b.NameOf(r, "Sun"));

    static ShadowMode? Shadows(string name) => name switch { "soft" => ShadowMode.Soft, "hard" => ShadowMode.Hard, "none" => ShadowMode.None, _ => null };

    public static void Check(GroundRecord r, Action<string, string> problem)
    {
        if (!(r.HalfSize > 0)) problem("halfSize", "must be more than 0");
        Colour(r.Color, problem);
    }

    public static void Check(RoadRecord r, Action<string, string> problem)
    {
        if (!(r.Width > 0)) problem("width", "must be more than 0");
        if (!(r.Thickness > 0)) problem("thickness", "must be more than 0");
        if (Vector3.Distance(V(r.From), V(r.To)) < 0.01f) problem("to", "must be away from \"from\"");
        Colour(r.Color, problem);
    }

    public static void Check(BuildingRecord r, Action<string, string> problem)
    {
        if (r.Size.Any(s => !(s > 0))) problem("size", "must be more than 0 on every axis");
        Colour(r.Color, problem);
    }

    public static void Check(SunRecord r, Action<string, string> problem)
    {
        if (!(V(r.Direction).Y < 0)) problem("direction", "must point down (a negative y)");
        if (!(r.Intensity >= 0)) problem("intensity", "must be 0 or more");
        if (Shadows(r.Shadows) == null) problem("shadows", "must be \"soft\", \"hard\" or \"none\"");
        Colour(r.Color, problem);
    }

    internal static void Colour(float[]? rgb, Action<string, string> problem, string field = "color")
    {
        if (rgb != null && rgb.Any(c => c < 0 || c > 1)) problem(field, "must be three numbers from 0 to 1 [r, g, b]");
    }
}
