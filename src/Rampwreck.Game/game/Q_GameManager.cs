using System.Numerics;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The controller of one level: menus, the vehicle copies, the run from the play button to the finish panel,
/// the score, and the three game events.
/// </summary>
#pragma warning disable CA1051, CA1707 // scene-set configuration fields named as the scene authors know them
public sealed class Q_GameManager : Behaviour
{
    static Q_GameManager? instance;
    public SceneObject? mainMenu;
    public SceneObject? vehicleSelectMenu;
    public SceneObject? sceneSelectMenu;
    public SceneObject? lockedSceneMenu;
    public SceneObject? gameMenu;
    public SceneObject? finishMenu;
    public Q_CarController? playerVehicle;
    public Q_Camera? playerCamera;
    public SceneObject? spawnPoint;
    public SceneObject? finishPoint;
    Vector3 launchPosition;
    [RuntimeOnly] Q_CarController?[] allPlayerVehicles = [];
    public float speed;
    public float launchSpeed;
    public float distance;
    public float maxDistance = 500f;
    int selectedVehicle;
    int selectedScene;
    public int score;
    public int crashScore;
    public int bonusScore;
    public float scoreMultiplier = 1f;
    public TextLabel? collectValueText;
    public TextLabel?[] cashText = [];
    public TextLabel?[] speedText = [];
    public TextLabel?[] scoreText = [];
    public TextLabel?[] launchspeedText = [];
    public TextLabel?[] distanceText = [];
    public TextLabel?[] maxDistanceText = [];
    public TextLabel?[] destructionText = [];
    public TextLabel?[] bonusText = [];
    public Button? selectVehicleButton;
    public Button? buyVehicleButton;
    public Button? restartSceneButton;
    public Button? nextSceneButton;
    public Slider? launchSpeedSlider;
    public Slider? distanceSlider;
    public SceneObject? speedNeedle;
    public float speedNeedleMinAngle;
    public float speedNeedleMaxAngle = -275f;
    [RuntimeOnly] Q_Finisher? finisher;
    public bool gameStarted;
    public bool gameCompleted;
    public bool sceneUnlockedAsDefault;

    public static event Action? OnGameStarted;

    public static event Action? OnGameFinished;

    public static event Action? OnPlayerLaunched;

    /// <summary>The cached controller, or the first active one in the loaded scene when the cache is empty or gone.</summary>
    public static Q_GameManager? Instance
    {
        get
        {
            if (!instance.Exists()) instance = SceneObject.FindFirst<Q_GameManager>();
            return instance;
        }
    }

    /// <summary>The launch position; zero until the car has been launched.</summary>
    public Vector3 LaunchPosition => launchPosition;

    public int SelectedVehicle => selectedVehicle;

    public int SelectedScene => selectedScene;

    public IReadOnlyList<Q_CarController?> AllPlayerVehicles => allPlayerVehicles;

