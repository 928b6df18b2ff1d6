using System.Numerics;
using System.Text.Json;

namespace Pillion.Content.Data;

/// <summary>A pose in a level file: a position and a heading in degrees (0 faces +Z).</summary>
public sealed record PoseData(Vector3 Position, float Yaw);

/// <summary>The passenger waiting at a pick-up point: the seated model's number and where the figure stands.</summary>
public sealed record PassengerData(int Number, Vector3 Offset);

/// <summary>A pick-up point: its zone, the job's seconds and the waiting passenger.</summary>
public sealed record PickUpData(Vector3 Position, float NumSec, PassengerData? Passenger);

/// <summary>A drop-off point.</summary>
public sealed record DropOffData(Vector3 Position);

/// <summary>One level of a gameplay scene as the level file describes it.</summary>
public sealed record LevelData(
    string Name, string LevelText, bool HasCutScene, bool IsCustomer, bool IsCriminal, bool ParkingLevel, bool IsSpy, bool IsCop,
    int NumOfCustomer, PoseData Start, PoseData? OtherVehicleStart, IReadOnlyList<PickUpData> PickUps, IReadOnlyList<DropOffData> DropOffs);

/// <summary>A level file that cannot be used; the message names the file and the field.</summary>
public sealed class LevelDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Reads level files (JSON) and checks every field, so a mistake in a file is a clear error at
/// load naming the file and the field, never an odd level in play.
/// </summary>
public static class LevelFile
{
    /// <summary>Where the game's level files are, next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Levels");

    /// <summary>Reads the level file <paramref name="name"/> (e.g. "taxi-slice.json") from <see cref="Folder"/>.</summary>
    public static IReadOnlyList<LevelData> LoadNamed(string name) => Load(Path.Combine(Folder, name));

    /// <summary>Reads and checks a level file.</summary>
    public static IReadOnlyList<LevelData> Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new LevelDataException($"{path}: cannot read the level file ({ex.Message}).", ex); }
        return Parse(text, Path.GetFileName(path));
    }

    /// <summary>Checks level file text; <paramref name="file"/> names it in errors.</summary>
    public static IReadOnlyList<LevelData> Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new LevelDataException($"{file}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message}", ex); }
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            var levels = r.Array(root, "levels", "");
            if (levels.Count == 0) throw r.Error("levels", "the file holds no level");
            var list = new List<LevelData>();
            for (int i = 0; i < levels.Count; i++) list.Add(ReadLevel(r, levels[i], $"levels[{i}]", i + 1));
            return list;
        }
    }

    static LevelData ReadLevel(Reader r, JsonElement e, string at, int number)
    {
        string name = r.String(e, "name", at, "Level_" + number);
        if (name != "Level_" + number) throw r.Error(at + ".name", $"level {number} must be named \"Level_{number}\" (found \"{name}\")");
        bool criminal = r.Bool(e, "isCriminal", at), cop = r.Bool(e, "isCop", at), spy = r.Bool(e, "isSpy", at);
        int customers = r.Int(e, "numOfCustomer", at, 1);
        if (customers < 1) throw r.Error(at + ".numOfCustomer", "must be at least 1");
        var pickUps = r.Array(e, "pickUps", at).Select((p, i) => ReadPickUp(r, p, $"{at}.pickUps[{i}]")).ToList();
        var dropOffs = r.Array(e, "dropOffs", at).Select((d, i) => new DropOffData(r.Vector(d, "position", $"{at}.dropOffs[{i}]"))).ToList();
        if (pickUps.Count < customers) throw r.Error(at + ".pickUps", $"{customers} customers need {customers} pick-up points (found {pickUps.Count})");
        if (dropOffs.Count < customers) throw r.Error(at + ".dropOffs", $"{customers} customers need {customers} drop-off points (found {dropOffs.Count})");
        PoseData? other = e.TryGetProperty("otherVehicleStart", out var o) ? ReadPose(r, o, at + ".otherVehicleStart") : null;
        if ((criminal || cop || spy) && other == null) throw r.Error(at + ".otherVehicleStart", "criminal, cop and spy levels need the other vehicle's start pose");
        return new LevelData(name, r.String(e, "levelText", at, ""), r.Bool(e, "hasCutScene", at), r.Bool(e, "isCustomer", at), criminal,
            r.Bool(e, "parkingLevel", at), spy, cop, customers, ReadPose(r, r.Required(e, "start", at), at + ".start"), other, pickUps, dropOffs);
    }

    static PickUpData ReadPickUp(Reader r, JsonElement e, string at)
    {
        PassengerData? passenger = null;
        if (e.TryGetProperty("passenger", out var p))
        {
            int n = r.Int(p, "number", at + ".passenger", 0);
            if (n < 0) throw r.Error(at + ".passenger.number", "must be 0 or more");
            passenger = new PassengerData(n, p.TryGetProperty("offset", out _) ? r.Vector(p, "offset", at + ".passenger") : new Vector3(3, 0, 0));
        }
        return new PickUpData(r.Vector(e, "position", at), r.Float(e, "numSec", at, null), passenger);
    }

    static PoseData ReadPose(Reader r, JsonElement e, string at) => new(r.Vector(e, "position", at), r.Float(e, "yaw", at, 0f));

    /// <summary>Typed reads that name the file and field on failure.</summary>
    sealed class Reader(string file)
    {
        public LevelDataException Error(string field, string what) => new($"{file}: {field}: {what}.");

        public JsonElement Required(JsonElement e, string name, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Error(at.Length == 0 ? "(top)" : at, "must be an object");
            return e.TryGetProperty(name, out var v) ? v : throw Error(Join(at, name), "is missing");
        }

        public List<JsonElement> Array(JsonElement e, string name, string at)
        {
            var v = Required(e, name, at);
            return v.ValueKind == JsonValueKind.Array ? v.EnumerateArray().ToList() : throw Error(Join(at, name), "must be a list");
        }

        public string String(JsonElement e, string name, string at, string fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(Join(at, name), "must be text");
        }

        public bool Bool(JsonElement e, string name, string at)
        {
            if (!e.TryGetProperty(name, out var v)) return false;
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Error(Join(at, name), "must be true or false") };
        }

        public int Int(JsonElement e, string name, string at, int fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback;
            return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw Error(Join(at, name), "must be a whole number");
        }

        public float Float(JsonElement e, string name, string at, float? fallback)
        {
            if (!e.TryGetProperty(name, out var v)) return fallback ?? throw Error(Join(at, name), "is missing");
            return v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) ? v.GetSingle() : throw Error(Join(at, name), "must be a number");
        }

        public Vector3 Vector(JsonElement e, string name, string at)
        {
            var v = Required(e, name, at);
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
                throw Error(Join(at, name), "must be three numbers [x, y, z]");
            var xs = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
            if (xs.Any(x => !float.IsFinite(x))) throw Error(Join(at, name), "must be finite numbers");
            return new Vector3(xs[0], xs[1], xs[2]);
        }

        static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;
    }
}
