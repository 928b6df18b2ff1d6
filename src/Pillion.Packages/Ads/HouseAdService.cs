using System.Collections;
using System.Globalization;
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.Vehicles;

namespace Pillion.Packages.Ads;

/// <summary>One of our own ads: a bike from the garage, with a line about it.</summary>
public sealed record HouseAd(string Title, string Line, Color Accent);

/// <summary>
/// The desktop ad service: our own ads for the garage's bikes, drawn by the engine's UI over
/// everything. An interstitial is a full-screen card whose close button works at once; a
/// rewarded video is a card with a progress bar that reports true when it has run its length of
/// real time and false when closed early; a banner is a thin strip at the top. Ads run in real
/// time and change nothing of the game's clock. They live in a layer of their own that outlives
/// scene loads, so an ad asked for just before a load (back to the main menu) shows after it.
/// </summary>
public sealed class HouseAdService : IAdService
{
    readonly IReadOnlyList<HouseAd> ads;
    int next;
    // weakly held: a card or banner of an unloaded scene must not keep that scene alive
    readonly WeakReference<HouseAdCard?> card = new(null);
    readonly WeakReference<GameObject?> banner = new(null);

    /// <param name="ads">The ads to rotate through; the garage's bikes when null.</param>
    /// <param name="rewardedSeconds">Real seconds a rewarded video runs.</param>
    public HouseAdService(IReadOnlyList<HouseAd>? ads = null, float rewardedSeconds = 5f)
    {
        this.ads = ads is { Count: > 0 } ? ads : GarageAds();
        RewardedSeconds = rewardedSeconds > 0 ? rewardedSeconds : 5f;
    }

    /// <summary>Real seconds a rewarded video runs before it counts as watched.</summary>
    public float RewardedSeconds { get; }

    public bool IsInitialized { get; private set; }

    public bool IsShowing => ShowingCard != null;

    /// <summary>The card on screen, if any.</summary>
    public HouseAdCard? ShowingCard => card.TryGetTarget(out var c) && c is { IsFinished: false, IsDestroyed: false } ? c : null;

    /// <summary>The banner strip, while it lives.</summary>
    public GameObject? Banner => banner.TryGetTarget(out var b) && b is { IsDestroyed: false } ? b : null;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Debug("House ads ready.");
    }

    public void ShowInterstitial()
    {
        if (!IsInitialized || IsShowing || !AdSettings.InterstitialsEnabled) return;
        var world = World.Current;
        if (world == null) return;
        card.SetTarget(HouseAdCard.Create(world, NextAd(), rewarded: false, seconds: 0, onFinished: null));
    }

    public void ShowRewardedVideo(Action<bool> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        var world = World.Current;
        if (!IsInitialized || IsShowing || world == null)
        {
            Log.Debug("No rewarded video is ready.");
            onFinished(false);
            return;
        }
        card.SetTarget(HouseAdCard.Create(world, NextAd(), rewarded: true, seconds: RewardedSeconds, onFinished));
    }

    public void ShowBanner(BannerPosition position, BannerSize size)
    {
        var world = World.Current;
        if (!IsInitialized || world == null || Banner != null) return;
        banner.SetTarget(HouseAdCard.CreateBanner(world, NextAd(), position, size));
    }

    HouseAd NextAd() => ads[next++ % ads.Count];

    /// <summary>An ad for each bike the player can buy.</summary>
    public static IReadOnlyList<HouseAd> GarageAds()
    {
        var accents = new[]
        {
            new Color(0.96f, 0.62f, 0.16f), new Color(0.3f, 0.72f, 0.95f), new Color(0.92f, 0.3f, 0.3f), new Color(0.45f, 0.85f, 0.45f),
            new Color(0.8f, 0.5f, 0.95f), new Color(0.98f, 0.82f, 0.2f), new Color(0.35f, 0.9f, 0.85f),
        };
        var list = new List<HouseAd>();
        for (int n = 2; n <= BikeStats.VehicleCount; n++)
        {
            var bike = BikeStats.For(n);
            string name = CultureInfo.InvariantCulture.TextInfo.ToTitleCase(bike.Name);
            string line = string.Create(CultureInfo.InvariantCulture, $"{bike.Price} coins in the garage.\nTop speed {bike.TopSpeedKmh:0} km/h.");
            list.Add(new HouseAd(name, line, accents[(n - 2) % accents.Length]));
        }
        return list;
    }
}

