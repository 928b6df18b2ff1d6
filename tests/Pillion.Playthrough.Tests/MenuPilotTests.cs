using System.Numerics;
using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Playthrough.Tests;

/// <summary>
/// Rides each job as the game's own win comes about: once the job runs, the bike is put in the
/// parking zone on show and held still there until its gauge fills (pick-up, then drop-off).
/// </summary>
sealed class ParksInEachZone : Component
{
    protected override void FixedUpdate()
    {
        if (GameObject.FindObjectOfType<GPUIController>() is not { gameControls.ActiveInHierarchy: true }) return;
        var zone = GameObject.FindObjectsOfType<ParkingManagerController>().FirstOrDefault(z => !z.isReached);
        if (zone == null || VehicleManagerController.PlayerVehicle?.GetComponent<Rigidbody>() is not { } body) return;
        body.Position = zone.Transform.Position + new Vector3(0, 0.7f, 0);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}

/// <summary>The menu pilot plays jobs from "MainMenu" through the screens with the player's keys.</summary>
public class MenuPilotTests
{
    static readonly MenuPilot.JobDriver Parks = _ => new GameObject("TestDriver").AddComponent<ParksInEachZone>();

    [Fact]
    public void TwoJobsOnAFreshStore_UnlockLevel3_AndLeave300Coins_ClaimingNothing()
    {
        using var host = new HeadlessHost();
        ContentScenes.RegisterAll(host.World.Scenes);
        var played = new List<string>();
        var jobs = MenuPilot.Play(host, 2, gameplay => { played.Add(gameplay.Name); Parks(gameplay); }).ToList();

        Assert.All(jobs, j => Assert.True(j.Won, j.ToString()));
        Assert.Equal(new[] { 1, 2 }, jobs.Select(j => j.Level));
        Assert.Equal(new[] { CityScene.Name, CityScene.Name }, played);
        Assert.Equal(new[] { 200, 300 }, jobs.Select(j => j.Coins));
        Assert.Matches(@"^job 2: city 2 complete in \d+\.\d s, coins 300$", jobs[1].ToString());
        var store = host.World.Settings;
        Assert.Equal(1, store.GetInt("IsFirstTimeUser"));
        Assert.Equal(3, store.GetInt("LevelUnlocked"));
        Assert.Equal(300, store.GetInt("MyCoins"));
        Assert.Equal(3, store.GetInt("CurrentLevel"));
        // the daily reward window was shown and closed, its reward left
        Assert.Equal(1, store.GetInt("IsfirsttimeReward"));
        Assert.Equal(MainMenuScene.Name, host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void AJobOpenedByThePhoneCall_IsAnswered_AndPlayed()
    {
        using var host = new HeadlessHost();
        ContentScenes.RegisterAll(host.World.Scenes);
        // the city's place taken by the slice whose job opens with the call
        var call = TaxiSliceScene.CallDefinition;
        host.World.Scenes.Register(new SceneDefinition { Name = CityScene.Name, Prepare = call.Prepare, Build = call.Build });
        bool rang = false;
        var job = Assert.Single(MenuPilot.Play(host, 1, gameplay =>
        {
            Parks(gameplay);
            rang = GameObject.FindObjectOfType<StartingCutScene>(includeInactive: true) != null;
        }));
        Assert.True(rang);
        Assert.True(job.Won, job.ToString());
        Assert.Equal(2, host.World.Settings.GetInt("LevelUnlocked"));
    }

    [Fact]
    public void AJobTheDriverCannotWin_EndsTheRun_WithItsReason()
    {
        using var host = new HeadlessHost();
        ContentScenes.RegisterAll(host.World.Scenes);
        // a driver that lets the clock run out
        var jobs = MenuPilot.Play(host, 3, _ => { }).ToList();
        var job = Assert.Single(jobs);
        Assert.False(job.Won);
        Assert.StartsWith("job 1: city 1 not completed: the level failed", job.ToString(), StringComparison.Ordinal);
        Assert.Equal(1, host.World.Settings.GetInt("LevelUnlocked"));
    }
}
