using System.Globalization;
using Pillion.Engine;
using Pillion.Packages.Minimap;
using Pillion.Packages.Vehicles;

namespace Pillion.Game;

/// <summary>
/// What the rider is heading for: the drop-off once it shows, else the pick-up; in a cop job,
/// and in a criminal job once its bike is off (the arrow hides, the rider follows it), the
/// other vehicle while it is in play.
/// </summary>
public static class RideTarget
{
    /// <summary>The object to ride to, or null; <paramref name="caption"/> says what it is.</summary>
    public static GameObject? Of(LevelController? levels, VehicleManagerController? vehicles, out string caption)
    {
        caption = "";
        if (levels == null) return null;
        if (vehicles is { levelModel: { isCop: true } or { isCriminal: true }, otherVehicleGO: { ActiveInHierarchy: true } other } && !levels.customerReached && !levels.timeOver)
        {
            caption = "TO THE CHASE";
            return other;
        }
        if (ActivePoint(levels.levelDropingPoints) is { } drop) { caption = "TO DROP-OFF"; return drop; }
        if (ActivePoint(levels.levelPickingPoints) is { } pick) { caption = "TO PICK-UP"; return pick; }
        return null;
    }

    /// <summary>The shown point of a points container, or null while the container is hidden.</summary>
    public static GameObject? ActivePoint(GameObject? points)
    {
        if (points is not { ActiveInHierarchy: true }) return null;
        // by index: walking the list as an interface would make an enumerator every frame
        var t = points.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject.ActiveInHierarchy) return t.GetChild(i).GameObject;
        return null;
    }
}

/// <summary>
/// The riding readouts beside the minimap: the bike's speed in km/h and the metres to what the
/// rider is heading for, along the route the map shows (as the crow flies without one). It also
/// tells the map's route where to lead. The labels change only when the figure they show does.
/// </summary>
public sealed class RideReadouts : Component
{
    public LevelController? levels;
    public MiniMapRoute? route;
    public UIText? speedLabel;
    public UIText? distanceLabel;
    public UIText? distanceCaption;
    /// <summary>The distance half of the panel, hidden while there is nothing to ride to.</summary>
    public GameObject? distancePart;
    /// <summary>The line between the two halves.</summary>
    public GameObject? rule;
    /// <summary>The minimap the panel sits on; with the map hidden (a stunt course) it drops to the map's place.</summary>
    public GameObject? map;
    /// <summary>Width of the panel with both halves, and of the speed half alone.</summary>
    public float fullWidth = 232f, speedWidth = 112f;
    /// <summary>Height of the panel's bottom above the screen's bottom edge, over the map and without it.</summary>
    public float overMap = -264f, withoutMap = -20f;

    [NonSerialized] int layout = -1;

    /// <summary>The speed shown, in whole km/h.</summary>
    public int ShownKmh { get; private set; } = -1;
    /// <summary>The distance shown, in metres (rounded as the label rounds it), or -1 when hidden.</summary>
    public int ShownMetres { get; private set; } = -1;

    // every figure's text made once, up front, so a bike speeding up makes no new string
    static readonly string[] kmh = Enumerable.Range(0, 400).Select(v => v.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] metres = Enumerable.Range(0, 100).Select(i => Metres(i * 10)).ToArray();
    static readonly string[] kilometres = Enumerable.Range(0, 100).Select(k => Kilometres(k * 100)).ToArray();

    protected override void Update()
    {
        var bike = VehicleManagerController.PlayerVehicle;
        var controller = bike?.GetComponent<VehicleController>();
        int speed = controller == null ? 0 : (int)MathF.Round(controller.SpeedKmh);
        if (speed != ShownKmh && speedLabel != null) speedLabel.Text = SpeedText(speed);
        ShownKmh = speed;

        var target = RideTarget.Of(levels, VehicleManagerController.vmc, out var caption);
        if (route != null) route.Target = target;
        Layout(target != null && bike != null, map == null || map.ActiveInHierarchy);
        if (target == null || bike == null)
        {
            if (distancePart != null && distancePart.ActiveSelf) distancePart.SetActive(false);
            ShownMetres = -1;
            return;
        }
        float m = route is { MetresLeft: { } left } && route.MeasuredTo == target
            ? left
            : System.Numerics.Vector3.Distance(bike.Transform.Position, target.Transform.Position);
        int shown = Rounded(m);
        if (shown != ShownMetres && distanceLabel != null) distanceLabel.Text = DistanceText(shown);
        ShownMetres = shown;
        if (distanceCaption != null && !ReferenceEquals(distanceCaption.Text, caption)) distanceCaption.Text = caption;
        if (distancePart != null && !distancePart.ActiveSelf) distancePart.SetActive(true);
    }

