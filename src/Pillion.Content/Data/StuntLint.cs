using System.Globalization;

namespace Pillion.Content.Data;

/// <summary>
/// The stunt courses' rules across the scene file and the level file: every stunt level names its
/// goal, its course holds what the goal needs (coins, rings or one finish line, and a finish line only for that goal) and at least one
/// fall zone, and every piece of a course belongs to a level there is.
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
        }
        return problems;
    }
}
