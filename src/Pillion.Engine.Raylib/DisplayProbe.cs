namespace Pillion.Engine.Raylib;

/// <summary>
/// Checks that the X server can be reached and keeps that connection open until the window is
/// open. An X server started without -noreset (Xvfb under xvfb-run, for one) resets itself when its
/// last client leaves and refuses connections for a few milliseconds while it does; a check that
/// connected and disconnected just before the window library connects makes the server reset at
/// exactly that moment, the window library cannot open the display, and Raylib 5.5 then goes on to
/// set up drawing without a GL context and crashes. Holding the check's connection means the server
/// always has a client from the check until the window's own connection is up.
/// </summary>
sealed class DisplayProbe
{
    readonly Func<IntPtr> open;
    readonly Action<IntPtr> close;
    readonly Action<int> sleep;
    readonly int patienceMs;

    /// <summary>The held connection (zero when none is held).</summary>
    public IntPtr Held { get; private set; }

    /// <param name="open">Opens a connection to the display (zero when it cannot).</param>
    /// <param name="close">Closes one.</param>
    /// <param name="sleep">Waits the given milliseconds between tries.</param>
    /// <param name="patienceMs">
    /// How long a refused connection is tried again. This only covers a reset that another program
    /// caused (its last window closed just before this game started); a display that is not there
    /// at all is reported after this time.
    /// </param>
    public DisplayProbe(Func<IntPtr> open, Action<IntPtr> close, Action<int> sleep, int patienceMs = 500)
    {
        this.open = open;
        this.close = close;
        this.sleep = sleep;
        this.patienceMs = patienceMs;
    }

    /// <summary>Whether the display can be reached; the connection stays open until <see cref="Release"/>.</summary>
    public bool Check()
    {
        if (Held != IntPtr.Zero) return true;
        const int stepMs = 20;
        for (int waited = 0; ; waited += stepMs)
        {
            Held = open();
            if (Held != IntPtr.Zero) return true;
            if (waited >= patienceMs) return false;
            sleep(stepMs);
        }
    }

    /// <summary>Closes the held connection (once the window has its own, the server keeps running).</summary>
    public void Release()
    {
        if (Held == IntPtr.Zero) return;
        close(Held);
        Held = IntPtr.Zero;
    }
}
