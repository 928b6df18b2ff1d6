using System.Collections;
using System.Globalization;
using Pillion.Engine;
using Pillion.Packages.Ads;
using Pillion.Packages.Analytics;

namespace Pillion.Game;

/// <summary>
/// Vehicle selection: the eight bikes one at a time in the garage, with price, stored strength,
/// the four 14-segment stat bars and whether the player owns the bike; arrows browse, buy spends
/// coins, select makes the bike current and opens level selection. The garage camera drifts when
/// left alone and turns with a drag (the mouse stands in for one finger).
/// </summary>
public sealed class VehicleSelectionController : Component
{
    public int mainCar = 1;

    public int taxi1Amount = 0, taxi2Amount = 500, taxi3Amount = 800, taxi4Amount = 1000, taxi5Amount = 1500, taxi6Amount = 2000, taxi7Amount = 2500, taxi8Amount = 3000;
    public int taxi1Acc = 4, taxi2Acc = 4, taxi3Acc = 11, taxi4Acc = 10, taxi5Acc = 13, taxi6Acc = 11, taxi7Acc = 10, taxi8Acc = 13;
    public int taxi1Con = 3, taxi2Con = 6, taxi3Con = 9, taxi4Con = 12, taxi5Con = 13, taxi6Con = 14, taxi7Con = 12, taxi8Con = 13;
    public int taxi1Stre = 5, taxi2Stre = 7, taxi3Stre = 10, taxi4Stre = 11, taxi5Stre = 13, taxi6Stre = 12, taxi7Stre = 13, taxi8Stre = 10;
    public int taxi1Fuel = 4, taxi2Fuel = 8, taxi3Fuel = 9, taxi4Fuel = 11, taxi5Fuel = 12, taxi6Fuel = 14, taxi7Fuel = 12, taxi8Fuel = 14;

    public int taxi1Unlocked, taxi2Unlocked, taxi3Unlocked, taxi4Unlocked, taxi5Unlocked, taxi6Unlocked, taxi7Unlocked, taxi8Unlocked;

    public float cameraRotateSpeed = 5f;
    public float x;

    /// <summary>The bike models in the garage; exactly the one of <see cref="mainCar"/> is active.</summary>
    public GameObject? taxi_1, taxi_2, taxi_3, taxi_4, taxi_5, taxi_6, taxi_7, taxi_8;
    public GameObject? btnLeft, btnRight, btnUnlock, btnSelect, iconLock, PriceOfBike;
    public UIText? myCoinsTxt, taxiCoinsTxt, strengthTxt;
    public GameObject? acceleration, controls, strength, fuel;
    public GameObject? infoDialog;
    public GameObject? mainMenuCanvas, levelSelectionCanvas, levelSelectionCanvas_stunt, vehicleSelectionCanvas, garage;
    public GameObject? SelectionSound, MainMenuSound;
    public AudioSource? buttonSound, scrollSound, TrailBikeSound;
    /// <summary>The garage's camera; its parent is the rig that turns.</summary>
    public Camera? garageCamera;

    /// <summary>The message when the coins do not reach the price.</summary>
    public const string NotEnoughCoins = "Opps! You don't have enough coins. Play the game to earn some extra.";
    public const int Vehicles = 8;
    public const int SceneVideoCoins = 50;

    [NonSerialized] bool screenStarted;
    [NonSerialized] bool focusNext;

    int[] Prices => [taxi1Amount, taxi2Amount, taxi3Amount, taxi4Amount, taxi5Amount, taxi6Amount, taxi7Amount, taxi8Amount];
    int[] Acc => [taxi1Acc, taxi2Acc, taxi3Acc, taxi4Acc, taxi5Acc, taxi6Acc, taxi7Acc, taxi8Acc];
    int[] Con => [taxi1Con, taxi2Con, taxi3Con, taxi4Con, taxi5Con, taxi6Con, taxi7Con, taxi8Con];
    int[] Stre => [taxi1Stre, taxi2Stre, taxi3Stre, taxi4Stre, taxi5Stre, taxi6Stre, taxi7Stre, taxi8Stre];
    int[] Fuel => [taxi1Fuel, taxi2Fuel, taxi3Fuel, taxi4Fuel, taxi5Fuel, taxi6Fuel, taxi7Fuel, taxi8Fuel];

