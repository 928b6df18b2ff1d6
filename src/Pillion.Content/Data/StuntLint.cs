using System.Globalization;
using System.Numerics;
using Pillion.Engine;

namespace Pillion.Content.Data;

/// <summary>
/// The stunt courses' rules across the scene file and the level file: every stunt level names its
/// goal, its course holds what the goal needs (coins, rings or one finish line, and a finish line only for that goal) and at least one
/// fall zone, and every piece of a course belongs to a level there is. Each course has one riding
/// line, and each checkpoint stands on the ridden surface (a deck, ramp, banked turn or half-pipe,
/// not in the air), outside its course's fall zones, near the line and in riding order.
/// </summary>
public static class StuntLint
{
    /// <summary>How many of each piece a level's course holds.</summary>
    public readonly record struct Pieces(int Coins, int Rings, int FinishLines, int FallZones);

    /// <summary>The pieces of every level's course, by level number.</summary>
    public static Dictionary<int, Pieces> Count(SceneData world)
    {
        var counts = new Dictionary<int, Pieces>();
        foreach (var (_, record) in world.Objects)
        {
            (int level, Pieces add) = record switch
            {
                CoinRecord c => (c.Level, new Pieces(c.At.Count, 0, 0, 0)),
                RingRecord r => (r.Level, new Pieces(0, 1, 0, 0)),
                FinishLineRecord f => (f.Level, new Pieces(0, 0, 1, 0)),
                FallZoneRecord z => (z.Level, new Pieces(0, 0, 0, 1)),
                _ => (0, default),
            };
            if (level == 0) continue;
            var p = counts.GetValueOrDefault(level);
            counts[level] = new Pieces(p.Coins + add.Coins, p.Rings + add.Rings, p.FinishLines + add.FinishLines, p.FallZones + add.FallZones);
        }
        return counts;
    }

    /// <summary>Every problem, one line each naming the file (none when the courses are good).</summary>
    public static List<string> Check(SceneData world, IReadOnlyList<LevelData> levels, string levelsFile)
    {
        var problems = new List<string>();
        var counts = Count(world);
        foreach (int level in counts.Keys.Where(n => n > levels.Count).Order())
            problems.Add($"{world.File}: objects: pieces of level {level.ToString(CultureInfo.InvariantCulture)}'s course, but {levelsFile} has {levels.Count.ToString(CultureInfo.InvariantCulture)} levels.");
        for (int i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            string at = $"{levelsFile}: levels[{i.ToString(CultureInfo.InvariantCulture)}]";
            var p = counts.GetValueOrDefault(i + 1);
            if (l.Objective == null) { problems.Add($"{at}.objective: is missing (\"coins\", \"rings\" or \"finish\")."); continue; }
            if (l.Objective == "coins" && p.Coins == 0) problems.Add($"{at}.objective: \"coins\", but {world.File} places no coin for {l.Name}.");
            if (l.Objective == "rings" && p.Rings == 0) problems.Add($"{at}.objective: \"rings\", but {world.File} places no ring for {l.Name}.");
            if (l.Objective == "finish" && p.FinishLines == 0) problems.Add($"{at}.objective: \"finish\", but {world.File} places no finish line for {l.Name}.");
            if (l.Objective != "finish" && p.FinishLines > 0) problems.Add($"{world.File}: objects: {l.Name} is a \"{l.Objective}\" course; its finish line would win it without its goal.");
            if (p.FinishLines > 1) problems.Add($"{world.File}: objects: {l.Name} has {p.FinishLines.ToString(CultureInfo.InvariantCulture)} finish lines; a course has one.");
            if (p.FallZones == 0) problems.Add($"{world.File}: objects: {l.Name}'s course has no fall zone.");
            if (!l.HasCutScene) problems.Add($"{at}.hasCutScene: must be true (a course opens with its intro).");
            int lines = world.Objects.Count(o => o.Record is LineRecord line && line.Level == i + 1);
            if (lines != 1) problems.Add($"{world.File}: objects: {l.Name}'s course has {lines.ToString(CultureInfo.InvariantCulture)} riding lines; a course has one, from its start to its goal.");
        }
        CheckCheckpoints(world, levels, problems);
        return problems;
    }