/// <summary>
/// A house ad on screen. Esc or B closes it (a rewarded one then reports false); the close button
/// takes the focus and gives it back to whatever held it when the card goes.
/// </summary>
public sealed class HouseAdCard : Component
{
    public bool Rewarded;
    public float Seconds;
    public UIButton? CloseButton;
    public UIImage? ProgressFill;
    public UIText? Countdown;

    [NonSerialized] Action<bool>? onFinished;
    // weakly held: the card outlives scene loads and must not keep the scene behind it alive
    [NonSerialized] readonly WeakReference<UIButton?> focusBefore = new(null);
    [NonSerialized] bool finished;
    [NonSerialized] float startedAt;

    /// <summary>Whether the card has reported and gone.</summary>
    public bool IsFinished => finished;

    /// <summary>Closes the card as the player would; a rewarded video closed early reports false.</summary>
    public void Close() => Finish(false);

    protected override void Start()
    {
        startedAt = Time.RealTime;
        if (Rewarded) StartRoutine(RunToTheEnd());
    }

    IEnumerator RunToTheEnd()
    {
        yield return new WaitForRealSeconds(Seconds);
        Finish(true);
    }

    protected override void Update()
    {
        if (!Rewarded || finished) return;
        float shown = Math.Clamp((Time.RealTime - startedAt) / Seconds, 0f, 1f);
        if (ProgressFill != null) ProgressFill.FillAmount = shown;
        if (Countdown != null)
        {
            int left = (int)MathF.Ceiling(Math.Max(0f, Seconds - (Time.RealTime - startedAt)));
            Countdown.Text = left > 0 ? string.Create(CultureInfo.InvariantCulture, $"Reward in {left} s") : "Reward earned!";
        }
    }

    protected override void LateUpdate()
    {
        if (finished) return;
        var ui = GameObject.World!.UI;
        if (CloseButton != null && ui.Focused != CloseButton)
        {
            // a screen behind us took the focus: it gets it back when the ad closes
            if (ui.Focused != null) focusBefore.SetTarget(ui.Focused);
            ui.Focus(CloseButton);
        }
        if (Input.BackPressed) Close();
    }

    protected override void OnDestroy()
    {
        // the card went away unfinished (the world closed): a rewarded video was not watched
        if (finished) return;
        finished = true;
        Report(false);
    }

    void Finish(bool watched)
    {
        if (finished) return;
        finished = true;
        var world = GameObject.World;
        if (world != null && world.UI.Focused == CloseButton)
            world.UI.Focus(focusBefore.TryGetTarget(out var before) && before is { IsActiveAndEnabled: true } ? before : null);
        focusBefore.SetTarget(null);
        GameObject.Destroy(GameObject);
        GameObject.SetActive(false);
        Report(Rewarded && watched);
    }

    void Report(bool watched)
    {
        var callback = onFinished;
        onFinished = null;
        if (callback == null) return;
        try { callback(watched); }
        catch (Exception ex) { Log.Error($"Rewarded video callback failed: {ex}"); }
    }

    internal static HouseAdCard Create(World world, HouseAd ad, bool rewarded, float seconds, Action<bool>? onFinished)
    {
        var root = new GameObject(rewarded ? "HouseAd_Rewarded" : "HouseAd_Interstitial", world);
        world.Scenes.KeepAcrossLoads(root);
        root.AddComponent<Canvas>().SortOrder = 1000;
        var card = root.AddComponent<HouseAdCard>();
        card.Rewarded = rewarded;
        card.Seconds = seconds;
        card.onFinished = onFinished;
        card.focusBefore.SetTarget(world.UI.Focused);

        UIBuilder.Image(UIBuilder.Stretch(root, "Dim"), new Color(0, 0, 0, 0.72f));
        var panel = UIBuilder.Rect(root, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 460));
        var bg = UIBuilder.Image(panel, AdUi.Panel, 22);
        bg.OutlineWidth = 3; bg.OutlineColor = ad.Accent;

