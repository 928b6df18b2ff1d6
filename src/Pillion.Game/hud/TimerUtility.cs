using System.Globalization;
using Pillion.Engine;

namespace Pillion.Game;

/// <summary>Turns the timer's seconds into its "MM : SS" text.</summary>
public static class TimerUtility
{
    /// <summary>
    /// The timer text for <paramref name="numSec"/> seconds, one frame ahead: the current frame's
    /// scaled time step is taken off first (02 : 05 for 125.5 s, 09 : 59 for 600 s at 60 frames a second).
    /// </summary>
    public static string SecToMin(float numSec) => SecToMin(numSec, World.Current?.Clock.DeltaTime ?? 0f);

    /// <summary>The timer text for <paramref name="numSec"/> seconds with a frame step of <paramref name="frameStep"/>.</summary>
    public static string SecToMin(float numSec, float frameStep)
    {
        float d = numSec - frameStep;
        int m = (int)(d / 60f);   // truncated towards zero
        int s = (int)(d % 60f);   // remainder keeps the sign of d
        var c = CultureInfo.InvariantCulture;
        return (m <= 9 ? "0" : "") + m.ToString(c) + (s > 9 ? " : " : " : 0") + s.ToString(c);
    }
}
