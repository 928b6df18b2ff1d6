using Pillion.Engine;

namespace Pillion.Game;

/// <summary>Mission events of a gameplay scene: level set, customer and destination reached, time up.</summary>
public sealed class LevelDelegates : Component
{
    public delegate void SetLevel();
    public delegate void LevelSet(GameObject levelGO);
    public delegate void UserReachedCustomer();
    public delegate void CustomerPicked();
    public delegate void UserReachedDestination();
    public delegate void TimeUp(string str);

    /// <summary>The cached hub (see <see cref="Instance"/>).</summary>
    public static LevelDelegates? instance { get => HubLookup.Cached<LevelDelegates>(); set => HubLookup.Cache(value); }

    /// <summary>The scene's hub, found among active objects and cached; null when the scene has none.</summary>
    public static LevelDelegates? Instance => HubLookup.Find<LevelDelegates>();

    public SetLevel? SetTheLevel;
    public LevelSet? LevelHasSet;
    public UserReachedCustomer? ReachedCustomer;
    public CustomerPicked? CustomerInTaxi;
    public UserReachedDestination? ReachedDestination;
    public TimeUp? TimerOver;
}
