using Pillion.Engine;

namespace Pillion.Game;

/// <summary>What kind of job a level is; sits on each level object. Set by the level data, never changed in play.</summary>
public sealed class LevelModel : Component
{
    /// <summary>The level opens with a cutscene after the objective dialog.</summary>
    public bool hasCutScene;
    /// <summary>A passenger rides along after the pick-up.</summary>
    public bool isCustomer;
    /// <summary>Criminal job: the other vehicle (list entry 5) comes after the pick-up; "time_over" wins.</summary>
    public bool isCriminal;
    /// <summary>Parking level: completing any parking zone also reports the destination reached.</summary>
    public bool parkingLevel;
    /// <summary>Spy job: the other vehicle (list entry 6) comes after the pick-up; "time_over" wins.</summary>
    public bool isSpy;
    /// <summary>Cop job: the other vehicle (list entry 6) comes after the pick-up; hits count towards catching.</summary>
    public bool isCop;
    /// <summary>Drop-offs that complete the level.</summary>
    public int numOfCustomer = 1;
    /// <summary>Objective shown when loading completes.</summary>
    public string levelText = "";
}

/// <summary>Time limit of the job that starts at a pick-up point; its presence makes a parking zone a pick-up point.</summary>
public sealed class PointModel : Component
{
    /// <summary>Seconds the job may take.</summary>
    public float numSec = 1f;
}
