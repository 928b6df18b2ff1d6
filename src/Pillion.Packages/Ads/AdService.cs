using Pillion.Engine;

namespace Pillion.Packages.Ads;

/// <summary>Where a banner sits on the screen.</summary>
public enum BannerPosition { Top, Bottom }

/// <summary>How big a banner is: a fixed strip, or one as wide as the screen.</summary>
public enum BannerSize { Banner, SmartBanner }

/// <summary>
/// An advertising service: initialise once, then interstitials (nothing comes back), rewarded
/// videos (a completion callback says whether the player watched to the end) and banners.
/// Every call is made on the main thread and the callbacks come back on it.
/// </summary>
public interface IAdService
{
    /// <summary>Whether <see cref="Initialize"/> has run; requests before it show nothing.</summary>
    bool IsInitialized { get; }

    /// <summary>Whether a full-screen ad is up now (screens behind it leave their keys alone).</summary>
    bool IsShowing { get; }

    /// <summary>Gets the service ready; asking again does nothing.</summary>
    void Initialize();

    /// <summary>Shows a full-screen ad if one is ready; the caller goes on at once.</summary>
    void ShowInterstitial();

    /// <summary>
    /// Shows a rewarded video; <paramref name="onFinished"/> is called once, with true when it was
    /// watched to the end and false otherwise (closed early, none ready, another ad up).
    /// </summary>
    void ShowRewardedVideo(Action<bool> onFinished);

    /// <summary>Shows a banner; it stays until the service removes it.</summary>
    void ShowBanner(BannerPosition position, BannerSize size);
}

/// <summary>The advertising service the game calls; the desktop house ads unless the app installs another.</summary>
public static class AdService
{
    /// <summary>The service installed on the calling thread's world (its own house ads until another is set).</summary>
    public static IAdService Current
    {
        get => World.RequireCurrent().Services.GetOrAdd<IAdService>(static () => new HouseAdService());
        set => World.RequireCurrent().Services.Set(value);
    }
}

/// <summary>The player's ad preference, kept in the settings store.</summary>
public static class AdSettings
{
    /// <summary>Settings key: 0 turns interstitials off (rewarded videos, which the player asks for, still play).</summary>
    public static readonly IntSetting InterstitialsKey = new("AdsInterstitials", 1, "0 turns interstitial ads off");

    /// <summary>Whether interstitials may be shown (on unless the key holds 0).</summary>
    public static bool InterstitialsEnabled => World.Current is not { } world || InterstitialsKey.Get(world.Settings) != 0;
}

/// <summary>Keeps every request and lets the caller decide how a rewarded video ends (tests, tools).</summary>
public sealed class RecordingAdService : IAdService
{
    readonly List<Action<bool>> pending = new();

    /// <summary>Requests in order: "Initialize", "Interstitial", "Rewarded", "Banner(Top, SmartBanner)".</summary>
    public List<string> Requests { get; } = new();

    public bool IsInitialized { get; private set; }

    /// <summary>True while a rewarded video waits for <see cref="FinishRewarded"/>.</summary>
    public bool IsShowing => pending.Count > 0;

    public void Initialize() { Requests.Add("Initialize"); IsInitialized = true; }

    public void ShowInterstitial() => Requests.Add("Interstitial");

    public void ShowRewardedVideo(Action<bool> onFinished)
    {
        Requests.Add("Rewarded");
        pending.Add(onFinished);
    }

    public void ShowBanner(BannerPosition position, BannerSize size) => Requests.Add($"Banner({position}, {size})");

    /// <summary>Ends the oldest rewarded video as watched to the end (true) or closed early (false).</summary>
    public void FinishRewarded(bool watched)
    {
        if (pending.Count == 0) throw new InvalidOperationException("No rewarded video is showing.");
        var callback = pending[0];
        pending.RemoveAt(0);
        callback(watched);
    }
}
