/*
 * Exercises DisplayProbe against a fake display server, passed in as open, close and sleep
 * delegates, so neither a display nor real waiting is needed. The fake counts clients and
 * refusals, and the tests add up the requested sleeps to see how long the probe would have waited.
 */
namespace Pillion.Engine.Raylib.Tests;

public class DisplayProbeTests
{
    /// <summary>
    /// An X server as Xvfb behaves without -noreset: when its last client leaves it resets and
    /// refuses the next few connections.
    /// </summary>
    sealed class ResettingServer(int refusalsPerReset)
    {
        /// <summary>
        /// Starts at 1 because a zero handle means a refused connection.
        /// </summary>
        int next = 1;
        public bool Running = true;
        public int Clients;
        public int RefusalsLeft;

        public IntPtr Open()
        {
            if (!Running) return IntPtr.Zero;
            if (RefusalsLeft > 0) { RefusalsLeft--; return IntPtr.Zero; }
            Clients++;
            return new IntPtr(next++);
        }

        public void Close(IntPtr connection)
        {
            Assert.NotEqual(IntPtr.Zero, connection);
            // Only the last client's leaving starts a reset; with two clients, closing one leaves
            // the server accepting.
            if (--Clients == 0) RefusalsLeft = refusalsPerReset;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void The_Window_Connects_Right_After_The_Checks_Without_The_Server_Resetting(int refusalsPerReset)
    {
        var server = new ResettingServer(refusalsPerReset);
        int slept = 0;
        var probe = new DisplayProbe(server.Open, server.Close, ms => slept += ms);

        Assert.True(probe.Check());   // start-up's check
        Assert.True(probe.Check());   // the host's check, just before the window
        var window = server.Open();   // the window library's own connection
        // Released only after the window has connected: the count goes from 2 to 1 and never
        // reaches 0, which would set off the refusals.
        probe.Release();

        Assert.NotEqual(IntPtr.Zero, window);
        Assert.Equal(1, server.Clients);
        Assert.Equal(0, server.RefusalsLeft);
        Assert.Equal(0, slept);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 20)]
    [InlineData(4, 80)]
    public void A_Server_Still_Resetting_After_Another_Programs_Last_Window_Is_Waited_For(int refusals, int expectedWaitMs)
    {
        var server = new ResettingServer(refusalsPerReset: 3) { RefusalsLeft = refusals };
        int slept = 0;
        var probe = new DisplayProbe(server.Open, server.Close, ms => slept += ms);

        // Each refused open costs one 20 ms sleep, so 4 refusals give 80 ms and the fifth open
        // succeeds.
        Assert.True(probe.Check());
        Assert.Equal(expectedWaitMs, slept);
        Assert.NotEqual(IntPtr.Zero, probe.Held);
    }

    [Fact]
    public void A_Display_That_Is_Not_There_Is_Reported_After_The_Patience_Without_Real_Waiting()
    {
        var server = new ResettingServer(refusalsPerReset: 3) { Running = false };
        int slept = 0, tries = 0;
        var probe = new DisplayProbe(() => { tries++; return server.Open(); }, server.Close, ms => slept += ms, patienceMs: 200);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(probe.Check());
        Assert.Equal(200, slept);
        // 200 ms of patience in 20 ms steps makes 10 sleeps, with a try before each and one after
        // the last.
        Assert.Equal(11, tries);
        Assert.True(clock.ElapsedMilliseconds < 150, "the waits go through the given sleep, not the real clock");
        probe.Release();   // nothing held: nothing to close
        Assert.Equal(0, server.Clients);
    }
}
