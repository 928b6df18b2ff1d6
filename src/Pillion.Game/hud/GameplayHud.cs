/*
 * Assembles the riding interface in code: one canvas object carries the controller, each build
 * step hangs its widgets under that object and stores them in the controller's fields, and button
 * clicks go back to the controller's methods. Creation order matters. Later siblings draw over
 * earlier ones, so the danger tint comes first and the loading screen last, and some children are
 * looked up by index, so a label's place among its siblings must not change. The map has to be
 * built before the ride readouts, which take its route component. Many parts start inactive, to be
 * switched on during play.
 */
using System.Numerics;
using Pillion.Engine;
using static Pillion.Engine.UIBuilder;
using Pillion.Packages.Vehicles;
using Pillion.Packages.Minimap;

namespace Pillion.Game;

/// <summary>What the in-game interface is built with.</summary>
public sealed class GameplayHudOptions
{
    /// <summary>The scene's level controller (the objective dialog starts its timer; the map shows its points).</summary>
    public LevelController? Levels { get; init; }
    /// <summary>The level's cutscene root, activated after the objective when the level has one.</summary>
    public GameObject? CutScene { get; init; }
    /// <summary>Whether the minimap gets a map camera drawing into a texture (off for tests that need no drawing).</summary>
    public bool MapCamera { get; init; } = true;
    /// <summary>Pixels of the map texture on each side.</summary>
    public int MapTextureSize { get; init; } = 256;
}

/// <summary>
/// Builds the in-game interface of a gameplay scene at 1280×720 (it scales with the window):
/// coins and bike condition top left, the timer top centre, the pause button top right, the
/// minimap bottom left, the camera button bottom right, and the dialogs centred over a dimmed
/// scene, each with its main button first (it takes the focus when the dialog opens).
/// </summary>
public static class GameplayHud
{
    /// <summary>
    /// Channels run from 0 to 1 and the fourth number is opacity: at 0.86 a panel lets a little of
    /// the scene through, while a dialog card at 0.98 is almost solid so its text stays readable.
    /// These colours are internal, as are Dialog, Title and Hint, so other code in the assembly can
    /// share the look.
    /// </summary>
    internal static readonly Color Panel = new(0.08f, 0.1f, 0.14f, 0.86f);
    internal static readonly Color Card = new(0.09f, 0.11f, 0.16f, 0.98f);
    internal static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    internal static readonly Color Amber = new(1f, 0.74f, 0.2f);
    /// <summary>
    /// Dark lettering for the amber main buttons; the darker Secondary and Offer buttons take
    /// white.
    /// </summary>
    internal static readonly Color Ink = new(0.08f, 0.08f, 0.1f);
    internal static readonly Color Secondary = new(0.27f, 0.31f, 0.4f);
    /// <summary>
    /// Win and Loss mean more than the end of a level: Win also fills the bike's condition bar, and
    /// Loss colours the active danger badge, the hit banner and the other vehicle's dot, so a
    /// change here shows in those places too.
    /// </summary>
    internal static readonly Color Win = new(0.4f, 0.88f, 0.45f);
    internal static readonly Color Loss = new(1f, 0.36f, 0.3f);
    internal static readonly Color Offer = new(0.25f, 0.55f, 0.95f);

    /// <summary>Builds the interface in the scene being built and returns its controller.</summary>
    public static GPUIController Build(GameplayHudOptions? options = null)
    {
        // Without options the interface is still complete, with a map camera and a 256 pixel
        // texture, but it has no level controller and no cutscene.
        options ??= new GameplayHudOptions();
        var root = new GameObject("HUD");
        root.AddComponent<Canvas>().SortOrder = 10;
        var ui = root.AddComponent<GPUIController>();
        root.AddComponent<FocusLossPause>().ui = ui;
        ui.LevelControllerHandler = options.Levels;
        ui.CutSceneObj = options.CutScene;

        // As the root's first child the tint lies under the widgets made after it. It covers the
        // whole screen, so raycast is off to keep it from taking pointer input.
        var overlay = Stretch(root, "DangerOverlay");
        Image(overlay, new Color(0.9f, 0.05f, 0.05f, 0.2f), raycast: false);
        overlay.SetActive(false);
        ui.dangerImageScreen = overlay;

        BuildBars(root, ui);
        BuildMap(root, ui, options);
        BuildRideReadouts(root, ui, options);
        BuildControls(root, ui);
        BuildScreens(root, ui);
        BuildDialogs(root, ui);
        return ui;
    }

