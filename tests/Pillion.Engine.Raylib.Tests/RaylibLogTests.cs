/*
 * Checks that a raylib line taken while console output is held reaches the log file immediately
 * and the console only on release. Log and Console are process-wide state, so the test saves their
 * settings first and restores them in finally.
 */
using Raylib_cs;

namespace Pillion.Engine.Raylib.Tests;

public class RaylibLogTests
{
    [Fact]
    public void Lines_Raylib_Writes_While_The_Window_Opens_Are_In_The_Log_File_At_Once_And_Off_The_Console()
    {
        var dir = Directory.CreateTempSubdirectory("pillion-raylib-log-");
        var path = Path.Combine(dir.FullName, "pillion.log");
        var console = new StringWriter();
        var oldOut = Console.Out;
        bool oldToConsole = Log.ToConsole;
        try
        {
            Log.OpenFile(path);
            Console.SetOut(console);
            Log.ToConsole = true;

            RaylibLog.Hold();
            RaylibLog.Take(TraceLogLevel.Warning, "GLFW: Failed to initialize GLFW");
            // what a crash inside the window library would leave behind: the file as it is now
            string onDisk;
            // The log still has the file open for writing, so the reader must share write access
            // or the open can fail.
            using (var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
                onDisk = reader.ReadToEnd();
            Assert.Contains("[warning] raylib: GLFW: Failed to initialize GLFW", onDisk);
            Assert.Equal("", console.ToString());

            RaylibLog.Release(toConsole: true);
            Assert.True(Log.ToConsole);
            Assert.Contains("[warning] raylib: GLFW: Failed to initialize GLFW", console.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Log.ToConsole = oldToConsole;
            // Closed before the delete, since Windows refuses to remove a file that is still open.
            Log.CloseFile();
            dir.Delete(true);
        }
    }
}