    /// <summary>How far a checkpoint's foot may be from the top of the piece under it, in metres.</summary>
    public const float SurfaceTolerance = 0.6f;

    /// <summary>How far past half its width a checkpoint may stand from its course's line, in metres.</summary>
    public const float LineTolerance = 2f;

    static void CheckCheckpoints(SceneData world, IReadOnlyList<LevelData> levels, List<string> problems)
    {
        var surfaces = world.Objects.Select(o => o.Record).OfType<IRiddenSurface>().ToList();
        var lastAlong = new Dictionary<int, (float along, int index)>();
        for (int i = 0; i < world.Objects.Count; i++)
        {
            if (world.Objects[i].Record is not CheckpointRecord c || c.Position.Length != 3) continue;
            string at = $"{world.File}: objects[{N(i)}].position";
            var p = StandardKinds.V(c.Position);
            string name = c.Level <= levels.Count ? levels[c.Level - 1].Name : $"level {N(c.Level)}";

            // on a ridden piece: the nearest top straight below or above the gate's foot
            float nearest = float.PositiveInfinity;
            foreach (var s in surfaces)
                if (s.SurfaceUnder(p, out float top) && MathF.Abs(top - p.Y) < MathF.Abs(nearest)) nearest = top - p.Y;
            if (float.IsPositiveInfinity(nearest))
                problems.Add($"{at}: {Point(p)} stands over no deck, ramp, banked turn or half-pipe (in the air).");
            else if (MathF.Abs(nearest) > SurfaceTolerance)
                problems.Add($"{at}: {Point(p)} is {F(MathF.Abs(nearest))} m {(nearest < 0 ? "above" : "below")} the surface under it; a checkpoint stands on the surface.");

            // a restart there must not fall at once: neither the foot nor where the bike stands may be in a fall zone
            for (int j = 0; j < world.Objects.Count; j++)
                if (world.Objects[j].Record is FallZoneRecord z && z.Level == c.Level && z.Min.Length == 3 && z.Max.Length == 3)
                {
                    var box = new Bounds(StandardKinds.V(z.Min), StandardKinds.V(z.Max));
                    if (box.Contains(p) || box.Contains(p + Vector3.UnitY))
                    {
                        problems.Add($"{at}: {Point(p)} is inside the fall zone objects[{N(j)}]; a restart there would fail the level.");
                        break;
                    }
                }

            // near the course's line, and after the checkpoint listed before it
            var line = world.Objects.Select(o => o.Record).OfType<LineRecord>().FirstOrDefault(l => l.Level == c.Level && l.Points.Count > 1 && l.Points.All(q => q.P.Length == 3));
            if (line == null) continue;
            var (along, off) = StuntShapes.Progress(line.Points.Select(q => StandardKinds.V(q.P)).ToList(), p);
            if (off > c.Width / 2 + LineTolerance)
                problems.Add($"{at}: {Point(p)} is {F(off)} m off {name}'s riding line; a checkpoint stands across the way ridden.");
            else if (lastAlong.TryGetValue(c.Level, out var before) && along <= before.along)
                problems.Add($"{at}: {Point(p)} comes before the checkpoint objects[{N(before.index)}] along {name}'s riding line; list a course's checkpoints in riding order.");
            else lastAlong[c.Level] = (along, i);
        }
    }

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);

    static string Point(Vector3 p) => $"({p.X.ToString("0.##", CultureInfo.InvariantCulture)}, {p.Y.ToString("0.##", CultureInfo.InvariantCulture)}, {p.Z.ToString("0.##", CultureInfo.InvariantCulture)})";
}
