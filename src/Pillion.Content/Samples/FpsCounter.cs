using System.Globalization;
using Pillion.Engine;

namespace Pillion.Content.Samples;

/// <summary>Shows the frame rate in a text, smoothed over about a quarter of a second of real time.</summary>
public sealed class FpsCounter : Component
{
    /// <summary>The text the rate is written to.</summary>
    public UIText? Label;

    [NonSerialized] float smoothed;
    [NonSerialized] float untilRefresh;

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
        Label.Text = string.Create(CultureInfo.InvariantCulture, $"{smoothed:0} fps");
    }
}
