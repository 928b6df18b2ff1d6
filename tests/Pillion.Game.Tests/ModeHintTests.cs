using Pillion.Engine;
using Pillion.Game;

namespace Pillion.Game.Tests;

/// <summary>The stunt card's hint tells how it opens: it goes with the lock, 1 s of real time after the screen shows.</summary>
public class ModeHintTests
{
    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void TheHint_LeavesWithTheLock(int unlocked, bool hintStays)
    {
        using var f = new MenuFixture(s => { s.SetInt("IsfirsttimeReward", 1); s.SetInt("IsFirstTimeUser", 1); s.SetInt("LevelUnlocked", unlocked); }).Load();
        f.World.Clock.SetBaseTimeScale(0.25f);
        f.Screens.MainMenu.PlayButtonClicked();
        var hint = MenuFixture.ButtonOn(f.Screens.Modes.GameObject, "Hint").GameObject;
        f.Host.RunFor(0.9);
        Assert.True(hint.ActiveSelf);
        f.Host.RunFor(0.2);
        Assert.Equal(hintStays, hint.ActiveSelf);
        Assert.Equal(hintStays, f.Screens.Modes.locked!.ActiveSelf);
    }
}
