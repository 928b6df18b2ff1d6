using Pillion.Engine;
using Pillion.Packages.Ads;

namespace Pillion.Game;

/// <summary>Gets the advertising service ready when its scene starts (asking again does nothing).</summary>
public sealed class AdsStartup : Component
{
    protected override void Start() => AdService.Current.Initialize();
}