    /// <summary>
    /// An anchor of (0, 0) is the top left corner, y grows downwards, and the widget's matching
    /// corner or edge is what gets placed, so offsets are plain gaps. Down the left, the coin bar
    /// covers 18 to 74 and the condition bar starts at 84. Down the centre, the timer covers 16 to
    /// 94, a collected bar 104 to 158, the fuel bar 166 to 198 and the task bar 210 to 254; making
    /// one taller means moving those below it.
    /// </summary>
    static void BuildBars(GameObject root, GPUIController ui)
    {
        // coin total: label first, then the coin
        var coins = Rect(root, "CoinBar", new Vector2(0, 0), new Vector2(20, 18), new Vector2(200, 56));
        Image(coins, Panel, 28);
        Text(coins, "Value", new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(126, 44), "0", 30, Color.White, TextAlign.Left, bold: true);
        var coin = Rect(coins, "Coin", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40));
        // A corner radius of half the 40 pixel side turns the square into a round coin.
        var c = Image(coin, Amber, 20, raycast: false);
        c.OutlineWidth = 4; c.OutlineColor = new Color(0.8f, 0.52f, 0.08f);
        ui.coinBar = coins;

        // bike condition: full when undamaged, a fifth less per hit
        var damage = Rect(root, "DamageBar", new Vector2(0, 0), new Vector2(20, 84), new Vector2(200, 34));
        Image(damage, Panel, 17);
        // The fill sits 6 pixels inside a bar whose corner radius is 17, so its own radius is 17 -
        // 6 = 11 and the two curves run parallel. The fuel bar follows the same rule with 16 - 6 =
        // 10.
        var dFill = Image(Inset(damage, "Fill", 6), Win, 11, raycast: false);
        dFill.FillMethod = FillMethod.Horizontal;
        // Made after the fill so the word is drawn over it; the shadow keeps white letters
        // readable on the bright colour.
        Text(damage, "Caption", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(170, 28), "BIKE", 17, Color.White, TextAlign.Left, bold: true).Shadow = true;
        ui.damageBar = damage;

        var timer = Rect(root, "Timer", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(240, 78));
        Image(timer, Panel, 22);
        var time = Text(timer, "Time", new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(240, 52), "00 : 00", 40, Color.White, bold: true);
        time.Wrap = false;
        Text(timer, "Caption", new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(240, 20), "TIME LEFT", 15, Muted, bold: true);
        timer.SetActive(false);
        ui.timer = timer;
        // Read from the label itself, so the controller's record of the normal colour matches what
        // was built even if the colour above is changed.
        ui.timerColor = time.Color;

        // The three bars share one spot under the timer, so they only read properly when no more
        // than one is active.
        ui.CoinBar_collected = Collected(root, "CoinsCollected", "COINS");
        ui.RingsBar_collected = Collected(root, "RingsCollected", "RINGS");
        ui.StuntBar_collected = Collected(root, "StuntsCollected", "STUNTS");

        var fuel = Rect(root, "FuelBar", new Vector2(0.5f, 0), new Vector2(0, 166), new Vector2(280, 32));
        Image(fuel, Panel, 16);
        var fFill = Image(Inset(fuel, "Fill", 6), Amber, 10, raycast: false);
        fFill.FillMethod = FillMethod.Horizontal;
        Text(fuel, "Caption", new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(200, 28), "FUEL", 17, Color.White, TextAlign.Left, bold: true).Shadow = true;
        fuel.SetActive(false);
        ui.fuelBar = fuel;