        UIBuilder.Text(panel, "Tag", Vector2.Zero, new Vector2(32, 24), new Vector2(420, 26),
            rewarded ? "REWARDED VIDEO · from the Pillion garage" : "AD · from the Pillion garage", 18, AdUi.Muted, TextAlign.Left);
        var art = UIBuilder.Rect(panel, "Art", Vector2.Zero, new Vector2(36, 86), new Vector2(300, 200));
        UIBuilder.Image(art, ad.Accent.WithAlpha(0.14f), 18, false);
        AdUi.BikeArt(art, ad.Accent);
        UIBuilder.Text(panel, "Title", Vector2.Zero, new Vector2(370, 96), new Vector2(380, 60), ad.Title, 46, ad.Accent, TextAlign.Left, bold: true);
        var line = UIBuilder.Text(panel, "Line", Vector2.Zero, new Vector2(370, 166), new Vector2(380, 110), ad.Line, 25, Color.White, TextAlign.Left);
        line.VerticalAlign = TextVerticalAlign.Top;

        var closeSize = rewarded ? new Vector2(250, 50) : new Vector2(150, 50);
        card.CloseButton = UIBuilder.Button(panel, "Close", new Vector2(1, 0), new Vector2(-24, 18), closeSize,
            rewarded ? "Skip (no reward)" : "Close  ×", new Color(0.26f, 0.3f, 0.38f), Color.White, card.Close);

        if (rewarded)
        {
            var bar = UIBuilder.Rect(panel, "Progress", new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(700, 24));
            UIBuilder.Image(bar, new Color(0.2f, 0.23f, 0.3f), 12, false);
            var fill = UIBuilder.Image(UIBuilder.Stretch(bar, "Fill"), ad.Accent, 12, false);
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            card.ProgressFill = fill;
            card.Countdown = UIBuilder.Text(panel, "Countdown", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(700, 34),
                string.Create(CultureInfo.InvariantCulture, $"Reward in {MathF.Ceiling(seconds):0} s"), 22, AdUi.Muted);
        }
        else
        {
            UIBuilder.Text(panel, "Hint", new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(700, 34), "Esc or B closes the ad", 20, AdUi.Muted);
        }
        world.UI.Focus(card.CloseButton);
        return card;
    }

    internal static GameObject CreateBanner(World world, HouseAd ad, BannerPosition position, BannerSize size)
    {
        // the banner belongs to the screen that asked for it (the main menu): it goes with its scene,
        // so it never covers the riding HUD; full-screen cards outlive loads
        var root = new GameObject("HouseAd_Banner", world);
        root.AddComponent<Canvas>().SortOrder = 900;
        bool top = position == BannerPosition.Top;
        var strip = UIBuilder.Node(root, "Strip");
        var rect = strip.AddComponent<UIRect>();
        float width = size == BannerSize.SmartBanner ? 0 : 728;
        rect.AnchorMin = new Vector2(size == BannerSize.SmartBanner ? 0 : 0.5f, top ? 0 : 1);
        rect.AnchorMax = new Vector2(size == BannerSize.SmartBanner ? 1 : 0.5f, top ? 0 : 1);
        rect.Pivot = new Vector2(0.5f, top ? 0 : 1);
        rect.SizeDelta = new Vector2(width, 40);
        var bg = UIBuilder.Image(strip, new Color(0.06f, 0.07f, 0.1f, 0.92f), 0, false);
        bg.OutlineWidth = 1; bg.OutlineColor = ad.Accent.WithAlpha(0.8f);
        var text = UIBuilder.Node(strip, "Text");
        text.AddComponent<UIRect>().Stretch();
        var t = text.AddComponent<UIText>();
        t.Text = $"AD · {ad.Title}: {ad.Line.Replace('\n', ' ')}";
        t.FontSize = 19; t.Color = Color.White; t.Wrap = false;
        return root;
    }
}