    // ---- lifecycle ------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Application.TargetFrameRate = Q_Settings.Instance!.targetFrameRate;
        if (sceneUnlockedAsDefault) Q_API.UnlockLevel(SceneLoader.ActiveBuildIndex);
    }

    protected override void OnEnabled() => Q_API.OnPlayerCoinsChanged += Q_API_OnPlayerCoinsChanged;

    protected override void OnDisabled() => Q_API.OnPlayerCoinsChanged -= Q_API_OnPlayerCoinsChanged;

    /// <summary>The stored balance is read again rather than adding the change, so the labels always show the truth.</summary>
    void Q_API_OnPlayerCoinsChanged(int changeAmount) => ShowCash();

    void ShowCash()
    {
        string text = Numbers.F0(Q_API.GetCurrency());
        foreach (var label in cashText) label!.Text = text;
    }

    protected override void OnStart()
    {
        OpenMenu(mainMenu);
        ShowCash();
        SpawnAllVehicles();

        finisher = SceneObject.FindFirst<Q_Finisher>();
        if (finisher != null)
        {
            finishPoint = finisher.Object;
            maxDistance = Vector3.Distance(spawnPoint!.Transform.Position, finishPoint.Transform.Position);
        }
        foreach (var label in maxDistanceText) label!.Text = Numbers.F0(maxDistance) + " M";
    }

    protected override void OnUpdate()
    {
        var car = playerVehicle;
        if (!car.Exists() || !gameStarted) return;

        if (launchPosition != Vector3.Zero) distance = Vector3.Distance(car.Transform.Position, launchPosition);
        speed = car.speed;
        crashScore = car.crashScore;
        score = ComputeScore(distance, crashScore, speed, car.currentBonusLevel, out scoreMultiplier, out bonusScore);

        WriteDisplay(car);

        if (gameStarted && car.isCrashed && car.speed < 1f) FinishGame();
    }

    /// <summary>
    /// Distance and destruction are multiplied by the bonus multiplier, speed counts once: score =
    /// int(m * (distance + destruction) + speed), bonus = int(m * base) - int(base).
    /// </summary>
    internal static int ComputeScore(float distance, int crashScore, float speed, int bonusLevel, out float multiplier, out int bonus)
    {
        multiplier = Mathx.Lerp(1f, 10f, bonusLevel / 100f);
        float baseScore = distance + crashScore;
        float product = multiplier * baseScore;
        bonus = (int)product - (int)baseScore;
        return (int)(product + speed);
    }

    /// <summary>The needle's z angle for a speed: from the minimum at 0 km/h to the maximum at 260 km/h and above.</summary>
    internal float NeedleAngle(float kmh) => Mathx.Lerp(speedNeedleMinAngle, speedNeedleMaxAngle, kmh / 260f);

    void WriteDisplay(Q_CarController car)
    {
        if (shownScore.Update(score)) collectValueText!.Text = Numbers.Decimal(score);
        Show(speedText, ref shownSpeed, speed);
        if (shownLaunchSpeed.Update(launchSpeed == 0f ? double.NaN : Rounded(launchSpeed)))
        {
            string text = launchSpeed != 0f ? Numbers.F0(launchSpeed) : "";
            foreach (var l in launchspeedText) l!.Text = text;
        }
        Show(distanceText, ref shownDistance, distance);
        Show(scoreText, ref shownScoreLabels, score);
        Show(destructionText, ref shownDestruction, crashScore);
        Show(bonusText, ref shownBonus, bonusScore);
        launchSpeedSlider!.Value = car.boostTime;
        distanceSlider!.Value = Mathx.Lerp(0f, 1f, distance / maxDistance);
        var needle = speedNeedle!.Transform;
        var e = needle.LocalEulerAngles;
        needle.LocalEulerAngles = new Vector3(e.X, e.Y, NeedleAngle(speed));
    }

    // Labels are rewritten only when the number they show changes, so steady frames make no garbage.
    [RuntimeOnly] ShownValue shownScore, shownSpeed, shownLaunchSpeed, shownDistance, shownScoreLabels, shownDestruction, shownBonus;

    static void Show(TextLabel?[] labels, ref ShownValue shown, float value)
    {
        if (!shown.Update(Rounded(value))) return;
        string text = Numbers.F0(value);
        foreach (var l in labels) l!.Text = text;
    }

    static double Rounded(float value) => Math.Round((double)value, MidpointRounding.AwayFromZero);

    struct ShownValue
    {
        double shown;
        bool has;

        /// <summary>True when the value differs from the one shown last (NaN counts as a value of its own).</summary>
        public bool Update(double value)
        {
            if (has && (value == shown || (double.IsNaN(value) && double.IsNaN(shown)))) return false;
            shown = value;
            has = true;
            return true;
        }
    }

    // ---- operations bound to buttons ------------------------------------------------------------------

    /// <summary>Hides the six panels and shows the given one (none when empty).</summary>
    public void OpenMenu(SceneObject? activeMenu)
    {
        mainMenu!.SetActive(false);
        vehicleSelectMenu!.SetActive(false);
        sceneSelectMenu!.SetActive(false);
        lockedSceneMenu!.SetActive(false);
        gameMenu!.SetActive(false);
        finishMenu!.SetActive(false);
        if (activeMenu != null) activeMenu.SetActive(true);
    }

    public void StartGame()
    {
        Log.Info("Started!");
        OpenMenu(gameMenu);
        gameStarted = true;
        var car = playerVehicle!;
        car.isControllable = true;
        playerCamera!.playerCar = car;
        var clip = car.engineStartClip;
        Q_AudioSource.NewAudioSource(car.Object, clip?.Name ?? "Engine Start", 5f, 50f, 1f, clip, false, true, true);
        OnGameStarted?.Invoke();
    }

    public void Launch()
    {
        Log.Info("Launched!");
        var car = playerVehicle!;
        launchPosition = car.Transform.Position;
        launchSpeed = car.speed;
        car.rigid!.Constraints = RigidBodyConstraints.None;
        car.isControllable = false;
        playerCamera!.distance = 15f;
        var animator = playerCamera.GetComponentInChildren<Animator>()
            ?? throw new InvalidOperationException("The camera rig has no animator for its \"Launch\" trigger.");
        animator.SetTrigger("Launch");
        OnPlayerLaunched?.Invoke();
    }

    public void FinishGame()
    {
        Log.Info("Finished!");
        OpenMenu(finishMenu);
        gameStarted = false;
        Q_API.AddCurrency(score);
        if (gameCompleted) Q_API.UnlockLevel(SceneLoader.ActiveBuildIndex + 1);
        restartSceneButton!.Object.SetActive(!gameCompleted);
        nextSceneButton!.Object.SetActive(gameCompleted);
        OnGameFinished?.Invoke();
    }

    /// <summary>Debug button: a pile of money for trying the garage and the upgrades.</summary>
    public void AddMoney() => Q_API.AddCurrency(10000);

    /// <summary>Debug button: forgets every stored key (progress, purchases, settings) and starts the level afresh.</summary>
    public void ResetProgress()
    {
        Prefs.DeleteAll();
        ReloadScene();
    }

    /// <summary>Plays the level again.</summary>
    public void Restart()
    {
        ReloadScene();
    }

    void ReloadScene() => SceneLoader.Load(SceneLoader.ActiveBuildIndex);

    // ---- vehicles -------------------------------------------------------------------------------------

    public void SpawnAllVehicles()
    {
        var roster = Q_PlayerVehicles.Instance!.vehicles;
        allPlayerVehicles = new Q_CarController?[roster.Length];
        var at = spawnPoint!.Transform;
        for (int i = 0; i < roster.Length; i++)
        {
            var copy = SceneObject.Instantiate(roster[i].carController!.Object, at.Position, at.Rotation);
            copy.SetActive(false);
            allPlayerVehicles[i] = copy.GetComponent<Q_CarController>();
        }
        selectedVehicle = Prefs.GetInt("SelectedVehicle", 0);
        selectedScene = Prefs.GetInt("SelectedScene", 0);
        SpawnVehicle();
    }

    public void SpawnVehicle()
    {
        foreach (var car in allPlayerVehicles) car?.Object.SetActive(false);
        if (allPlayerVehicles.Length == 0) return;
        if (selectedVehicle < 0 || selectedVehicle >= allPlayerVehicles.Length)
        {
            // A save from a larger roster: show the first car rather than none.
            Log.Error($"Stored vehicle {selectedVehicle} is not in the roster of {allPlayerVehicles.Length}; showing vehicle 0.");
            selectedVehicle = 0;
        }
        var player = allPlayerVehicles[selectedVehicle]!;
        playerVehicle = player;
        player.isControllable = false;
        player.Object.SetActive(true);
        var body = player.rigid!;
        body.MaxAngularVelocity = 10f;
        body.Constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ;
        // (The upgrade check comes here with the upgrades.)
        GarageButtons();
    }

    // ---- garage -----------------------------------------------------------------------------------------

    public void NextVehicle()
    {
        selectedVehicle = selectedVehicle < allPlayerVehicles.Length - 1 ? selectedVehicle + 1 : 0;
        SpawnVehicle();
    }

    public void PreviousVehicle()
    {
        selectedVehicle = selectedVehicle <= 0 ? allPlayerVehicles.Length - 1 : selectedVehicle - 1;
        SpawnVehicle();
    }

    /// <summary>Plays the shown vehicle from now on, also in later scenes.</summary>
    public void SelectVehicle()
    {
        if (selectedVehicle < 0 || selectedVehicle >= allPlayerVehicles.Length) return;
        Q_API.Store("SelectedVehicle", selectedVehicle);
        playerVehicle = allPlayerVehicles[selectedVehicle];
    }

    /// <summary>Buys the shown vehicle when the player can pay for it; buying does not select it.</summary>
    public void BuyVehicle()
    {
        var entry = RosterEntry();
        if (entry == null || Q_API.GetCurrency() < entry.price) return;
        Q_PrefsX.SetBool(OwnershipKey(entry), true);
        Q_API.ConsumeCurrency(entry.price);
        SpawnVehicle();
    }

    /// <summary>Debug button: every vehicle owned.</summary>
    public void UnlockVehicles()
    {
        foreach (var entry in Q_PlayerVehicles.Instance!.vehicles) Q_PrefsX.SetBool(OwnershipKey(entry), true);
        SpawnVehicle();
    }

    /// <summary>The select button for an owned vehicle; for another, the buy button with its price, pressable when affordable.</summary>
    void GarageButtons()
    {
        var entry = RosterEntry();
        if (entry == null) return;
        if (entry.price <= 0) Q_PrefsX.SetBool(OwnershipKey(entry), true);
        bool owned = Prefs.GetInt(OwnershipKey(entry)) == 1;
        var priceLabel = buyVehicleButton?.GetComponent<TextLabel>() ?? buyVehicleButton?.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (owned)
        {
            selectVehicleButton?.Object.SetActive(true);
            buyVehicleButton?.Object.SetActive(false);
            if (priceLabel != null) priceLabel.Text = "";
        }
        else
        {
            selectVehicleButton?.Object.SetActive(false);
            buyVehicleButton?.Object.SetActive(true);
            if (priceLabel != null) priceLabel.Text = "Buy Vehicle " + entry.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (buyVehicleButton != null) buyVehicleButton.Interactable = Q_API.GetCurrency() >= entry.price;
        }
    }

    Q_PlayerVehicles.Vehicles? RosterEntry()
    {
        var roster = Q_PlayerVehicles.Instance?.vehicles;
        return roster != null && selectedVehicle >= 0 && selectedVehicle < roster.Length ? roster[selectedVehicle] : null;
    }

    /// <summary>Ownership is stored under the roster template's own name.</summary>
    static string OwnershipKey(Q_PlayerVehicles.Vehicles entry) => entry.carController!.Object.Name;
}
#pragma warning restore CA1051, CA1707