        var task = Rect(root, "TaskBar", new Vector2(0.5f, 0), new Vector2(0, 210), new Vector2(320, 44));
        Image(task, Panel, 22);
        Text(task, "Task", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 36), "TASK · deliver the customer", 20, Color.White);
        task.SetActive(false);
        ui.TaskBar_collected = task;

        // The two danger badges have the same place and size and both start hidden; switching from
        // one to the other looks like a single badge lighting up.
        var off = Rect(root, "DangerOff", new Vector2(1, 0), new Vector2(-20, 96), new Vector2(150, 40));
        Image(off, Panel, 20);
        Text(off, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 32), "DANGER", 18, Muted, bold: true);
        off.SetActive(false);
        ui.dangerBar_Deactive = off;
        var on = Rect(root, "DangerOn", new Vector2(1, 0), new Vector2(-20, 96), new Vector2(150, 40));
        Image(on, Loss, 20);
        Text(on, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 32), "DANGER!", 19, Color.White, bold: true);
        on.SetActive(false);
        ui.dangerBar_Active = on;
    }

    /// <summary>A collected-items bar: child 0 "/total", child 1 the count, then the caption.</summary>
    static GameObject Collected(GameObject root, string name, string caption)
    {
        var bar = Rect(root, name, new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(240, 54));
        Image(bar, Panel, 27);
        // The children are not made in reading order, because their indexes count. On screen the
        // count is right-aligned up to 152 and the total starts at 154, so 3 of 5 reads as "3/5"
        // and longer counts grow to the left.
        Text(bar, "Total", new Vector2(0, 0.5f), new Vector2(154, 0), new Vector2(76, 44), "/0", 26, Muted, TextAlign.Left, bold: true);
        Text(bar, "Count", new Vector2(0, 0.5f), new Vector2(92, 0), new Vector2(60, 44), "0", 32, Color.White, TextAlign.Right, bold: true);
        Text(bar, "Caption", new Vector2(0, 0.5f), new Vector2(18, 0), new Vector2(80, 30), caption, 16, Amber, TextAlign.Left, bold: true);
        bar.SetActive(false);
        return bar;
    }

    /// <summary>
    /// With the map camera off, the frame, icons and map components are still made, so the
    /// controller and the readouts get the same objects to work with; only the camera and its
    /// texture are left out, and the display keeps its plain green.
    /// </summary>
    static void BuildMap(GameObject root, GPUIController ui, GameplayHudOptions options)
    {
        var frame = Rect(root, "MapCanvas", new Vector2(0, 1), new Vector2(20, -20), new Vector2(232, 232));
        var bg = Image(frame, Panel, 18);
        bg.OutlineWidth = 2; bg.OutlineColor = new Color(1, 1, 1, 0.35f);
        // Centred in the 232 pixel frame, the 216 pixel display leaves a border of (232 - 216) / 2
        // = 8 pixels on each side.
        var display = Rect(frame, "Map", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(216, 216));
        var image = Image(display, new Color(0.2f, 0.26f, 0.22f), 12, raycast: false);
        // the player's dot first, so the other vehicle and the place to ride to stay in sight over it when the bike gets there
        var player = Icon(display, "PlayerIcon", 22, Color.White, Amber);
        // a nose on the player's dot: the map turns with the bike, so ahead is always up
        Image(Rect(player.GameObject, "Nose", new Vector2(0.5f, 0), new Vector2(0, -9), new Vector2(8, 12)), Amber, 3, raycast: false);
        var other = Icon(display, "OtherIcon", 18, Loss, Color.White);
        var point = Icon(display, "PointIcon", 20, new Color(0.25f, 0.95f, 0.4f), Color.White);

        var map = frame.AddComponent<MiniMap>();
        map.Display = display.GetComponent<UIRect>();
        map.PlayerIcon = player; map.PointIcon = point; map.OtherIcon = other;
        if (options.MapCamera)
        {
            // The camera is a scene object of its own, not a child of the HUD root. It draws into
            // this square texture, and the display shows the result at 216 pixels whatever
            // MapTextureSize is; a larger size buys sharpness, not a larger map.
            var texture = new RenderTexture(options.MapTextureSize, options.MapTextureSize) { Name = "minimap" };
            var camObject = new GameObject("MapCamera");
            var cam = camObject.AddComponent<Camera>();
            cam.TargetTexture = texture;
            cam.Orthographic = true;
            cam.Depth = -10;
            // Clears a single bit and keeps the other layers: were the marker layer 5, only the
            // bit 1 << 5 = 32 would leave the mask.
            cam.CullingMask &= ~(1 << DotManager.MarkerLayer); // the destination marker is there for the rider's eyes, not the map's
            // of what moves the map draws only its route: the traffic, the pedestrians and the bikes would cost it as much as
            // the window's view of them, and the icons show the bikes that matter
            cam.MovingMask = 1 << MiniMapRoute.MapLayer;
            // The same green as the display without a camera, so empty ground looks alike in both
            // cases.
            cam.ClearColor = new Color(0.2f, 0.26f, 0.22f);
            map.MapCamera = cam;
            // White replaces the green fill so that the texture shows in its own colours instead
            // of being tinted.
            image.Color = Color.White;
            image.Texture = texture;
        }
        // This must sit on the frame itself, because BuildRideReadouts looks for it there through
        // the controller's map_canvas.
        var route = frame.AddComponent<MiniMapRoute>();
        route.Map = map;
        // Each frame this aims the point icon at the first active drop-off, or at the first active
        // pick-up when there is no such drop-off. If the options hold no level controller it
        // returns at once and leaves the target alone.
        var points = frame.AddComponent<MiniMapPoints>();
        points.miniMap = map;
        points.levels = options.Levels;
        ui.map_canvas = frame;
        ui.miniMap = map;
    }

    /// <summary>
    /// The speed and the distance to the next place above the minimap, and the feedback on a
    /// counted hit: a red flash over the screen and the hits left under the bike's condition.
    /// </summary>
    static void BuildRideReadouts(GameObject root, GPUIController ui, GameplayHudOptions options)
    {
        // Anchored to the bottom left like the map. The map's top is 20 + 232 = 252 pixels above
        // the screen's bottom edge, so 264 leaves a gap of 12, and the equal width lines the two
        // up.
        var panel = Rect(root, "RidePanel", new Vector2(0, 1), new Vector2(20, -264), new Vector2(232, 64));
        Image(panel, Panel, 18);
        var speed = Text(panel, "Speed", new Vector2(0, 0.5f), new Vector2(10, -8), new Vector2(92, 40), "0", 34, Color.White, bold: true);
        speed.Wrap = false;
        Text(panel, "Unit", new Vector2(0, 0.5f), new Vector2(10, 19), new Vector2(92, 18), "KM/H", 13, Muted, bold: true);
        var rule = Rect(panel, "Rule", new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(2, 44));
        Image(rule, new Color(1, 1, 1, 0.2f), raycast: false);
        var part = Rect(panel, "ToPoint", new Vector2(0, 0.5f), new Vector2(118, 0), new Vector2(108, 64));
        var distance = Text(part, "Distance", new Vector2(0, 0.5f), new Vector2(0, -8), new Vector2(108, 40), "", 26, Color.White, bold: true);
        distance.Wrap = false;
        var caption = Text(part, "Caption", new Vector2(0, 0.5f), new Vector2(0, 19), new Vector2(108, 18), "", 13, Amber, bold: true);
        caption.Wrap = false;
        // Distance and caption share a parent so that one switch hides both. The divider is
        // outside that parent and is therefore handed over separately below.
        part.SetActive(false);
        var readouts = panel.AddComponent<RideReadouts>();
        readouts.levels = options.Levels;
        // Needs BuildMap to have run. If the order were swapped, the null check would let the
        // build finish quietly and the readouts would be left without a route.
        readouts.route = ui.map_canvas?.GetComponent<MiniMapRoute>();
        readouts.speedLabel = speed;
        readouts.distanceLabel = distance;
        readouts.distanceCaption = caption;
        readouts.distancePart = part;
        readouts.rule = rule;
        readouts.map = ui.map_canvas;
        ui.ridePanel = panel;

        // Made after the bars and the map but before the controls and dialogs, so the flash covers
        // the former and stays beneath the latter. With raycast off it does not block pointer
        // input.
        var flash = Stretch(root, "HitFlash");
        var flashImage = Image(flash, new Color(1f, 0.15f, 0.1f), raycast: false);
        // The condition bar ends at 84 + 34 = 118, so 126 puts the banner 8 pixels under it.
        var banner = Rect(root, "HitsLeft", new Vector2(0, 0), new Vector2(20, 126), new Vector2(260, 34));
        var bg = Image(banner, Loss, 17, raycast: false);
        bg.OutlineWidth = 2; bg.OutlineColor = new Color(1, 1, 1, 0.6f);
        var label = Text(banner, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(248, 28), "", 17, Color.White, bold: true);
        label.Wrap = false;
        // Placed on the root and not on the flash or the banner, so hiding either of those does
        // not disable the component that drives them.
        var feedback = root.AddComponent<HitFeedback>();
        feedback.flash = flashImage;
        feedback.banner = banner;
        feedback.bannerLabel = label;
    }

    /// <summary>
    /// Makes a round map marker: a corner radius of half the size gives a circle, with a 3 pixel
    /// ring in a second colour to set it off from the map. It is returned hidden and centred, as
    /// the rectangle that MiniMap works with.
    /// </summary>
    static UIRect Icon(GameObject display, string name, float size, Color fill, Color ring)
    {
        var go = Rect(display, name, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        var image = Image(go, fill, size / 2, raycast: false);
        image.OutlineWidth = 3; image.OutlineColor = ring;
        go.SetActive(false);
        return go.GetComponent<UIRect>()!;
    }

    /// <summary>
    /// The click handler is empty on purpose: a click fires once, while riding needs to know how
    /// long a button is held, so the action goes to the DashboardButton component instead. The
    /// button is kept out of focus navigation, as the arrow keys ride the bike.
    /// </summary>
    static void DashboardControl(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, DashboardAction action)
    {
        var button = Button(parent, name, anchor, position, size, label, Secondary.WithAlpha(0.8f), Color.White, () => { }, 30);
        button.Navigable = false;
        button.GameObject.AddComponent<DashboardButton>().Action = action;
    }

    static void BuildControls(GameObject root, GPUIController ui)
    {
        // One full-screen parent holds the riding controls, so a single switch shows or hides them
        // together. It starts hidden.
        var controls = Stretch(root, "GameControls");
        // Not navigable, so moving the focus by keys or pad cannot land here during a ride; the
        // same goes for the camera button.
        Button(controls, "Pause", new Vector2(1, 0), new Vector2(-20, 18), new Vector2(64, 64), "II", Secondary, Color.White, ui.ShowPauseDialog, 30).Navigable = false;
        Button(controls, "Camera", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(150, 56), "CAMERA", Secondary, Color.White, ui.ChangeCamera).Navigable = false;
        // the keys' reminder sits at the bottom, clear of the timer and the bars under it, on a dark
        // backing of its own so it reads over the brightest facade; it gives way to the driving buttons
        var keys = Rect(controls, "Keys", new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(500, 34));
        Image(keys, Panel, 17, raycast: false);
        Text(keys, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(484, 26), "Arrows ride     Space handbrake     R reset     Esc pause     C camera", 17, Muted).Wrap = false;
        // the on-screen dashboard, held with the mouse: steering bottom left, throttle and brake bottom right
        DashboardControl(controls, "Left", new Vector2(0, 1), new Vector2(272, -20), new Vector2(96, 96), "<", DashboardAction.Left);
        // Left starts 20 pixels past the minimap's right edge at 252, and Right follows at 272 +
        // 96 + 12 = 380. At a width of 1280 Right covers 380 to 476 while the keys' reminder
        // begins at 390, which is why the two must not be shown together.
        DashboardControl(controls, "Right", new Vector2(0, 1), new Vector2(380, -20), new Vector2(96, 96), ">", DashboardAction.Right);
        // The camera button reaches 20 + 56 = 76 pixels above the bottom edge, so 90 keeps the
        // pedals clear of it. Brake stands to the left of the throttle at 20 + 120 + 12 = 152 from
        // the right edge.
        DashboardControl(controls, "Throttle", new Vector2(1, 1), new Vector2(-20, -90), new Vector2(120, 104), "GAS", DashboardAction.Throttle);
        DashboardControl(controls, "Brake", new Vector2(1, 1), new Vector2(-152, -90), new Vector2(120, 104), "BRAKE", DashboardAction.Brake);
        // Beside the pause button: 20 + 64 + 12 = 96 pixels from the right edge.
        DashboardControl(controls, "Reset", new Vector2(1, 0), new Vector2(-96, 18), new Vector2(64, 64), "R", DashboardAction.Reset);
        controls.AddComponent<RidingPreferences>().keysHint = keys;
        controls.SetActive(false);
        ui.gameControls = controls;
    }

    static void BuildScreens(GameObject root, GPUIController ui)
    {
        // Both screens take the same place, so they are meant to be shown one at a time.
        ui.timeOverScreen = Banner(root, "TimeOverScreen", "TIME OVER", "The customer could not wait any longer.", Loss);
        ui.fuelEndedScreen = Banner(root, "FuelEndedScreen", "OUT OF FUEL", "The tank is empty.", Amber);
    }

    static GameObject Banner(GameObject root, string name, string title, string line, Color color)
    {
        var screen = Rect(root, name, new Vector2(0.5f, 0.5f), new Vector2(0, -110), new Vector2(640, 140));
        var bg = Image(screen, Card, 26, raycast: false);
        bg.OutlineWidth = 4; bg.OutlineColor = color;
        Text(screen, "Title", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(620, 70), title, 62, color, bold: true).Wrap = false;
        Text(screen, "Line", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(620, 36), line, 24, Color.White);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Each dialog is filled in the same order: message, title, buttons, hint. The message comes
    /// first to be child 0 of the card, even though the title stands above it, and the first button
    /// made is the one that gets the focus, so reordering these calls changes behaviour as well as
    /// looks.
    /// </summary>
    static void BuildDialogs(GameObject root, GPUIController ui)
    {
        // objective: the label must be the first child of the dialog's second child
        var (objective, card) = Dialog(root, "ObjectiveDialog", Amber, new Vector2(660, 360));
        Message(card, "", 26, 64);
        Title(card, "YOUR JOB", Amber);
        // Placed from the card's bottom edge: its top lies at 360 - 62 - 60 = 238, clear of the
        // message box, which ends at 92 + 2 × 64 = 220.
        Button(card, "Start", new Vector2(0.5f, 1), new Vector2(0, -62), new Vector2(260, 60), "START", Amber, Ink, ui.HideObjectiveDialog, 26);
        Hint(card, "Enter or A to start");
        ui.objectiveDialog = objective;

        var (complete, cCard) = Dialog(root, "LevelCompleteDialog", Win, new Vector2(720, 440));
        ui.levelCompleteMessage = Message(cCard, "+100 coins. Nicely ridden!", 26, 50);
        Title(cCard, "LEVEL COMPLETE", Win);
        // Buttons 200 wide with centres 220 apart leave gaps of 20 and take up 640 of the card's
        // 720 pixels.
        Button(cCard, "Next", new Vector2(0.5f, 0), new Vector2(-220, 186), new Vector2(200, 60), "NEXT LEVEL", Amber, Ink, ui.NextLevel);
        Button(cCard, "Restart", new Vector2(0.5f, 0), new Vector2(0, 186), new Vector2(200, 60), "RESTART", Secondary, Color.White, ui.RestartLevel);
        Button(cCard, "MainMenu", new Vector2(0.5f, 0), new Vector2(220, 186), new Vector2(200, 60), "MAIN MENU", Secondary, Color.White, ui.GotoMainMenu);
        // Made after the regular buttons so that the offer does not take the first focus. The
        // controller receives its GameObject and can hide the offer without touching the rest of
        // the dialog.
        ui.doubleRewardOffer = Button(cCard, "DoubleCoins", new Vector2(0.5f, 0), new Vector2(0, 272), new Vector2(440, 56), "▶  Watch a video: +100 more coins", Offer, Color.White, ui.WatchVideoForDoubleReward, 21).GameObject;
        Hint(cCard, "Esc or B: main menu");
        ui.levelCompleteDialog = complete;

        var (fail, fCard) = Dialog(root, "LevelFailDialog", Loss, new Vector2(720, 440));
        ui.levelFailMessage = Message(fCard, "", 26, 50);
        Title(fCard, "LEVEL FAILED", Loss);
        Button(fCard, "Restart", new Vector2(0.5f, 0), new Vector2(-115, 186), new Vector2(210, 60), "RESTART", Amber, Ink, ui.RestartLevel);
        Button(fCard, "MainMenu", new Vector2(0.5f, 0), new Vector2(115, 186), new Vector2(210, 60), "MAIN MENU", Secondary, Color.White, ui.GotoMainMenu);
        // The time and fuel offers lie exactly on top of each other and neither is hidden here, so
        // whoever opens the dialog has to leave at most one of them active.
        ui.timeVideoOffer = Button(fCard, "MoreTime", new Vector2(0.5f, 0), new Vector2(0, 272), new Vector2(440, 56), "▶  Watch a video: +15 s on the clock", Offer, Color.White, ui.WatchVideoForTime, 21).GameObject;
        ui.fuelVideoOffer = Button(fCard, "MoreFuel", new Vector2(0.5f, 0), new Vector2(0, 272), new Vector2(440, 56), "▶  Watch a video: refill the tank", Offer, Color.White, ui.WatchVideoForFuel, 21).GameObject;
        Hint(fCard, "Esc or B: main menu");
        ui.levelFailDialog = fail;

        // the pause shows the job's text again: as wide and tall a box as the job's own dialog gives it
        var (pause, pCard) = Dialog(root, "PauseDialog", Amber, new Vector2(660, 530));
        Message(pCard, "The city waits for you.", 26, 64);
        Title(pCard, "PAUSED", Amber);
        // The message box ends at 92 + 2 × 64 = 220, 16 pixels above this button. The buttons then
        // follow in steps of 70, which is 58 of height and a gap of 12.
        Button(pCard, "Resume", new Vector2(0.5f, 0), new Vector2(0, 236), new Vector2(300, 58), "RESUME", Amber, Ink, ui.ResumeGame);
        Button(pCard, "Restart", new Vector2(0.5f, 0), new Vector2(0, 306), new Vector2(300, 58), "RESTART", Secondary, Color.White, ui.RestartLevel);
        Button(pCard, "MainMenu", new Vector2(0.5f, 0), new Vector2(0, 376), new Vector2(300, 58), "MAIN MENU", Secondary, Color.White, ui.GotoMainMenu);
        Hint(pCard, "Esc or B to resume");
        ui.pauseDialog = pause;

        var (rate, rCard) = Dialog(root, "RateUsDialog", Amber, new Vector2(680, 380));
        Message(rCard, "A rating on the store helps us a lot.\nThe store page is one click away in the main menu.", 24, 76);
        Title(rCard, "ENJOYING PILLION?", Amber);
        Button(rCard, "WillDo", new Vector2(0.5f, 0), new Vector2(-210, 222), new Vector2(190, 58), "WILL DO", Amber, Ink, ui.RateUsClicked);
        Button(rCard, "Later", new Vector2(0.5f, 0), new Vector2(0, 222), new Vector2(190, 58), "LATER", Secondary, Color.White, ui.RemindMeLaterClicked);
        Button(rCard, "Never", new Vector2(0.5f, 0), new Vector2(210, 222), new Vector2(190, 58), "NEVER ASK", Secondary, Color.White, ui.RateNeverClicked);
        Hint(rCard, "Esc or B: later");
        ui.rateUsDialog = rate;

        // Made last so that it covers the whole interface, dialogs included. Its background gives
        // no opacity and leaves raycast at the default, so it hides the scene and takes the
        // pointer input.
        var loading = Stretch(root, "LoadingScreen");
        Image(loading, new Color(0.05f, 0.06f, 0.09f));
        Text(loading, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 70), "LOADING", 52, Amber, bold: true);
        Text(loading, "Line", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(600, 36), "Getting the city ready…", 24, Muted);
        loading.SetActive(false);
        ui.loadingScreenDialog = loading;
    }

    /// <summary>A dialog: child 0 dims the scene, child 1 is the card the caller fills (its child 0 is the message).</summary>
    internal static (GameObject dialog, GameObject card) Dialog(GameObject root, string name, Color accent, Vector2 size)
    {
        // Returns two objects with separate uses: the dialog is what gets shown and hidden, the
        // card is what the caller fills. The dim layer must stay ahead of the card, both to be
        // drawn behind it and to keep the card at index 1. It also takes the clicks that would
        // otherwise reach the controls underneath.
        var dialog = Stretch(root, name);
        Image(Stretch(dialog, "Dim"), new Color(0, 0, 0, 0.6f));
        var card = Rect(dialog, "Card", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var bg = Image(card, Card, 22);
        bg.OutlineWidth = 3; bg.OutlineColor = accent;
        dialog.SetActive(false);
        return (dialog, card);
    }

    /// <summary>
    /// Adds the body text and returns it so that the controller can change the wording later. The
    /// height argument is half the box: 64 gives 128 pixels, from 92 to 220. The width is the
    /// card's less 30 on each side, 600 for a card of 660, which relies on the card having a fixed
    /// size as Dialog gives it. Top alignment keeps short texts close to the title.
    /// </summary>
    static UIText Message(GameObject card, string text, float size, float height)
    {
        var m = Text(card, "Message", new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(card.GetComponent<UIRect>()!.SizeDelta.X - 60, height * 2), text, size, Color.White);
        m.VerticalAlign = TextVerticalAlign.Top;
        return m;
    }

    /// <summary>
    /// Covers 26 to 78 from the card's top, just above the message at 92. Wrapping is off, so a
    /// long title runs past its box instead of dropping a second line onto the message.
    /// </summary>
    internal static void Title(GameObject card, string text, Color color) =>
        Text(card, "Title", new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(card.GetComponent<UIRect>()!.SizeDelta.X - 40, 52), text, 40, color, bold: true).Wrap = false;

    /// <summary>
    /// Only draws the text at the card's bottom edge and binds no key, so the wording has to be
    /// kept in step with what the keys do.
    /// </summary>
    internal static void Hint(GameObject card, string text) =>
        Text(card, "Hint", new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(card.GetComponent<UIRect>()!.SizeDelta.X - 40, 26), text, 18, Muted);
}
