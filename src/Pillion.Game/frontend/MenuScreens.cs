/*
 * Creates one canvas with a full-size object for each menu screen, and connects the screens to
 * their controllers. Build is the way in: it makes the screens and controllers, has one method per
 * screen add the texts and the buttons that call those controllers, then hands over the references
 * between screens, the sounds and the garage, and hides the screens that wait their turn. Smaller
 * helpers lay out repeated pieces such as cards, bars and steppers. The order inside Build
 * matters, because later steps read what earlier ones stored. Nothing here runs per frame; once
 * Build returns, the controllers carry on with what they were given.
 */
using System.Numerics;
using Pillion.Engine;
using Pillion.Packages.DailyRewards;
using static Pillion.Engine.UIBuilder;
using static Pillion.Game.GameplayHud;

namespace Pillion.Game;

/// <summary>What the menu screens are built with: the garage the scene made.</summary>
public sealed class MenuOptions
{
    /// <summary>The garage set, shown with vehicle selection.</summary>
    public GameObject? Garage { get; init; }
    /// <summary>The eight bike models in the garage (index 0 is bike 1).</summary>
    public GameObject?[] Bikes { get; init; } = new GameObject?[VehicleSelectionController.Vehicles];
    /// <summary>The garage camera; its parent is the rig that turns.</summary>
    public Camera? GarageCamera { get; init; }
    /// <summary>The scene a city level plays while "GamePlay" is not in the build.</summary>
    public string? FallbackCityScene { get; init; }
    /// <summary>A Quit button on the main menu (the desktop has one).</summary>
    public bool QuitButton { get; init; } = true;
    /// <summary>The menu's music and button sounds; none leaves the menu silent.</summary>
    public MenuSounds? Sounds { get; init; }
}

/// <summary>The menu's clips: the main menu's loop, the garage's loop, the button click and the bike heard when browsing to bike 2.</summary>
public sealed record MenuSounds(AudioClip? MenuMusic, AudioClip? GarageMusic, AudioClip? Click, AudioClip? Bike);

/// <summary>The screens of the menu scene and how they reach one another.</summary>
public sealed record MenuScreensBuilt(MainMenuController MainMenu, ModeSelected Modes, VehicleSelectionController Vehicles,
    LevelSelectionController Levels, DailyRewardPanel DailyRewards, GameObject Settings, GameObject LoadingScreen);

/// <summary>
/// Builds the menu scene's screens at 1280×720 (they scale with the window), in the look of the
/// in-game interface: the main menu, mode selection, vehicle selection over the garage, level
/// selection with its loading screen, the daily rewards and the settings. Each screen gives the
/// focus to its main button when it shows; Esc or B goes back.
/// </summary>
public static class MenuScreens
{
    static readonly Color Backdrop = new(0.05f, 0.06f, 0.09f);
    static readonly Color Segment = new(0.4f, 0.88f, 0.45f);
    /// <summary>
    /// White at 12 % opacity, so the panel shows through the empty part of a stat bar.
    /// </summary>
    static readonly Color SegmentOff = new(1f, 1f, 1f, 0.12f);

