using Pillion.Content;
using Pillion.Engine;
using Pillion.Game;
using Pillion.Packages.Minimap;

namespace Pillion.Playthrough.Tests;

/// <summary>The pause's dim lies over the whole riding view, the minimap with its icons included.</summary>
public class CityPauseDimTests
{
    [Theory]
    [InlineData(4)]
    [InlineData(3)] // a chase: the other vehicle's icon on the map too
    public void Every_Part_Of_The_Riding_Hud_Is_Drawn_Under_The_Pauses_Dim(int level)
    {
        using var host = Play.Load(CityScene.Name, 0, level);
        host.RunFor(1.0);
        var ui = GameObject.FindObjectOfType<GPUIController>()!;
        ui.HideObjectiveDialog();
        host.RunFor(0.5);
        host.Input.Press(Key.Escape);
        host.Frame();
        host.Input.Release(Key.Escape);
        host.RunFrames(3);
        Assert.True(ui.pauseDialog!.ActiveSelf, "Esc pauses the job");

        var items = host.World.UI.Layout();
        var dim = ui.pauseDialog.Transform.Find("Dim")!.GameObject;
        int dimAt = items.ToList().FindIndex(i => i.Image?.GameObject == dim);
        Assert.True(dimAt >= 0, "the pause's dim is drawn");
        var map = GameObject.FindObjectOfType<MiniMap>()!;
        Assert.True(map.GameObject.ActiveInHierarchy && map.PlayerIcon!.GameObject.ActiveInHierarchy, "the map shows behind the pause");
        var over = items.Select((item, at) => (item, at))
            .Where(x => x.at > dimAt && (x.item.Image?.GameObject ?? x.item.Text?.GameObject) is { } go
                && go.Transform.IsChildOf(ui.Transform) && !go.Transform.IsChildOf(ui.pauseDialog.Transform)) // the HUD's own parts (an ad is a layer of its own)
            .Select(x => (x.item.Image?.GameObject ?? x.item.Text!.GameObject).Name)
            .ToList();
        Assert.True(over.Count == 0, $"drawn over the pause's dim: {string.Join(", ", over)}");
    }
}