    /// <summary>The model of bike <paramref name="n"/> (1..8), or null.</summary>
    public GameObject? Model(int n) => n switch
    {
        1 => taxi_1, 2 => taxi_2, 3 => taxi_3, 4 => taxi_4, 5 => taxi_5, 6 => taxi_6, 7 => taxi_7, 8 => taxi_8, _ => null,
    };

    /// <summary>Sets the model of bike <paramref name="n"/> (1..8).</summary>
    public void SetModel(int n, GameObject? model)
    {
        switch (n)
        {
            case 1: taxi_1 = model; break; case 2: taxi_2 = model; break; case 3: taxi_3 = model; break; case 4: taxi_4 = model; break;
            case 5: taxi_5 = model; break; case 6: taxi_6 = model; break; case 7: taxi_7 = model; break; case 8: taxi_8 = model; break;
        }
    }

    /// <summary>The in-memory owned flag of vehicle <paramref name="n"/> (1..8).</summary>
    public int Owned(int n) => n switch
    {
        1 => taxi1Unlocked, 2 => taxi2Unlocked, 3 => taxi3Unlocked, 4 => taxi4Unlocked,
        5 => taxi5Unlocked, 6 => taxi6Unlocked, 7 => taxi7Unlocked, 8 => taxi8Unlocked, _ => 0,
    };

    void SetOwned(int n, int v)
    {
        switch (n)
        {
            case 1: taxi1Unlocked = v; break; case 2: taxi2Unlocked = v; break; case 3: taxi3Unlocked = v; break; case 4: taxi4Unlocked = v; break;
            case 5: taxi5Unlocked = v; break; case 6: taxi6Unlocked = v; break; case 7: taxi7Unlocked = v; break; case 8: taxi8Unlocked = v; break;
        }
    }

    /// <summary>Price of vehicle <paramref name="n"/> (1..8).</summary>
    public int Price(int n) => Prices[n - 1];

    static bool InRange(int n) => n >= 1 && n <= Vehicles;

    protected override void OnEnable()
    {
        mainMenuCanvas?.SetActive(false);
        levelSelectionCanvas?.SetActive(false);
        // the screen always stands in front of the garage, also when level selection's back button opens it
        garage?.SetActive(true);
        if (!screenStarted) StartScreen();
        focusNext = true;
    }

    void StartScreen()
    {
        screenStarted = true;
        SelectionSound?.SetActive(true);
        MainMenuSound?.SetActive(false);
        mainCar = SettingsKeys.CurrentTaxi.Get();
        for (int n = 1; n <= Vehicles; n++) SetOwned(n, SettingsKeys.TaxiUnlocked(n).Get());
        if (myCoinsTxt != null) myCoinsTxt.Text = Number(SettingsKeys.MyCoins.Get());
        ShowModel(mainCar);
        if (InRange(mainCar))
        {
            ShowTexts(mainCar);
            if (mainCar == 1) btnLeft?.SetActive(false);
            if (mainCar == Vehicles) btnRight?.SetActive(false);
            CheckForLock(Owned(mainCar));
        }
        ManageStats();
    }

    void ShowModel(int n)
    {
        for (int i = 1; i <= Vehicles; i++) Model(i)?.SetActive(i == n);
    }

    void ShowTexts(int n)
    {
        if (taxiCoinsTxt != null) taxiCoinsTxt.Text = Number(Price(n));
        if (strengthTxt != null) strengthTxt.Text = "Strength: " + Number(SettingsKeys.TaxiStrength(n).Get());
    }