    /// <summary>
    /// Builds and wires everything in one pass and returns the controllers with the settings and
    /// loading objects. The options may leave out the garage, its camera, the bikes and the sounds;
    /// the null values are passed on, and only the garage's own SetActive is guarded here.
    /// </summary>
    public static MenuScreensBuilt Build(MenuOptions options)
    {
        var root = new GameObject("MenuCanvas");
        root.AddComponent<Canvas>();

        // The order of creation is the drawing order: settings, daily reward and loading come
        // after the main menu because they have to cover it.
        var main = Stretch(root, "MainMenu");
        var mode = Stretch(root, "ModeSelection");
        var vehicle = Stretch(root, "VehicleSelection");
        var level = Stretch(root, "LevelSelection");
        var settings = Stretch(root, "Settings");
        var daily = Stretch(root, "DailyReward");
        var loading = Stretch(root, "LoadingScreen");

        // the ad banner is a strip along the top: the screens start below it
        foreach (var screen in new[] { main, mode, vehicle, level }) BelowBanner(screen);

        // The controllers are added before the screens are filled, since the builders pass the
        // controllers' methods as click handlers and store texts and buttons in their fields.
        var menu = main.AddComponent<MainMenuController>();
        var modes = mode.AddComponent<ModeSelected>();
        var vehicles = vehicle.AddComponent<VehicleSelectionController>();
        var levels = level.AddComponent<LevelSelectionController>();

        BuildMainMenu(main, menu, options);
        BuildModes(mode, modes);
        BuildVehicles(vehicle, vehicles);
        BuildLevels(level, levels);
        BuildLoading(loading, levels);
        // Has to run after BuildMainMenu: the panel takes over the coin text that method stored in
        // menu.mmmyCoinsTxt, and would get null if it ran earlier.
        var panel = BuildDaily(daily, menu);
        BuildSettings(settings, menu);

        menu.ModeSelectionCanvas = mode;
        menu.SettingScreen = settings;
        // the card covers the foot of the window: the main menu's keys line would peek out under it
        settings.GetComponent<MenuSettings>()!.menuKeys = main.Transform.Find("Keys")?.GameObject;
        menu.DailyRewardPanel = daily;
        // the arrows never walk off these onto the main menu behind them (its QUIT among them)
        settings.AddComponent<UIFocusTrap>();
        daily.AddComponent<UIFocusTrap>();
        modes.vehicleSelection = vehicle;
        modes.garage = options.Garage;
        modes.mainMenu = main;
        var sounds = new GameObject("Music");
        // Without sounds every clip below is null, but the sources are still created, so the
        // controllers' sound fields are filled either way.
        var clips = options.Sounds;
        var menuMusic = UIBuilder.Node(sounds, "MainMenuSound");
        var menuLoop = Source(menuMusic, clips?.MenuMusic, SoundVolumes.Music, loop: true);
        var selectionMusic = UIBuilder.Node(sounds, "SelectionSound");
        var garageLoop = Source(selectionMusic, clips?.GarageMusic, SoundVolumes.Music, loop: true);
        // Source sets looping sources to play on awake, so the garage loop's object goes off here
        // to keep it from sounding together with the menu loop. Vehicle selection receives both
        // objects, as SelectionSound and MainMenuSound.
        selectionMusic.SetActive(false);
        // the clicks live beside the music, so a button that closes its screen is still heard
        var click = Source(UIBuilder.Node(sounds, "ButtonClick"), clips?.Click, SoundVolumes.Click);
        var bike = Source(UIBuilder.Node(sounds, "TrailBikeSound"), clips?.Bike, SoundVolumes.Horn);
        bike.Group = AudioGroups.Effects;
        // the player's music and effects volumes, as in a ride: the two loops stand in the ride's music places
        var volumes = sounds.AddComponent<SoundController>();
        volumes.gamePlaySound_Normal = menuLoop;
        volumes.gamePlaySound_CriminalChase = garageLoop;
        volumes.buttonClick = click;
        menu.buttonSound = click;
        vehicles.buttonSound = click;
        vehicles.scrollSound = click;
        vehicles.TrailBikeSound = bike;
        levels.buttonSound = click;
        // every button of the settings and the daily reward clicks too (the settings' close button clicks by itself)
        foreach (var b in settings.GetComponentsInChildren<UIButton>(includeInactive: true).Concat(daily.GetComponentsInChildren<UIButton>(includeInactive: true)))
            if (b != settings.GetComponent<MenuSettings>()!.closeButton) b.OnClick.Insert(0, () => MainMenuController.Click(click));
        vehicles.mainMenuCanvas = main;
        vehicles.levelSelectionCanvas = level;
        // City and stunt levels share one screen: BuildLevels puts both rows of cards on it, so
        // both fields point to the same object.
        vehicles.levelSelectionCanvas_stunt = level;
        vehicles.vehicleSelectionCanvas = vehicle;
        vehicles.garage = options.Garage;
        vehicles.SelectionSound = selectionMusic;
        vehicles.MainMenuSound = menuMusic;
        vehicles.garageCamera = options.GarageCamera;
        // SetModel counts bikes from 1 while the array starts at 0, so Bikes[0] becomes bike 1.
        // The double limit lets a shorter array leave the last bikes without a model, and entries
        // past Vehicles are ignored.
        for (int i = 0; i < VehicleSelectionController.Vehicles && i < options.Bikes.Length; i++) vehicles.SetModel(i + 1, options.Bikes[i]);
        levels.vehicleSelectionCanvas = vehicle;
        levels.loadingScreen = loading;
        levels.screen = level;
        levels.fallbackCityScene = options.FallbackCityScene;

        // Hiding comes last, when all the references are set: switching the settings off runs
        // MenuSettings.OnDisable, which turns the main menu's keys line back on through menuKeys.
        // The main menu is not in the list because it is the opening screen, and the daily reward
        // object also stays active.
        foreach (var screen in new[] { mode, vehicle, level, settings, loading }) screen.SetActive(false);
        options.Garage?.SetActive(false);
        return new MenuScreensBuilt(menu, modes, vehicles, levels, panel, settings, loading);
    }

