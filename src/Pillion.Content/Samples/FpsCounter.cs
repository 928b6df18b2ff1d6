using System.Globalization;
using Pillion.Engine;

namespace Pillion.Content.Samples;

/// <summary>Shows the frame rate in a text, smoothed over about a quarter of a second of real time.</summary>
public sealed class FpsCounter : Component
{
    /// <summary>The text the rate is written to.</summary>
    public UIText? Label;

    /// <summary>Rates at or above this show as the top one ("9999 fps").</summary>
    const int TopShown = 9999;

    [NonSerialized] float smoothed;
    [NonSerialized] float untilRefresh;
    // each rate's text is made once: the counter sits in the scenes the frame's bytes are measured
    // in, so a fresh string four times a second would be most of what their frames allocate
    [NonSerialized] readonly Dictionary<int, string> texts = new();

    /// <summary>The smoothed frames per second.</summary>
    public float Fps => smoothed;

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        float fps = 1f / dt;
        smoothed = smoothed <= 0f ? fps : smoothed + (fps - smoothed) * MathF.Min(1f, dt * 4f);
        untilRefresh -= dt;
        if (untilRefresh > 0f || Label == null) return;
        untilRefresh = 0.25f;
        Label.Text = TextOf((int)Math.Clamp(MathF.Round(smoothed, MidpointRounding.AwayFromZero), 0f, TopShown));
    }

    string TextOf(int rate)
    {
        if (!texts.TryGetValue(rate, out var text))
            texts[rate] = text = string.Create(CultureInfo.InvariantCulture, $"{rate} fps");
        return text;
    }
}
