using Pillion.Engine;

namespace Pillion.Packages.Minimap;

/// <summary>The city minimap: a corner map that follows one target object.</summary>
public sealed class MiniMap : Component
{
    /// <summary>The object the map centres on and turns with (the player's bike).</summary>
    public GameObject? FollowTarget;

    /// <summary>Makes the map follow <paramref name="target"/>.</summary>
    public void SetTarget(GameObject? target) => FollowTarget = target;
}