    /// <summary>Owned (1): the select button; otherwise the lock, the price tag and the buy button.</summary>
    public void CheckForLock(int isLocked)
    {
        bool owned = isLocked == 1;
        iconLock?.SetActive(!owned);
        PriceOfBike?.SetActive(!owned);
        btnUnlock?.SetActive(!owned);
        btnSelect?.SetActive(owned);
    }

    /// <summary>Lights the first segments of each bar by the displayed bike's figures.</summary>
    public void ManageStats()
    {
        bool known = InRange(mainCar);
        var bars = new[] { acceleration, controls, strength, fuel };
        var counts = new[] { known ? Acc[mainCar - 1] : 0, known ? Con[mainCar - 1] : 0, known ? Stre[mainCar - 1] : 0, known ? Fuel[mainCar - 1] : 0 };
        foreach (var bar in bars)
            if (bar != null) for (int i = 0; i < bar.Transform.ChildCount; i++) bar.Transform.GetChild(i).GameObject.SetActive(false);
        for (int b = 0; b < bars.Length; b++)
            if (bars[b] is { } bar) for (int i = 0; i < counts[b] && i < bar.Transform.ChildCount; i++) bar.Transform.GetChild(i).GameObject.SetActive(true);
    }

    public void LeftButtonClicked()
    {
        MainMenuController.Click(scrollSound);
        ShowModel(mainCar - 1);
        if (mainCar >= 2 && mainCar <= Vehicles)
        {
            mainCar--;
            if (mainCar == 1) btnLeft?.SetActive(false);
            if (mainCar == Vehicles - 1) btnRight?.SetActive(true);
            CheckForLock(Owned(mainCar));
            if (mainCar == 2) MainMenuController.Click(TrailBikeSound);
            ShowTexts(mainCar);
        }
        ManageStats();
        KeepFocus();
    }

    public void RightButtonClicked()
    {
        MainMenuController.Click(scrollSound);
        ShowModel(mainCar + 1);
        if (mainCar >= 1 && mainCar <= Vehicles - 1)
        {
            mainCar++;
            if (mainCar == 2) btnLeft?.SetActive(true);
            if (mainCar == Vehicles) btnRight?.SetActive(false);
            CheckForLock(Owned(mainCar));
            ShowTexts(mainCar);
        }
        ManageStats();
        KeepFocus();
    }

    /// <summary>An arrow that hid itself hands the focus to the other one, so the keys keep working.</summary>
    void KeepFocus()
    {
        var ui = GameObject.World!.UI;
        if (ui.Focused is { } f && f.GameObject.ActiveInHierarchy) return;
        var other = btnLeft is { ActiveSelf: true } ? btnLeft : btnRight;
        ui.Focus(other?.GetComponent<UIButton>());
    }

    public void SelectButtonClicked()
    {
        MainMenuController.Click(buttonSound);
        SettingsKeys.CurrentTaxi.Set(mainCar);
        int mode = SettingsKeys.Mode;
        if (mode == 0) levelSelectionCanvas?.SetActive(true);
        if (mode == 1) levelSelectionCanvas_stunt?.SetActive(true);
        vehicleSelectionCanvas?.SetActive(false);
        garage?.SetActive(false);
    }

    public void UnlockButtonClicked()
    {
        int n = mainCar >= 2 && mainCar <= Vehicles ? mainCar : 1;
        int price = Price(n);
        int coins = SettingsKeys.MyCoins.Get();
        if (coins < price)
        {
            ShowInfoDialog(NotEnoughCoins);
            return;
        }
        SettingsKeys.MyCoins.Set(coins - price);
        SettingsKeys.TaxiUnlocked(n).Set(1);
        mainCar = n;
        SettingsKeys.CurrentTaxi.Set(n);
        SetOwned(n, 1);
        CheckForLock(Owned(n));
        if (myCoinsTxt != null) myCoinsTxt.Text = Number(SettingsKeys.MyCoins.Get());
        // the level screen of the chosen mode; the garage stays behind it
        var level = SettingsKeys.Mode == 1 ? levelSelectionCanvas_stunt ?? levelSelectionCanvas : levelSelectionCanvas;
        level?.SetActive(true);
        MainMenuController.Click(buttonSound);
    }

