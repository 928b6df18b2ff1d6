using System.Numerics;

namespace Pillion.Content.Data;

/// <summary>A pose in a level file: a position and a heading in degrees (0 faces +Z).</summary>
public sealed record PoseData(Vector3 Position, float Yaw);

/// <summary>The passenger waiting at a pick-up point: the seated model's number and where the figure stands.</summary>
public sealed record PassengerData(int Number, Vector3 Offset);

/// <summary>A pick-up point: its zone, the job's seconds and the waiting passenger.</summary>
public sealed record PickUpData(Vector3 Position, float NumSec, PassengerData? Passenger);

/// <summary>A drop-off point.</summary>
public sealed record DropOffData(Vector3 Position);

/// <summary>Where a camera stands and what it looks at.</summary>
public sealed record CameraPointData(Vector3 Position, Vector3 LookAt);

/// <summary>The phone call's places: the driver's walk to the bike, the point where the phone rings, the four camera points.</summary>
public sealed record CutSceneData(IReadOnlyList<Vector3> Walk, int CallAt, IReadOnlyList<CameraPointData> Cameras);

/// <summary>
/// The other vehicle's route: the places it passes in order, the named point it ends at (and
/// where that is), how far on it goes past the end, and whether it goes round again from the first place.
/// </summary>
public sealed record RouteData(IReadOnlyList<Vector3> Via, string? To, Vector3? Target, float Past, bool Loop)
{
    /// <summary>The via points, then the target when there is one.</summary>
    public IReadOnlyList<Vector3> Places => Target is { } t ? [.. Via, t] : Via;
}

/// <summary>One level of a gameplay scene as the level file describes it.</summary>
public sealed record LevelData(
    string Name, string LevelText, bool HasCutScene, bool IsCustomer, bool IsCriminal, bool ParkingLevel, bool IsSpy, bool IsCop,
    int NumOfCustomer, PoseData Start, PoseData? OtherVehicleStart, IReadOnlyList<PickUpData> PickUps, IReadOnlyList<DropOffData> DropOffs,
    string? Objective = null, CutSceneData? CutScene = null, RouteData? OtherVehicleRoute = null);

/// <summary>A level file that cannot be used; the message is its first problem, naming the file and the field.</summary>
public sealed class LevelDataException : DataFileException
{
    public LevelDataException(string message, Exception? inner = null) : base(message, inner) { }

    /// <summary>A file's problems, one line each; the message is the first.</summary>
    public LevelDataException(IReadOnlyList<string> problems) : base(problems) { }
}

/// <summary>
/// Reads level files (JSON) in two passes: the file into its records (<see cref="LevelFileRecord"/>,
/// unknown members rejected), then the rules across fields (level names, enough points for the
/// customers, the other vehicle's pose), so a mistake in a file is a clear error at load naming
/// the file and the field, never an odd level in play. Safe on a worker thread: scenes read their
/// level files in their prepare step.
/// </summary>
public static class LevelFile
{
    /// <summary>Where the game's level files are, next to the program.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Levels");

    /// <summary>The file name of the level files' schema, beside them.</summary>
    public const string SchemaName = "levels.schema.json";

    /// <summary>The level files' JSON Schema as <see cref="SchemaName"/> holds it, made from the records.</summary>
    public static string SchemaText() => DataFile.Schema(LevelJson.Default.LevelFileRecord, "Pillion level file");

    /// <summary>The level files in <paramref name="folder"/> (the game's by default) in name order, the schema left out.</summary>
    public static string[] Files(string? folder = null) => DataFile.Files(folder ?? Folder);

    /// <summary>Reads the level file <paramref name="name"/> (e.g. "taxi-slice.json") from <see cref="Folder"/>.</summary>
    public static IReadOnlyList<LevelData> LoadNamed(string name) => Load(Path.Combine(Folder, name));

    /// <summary>Reads and checks a level file; throws a <see cref="LevelDataException"/> with every problem.</summary>
    public static IReadOnlyList<LevelData> Load(string path) => Parse(ReadText(path), Path.GetFileName(path));