    /// <summary>Both halves or the speed alone; over the map or in its place. Changes the layout only when it changes.</summary>
    void Layout(bool distance, bool overTheMap)
    {
        int wanted = (distance ? 1 : 0) | (overTheMap ? 2 : 0);
        if (wanted == layout) return;
        layout = wanted;
        if (GetComponent<UIRect>() is { } rect)
        {
            rect.SizeDelta = rect.SizeDelta with { X = distance ? fullWidth : speedWidth };
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = overTheMap ? overMap : withoutMap };
        }
        rule?.SetActive(distance);
    }

    /// <summary>Metres as the label shows them: to 10 m below a kilometre, to 100 m above.</summary>
    public static int Rounded(float metres) => metres < 995f ? (int)MathF.Round(metres / 10f) * 10 : (int)MathF.Round(metres / 100f) * 100;

    static string SpeedText(int speed) =>
        speed >= 0 && speed < kmh.Length ? kmh[speed] : speed.ToString(CultureInfo.InvariantCulture);

    /// <summary>The distance label: "350 m", or "1.2 km" from a kilometre on.</summary>
    public static string DistanceText(int rounded)
    {
        if (rounded < 1000)
        {
            int i = rounded / 10;
            return i >= 0 && i < metres.Length ? metres[i] : Metres(rounded);
        }
        int k = rounded / 100;
        return k < kilometres.Length ? kilometres[k] : Kilometres(rounded);
    }

    static string Metres(int m) => m.ToString(CultureInfo.InvariantCulture) + " m";
    static string Kilometres(int m) => (m / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
}

/// <summary>
/// Feedback on a hit the game counts (the vehicle manager's hit rule): a short red flash over the
/// screen and, under the bike's condition, how many hits are left (in a cop job, how many more
/// catch the other car). A bump the hit rule does not count shows nothing. Both fade on game time.
/// </summary>
public sealed class HitFeedback : Component
{
    public UIImage? flash;
    public GameObject? banner;
    public UIText? bannerLabel;
    /// <summary>Game seconds the flash takes to fade.</summary>
    public float flashSeconds = 0.35f;
    /// <summary>Game seconds the hits left stay shown.</summary>
    public float bannerSeconds = 2.5f;
    /// <summary>Opacity of the flash at its start.</summary>
    public float flashAlpha = 0.45f;

    /// <summary>Flashes shown in this scene.</summary>
    public int Flashes { get; private set; }
    /// <summary>Hits left after the last counted hit (catches left in a cop job), or -1 before the first.</summary>
    public int HitsLeft { get; private set; } = -1;

    [NonSerialized] bool pending;
    [NonSerialized] float shownAt = float.NegativeInfinity;
    [NonSerialized] Color flashColor;

    protected override void Start()
    {
        if (VehicleDelegates.Instance is { } hub) hub.CarHit += Hit;
        if (flash != null) { flashColor = flash.Color; flash.GameObject.SetActive(false); }
        banner?.SetActive(false);
    }

    /// <summary>A counted hit; shown in this frame's update, once the vehicle manager has counted it too.</summary>
    public void Hit() => pending = true;

    protected override void Update()
    {
        if (pending)
        {
            pending = false;
            Show();
        }
        float since = Time.GameTime - shownAt;
        if (flash != null)
        {
            bool on = since < flashSeconds;
            if (on) flash.Color = flashColor.WithAlpha(flashAlpha * (1f - since / flashSeconds));
            if (flash.GameObject.ActiveSelf != on) flash.GameObject.SetActive(on);
        }
        if (banner != null && banner.ActiveSelf && since >= bannerSeconds) banner.SetActive(false);
    }

    void Show()
    {
        Flashes++;
        shownAt = Time.GameTime;
        var manager = VehicleManagerController.vmc;
        bool cop = manager?.levelModel is { isCop: true };
        int hits = manager?.carHitCount ?? 0;
        int limit = cop ? VehicleManagerController.CopCatchHits : SettingsKeys.TaxiStrength(manager?.currentTaxi ?? 1).Get();
        HitsLeft = Math.Max(0, limit - hits);
        if (bannerLabel != null) bannerLabel.Text = BannerText(HitsLeft, cop);
        banner?.SetActive(true);
    }

    /// <summary>What the banner says after a hit with <paramref name="left"/> to go.</summary>
    public static string BannerText(int left, bool cop)
    {
        string n = left.ToString(CultureInfo.InvariantCulture);
        if (cop) return left == 0 ? "CAUGHT!" : left == 1 ? "HIT!  1 MORE CATCHES IT" : $"HIT!  {n} MORE TO CATCH IT";
        return left == 0 ? "BIKE WRECKED" : left == 1 ? "HIT!  LAST HIT LEFT" : $"HIT!  {n} HITS LEFT";
    }
}
