/*
 * Checks when routines and delayed calls resume, and what ends them. Waiter supplies routines that
 * note the real time at which they finish or count their ticks, and the tests drive them through a
 * HeadlessHost whose clock moves only with its frames. Scaled waits and Invoke follow the time
 * scale, real waits do not. Deactivating the object ends routines but leaves delayed calls
 * pending, and disabling the component ends neither.
 */
using System.Collections;
using Pillion.Engine;

namespace Pillion.Engine.Tests.Core;

public class Waiter : Component
{
    public float? ScaledDoneAt, RealDoneAt;
    public int Ticks;
    public bool InvokedLater;

    /// <summary>
    /// Notes real time although the wait is in game time, so the stretching by the time scale can
    /// be measured.
    /// </summary>
    public IEnumerator Scaled(float s) { yield return new WaitForSeconds(s); ScaledDoneAt = Time.RealTime; }
    public IEnumerator Real(float s) { yield return new WaitForRealSeconds(s); RealDoneAt = Time.RealTime; }
    public IEnumerator Ticker() { while (true) { Ticks++; yield return null; } }
    /// <summary>
    /// Yielding another enumerator holds this one until the inner one has finished, so the two
    /// waits add up.
    /// </summary>
    public IEnumerator Nested() { yield return Scaled(0.1f); yield return Real(0.1f); }
    /// <summary>
    /// Reached only by name, through Invoke("Later", ...).
    /// </summary>
    void Later() => InvokedLater = true;
}

public class RoutineTests : IDisposable
{
    readonly HeadlessHost host = new();
    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1.0, 0.02)]
    [InlineData(0.5, 0.04)]
    [InlineData(0.001, 0.00002)]
    public void Scaled_Waits_Stretch_With_Time_Scale_And_Real_Waits_Do_Not(double scale, double step)
    {
        host.World.Clock.TimeScale = (float)scale;
        host.World.Clock.FixedDeltaTime = (float)step;
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Real(2.5f));
        w.StartRoutine(w.Scaled(0.01f));
        host.RunUntil(() => w.RealDoneAt != null, 10);
        // A wait ends on a frame, so up to one and a half frames (0.025 s) of lateness is allowed.
        Assert.InRange(w.RealDoneAt!.Value, 2.5f, 2.5f + 1.5f / 60f);
        // The smallest scale needs the longer limit: 0.01 / 0.001 is 10 s of real time.
        host.RunUntil(() => w.ScaledDoneAt != null, 20);
        Assert.NotNull(w.ScaledDoneAt);
        // 0.01 s of game time takes 0.01 / scale seconds of real time
        Assert.InRange(w.ScaledDoneAt!.Value, 0.01 / scale - 1.5 / 60, 0.01 / scale + 1.5 / 60);
    }

    [Fact]
    public void Yield_Null_Resumes_Once_Per_Frame_And_Nested_Routines_Run_In_Turn()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Ticker());
        Assert.Equal(1, w.Ticks); // runs at once up to the first yield
        host.RunFrames(3);
        // One tick from StartRoutine itself and one for each of the three frames.
        Assert.Equal(4, w.Ticks);
        w.StartRoutine(w.Nested());
        // Covers both 0.1 s waits one after the other, with 0.05 s to spare for rounding up to
        // whole frames.
        host.RunFor(0.25);
        Assert.NotNull(w.ScaledDoneAt);
        Assert.NotNull(w.RealDoneAt);
        Assert.True(w.RealDoneAt > w.ScaledDoneAt);
    }

    [Fact]
    public void Deactivating_An_Object_Or_Its_Parent_Ends_Its_Routines_But_Not_Delayed_Calls()
    {
        var parent = new GameObject("p");
        var go = new GameObject("w");
        go.Transform.SetParent(parent.Transform);
        var w = go.AddComponent<Waiter>();
        w.StartRoutine(w.Ticker());
        var scaled = w.StartRoutine(w.Scaled(0.5f));
        w.Invoke("Later", 0.3f);
        host.RunFrames(2);
        parent.SetActive(false);
        // Read after the deactivation, so any later tick would show, even one after the object
        // comes back.
        int ticks = w.Ticks;
        // Outlasts both the 0.5 s wait and the 0.3 s delay while the object is inactive.
        host.RunFor(1);
        parent.SetActive(true);
        host.RunFrames(3);
        Assert.Equal(ticks, w.Ticks);
        Assert.True(scaled.IsFinished);
        Assert.Null(w.ScaledDoneAt);
        Assert.True(w.InvokedLater);
    }

    [Fact]
    public void Disabling_A_Component_Keeps_Its_Routines_And_StopAll_Ends_Them()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Ticker());
        w.Enabled = false;
        host.RunFrames(2);
        // One tick at the start and two from frames run while the component was disabled.
        Assert.Equal(3, w.Ticks);
        w.StopAllRoutines();
        host.RunFrames(2);
        Assert.Equal(3, w.Ticks);
    }

    [Fact]
    public void Delayed_Call_Runs_After_Scaled_Delay_And_Unknown_Names_Are_Logged()
    {
        var errors = new List<string>();
        void OnLine(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Line += OnLine;
        try
        {
            host.World.Clock.TimeScale = 0.5f;
            var w = new GameObject("w").AddComponent<Waiter>();
            w.Invoke("Later", 0.5f);
            // An unknown name does not throw here; it ends up as an error in the log.
            w.Invoke("NoSuchMethod", 0.1f);
            Assert.True(w.IsInvoking("Later"));
            // At half speed 0.5 s of game time takes 1 s of real time, so the call is still due at
            // 0.95 s and has run by 1.05 s.
            host.RunFor(0.95);
            Assert.False(w.InvokedLater);
            host.RunFor(0.1);
            Assert.True(w.InvokedLater);
            Assert.Contains(errors, e => e.Contains("NoSuchMethod"));
        }
        finally { Log.Line -= OnLine; }
    }
}