    /// <summary>The text of the level file at <paramref name="path"/>; a file that cannot be read throws a <see cref="LevelDataException"/> naming it.</summary>
    public static string ReadText(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new LevelDataException($"{path}: cannot read the level file ({ex.Message}).", ex); }
    }

    /// <summary>Checks level file text; <paramref name="file"/> names it in errors.</summary>
    public static IReadOnlyList<LevelData> Parse(string json, string file)
    {
        var problems = new List<string>();
        var levels = Read(json, file, problems);
        return levels ?? throw new LevelDataException(problems);
    }

    /// <summary>Every problem of a level file, one line each (none when it is good).</summary>
    public static IReadOnlyList<string> Check(string path)
    {
        try { Load(path); return []; }
        catch (LevelDataException ex) { return ex.Problems; }
    }

    static IReadOnlyList<LevelData>? Read(string json, string file, List<string> problems)
    {
        var records = DataFile.Read(json, file, LevelJson.Default.LevelFileRecord, problems);
        if (records == null) return null;
        void Problem(string field, string what) => problems.Add($"{file}: {field}: {what}.");
        if (records.Levels.Count == 0) Problem("levels", "the file holds no level");
        var list = new List<LevelData>();
        for (int i = 0; i < records.Levels.Count; i++)
        {
            var l = records.Levels[i];
            string at = $"levels[{i}]";
            int number = i + 1;
            string name = l.Name ?? "Level_" + number;
            if (name != "Level_" + number) Problem(at + ".name", $"level {number} must be named \"Level_{number}\" (found \"{name}\")");
            int customers = l.NumOfCustomer;
            if (l.Objective != null && l.Objective is not ("coins" or "rings" or "finish")) Problem(at + ".objective", "must be \"coins\", \"rings\" or \"finish\"");
            if (l.Objective != null) customers = 0; // a stunt course carries no customers
            else if (customers < 1) Problem(at + ".numOfCustomer", "must be at least 1");
            else
            {
                if (l.PickUps.Count < customers) Problem(at + ".pickUps", $"{customers} customers need {customers} pick-up points (found {l.PickUps.Count})");
                if (l.DropOffs.Count < customers) Problem(at + ".dropOffs", $"{customers} customers need {customers} drop-off points (found {l.DropOffs.Count})");
            }
            if ((l.IsCriminal || l.IsCop || l.IsSpy) && l.OtherVehicleStart == null)
                Problem(at + ".otherVehicleStart", "criminal, cop and spy levels need the other vehicle's start pose");
            RouteData? route = null;
            if (l.OtherVehicleRoute is { } r)
            {
                if (!(l.IsCriminal || l.IsCop || l.IsSpy)) Problem(at + ".otherVehicleRoute", "only criminal, cop and spy levels have another vehicle to ride it");
                Vector3? target = null;
                if (r.To == "dropOff" && l.DropOffs.Count > 0) target = V(l.DropOffs[0].Position);
                else if (r.To == "pickUp" && l.PickUps.Count > 0) target = V(l.PickUps[0].Position);
                else if (r.To != null) Problem(at + ".otherVehicleRoute.to", $"\"{r.To}\" names no point of the level (its points: \"dropOff\", \"pickUp\")");
                if (r.Via.Count == 0 && r.To == null) Problem(at + ".otherVehicleRoute", "needs a via point or a target (\"to\")");
                if (r.Past < 0) Problem(at + ".otherVehicleRoute.past", "must be 0 or more");
                route = new RouteData(r.Via.Select(V).ToList(), r.To, target, r.Past, r.Loop);
            }
            for (int p = 0; p < l.PickUps.Count; p++)
                if (l.PickUps[p].Passenger is { Number: < 0 }) Problem($"{at}.pickUps[{p}].passenger.number", "must be 0 or more");
            CutSceneData? cutScene = null;
            if (l.CutScene is { } c)
            {
                if (!l.HasCutScene) Problem(at + ".cutScene", "is given but hasCutScene is false");
                if (c.Walk.Count < 3) Problem(at + ".cutScene.walk", $"needs at least 3 points: where the driver stands, where the phone rings, beside the bike (found {c.Walk.Count})");
                else if (c.CallAt < 1 || c.CallAt > c.Walk.Count - 2) Problem(at + ".cutScene.callAt", $"must name a point the driver walks through, 1 to {c.Walk.Count - 2} (found {c.CallAt})");
                if (c.Cameras.Count != 4) Problem(at + ".cutScene.cameras", $"needs the 4 camera points (found {c.Cameras.Count})");
                if (problems.Count == 0)
                    cutScene = new CutSceneData(c.Walk.Select(V).ToList(), c.CallAt, c.Cameras.Select(k => new CameraPointData(V(k.Position), V(k.LookAt))).ToList());
            }
            list.Add(new LevelData(name, l.LevelText, l.HasCutScene, l.IsCustomer, l.IsCriminal, l.ParkingLevel, l.IsSpy, l.IsCop, customers,
                Pose(l.Start), l.OtherVehicleStart is { } other ? Pose(other) : null,
                l.PickUps.Select(p => new PickUpData(V(p.Position), p.NumSec, p.Passenger is { } pass ? new PassengerData(pass.Number, V(pass.Offset)) : null)).ToList(),
                l.DropOffs.Select(d => new DropOffData(V(d.Position))).ToList(), l.Objective, cutScene, route));
        }
        return problems.Count == 0 ? list : null;
    }

    static PoseData Pose(PoseRecord pose) => new(V(pose.Position), pose.Yaw);

    static Vector3 V(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);
}
