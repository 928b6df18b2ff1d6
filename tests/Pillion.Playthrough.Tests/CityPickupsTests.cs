/*
 * Checks the coins and rings of the city's jobs from two sides: in the running game and in the
 * lint that reads the scene data. The game tests load a job, set the player's body down where it
 * is needed and run the host, so that simulated time passes before the interface is read. Objects
 * are found by static searches, so a test keeps its one host alive in a using until it ends. The
 * lint test runs no game: it adds one piece to a small town's text and compares the problems
 * reported.
 */
using System.Numerics;
using Pillion.Content;
using Pillion.Content.Data;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>Job 4's coins and job 6's rings lie along their way and fill their bars; the job is still won at the drop-off.</summary>
public class CityPickupsTests
{
    /// <summary>
    /// Texts are found by child order: child 0 holds the total, such as "/12", and child 1 the
    /// number taken. Reordering a bar's children breaks these checks.
    /// </summary>
    static string Label(GameObject bar, int child) => bar.Transform.GetChild(child).GameObject.GetComponent<UIText>()!.Text;

    [Theory]
    [InlineData(4, false, 12)]
    [InlineData(6, true, 8)]
    public void Taking_All_Of_A_Jobs_Coins_Or_Rings_Fills_Its_Bar_But_Only_The_Drop_Off_Wins_The_Job(int level, bool rings, int total)
    {
        using var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        var levels = GameObject.FindObjectOfType<LevelController>()!;
        ui.HideObjectiveDialog();
        var bar = rings ? ui.RingsBar_collected! : ui.CoinBar_collected!;
        Assert.True(bar.ActiveInHierarchy);
        Assert.Equal("/" + total, Label(bar, 0));
        // ToList takes the positions now, before the ride, so the loop below does not depend on
        // what becomes of a piece once it is taken.
        var pieces = rings
            ? GameObject.FindObjectsOfType<RingsCollected>().Select(r => r.Transform.Position).ToList()
            : GameObject.FindObjectsOfType<CoinCollected>().Select(c => c.Transform.Position).ToList();
        Assert.Equal(total, pieces.Count); // only this job's show
        int coinsBefore = SettingsKeys.MyCoins.Get(SettingsKeys.InGameDefaultCoins);

        // the customer on board, then through every one of them
        levels.userReachedCustomer();
        host.RunFor(3.0);
        var bike = VehicleManagerController.PlayerVehicle!.GetComponent<Rigidbody>()!;
        foreach (var at in pieces)
        {
            // Only x and z come from the piece; the height is the bike's own, as a ring may hang
            // well above the street. Clearing the velocity keeps one stop's motion from carrying
            // the bike off the next.
            bike.Position = at with { Y = 0.6f };
            bike.Velocity = Vector3.Zero;
            host.RunFor(0.3);
        }
        Assert.Equal(total, rings ? ui.RingsCollected : ui.coinsCollected);
        Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), Label(bar, 1));
        host.RunFor(5.0); // past the 3 s a course's last coin or ring takes to complete it
        Assert.False(ui.LevelDecided, "the last one does not end the taxi job");
        Assert.False(ui.levelCompleteDialog!.ActiveSelf);

        // parked at the drop-off, the job is won with its 100 coins
        bike.Position = levels.levelDropingPoints!.Transform.GetChild(0).Position + Vector3.UnitY * 0.6f;
        bike.Velocity = Vector3.Zero;
        Assert.True(host.RunUntil(() => ui.levelCompleteDialog.ActiveSelf, 8.0), "the drop-off wins the job");
        // The difference must be exactly 100, so taking the 12 coins or 8 rings may not itself
        // change the stored sum.
        Assert.Equal(coinsBefore + 100, SettingsKeys.MyCoins.Get(SettingsKeys.InGameDefaultCoins));
    }

    [Theory]
    [InlineData("""{ "kind": "coin", "level": 1, "at": [[0, 1, 0], [0, 1, 20]] }""", "")]
    [InlineData("""{ "kind": "coin", "level": 1, "at": [[0, 1, 0], [25, 1, 0]] }""", "town.scene.json: objects[7].at[1]: (25, 0) is off the streets (17 m from the nearest one).")]
    [InlineData("""{ "kind": "ring", "level": 1, "position": [-30, 3, 35] }""", "town.scene.json: objects[7].position: (-30, 35) is inside a building.")]
    [InlineData("""{ "kind": "ring", "level": 3, "position": [0, 3, 10] }""", "town.scene.json: objects[7].level: a ring of level 3, but town.json has 1 levels.")]
    public void The_Lint_Keeps_A_Jobs_Coins_And_Rings_On_Its_Streets(string piece, string expected)
    {
        // The last ']' closes the town's objects array, so the piece becomes its last entry. Seven
        // objects stand before it, hence objects[7] in the expected messages.
        int end = CityTests.Town.LastIndexOf(']');
        string town = CityTests.Town[..end] + ", " + piece + " " + CityTests.Town[end..];
        var job = """
            { "levels": [ { "name": "Level_1", "start": { "position": [0, 0.7, -50] },
              "pickUps": [ { "position": [0, 0, 0], "numSec": 100 } ], "dropOffs": [ { "position": [60, 0, 65] } ] } ] }
            """;
        var problems = CityLint.Check(SceneFile.Parse(town, "town.scene.json"), LevelFile.Parse(job, "town.json"), "town.json");
        // Single also fails on a second problem, so a bad piece must give its one message and no
        // other.
        if (expected.Length == 0) Assert.Empty(problems);
        else Assert.Equal(expected, Assert.Single(problems));
    }

    [Fact]
    public void Job_4s_Coins_Show_Their_Faces_To_A_Rider_Coming_Along_Their_Street()
    {
        using var host = Play.Load(CityScene.Name, 0, 4);
        host.RunFor(0.5);
        var coins = GameObject.FindObjectsOfType<CoinCollected>();
        Assert.Equal(12, coins.Length);
        foreach (var coin in coins)
        {
            // the rows at z = -252.5 and -52.5 are ridden along x, the one at x = 52.5 along z
            var p = coin.Transform.Position;
            // A row is told by x alone, within 0.1 m, so a coin of an x row standing at x = 52.5
            // would be judged by the wrong axis. Abs accepts a coin facing either way along the
            // street; 0.99 allows about 8 degrees of turn.
            var along = MathF.Abs(p.X - 52.5f) < 0.1f ? Vector3.UnitZ : Vector3.UnitX;
            Assert.True(MathF.Abs(Vector3.Dot(coin.Transform.Forward, along)) > 0.99f, $"the coin at {p} faces {coin.Transform.Forward}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Other_Jobs_Show_No_Coins_Rings_Or_Bars(int level)
    {
        using var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        Assert.Empty(GameObject.FindObjectsOfType<CoinCollected>());
        Assert.Empty(GameObject.FindObjectsOfType<RingsCollected>());
        Assert.False(ui.CoinBar_collected!.ActiveInHierarchy || ui.RingsBar_collected!.ActiveInHierarchy);
    }
}