    /// <summary>
    /// Adds a source with the given clip, which may be null. The loop flag also decides the start:
    /// music begins by itself, while a click or the bike waits to be played.
    /// </summary>
    static AudioSource Source(GameObject go, AudioClip? clip, float volume, bool loop = false)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = loop;
        source.PlayOnAwake = loop;
        return source;
    }

    /// <summary>Height of the ad banner's strip along the top, in canvas units.</summary>
    const float BannerHeight = 40f;

    /// <summary>
    /// Shortens a stretched screen by the banner's height and moves its centre down by half of
    /// that, so only the top edge moves. In a 720-high canvas the screen becomes 680 high with its
    /// centre at 380 instead of 360, and runs from 40 to 720. Y grows downward here.
    /// </summary>
    static void BelowBanner(GameObject screen)
    {
        var rect = screen.GetComponent<UIRect>()!;
        rect.SizeDelta = new Vector2(0, -BannerHeight);
        rect.AnchoredPosition = new Vector2(0, BannerHeight / 2);
    }

    /// <summary>
    /// Undoes BelowBanner for the backdrop alone: inside a screen running from 40 to 720 it is 40
    /// taller and 20 higher, so it covers 0 to 720. Use it only on screens that went through
    /// BelowBanner, and call it first, so that what is added later draws on top.
    /// </summary>
    static GameObject Background(GameObject screen)
    {
        // the backdrop also fills the strip behind the banner
        var bg = Stretch(screen, "Background");
        var rect = bg.GetComponent<UIRect>()!;
        rect.SizeDelta = new Vector2(0, BannerHeight);
        rect.AnchoredPosition = new Vector2(0, -BannerHeight / 2);
        Image(bg, Backdrop);
        // a warm band behind the title
        Image(Rect(bg, "Band", new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(4000, 150)), new Color(1f, 0.74f, 0.2f, 0.07f), raycast: false);
        return bg;
    }

    /// <summary>
    /// Returns the number's text rather than the bar, so the caller can hand it to the controller
    /// that shows the balance; "0" stands there until then. A corner radius of half the height, 28
    /// of 56 and 20 of 40, gives the bar round ends and makes the coin a circle.
    /// </summary>
    static UIText CoinBar(GameObject screen)
    {
        var coins = Rect(screen, "CoinBar", new Vector2(0, 0), new Vector2(20, 18), new Vector2(200, 56));
        Image(coins, Panel, 28);
        var value = Text(coins, "Value", new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(126, 44), "0", 30, Color.White, TextAlign.Left, bold: true);
        var c = Image(Rect(coins, "Coin", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(40, 40)), Amber, 20, raycast: false);
        c.OutlineWidth = 4; c.OutlineColor = new Color(0.8f, 0.52f, 0.08f);
        return value;
    }

    /// <summary>
    /// The title takes 30 to 94 below the screen's top and the subtitle starts right at 94.
    /// Wrapping is off because a second title line would run into the subtitle.
    /// </summary>
    static void ScreenTitle(GameObject screen, string title, string line)
    {
        Text(screen, "Title", new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(900, 64), title, 52, Amber, bold: true).Wrap = false;
        Text(screen, "Subtitle", new Vector2(0.5f, 0), new Vector2(0, 94), new Vector2(900, 30), line, 22, Muted);
    }

    /// <summary>
    /// The object's name is part of the wiring: Build looks up "Keys" under the main menu to hide
    /// that line while the settings show. Under another name the lookup gives null and the line
    /// simply stays visible.
    /// </summary>
    static void KeysHint(GameObject screen, string text) =>
        Text(screen, "Keys", new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(1000, 26), text, 17, Muted);

    static void BuildMainMenu(GameObject screen, MainMenuController menu, MenuOptions options)
    {
        Background(screen);
        menu.mmmyCoinsTxt = CoinBar(screen);
        ScreenTitle(screen, "PILLION", "Taxi jobs in the city  ·  stunt courses");
        menu.firstButton = Button(screen, "Play", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(380, 96), "PLAY", Amber, Ink, menu.PlayButtonClicked, 40, 24);
        Button(screen, "Settings", new Vector2(0.5f, 0.5f), new Vector2(-260, 80), new Vector2(240, 64), "SETTINGS", Secondary, Color.White, menu.SettingButtonClicked);
        Button(screen, "DailyReward", new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(240, 64), "DAILY REWARD", Secondary, Color.White, menu.DailyReward);
        Button(screen, "VideoCoins", new Vector2(0.5f, 0.5f), new Vector2(260, 80), new Vector2(240, 64), "▶  +200 COINS", Offer, Color.White, menu.ShowRewardedVideo);
        var links = new (string name, string label, Action click)[]
        {
            ("Rate", "RATE US", menu.RateUsButtonClicked), ("Privacy", "PRIVACY", menu.PolicyButton),
            ("Social", "SOCIAL", menu.FbButton), ("Channel", "CHANNEL", menu.UtubeButton), ("MoreGames", "MORE GAMES", menu.MoreGames),
        };
        // Subtracting 2 centres five links: they stand at -380, -190, 0, 190 and 380, with 14
        // units between buttons 176 wide. Adding or removing a link means changing that 2 as well.
        for (int i = 0; i < links.Length; i++)
            Button(screen, links[i].name, new Vector2(0.5f, 1), new Vector2((i - 2) * 190, -64), new Vector2(176, 50), links[i].label, Panel, Muted, links[i].click, 18);
        if (options.QuitButton)
            Button(screen, "Quit", new Vector2(1, 0), new Vector2(-20, 18), new Vector2(140, 56), "QUIT", Secondary, Color.White, menu.QuitButtonClicked);
        KeysHint(screen, "Arrows or d-pad move  ·  Enter or A chooses  ·  Esc or B goes back");
    }

    static void BuildModes(GameObject screen, ModeSelected modes)
    {
        Background(screen);
        ScreenTitle(screen, "CHOOSE A MODE", "Where do you ride today?");
        // The counts in the two cards' texts are written out by hand, while BuildLevels sizes its
        // rows from SettingsKeys.CityLevels and StuntLevels. Change them together.
        var city = ModeCard(screen, "CityCard", -250, "CITY", "Taxi jobs: pick up the customer,\nride, park at the drop-off.\n10 jobs.", Amber, modes.CityCard);
        var stunt = ModeCard(screen, "StuntCard", 250, "STUNT", "Coins, rings and checkpoints\nto the finish line.\n5 courses.", Offer, modes.StuntCard);
        // Stunt mode starts out locked: the card cannot be pressed and a dark shade lies over it.
        // ModeSelected gets the card and the shade as separate objects, stuntcard and locked, so
        // opening the mode means changing both.
        stunt.Interactable = false;
        // Added after the card's title and text so that it covers them; stretched over the card,
        // it follows the card's size.
        var locked = Stretch(stunt.GameObject, "Locked");
        Image(locked, new Color(0.02f, 0.03f, 0.05f, 0.88f), 22, raycast: false);
        Text(locked, "Label", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(400, 80), "LOCKED\nunlock city level 7", 28, Color.White, bold: true);
        modes.locked = locked;
        modes.stuntcard = stunt.GameObject;
        modes.firstButton = city;
        modes.hint = Button(screen, "Hint", new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(220, 52), "?  HOW TO UNLOCK", Secondary, Color.White, modes.InfoHint, 18).GameObject;
        // Fits between the cards and the hint button. In a screen 680 high the cards end at 470,
        // this line takes 486 to 530 and the button 532 to 584, so there is little room to make
        // any of them taller.
        var info = Rect(screen, "InfoText", new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(720, 44));
        Image(info, Panel, 14, raycast: false);
        Text(info, "Text", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 44), "Stunt mode opens once city level 7 is unlocked.", 20, Color.White);
        info.SetActive(false);
        modes.infoText = info;
        Button(screen, "Back", new Vector2(0, 0), new Vector2(20, 18), new Vector2(140, 56), "BACK", Secondary, Color.White, modes.BackButtonClicked);
        KeysHint(screen, "Arrows or d-pad move  ·  Enter or A chooses  ·  Esc or B: main menu");
    }

    /// <summary>
    /// The whole card is one button. Its own label is empty, and the title and description are
    /// extra texts placed on it, so a press anywhere on the card runs the click handler.
    /// </summary>
    static UIButton ModeCard(GameObject screen, string name, float x, string title, string line, Color accent, Action click)
    {
        // the cards stand a little above the middle, so the hint's line fits under them
        var card = Button(screen, name, new Vector2(0.5f, 0.5f), new Vector2(x, -20), new Vector2(440, 300), "", Card, Color.White, click, 22, 22);
        var bg = card.TargetGraphic!;
        bg.OutlineWidth = 3; bg.OutlineColor = accent;
        // The accent outline is there with or without the focus, so the ring gets a colour of its
        // own to tell the focused card apart.
        card.GameObject.GetComponent<UIFocusRing>()!.RingColor = Color.White;
        Text(card.GameObject, "Title", new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 64), title, 56, accent, bold: true).Wrap = false;
        Text(card.GameObject, "Line", new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(400, 120), line, 22, Color.White);
        return card;
    }

    static void BuildVehicles(GameObject screen, VehicleSelectionController v)
    {
        // no backdrop: the garage shows through
        v.myCoinsTxt = CoinBar(screen);
        // With no backdrop behind it, the title gets a shadow to stand out from the garage.
        Text(screen, "Title", new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(700, 56), "CHOOSE YOUR BIKE", 44, Amber, bold: true).Shadow = true;

        var stats = Rect(screen, "Stats", new Vector2(0, 0.5f), new Vector2(20, 20), new Vector2(360, 300));
        Image(stats, Panel, 20);
        v.strengthTxt = Text(stats, "Strength", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(320, 34), "Strength: 5", 24, Color.White, TextAlign.Left, bold: true);
        // The bars stand 58 apart and each needs 44: the caption, then the segments from 24 to 44
        // below its top. The last one starts at 240 and ends at 284, inside the panel's 300.
        v.acceleration = Bar(stats, "Acceleration", "ACCELERATION", 66);
        v.controls = Bar(stats, "Controls", "CONTROL", 124);
        v.strength = Bar(stats, "StrengthBar", "STRENGTH", 182);
        v.fuel = Bar(stats, "Fuel", "FUEL", 240);

        // the arrows flank the bike, clear of the stats panel
        v.btnLeft = Button(screen, "Left", new Vector2(0.5f, 0.5f), new Vector2(-190, 20), new Vector2(72, 96), "<", Secondary, Color.White, v.LeftButtonClicked, 40).GameObject;
        v.btnRight = Button(screen, "Right", new Vector2(0.5f, 0.5f), new Vector2(310, 20), new Vector2(72, 96), ">", Secondary, Color.White, v.RightButtonClicked, 40).GameObject;

        var price = Rect(screen, "PriceOfBike", new Vector2(0.5f, 1), new Vector2(60, -128), new Vector2(220, 52));
        Image(price, Panel, 26);
        var c = Image(Rect(price, "Coin", new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(36, 36)), Amber, 18, raycast: false);
        c.OutlineWidth = 4; c.OutlineColor = new Color(0.8f, 0.52f, 0.08f);
        v.taxiCoinsTxt = Text(price, "Value", new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(150, 44), "0", 28, Color.White, TextAlign.Left, bold: true);
        v.PriceOfBike = price;
        var lockIcon = Rect(screen, "IconLock", new Vector2(0.5f, 0.5f), new Vector2(60, -230), new Vector2(150, 44));
        Image(lockIcon, Loss, 22, raycast: false);
        Text(lockIcon, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 36), "LOCKED", 20, Color.White, bold: true);
        v.iconLock = lockIcon;
        // Buy and Select have the same place and size, and neither is switched off here. The
        // controller gets both objects and has to show just one of them at a time.
        v.btnUnlock = Button(screen, "Buy", new Vector2(0.5f, 1), new Vector2(60, -52), new Vector2(260, 64), "BUY", Amber, Ink, v.UnlockButtonClicked, 28).GameObject;
        v.btnSelect = Button(screen, "Select", new Vector2(0.5f, 1), new Vector2(60, -52), new Vector2(260, 64), "SELECT", Win, Ink, v.SelectButtonClicked, 28).GameObject;
        Button(screen, "VideoCoins", new Vector2(1, 1), new Vector2(-20, -52), new Vector2(240, 56), "▶  +200 COINS", Offer, Color.White, v.ShowRewardedVideo, 20);
        Button(screen, "Back", new Vector2(1, 0), new Vector2(-20, 18), new Vector2(140, 56), "BACK", Secondary, Color.White, v.BackButtonClicked);

        // The controller is given the dialog object, not its text, so the message has to be
        // reached through the object. It starts hidden and empty, and with raycast off its
        // background lets the pointer through to what lies behind.
        var info = Rect(screen, "InfoDialog", new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(640, 120));
        var bg = Image(info, Card, 22, raycast: false);
        bg.OutlineWidth = 3; bg.OutlineColor = Loss;
        Text(info, "Message", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 100), "", 24, Color.White);
        info.SetActive(false);
        v.infoDialog = info;
        KeysHint(screen, "Arrows or d-pad move  ·  Enter or A chooses  ·  drag to look round  ·  Esc or B: main menu");
    }

    /// <summary>A stat bar: its 14 segments are the container's children 0 to 13; the caption sits beside it.</summary>
    static GameObject Bar(GameObject stats, string name, string caption, float y)
    {
        Text(stats, name + "Caption", new Vector2(0, 0), new Vector2(20, y), new Vector2(320, 22), caption, 16, Muted, TextAlign.Left, bold: true);
        // The dim segments form a track of their own behind the bar. They stay in view when lit
        // segments are hidden, and they keep out of the bar's child indexes, which have to remain
        // 0 to 13 for the lit ones.
        var track = Rect(stats, name + "Track", new Vector2(0, 0), new Vector2(20, y + 24), new Vector2(14 * 22, 20));
        for (int i = 0; i < 14; i++) Image(Rect(track, "Off_" + i, new Vector2(0, 0.5f), new Vector2(i * 22, 0), new Vector2(18, 20)), SegmentOff, 4, raycast: false);
        var bar = Rect(stats, name, new Vector2(0, 0), new Vector2(20, y + 24), new Vector2(14 * 22, 20));
        for (int i = 0; i < 14; i++) Image(Rect(bar, "Segment_" + i, new Vector2(0, 0.5f), new Vector2(i * 22, 0), new Vector2(18, 20)), Segment, 4, raycast: false);
        return bar;
    }

    static void BuildLevels(GameObject screen, LevelSelectionController l)
    {
        Background(screen);
        ScreenTitle(screen, "CHOOSE A LEVEL", "Unlocked levels lose their lock");
        // a level card is 500 wide, so with 900 between them the next one starts past the window's edge
        var row = Rect(screen, "Levels", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(LevelCardWidth, 330));
        l.levelParent = row.GetComponent<UIRect>();
        // Both rows use the same positions under one parent, level 1 of each at x = 0, and neither
        // is hidden here. Which cards show is up to LevelSelectionController, which gets them as
        // two arrays.
        l.cityLevel = Row(row, l, SettingsKeys.CityLevels, "CITY JOB", Amber);
        l.challenge_Level = Row(row, l, SettingsKeys.StuntLevels, "STUNT COURSE", Offer);
        // The arrow buttons serve the pointer; the keys move along the cards themselves, so the
        // focus skips these two. Each stands 70 beyond the card's edge, which leaves a gap of 34.
        Button(screen, "Previous", new Vector2(0.5f, 0.5f), new Vector2(-LevelCardWidth / 2 - 70, 10), new Vector2(72, 96), "<", Secondary, Color.White, l.PreviousLevel, 40).Navigable = false;
        Button(screen, "Next", new Vector2(0.5f, 0.5f), new Vector2(LevelCardWidth / 2 + 70, 10), new Vector2(72, 96), ">", Secondary, Color.White, l.NextLevel, 40).Navigable = false;
        l.infoText = Text(screen, "Info", new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(1000, 30), "", 20, Color.White);
        l.watchVideoButton = Button(screen, "WatchVideo", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(380, 56), "▶  Watch a video: ride it once", Offer, Color.White, l.WatchVideo, 20).GameObject;
        // the keys walk the row; Esc or B is the way back, so the focus never lands on BACK
        Button(screen, "Back", new Vector2(0, 0), new Vector2(20, 18), new Vector2(140, 56), "BACK", Secondary, Color.White, l.BackButtonClicked).Navigable = false;
        KeysHint(screen, "Left and right choose a level  ·  Enter or A rides  ·  Esc or B: bikes");
    }

    const float LevelCardWidth = 500;

    /// <summary>Level buttons 900 units apart; child 0 the label, child 1 the lock with its animation (off).</summary>
    static GameObject?[] Row(GameObject row, LevelSelectionController l, int count, string kind, Color accent)
    {
        var buttons = new GameObject?[count];
        for (int i = 0; i < count; i++)
        {
            // Each card needs its own copy of the number. The click handler runs long after the
            // loop, and a handler using i would see its final value on every card.
            int n = i + 1;
            var b = Button(row, "Level_" + n, new Vector2(0.5f, 0.5f), new Vector2(i * LevelSelectionController.Spacing, 0), new Vector2(LevelCardWidth, 330),
                kind + "  " + n, Card, accent, () => l.SelectButtonClicked(n), 44, 24);
            var bg = b.TargetGraphic!;
            bg.OutlineWidth = 3; bg.OutlineColor = accent;
            // Has to be the first object added to the button, because the lock is expected as
            // child 1, right after the label.
            var lockIcon = Rect(b.GameObject, "Lock", new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(200, 52));
            Image(lockIcon, Loss, 26, raycast: false);
            Text(lockIcon, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 44), "LOCKED", 24, Color.White, bold: true);
            lockIcon.AddComponent<LockAnimation>().Enabled = false;
            buttons[i] = b.GameObject;
        }
        return buttons;
    }

    static void BuildLoading(GameObject screen, LevelSelectionController l)
    {
        // The loading screen is not moved below the banner, so its colour goes straight on the
        // screen object and covers the whole window without Background's extra height.
        Image(screen, Backdrop);
        Text(screen, "Title", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(600, 70), "LOADING", 52, Amber, bold: true);
        Text(screen, "Line", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(600, 36), "Getting the streets ready…", 24, Muted);
        var bar = Rect(screen, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0, 60), new Vector2(560, 30));
        Image(bar, Panel, 15);
        // Inset by 5 on each side, the fill is 550 by 20 in a bar of 560 by 30. Progress is drawn
        // by raising FillAmount from 0 towards 1, not by resizing it.
        var fill = Image(Inset(bar, "Fill", 5), Amber, 10, raycast: false);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        l.loadingBar = fill;
    }

    static DailyRewardPanel BuildDaily(GameObject screen, MainMenuController menu)
    {
        var panel = screen.AddComponent<DailyRewardPanel>();
        var (window, card) = Dialog(screen, "Window", Amber, new Vector2(900, 460));
        window.SetActive(true);
        // Has to be the card's first child: statusText is fetched below with GetChild(0), so a
        // title or button added before it would be taken instead.
        Text(card, "Message", new Vector2(0.5f, 0), new Vector2(0, 282), new Vector2(840, 34), "", 22, Color.White);
        Title(card, "DAILY REWARD", Amber);
        panel.statusText = card.Transform.GetChild(0).GameObject.GetComponent<UIText>();
        for (int i = 0; i < DailyRewardCalendar.Days; i++)
        {
            // Subtracting 2 centres a row of five days, from -328 to 328 with gaps of 14. A
            // different DailyRewardCalendar.Days needs another offset, and the card has 450 to
            // each side of its centre. Days count from 1 in names and in CoinsOf, but from 0 in
            // dayCards.
            var day = Rect(card, "Day_" + (i + 1), new Vector2(0.5f, 0), new Vector2((i - 2) * 164, 100), new Vector2(150, 160));
            panel.dayCards[i] = Image(day, Secondary, 18, raycast: false);
            Text(day, "Day", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(140, 30), "DAY " + (i + 1), 22, Color.White, bold: true);
            Text(day, "Coins", new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(140, 50),
                DailyRewardCalendar.CoinsOf(i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40, Color.White, bold: true);
        }
        panel.claimButton = Button(card, "Claim", new Vector2(0.5f, 1), new Vector2(-120, -56), new Vector2(220, 60), "CLAIM", Amber, Ink, panel.Claim, 26);
        panel.closeButton = Button(card, "Close", new Vector2(0.5f, 1), new Vector2(120, -56), new Vector2(220, 60), "CLOSE", Secondary, Color.White, panel.Close, 24);
        Hint(card, "Esc or B closes");
        panel.window = window;
        // From here the panel is tied to the game through its fields: a claim goes to the menu's
        // GiveDailyReward, and the balance is a function, so each call reads the stored coins
        // afresh. The coin text is the main menu's own, not a second one.
        panel.FirstWake = MainMenuController.DailyRewardFirstWake;
        panel.Claimed = menu.GiveDailyReward;
        panel.CoinBalance = () => SettingsKeys.MyCoins.Get();
        panel.coinText = menu.mmmyCoinsTxt;
        return panel;
    }

    static void BuildSettings(GameObject screen, MainMenuController menu)
    {
        // four pages behind tabs, so the card fits a 1024×576 window as well as 1280×720; it stands
        // in the room under the menu's ad banner, clear of it and of the window's foot
        var (dialog, card) = Dialog(screen, "Window", Amber, new Vector2(860, 632));
        // The settings screen keeps the full window height, so the card itself moves down by 20.
        // At 720 high it runs from 64 to 696, leaving 24 below the banner and 24 above the
        // window's foot.
        card.GetComponent<UIRect>()!.AnchoredPosition = new Vector2(0, BannerHeight / 2);
        dialog.SetActive(true);
        // Added before the buttons, whose handlers call it. It sits on the screen object that gets
        // switched on and off, so its OnEnable returns to the first page and hides the
        // confirmation at each opening.
        var settings = screen.AddComponent<MenuSettings>();
        Title(card, "SETTINGS", Amber);
        string[] tabNames = ["GENERAL", "SOUND & PICTURE", "RIDING", "CONTROLS"];
        var pages = new GameObject[tabNames.Length];
        var tabs = new UIButton[tabNames.Length];
        for (int i = 0; i < tabNames.Length; i++)
        {
            // A copy for the tab's handler, which would otherwise open page 4, the loop's end
            // value, from every tab; ShowPage would clamp that to the last page.
            int page = i;
            // Every page covers the whole card, so the row heights below count from the card's
            // top, and only one page may show at a time. ShowPage sees to that, matching pages and
            // tabs by index.
            pages[i] = Stretch(card, "Page" + i);
            tabs[i] = Button(card, "Tab" + i, new Vector2(0.5f, 0), new Vector2(-306 + 204 * i, 88), new Vector2(196, 44), tabNames[i], Offer, Color.White, () => settings.ShowPage(page), 18);
        }
        settings.pages = pages;
        settings.tabs = tabs;
        settings.status = Text(card, "Message", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(800, 30), "", 19, Muted);

        var general = pages[0];
        // Row(i) gives 180 + 56 * i, so a page has rows at 180, 236, 292, 348, 404 and 460. The
        // sixth ends at 508 and the Close button begins at 526; a seventh row would run into it.
        settings.interstitials = Toggle(general, "Interstitials", Row(0), settings.ToggleInterstitials);
        settings.analytics = Toggle(general, "Analytics", Row(1), settings.ToggleAnalytics);
        settings.focusPause = Toggle(general, "FocusPause", Row(2), settings.ToggleFocusPause);
        settings.openSaveFolder = Button(general, "OpenSaveFolder", new Vector2(0.5f, 0), new Vector2(0, Row(3)), new Vector2(590, 48), "OPEN SAVE FOLDER", Secondary, Color.White, settings.OpenSaveFolder, 20);
        // Two buttons 290 wide at -150 and 150 span -295 to 295, the same width as one full row of
        // 590, with a gap of 10.
        settings.resetControls = Button(general, "ResetControls", new Vector2(0.5f, 0), new Vector2(-150, Row(4)), new Vector2(290, 48), "RESET CONTROLS", Secondary, Color.White, settings.ResetControls, 20);
        // Only opens the confirmation; the progress is deleted by ResetProgress, behind the YES
        // button of that dialog.
        settings.resetProgress = Button(general, "ResetProgress", new Vector2(0.5f, 0), new Vector2(150, Row(4)), new Vector2(290, 48), "RESET PROGRESS…", Loss, Color.White, settings.AskResetProgress, 20);

        var picture = pages[1];
        settings.musicLabel = Stepper(picture, "Music", Row(0), settings.MusicDown, settings.MusicUp);
        settings.effectsLabel = Stepper(picture, "Effects", Row(1), settings.EffectsDown, settings.EffectsUp);
        settings.quality = Half(picture, "Quality", -1, Row(2), settings.CycleQuality);
        settings.shadows = Half(picture, "Shadows", 1, Row(2), settings.ToggleShadows);
        settings.drawDistanceLabel = Stepper(picture, "DrawDistance", Row(3), settings.DrawDistanceDown, settings.DrawDistanceUp);
        settings.windowSizeLabel = Stepper(picture, "WindowSize", Row(4), settings.WindowSmaller, settings.WindowLarger);
        settings.fullscreen = Half(picture, "Fullscreen", -1, Row(5), settings.ToggleFullscreen);
        settings.vsync = Half(picture, "VSync", 1, Row(5), settings.ToggleVSync);

        var riding = pages[2];
        settings.cameraLabel = Stepper(riding, "CameraDistance", Row(0), settings.CameraDown, settings.CameraUp);
        settings.steeringLabel = Stepper(riding, "Steering", Row(1), settings.SteeringDown, settings.SteeringUp);
        settings.drivingButtons = Toggle(riding, "DrivingButtons", Row(2), settings.ToggleDrivingButtons);
        settings.trafficLabel = Stepper(riding, "TrafficDensity", Row(3), settings.TrafficDown, settings.TrafficUp);

        // the binding list in two columns, each button waiting for a key when pressed
        var controls = pages[3];
        var binds = new UIButton[MenuSettings.BindableActions.Length];
        for (int i = 0; i < binds.Length; i++)
        {
            string action = MenuSettings.BindableActions[i];
            // The first four actions fill the left column and the rest the right one: index 5,
            // NextCamera, gets x = 206 and Row(1) = 236. A ninth action would land on the fifth,
            // so a longer list needs a new layout. Refresh writes the empty labels.
            binds[i] = Button(controls, "Bind" + action, new Vector2(0.5f, 0), new Vector2(i < 4 ? -206 : 206, Row(i % 4)), new Vector2(400, 48), "", Secondary, Color.White, () => settings.StartCapture(action), 17);
        }
        // Kept in the order of BindableActions: MenuSettings finds an action's button by the same
        // index, both to write its label and to give the focus back after a capture.
        settings.bindButtons = binds;
        Button(controls, "ResetBindings", new Vector2(0.5f, 0), new Vector2(0, Row(4)), new Vector2(400, 48), "ALL TO DEFAULTS", Loss, Color.White, settings.ResetControls, 18);
        Text(controls, "BindHint", new Vector2(0.5f, 0), new Vector2(0, Row(5) + 4), new Vector2(800, 50),
            "Press a binding, then the key or pad button to use. A new key takes the place of the keys; the pad stays.", 17, Muted);

        // Esc and B press this same button from MenuSettings.Update, so each way of closing goes
        // through menu.CloseSettings.
        settings.closeButton = Button(card, "Close", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(240, 56), "CLOSE", Amber, Ink, menu.CloseSettings, 26);
        Hint(card, "Arrows or the pad move, Enter or A chooses, Esc or B closes");

        // Made last and under the screen, not the card, so that it lies over the whole settings
        // card. While it is active, MenuSettings focuses its YES button, and Esc or B cancels it
        // instead of closing the settings.
        var (confirm, cCard) = Dialog(screen, "ConfirmReset", Loss, new Vector2(640, 300));
        Text(cCard, "Message", new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(580, 70),
            "Your coins, bikes and unlocked levels go, and the game starts as on its first day.", 22, Color.White);
        Title(cCard, "RESET ALL PROGRESS?", Loss);
        settings.confirmButton = Button(cCard, "ConfirmReset", new Vector2(0.5f, 1), new Vector2(-130, -40), new Vector2(230, 58), "YES, RESET", Loss, Color.White, settings.ResetProgress, 22);
        Button(cCard, "Cancel", new Vector2(0.5f, 1), new Vector2(130, -40), new Vector2(230, 58), "CANCEL", Secondary, Color.White, settings.CancelResetProgress, 22);
        settings.confirmReset = confirm;
    }

    /// <summary>The top of row <paramref name="i"/> of a settings page.</summary>
    static float Row(int i) => 180 + 56 * i;

    /// <summary>
    /// The label is left empty because MenuSettings.Refresh writes it, with ON or OFF, on every
    /// Update. It looks for the text in the button's first child, so nothing may be placed before
    /// the label.
    /// </summary>
    static UIButton Toggle(GameObject card, string name, float y, Action click) =>
        Button(card, name, new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(590, 48), "", Secondary, Color.White, click, 20);

    /// <summary>A switch in the left (<paramref name="side"/> -1) or right (1) half of a row.</summary>
    static UIButton Half(GameObject page, string name, int side, float y, Action click) =>
        Button(page, name, new Vector2(0.5f, 0), new Vector2(side * 150, y), new Vector2(290, 48), "", Secondary, Color.White, click, 20);

    /// <summary>A value with a minus and a plus button ("MusicDown", "MusicUp"); returns the label the screen writes.</summary>
    static UIText Stepper(GameObject page, string name, float y, Action down, Action up)
    {
        // The label and the two buttons share one row from -295 to 295, in line with the
        // full-width switches. Only the label is returned: the buttons need no later change, as
        // their handlers store the value and Refresh writes it out.
        var label = Text(page, name + "Label", new Vector2(0.5f, 0), new Vector2(-90, y), new Vector2(410, 48), "", 20, Color.White, TextAlign.Left);
        Button(page, name + "Down", new Vector2(0.5f, 0), new Vector2(150, y), new Vector2(90, 48), "–", Secondary, Color.White, down, 28);
        Button(page, name + "Up", new Vector2(0.5f, 0), new Vector2(250, y), new Vector2(90, 48), "+", Secondary, Color.White, up, 28);
        return label;
    }
}
