/*
 * Puts a real file at or above the requested folder and expects DataPaths.Resolve to fail, with
 * every environment variable reported unset and a fake home.
 */
namespace Pillion.Engine.Tests.Settings;

/// <summary>A data folder asked for where a file stands: one line naming the file, and nothing made.</summary>
public sealed class DataFolderOnAFileTests
{
    [Theory]
    [InlineData("notes.txt", "notes.txt/saves", "notes.txt")]
    [InlineData("notes.txt", "notes.txt/saves/deeper", "notes.txt")]
    [InlineData("notes.txt", "notes.txt", "notes.txt")]
    public void TheMessage_NamesTheFileInTheWay(string file, string asked, string inTheWay)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(file), "a file, not a folder");
        // ThrowsAny also accepts subclasses of IOException. For notes.txt/saves/deeper the message
        // must name notes.txt, two levels above the path asked for.
        var ex = Assert.ThrowsAny<IOException>(() => DataPaths.Resolve(folder.File(asked), _ => null, folder.File("home"), DataPlatform.Linux));
        Assert.Contains($"'{folder.File(inTheWay)}' is a file, not a folder", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
        Assert.Equal("a file, not a folder", File.ReadAllText(folder.File(file)));
    }
}
