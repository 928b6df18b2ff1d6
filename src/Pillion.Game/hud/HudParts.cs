using Pillion.Engine;
using Pillion.Packages.Minimap;

namespace Pillion.Game;

/// <summary>Points the minimap's point icon at the pick-up or drop-off the rider is heading for.</summary>
public sealed class MiniMapPoints : Component
{
    public MiniMap? miniMap;
    public LevelController? levels;

    protected override void Update()
    {
        if (miniMap == null || levels == null) return;
        miniMap.PointTarget = RideTarget.ActivePoint(levels.levelDropingPoints) ?? RideTarget.ActivePoint(levels.levelPickingPoints);
    }
}
