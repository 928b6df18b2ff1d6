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
        miniMap.PointTarget = ActivePoint(levels.levelDropingPoints) ?? ActivePoint(levels.levelPickingPoints);
    }

    static GameObject? ActivePoint(GameObject? points)
    {
        if (points is not { ActiveInHierarchy: true }) return null;
        // by index: walking the list as an interface would make an enumerator every frame
        var t = points.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveInHierarchy) return t.GetChild(i).GameObject;
        return null;
    }
}
