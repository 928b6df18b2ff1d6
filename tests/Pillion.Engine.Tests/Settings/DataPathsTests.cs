/*
 * Checks which folder DataPaths.Resolve picks from an override, the environment, the home folder
 * and the platform, and that the folder exists afterwards. The table test passes all four in, so
 * one machine can check the rules of every platform listed. The last test calls the overload that
 * takes the override alone.
 */
namespace Pillion.Engine.Tests.Settings;

public sealed class DataPathsTests
{
    // "~" stands for the fake home folder and "@" for another folder outside it; null means the variable is unset.
    [Theory]
    [InlineData("@/mine", "@/xdg", null, DataPlatform.Linux, "@/mine")]
    [InlineData(null, "@/xdg", null, DataPlatform.Linux, "@/xdg/pillion")]
    [InlineData(null, null, null, DataPlatform.Linux, "~/.local/share/pillion")]
    [InlineData("", "", null, DataPlatform.Linux, "~/.local/share/pillion")]
    [InlineData(null, "relative/xdg", null, DataPlatform.Linux, "~/.local/share/pillion")]
    [InlineData(null, "@/xdg", "@/roaming", DataPlatform.Windows, "@/roaming/Pillion")]
    [InlineData(null, null, null, DataPlatform.Windows, "~/AppData/Roaming/Pillion")]
    [InlineData(null, "@/xdg", null, DataPlatform.MacOS, "~/Library/Application Support/Pillion")]
    [InlineData("@/mine", null, "@/roaming", DataPlatform.Windows, "@/mine")]
    public void ResolvesAndCreatesTheDataFolder(
        string? overrideDir, string? xdgDataHome, string? appData, DataPlatform platform, string expected)
    {
        using var folder = new TempFolder();
        string home = folder.File("home");
        string other = folder.File("elsewhere");
        // GetFullPath also turns the table's forward slashes into the running system's separators,
        // so expected and resolved paths compare as plain strings.
        string Expand(string p) => Path.GetFullPath(p.Replace("~", home).Replace("@", other));
        // A relative XDG_DATA_HOME goes in unexpanded: Expand would make it absolute, and the row
        // expecting the fallback under the home folder would no longer test it.
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdgDataHome is null ? null : xdgDataHome.StartsWith('@') ? Expand(xdgDataHome) : xdgDataHome,
            ["APPDATA"] = appData is null ? null : Expand(appData),
        };

        string resolved = DataPaths.Resolve(
            overrideDir is null or "" ? overrideDir : Expand(overrideDir),
            name => env.GetValueOrDefault(name),
            home,
            platform);

        Assert.Equal(Expand(expected), resolved);
        Assert.True(Directory.Exists(resolved));
    }

    [Fact]
    public void OverrideWinsOnThisMachine()
    {
        using var folder = new TempFolder();
        string wanted = folder.File(Path.Combine("nested", "data"));

        Assert.Equal(wanted, DataPaths.Resolve(wanted));
        Assert.True(Directory.Exists(wanted));
    }
}