    public void BackButtonClicked()
    {
        MainMenuController.Click(buttonSound);
        mainMenuCanvas?.SetActive(true);
        SelectionSound?.SetActive(false);
        MainMenuSound?.SetActive(true);
        vehicleSelectionCanvas?.SetActive(false);
        garage?.SetActive(false);
        Log.Debug("varek : Back button vehicle Selection Inters called !");
    }

    public void ShowRewardedVideo() => AdService.Current.ShowRewardedVideo(GiveReward);

    public void GiveReward(bool isCompleted)
    {
        int coins = MainMenuController.GrantVideoCoins(isCompleted);
        if (myCoinsTxt != null) myCoinsTxt.Text = Number(coins);
    }

    public void WatchVideoForCoins()
    {
        MainMenuController.Click(buttonSound);
        AdsUtility.showRewardedVideo();
    }

    /// <summary>50 coins for a video the scene itself played.</summary>
    public void RewardedVideoComplete()
    {
        Log.Debug("User has been rewarded.");
        SettingsKeys.MyCoins.Set(SettingsKeys.MyCoins.Get() + SceneVideoCoins);
        if (myCoinsTxt != null) myCoinsTxt.Text = Number(SettingsKeys.MyCoins.Get());
        AnalyticsService.Current.DesignEvent(AnalyticsEvents.VideoRewardForCoinsLevel(SettingsKeys.CurrentLevel.Get()));
    }

    public void ShowInfoDialog(string txt)
    {
        infoDialog?.SetActive(true);
        if (infoDialog is { } d && d.Transform.ChildCount > 0 && d.Transform.GetChild(0).GameObject.GetComponent<UIText>() is { } label) label.Text = txt;
        StartRoutine(LittleDelay());
    }

    public IEnumerator LittleDelay()
    {
        yield return new WaitForSeconds(2f);
        infoDialog?.SetActive(false);
    }

    protected override void Update()
    {
        if (focusNext) { focusNext = false; GameObject.World!.UI.Focus((btnSelect is { ActiveSelf: true } ? btnSelect : btnUnlock)?.GetComponent<UIButton>()); }
        if (Input.BackPressed && !AdService.Current.IsShowing) { BackButtonClicked(); return; }
        OrbitCamera(Time.DeltaTime);
    }

    /// <summary>
    /// The garage orbit: one finger (or the held mouse) moving turns the rig by its horizontal
    /// movement and narrows the view towards 50°; left alone it drifts and widens back to 60°.
    /// </summary>
    public void OrbitCamera(float dt)
    {
        var cam = garageCamera ?? Camera.Main;
        if (cam == null) return;
        var rig = cam.Transform.Parent;
        bool oneTouch = Input.TouchCount == 1 && !GameObject.World!.UI.PointerOverUI;
        if (oneTouch)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Moved)
            {
                x = Lerp(x, Math.Clamp(touch.DeltaPosition.X, -2f, 2f) * cameraRotateSpeed, 5f * dt);
                cam.FieldOfView = Lerp(Math.Clamp(cam.FieldOfView, 50f, 60f), 50f, dt);
            }
        }
        else
        {
            x = Lerp(x, cameraRotateSpeed * 0.01f, 5f * dt);
            cam.FieldOfView = Lerp(cam.FieldOfView, 60f, dt);
        }
        if (rig != null)
        {
            var e = rig.EulerAngles;
            rig.EulerAngles = new System.Numerics.Vector3(e.X, e.Y + x, e.Z);
        }
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
