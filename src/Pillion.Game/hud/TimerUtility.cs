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
        var (m, s) = Parts(numSec, frameStep);
        var c = CultureInfo.InvariantCulture;
        return (m <= 9 ? "0" : "") + m.ToString(c) + (s > 9 ? " : " : " : 0") + s.ToString(c);
    }

    static (int Minutes, int Seconds) Parts(float numSec, float frameStep)
    {
        float d = numSec - frameStep;
        return ((int)(d / 60f), (int)(d % 60f)); // truncated towards zero; the remainder keeps the sign of d
    }

    /// <summary>The timer's text as <see cref="SecToMin(float)"/> gives it, made again only when the minutes or seconds shown change.</summary>
    public sealed class Text
    {
        (int, int)? shown;
        string text = "";

        /// <summary>The text for <paramref name="numSec"/> seconds (this frame's step taken off).</summary>
        public string For(float numSec)
        {
            float step = World.Current?.Clock.DeltaTime ?? 0f;
            var parts = Parts(numSec, step);
            if (parts != shown) { shown = parts; text = SecToMin(numSec, step); }
            return text;
        }
    }
}
