using Pillion.Engine;

namespace Pillion.Packages.Minimap;

/// <summary>
/// On an object the minimap may show: the colour its icon takes on the map (a zone's own colour,
/// so the map and the world agree). Without a marker the icon keeps the colour it was built with.
/// </summary>
public sealed class MiniMapMarker : Component
{
    /// <summary>The icon's fill colour (drawn opaque).</summary>
    public Color Color = Color.White;
}
